/*
 * Checks the preferences as a store in memory backed by one JSON file in the data folder. Set
 * calls change memory, and the file is written by Save, at the end of a frame through
 * PlatformServicesSystem, or when the data folder moves. Reload reads the file again, which is how
 * the tests tell saved values from remembered ones. Prefs is static, so each test gets its own
 * temporary data folder, and the captured log shows whether a warning was given.
 */
namespace Quorbit.Engine.Tests.Services;

public class PrefsTests : IDisposable
{
    readonly TempDataFolder folder = new();
    readonly CaptureLogSink.CaptureScope log = CaptureLogSink.Begin();

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    string PrefsFile => folder.File(Prefs.FileName);

    [Fact]
    public void ValuesSurviveASaveAndAReload()
    {
        Prefs.SetInt("ovisdk_rate_score", 4);
        Prefs.SetInt("negative", int.MinValue);
        // Quotes, a line break and a letter outside ASCII must survive the escaping in the file.
        Prefs.SetString("name", "Zoë \"quoted\"\n");
        Prefs.SetString("empty", "");
        Prefs.SetInt("gone", 1);
        Prefs.DeleteKey("gone");
        Prefs.Save();
        Assert.Equal(Path.Combine(folder.Path, "prefs.json"), Prefs.FilePath);

        Prefs.Reload();
        Assert.Equal(4, Prefs.GetInt("ovisdk_rate_score"));
        Assert.Equal(int.MinValue, Prefs.GetInt("negative"));
        Assert.Equal("Zoë \"quoted\"\n", Prefs.GetString("name"));
        // An empty string is a stored value, so the key exists, unlike the deleted one, which
        // reads as the caller's default.
        Assert.True(Prefs.HasKey("empty"));
        Assert.False(Prefs.HasKey("gone"));
        Assert.Equal(7, Prefs.GetInt("gone", 7));
        Assert.Empty(log.Sink.Lines);
    }

    [Fact]
    public void AKeyHoldsOneValueAndTheWrongKindReadsAsTheDefault()
    {
        Prefs.SetInt("k", 3);
        Assert.Equal("d", Prefs.GetString("k", "d"));
        // The string takes the place of the number under the same key; afterwards reading it as an
        // int gives the default.
        Prefs.SetString("k", "text");
        Assert.Equal(-1, Prefs.GetInt("k", -1));
        Assert.Equal("text", Prefs.GetString("k"));
    }

    [Fact]
    public void ChangesAreWrittenOnceAtTheEndOfTheFrameAndOnlyWhenSomethingChanged()
    {
        var scene = new Scene();
        scene.AddSystem(new PlatformServicesSystem());
        var host = new HeadlessHost(scene);
        host.Start();
        Prefs.SetInt("a", 1);
        Prefs.SetInt("b", 2);
        Prefs.SetString("c", "3");
        Assert.False(File.Exists(PrefsFile));
        // The counter is static and may already have counted earlier writes, so the test compares
        // against its value here.
        int writes = Prefs.WriteCount;

        host.Step();
        // Three changes in one frame cost a single write.
        Assert.Equal(writes + 1, Prefs.WriteCount);
        Assert.False(Prefs.IsDirty);
        Prefs.SetInt("a", 1); // the same value: nothing to write
        host.Step(3);
        Assert.Equal(writes + 1, Prefs.WriteCount);

        Prefs.Reload();
        Assert.Equal((1, 2, "3"), (Prefs.GetInt("a"), Prefs.GetInt("b"), Prefs.GetString("c")));
        Assert.Equal([Prefs.FileName], folder.Names());
        host.Shutdown();
    }

    /// <summary>
    /// The file must hold one complete JSON object. The rows break this by being cut short, having
    /// an array or a string as root, being empty, or having text after the object.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": 1,")]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    [InlineData("")]
    [InlineData("{\"a\": 1} trailing")]
    public void ADamagedFileIsMovedAsideWithAWarningAndNeverOverwritten(string damaged)
    {
        File.WriteAllText(PrefsFile, damaged);
        Prefs.Reload();
        Assert.Equal(0, Prefs.GetInt("a"));

        // The name ends in a time stamp, so it is found by its beginning.
        var aside = Assert.Single(folder.Names(), n => n.StartsWith("prefs.json.damaged-", StringComparison.Ordinal));
        Assert.Equal(damaged, File.ReadAllText(folder.File(aside)));
        var warning = Assert.Single(log.Sink.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("[Prefs] Damaged preferences moved to ", warning.Message);

        // A later save makes a new prefs.json, and the damaged copy keeps its exact content for
        // someone to recover.
        Prefs.SetInt("a", 2);
        Prefs.Save();
        Prefs.Reload();
        Assert.Equal(2, Prefs.GetInt("a"));
        Assert.Equal(damaged, File.ReadAllText(folder.File(aside)));
    }

    [Fact]
    public void ValuesOfOtherKindsInTheFileAreKeptWhenItIsRewritten()
    {
        // Only i is a value that Prefs can hand out as an int. 1.5 reads as the default 0, and
        // 12345678901 is beyond the int range, yet its key still counts as present.
        File.WriteAllText(PrefsFile, "{\"f\": 1.5, \"big\": 12345678901, \"nested\": {\"x\": [true, null]}, \"i\": 3}");
        Prefs.Reload();
        Assert.Equal(3, Prefs.GetInt("i"));
        Assert.Equal(0, Prefs.GetInt("f"));
        Assert.True(Prefs.HasKey("big"));
        Prefs.SetInt("i", 4);
        Prefs.Save();

        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(PrefsFile));
        var root = doc.RootElement;
        Assert.Equal(1.5, root.GetProperty("f").GetDouble());
        Assert.Equal(12345678901L, root.GetProperty("big").GetInt64());
        // Rewriting may change the layout, so whitespace is dropped before the nested value is
        // compared.
        Assert.Equal("{\"x\":[true,null]}", root.GetProperty("nested").GetRawText().Replace(" ", "").Replace("\n", "").Replace("\r", ""));
        Assert.Equal(4, root.GetProperty("i").GetInt32());
    }

    [Fact]
    public void MovingTheDataFolderWritesPendingChangesToTheOldOneFirst()
    {
        Prefs.SetInt("before", 1); // not saved yet
        // Creating this moves the global data folder, and that move is what writes the pending
        // value. PrefsFile still points into the first folder, while Prefs.FilePath already
        // follows the new one.
        using var other = new TempDataFolder();
        Assert.False(Prefs.HasKey("before"));
        Assert.Contains("\"before\": 1", File.ReadAllText(PrefsFile));
        Assert.Equal(other.File(Prefs.FileName), Prefs.FilePath);
    }
}
