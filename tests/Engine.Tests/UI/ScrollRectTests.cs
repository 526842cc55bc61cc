/*
 * Scrolls a list in a headless scene through pointer and wheel input and reads the outcome from
 * the content's position, the velocity and the normalized position. Each test builds its own
 * fixture and list, then steps one frame before the first input. Content Y is 0 at the top of the
 * list and grows as it scrolls down, up to content height minus view height, while the normalized
 * position runs the other way, from 1 at the top to 0 at the end.
 */
using System.Numerics;
using Quorbit.Engine.UI;

namespace Quorbit.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A 600x800 scroll view at the canvas centre with rows of 150 units stacked in a fitted content.</summary>
    internal static (ScrollRect scroll, RectTransform content) MakeList(UiFixture ui, int rows, List<string>? log = null)
    {
        var view = UiFixture.Panel(ui.Root, "view", Vector2.Zero, new Vector2(600, 800));
        view.Owner.AddComponent<RectMask>();
        var scroll = view.Owner.AddComponent<ScrollRect>();
        var content = view.Owner.AddChild("content").AddComponent<RectTransform>();
        // Anchors and pivot on the view's top edge make AnchoredPosition.Y the scrolled distance.
        // The zero SizeDelta leaves the width equal to the view's.
        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var layout = content.Owner.AddComponent<VerticalLayoutGroup>();
        layout.ChildForceExpandHeight = false;
        // The fitter takes the height from the rows: 10 rows give 1500 and a range of 700, 40 rows
        // give 6000 and a range of 5200.
        content.Owner.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < rows; i++)
        {
            // Rows are buttons that fill the width, so a drag starts on a child and still has to
            // reach the scroll view.
            var row = UiFixture.Button(content, "row" + i, Vector2.Zero, new Vector2(600, 150), log);
            row.Owner.AddComponent<LayoutElement>().PreferredHeight = 150;
        }
        scroll.Content = content;
        return (scroll, content);
    }

    [Fact]
    public void AFlickGlidesOnAndSlowsDown()
    {
        var ui = new UiFixture();
        var (scroll, content) = MakeList(ui, 40);
        ui.Host.Step();
        ui.Drag(new Vector2(0, -300), new Vector2(0, 0), 5); // 60 units per frame upwards
        float atRelease = content.AnchoredPosition.Y;
        // 60 units per frame at 60 frames a second is 3600 units per second, so the bound leaves a
        // wide margin.
        Assert.True(scroll.Velocity.Y > 1000, $"velocity {scroll.Velocity}");

        var positions = new List<float>();
        for (int i = 0; i < 120; i++) { ui.Host.Step(); positions.Add(content.AnchoredPosition.Y); }
        Assert.True(positions[0] > atRelease);
        // Differences between neighbouring frames stand for speed: it must have dropped half a
        // second later, yet still be above zero.
        float firstStep = positions[1] - positions[0], laterStep = positions[30] - positions[29];
        Assert.True(firstStep > laterStep && laterStep > 0, $"steps {firstStep} then {laterStep}");
        ui.Host.Step(600);
        // Exactly zero after ten seconds, so the glide has to end and not just become very slow.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void PullingPastAnEdgeStretchesLessThanThePointerAndSpringsBack()
    {
        var ui = new UiFixture();
        var (scroll, content) = MakeList(ui, 10);
        ui.Host.Step();
        var changes = new List<Vector2>();
        scroll.OnValueChanged.AddListener(changes.Add);

        // Pull the top of the list 300 units down, hold there.
        ui.Host.Input.PointerPosition = ui.Pixel(new Vector2(0, 0));
        ui.Host.Input.PointerPressed = true;
        ui.Host.Step();
        for (int i = 1; i <= 10; i++)
        {
            ui.Host.Input.PointerPosition = ui.Pixel(new Vector2(0, -30 * i));
            ui.Host.Step();
        }
        float stretched = content.AnchoredPosition.Y;
        // A pull followed one to one would give -300, and no stretch at all would give 0.
        Assert.True(stretched < -50 && stretched > -300, $"stretched to {stretched}");
        ui.Host.Input.PointerPressed = false;
        ui.Host.Step(90);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
        Assert.NotEmpty(changes);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        // Clamped content never leaves its range.
        scroll.MovementType = MovementType.Clamped;
        ui.Drag(new Vector2(0, 0), new Vector2(0, -300));
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
        // The drag covers 700 units, the whole range. The frames after it let any remaining glide
        // run into the end, where it must stop at 700.
        ui.Drag(new Vector2(0, -300), new Vector2(0, 400), 4);
        ui.Host.Step(120);
        Assert.Equal(1500 - 800, content.AnchoredPosition.Y, 1);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void TheWheelAndTheNormalizedPositionMoveTheContent()
    {
        var ui = new UiFixture();
        var (scroll, content) = MakeList(ui, 10); // 1500 tall in an 800 view: 700 of scroll range
        scroll.ScrollSensitivity = 100;
        ui.Host.Step();
        ui.Host.Input.PointerPosition = ui.Pixel(Vector2.Zero);
        ui.Host.Input.Wheel = -2; // towards the user: further down the list
        ui.Host.Step();
        // Two notches at 100 units each; a negative wheel raises Y.
        Assert.Equal(200, content.AnchoredPosition.Y, 2);
        Assert.Equal(1 - 200f / 700, scroll.VerticalNormalizedPosition, 3);

        scroll.VerticalNormalizedPosition = 0;
        // Read without a step in between: setting the normalized position moves the content at
        // once, to (1 - value) * 700.
        Assert.Equal(700, content.AnchoredPosition.Y, 2);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(350, content.AnchoredPosition.Y, 2);

        // A wheel over something outside the view does nothing.
        ui.Host.Input.PointerPosition = ui.Pixel(new Vector2(0, 900));
        ui.Host.Input.Wheel = 3;
        ui.Host.Step();
        Assert.Equal(350, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void ADisabledScrollViewIgnoresDragsAndStopsGliding()
    {
        var ui = new UiFixture();
        var (scroll, content) = MakeList(ui, 40);
        ui.Host.Step();
        ui.Drag(new Vector2(0, -300), new Vector2(0, 0), 5);
        scroll.StopMovement();
        scroll.Enabled = false;
        float y = content.AnchoredPosition.Y;
        ui.Drag(new Vector2(0, -300), new Vector2(0, 0), 5);
        ui.Host.Step(10);
        // Compared without a tolerance: the gesture that moved the list before must now leave it
        // exactly in place.
        Assert.Equal(y, content.AnchoredPosition.Y);
    }
}
