/*
 * Steps the main scene frame by frame through GameplayHarness: clicks, keys and pointer moves go
 * in through the host, and the checks read the scene's parts afterwards. The order of steps
 * matters: the save is written before Start, and a test that starts a run first steps past the
 * second that test mode takes to answer, because the start button is hidden until then. The tests
 * cover when the button shows, the board's contents, a full run up to the replay offer, and what
 * stands still during the countdown or under a popup.
 */
using System.Numerics;
using Corvane;
using Corvane.Quorbit;
using Quorbit.App.Autoplay;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.App.Tests;

/// <summary>
/// The daily challenge in the whole main scene, headless and in test mode, played through the
/// HUD's button, the daily screen and the speed run as a player at the mouse does.
/// </summary>
[Collection(GameplayHarness.Collection)]
public sealed class DailyChallengeSceneTests
{
    /// <summary>
    /// Frames in one second of game time; step counts and limits below are multiples of it, and the
    /// autoplayer is told the same 1/60 second per frame.
    /// </summary>
    const int Second = 60;

    /// <summary>A save at a level of the list (from 0), as if the levels before it were cleared.</summary>
    internal static void SaveAtLevel(string folder, int levelIndex, bool hint = true) =>
        File.WriteAllText(Path.Combine(folder, "save.json"),
            "{\"game\":{\"activeLevelIndex\":" + levelIndex + ",\"activeLevelTotalIndex\":0,\"activeLevelObjIndex\":0,\"numSpheresTotal\":15,\"numSpheresOut\":0,\"score\":0,"
            + "\"numLevelsLeftTillBallIncrease\":10,\"unlockedSkinIndices\":[0],\"usedSkinIndices\":[0],\"skinIndex\":0,\"coins\":0,\"dailyRefreshTime\":0,"
            + "\"hasDailyChallengeHint\":" + (hint ? "true" : "false") + ",\"triedSkinIndices\":[]}}");

    /// <summary>
    /// Checks visibility first, so a hidden element fails by name instead of the click landing on
    /// whatever else is at that point.
    /// </summary>
    static void Click(GameplayHarness game, SceneObject element)
    {
        Assert.True(element.ActiveInHierarchy, element.Name + " is not on screen");
        game.Host!.Click(GameplayHarness.ScreenPoint(element));
    }

    static string Dump(GameplayHarness game) => string.Join("\n", game.Log.Lines.Select(l => l.Message).TakeLast(15));

    /// <summary>
    /// The index counts from 0: 4 is the fifth level, still without the button, and 5 is the sixth,
    /// the first to have it.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void TheDailyButtonShowsFromTheSixthLevelWithItsDot(int levelIndex, bool shown)
    {
        using var game = new GameplayHarness();
        SaveAtLevel(game.Folder, levelIndex);
        var parts = game.Start();
        game.Step(3);
        Assert.Equal(shown, parts.Hud.Daily.Owner.ActiveInHierarchy);
        // This reads the dot's own flag, which ignores hidden parents, so it holds in both rows,
        // even where the button is not shown.
        Assert.True(parts.Hud.DailyDot.Owner.ActiveSelf);
    }

    [Fact]
    public void TheDailyScreenShowsTheTestBoardAndTheFreeTry()
    {
        using var game = new GameplayHarness();
        SaveAtLevel(game.Folder, 5);
        var parts = game.Start();
        game.Step(3);
        Assert.True(parts.Server.IsConnected);

        Click(game, parts.Hud.Daily.Owner);
        var daily = parts.Daily;
        Assert.True(daily.IsShowing);
        Assert.False(parts.Hud.DailyDot.Owner.ActiveSelf);
        Assert.Equal("Today", daily.dateText!.Value);
        // The screen opens on today, so there is an earlier day to go to but no later one.
        Assert.True(daily.prevDayButton!.Owner.ActiveSelf);
        Assert.False(daily.nextDayButton!.Owner.ActiveSelf);
        Assert.False(daily.startChallengeButton!.Owner.ActiveSelf);
        Assert.Equal("0", daily.starText!.Value);

        // Test mode answers after one second of game time.
        game.Step(Second - 5);
        Assert.True(daily.dataLoadingIndicator!.Owner.ActiveSelf);
        Assert.Empty(daily.Rows);
        // 55 frames were stepped while loading; ten more make 65, just past the 60 of the
        // one-second answer.
        game.Step(10);
        Assert.False(daily.dataLoadingIndicator.Owner.ActiveSelf);
        Assert.True(daily.startChallengeButton.Owner.ActiveSelf);
        Assert.Equal("Start Challenge", daily.startChallengeText!.Value);
        Assert.False(daily.replayButton!.Owner.ActiveSelf);
        Assert.Equal("345", daily.starText.Value);
        // Test mode's stars are for show: no star skin within their reach is unlocked.
        var starSkins = parts.Game.skinInfos.Select((skin, i) => (skin, i)).Where(s => s.skin.starRequirement is > 0 and <= 345).ToList();
        // Needed because the check on the next line would pass on an empty list and prove nothing.
        Assert.NotEmpty(starSkins);
        Assert.All(starSkins, s => Assert.False(parts.Game.HasUnlocked(s.i)));

        Assert.Equal(99, daily.Rows.Count);
        var first = daily.Rows[0];
        Assert.True(first.background1!.Owner.ActiveSelf);
        Assert.Equal("999s", first.timeText!.Value);
        Assert.Equal("+ 60", first.starText!.Value);
        // Rows count from 0, so this is the 61st place, which earns no star, and Rows[49] below is
        // the player's 50th place.
        Assert.False(daily.Rows[60].starIcon!.Owner.ActiveSelf);
        var own = daily.Rows[49];
        Assert.Same(own, daily.SelfRankItemInList);
        Assert.Equal("Player1998", own.nameText!.Value);
        Assert.True(own.backgroundSelf!.Owner.ActiveSelf);
        Assert.True(own.editIcon!.Owner.ActiveSelf);
        Assert.False(daily.Rows[48].editIcon!.Owner.ActiveSelf);
        // Row 50 is far below the list's window: the pinned row stands in for it.
        game.Step(2);
        Assert.True(daily.selfRankItem!.Owner.ActiveSelf);
        Assert.Equal("50", daily.selfRankItem.rankText!.Value);

        // Tapping another row's name does nothing; the player's own (pinned) row opens the rename.
        Click(game, daily.selfRankItem.nameButton!.Owner);
        game.Step(20);
        // The popup's type decides this check: the same id stands on both sides when the top popup
        // is a ChangeNamePopup, otherwise "none" makes it fail.
        Assert.Equal(DailyChallengePopup.ChangeNamePopupId, parts.Popups.ActivePopups[^1] is ChangeNamePopup ? DailyChallengePopup.ChangeNamePopupId : "none");
        game.Host!.PressKey(Key.Escape);
        game.Step(20);
        // The first Escape closed only the rename on top; the daily screen under it must still be
        // open for the second one.
        Assert.True(daily.IsShowing);

        // The back key closes the screen like any popup.
        game.Host.PressKey(Key.Escape);
        Assert.False(daily.IsShowing);
        Assert.DoesNotContain(game.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void ATestModeRunCountsDownTimesThePlayerPaysAndComesBackToTheReplay()
    {
        using var game = new GameplayHarness();
        SaveAtLevel(game.Folder, 5);
        var parts = game.Start();
        game.Step(3);
        Click(game, parts.Hud.Daily.Owner);
        game.Step(Second + 10);
        Click(game, parts.Daily.startChallengeButton!.Owner);

        var gm = parts.Game;
        Assert.True(parts.Hud.SpeedRunUi.ActiveSelf);
        // No way back into the daily screen during its own run (a restart would give a free try).
        Assert.False(parts.Hud.Daily.Owner.ActiveInHierarchy);
        Assert.False(parts.Hud.LevelUi.ActiveSelf);
        var countDown = parts.Hud.CountDown;

        // The countdown, sampled on the frame clock; a drag meanwhile does not turn the maze.
        var seen = new List<string>();
        var body = gm.ActiveMainLevelObject;
        // Taken before any dragging, to be compared once the countdown has gone.
        var before = body.Transform.LocalRotation;
        var input = game.Host!.Input;
        // The limit is 370 frames. A countdown that lasts longer leaves "(hidden)" out of the
        // list, and the comparison after the loop fails.
        for (int frame = 0; frame < 6 * Second + 10; frame++)
        {
            // The pointer circles the point (270, 480) at a radius of 150, 0.05 radians per frame,
            // or one turn in about 126 frames: a drag that would turn the maze if input were let
            // through.
            float a = frame * 0.05f;
            input.PointerPosition = new Vector2(270 + 150 * MathF.Cos(a), 480 + 150 * MathF.Sin(a));
            input.PointerPressed = true;
            string now = countDown.Owner.ActiveInHierarchy ? countDown.Value : "(hidden)";
            // Only changes are recorded, so a text that stays up for many frames appears once.
            if (seen.Count == 0 || seen[^1] != now) seen.Add(now);
            // Leaving before the next Step keeps the drag from getting another frame after the
            // countdown has gone, when the maze may turn.
            if (now == "(hidden)") break;
            game.Step();
        }
        // Released here so that the held pointer does not carry over into the autoplayer's run.
        input.PointerPressed = false;
        Assert.Equal(new[] { "As fast as you can!", "3", "2", "1", "Start!", "(hidden)" }, seen);
        Assert.Equal(before, body.Transform.LocalRotation);
        // The maze must be built from the seed the server gave for the day.
        Assert.Equal(parts.Server.LevelSeed, ((RuntimeLevelCreator)gm.levelCreator!).LastSeed);
        Assert.Equal("BALLS LEFT: " + GameView.Level(gm)!.BallsTotal, parts.Hud.BallsLeft.Value);
        Assert.Equal(3, GameView.Level(gm)!.LevelDatas.Count);

        // Play the three mazes as a player does.
        var player = new Autoplayer { AnswerPopups = false };
        // Kept to show that the speed run leaves the main game's score alone.
        string score = parts.Hud.Score.Value;
        bool done = false;
        // At most 3 x 240 x 60 = 43200 frames, four minutes for each maze; the range check on the
        // run time below uses the same limit.
        for (int frame = 0; frame < 3 * 240 * Second && !done; frame++)
        {
            // Read before Step, so one more frame runs after the popup appears before the loop
            // ends.
            done = parts.SpeedLevelComplete.IsShowing;
            player.Think(input, 1f / 60f);
            game.Step();
        }
        Assert.True(done, "the speed run was not cleared\n" + Dump(game));
        Assert.Equal(score, parts.Hud.Score.Value);
        var popup = parts.SpeedLevelComplete;
        float time = popup.RunTime;
        Assert.InRange(time, 1f, 3 * 240f);
        Assert.Equal("Time:  " + time.ToString(System.Globalization.CultureInfo.InvariantCulture), popup.timeText!.Value);
        Assert.False(popup.recordText!.Owner.ActiveSelf);
        Assert.InRange(popup.normalCoins, 20, 24);
        Assert.Equal("TIME: " + GameManager.FormatSpeedTime(time), parts.Hud.LevelTime.Value);

        string? copied = null;
        // The writer is static and outlives this test, so the finally block replaces it even when
        // the click fails.
        Input.ClipboardWriter = text => copied = text;
        try
        {
            // Gives the popup time to come up fully, since a screen that is still fading in lets
            // the pointer through.
            game.Step(40);
            Click(game, popup.copyResultButton!.Owner);
        }
        finally { Input.ClipboardWriter = _ => { }; }
        Assert.Equal(DailyResult.Line(parts.Server.Today, time, null), copied);

        int coins = gm.Coins;
        // The button is looked up by object names, so renaming one of them in the scene breaks
        // this line.
        Click(game, parts.Scene.Find("speed-level-complete-popup")!.FindChild("card")!.FindChild("claim-button")!);
        Assert.Equal(coins + popup.normalCoins, gm.Coins);
        Assert.False(parts.Hud.SpeedRunUi.ActiveSelf);
        // The saved index 5 is level 6: the daily run must not have moved the main game on.
        Assert.Equal("LEVEL 6", parts.Hud.LevelNumber.Value);
        Assert.True(parts.Daily.IsShowing);

        // The try was counted: the screen offers the first extra try, greyed without a video.
        Assert.True(game.StepUntil(() => parts.Daily.IsLoaded && parts.Daily.replayButton!.Owner.ActiveSelf, 3 * Second), Dump(game));
        Assert.Equal("Replay 0/3", parts.Daily.replayText!.Value);
        Assert.False(parts.Daily.startChallengeButton!.Owner.ActiveSelf);
        Assert.False(parts.Daily.replayButton!.Enabled);
        Assert.Equal(1, parts.Server.TodayTryNum);
        // Exact equality is meant: the time kept by the server object is the very one the popup
        // showed.
        Assert.Equal(time, parts.Server.LevelTime);
        Assert.DoesNotContain(game.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Copies the balls' local positions into a new array, so a later call can be compared with it
    /// value by value.
    /// </summary>
    static Vector3[] BallPlaces(MainScene.Parts parts) =>
        parts.Game.ActiveMainLevelObject.GetComponentsInChildren<Sphere>().Select(b => b.Transform.LocalPosition).ToArray();

    [Fact]
    public void TheMazeStandsWhileTheClockDoesTheCountdownAndAnOpenPopupGainNoTime()
    {
        using var game = new GameplayHarness();
        SaveAtLevel(game.Folder, 5);
        var parts = game.Start();
        game.Step(3);
        Click(game, parts.Hud.Daily.Owner);
        game.Step(Second + 10);
        Click(game, parts.Daily.startChallengeButton!.Owner);

        // The countdown: the balls wait where they were placed.
        game.Step(10);
        var placed = BallPlaces(parts);
        // With the ten frames before, this reaches frame 310, which must still be inside the
        // countdown; the wait below allows up to 120 more.
        game.Step(5 * Second);
        Assert.Equal(placed, BallPlaces(parts));
        Assert.True(game.StepUntil(() => !parts.Hud.CountDown.Owner.ActiveInHierarchy, 2 * Second));

        // Running: the balls fall and the clock counts.
        game.Step(Second);
        Assert.NotEqual(placed, BallPlaces(parts));
        string clock = parts.Hud.LevelTime.Value;
        // The prefix accepts 1.0 up to just under 1.1 seconds, so a frame or two (about 0.017 s
        // each) counted around the start does not matter.
        Assert.StartsWith("TIME: 1.0", clock);

        // Settings opened mid-run: neither the clock nor the balls move until it closes.
        Click(game, parts.Hud.Settings.Owner);
        Assert.Equal(1, parts.Popups.ActivePopupCount);
        // A few frames pass before the snapshot, so that both balls and clock are sampled with the
        // popup already up.
        game.Step(10);
        var held = BallPlaces(parts);
        clock = parts.Hud.LevelTime.Value;
        game.Step(3 * Second);
        Assert.Equal(held, BallPlaces(parts));
        Assert.Equal(clock, parts.Hud.LevelTime.Value);
        game.Host!.PressKey(Key.Escape);
        // Closing may take some frames, so the test waits until no popup is active before it
        // expects movement again.
        Assert.True(game.StepUntil(() => parts.Popups.ActivePopupCount == 0, Second));
        game.Step(Second / 2);
        Assert.NotEqual(clock, parts.Hud.LevelTime.Value);
        Assert.NotEqual(held, BallPlaces(parts));
    }
}
