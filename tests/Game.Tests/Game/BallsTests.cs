/*
 * Plays levels in a simulated game to check how balls are placed, coloured, scored, flown out and
 * reused. A FlowSetup takes everything that must be settled before play (levels, saved record,
 * ball size, skins); Start then turns it into the FlowRun that a test steps and reads. The frame
 * counts rest on a default frame of an eighth of a second, so changing that length breaks the
 * flight and label checks. Balls leave either by a direct call to OnSphereExitedLevel or by being
 * moved into an exit trigger and stepped.
 */
using System.Numerics;
using Corvane;
using Corvane.Quorbit;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.Game.Tests.Game;

public sealed class BallsTests
{
    /// <summary>A run whose first frame takes no game time, so the balls are still where they were placed.</summary>
    static FlowRun StartFrozen(FlowSetup setup)
    {
        setup.FreezeFirstFrame = true;
        return setup.Start();
    }

    [Fact]
    public void Fifteen_balls_of_size_0_3_fill_two_layers_of_a_three_by_three_grid_bottom_row_first()
    {
        using var setup = new FlowSetup(1);
        var run = StartFrozen(setup);

        var balls = run.Balls.OrderBy(b => b.Index).ToArray();
        Assert.Equal(Enumerable.Range(0, 15), balls.Select(b => b.Index));
        // The list is built in spawn order: column fastest, then row, then layer. The front layer
        // takes 3+3+2 = 8 balls and the other 3+3+1 = 7, so ball 7 is expected at (0, 0.3, 0.15)
        // and ball 8 starts the second layer at (-0.3, -0.3, -0.15).
        var expected = new List<Vector3>();
        foreach (var (z, rows) in new[] { (0.15f, new[] { 3, 3, 2 }), (-0.15f, new[] { 3, 3, 1 }) })
            for (int row = 0; row < rows.Length; row++)
                for (int col = 0; col < rows[row]; col++)
                    expected.Add(new Vector3(-0.3f + 0.3f * col, -0.3f + 0.3f * row, z));
        for (int i = 0; i < 15; i++)
        {
            var p = balls[i].Transform.LocalPosition;
            Assert.True(Vector3.Distance(expected[i], p) < 1e-5f, $"ball {i}: expected {expected[i]}, got {p}");
            Assert.Equal(Vector3.Zero, balls[i].Transform.LocalEulerAngles);
            Assert.Equal(0.3f, balls[i].Transform.LocalScale.Z);
            // A ball in play is moved by physics and can collide; a ball that has left has both of
            // these switched the other way.
            Assert.False(balls[i].GetComponent<Rigidbody>()!.IsKinematic);
            Assert.True(balls[i].GetComponent<SphereCollider>()!.Enabled);
        }
    }

    /// <summary>
    /// Material changes fall at ball indices 16, 30 and 45, which is why the second group has only
    /// 14 balls. The material index wraps round when the groups outnumber the materials: with two
    /// materials the third group is back at 0, and with three the fourth is.
    /// </summary>
    [Theory]
    // balls spawned, materials in play -> material index per ball, by runs of (count x index)
    [InlineData(45, 3, "16x0 14x1 15x2")]
    [InlineData(45, 2, "16x0 14x1 15x0")]
    [InlineData(60, 3, "16x0 14x1 15x2 15x0")]
    [InlineData(16, 1, "16x0")]
    public void Ball_materials_go_by_groups_of_the_ball_increase_after_a_first_group_one_ball_larger(int balls, int materials, string runs)
    {
        using var setup = new FlowSetup(1);
        // The ball count comes from the saved record, so it must be written before Start.
        setup.WriteGameRecord(("numSpheresTotal", balls.ToString()));
        setup.Configure = g => g.skinInfos[0].ballMaterials = g.skinInfos[0].ballMaterials.Take(materials).ToList();
        var run = StartFrozen(setup);

        // Balls are sorted by Index first, since the runs only mean something in spawn order. A
        // material outside the skin's list would show up as -1 in the result.
        var used = run.Balls.OrderBy(b => b.Index)
            .Select(b => run.BallMaterials.IndexOf(b.GetComponent<MeshRenderer>()!.Material!)).ToList();
        var grouped = new List<string>();
        // Run-length encoding: j moves to the first ball with another material and i jumps there.
        // The inner loop passes at least one ball, as used[i] equals itself, so the outer loop
        // ends.
        for (int i = 0; i < used.Count;)
        {
            int j = i;
            while (j < used.Count && used[j] == used[i]) j++;
            grouped.Add((j - i) + "x" + used[i]);
            i = j;
        }
        Assert.Equal(runs, string.Join(" ", grouped));
    }

    [Fact]
    public void A_ball_too_deep_for_the_plates_spawns_nothing_and_says_why()
    {
        using var setup = new FlowSetup(1);
        // Two balls of 0.35 exactly fill the plate depth, which makes it 0.7; 0.71 is just over.
        // The counter still reads 15 although no ball exists.
        setup.BallSize = 0.71f;
        var run = setup.Start();
        Assert.Empty(run.Balls);
        Assert.Equal("BALLS LEFT: 15", run.BallsText.Value);
        Assert.Contains(setup.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Ball size 0.71 does not fit"));
    }

    /// <summary>
    /// The boundary case: 2 x 0.35 equals the full depth, so rounding in the layer count must not
    /// drop the second layer. The layer centres then lie half a ball, 0.175, either side of the
    /// middle.
    /// </summary>
    [Fact]
    public void Balls_of_exactly_half_the_plate_depth_fill_two_layers()
    {
        using var setup = new FlowSetup(1);
        setup.BallSize = 0.35f;
        var run = StartFrozen(setup);
        Assert.Equal(15, run.Balls.Length);
        Assert.Equal(new[] { -0.175f, 0.175f }, run.Balls.Select(b => b.Transform.LocalPosition.Z).Distinct().Order());
    }

    [Fact]
    public void Each_ball_out_counts_scores_the_level_number_and_flies_straight_to_the_next_maze_down()
    {
        using var setup = new FlowSetup(1, 1, 1, 1, 1, 1, 1);
        // The saved level index counts from zero, so 6 is shown as level 7 and each ball is worth
        // 7 points: 100 becomes 107.
        setup.WriteGameRecord(("activeLevelIndex", "6"), ("score", "100"));
        var run = setup.Start();
        Assert.Equal("LEVEL 7", run.LevelText.Value);

        var ball = run.Balls[0];
        var start = ball.Transform.Position;
        run.Game.OnSphereExitedLevel(ball);

        Assert.Equal("SCORE: 107", run.ScoreText.Value);
        Assert.Equal("BALLS LEFT: 14", run.BallsText.Value);
        Assert.Equal(14, run.Balls.Length);
        Assert.DoesNotContain(ball, run.Balls);
        // The ball is cut loose from its parent and taken out of physics, so that only the flight
        // moves it.
        Assert.Null(ball.Owner.Parent);
        Assert.True(ball.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(ball.GetComponent<SphereCollider>()!.Enabled);

        var label = Assert.Single(ScoreLabels(run));
        Assert.Equal("+7", label.Value);

        // One maze spacing down is 15 units. The flight is linear and takes six frames: three
        // bring the ball exactly halfway, six to the target, and three more must not carry it
        // past.
        var target = new Vector3(0f, -15f, 0f);
        run.Step(3);
        Assert.True(Vector3.Distance(start + (target - start) * 0.5f, ball.Transform.Position) < 1e-4f);
        run.Step(3);
        Assert.Equal(target, ball.Transform.Position);
        run.Step(3);
        Assert.Equal(target, ball.Transform.Position);
        Assert.False(run.PopupOpen);

        // Every ball scores the level's number.
        run.ExitBalls(3);
        Assert.Equal("SCORE: 128", run.ScoreText.Value);
    }

    /// <summary>
    /// Only active labels count, so one that has gone back to the pool is left out.
    /// </summary>
    static List<Text> ScoreLabels(FlowRun run) =>
        run.ScoreTextContainer.Owner.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<Text>()!).ToList();

    [Fact]
    public void The_floating_text_rises_over_the_ball_for_a_second_and_goes_back_to_its_pool()
    {
        using var setup = new FlowSetup(1);
        var run = setup.Start();
        var ball = run.Balls[0];
        // Worked out before the ball leaves, because the ball starts to move then while the label
        // has to begin over the place it left from.
        var screen = Camera.Main!.WorldToScreenPoint(ball.Transform.Position);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(run.ScoreTextContainer, new Vector2(screen.X, screen.Y), Camera.Main, out var q);

        run.Game.OnSphereExitedLevel(ball);
        var label = Assert.Single(ScoreLabels(run));
        var rect = label.RectTransform;
        Assert.Equal(q, rect.AnchoredPosition);

        // The label climbs 100 units a second: four frames are half a second and 50 units, and
        // seven are 0.875 s and 87.5 units. Alpha holds at 1 up to 0.75 s, so at 0.875 s it is
        // halfway through the fade, at 0.5.
        run.Step(4);
        Assert.Equal(q.Y + 50f, rect.AnchoredPosition.Y, 2);
        Assert.Equal(1f, CanvasGroup.EffectiveAlpha(label.Owner));
        run.Step(2);
        Assert.Equal(1f, CanvasGroup.EffectiveAlpha(label.Owner));
        // In the last quarter second it fades, and at one second it is gone.
        run.Step(1);
        Assert.Equal(q.Y + 87.5f, rect.AnchoredPosition.Y, 2);
        Assert.Equal(0.5f, CanvasGroup.EffectiveAlpha(label.Owner), 2);
        run.Step(1);
        Assert.Empty(ScoreLabels(run));

        // The pooled label comes back whole for the next ball.
        run.Game.OnSphereExitedLevel(run.Balls[0]);
        var again = Assert.Single(ScoreLabels(run));
        // Being the same object, the label would still carry its faded alpha if reuse did not
        // reset it.
        Assert.Same(label, again);
        Assert.Equal(1f, CanvasGroup.EffectiveAlpha(again.Owner));
    }

    [Theory]
    [InlineData(6, false)]
    [InlineData(3, true)]
    public void Balls_lost_below_the_world_are_ended_only_when_at_most_five_are_left(int left, bool ended)
    {
        using var setup = new FlowSetup(1);
        var run = setup.Start();
        run.ExitBalls(15 - left);
        // Lets the balls that left properly finish their flights, so that what follows concerns
        // only those still in play.
        run.Step(FlowRun.FlightFrames);
        foreach (var ball in run.Balls)
        {
            ball.Transform.Position = new Vector3(0f, -150f, 0f);
            // Without gravity the balls stay at the height they were given, and one frame is
            // enough for the watchdog to judge them.
            ball.GetComponent<Rigidbody>()!.UseGravity = false;
        }
        run.Step();

        string line = $"Sphere fails to trigger collision, end manually. Active spheres: {left} Out: {left}";
        Assert.Equal(ended, setup.Log.Contains(LogLevel.Error, line));
        Assert.Equal(ended ? 0 : left, run.Balls.Length);
        Assert.Equal("BALLS LEFT: " + (ended ? 0 : left), run.BallsText.Value);
        run.Step(FlowRun.FlightFrames);
        Assert.Equal(ended, run.PopupOpen);
    }

    [Fact]
    public void The_watchdog_waits_while_any_ball_is_still_in_the_world()
    {
        using var setup = new FlowSetup(1);
        var run = setup.Start();
        // Three balls are left, few enough for the watchdog to act, so only their positions can
        // hold it back. One goes far up, one far down and the third stays in its maze.
        run.ExitBalls(12);
        var balls = run.Balls;
        balls[0].Transform.Position = new Vector3(0f, 150f, 0f);
        balls[1].Transform.Position = new Vector3(0f, -150f, 0f);
        foreach (var b in balls) b.GetComponent<Rigidbody>()!.UseGravity = false;
        run.Step(3);
        Assert.Equal(3, run.Balls.Length);
        Assert.DoesNotContain(setup.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Only_the_exit_triggers_of_its_own_maze_count_a_ball()
    {
        using var setup = new FlowSetup(2);
        var run = setup.Start();
        var ball = run.Balls[0];
        ball.GetComponent<Rigidbody>()!.UseGravity = false;

        // Into the left trigger of maze 1, one spacing down: not this ball's maze.
        ball.Transform.Position = new Vector3(-7.5f, -15f, 0f);
        // Exits are found by the triggers here, not by calling the handler, so frames must pass
        // after each move.
        run.Step(2);
        Assert.Equal("BALLS LEFT: 15", run.BallsText.Value);
        Assert.Contains(ball, run.Balls);

        // Into the left trigger of its own maze.
        ball.Transform.Position = new Vector3(-7.5f, 0f, 0f);
        run.Step(2);
        Assert.Equal("BALLS LEFT: 14", run.BallsText.Value);
        Assert.DoesNotContain(ball, run.Balls);
    }

    [Fact]
    public void A_ball_pooled_while_rolling_or_flying_comes_back_at_rest_and_grounded()
    {
        using var setup = new FlowSetup(1);
        var run = setup.Start();
        var flying = run.Balls[0];
        var rolling = run.Balls[1];
        // Sideways speed is the trace to look for: gravity adds none, so any left after reuse
        // would come from the ball's former life.
        rolling.GetComponent<Rigidbody>()!.Velocity = new Vector3(3f, 0f, 0f);
        run.Game.OnSphereExitedLevel(flying);
        run.Step();
        Assert.True(flying.IsAnimating);

        // The next level takes every ball back, mid-flight or not.
        run.Game.SwitchGameMode(GameManager.GameMode.Normal);
        run.Step();
        Assert.Equal(15, run.Balls.Length);
        Assert.All(run.Balls, b => Assert.False(b.IsAnimating));
        // One frame of falling, but none of the sideways speed the rolling ball had.
        Assert.All(run.Balls, b => Assert.True(MathF.Abs(b.GetComponent<Rigidbody>()!.Velocity.X) < 0.5f));
        // Waits out a full flight, so that a flight left over from the old level would have time
        // to show up as a lost ball or an open popup.
        run.Step(FlowRun.FlightFrames);
        Assert.Equal(15, run.Balls.Length);
        Assert.False(run.PopupOpen);
    }
}
