/*
 * Checks read access to the shipped assets. The constructor builds a small assets folder with
 * levels and settings and points the static Resources.Root at it; Dispose restores the old root
 * and deletes the folder. Names are relative to that root and use forward slashes. A missing file
 * reads as null without a log line, a broken settings record as null with a warning, and a name
 * that leads outside the folder throws.
 */
namespace Quorbit.Engine.Tests.Services;

public class ResourcesTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "quorbit-assets-" + Guid.NewGuid().ToString("N")[..8]);
    /// <summary>
    /// Field initialisers run before the constructor body, so this still holds the root from before
    /// the test.
    /// </summary>
    readonly string previousRoot = Resources.Root;
    readonly CaptureLogSink.CaptureScope log = CaptureLogSink.Begin();

    /// <summary>
    /// Mixes public fields with a property, as Load must fill both kinds.
    /// </summary>
    public sealed class AdsSettings
    {
        public bool enableAds;
        public string bannerId = "";
        public List<int>? levels;
        public int Count { get; set; }
    }

    public ResourcesTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "levels"));
        Directory.CreateDirectory(Path.Combine(root, "settings"));
        File.WriteAllText(Path.Combine(root, "levels", "manifest.json"), "[\"a\"]");
        File.WriteAllText(Path.Combine(root, "levels", "a.json"), "{}");
        File.WriteAllBytes(Path.Combine(root, "levels", "tex.bin"), [9, 8, 7]);
        // The record has a comment, a trailing comma and an unknown member, all of which loading
        // must accept. "EnableAds": false comes after "enableAds": true, so a match that ignored
        // case would turn the field to false.
        File.WriteAllText(Path.Combine(root, "settings", "AdsSettings.json"),
            "{ // shipped with the game\n \"enableAds\": true, \"bannerId\": \"b-1\", \"levels\": [3, 5], \"Count\": 2, \"EnableAds\": false, \"unknown\": 1, }");
        File.WriteAllText(Path.Combine(root, "settings", "Broken.json"), "{\"enableAds\": tru");
        // Set with a trailing separator, which Root drops again; a test below compares it with the
        // plain path.
        Resources.Root = root + Path.DirectorySeparatorChar;
    }

    public void Dispose()
    {
        Resources.Root = previousRoot;
        log.Dispose();
        Directory.Delete(root, true);
    }

    [Fact]
    public void TheDefaultRootIsTheAssetsFolderBesideTheExecutable()
    {
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "assets"), Resources.DefaultRoot);
        Assert.Equal(root, Resources.Root);
    }

    [Fact]
    public void FilesAreFoundByRelativeName()
    {
        Assert.Equal(Path.Combine(root, "levels", "a.json"), Resources.Path("levels/a.json"));
        Assert.True(Resources.Exists("levels/manifest.json"));
        Assert.Equal("[\"a\"]", Resources.ReadText("levels/manifest.json"));
        Assert.Equal(new byte[] { 9, 8, 7 }, Resources.ReadBytes("levels/tex.bin"));
        Assert.False(Resources.Exists("levels/none.json"));
        Assert.Null(Resources.ReadText("levels/none.json"));
        Assert.Null(Resources.ReadBytes("levels/none.json"));
        // The result is sorted and keeps the folder in each name, so an entry can go straight back
        // into ReadText. The pattern leaves out tex.bin.
        Assert.Equal(["levels/a.json", "levels/manifest.json"], Resources.List("levels", "*.json"));
        Assert.Empty(Resources.List("missing"));
    }

    /// <summary>
    /// The second row goes down into levels and then up twice, ending one level above the root, so
    /// looking at the start of the name is not enough to catch it.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("levels/../../secret.txt")]
    [InlineData("/etc/passwd")]
    public void NamesNeverLeaveTheAssetsFolder(string name)
    {
        Assert.Throws<ArgumentException>(() => Resources.Path(name));
    }

    [Fact]
    public void SettingsRecordsLoadByNameWithExactMemberNames()
    {
        var s = Resources.Load<AdsSettings>("AdsSettings");
        Assert.NotNull(s);
        Assert.True(s.enableAds); // "EnableAds" does not match the field
        Assert.Equal("b-1", s.bannerId);
        Assert.Equal([3, 5], s.levels);
        Assert.Equal(2, s.Count);

        Assert.Null(Resources.Load<AdsSettings>("Missing"));
        // Checked before the broken record is loaded, so that the single line further down can
        // come from that record alone.
        Assert.Empty(log.Sink.Lines);

        Assert.Null(Resources.Load<AdsSettings>("Broken"));
        var line = Assert.Single(log.Sink.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith("[Resources] Settings record Broken could not be read", line.Message);
    }
}
