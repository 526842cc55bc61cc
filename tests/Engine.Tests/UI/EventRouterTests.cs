/*
 * Checks how pointer input reaches UI elements: which target wins, when a press becomes a click or
 * a drag, and what game code is told about it. Tests build elements through UiFixture and either
 * use its Click and Drag helpers or set the host's pointer state and step one frame per change.
 * Buttons created with a log add their name when clicked, so the log shows which targets were hit
 * and in what order. Positions are canvas units around the centre, turned into pixels by ui.Pixel.
 */
using System.Numerics;
using Quorbit.Engine.UI;

namespace Quorbit.Engine.Tests.UI;

public class EventRouterTests
{
    [Fact]
    public void TheTopmostTargetTakesTheClick()
    {
        var ui = new UiFixture();
        var log = new List<string>();
        UiFixture.Button(ui.Root, "under", Vector2.Zero, new Vector2(300, 300), log);
        UiFixture.Button(ui.Root, "over", new Vector2(100, 0), new Vector2(300, 300), log);
        // A button on a lower canvas never wins over one on a higher canvas, whatever the tree order.
        var high = ui.Scene.CreateObject("high").AddComponent<Canvas>();
        var low = ui.Scene.CreateObject("low").AddComponent<Canvas>();
        // The canvas "low" was created later, so only the sort order can put "high" in front.
        high.SortOrder = 10;
        low.SortOrder = -1;
        UiFixture.Button(high.RectTransform, "high", new Vector2(0, 500), new Vector2(200, 200), log);
        UiFixture.Button(low.RectTransform, "low", new Vector2(0, 500), new Vector2(400, 400), log);
        ui.Host.Step();

        // "under" spans x -150 to 150 and "over" -50 to 250, so -100 meets only the first and 50
        // meets both.
        ui.Click(new Vector2(-100, 0));  // only "under" there
        ui.Click(new Vector2(50, 0));    // both: the later sibling is on top
        ui.Click(new Vector2(0, 500));   // "high" over "low"
        // "high" ends at x 100 and "low" at 200, so 170 lies on the lower canvas alone.
        ui.Click(new Vector2(170, 500)); // only "low" reaches there
        ui.Click(new Vector2(0, -700));  // nothing

        Assert.Equal(new[] { "under", "over", "high", "low" }, log);
    }

    [Fact]
    public void ClickHandlersRunInTheOrderTheyWereAdded()
    {
        var ui = new UiFixture();
        var log = new List<string>();
        var b = UiFixture.Button(ui.Root, "b", Vector2.Zero, new Vector2(200, 100));
        b.OnClick.AddListener(() => log.Add("first"));
        // A listener added during the call must not join that call, hence no "late" in the result.
        b.OnClick.AddListener(() => { log.Add("second"); b.OnClick.AddListener(() => log.Add("late")); });
        b.OnClick.AddListener(() => log.Add("third"));
        ui.Click(Vector2.Zero);
        Assert.Equal(new[] { "first", "second", "third" }, log);
    }

    [Fact]
    public void InertHiddenAndNonTargetElementsAreSkipped()
    {
        var ui = new UiFixture();
        var log = new List<string>();
        // Reaches 500 units each way and so lies behind all five click points; a "back" in the log
        // means the element in front let the press through.
        UiFixture.Button(ui.Root, "back", Vector2.Zero, new Vector2(1000, 1000), log);

        // A non-interactable button does nothing and also keeps the press from what lies below it.
        var disabled = UiFixture.Button(ui.Root, "disabled", new Vector2(-300, 300), new Vector2(200, 200), log);
        disabled.Interactable = false;
        // A button inside a group that forbids interaction is inert too.
        var grouped = UiFixture.Button(ui.Root, "grouped", new Vector2(300, 300), new Vector2(200, 200), log);
        grouped.Owner.AddComponent<CanvasGroup>().Interactable = false;
        // These let the press through to "back".
        var noTarget = UiFixture.Button(ui.Root, "no-target", new Vector2(-300, -300), new Vector2(200, 200), log);
        noTarget.GetComponent<Image>()!.RaycastTarget = false;
        var passing = UiFixture.Button(ui.Root, "passing", new Vector2(300, -300), new Vector2(200, 200), log);
        var fade = passing.Owner.AddComponent<CanvasGroup>();
        fade.Alpha = 0;
        fade.BlocksRaycasts = false;
        var inactive = UiFixture.Button(ui.Root, "inactive", new Vector2(0, 0), new Vector2(200, 200), log);
        inactive.Owner.SetActive(false);

        foreach (var p in new[] { new Vector2(-300, 300), new Vector2(300, 300), new Vector2(-300, -300), new Vector2(300, -300), Vector2.Zero })
            ui.Click(p);
        // Five clicks give three entries: "disabled" and "grouped" swallow theirs, the other three
        // points fall through.
        Assert.Equal(new[] { "back", "back", "back" }, log);

        // Switched back on, they click again.
        disabled.Interactable = true;
        ui.Click(new Vector2(-300, 300));
        Assert.Equal("disabled", log[^1]);
    }

    [Fact]
    public void AClickNeedsTheReleaseOverThePressedTarget()
    {
        var ui = new UiFixture();
        var log = new List<string>();
        UiFixture.Button(ui.Root, "a", new Vector2(-200, 0), new Vector2(200, 200), log);
        UiFixture.Button(ui.Root, "b", new Vector2(200, 0), new Vector2(200, 200), log);
        // Pressed on one button and released on another, which must click neither.
        ui.Drag(new Vector2(-200, 0), new Vector2(200, 0));
        Assert.Empty(log);
        // Wandering off and back before the release still clicks (no scroll view to drag).
        ui.Drag(new Vector2(-200, 0), new Vector2(-200, 300), 3);
        // "a" ends at y 100, so a release at y 300 is outside it.
        Assert.Empty(log);
        // The release is 20 units across and 10 up from the press, still over "a".
        ui.Drag(new Vector2(-200, 0), new Vector2(-180, 10), 3);
        Assert.Equal(new[] { "a" }, log);
    }

    [Fact]
    public void ADragOverAScrollViewScrollsAndClicksNothing()
    {
        var ui = new UiFixture();
        var log = new List<string>();
        var (scroll, content) = ScrollRectTests.MakeList(ui, 20, log);
        ui.Host.Step();

        // A small wobble stays a click.
        ui.Drag(new Vector2(0, 300), new Vector2(4, 306), 3);
        // The pointer moved about 7 units, too little to start a drag.
        Assert.Equal(new[] { "row0" }, log);

        // 200 units in ten steps is a clear drag, so the row under the press must not click and
        // the content has to move along.
        ui.Drag(new Vector2(0, 300), new Vector2(0, 500), 10);
        Assert.Equal(new[] { "row0" }, log);
        Assert.True(content.AnchoredPosition.Y > 150, $"content at {content.AnchoredPosition}");
        // The drag must not leave a button in its pressed state.
        Assert.False(ui.Scene.FindObjectOfType<Button>()!.IsPointerDown);
    }

    [Fact]
    public void MasksHideClippedPartsFromThePointer()
    {
        var ui = new UiFixture();
        var log = new List<string>();
        var window = UiFixture.Element(ui.Root, "window", Vector2.Zero, new Vector2(400, 400));
        window.Owner.AddComponent<RectMask>();
        // The button spans y 150 to 350 but the mask ends at 200, so only its lowest 50 units can
        // be hit.
        UiFixture.Button(window, "inside", new Vector2(0, 250), new Vector2(200, 200), log);
        UiFixture.Button(ui.Root, "behind", new Vector2(0, 400), new Vector2(1000, 200), log);
        // Swap the order so that the masked button is drawn over the wide one.
        window.Owner.SetAsLastSibling();
        ui.Click(new Vector2(0, 180)); // inside the mask: the masked button
        // y 320 is within the rectangle of "inside" but clipped away, so the press goes on to
        // "behind", which starts at y 300.
        ui.Click(new Vector2(0, 320)); // outside the mask: the button behind
        Assert.Equal(new[] { "inside", "behind" }, log);
    }

    [Fact]
    public void ThePointerOverUiIsReportedForGameInput()
    {
        var ui = new UiFixture();
        UiFixture.Panel(ui.Root, "panel", new Vector2(0, 500), new Vector2(400, 200));
        var seen = new List<(bool over, bool consumed)>();
        var probe = ui.Scene.CreateObject("probe").AddComponent<Probe>();
        probe.Seen = seen;

        ui.Host.Input.PointerPosition = ui.Pixel(new Vector2(0, 500));
        ui.Host.Input.PointerPressed = true;
        ui.Host.Step();
        // Being over the UI follows the pointer, while consumption follows the place where the
        // press began, so the two values now differ.
        ui.Host.Input.PointerPosition = ui.Pixel(new Vector2(0, -500)); // the press wanders off the UI
        ui.Host.Step();
        // The release frame still counts as consumed, so game code that acts on release does not
        // react to a press meant for the UI.
        ui.Host.Input.PointerPressed = false;
        ui.Host.Step();
        ui.Host.Input.PointerPressed = true; // a press on free space
        ui.Host.Step();

        Assert.Equal(new[] { (true, true), (false, true), (false, true), (false, false) }, seen);
    }

    /// <summary>
    /// Reads the router's static state during OnUpdate, so each entry is what a game component
    /// would see in that frame.
    /// </summary>
    sealed class Probe : Component
    {
        public List<(bool, bool)> Seen = new();
        protected override void OnUpdate() => Seen.Add((EventRouter.IsPointerOverUI, EventRouter.PointerConsumed));
    }

    [Fact]
    public void PressingAnInputFieldFocusesItAndPressingElsewhereBlursIt()
    {
        var ui = new UiFixture();
        var a = InputFieldTests.MakeField(ui, new Vector2(0, 200));
        var b = InputFieldTests.MakeField(ui, new Vector2(0, -200));
        var ended = new List<string>();
        a.OnEndEdit.AddListener(t => ended.Add("a:" + t));

        ui.Click(new Vector2(0, 200));
        Assert.True(a.IsFocused);
        // Pressing the other field moves the focus and ends the editing of the first, which
        // reports its text, empty here.
        ui.Click(new Vector2(0, -200));
        Assert.False(a.IsFocused);
        Assert.True(b.IsFocused);
        ui.Click(new Vector2(400, 700));
        Assert.False(b.IsFocused);
        // One entry only: the later press on free space must not end the first field again.
        Assert.Equal(new[] { "a:" }, ended);
    }

    [Fact]
    public void ButtonsTintTheirGraphicByState()
    {
        var ui = new UiFixture();
        var b = UiFixture.Button(ui.Root, "b", Vector2.Zero, new Vector2(200, 100));
        // Without a fade the tint reaches its final colour within the frame, so one step before
        // each check is enough.
        b.Colors = b.Colors with { FadeDuration = 0 };
        var img = b.GetComponent<Image>()!;
        // A colour other than white shows whether the tint is multiplied in or written over it.
        img.Color = new Color(0.5f, 1, 1, 1);
        ui.Host.Input.PointerPosition = ui.Pixel(new Vector2(500, 900));
        ui.Host.Step(2);
        Assert.Equal(b.Colors.Normal, img.Tint);

        ui.Host.Input.PointerPosition = ui.Pixel(Vector2.Zero);
        ui.Host.Step();
        Assert.Equal(b.Colors.Highlighted, img.Tint);
        ui.Host.Input.PointerPressed = true;
        ui.Host.Step();
        Assert.Equal(b.Colors.Pressed, img.Tint);
        // The drawn colour is the graphic's own colour times the tint, here 0.5 times the red of
        // the pressed colour.
        Assert.Equal(0.5f * b.Colors.Pressed.R, img.DrawColor.R, 5);
        ui.Host.Input.PointerPressed = false;
        // The pointer still rests on the button, so the disabled tint has to win over the
        // highlighted one.
        b.Interactable = false;
        ui.Host.Step();
        Assert.Equal(b.Colors.Disabled, img.Tint);
        Assert.Equal(new Color(0.5f, 1, 1, 1), img.Color);
    }

    [Fact]
    public void CameraCanvasesTakeClicksAndTheDragThresholdScalesWithTheCanvas()
    {
        var ui = new UiFixture(540, 960);
        var camObject = ui.Scene.CreateObject("camera");
        camObject.Transform.Position = new Vector3(0, 0, -20);
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 50;
        var canvas = ui.Scene.CreateObject("world ui").AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        // Places the camera canvas above the overlay, so the click at the shared position has to
        // log "far" and not "overlay".
        canvas.SortOrder = 5;
        var log = new List<string>();
        UiFixture.Button(canvas.RectTransform, "far", new Vector2(-300, 600), new Vector2(200, 200), log);
        UiFixture.Button(ui.Root, "overlay", new Vector2(-300, 600), new Vector2(200, 200), log);
        ui.Host.Step();

        // Canvas units map to the same pixels as on the overlay (both scaled by 0.5).
        ui.Click(new Vector2(-300, 600));
        // 120 units to the side is just past the half width of 100 for both buttons; a wrong scale
        // on the camera canvas would show up as an extra click.
        ui.Click(new Vector2(-300 + 120, 600));
        Assert.Equal(new[] { "far" }, log);

        // 10 reference units are 5 pixels here: a 4-pixel wobble still clicks, an 8-pixel one drags.
        var (scroll, content) = ScrollRectTests.MakeList(ui, 20, log);
        ui.Host.Step();
        ui.Host.Input.PointerPosition = ui.Pixel(new Vector2(0, 300));
        ui.Host.Input.PointerPressed = true;
        ui.Host.Step();
        // PointerPosition is in pixels: 4 pixels are 8 canvas units at this scale, below the
        // threshold of 10.
        ui.Host.Input.PointerPosition += new Vector2(0, 4);
        ui.Host.Step();
        ui.Host.Input.PointerPressed = false;
        ui.Host.Step();
        Assert.Equal("row0", log[^1]);
        ui.Host.Input.PointerPressed = true;
        ui.Host.Step();
        // 8 pixels are 16 canvas units, past the threshold.
        ui.Host.Input.PointerPosition += new Vector2(0, 8);
        ui.Host.Step();
        // Checked while the pointer is still down, before the release ends the drag.
        Assert.True(scroll.IsDragging);
        ui.Host.Input.PointerPressed = false;
        ui.Host.Step();
        // The entries are "far" and "row0"; the drag added none.
        Assert.Equal(2, log.Count);
    }
}
