/*
 * Checks the toggle and the button pulse in a UiFixture, using simulated clicks and stepped
 * frames. Both tests compare the visible result, the check graphic or the local scale, with the
 * state of the control.
 */
using System.Numerics;
using Quorbit.Engine.UI;

namespace Quorbit.Engine.Tests.UI;

public class ControlTests
{
    [Fact]
    public void AToggleFlipsOnClickShowsItsGraphicAndReportsChanges()
    {
        var ui = new UiFixture();
        var box = UiFixture.Panel(ui.Root, "toggle", Vector2.Zero, new Vector2(100, 100));
        var toggle = box.Owner.AddComponent<Toggle>();
        var check = UiFixture.Panel(box.RectTransform, "check", Vector2.Zero, new Vector2(60, 60));
        // The check lies over the middle of the box, where the clicks land, so it must not be a
        // target itself.
        check.RaycastTarget = false;
        toggle.Graphic = check;
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        Assert.False(check.Enabled);

        ui.Click(Vector2.Zero);
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        ui.Click(Vector2.Zero);
        // Changes the state and the graphic but calls no listener, so this switch is missing from
        // the list at the end.
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(check.Enabled);
        toggle.IsOn = true; // no change, no call
        toggle.Interactable = false;
        ui.Click(Vector2.Zero);
        Assert.True(toggle.IsOn);
        Assert.Equal(new[] { true, false }, seen);
    }

    [Fact]
    public void APulseSwellsAroundTheRestingScaleAndPutsItBackWhenSwitchedOff()
    {
        var ui = new UiFixture();
        var b = UiFixture.Button(ui.Root, "b", Vector2.Zero, new Vector2(200, 100));
        b.Transform.LocalScale = new Vector3(2, 2, 1);
        var pulse = b.Owner.AddComponent<ButtonPulse>();
        pulse.Amplitude = 0.1f;
        pulse.Period = 1f;
        var xs = new List<float>();
        for (int i = 0; i < 60; i++) { ui.Host.Step(); xs.Add(b.Transform.LocalScale.X); }
        Assert.InRange(xs.Min(), 2f, 2.01f);
        Assert.InRange(xs.Max(), 2.19f, 2.2f); // half way through the period
        // The 30th of 60 samples is the peak, 2 × 1.1 = 2.2.
        Assert.Equal(xs[29], xs.Max());

        pulse.IsOn = false;
        // Checked before another step: switching off restores the scale at once.
        Assert.Equal(new Vector3(2, 2, 1), b.Transform.LocalScale);
        ui.Host.Step(10);
        Assert.Equal(new Vector3(2, 2, 1), b.Transform.LocalScale);
        pulse.IsOn = true;
        ui.Host.Step(15);
        Assert.True(b.Transform.LocalScale.X > 2.05f);
    }
}
