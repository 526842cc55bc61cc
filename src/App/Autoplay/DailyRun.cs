using System.Globalization;
using Corvane;
using Corvane.Quorbit;
using Quorbit.Engine;
using Quorbit.Engine.Desktop;
using Quorbit.Engine.UI;

namespace Quorbit.App.Autoplay;

/// <summary>What a played daily run left on the board: the seed, the player's time and place on today's board, the tries used.</summary>
internal sealed record DailyReport(bool Cleared, int Seed, float Time, int TryNum, int Rank, float RunTime, string Problem)
{
    /// <summary>{"daily":{"seed":S,"time":T,"tryNum":N,"rank":R}}, the time as the board gave it.</summary>
    public string ToJson() => string.Format(CultureInfo.InvariantCulture,
        "{{\"daily\":{{\"seed\":{0},\"time\":{1},\"tryNum\":{2},\"rank\":{3}}}}}",
        Seed, Time.ToString("R", CultureInfo.InvariantCulture), TryNum, Rank);

    public string Describe() => Cleared
        ? string.Format(CultureInfo.InvariantCulture,
            "Daily run of seed {0} cleared in {1} s; the board shows {2} s at rank {3}, {4} {5} used today.",
            Seed, GameManager.FormatSpeedTime(RunTime), GameManager.FormatSpeedTime(Time), Rank, TryNum, TryNum == 1 ? "try" : "tries")
        : "Daily run not cleared: " + Problem;
}

/// <summary>
/// Plays today's daily challenge from a fresh save (at the first level that has it, in a temporary
/// data folder, so with a new player id) through the screens a player uses: the HUD's stopwatch,
/// the daily screen's start button, the three mazes by dragging, the claim, and then reads the
/// player's place back from the board the daily screen shows again.
/// </summary>
internal sealed class DailyRun
{
    /// <summary>Simulated seconds the whole run may take, countdown and transitions included.</summary>
    public const double RunSecondsLimit = 3 * AutoplayRun.SpeedMazeSeconds + 20;
    /// <summary>Seconds (simulated) the screens may take to load before the run counts as failed.</summary>
    public const double LoadSecondsLimit = 60;

    enum Step { OpenDaily, StartRun, Play, Claim, ReadBack, Done }

    readonly AppSettings settings;
    readonly PointerHand hand = new();
    readonly Autoplayer player = new() { AnswerPopups = false };
    Step step = Step.OpenDaily;
    double stepTime, runTime, sinceClick = 10;
    readonly HashSet<string> taken = new();
    MainScene.Parts? parts;
    DailyReport? report;

    public DailyRun(AppSettings settings) { this.settings = settings; }

    public TextWriter? Progress { get; init; }

    /// <summary>In the window: pictures of the daily screen, the countdown, the run, the result and the board after it go to this folder.</summary>
    public string? ShotFolder { get; init; }

    // Pictures asked for in the frame being prepared, and the frames still to show after the end.
    string? shot;
    int lingerFrames = 30;

    public bool Done => report != null;

    /// <summary>Plays headless, as fast as the machine allows.</summary>
    public DailyReport PlayHeadless() => Play(scene =>
    {
        var host = new HeadlessHost(scene, AutoplayRun.FrameTime, 540, 960);
        host.Start();
        while (!Done)
        {
            BeforeFrame(host.Input, AutoplayRun.FrameTime);
            if (Done) break;
            host.Step();
        }
    });

    /// <summary>Plays in the desktop window at real speed; the player's mouse replaces the real one.</summary>
    public DailyReport PlayInWindow(DesktopOptions options) => Play(scene =>
    {
        DesktopHost? host = null;
        var shots = new Dictionary<int, string>();
        if (ShotFolder != null) Directory.CreateDirectory(ShotFolder);
        host = new DesktopHost((ShotFolder != null ? AutoplayWindow.Scripted(options) : options) with
        {
            InputOverride = (frame, presented) =>
            {
                frame.KeysHeld.Clear();
                frame.TypedText = "";
                frame.Wheel = 0;
                BeforeFrame(frame, Time.DeltaTime > 0f ? Time.DeltaTime : AutoplayRun.FrameTime);
                if (shot != null && ShotFolder != null) shots[presented] = Path.Combine(ShotFolder, shot);
                shot = null;
                // The board after the run stays a moment, for its picture.
                if (Done && (ShotFolder == null || --lingerFrames <= 0)) host?.RequestClose();
            },
            Screenshots = shots,
        });
        int code = host.Run(scene);
        if (code != 0) throw new AutoplayWindow.WindowFailedException(code);
        if (!Done) throw new AutoplayWindow.WindowClosedException();
    });

    DailyReport Play(Action<Scene> run)
    {
        string oldFolder = DataFolder.Path;
        string folder = Directory.CreateTempSubdirectory("quorbit-daily-").FullName;
        DataFolder.Path = folder;
        try
        {
            parts = MainScene.Compose(settings with { DataDir = folder });
            // The daily challenge opens at the sixth level of the list.
            AutoplaySession.WriteSave(folder, parts.Game, Math.Min(5, parts.Game.levelInfos.Count - 1), null);
            run(parts.Scene);
            return report!;
        }
        finally
        {
            parts?.Scene.Shutdown();
            DataFolder.Path = oldFolder;
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Takes in what the last frame did and writes the mouse for the next one.</summary>
    public void BeforeFrame(InputFrame frame, float dt)
    {
        if (Done || parts == null) return;
        stepTime += dt;
        sinceClick += dt;
        var daily = parts.Daily;
        var server = parts.Server;
        switch (step)
        {
            case Step.OpenDaily:
                if (stepTime > LoadSecondsLimit) { Fail("the daily button did not show (the save is not at the sixth level?)"); break; }
                if (daily.IsShowing) { Next(Step.StartRun); break; }
                if (!PopupManager.AnyOpen && Usable(parts.Hud.Daily)) Click(parts.Hud.Daily.Owner);
                break;

            case Step.StartRun:
                if (daily.IsLoaded && stepTime > 1 && sinceClick > 1) Shoot("daily-board.png");
                if (parts.Hud.SpeedRunUi.ActiveSelf) { Next(Step.Play); Progress?.WriteLine("Daily run of seed " + server.LevelSeed + " started."); break; }
                if (stepTime > LoadSecondsLimit) { Fail(server.IsConnected ? "the daily screen offered no free try" : "the leaderboard at " + server.serverAddr + " did not answer"); break; }
                if (daily.IsShowing && daily.IsLoaded && sinceClick > Autoplayer.PopupReadSeconds && daily.startChallengeButton is { } start && Usable(start)
                    && (ShotFolder == null || taken.Contains("daily-board.png")))
                    Click(start.Owner);
                break;

            case Step.Play:
                runTime += dt;
                if (stepTime > 1) Shoot("daily-countdown.png");
                if (stepTime > 12) Shoot("daily-run.png");
                if (parts.SpeedLevelComplete.IsShowing) { Next(Step.Claim); break; }
                if (stepTime > RunSecondsLimit) { Fail("the mazes were not cleared within " + RunSecondsLimit + " simulated seconds"); break; }
                player.Think(frame, dt);
                return;

            case Step.Claim:
                if (!parts.SpeedLevelComplete.IsShowing) { Next(Step.ReadBack); break; }
                if (stepTime > 0.5) Shoot("daily-result.png");
                if (ShotFolder != null && !taken.Contains("daily-result.png")) break;
                if (stepTime > Autoplayer.PopupReadSeconds && sinceClick > Autoplayer.PopupReadSeconds)
                    Click(parts.Scene.Find("speed-level-complete-popup")!.FindChild("card")!.FindChild("claim-button")!);
                break;

            case Step.ReadBack:
                if (stepTime > LoadSecondsLimit) { Fail("the board did not load after the run"); break; }
                if (daily.IsShowing && daily.IsLoaded && !server.FinishPending && server.CurrentRankBoard is { } board
                    && board.date == server.Today && daily.DayOffset == 0 && board.playerRank is { } own)
                {
                    Shoot("daily-board-after.png");
                    report = new DailyReport(true, parts.Game.levelCreator?.LastSeed ?? server.LevelSeed, own.time, server.TodayTryNum, own.rank,
                        parts.SpeedLevelComplete.RunTime, "");
                    step = Step.Done;
                }
                break;
        }
        hand.WriteTo(frame);
    }

    /// <summary>Asks for one picture of this frame, once per name.</summary>
    void Shoot(string name)
    {
        if (ShotFolder == null || shot != null || !taken.Add(name)) return;
        shot = name;
    }

    void Next(Step next)
    {
        step = next;
        stepTime = 0;
    }

    void Fail(string problem)
    {
        report = new DailyReport(false, parts?.Server.LevelSeed ?? 0, 0f, parts?.Server.TodayTryNum ?? 0, 0, (float)runTime, problem);
        step = Step.Done;
    }

    void Click(SceneObject target)
    {
        if (hand.Busy || target.GetComponent<RectTransform>() is not { } rect) return;
        hand.Click(Ui.ScreenCentre(rect));
        sinceClick = 0;
    }

    static bool Usable(Button button) => button.Owner.ActiveInHierarchy && button.IsInteractable();
}
