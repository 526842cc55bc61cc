using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Corvane.Quorbit;
using Quorbit.Engine;
using Quorbit.Engine.Desktop;

namespace Quorbit.App;

/// <summary>
/// <c>quorbit bench</c>: measures the game in the real window, in one run: the median frame time
/// of an empty scene (the camera clearing the window), of the game screen without a maze (the
/// backdrop and the HUD), of the largest circle maze of a speed level
/// with 15 balls and with 150 balls rolling (the maze rocks back and forth through the same drag
/// input a player gives), the solver's step with 150 balls, the managed memory allocated per frame
/// with 150 balls, the build of the three heaviest circle mazes and the making of a speed level.
/// The game plays from a fresh save in a temporary data folder, which is removed afterwards.
/// </summary>
internal static class BenchCommand
{
    public static Command Create()
    {
        var json = new Option<bool>("--json") { Description = "Print the figures as one line of JSON" };
        var window = new Option<string?>("--window")
        {
            Description = $"Window size in pixels (default: {AppSettings.DefaultWidth}x{AppSettings.DefaultHeight})",
            HelpName = "WxH",
        };
        var command = new Command("bench", "Measure frame times, the solver, allocations and level builds in the real window");
        command.Options.Add(json);
        command.Options.Add(window);
        command.SetAction(result =>
        {
            var error = result.InvocationConfiguration.Error;
            var options = new DesktopOptions { Title = "Quorbit bench", Msaa = false, Frames = GameBench.TotalFrames + 2 };
            if (result.GetValue(window) is { } text)
            {
                if (AppSettings.ParseWindowSize(text) is var (w, h)) options = options with { Width = w, Height = h };
                else
                {
                    error.WriteLine("quorbit: " + AppSettings.WindowSizeProblem("--window", text));
                    return Program.UsageError;
                }
            }
            return Run(options, result.GetValue(json), result.InvocationConfiguration.Output, error);
        });
        return command;
    }

    static int Run(DesktopOptions options, bool json, TextWriter output, TextWriter error)
    {
        var console = new ConsoleLogSink();
        Log.AddSink(console);
        string oldFolder = DataFolder.Path;
        string folder = Directory.CreateTempSubdirectory("quorbit-bench-").FullName;
        try
        {
            DataFolder.Path = folder;
            var creator = new RuntimeLevelCreator();
            creator.ApplyDefaultSettings();
            var speedCircle = GameBench.SpeedCircleLevel(creator, out int seed);
            var main = MainScene.Compose(new AppSettings { DataDir = folder }, new List<GameManager.LevelInfo> { speedCircle });
            // A fresh game with the most balls: the bench switches all but 15 off for the first measurement.
            main.Game.startingBalls = main.Game.maxNumBalls;

            var bench = main.Scene.CreateObject("bench").AddComponent<GameBench>();
            bench.parts = main;
            bench.creator = creator;
            bench.seed = seed;
            // A shipped maze that cannot be played is named and left out; the bench still runs, and fails.
            bench.shippedMazes = LevelTools.Playable(LevelList.Load().SelectMany(l => l.levelFiles!).Select(f => new LevelData(f)), error, out int refused);
            bench.output = output;
            bench.json = json;
            main.Scene.AddSystem(bench.Clock);

            int exit = new DesktopHost(options with { InputOverride = bench.Drive }).Run(main.Scene);
            return bench.Reported && refused == 0 ? exit : 1;
        }
        finally
        {
            DataFolder.Path = oldFolder;
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            Log.RemoveSink(console);
        }
    }
}

/// <summary>
/// Drives the bench inside the scene: switches the phases, rocks the maze through the pointer,
/// takes the times and prints the result. A frame's time is the time between two frame hooks, so
/// it holds the whole of the frame before it: input, scene, 3D pass, UI pass and presenting.
/// </summary>
internal sealed class GameBench : Component
{
    public const int WarmupFrames = 150;
    public const int MeasuredFrames = 600;
    const int PhaseFrames = WarmupFrames + MeasuredFrames;
    const int Phases = 4;
    // The phases: 0 empty, 1 the screen without a maze, 2 the maze with 15 balls, 3 with 150.
    const int Screen0 = 1, Few = 2, Many = 3;
    const int FewBalls = 15;
    // After the phases, one level build per frame: the first ones warm the build up (its code
    // reaches its optimised form), the median of the rest is the figure. Each build is followed
    // by a frame of its own, which merges its walls and gives the solver its static body, so the
    // figure is the build itself and those belong to that frame.
    const int WarmupBuilds = 12;
    const int Builds = 15;
    public const int TotalFrames = Phases * PhaseFrames + WarmupBuilds + Builds + 2;

    public MainScene.Parts? parts;
    public RuntimeLevelCreator? creator;
    public int seed;
    public List<LevelData> shippedMazes = new();
    public TextWriter output = TextWriter.Null;
    public bool json;

    /// <summary>Marks where the scene's frame starts (it runs before every other system).</summary>
    public SceneClock Clock { get; } = new();
    public bool Reported { get; private set; }

    readonly long[][] frameTicks = Enumerable.Range(0, Phases).Select(_ => new long[MeasuredFrames]).ToArray();
    readonly long[][] sceneTicks = Enumerable.Range(0, Phases).Select(_ => new long[MeasuredFrames]).ToArray();
    readonly double[] steps = new double[MeasuredFrames];
    readonly double[] stepsPerFrame = new double[MeasuredFrames];
    readonly double[] builds = new double[Builds];
    GameManager.LevelInfo? heaviest;
    int ballsActive, pieces;
    long last, bytesAtStart, bytes;
    int frame;
    readonly List<SceneObject> switchedOff = new();
    readonly List<SceneObject> parkedBalls = new();
    bool pointerDown;

    /// <summary>A speed level whose mazes are circles (the first seed from 1 that gives one), as the only maze of a level: its largest maze.</summary>
    public static GameManager.LevelInfo SpeedCircleLevel(RuntimeLevelCreator creator, out int seed)
    {
        for (seed = 1; ; seed++)
        {
            var level = creator.CreateSpeedLevel(seed);
            if (level.LevelDatas[0].LevelType != LevelData.Type.Circle) continue;
            var largest = level.LevelDatas.OrderByDescending(d => d.NumInnerRings * d.NumStraightWalls).First();
            var only = new GameManager.LevelInfo();
            only.LevelDatas.Add(largest);
            return only;
        }
    }

    protected override void OnStart()
    {
        // Phase 0, the empty frame: everything but the camera (and this) off.
        foreach (var root in Scene!.RootObjects)
        {
            if (root == Owner || root.GetComponent<Camera>() != null || !root.ActiveSelf) continue;
            root.SetActive(false);
            switchedOff.Add(root);
        }
        var backdrop = parts?.Game.canvasBackground;
        if (backdrop != null && backdrop.ActiveSelf) { backdrop.SetActive(false); switchedOff.Add(backdrop); }
        last = Stopwatch.GetTimestamp();
    }

    /// <summary>The pointer of the bench: held from the first maze frame on, rocking the maze 50 degrees each way every three seconds.</summary>
    public void Drive(InputFrame input, int number)
    {
        input.PointerPressed = pointerDown;
        float t = Math.Max(0, number - Few * PhaseFrames) / 60f;
        float angle = 50f * MathF.Sin(t * MathF.PI * 2f / 3f);
        var (sin, cos) = MathF.SinCos(angle * MathF.PI / 180f);
        input.PointerPosition = Screen.Center + new Vector2(cos, sin) * 0.3f * Math.Min(Screen.Width, Screen.Height);
    }

    protected override void OnUpdate()
    {
        long now = Stopwatch.GetTimestamp();
        long delta = now - last;
        last = now;
        int f = frame++;
        int phase = f / PhaseFrames, inPhase = f % PhaseFrames;

        if (inPhase == 0 && phase > 0)
        {
            // This frame's delta closes the last measured frame of the phase before.
            frameTicks[phase - 1][MeasuredFrames - 1] = delta;
            if (phase - 1 == Many) bytes = GC.GetAllocatedBytesForCurrentThread() - bytesAtStart;
        }
        if (phase >= Phases)
        {
            int b = f - Phases * PhaseFrames;
            if (b == 0)
            {
                // The maze in play as the measurements left it, before the builds replace it.
                var game = parts!.Game;
                ballsActive = game.ActiveSpheres.Count;
                pieces = game.ActiveWallPieces.Count;
                // The heaviest three circle mazes of the shipped set and the speed level.
                heaviest = game.HeaviestCircleLevel(shippedMazes.Concat(game.levelInfos[0].LevelDatas));
            }
            if (b < WarmupBuilds + Builds)
            {
                double ms = parts!.Game.TimeCreateLevelObjects(heaviest!);
                if (b >= WarmupBuilds) builds[b - WarmupBuilds] = ms;
            }
            else if (!Reported) Report();
            return;
        }
        if (inPhase == 0 && phase > 0)
        {
            if (phase == Screen0)
            {
                foreach (var o in switchedOff)
                    if (o.Name != "level-container") o.SetActive(true);
            }
            if (phase == Few)
            {
                foreach (var o in switchedOff) o.SetActive(true);
                pointerDown = true;
            }
            if (phase == Many)
            {
                foreach (var o in parkedBalls) o.SetActive(true);
                parkedBalls.Clear();
            }
        }
        // The screen without a maze: the level stays off however early it was built.
        if (phase == Screen0)
        {
            var roots = Scene!.RootObjects;
            for (int i = 0; i < roots.Count; i++)
                if (roots[i].Name == "level-container" && roots[i].ActiveSelf) { roots[i].SetActive(false); switchedOff.Add(roots[i]); }
        }
        // All but a few balls wait switched off.
        if (phase == Screen0 && parkedBalls.Count == 0 && parts != null && parts.Game.ActiveSpheres.Count > FewBalls)
        {
            foreach (var sphere in parts.Game.ActiveSpheres.Skip(FewBalls)) parkedBalls.Add(sphere.Owner);
            foreach (var o in parkedBalls) o.SetActive(false);
        }

        if (inPhase == WarmupFrames && phase == Many) bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
        if (inPhase > WarmupFrames)
        {
            int i = inPhase - WarmupFrames - 1;
            frameTicks[phase][i] = delta;
            if (phase == Many && ActiveSpace() is { } space)
            {
                steps[i] = space.LastStepMilliseconds;
                stepsPerFrame[i] = space.LastFrameSteps;
            }
        }
    }

    protected override void OnLateUpdate()
    {
        int f = frame - 1;
        int phase = f / PhaseFrames, inPhase = f % PhaseFrames;
        if (phase < Phases && inPhase >= WarmupFrames && inPhase < WarmupFrames + MeasuredFrames)
            sceneTicks[phase][inPhase - WarmupFrames] = Stopwatch.GetTimestamp() - Clock.FrameStart;
    }

    PhysicsSpace? ActiveSpace()
    {
        var game = parts?.Game;
        if (game == null || game.ActiveLevelObjects.Count == 0) return null;
        return game.ActiveMainLevelObject.GetComponent<PhysicsSpace>();
    }

    void Report()
    {
        Reported = true;
        var game = parts!.Game;
        var speed = new double[Builds];
        for (int i = 0; i < Builds; i++)
        {
            long start = Stopwatch.GetTimestamp();
            var level = creator!.CreateSpeedLevel(1000 + i);
            foreach (var d in level.LevelDatas) _ = d.LevelType;
            speed[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        double empty = MedianMs(frameTicks[0]), screen = MedianMs(frameTicks[Screen0]), few = MedianMs(frameTicks[Few]), many = MedianMs(frameTicks[Many]);
        double scene15 = MedianMs(sceneTicks[Few]), scene150 = MedianMs(sceneTicks[Many]);
        double step = Median(steps), perFrame = Median(stepsPerFrame);
        // The first speed level carries the one-off costs of a first call.
        double build = Median(builds), make = Median(speed[1..]);
        double perFrameBytes = bytes / (double)MeasuredFrames;
        string window = Screen.Width + "x" + Screen.Height;

        if (json)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"bench\":\"game\",\"window\":\"{window}\",\"frames\":{MeasuredFrames},\"speedSeed\":{seed}," +
                $"\"emptyFrameMs\":{empty:0.000},\"screenFrameMs\":{screen:0.000},\"frame15Ms\":{few:0.000},\"frame150Ms\":{many:0.000}," +
                $"\"frame150VsFrame15\":{Ratio(many, few):0.000},\"frame150VsEmpty\":{Ratio(many, empty):0.000}," +
                $"\"scene15Ms\":{scene15:0.000},\"scene150Ms\":{scene150:0.000}," +
                $"\"physicsStep150Ms\":{step:0.0000},\"physicsStepsPerFrame\":{perFrame:0.0}," +
                $"\"allocatedBytesPerFrame\":{perFrameBytes:0.0},\"ballsInMaze\":{ballsActive},\"wallPieces\":{pieces}," +
                $"\"createLevelObjectsMs\":{build:0.000},\"heaviestLevelWallPieces\":{game.ActiveWallPieces.Count},\"createSpeedLevelMs\":{make:0.000}}}"));
        }
        else
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Window {window}, {MeasuredFrames} frames per measurement, speed level seed {seed}."));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Frame: empty {empty:0.000} ms, the screen without a maze {screen:0.000} ms, 15 balls {few:0.000} ms, 150 balls {many:0.000} ms ({Ratio(many, few):0.00} x 15 balls, {Ratio(many, empty):0.00} x empty)."));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Scene step (input, physics, game, UI layout): 15 balls {scene15:0.000} ms, 150 balls {scene150:0.000} ms."));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Solver step with 150 balls: {step:0.0000} ms, {perFrame:0.0} steps a frame; {ballsActive} balls still in the maze."));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Managed memory allocated per frame with 150 balls: {perFrameBytes:0.0} bytes."));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Building the three heaviest circle mazes: {build:0.000} ms; making a speed level: {make:0.000} ms."));
        }
        output.Flush();
        Os.Current.Quit();
    }

    internal static double Ratio(double a, double b) => b > 0 ? a / b : 0;

    /// <summary>The median of stopwatch ticks, in milliseconds.</summary>
    internal static double MedianMs(long[] ticks)
    {
        var sorted = (long[])ticks.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2] * 1000.0 / Stopwatch.Frequency;
    }

    static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>A system that notes the moment the scene's frame begins.</summary>
    internal sealed class SceneClock : ISceneSystem
    {
        public long FrameStart { get; private set; }
        public void BeforeUpdate(Scene scene) => FrameStart = Stopwatch.GetTimestamp();
        public void AfterUpdate(Scene scene) { }
    }
}
