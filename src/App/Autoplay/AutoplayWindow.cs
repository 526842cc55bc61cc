using Corvane;
using Corvane.Quorbit;
using Quorbit.Engine;
using Quorbit.Engine.Desktop;

namespace Quorbit.App.Autoplay;

/// <summary>
/// Runs the player's sessions in the desktop window at real speed, for watching: the player's
/// mouse replaces the real one through the host's input override, and the window closes when the
/// session is done. With <see cref="ShotFolder"/> each level is photographed when it starts, when
/// half of its balls are out and when it is cleared (such runs are best <see cref="Scripted"/>).
/// </summary>
internal sealed class AutoplayWindow
{
    /// <summary>The window could not be opened or the scene failed.</summary>
    public sealed class WindowFailedException(int exitCode) : Exception($"the window run ended with exit code {exitCode}")
    {
        public int ExitCode { get; } = exitCode;
    }

    /// <summary>Seconds into a level before its first picture: the balls have settled into view.</summary>
    const float StartShotSeconds = 0.5f;
    /// <summary>Seconds after the level-complete popup opened before the last picture.</summary>
    const float EndShotSeconds = 0.8f;

    public DesktopOptions Options { get; init; } = new();
    /// <summary>Folder for "level-N-start.png", "level-N-middle.png" and "level-N-end.png"; none when null.</summary>
    public string? ShotFolder { get; init; }

    public AutoplayReport Play(AutoplayRun template, int first, int last, IReadOnlyList<int> seeds)
    {
        var run = new AutoplayRun
        {
            SceneFactory = template.SceneFactory,
            Progress = template.Progress,
            Trace = template.Trace,
            MazeSecondsLimit = template.MazeSecondsLimit,
            SpeedMazeSecondsLimit = template.SpeedMazeSecondsLimit,
            Host = RunInWindow,
            // Long enough to see the last popup, and for its picture.
            Linger = 1.5f,
        };
        return run.Play(first, last, seeds);
    }

    void RunInWindow(AutoplaySession session)
    {
        var shots = new Dictionary<int, string>();
        var camera = ShotFolder != null ? new LevelCamera(ShotFolder) : null;
        DesktopHost? host = null;
        var options = Options with
        {
            InputOverride = (frame, presented) =>
            {
                // The game time of the frame just shown: what the level flow and the physics went by.
                float dt = Options.Frames != null ? Options.ScriptedFrameTime : Time.DeltaTime > 0f ? Time.DeltaTime : Options.ScriptedFrameTime;
                // The real mouse and keyboard are set aside: the player's mouse is the only one.
                frame.KeysHeld.Clear();
                frame.TypedText = "";
                frame.Wheel = 0;
                session.BeforeFrame(frame, dt);
                if (camera?.Next(dt) is { } name) shots[presented] = name;
                if (session.Done) host?.RequestClose();
            },
            Screenshots = shots,
        };
        host = new DesktopHost(options);
        int code = host.Run(session.Scene);
        if (code != 0) throw new WindowFailedException(code);
        if (!session.Done) throw new WindowClosedException();
    }

    /// <summary>The window closed (or ran out of frames) before the run was over.</summary>
    public sealed class WindowClosedException() : Exception("the window closed before the run was over");

    /// <summary>
    /// Options for a run that is photographed: fixed frame steps as fast as the machine draws, so
    /// that neither the play nor its pictures depend on the machine's speed, up to a frame count
    /// far beyond any run.
    /// </summary>
    public static DesktopOptions Scripted(DesktopOptions options) => options with { Frames = options.Frames ?? ScriptedFrameLimit, Msaa = false };

    const int ScriptedFrameLimit = 60 * 60 * 30;

    /// <summary>Decides, frame by frame, when a level is at its start, its middle and its end.</summary>
    sealed class LevelCamera(string folder)
    {
        int level;
        double time;
        double popupTime;
        bool start, middle;

        public string? Next(float dt)
        {
            var game = GameManager.Instance;
            if (game?.ActiveLevel is not { } active) return null;
            if (active.LevelNumber != level)
            {
                level = active.LevelNumber;
                time = 0;
                popupTime = 0;
                start = middle = false;
            }
            time += dt;
            int total = active.LevelDatas.Count * game.BallsPerMaze;
            int done = game.ActiveMazeIndex * game.BallsPerMaze + game.BallsOutOfMaze;
            if (!start && time >= StartShotSeconds && game.IsLevelActive)
            {
                start = true;
                return Shot("start");
            }
            if (start && !middle && total > 0 && done * 2 >= total)
            {
                middle = true;
                return Shot("middle");
            }
            if (middle && !game.IsLevelActive && PopupManager.AnyOpen)
            {
                popupTime += dt;
                // The popup has faded in: the cleared level as the player sees it.
                if (popupTime < EndShotSeconds) return null;
                middle = false;
                popupTime = 0;
                return Shot("end");
            }
            return null;
        }

        string Shot(string moment) => Path.Combine(folder, $"level-{level}-{moment}.png");
    }
}
