/*
 * Plays levels of the game from start to finish in a headless scene and checks what the player
 * sees and what is saved. A test creates a FlowSetup with the number of mazes per level, may write
 * a save record or swap level documents, and then calls Start, which builds the scene and runs its
 * first frame. Such changes have to come before Start, because the run reads them while it is
 * being built. Balls are reported out by hand through ExitBalls, and Step advances game time by
 * 0.125 s a frame. Results are read from the HUD texts, the save record, the popup and the
 * captured log.
 */
using System.Numerics;
using Corvane.Quorbit;
using Quorbit.Engine;

namespace Quorbit.Game.Tests.Game;

/// <summary>
/// FlowSetup replaces process-wide state (data folder, current clock) and puts it back on disposal,
/// so each test holds it in a using declaration. Two setups alive at once would overwrite each
/// other's folder and clock.
/// </summary>
public sealed class FlowTests
{
    [Fact]
    public void A_new_game_starts_at_the_first_level_with_fifteen_balls_and_nothing_earned()
    {
        // Two mazes in the first level give two notches, so the "A-" below shows both the active
        // maze and one still to come.
        using var setup = new FlowSetup(2, 1);
        var run = setup.Start();

        Assert.Equal("LEVEL 1", run.LevelText.Value);
        Assert.Equal("SCORE: 0", run.ScoreText.Value);
        Assert.Equal("BALLS LEFT: 15", run.BallsText.Value);
        Assert.Equal(15, run.Balls.Length);
        // Balls are children of the maze's turning body, so this shows they were spawned in the
        // first maze and not merely counted.
        Assert.All(run.Balls, b => Assert.Same(run.Mazes[0].mainLevelObject, b.Owner.Parent));
        Assert.Equal(0, run.Game.Coins);
        Assert.Equal(0, run.Game.SkinIndex);
        Assert.Equal(new[] { 0 }, run.Ints("unlockedSkinIndices"));
        Assert.Equal(new[] { 0 }, run.Ints("usedSkinIndices"));
        Assert.Equal(0, run.Int("activeLevelIndex"));
        Assert.Equal("A-", run.Notches);
        Assert.True(run.Game.IsLevelActive);
        Assert.True(run.LevelUI.ActiveSelf);
        Assert.False(run.DailyUI.ActiveSelf);
        Assert.False(run.DailyButton.Owner.ActiveSelf);
        // The dot's own flag is on although the button is hidden: the hint is still pending and
        // shows once the button does.
        Assert.True(run.DailyDot.Owner.ActiveSelf);
        // No coins to buy a skin with and nothing owned but skin 0: no hint.
        Assert.False(run.SkinsDot.Owner.ActiveSelf);
        Assert.Same(run.WallMaterial, run.Game.wallMaterial);
        // The single child is the background of the selected skin; a second one would mean a
        // background was added without removing the previous one.
        Assert.Single(run.Background.Children);
    }

    [Fact]
    public void Clearing_a_maze_tips_the_next_one_up_over_one_second_with_its_balls_already_in_it()
    {
        using var setup = new FlowSetup(3);
        var run = setup.Start();
        var container = run.Mazes[0].levelContainer.Parent!;

        // The counter drops as soon as the balls are reported out, but the move to the next maze
        // waits until their 0.75 s flights have landed, six frames later.
        run.ExitBalls(15);
        Assert.Equal("BALLS LEFT: 0", run.BallsText.Value);
        Assert.False(run.Game.IsAnimating);
        run.Step(FlowRun.FlightFrames);

        Assert.True(run.Game.IsAnimating);
        Assert.Equal("BALLS LEFT: 15", run.BallsText.Value);
        Assert.Equal(15, run.Balls.Length);
        // The new balls belong to maze 1 while it is still tipping up, so they turn along with it.
        Assert.All(run.Balls, b => Assert.Same(run.Mazes[1].mainLevelObject, b.Owner.Parent));
        Assert.All(run.Balls, b => Assert.Equal(1, b.LevelObjIndex));
        Assert.Equal("CA-", run.Notches);
        Assert.Equal(1, run.Int("activeLevelTotalIndex"));
        Assert.Equal(1, run.Int("activeLevelObjIndex"));

        // Half-way: the container has risen half a spacing, the mazes are half tipped.
        run.Step(4);
        // Four frames are 0.5 s of the one-second transition, and half of the 15-unit spacing is
        // 7.5.
        Assert.Equal(7.5f, container.Transform.Position.Y, 3);
        // The leaving maze is at -45 degrees, which reads as 315 because the angles are reported
        // from 0 to 360; the arriving one has come from 90 down to 45.
        Assert.Equal(360f - 45f, run.Mazes[0].mainLevelObject.Transform.LocalEulerAngles.X, 2);
        Assert.Equal(45f, run.Mazes[1].mainLevelObject.Transform.LocalEulerAngles.X, 2);

        run.Step(4);
        Assert.False(run.Game.IsAnimating);
        Assert.Equal(15f, container.Transform.Position.Y, 3);
        Assert.Equal(Vector3.Zero, run.Mazes[1].mainLevelObject.Transform.LocalEulerAngles);
        // The direction is taken in world space, so a rotation left on a parent would show here
        // even though the local angles above are zero.
        var normal = run.Mazes[1].mainLevelObject.Transform.TransformDirection(Vector3.UnitZ);
        Assert.Equal(1f, normal.Z, 4);
        // The arriving maze is where the leaving one was.
        Assert.Equal(0f, run.Mazes[1].mainLevelObject.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_one_maze_level_goes_from_its_last_ball_straight_to_the_popup()
    {
        using var setup = new FlowSetup(1, 1);
        var run = setup.Start();
        // The first 14 flights land before the last ball leaves, so the popup can only be waiting
        // for that one ball.
        run.ExitBalls(14);
        run.Step(FlowRun.FlightFrames);
        Assert.False(run.PopupOpen);

        run.ExitBalls(1);
        // Five frames are 0.625 s, just short of the 0.75 s flight; the single step after that
        // lands the ball and opens the popup.
        run.Step(FlowRun.FlightFrames - 1);
        Assert.False(run.PopupOpen);
        run.Step();
        Assert.True(run.PopupOpen);
        Assert.False(run.Game.IsAnimating);
        Assert.False(run.Game.IsLevelActive);
        Assert.Equal("C", run.Notches);
        // The record already points at level 2 while the popup still reports level 1, so a save
        // written while the popup is open resumes at the next level.
        Assert.Equal(1, run.Int("activeLevelIndex"));
        Assert.Equal(1, run.Int("activeLevelTotalIndex"));
        Assert.Equal(0, run.Int("numSpheresOut"));
        Assert.Equal("LEVEL 1", run.Popup.levelNumberText!.Value);
        Assert.Equal("SCORE:  15", run.Popup.scoreText!.Value);
        // The reward varies within a range, and both ends are included; tests that claim it
        // therefore check a range and not one value.
        Assert.InRange(run.Popup.normalCoins, 15, 19);

        run.Popup.ClaimNormalCoins();
        run.Step();
        Assert.Equal("LEVEL 2", run.LevelText.Value);
        Assert.Equal("BALLS LEFT: 15", run.BallsText.Value);
        Assert.True(run.Game.IsLevelActive);
        Assert.Equal("A", run.Notches);
    }

    [Fact]
    public void Without_a_level_complete_popup_in_the_scene_play_goes_on_with_the_next_level()
    {
        using var setup = new FlowSetup(1, 1);
        // Has to be set before Start, since the run decides while building the scene whether to
        // register the popup.
        setup.WithoutLevelCompletePopup = true;
        var run = setup.Start();
        run.ClearMaze();
        Assert.Contains(setup.Log.Lines, l => l.Level == LogLevel.Error && l.Message == "[PopupController] Popup with id level_complete does not exist");
        Assert.Equal("LEVEL 2", run.LevelText.Value);
        Assert.True(run.Game.IsLevelActive);
        Assert.Equal(15, run.Balls.Length);
        // Coins are paid by the claim in the popup, so none are earned when it cannot open.
        Assert.Equal(0, run.Game.Coins);
    }

    [Fact]
    public void Restarting_in_the_middle_of_a_level_replays_it_from_its_first_maze_with_all_balls_and_keeps_the_score()
    {
        using var setup = new FlowSetup(3);
        // Leaving this block shuts the scene down, which writes the save read below. The setup
        // disposes the run again later, which does nothing the second time.
        using (var run = setup.Start())
        {
            run.ClearMaze();
            run.Step(FlowRun.TransitionFrames);
            run.ExitBalls(7);
            // 15 balls from the first maze and 7 from the second, at one point each in level 1.
            Assert.Equal("SCORE: 22", run.ScoreText.Value);
        }
        var saved = File.ReadAllText(setup.SavePath);
        // The trailing comma belongs to the match: without it, an index such as 12 would pass as
        // 1.
        Assert.Contains("\"activeLevelObjIndex\":1,", saved);
        Assert.Contains("\"numSpheresOut\":7,", saved);

        var again = setup.Start();
        Assert.Equal("LEVEL 1", again.LevelText.Value);
        Assert.Equal("SCORE: 22", again.ScoreText.Value);
        Assert.Equal("BALLS LEFT: 15", again.BallsText.Value);
        // The save holds maze 1 with 7 balls out, yet play resumes at maze 0 with all 15; only the
        // score of 22 is carried over.
        Assert.Equal(0, again.Int("activeLevelObjIndex"));
        Assert.All(again.Balls, b => Assert.Same(again.Mazes[0].mainLevelObject, b.Owner.Parent));
        Assert.Equal(0f, again.Mazes[0].levelContainer.Parent!.Transform.Position.Y);
        Assert.Equal("A--", again.Notches);
    }

    [Fact]
    public void After_the_last_level_the_list_starts_again_from_level_one_with_everything_else_carried_on()
    {
        using var setup = new FlowSetup(1, 2);
        setup.WriteGameRecord(("activeLevelIndex", "1"), ("score", "40"), ("coins", "12"), ("numLevelsLeftTillBallIncrease", "4"));
        var run = setup.Start();
        Assert.Equal("LEVEL 2", run.LevelText.Value);

        run.CompleteLevel();
        Assert.Equal("LEVEL 1", run.LevelText.Value);
        Assert.Equal(0, run.Int("activeLevelIndex"));
        // Two mazes of 15 balls make 30, each worth 2 points in level 2, so 40 becomes 100.
        Assert.Equal(40 + 30 * 2, run.Int("score"));
        Assert.Equal(3, run.Int("numLevelsLeftTillBallIncrease"));
        // The 12 saved coins plus one normal claim of 15 to 19; the level's second maze does not
        // enlarge the claim.
        Assert.InRange(run.Game.Coins, 12 + 15, 12 + 19);
    }

    [Fact]
    public void The_tenth_completed_level_of_a_new_game_raises_the_balls_from_15_to_30()
    {
        // Three levels are enough for ten completions because the list wraps; the countdown runs
        // on across the wrap.
        using var setup = new FlowSetup(1, 1, 1);
        var run = setup.Start();
        for (int level = 1; level <= 9; level++)
        {
            run.CompleteLevel();
            Assert.Equal(15, run.Int("numSpheresTotal"));
            Assert.False(run.Popup.ballIncreaseText!.Owner.ActiveSelf);
        }
        run.ClearMaze();
        Assert.True(run.PopupOpen);
        Assert.True(run.Popup.ballIncreaseText!.Owner.ActiveSelf);
        Assert.Equal("+15 BALLS!", run.Popup.ballIncreaseText.Value);
        // The saved count rises when the popup opens, while the HUD and the spawned balls follow
        // only after the claim starts the next level.
        Assert.Equal(30, run.Int("numSpheresTotal"));
        Assert.Equal(10, run.Int("numLevelsLeftTillBallIncrease"));
        run.Popup.ClaimNormalCoins();
        run.Step();
        Assert.Equal("BALLS LEFT: 30", run.BallsText.Value);
        Assert.Equal(30, run.Balls.Length);
    }

    /// <summary>
    /// Each completed level takes one off the countdown; when it runs out, up to 15 balls are added
    /// and it restarts at 10. With 145 balls only 5 fit under the cap of 150. A count of 4 merely
    /// drops to 3, and a negative saved countdown counts as run out.
    /// </summary>
    [Theory]
    // left before, balls before -> increase, balls after, left after
    [InlineData(1, 15, 15, 30, 10)]
    [InlineData(4, 15, 0, 15, 3)]
    [InlineData(1, 145, 5, 150, 10)]
    [InlineData(1, 150, 0, 150, 10)] // at the cap the countdown restarts with no change
    [InlineData(1, 160, 0, 150, 10)] // a saved count above the cap is brought down to it at start-up
    [InlineData(-5, 100000, 0, 150, 10)]
    public void The_ball_increase_follows_the_countdown_and_the_cap(int leftBefore, int ballsBefore, int increase, int ballsAfter, int leftAfter)
    {
        using var setup = new FlowSetup(1);
        setup.WriteGameRecord(("numLevelsLeftTillBallIncrease", leftBefore.ToString()), ("numSpheresTotal", ballsBefore.ToString()));
        var run = setup.Start();
        run.ClearMaze();

        Assert.True(run.PopupOpen);
        Assert.Equal(increase > 0, run.Popup.ballIncreaseText!.Owner.ActiveSelf);
        // The text is set even when the increase is 0 and the label is hidden, hence "+0 BALLS!"
        // in those cases.
        Assert.Equal("+" + increase + " BALLS!", run.Popup.ballIncreaseText.Value);
        Assert.Equal(ballsAfter, run.Int("numSpheresTotal"));
        Assert.Equal(leftAfter, run.Int("numLevelsLeftTillBallIncrease"));
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(7, true)]
    public void The_daily_challenge_button_shows_at_start_up_from_the_sixth_level_on(int savedIndex, bool shown)
    {
        // Eight levels keep the highest saved index, 7, inside the list, so it is not corrected.
        // Indices count from 0, which makes 5 the sixth level.
        using var setup = new FlowSetup(1, 1, 1, 1, 1, 1, 1, 1);
        setup.WriteGameRecord(("activeLevelIndex", savedIndex.ToString()));
        var run = setup.Start();
        Assert.Equal(shown, run.DailyButton.Owner.ActiveSelf);
        Assert.Equal(shown, run.Game.UnlockedDailyChallenge());
    }

    [Fact]
    public void The_daily_challenge_button_appears_on_entering_the_sixth_level_and_its_dot_goes_when_the_challenge_opens()
    {
        using var setup = new FlowSetup(1, 1, 1, 1, 1, 1, 1);
        setup.WriteGameRecord(("activeLevelIndex", "4"));
        var run = setup.Start();
        run.ClearMaze();
        // The popup is open: the button waits for the next level.
        Assert.False(run.DailyButton.Owner.ActiveSelf);
        run.Popup.ClaimNormalCoins();
        // No frame is stepped after the claim: the next level is entered within the call itself.
        Assert.True(run.DailyButton.Owner.ActiveSelf);
        Assert.Equal("LEVEL 6", run.LevelText.Value);

        Assert.True(run.DailyDot.Owner.ActiveSelf);
        run.Game.EnterDailyChallenge();
        Assert.False(run.DailyDot.Owner.ActiveSelf);
        Assert.False((bool)run.Record["hasDailyChallengeHint"]);
    }

    [Fact]
    public void A_level_file_that_does_not_parse_is_skipped_with_one_error_naming_it_and_the_save_survives()
    {
        using var setup = new FlowSetup(1, 2, 1);
        // The text is well-formed JSON that the level reader still rejects. It is only the second
        // maze of level 2, yet the whole level is skipped.
        setup.Levels[1][1] = "{\"levelType\":0,\"numInnerRings\":1,\"numStraightWalls\":4,\"removedCircleSections\":\"9_9\"}";
        setup.WriteGameRecord(("activeLevelIndex", "1"), ("coins", "77"), ("score", "5"));

        using (var run = setup.Start())
        {
            // Copied into a list so that it holds only the errors from start-up, before play adds
            // another.
            var errors = setup.Log.Lines.Where(l => l.Level == LogLevel.Error).ToList();
            var error = Assert.Single(errors);
            Assert.Contains(FlowSetup.FileName(1, 1), error.Message);
            Assert.Equal("LEVEL 3", run.LevelText.Value);
            Assert.Equal(2, run.Int("activeLevelIndex"));
            Assert.Equal(77, run.Game.Coins);
            Assert.Equal("SCORE: 5", run.ScoreText.Value);
            Assert.Equal(15, run.Balls.Length);

            // Reached again through play: skipped again, from the first level straight to the third.
            run.CompleteLevel();
            Assert.Equal("LEVEL 1", run.LevelText.Value);
            run.CompleteLevel();
            Assert.Equal("LEVEL 3", run.LevelText.Value);
            // One error at start-up and one when play reaches the level again: the failure is
            // reported on each attempt.
            Assert.Equal(2, setup.Log.Lines.Count(l => l.Level == LogLevel.Error));
        }
        Assert.Contains("\"activeLevelIndex\":2,", File.ReadAllText(setup.SavePath));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"levelType\":7}")]
    public void A_damaged_or_missing_level_file_is_skipped(string content)
    {
        // The second level stays readable so that the skip has somewhere to land.
        using var setup = new FlowSetup(1, 1);
        setup.Levels[0][0] = content;
        var run = setup.Start();
        Assert.Contains(setup.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(FlowSetup.FileName(0, 0)));
        Assert.Equal("LEVEL 2", run.LevelText.Value);
        Assert.True(run.Game.IsLevelActive);
    }

    [Fact]
    public void When_no_level_reads_the_game_says_so_and_waits_without_failing()
    {
        using var setup = new FlowSetup(1, 1);
        setup.Levels[0][0] = "";
        setup.Levels[1][0] = "[1]";
        var run = setup.Start();
        // The extra frames show that updates keep running without an exception when no level is in
        // play.
        run.Step(5);
        Assert.False(run.Game.IsLevelActive);
        Assert.Empty(run.Balls);
        Assert.Contains(setup.Log.Lines, l => l.Level == LogLevel.Error && l.Message == "No level of the level list can be read; nothing to play.");
    }

    [Fact]
    public void Saved_indices_beyond_the_level_and_skin_lists_are_brought_back_with_a_warning()
    {
        using var setup = new FlowSetup(1, 1, 1);
        setup.WriteGameRecord(("activeLevelIndex", "9"), ("skinIndex", "7"), ("unlockedSkinIndices", "[0,7]"), ("usedSkinIndices", "[0,7]"));
        var run = setup.Start();

        // Index 9 is brought to the last of the three levels; wrapping it round would have given
        // level 1. The skin index falls back to 0 instead.
        Assert.Equal("LEVEL 3", run.LevelText.Value);
        Assert.Equal(2, run.Int("activeLevelIndex"));
        Assert.Equal(0, run.Game.SkinIndex);
        Assert.Same(run.WallMaterial, run.Game.wallMaterial);
        Assert.Contains(setup.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("activeLevelIndex 9"));
        Assert.Contains(setup.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("skinIndex 7"));
        // A skin the list does not have is not owned: it would count towards the price and the dot.
        Assert.Equal(new[] { 0 }, run.Ints("unlockedSkinIndices"));
        Assert.Equal(new[] { 0 }, run.Ints("usedSkinIndices"));
    }

    [Fact]
    public void The_active_maze_record_is_refused_for_an_unknown_mode()
    {
        using var setup = new FlowSetup(1);
        var run = setup.Start();
        Assert.Same(run.Mazes[0].mainLevelObject, run.Game.ActiveMainLevelObject);
        // The field is private, so it is set by reflection under its name as a string; renaming it
        // makes GetField return null and this test fail. The cast is legal because an enum
        // variable can hold numbers that have no named member.
        typeof(GameManager).GetField("gameMode", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(run.Game, (GameManager.GameMode)5);
        var e = Assert.Throws<InvalidOperationException>(() => run.Game.ActiveMainLevelObject);
        Assert.Equal("Invalid gameMode!", e.Message);
    }
}
