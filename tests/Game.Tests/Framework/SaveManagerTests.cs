/*
 * Runs SaveManager against real files: a test starts a scene holding a manager and some
 * TestSaveable components, drives it through pause, shutdown or SaveNow, then compares the text on
 * disk and the captured log lines. The constructor points the global DataFolder.Path and
 * Clock.Current at a fresh temporary folder and a fixed time, and Dispose puts both back. A file
 * meant to be loaded at start must be written before Run, because the saveables look up their
 * member while they are created.
 */
using System.Text;
using Corvane;
using Quorbit.Engine;

namespace Quorbit.Game.Tests.Framework;

/// <summary>A saveable as the game's services are: it registers and reads its member when created.</summary>
public sealed class TestSaveable : Component, ISaveable
{
    /// <summary>
    /// Run assigns this after AddComponent, which works because the creation hook that registers
    /// the component runs only when the host starts.
    /// </summary>
    public string Id = "game";
    /// <summary>
    /// Called again at every save, so a test can change a captured variable between two saves and
    /// see the new value written.
    /// </summary>
    public Func<Dictionary<string, object>> State = () => new();
    /// <summary>
    /// Null when the file has no member for the id; an empty member gives a node with a Count of 0
    /// instead.
    /// </summary>
    public JSONNode? Loaded;
    public string SaveId => Id;
    public Dictionary<string, object> Save() => State();

    protected override void OnCreated()
    {
        SaveManager.Instance!.Register(this);
        Loaded = SaveManager.Instance.LoadSave(this);
    }
}

public sealed class SaveManagerTests : IDisposable
{
    static readonly DateTime Now = new(2025, 1, 2, 3, 4, 5, DateTimeKind.Utc);

    readonly string folder = Directory.CreateTempSubdirectory("quorbit-save-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this and oldClock hold the values
    /// that were in force before the test replaced them.
    /// </summary>
    readonly string oldFolder = DataFolder.Path;
    readonly IClock oldClock = Clock.Current;
    readonly CaptureLogSink.CaptureScope log = CaptureLogSink.Begin();
    readonly List<Scene> scenes = new();

    public SaveManagerTests()
    {
        DataFolder.Path = folder;
        Clock.Current = new ManualClock(Now);
    }

    public void Dispose()
    {
        // Shutting a scene down makes its manager save, so this has to come while DataFolder.Path
        // still points at the temporary folder and before that folder is deleted. Some tests have
        // already shut their scene down, so a second Shutdown must do no harm.
        foreach (var s in scenes) s.Shutdown();
        log.Dispose();
        Clock.Current = oldClock;
        DataFolder.Path = oldFolder;
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Bound to the temporary folder and not to DataFolder.Path, so it does not follow a test that
    /// moves the data folder.
    /// </summary>
    string SavePath => Path.Combine(folder, "save.json");

    /// <summary>A started scene: the save manager first, then one saveable per (id, state).</summary>
    (Scene scene, TestSaveable[] saveables) Run(params (string id, Func<Dictionary<string, object>> state)[] savers)
    {
        var scene = new Scene();
        // The saveables come first in the tree: their creation hooks find the manager by search.
        var list = savers.Select(s =>
        {
            var c = scene.CreateObject(s.id).AddComponent<TestSaveable>();
            c.Id = s.id;
            c.State = s.state;
            return c;
        }).ToArray();
        scene.CreateObject("save-manager").AddComponent<SaveManager>();
        // Listed before the host starts, so Dispose still shuts the scene down if starting it
        // throws.
        scenes.Add(scene);
        var host = new HeadlessHost(scene);
        host.Start();
        host.Step();
        return (scene, list);
    }

    /// <summary>
    /// The info line naming the save path is expected in a normal run, so only other levels count
    /// as problems.
    /// </summary>
    IEnumerable<(LogLevel, string)> Problems => log.Sink.Lines.Where(l => l.Level != LogLevel.Info);

    [Fact]
    public void StateRoundTripsThroughTheFileInTheWritersExactForm()
    {
        // The keys are out of alphabetical order, so the expected text also proves that members
        // are written in insertion order, at both levels.
        var game = new Dictionary<string, object>
        {
            ["zeta"] = 3,
            ["alpha"] = "blue",
            ["walls"] = new[] { 0, 2, 5 },
            ["none"] = Array.Empty<int>(),
            ["sound"] = true,
            ["ratio"] = 0.25f,
            ["nested"] = new Dictionary<string, object> { ["b"] = 1, ["a"] = false },
        };
        var (first, _) = Run(("game", () => game), ("sound_manager", () => new()));
        Assert.Contains((LogLevel.Info, "Save file path: " + folder + "/save.json"), log.Sink.Lines);

        first.Pause(true);
        const string expected = "{\"game\":{\"zeta\":3,\"alpha\":\"blue\",\"walls\":[0,2,5],\"none\":[],\"sound\":true,"
            + "\"ratio\":0.25,\"nested\":{\"b\":1,\"a\":false}},\"sound_manager\":{}}";
        var bytes = File.ReadAllBytes(SavePath);
        Assert.Equal(expected, Encoding.UTF8.GetString(bytes));
        // A byte order mark would put 0xEF here; the file must open directly with the brace.
        Assert.Equal((byte)'{', bytes[0]);
        first.Shutdown();

        // The second run registers its savers in another order and adds an id the file lacks, so a
        // match by position would fail: "game" is found by name, "sound_manager" gives an empty
        // node and "mobile_ads_manager" gives null.
        var (_, next) = Run(("sound_manager", () => new()), ("game", () => new()), ("mobile_ads_manager", () => new()));
        var loaded = next[1].Loaded!;
        Assert.Equal(3, loaded["zeta"].AsInt);
        Assert.Equal("blue", loaded["alpha"].Value);
        Assert.Equal(new[] { 0, 2, 5 }, loaded["walls"].Children.Select(n => n.AsInt));
        Assert.True(loaded["sound"].AsBool);
        Assert.Equal(0.25f, loaded["ratio"].AsFloat);
        Assert.False(loaded["nested"]["a"].AsBool);
        Assert.Equal(0, next[0].Loaded!.Count);
        Assert.Null(next[2].Loaded);
        Assert.Empty(Problems);
    }

    [Fact]
    public void WritesHappenOnPauseAndDestructionOnly()
    {
        var (scene, _) = Run();
        // False means resuming, which must not write.
        scene.Pause(false);
        Assert.False(File.Exists(SavePath));

        scene.Pause(true);
        Assert.Equal("{}", File.ReadAllText(SavePath));

        // A pause writes even when nothing changed.
        File.WriteAllText(SavePath, "{\"stale\":{}}");
        scene.Pause(true);
        Assert.Equal("{}", File.ReadAllText(SavePath));

        // With the file gone, finding it again after the shutdown proves that destruction wrote it
        // and not the earlier pause.
        File.Delete(SavePath);
        scene.Shutdown();
        Assert.Equal("{}", File.ReadAllText(SavePath));
        Assert.Empty(Directory.GetFiles(folder, "*" + FileStore.TempSuffix, SearchOption.AllDirectories));
    }

    [Fact]
    public void ADuplicateSaveIdAbandonsTheSaveAndKeepsTheOldFile()
    {
        const string old = "{\"game\":{\"level\":7}}";
        File.WriteAllText(SavePath, old);
        var (scene, _) = Run(("game", () => new() { ["level"] = 8 }), ("game", () => new()));

        scene.Pause(true);
        Assert.Equal(old, File.ReadAllText(SavePath));
        // Start and pause together may log one problem only, the abandoned save.
        var error = Assert.Single(Problems);
        Assert.Equal(LogLevel.Error, error.Item1);
        Assert.StartsWith("[SaveManager] ", error.Item2);

        // The destroy hook must not let the failure escape: the scene shuts down normally.
        scene.Shutdown();
        Assert.Equal(old, File.ReadAllText(SavePath));
    }

    [Fact]
    public void AFailingSaverLeavesTheFileAndTheOtherHooksAlone()
    {
        const string old = "{\"game\":{\"level\":7}}";
        File.WriteAllText(SavePath, old);
        // The null value makes the writing fail, and the whole save is given up, not just this
        // member.
        var (scene, _) = Run(("game", () => new() { ["bad"] = null! }));
        scene.Pause(true);
        Assert.Equal(old, File.ReadAllText(SavePath));
        Assert.Equal(LogLevel.Error, Assert.Single(Problems).Item1);
    }

    [Fact]
    public void LookupsSeeTheDocumentReadAtTheFirstLookupEvenAfterASave()
    {
        File.WriteAllText(SavePath, "{\"game\":{\"level\":1}}");
        // The lambda captures the variable itself, so assigning 2 later changes what the next save
        // writes.
        int level = 1;
        var (scene, saveables) = Run(("game", () => new() { ["level"] = level }));
        Assert.Equal(1, saveables[0].Loaded!["level"].AsInt);

        level = 2;
        scene.Pause(true);
        Assert.Equal("{\"game\":{\"level\":2}}", File.ReadAllText(SavePath));
        // The file now says 2, yet the lookup answers 1 from the document kept since the saveable
        // was created.
        Assert.Equal(1, SaveManager.Instance!.LoadSave("game")!["level"].AsInt);
        Assert.Null(SaveManager.Instance.LoadSave("missing"));
    }

    [Fact]
    public void AFileHoldingNullCountsAsNoFileAndIsReadAgainAtEveryLookup()
    {
        File.WriteAllText(SavePath, " null ");
        var (_, saveables) = Run(("game", () => new()));
        Assert.Null(saveables[0].Loaded);
        Assert.Equal(" null ", File.ReadAllText(SavePath));

        // Since the null document was not kept, a file replaced behind the manager's back is
        // picked up by the next lookup.
        File.WriteAllText(SavePath, "{\"game\":{\"level\":4}}");
        Assert.Equal(4, SaveManager.Instance!.LoadSave("game")!["level"].AsInt);
        Assert.Empty(Problems);
        // One file in the folder means that the null text was not treated as damage and no copy
        // was set aside.
        Assert.Single(Directory.GetFiles(folder));
    }

    [Fact]
    public void WithoutAFileEveryLookupIsNullAndTheFileIsLookedForAgain()
    {
        var (_, saveables) = Run(("game", () => new()));
        Assert.Null(saveables[0].Loaded);
        File.WriteAllText(SavePath, "{\"game\":{\"level\":5}}");
        Assert.Equal(5, SaveManager.Instance!.LoadSave("game")!["level"].AsInt);
    }

    /// <summary>
    /// Each row lacks a single complete object as its whole content: cut short, empty, no JSON, a
    /// root of another kind, or extra text after the closing brace. A bare null does not belong
    /// here, as it counts as no file.
    /// </summary>
    public static TheoryData<string> DamagedTexts => new()
    {
        "{\"game\":{\"level\":3,\"walls\":[0,2",   // truncated mid-write
        "{\"game\":{\"level\":3}",                 // truncated at an inner close
        "{\"game\":{\"name\":\"abc",               // ends inside a string
        "",
        "not json at all",
        "[1,2,3]",
        "42",
        "\"text\"",
        "{\"game\":{}}}",
        "{\"game\":{}} trailing",
        "\uFFFD\uFFFD{",
    };

    [Theory]
    [MemberData(nameof(DamagedTexts))]
    public void ADamagedFileIsMovedAsideAndTheGameStartsAsWithNoFile(string text)
    {
        File.WriteAllText(SavePath, text);
        var (scene, saveables) = Run(("game", () => new() { ["level"] = 1 }), ("sound_manager", () => new()));

        Assert.Null(saveables[0].Loaded);
        Assert.Null(saveables[1].Loaded);
        // The suffix is the manual clock's time: 2025-01-02 03:04:05 becomes 20250102T030405.
        var aside = SavePath + ".damaged-20250102T030405";
        Assert.False(File.Exists(SavePath));
        Assert.Equal(text, File.ReadAllText(aside));
        // Two saveables look up their member but only one warning appears, because the first
        // lookup moves the file away and the second finds none.
        var warning = Assert.Single(Problems);
        Assert.Equal(LogLevel.Warning, warning.Item1);
        Assert.StartsWith("[SaveManager] ", warning.Item2);
        Assert.Contains(aside, warning.Item2);

        scene.Pause(true);
        Assert.Equal("{\"game\":{\"level\":1},\"sound_manager\":{}}", File.ReadAllText(SavePath));
        Assert.Equal(text, File.ReadAllText(aside));
    }

    [Fact]
    public void AnEarlierDamagedCopyIsNeverOverwritten()
    {
        // The fixed clock makes the new copy want exactly this name, so the manager has to fall
        // back to the "-2" ending.
        var taken = SavePath + ".damaged-20250102T030405";
        File.WriteAllText(taken, "earlier");
        File.WriteAllText(SavePath, "{\"game\":");
        Run(("game", () => new()));
        Assert.Equal("earlier", File.ReadAllText(taken));
        Assert.Equal("{\"game\":", File.ReadAllText(taken + "-2"));
    }

    [Fact]
    public void ASaveThatExistsButCannotBeReadIsKeptByteForByteAndThePlayerIsTold()
    {
        var bytes = Encoding.UTF8.GetBytes("{\"game\":{\"level\":9,\"coins\":500}}");
        File.WriteAllBytes(SavePath, bytes);
        SaveManager manager;
        // Another open of the file holds it exclusively, so reading it fails with an I/O error.
        using (new FileStream(SavePath, FileMode.Open, FileAccess.Read, FileShare.None))
        {
            var (scene, saveables) = Run(("game", () => new() { ["level"] = 1 }), ("sound_manager", () => new()));
            manager = scene.FindObjectOfType<SaveManager>()!;
            Assert.Null(saveables[0].Loaded);
            Assert.Null(saveables[1].Loaded);
            // Unlike damaged text, a file that can't be read may still be good, so it stays in
            // place and saving is blocked; otherwise level 1 would replace level 9.
            Assert.True(manager.SaveBlocked);
            Assert.Equal(SaveManager.UnreadableNotice, manager.Problem);

            // A game is played: saves after mazes, a pause, the end.
            manager.SaveNow();
            scene.Pause(true);
            scene.Shutdown();
        }
        // Read only after the using block has released the exclusive handle, which would make this
        // read fail too.
        Assert.Equal(bytes, File.ReadAllBytes(SavePath));
        Assert.Single(Directory.GetFiles(folder));
        var error = Assert.Single(Problems, p => p.Item1 == LogLevel.Error);
        Assert.Contains("Could not read the save file " + SavePath, error.Item2);
        // Said once, not at every save that is held back.
        Assert.Single(Problems, p => p.Item2.Contains("Not saving"));
    }

    [Fact]
    public void AFailingWriteIsToldOnceAndClearedByTheNextGoodOne()
    {
        var (scene, _) = Run(("game", () => new() { ["level"] = 2 }));
        var manager = scene.FindObjectOfType<SaveManager>()!;
        // The data folder's place is taken by a file: nothing can be written under it.
        var blocked = Path.Combine(folder, "blocked");
        File.WriteAllText(blocked, "");
        DataFolder.Path = blocked;
        // The path is taken afresh at each save, so the manager already running meets the blocked
        // folder here and the repaired one further down.
        manager.SaveNow();
        manager.SaveNow();
        Assert.StartsWith(SaveManager.WriteFailedNotice, manager.Problem);
        Assert.True(SaveManager.WritesFailing);
        Assert.Single(Problems, p => p.Item1 == LogLevel.Error && p.Item2.Contains("Save abandoned"));

        File.Delete(blocked);
        Directory.CreateDirectory(blocked);
        manager.SaveNow();
        Assert.Null(manager.Problem);
        Assert.False(SaveManager.WritesFailing);
        Assert.Equal("{\"game\":{\"level\":2}}", File.ReadAllText(Path.Combine(blocked, "save.json")));
        // Set back before Dispose, whose shutdown saves once more to wherever DataFolder.Path
        // points.
        DataFolder.Path = folder;
    }

    [Fact]
    public void ASaveFileFarLargerThanAnyTheGameWritesIsMovedAsideUnread()
    {
        // SetLength gives the file its size without building the content in memory; one byte over
        // the limit is enough to have it set aside.
        using (var file = File.Create(SavePath)) file.SetLength(SaveManager.MaxFileBytes + 1);
        var (_, saveables) = Run(("game", () => new()));
        Assert.Null(saveables[0].Loaded);
        Assert.False(File.Exists(SavePath));
        Assert.Equal(SaveManager.MaxFileBytes + 1, new FileInfo(SavePath + ".damaged-20250102T030405").Length);
    }
}
