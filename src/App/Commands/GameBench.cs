using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Corvane.Quorbit;
using Quorbit.Engine;
using Quorbit.Engine.Desktop;

namespace Quorbit.App;

/// <summary>
/// Drives the bench inside the scene and the host: switches the phases, rocks the maze through the
/// pointer, takes the times and prints the result. Each phase warms up on the game's frames, then
/// records one of them and alternates blocks of the bare renderer drawing that recording
/// (<see cref="BareRenderer"/>: no scene step, no engine) with blocks of the game's frames, so
/// that a busy machine slows both alike; the first frames of each block are not counted. The
/// first bare frame of a phase is checked against the recorded game frame pixel by pixel. A
/// frame's time is the time between two input reads of the host, so it holds the whole of the
/// frame: input, scene, 3D pass, UI pass and presenting.
/// </summary>
internal sealed class GameBench : Component, IFrameHook
{
    const int WarmupFrames = 150;
    // Short blocks: a burst of load on a shared machine falls on both kinds alike.
    const int BlockFrames = 20;
    const int SettleFrames = 4;
    /// <summary>Blocks of each kind (game, bare) in a phase, unless the command asks for fewer.</summary>
    public const int DefaultBlocks = 30;
    const int Phases = 4;
    // The phases: 0 empty, 1 the screen without a maze, 2 the maze with 15 balls, 3 with 150.
    const int Screen0 = 1, Few = 2, Many = 3;
    static readonly string[] PhaseNames = { "the empty frame", "the screen without a maze", "15 balls", "150 balls" };
    const int FewBalls = 15;
    // After the phases, one level build per frame: the first ones warm the build up (its code
    // reaches its optimised form), the median of the rest is the figure. Each build is followed
    // by a frame of its own, which merges its walls and gives the solver its static body, so the
    // figure is the build itself and those belong to that frame.
    const int WarmupBuilds = 12;
    const int Builds = 15;

    /// <summary>The frames the host runs for a bench of this many blocks of each kind per phase.</summary>
    public static int TotalFrames(int blocks) => Phases * PhaseFramesFor(blocks) + WarmupBuilds + Builds + 2;
    static int PhaseFramesFor(int blocks) => WarmupFrames + 2 * blocks * BlockFrames;

    public MainScene.Parts? parts;
    public RuntimeLevelCreator? creator;
    public int seed;
    public List<LevelData> shippedMazes = new();
    public TextWriter output = TextWriter.Null;
    public TextWriter error = TextWriter.Null;
    public bool json;

    /// <summary>Marks where the scene's frame starts (it runs before every other system).</summary>
    public SceneClock Clock { get; } = new();
    public bool Reported { get; private set; }
    /// <summary>Every phase's bare picture matched the game's.</summary>
    public bool PicturesMatch => mismatches.Count == 0;

    readonly int Samples, PhaseFrames, PhasedFrames;
    readonly long[][] frameTicks, bareTicks, sceneTicks;
    readonly int[] frameCounts = new int[Phases], bareCounts = new int[Phases], sceneCounts = new int[Phases];
    readonly double[] steps, stepsPerFrame;
    int stepCount;
    readonly double[] builds = new double[Builds];
    readonly List<string> mismatches = new();
    GameManager.LevelInfo? heaviest;
    int ballsActive, pieces;
    long lastTicks, lastBytes, manyBytes;
    int hostFrame = -1, gameFrames, fewStart = -1;
    readonly List<SceneObject> switchedOff = new();
    readonly List<SceneObject> parkedBalls = new();
    bool pointerDown;
    FrameRecording? recording;
    BareRenderer? bare;
    byte[]? gamePicture;

    public GameBench() : this(DefaultBlocks) { }

    public GameBench(int blocks)
    {
        Samples = blocks * (BlockFrames - SettleFrames);
        PhaseFrames = PhaseFramesFor(blocks);
        PhasedFrames = Phases * PhaseFrames;
        frameTicks = NewTable<long>(Samples);
        bareTicks = NewTable<long>(Samples);
        sceneTicks = NewTable<long>(Samples);
        steps = new double[Samples];
        stepsPerFrame = new double[Samples];
    }

    static T[][] NewTable<T>(int n) => Enumerable.Range(0, Phases).Select(_ => new T[n]).ToArray();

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

    // ---------------------------------------------------------------- the schedule, by host frame

    int InPhase(int n) => n % PhaseFrames - WarmupFrames;
    /// <summary>Frames of the bare renderer: the even blocks after a phase's warm-up.</summary>
    bool IsBare(int n) => n < PhasedFrames && InPhase(n) >= 0 && InPhase(n) / BlockFrames % 2 == 0;
    bool IsCounted(int n) => n < PhasedFrames && InPhase(n) >= 0 && InPhase(n) % BlockFrames >= SettleFrames;
    /// <summary>The last warm-up frame of a phase: the game's picture that the bare renderer redraws.</summary>
    bool IsRecorded(int n) => n < PhasedFrames && InPhase(n) == -1;
    bool IsChecked(int n) => n < PhasedFrames && InPhase(n) == 0;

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
    }

    /// <summary>
    /// Called by the host at the start of every frame, game or bare: closes the time of the frame
    /// before, and gives the pointer of the bench: held from the first maze frame on, rocking the
    /// maze 50 degrees each way every three seconds of game frames.
    /// </summary>
    public void Drive(InputFrame input, int number)
    {
        long now = Stopwatch.GetTimestamp(), allocated = GC.GetAllocatedBytesForCurrentThread();
        int before = number - 1;
        if (before >= 0 && IsCounted(before))
        {
            int phase = before / PhaseFrames;
            long delta = now - lastTicks;
            if (IsBare(before)) bareTicks[phase][bareCounts[phase]++] = delta;
            else
            {
                frameTicks[phase][frameCounts[phase]++] = delta;
                if (phase == Many) manyBytes += allocated - lastBytes;
            }
        }
        hostFrame = number;
        if (!IsBare(number))
        {
            if (number >= Few * PhaseFrames && fewStart < 0) fewStart = gameFrames;
            gameFrames++;
        }
        input.PointerPressed = pointerDown;
        float t = fewStart < 0 ? 0f : (gameFrames - fewStart) / 60f;
        float angle = 50f * MathF.Sin(t * MathF.PI * 2f / 3f);
        var (sin, cos) = MathF.SinCos(angle * MathF.PI / 180f);
        input.PointerPosition = Screen.Center + new Vector2(cos, sin) * 0.3f * Math.Min(Screen.Width, Screen.Height);
        lastTicks = Stopwatch.GetTimestamp();
        lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    public bool TakesFrame(int number) => IsBare(number);

    public void DrawFrame(int number)
    {
        bare?.Draw();
        if (!IsChecked(number)) return;
        int phase = number / PhaseFrames;
        if (bare == null || gamePicture == null)
        {
            mismatches.Add($"{PhaseNames[phase]}: the game's frame could not be recorded whole");
            return;
        }
        var (count, first) = BareRenderer.Compare(gamePicture, BareRenderer.ReadWindow());
        if (count > 0)
            mismatches.Add($"{PhaseNames[phase]}: {count} pixels differ, the first at ({first % Screen.Width}, {first / Screen.Width}) from the top left");
    }

    public void BeforePasses(int number, Scene scene, SceneRenderer3D renderer3D, UiRenderer ui)
    {
        if (!IsRecorded(number)) return;
        recording = new FrameRecording { HostClear = !SceneRenderer3D.ClearsWindow(scene), Width = Screen.Width, Height = Screen.Height };
        renderer3D.Recording = ui.Recording = recording;
    }

    public void AfterPasses(int number, Scene scene, SceneRenderer3D renderer3D, UiRenderer ui)
    {
        if (!IsRecorded(number) || recording == null) return;
        renderer3D.Recording = ui.Recording = null;
        bare?.Dispose();
        bare = null;
        gamePicture = null;
        if (recording.Complete)
        {
            gamePicture = BareRenderer.ReadWindow();
            bare = new BareRenderer(recording);
        }
        recording = null;
    }

    protected override void OnUpdate()
    {
        int f = hostFrame;
        int phase = f / PhaseFrames, inPhase = f % PhaseFrames;

        if (phase >= Phases)
        {
            int b = f - PhasedFrames;
            if (b == 0)
            {
                bare?.Dispose();
                bare = null;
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

        if (phase == Many && IsCounted(f) && ActiveSpace() is { } space && stepCount < Samples)
        {
            steps[stepCount] = space.LastStepMilliseconds;
            stepsPerFrame[stepCount++] = space.LastFrameSteps;
        }
    }

    protected override void OnLateUpdate()
    {
        int f = hostFrame;
        if (!IsCounted(f)) return;
        int phase = f / PhaseFrames;
        sceneTicks[phase][sceneCounts[phase]++] = Stopwatch.GetTimestamp() - Clock.FrameStart;
    }

    protected override void OnDestroyed()
    {
        bare?.Dispose();
        bare = null;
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

        double F(int phase) => MedianMs(frameTicks[phase].AsSpan(0, frameCounts[phase]));
        double B(int phase) => MedianMs(bareTicks[phase].AsSpan(0, bareCounts[phase]));
        double empty = F(0), screen = F(Screen0), few = F(Few), many = F(Many);
        double bareEmpty = B(0), bareScreen = B(Screen0), bareFew = B(Few), bareMany = B(Many);
        double scene15 = MedianMs(sceneTicks[Few].AsSpan(0, sceneCounts[Few])), scene150 = MedianMs(sceneTicks[Many].AsSpan(0, sceneCounts[Many]));
        double step = Median(steps.AsSpan(0, stepCount)), perFrame = Median(stepsPerFrame.AsSpan(0, stepCount));
        // The first speed level carries the one-off costs of a first call.
        double build = Median(builds), make = Median(speed.AsSpan(1));
        double perFrameBytes = frameCounts[Many] == 0 ? 0 : manyBytes / (double)frameCounts[Many];
        string window = Screen.Width + "x" + Screen.Height;
        string check = PicturesMatch ? "identical" : "different";

        foreach (var m in mismatches) error.WriteLine("quorbit bench: the bare renderer's picture is not the game's: " + m);
        if (json)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"bench\":\"game\",\"window\":\"{window}\",\"frames\":{Samples},\"speedSeed\":{seed},\"pixelCheck\":\"{check}\"," +
                $"\"emptyFrameMs\":{empty:0.000},\"screenFrameMs\":{screen:0.000},\"frame15Ms\":{few:0.000},\"frame150Ms\":{many:0.000}," +
                $"\"bareEmptyMs\":{bareEmpty:0.000},\"bareScreenMs\":{bareScreen:0.000},\"bare15Ms\":{bareFew:0.000},\"bare150Ms\":{bareMany:0.000}," +
                $"\"emptyToBare\":{Ratio(empty, bareEmpty):0.000},\"screenToBare\":{Ratio(screen, bareScreen):0.000},\"frame15ToBare\":{Ratio(few, bareFew):0.000},\"frame150ToBare\":{Ratio(many, bareMany):0.000}," +
                $"\"frame150MinusBareMs\":{many - bareMany:0.000}," +
                $"\"frame150VsFrame15\":{Ratio(many, few):0.000},\"frame150VsEmpty\":{Ratio(many, empty):0.000}," +
                $"\"scene15Ms\":{scene15:0.000},\"scene150Ms\":{scene150:0.000}," +
                $"\"physicsStep150Ms\":{step:0.0000},\"physicsStepsPerFrame\":{perFrame:0.0}," +
                $"\"allocatedBytesPerFrame\":{perFrameBytes:0.0},\"ballsInMaze\":{ballsActive},\"wallPieces\":{pieces}," +
                $"\"createLevelObjectsMs\":{build:0.000},\"heaviestLevelWallPieces\":{game.ActiveWallPieces.Count},\"createSpeedLevelMs\":{make:0.000}}}"));
        }
        else
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Window {window}, {Samples} frames per measurement, speed level seed {seed}; the bare renderer's pictures are {check}."));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Frame: empty {empty:0.000} ms, the screen without a maze {screen:0.000} ms, 15 balls {few:0.000} ms, 150 balls {many:0.000} ms ({Ratio(many, few):0.00} x 15 balls, {Ratio(many, empty):0.00} x empty)."));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Bare renderer: empty {bareEmpty:0.000} ms, the screen without a maze {bareScreen:0.000} ms, 15 balls {bareFew:0.000} ms, 150 balls {bareMany:0.000} ms."));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Frame against bare: the screen {Ratio(screen, bareScreen):0.00} x, 15 balls {Ratio(few, bareFew):0.00} x, 150 balls {Ratio(many, bareMany):0.00} x ({many - bareMany:0.000} ms more)."));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Scene step (input, physics, game, UI layout): 15 balls {scene15:0.000} ms, 150 balls {scene150:0.000} ms."));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Solver step with 150 balls: {step:0.0000} ms, {perFrame:0.0} steps a frame; {ballsActive} balls still in the maze."));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Managed memory allocated per frame with 150 balls: {perFrameBytes:0.0} bytes."));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Building the three heaviest circle mazes: {build:0.000} ms; making a speed level: {make:0.000} ms."));
        }
        output.Flush();
        error.Flush();
        Os.Current.Quit();
    }

    internal static double Ratio(double a, double b) => b > 0 ? a / b : 0;

    /// <summary>The median of stopwatch ticks, in milliseconds.</summary>
    internal static double MedianMs(ReadOnlySpan<long> ticks)
    {
        if (ticks.IsEmpty) return 0;
        var sorted = ticks.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2] * 1000.0 / Stopwatch.Frequency;
    }

    static double Median(ReadOnlySpan<double> values)
    {
        if (values.IsEmpty) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>A system that notes the moment the scene's frame begins.</summary>
    internal sealed class SceneClock : ISceneSystem
    {
        public int Order => SystemOrder.Probe;
        public long FrameStart { get; private set; }
        public void BeforeUpdate(Scene scene) => FrameStart = Stopwatch.GetTimestamp();
        public void AfterUpdate(Scene scene) { }
    }
}
