/*
 * Checks how configuration text becomes an SdkConfig and which apps each platform is then offered.
 * Parse maps the JSON and runs Init, and the tests compare app names in order, so a wrong filter
 * and a wrong sort both show. The app lists depend on the static Device.Current, which each test
 * replaces with its own device and puts back afterwards.
 */
using Kestrelle.Sdk;
using Quorbit.Engine;

namespace Quorbit.Game.Tests.Sdk;

/// <summary>The configuration document as the mapper reads it, and the app lists of each platform.</summary>
public sealed class SdkConfigTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the real device before it
    /// is replaced. The test framework makes a new instance for each test and calls Dispose after
    /// it.
    /// </summary>
    readonly IDeviceInfo oldDevice = Device.Current;
    readonly TestDeviceInfo device = new() { ApplicationIdentifier = "com.corvane.quorbit" };

    public SdkConfigTests() => Device.Current = device;
    public void Dispose() => Device.Current = oldDevice;

    /// <summary>
    /// Each entry stands for one case: no sort key, the running app itself, one store only, no
    /// package, an address that is no web page, and values of the wrong kind.
    /// </summary>
    const string Catalogue = """
        {"supportEmail":"help@corvane.example","unknownKey":5,"appInfos":[
          {"name":"B","packageId":"b","gplayUrl":"https://store.test/b","sortIndex":2,"promoteIcon":true},
          {"name":"NoSort","packageId":"n","gplayUrl":"https://store.test/n","promoteIcon":true},
          {"name":"Self","packageId":"com.corvane.quorbit","gplayUrl":"https://store.test/self","appStoreUrl":"https://store.test/self-ios","promoteIcon":true},
          {"name":"IosOnly","packageId":"i","appStoreUrl":"https://store.test/i","sortIndex":1,"promoteIcon":true},
          {"name":"NoPackage","gplayUrl":"https://store.test/np","sortIndex":3},
          {"name":"Script","packageId":"s","gplayUrl":"javascript:alert(1)","sortIndex":4,"promoteIcon":true},
          {"name":"WrongKinds","packageId":"w","gplayUrl":"https://store.test/w","sortIndex":"9","promoteIcon":"yes","bannerStyle":1.5}
        ]}
        """;

    /// <summary>
    /// Init belongs to loading, so the tests go through here. Text that gives no object would fail
    /// at Init, which is why that case calls the mapper directly.
    /// </summary>
    static SdkConfig Parse(string json)
    {
        var config = JsonObjectMapper.Parse<SdkConfig>(json)!;
        config.Init();
        return config;
    }

    [Fact]
    public void AbsentKeysAreEmptyFalseOrZeroAndTheCatalogueSortsByItsKey()
    {
        var config = Parse(Catalogue);
        // Without the key, promotion is off; the scene's own configuration has it on.
        Assert.False(config.promotionEnabled);
        Assert.True(SdkConfig.CreateDefault("https://home.test", "a@b.org").promotionEnabled);
        Assert.Equal("", config.privacyPage);
        Assert.Equal("help@corvane.example", config.supportEmail);
        // An app without sortIndex sorts as 0, ahead of 1 and 2; values of the wrong kind are skipped (0, false).
        Assert.Equal(new[] { "NoSort", "Self", "WrongKinds", "IosOnly", "B", "NoPackage", "Script" }, config.appInfos.Select(a => a.name));
        // A quoted "9", the text "yes" and the fraction 1.5 fit neither int nor bool, yet the rest
        // of the entry is kept.
        var wrong = config.appInfos.Single(a => a.name == "WrongKinds");
        Assert.Equal((0, false, 0), (wrong.sortIndex, wrong.promoteIcon, wrong.bannerStyle));
        // An app made in code starts at 999999 and sorts last; one read without the key gets 0 and
        // sorts first.
        Assert.Equal(999999, new AppInfo().sortIndex);
    }

    /// <summary>
    /// The first list needs a store address for the platform, the second also promoteIcon. On
    /// Android, WrongKinds and NoPackage therefore drop out of the second. Self is left out because
    /// its packageId equals the device's application identifier.
    /// </summary>
    [Theory]
    [InlineData(DevicePlatform.Android, "NoSort,WrongKinds,B,NoPackage,Script", "NoSort,B,Script")]
    [InlineData(DevicePlatform.IPhone, "IosOnly", "IosOnly")]
    // The desktop offers the apps whose store page a browser can open: never a script address.
    [InlineData(DevicePlatform.Linux, "NoSort,WrongKinds,IosOnly,B,NoPackage", "NoSort,IosOnly,B")]
    public void EachPlatformOffersItsAppsButNeverThisOne(DevicePlatform platform, string offered, string promoted)
    {
        device.Platform = platform;
        var config = Parse(Catalogue);
        Assert.Equal(offered, string.Join(",", config.CurrentPlatformAppInfos.Select(a => a.name)));
        Assert.Equal(promoted, string.Join(",", config.CurrentPlatformPromoteAppInfos.Select(a => a.name)));
    }

    /// <summary>
    /// The first and third are valid JSON but no object; they give null just like broken text.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("not json")]
    [InlineData("\"text\"")]
    public void TextThatIsNoObjectIsNoConfiguration(string json) => Assert.Null(JsonObjectMapper.Parse<SdkConfig>(json));

    [Fact]
    public void TheWriterKeepsTheKeysAndLeavesTheRunTimeStateOut()
    {
        var config = Parse(Catalogue);
        // Gives the first app state that exists only at run time, so that the writer has something
        // to leave out.
        config.appInfos[0].iconTexture = Texture.Solid(2, 2, Color.White);
        var json = JsonObjectMapper.ToJson(config);
        Assert.DoesNotContain("iconTexture", json);
        var again = Parse(json);
        Assert.Equal(config.appInfos.Select(a => (a.name, a.sortIndex, a.gplayUrl)), again.appInfos.Select(a => (a.name, a.sortIndex, a.gplayUrl)));
    }
}
