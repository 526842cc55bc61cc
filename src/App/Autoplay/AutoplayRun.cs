using System.Globalization;
using System.Text;
using Corvane;
using Corvane.Quorbit;
using Quorbit.Engine;

namespace Quorbit.App.Autoplay;

/// <summary>How one level went.</summary>
internal sealed record LevelResult(int Level, bool Cleared, double SimulatedSeconds, int BallsOut, int BallsTotal, IReadOnlyList<double> MazeSeconds)
{
    /// <summary>The seed of a speed level; null for a shipped level.</summary>
    public int? Seed { get; init; }
}

/// <summary>What a run played and how often the stuck-ball watchdog had to end balls.</summary>
internal sealed record AutoplayReport(IReadOnlyList<LevelResult> Levels, IReadOnlyList<LevelResult> Speed, int WatchdogLines)
{
    public const string WatchdogLine = "Sphere fails to trigger collision, end manually.";

    public bool AllCleared => Levels.All(l => l.Cleared) && Speed.All(l => l.Cleared);

    /// <summary>
    /// One line of JSON: {"levels":[...],"speed":[...],"watchdog":n}, each level with its number
    /// (from 1), whether it was cleared, its simulated seconds, its balls out and in all, and the
    /// seconds of each maze played; speed entries also carry their seed.
    /// </summary>
    public string ToJson()
    {
        var b = new StringBuilder();
        b.Append("{\"levels\":[");
        AppendAll(b, Levels);
        b.Append("],\"speed\":[");
        AppendAll(b, Speed);
        b.Append("],\"watchdog\":").Append(WatchdogLines.ToString(CultureInfo.InvariantCulture)).Append('}');
        return b.ToString();
    }

    static void AppendAll(StringBuilder b, IReadOnlyList<LevelResult> results)
    {
        for (int i = 0; i < results.Count; i++)
        {
            var r = results[i];
            if (i > 0) b.Append(',');
            b.Append('{');
            if (r.Seed is int seed) b.Append("\"seed\":").Append(seed.ToString(CultureInfo.InvariantCulture)).Append(',');
            b.Append("\"level\":").Append(r.Level.ToString(CultureInfo.InvariantCulture))
             .Append(",\"cleared\":").Append(r.Cleared ? "true" : "false")
             .Append(",\"simulatedSeconds\":").Append(r.SimulatedSeconds.ToString("0.###", CultureInfo.InvariantCulture))
             .Append(",\"ballsOut\":").Append(r.BallsOut.ToString(CultureInfo.InvariantCulture))
             .Append(",\"ballsTotal\":").Append(r.BallsTotal.ToString(CultureInfo.InvariantCulture))
             .Append(",\"mazeSeconds\":[").Append(string.Join(",", r.MazeSeconds.Select(m => m.ToString("0.###", CultureInfo.InvariantCulture)))).Append(']')
             .Append('}');
        }
    }
}

/// <summary>
/// Plays levels with the autoplay player, from a fresh save in a temporary data folder: a range of
/// the shipped levels (the save is set where a player who cleared the levels before it would
/// stand, with their ball count), and speed levels built from seeds, each played through the
/// normal level flow as the only level of the list. Headless by default; <see cref="Host"/> runs
/// the sessions somewhere else (a window).
/// </summary>
internal sealed class AutoplayRun
{
    public const float FrameTime = 1f / 60f;
    /// <summary>A shipped maze not cleared within this many simulated seconds counts as failed.</summary>
    public const double ShippedMazeSeconds = 90;
    /// <summary>
    /// The same for a maze of a speed level: those are the largest mazes of the game, with routes
    /// up to 100 cells long, and they are played against the clock rather than within a limit.
    /// </summary>
    public const double SpeedMazeSeconds = 240;

    /// <summary>Simulated seconds a shipped maze may take.</summary>
    public double MazeSecondsLimit { get; init; } = ShippedMazeSeconds;
    /// <summary>Simulated seconds a speed maze may take.</summary>
    public double SpeedMazeSecondsLimit { get; init; } = SpeedMazeSeconds;

    /// <summary>Builds the scene to play in, not started; the argument replaces its level list when given.</summary>
    public Func<List<GameManager.LevelInfo>?, Scene> SceneFactory { get; init; } = levels => MainScene.Compose(new AppSettings(), levels).Scene;

    /// <summary>Runs one session to its end; by default a headless host as fast as the machine allows.</summary>
    public Action<AutoplaySession> Host { get; init; } = RunHeadless;

    /// <summary>Seconds each session goes on after its last level ended.</summary>
    public float Linger { get; init; }

    /// <summary>Progress lines (one per level) go here when set.</summary>
    public TextWriter? Progress { get; init; }

    /// <summary>With <see cref="Progress"/>: a line about the planner's view every two seconds of play.</summary>
    public bool Trace { get; init; }

    public AutoplayReport Play(int firstLevel, int lastLevel, IReadOnlyList<int> speedSeeds)
    {
        using var capture = CaptureLogSink.Begin();
        var levels = new List<LevelResult>();
        int level = firstLevel;
        while (level <= lastLevel)
        {
            var played = PlaySession(null, level, lastLevel, null, MazeSecondsLimit);
            levels.AddRange(played);
            // A level that failed ends its session; the next one starts afresh where a player would be.
            level = played.Count > 0 ? played[^1].Level + 1 : lastLevel + 1;
        }

        var speed = new List<LevelResult>();
        foreach (int seed in speedSeeds)
        {
            var creator = new RuntimeLevelCreator();
            creator.ApplyDefaultSettings();
            var info = creator.CreateSpeedLevel(seed);
            var result = PlaySession(new List<GameManager.LevelInfo> { info }, 1, 1, info.BallsTotal, SpeedMazeSecondsLimit);
            speed.AddRange(result.Select(r => r with { Seed = seed }));
        }

        int watchdog = capture.Sink.Lines.Count(l => l.Message.StartsWith(AutoplayReport.WatchdogLine, StringComparison.Ordinal));
        return new AutoplayReport(levels, speed, watchdog);
    }

    List<LevelResult> PlaySession(List<GameManager.LevelInfo>? levelList, int first, int last, int? balls, double limit)
    {
        using var session = new AutoplaySession(SceneFactory, levelList, first, last, balls) { Progress = Progress, Linger = Linger, MazeSecondsLimit = limit };
        if (Trace) session.Player.Trace = Progress;
        Host(session);
        return session.Results.ToList();
    }

    static void RunHeadless(AutoplaySession session)
    {
        var host = new HeadlessHost(session.Scene, FrameTime, 540, 960);
        host.Start();
        while (!session.Done)
        {
            session.BeforeFrame(host.Input, FrameTime);
            if (session.Done) break;
            host.Step();
        }
    }
}

/// <summary>
/// One start of the game for the player: a temporary data folder with a save set at the first
/// level to play, the scene, the player and a watch on the level flow. The host calls
/// <see cref="BeforeFrame"/> before every frame until <see cref="Done"/>.
/// </summary>
internal sealed class AutoplaySession : IDisposable
{
    readonly string oldFolder;
    readonly string folder;
    readonly int last;
    readonly Autoplayer player = new();
    readonly LevelWatch watch = new();
    readonly List<LevelResult> results = new();
    GameManager? game;
    bool started;
    bool ending;
    float lingered;

    public AutoplaySession(Func<List<GameManager.LevelInfo>?, Scene> sceneFactory, List<GameManager.LevelInfo>? levelList, int first, int last, int? balls)
    {
        this.last = last;
        oldFolder = DataFolder.Path;
        folder = Directory.CreateTempSubdirectory("quorbit-autoplay-").FullName;
        DataFolder.Path = folder;
        try
        {
            Scene = sceneFactory(levelList);
            var found = Scene.RootObjects.Select(r => r.GetComponentInChildren<GameManager>(true)).FirstOrDefault(g => g != null)
                ?? throw new InvalidOperationException("the scene has no game controller");
            int count = levelList?.Count ?? found.levelInfos.Count;
            if (first < 1 || first > count) throw new ArgumentOutOfRangeException(nameof(first), $"level {first} is not among the {count} levels");
            WriteSave(folder, found, first - 1, balls);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public Scene Scene { get; } = null!;
    public TextWriter? Progress { get; init; }
    /// <summary>Seconds the game goes on after the last level ended (for watching its popup); none headless.</summary>
    public float Linger { get; init; }
    /// <summary>Simulated seconds a maze may take before its level counts as not cleared.</summary>
    public double MazeSecondsLimit { get => watch.MazeSecondsLimit; init => watch.MazeSecondsLimit = value; }
    public IReadOnlyList<LevelResult> Results => results;
    public bool Done { get; private set; }
    public Autoplayer Player => player;

    /// <summary>Takes in what the last frame did and writes the mouse for the next one.</summary>
    public void BeforeFrame(InputFrame input, float dt)
    {
        if (Done) return;
        game ??= GameManager.Instance;
        if (game == null) return;
        // The first call comes before any frame has run: nothing to take in yet.
        if (ending)
        {
            lingered += dt;
            if (lingered >= Linger) Done = true;
            else player.Think(input, dt);
            return;
        }
        if (started && watch.Update(game, dt) is { } finished)
        {
            results.Add(finished);
            Progress?.WriteLine(Describe(finished));
            if (!finished.Cleared || finished.Level >= last)
            {
                // The run is over: the last popup stays on screen while the game goes on a moment.
                ending = true;
                player.AnswerPopups = false;
                if (Linger <= 0f) Done = true;
                else player.Think(input, dt);
                return;
            }
        }
        started = true;
        player.Think(input, dt);
    }

    public void Dispose()
    {
        Scene?.Shutdown();
        DataFolder.Path = oldFolder;
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static string Describe(LevelResult r) =>
        string.Format(CultureInfo.InvariantCulture, "level {0}: {1} in {2:0.0} s ({3}/{4} balls; mazes {5})",
            r.Level, r.Cleared ? "cleared" : "NOT cleared", r.SimulatedSeconds,
            r.BallsOut, r.BallsTotal, string.Join(", ", r.MazeSeconds.Select(m => m.ToString("0.0", CultureInfo.InvariantCulture))));

    /// <summary>
    /// A save that puts a new game at a level as if the levels before it had been cleared: the ball
    /// count and the countdown to the next increase follow the controller's rule for each level cleared.
    /// </summary>
    internal static void WriteSave(string folder, GameManager game, int levelIndex, int? balls)
    {
        int total = game.startingBalls;
        int countdown = game.numLevelsTillBallIncrease;
        for (int i = 0; i < levelIndex; i++) (total, countdown, _) = game.BallsAfterClearedLevel(total, countdown);
        if (balls is int given) total = given;
        string record = string.Format(CultureInfo.InvariantCulture,
            "{{\"game\":{{\"activeLevelIndex\":{0},\"activeLevelTotalIndex\":0,\"activeLevelObjIndex\":0,\"numSpheresTotal\":{1},\"numSpheresOut\":0,\"score\":0,\"numLevelsLeftTillBallIncrease\":{2},\"unlockedSkinIndices\":[0],\"usedSkinIndices\":[0],\"skinIndex\":0,\"coins\":0,\"dailyRefreshTime\":0,\"hasDailyChallengeHint\":true,\"triedSkinIndices\":[]}}}}",
            levelIndex, total, countdown);
        File.WriteAllText(Path.Combine(folder, "save.json"), record);
    }
}

/// <summary>
/// Follows the level flow from outside: when a level starts, how long each of its mazes takes,
/// how many balls have left, and when it ends, cleared (its level-complete popup opened) or
/// failed (a maze ran past the time limit).
/// </summary>
internal sealed class LevelWatch
{
    GameManager.LevelInfo? level;
    int levelNumber;
    int mazeIndex = -1;
    int mazesDone;
    int ballsPerMaze;
    double levelTime;
    double mazeTime;
    readonly List<double> mazeSeconds = new();

    public double MazeSecondsLimit { get; set; } = AutoplayRun.ShippedMazeSeconds;

    /// <summary>Advances by one frame; returns the level's result on the frame it ends.</summary>
    public LevelResult? Update(GameManager game, float dt)
    {
        var active = game.ActiveLevel;
        bool popupOpen = PopupManager.AnyOpen;

        if (level == null)
        {
            if (active == null || !game.IsLevelActive) return null;
            level = active;
            levelNumber = active.LevelNumber;
            mazeIndex = game.ActiveMazeIndex;
            mazesDone = 0;
            ballsPerMaze = game.BallsPerMaze;
            levelTime = 0;
            mazeTime = 0;
            mazeSeconds.Clear();
            return null;
        }

        levelTime += dt;
        mazeTime += dt;
        int mazes = level.LevelDatas.Count;

        // The last maze cleared: the controller has left the level and shows its popup.
        if (!game.IsLevelActive && popupOpen)
        {
            mazeSeconds.Add(mazeTime);
            var done = new LevelResult(levelNumber, true, levelTime, mazes * ballsPerMaze, mazes * ballsPerMaze, mazeSeconds.ToArray());
            level = null;
            return done;
        }

        if (game.ActiveMazeIndex != mazeIndex && ReferenceEquals(active, level))
        {
            mazeSeconds.Add(mazeTime);
            mazesDone++;
            mazeIndex = game.ActiveMazeIndex;
            mazeTime = 0;
        }

        if (mazeTime > MazeSecondsLimit)
        {
            mazeSeconds.Add(mazeTime);
            int outNow = ReferenceEquals(active, level) ? game.BallsOutOfMaze : 0;
            var failed = new LevelResult(levelNumber, false, levelTime, mazesDone * ballsPerMaze + outNow, mazes * ballsPerMaze, mazeSeconds.ToArray());
            level = null;
            return failed;
        }
        return null;
    }
}
