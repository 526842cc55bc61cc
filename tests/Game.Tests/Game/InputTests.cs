/*
 * Runs the game frame by frame with scripted pointer, key and wheel input and checks how far the
 * maze turns. A test starts a FlowRun from a FlowSetup, feeds input through Frame or Drag, and
 * mostly reads the result from a TurnMeter. The meter takes its zero from the maze's angle when it
 * is built, so it is built after Start and then sampled once per frame. Positive totals are
 * counter-clockwise.
 */
using System.Numerics;
using Corvane.Quorbit;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.Game.Tests.Game;

public sealed class InputTests
{
    /// <summary>
    /// The pixel point that the drags circle. A partial sweep such as 90 to 180 degrees measures
    /// exactly 90 only if the game takes the pointer's angle about this same point.
    /// </summary>
    static readonly Vector2 Centre = new(270f, 480f);

    /// <summary>
    /// Degrees run counter-clockwise from the right with y upwards: Around(0) is (470, 480) and
    /// Around(90) is (270, 680).
    /// </summary>
    static Vector2 Around(float degrees, float radius = 200f)
    {
        float r = degrees * MathF.PI / 180f;
        return Centre + radius * new Vector2(MathF.Cos(r), MathF.Sin(r));
    }

    /// <summary>Follows a maze's turn about z frame by frame, unwrapped, in degrees (positive counter-clockwise).</summary>
    sealed class TurnMeter
    {
        /// <summary>
        /// A delegate, so the maze object is looked up again at each reading.
        /// </summary>
        readonly Func<SceneObject> maze;
        float last;
        public TurnMeter(Func<SceneObject> maze) { this.maze = maze; last = Angle(); }
        public float Total { get; private set; }
        float Angle() => maze().Transform.LocalEulerAngles.Z;
        public void Sample()
        {
            float now = Angle();
            // Euler angles wrap, so the step is folded into (-180, 180]: from 350 to 10 the raw
            // difference is -340, which becomes +20. This holds only while the maze turns less
            // than half a circle between two samples.
            float d = now - last;
            while (d > 180f) d -= 360f;
            while (d <= -180f) d += 360f;
            Total += d;
            last = now;
        }
    }

    /// <summary>
    /// Input is set before the step and the angle read after it, so each sample holds the effect of
    /// its own frame. A null pointer means released, and the position then stays where it last was.
    /// </summary>
    static void Frame(FlowRun run, TurnMeter meter, Vector2? pointer)
    {
        run.Host.Input.PointerPressed = pointer.HasValue;
        if (pointer.HasValue) run.Host.Input.PointerPosition = pointer.Value;
        run.Step();
        meter.Sample();
    }

    /// <summary>
    /// Runs steps + 1 pressed frames, both ends included, and then one released frame that ends the
    /// drag. The value of steps must be at least 1, because 0 would divide zero by zero and give a
    /// NaN position.
    /// </summary>
    static void Drag(FlowRun run, TurnMeter meter, float fromDegrees, float toDegrees, int steps)
    {
        for (int i = 0; i <= steps; i++) Frame(run, meter, Around(fromDegrees + (toDegrees - fromDegrees) * i / steps));
        Frame(run, meter, null);
    }

    [Fact]
    public void A_press_and_release_in_one_spot_turns_nothing()
    {
        using var setup = new FlowSetup(1);
        var run = setup.Start();
        var meter = new TurnMeter(() => run.Mazes[0].mainLevelObject);
        Frame(run, meter, Around(30f));
        Frame(run, meter, Around(30f));
        Frame(run, meter, null);
        Assert.Equal(0f, meter.Total);
        // The meter sees only the z angle; comparing the whole rotation also rules out a tilt
        // about x or y.
        Assert.Equal(Quaternion.Identity, run.Mazes[0].mainLevelObject.Transform.LocalRotation);
    }

    [Theory]
    [InlineData(1f, 0f, 360f, 360f)]
    [InlineData(1f, 360f, 0f, -360f)]
    [InlineData(0.5f, 0f, 360f, 180f)]
    [InlineData(2f, 90f, 450f, 720f)]
    public void One_drag_around_the_centre_turns_the_maze_by_the_pointers_angle_times_the_multiplier(float multiplier, float from, float to, float expected)
    {
        using var setup = new FlowSetup(1);
        setup.Configure = g => g.rotationMultiplier = multiplier;
        var run = setup.Start();
        var meter = new TurnMeter(() => run.Mazes[0].mainLevelObject);
        // Each step moves the pointer 10 degrees, so even a multiplier of 2 turns the maze 20
        // degrees a frame, far below the meter's limit of 180.
        Drag(run, meter, from, to, 36);
        Assert.Equal(expected, meter.Total, 1);
        // The turn is about the maze's own view axis: it still faces the viewer.
        Assert.Equal(1f, run.Mazes[0].mainLevelObject.Transform.TransformDirection(Vector3.UnitZ).Z, 4);
    }

    [Fact]
    public void A_press_that_starts_on_a_button_does_not_turn_the_maze()
    {
        using var setup = new FlowSetup(1);
        var run = setup.Start();
        var button = new SceneObject("settings-button");
        var rect = button.AddComponent<RectTransform>();
        // At half a pixel per unit this is 100 pixels square, reaching 50 pixels to each side of
        // (470, 480).
        rect.SizeDelta = new Vector2(200f, 200f);
        // 0.5 pixels per canvas unit: the button covers the pixels around Around(0).
        rect.AnchoredPosition = (Around(0f) - Centre) * 2f;
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        button.SetParent(run.Canvas, false);
        run.Step();

        var meter = new TurnMeter(() => run.Mazes[0].mainLevelObject);
        // The press lands on the button, but by 20 degrees the pointer is about 68 pixels above
        // its middle and has left it. The total must still be zero, so where the press began
        // decides for the whole drag.
        Drag(run, meter, 0f, 180f, 18);
        Assert.Equal(0f, meter.Total);

        // This press starts at (270, 680), clear of the button, and shows that the ignored drag
        // does not block the next one.
        Drag(run, meter, 90f, 180f, 9);
        Assert.Equal(90f, meter.Total, 1);
    }

    [Theory]
    [InlineData(Key.Left, 180f)]
    [InlineData(Key.A, 180f)]
    [InlineData(Key.Right, -180f)]
    [InlineData(Key.D, -180f)]
    public void Held_turn_keys_turn_the_maze_at_a_steady_speed(Key key, float expectedPerSecond)
    {
        using var setup = new FlowSetup(1);
        var run = setup.Start();
        var meter = new TurnMeter(() => run.Mazes[0].mainLevelObject);
        run.Host.Input.KeysHeld.Add(key);
        // Four frames count as half a second, so at 180 degrees per second each frame adds 22.5
        // and the total is 90.
        for (int i = 0; i < 4; i++) Frame(run, meter, null);
        Assert.Equal(expectedPerSecond * 0.5f, meter.Total, 2);
        for (int i = 0; i < 4; i++) Frame(run, meter, null);
        Assert.Equal(expectedPerSecond, meter.Total, 2);
        run.Host.Input.KeysHeld.Remove(key);
        // One frame without the key must add nothing: the turn stops at once, with no run-out.
        Frame(run, meter, null);
        Assert.Equal(expectedPerSecond, meter.Total, 2);
    }

    [Fact]
    public void Opposite_turn_keys_cancel_out()
    {
        using var setup = new FlowSetup(1);
        var run = setup.Start();
        var meter = new TurnMeter(() => run.Mazes[0].mainLevelObject);
        // One key from each pair, so that the arrow and the letter keys are shown to feed the same
        // sum.
        run.Host.Input.KeysHeld.UnionWith(new[] { Key.Left, Key.D });
        for (int i = 0; i < 4; i++) Frame(run, meter, null);
        Assert.Equal(0f, meter.Total);
    }

    /// <summary>
    /// A notch is worth 15 degrees before the multiplier: -2 notches give -30, and one notch at
    /// multiplier 2 gives 30.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 15f)]
    [InlineData(-2f, 1f, -30f)]
    [InlineData(1f, 2f, 30f)]
    public void Each_wheel_notch_turns_the_maze_one_step_times_the_multiplier(float notches, float multiplier, float expected)
    {
        using var setup = new FlowSetup(1);
        setup.Configure = g => g.rotationMultiplier = multiplier;
        var run = setup.Start();
        var meter = new TurnMeter(() => run.Mazes[0].mainLevelObject);
        run.Host.Input.PointerPosition = Around(45f);
        run.Host.Input.Wheel = notches;
        Frame(run, meter, null);
        // The host takes the wheel movement back after each frame: one step only.
        Frame(run, meter, null);
        Assert.Equal(expected, meter.Total, 3);
    }

    public static IEnumerable<object[]> GatesAndInputs()
    {
        foreach (var gate in new[] { "transition", "popup" })
            foreach (var input in new[] { "drag", "key", "wheel" })
                yield return new object[] { gate, input };
    }

    [Theory]
    [MemberData(nameof(GatesAndInputs))]
    public void Nothing_turns_a_maze_during_a_transition_or_while_a_popup_is_open(string gate, string input)
    {
        // Clearing the first of two mazes starts a transition, while clearing the only maze ends
        // the level and opens the popup. The assertion below makes sure the intended gate is
        // really closed before any input is sent.
        using var setup = new FlowSetup(gate == "transition" ? 2 : 1);
        var run = setup.Start();
        run.ClearMaze();
        Assert.True(gate == "transition" ? run.Game.IsAnimating : run.PopupOpen);
        // In a transition the arriving maze is watched; behind the popup it is the one just
        // cleared.
        int maze = gate == "transition" ? 1 : 0;
        var before = run.Mazes[maze].mainLevelObject.Transform.LocalEulerAngles.Z;

        for (int i = 0; i < 6; i++)
        {
            run.Host.Input.PointerPressed = input == "drag";
            run.Host.Input.PointerPosition = Around(20f * i);
            if (input == "key") run.Host.Input.KeysHeld.Add(Key.Left);
            // Set anew in each frame because the host takes the wheel movement back after every
            // step.
            if (input == "wheel") run.Host.Input.Wheel = 1f;
            run.Step();
        }
        Assert.Equal(before, run.Mazes[maze].mainLevelObject.Transform.LocalEulerAngles.Z);
    }

    [Fact]
    public void A_drag_held_through_a_transition_goes_on_from_where_the_pointer_is_without_a_jump()
    {
        using var setup = new FlowSetup(2);
        var run = setup.Start();
        var first = new TurnMeter(() => run.Mazes[0].mainLevelObject);
        Frame(run, first, Around(0f));
        Frame(run, first, Around(0f));
        run.ExitBalls(15);
        // The flight frames go through Frame with the pointer still down, so the drag is never
        // released before the transition begins.
        for (int i = 0; i < FlowRun.FlightFrames; i++) Frame(run, first, Around(0f));
        Assert.True(run.Game.IsAnimating);

        var second = new TurnMeter(() => run.Mazes[1].mainLevelObject);
        // The pointer travels from 0 to 90 degrees while the transition runs, ending exactly on 90
        // in the last frame.
        for (int i = 0; i < FlowRun.TransitionFrames; i++) Frame(run, second, Around(90f * (i + 1) / FlowRun.TransitionFrames));
        Assert.False(run.Game.IsAnimating);
        Assert.Equal(0f, second.Total);

        // If the drag still counted from the old pointer angle, this frame would turn the maze by
        // 90 degrees at once.
        Frame(run, second, Around(90f));
        Assert.Equal(0f, second.Total, 3);
        Frame(run, second, Around(100f));
        Assert.Equal(10f, second.Total, 2);
    }
}
