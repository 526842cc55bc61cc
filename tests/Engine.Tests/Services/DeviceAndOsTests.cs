/*
 * Covers what the game learns about the device and what it asks of the operating system. The
 * device tests follow the install id through the preferences of a temporary data folder and derive
 * a language name from locale settings. The service tests give DesktopOsServices a launcher
 * delegate that records the ProcessStartInfo and reports success, so no browser or mail program is
 * started. Log capture runs beside them, as a refused address must leave exactly one warning and
 * an accepted one none. TestOsServices, the recording double, is checked last.
 */
using System.Diagnostics;

namespace Quorbit.Engine.Tests.Services;

public class DeviceInfoTests
{
    [Fact]
    public void TheInstallIdIsRandomStableAcrossReloadsAndKeptPerDataFolder()
    {
        // Declared outside the block so that the id from the first folder can be compared with the
        // one from the second.
        string first;
        using (var folder = new TempDataFolder())
        {
            first = new DesktopDeviceInfo().UniqueIdentifier;
            Assert.Matches("^[0-9a-f]{32}$", first);
            // Reloading drops the values in memory, so an id that had not been stored would come
            // back different here.
            Prefs.Reload();
            Assert.Equal(first, new DesktopDeviceInfo().UniqueIdentifier);
            Assert.Contains(first, File.ReadAllText(folder.File(Prefs.FileName)));

            // A value that is no install id (edited by hand, damaged) is replaced.
            Prefs.SetString(InstallId.PrefsKey, "not-an-id");
            var replaced = InstallId.Get();
            Assert.Matches("^[0-9a-f]{32}$", replaced);
            Assert.NotEqual(first, replaced);
        }
        // A new data folder holds no id yet, so a new one is drawn instead of one derived from the
        // machine.
        using (new TempDataFolder())
            Assert.NotEqual(first, InstallId.Get());
    }

    [Fact]
    public void DesktopValuesAreFilledAndTheGraphicsDeviceIsSetByTheBackend()
    {
        var d = new DesktopDeviceInfo(version: "2.3.4");
        // Version comes from the constructor argument; the identifier and product name are built
        // in.
        Assert.Equal(("com.corvane.quorbit", "Quorbit", "2.3.4"), (d.ApplicationIdentifier, d.ProductName, d.Version));
        Assert.NotEqual(DevicePlatform.Unknown, d.Platform);
        Assert.False(string.IsNullOrWhiteSpace(d.OperatingSystem));
        Assert.False(string.IsNullOrWhiteSpace(d.DeviceModel));
        Assert.False(string.IsNullOrWhiteSpace(d.SystemLanguage));
        Assert.True(d.SystemMemoryMB > 0);
        d.GraphicsDevice = "llvmpipe";
        d.GraphicsMemoryMB = 256;
        Assert.Equal(("llvmpipe", 256), (d.GraphicsDevice, d.GraphicsMemoryMB));
    }

    /// <summary>
    /// The variables are tried in column order before the system locale. "fr:en" is a list whose
    /// first entry wins, giving French over the German LANG. "POSIX" names no language, so the
    /// search moves on to sv_SE@euro and gives Swedish; region, encoding and modifier are ignored.
    /// With nothing usable the result is "Unknown", not an error.
    /// </summary>
    [Theory]
    // LANGUAGE, LC_ALL, LANG, system locale, expected
    [InlineData(null, null, "de_DE.UTF-8", null, "German")]
    [InlineData("fr:en", null, "de_DE.UTF-8", null, "French")]
    [InlineData(null, "pt_BR", "de_DE.UTF-8", null, "Portuguese")]
    [InlineData(null, "C", "C.UTF-8", null, "Unknown")]
    [InlineData(null, "POSIX", "sv_SE@euro", null, "Swedish")]
    [InlineData(null, null, null, "ja-JP", "Japanese")]
    [InlineData(null, null, "xx_YY", null, "Unknown")]
    [InlineData(null, null, null, null, "Unknown")]
    public void TheLanguageComesFromTheLocale(string? language, string? all, string? lang, string? system, string expected)
    {
        var env = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = all, ["LANG"] = lang };
        Assert.Equal(expected, Locale.LanguageName(name => env.GetValueOrDefault(name), () => system));
    }
}

public class OsServicesTests
{
    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.corvane.quorbit")]
    [InlineData("http://example.com/privacy")]
    [InlineData("mailto:support@example.com?subject=Hi%20there&body=a%20b")]
    public void WebAndMailAddressesAreHandedOverAsOneArgument(string url)
    {
        var started = new List<ProcessStartInfo>();
        var os = new DesktopOsServices(info => { started.Add(info); return true; });
        using var log = CaptureLogSink.Begin();
        Assert.True(os.OpenUrl(url));
        var info = Assert.Single(started);
        // Windows lets the shell find the handler, so the address itself is the file name.
        // Elsewhere an opener program gets it as a single ArgumentList entry, which keeps the ?, &
        // and % of the mailto row intact without any quoting.
        if (OperatingSystem.IsWindows())
        {
            Assert.True(info.UseShellExecute);
            Assert.Equal(url, info.FileName);
        }
        else
        {
            Assert.False(info.UseShellExecute);
            Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
            Assert.Equal([url], info.ArgumentList);
            Assert.Equal("", info.Arguments);
        }
        Assert.Empty(log.Sink.Lines);
    }

    /// <summary>
    /// The scheme decides: http, https and mailto pass in the test above, while other schemes, bare
    /// paths and names without a scheme do not. The last row has a good scheme but is refused for
    /// its line break.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/x")]
    [InlineData("market://details?id=x")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("example.com")]
    [InlineData("")]
    [InlineData("https://example.com/\n--new-window")]
    public void OtherAddressesAreRefusedWithAWarning(string url)
    {
        var started = new List<ProcessStartInfo>();
        var os = new DesktopOsServices(info => { started.Add(info); return true; });
        using var log = CaptureLogSink.Begin();
        Assert.False(os.OpenUrl(url));
        // The refusal comes before the launcher is called, not from a failed start.
        Assert.Empty(started);
        var line = Assert.Single(log.Sink.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith("[Os] Refused to open address", line.Message);
    }

    [Fact]
    public void QuitSetsTheFlagTheHostReads()
    {
        var os = new DesktopOsServices(_ => true);
        Assert.False(os.QuitRequested);
        // Quit returns to its caller and leaves the process running; the flag is what carries the
        // request.
        os.Quit();
        Assert.True(os.QuitRequested);
    }

    [Fact]
    public void TheTestServicesRecordWhatWasAsked()
    {
        // The callback's result becomes the result of CallActivityMethod, so a test can script
        // answers by method name.
        var os = new TestOsServices { ActivityResult = (method, _) => method == "getVersion" ? 12 : null };
        using var log = CaptureLogSink.Begin();
        Assert.True(os.OpenUrl("https://example.com"));
        Assert.False(os.OpenUrl("file:///x"));
        Assert.Equal(12, os.CallActivityMethod("getVersion", "a", 1));
        os.Quit();
        Assert.Equal(["https://example.com"], os.OpenedUrls);
        Assert.Equal(["file:///x"], os.RefusedUrls);
        Assert.Equal("getVersion", Assert.Single(os.ActivityCalls).Method);
        Assert.Equal((1, true), (os.QuitCalls, os.QuitRequested));
        // The one line belongs to the refused file address; the accepted address, the activity
        // call and Quit log nothing.
        Assert.Single(log.Sink.Lines);
    }
}
