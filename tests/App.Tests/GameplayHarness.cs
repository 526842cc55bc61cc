using System.Numerics;
using Corvane;
using Corvane.Quorbit;
using Quorbit.Engine;

namespace Quorbit.App.Tests;

/// <summary>
/// The real main scene on a headless host, in a temporary data folder: each <see cref="Start"/>
/// is one start of the game; <see cref="Stop"/> shuts the scene down (which saves). A script
/// given to a start plays its input as the window would.
/// </summary>
sealed class GameplayHarness : IDisposable
{
    /// <summary>The scene tests share the engine's global state (screen, data folder, physics settings): they run one at a time.</summary>
    public const string Collection = "gameplay scene";

    readonly string oldFolder = DataFolder.Path;
    readonly IOsServices oldOs = Quorbit.Engine.Os.Current;
    readonly CaptureLogSink.CaptureScope log = CaptureLogSink.Begin();

    public GameplayHarness()
    {
        Folder = Directory.CreateTempSubdirectory("quorbit-gameplay-").FullName;
        DataFolder.Path = Folder;
        // Nothing a test does opens a browser or a mail program, nor quits the test run.
        Quorbit.Engine.Os.Current = Os;
    }

    /// <summary>What the game asked of the operating system (addresses opened, quits).</summary>
    public TestOsServices Os { get; } = new();

    public string Folder { get; }
    public CaptureLogSink Log => log.Sink;
    public MainScene.Parts? Parts { get; private set; }
    public HeadlessHost? Host { get; private set; }
    public InputScript? Script { get; private set; }
    public int Frame { get; private set; }

    /// <summary>Starts the game; <paramref name="levels"/> (maze documents per level) replaces the shipped level list.</summary>
    public MainScene.Parts Start(string? script = null, int width = 540, int height = 960, string[][]? levels = null,
        Action<MainScene.Parts>? configure = null, string server = AppSettings.OfflineServer, string? publisher = null, string? ads = null)
    {
        Stop();
        string? path = null;
        if (script != null)
        {
            path = Path.Combine(Folder, "script.txt");
            File.WriteAllText(path, script);
        }
        List<GameManager.LevelInfo>? list = null;
        if (levels != null)
        {
            list = new();
            foreach (var mazes in levels)
            {
                var level = new GameManager.LevelInfo();
                foreach (var text in mazes) level.LevelDatas.Add(new LevelData(text));
                list.Add(level);
            }
        }
        // Screen size first: the mazes are scaled to the window when they are built.
        Screen.Width = width;
        Screen.Height = height;
        Parts = MainScene.Compose(new AppSettings { DataDir = Folder, ScriptPath = path, Server = server, Publisher = publisher, Ads = ads }, list);
        Script = Parts.Script;
        configure?.Invoke(Parts);
        Host = new HeadlessHost(Parts.Scene, 1f / 60f, width, height);
        Host.Start();
        Frame = 0;
        return Parts;
    }

    /// <summary>One frame, with the script's input when there is one.</summary>
    public void Step()
    {
        Script?.Apply(Host!.Input, Frame);
        Host!.Step();
        Frame++;
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps until the condition holds; false when it did not within the frames.</summary>
    public bool StepUntil(Func<bool> condition, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Runs the script to its end (at most <paramref name="frames"/> frames).</summary>
    public void RunScript(int frames) => Assert.True(StepUntil(() => Script!.Finished, frames), "the script did not end in time\n" + string.Join("\n", Log.Lines.Select(l => l.Message).TakeLast(20)));

    public void Stop()
    {
        if (Parts == null) return;
        Parts.Scene.Shutdown();
        Parts = null;
        Host = null;
        Script = null;
    }

    /// <summary>The screen pixel of the middle of a UI element.</summary>
    public static Vector2 ScreenPoint(SceneObject element) => Ui.ScreenCentre(element.GetComponent<Quorbit.Engine.UI.RectTransform>()!);

    public void Dispose()
    {
        Stop();
        log.Dispose();
        DataFolder.Path = oldFolder;
        Quorbit.Engine.Os.Current = oldOs;
        Physics.ResetSettings();
        Screen.Width = 540;
        Screen.Height = 960;
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
