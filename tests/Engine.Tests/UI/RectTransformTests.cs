/*
 * Checks how anchors, pivot, offsets and size deltas become rectangles and world positions, and
 * how screen points map back into them. The tests place elements under the fixture's canvas or
 * under a canvas attached to a camera, change something, and compare with positions worked out by
 * hand. In the default window the canvas centre lies at world point (540, 960); the tests with a
 * 540 x 960 window run at half scale with the centre at (270, 480). Some results are read at once,
 * others after a host step, and that difference is part of what is tested.
 */
using System.Numerics;
using Quorbit.Engine.UI;

namespace Quorbit.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// The size is the anchor span plus `sizeDelta`. `offsetMin` is the anchored position minus
    /// pivot x `sizeDelta`, and `offsetMax` is the anchored position plus (1 - pivot) x
    /// `sizeDelta`. In the sixth row the anchors span the whole 400 x 200 parent, so the size is
    /// 400 - 20 by 200 - 40 = 380 x 160; the offsets are 5 + 10 = 15 and 0 + 20 = 20 for the
    /// minimum, 5 - 10 = -5 and 0 - 20 = -20 for the maximum.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2, Vector2, Vector2> Cases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> local rect, local position, offsetMin, offsetMax (parent 400x200, pivot centre)
        { new(0.5f), new(0.5f), new(0.5f), new(0, 0), new(100, 50), new Rect(-50, -25, 100, 50), new(0, 0), new(-50, -25), new(50, 25) },
        { new(0.5f), new(0.5f), new(0, 0), new(10, 20), new(100, 50), new Rect(0, 0, 100, 50), new(10, 20), new(10, 20), new(110, 70) },
        { new(0, 1), new(0, 1), new(0, 1), new(15, -5), new(80, 40), new Rect(0, -40, 80, 40), new(-185, 95), new(15, -45), new(95, -5) },
        { new(1, 0), new(1, 0), new(1, 0), new(0, 0), new(60, 30), new Rect(-60, 0, 60, 30), new(200, -100), new(-60, 0), new(0, 30) },
        { new(0, 0), new(1, 1), new(0.5f), new(0, 0), new(0, 0), new Rect(-200, -100, 400, 200), new(0, 0), new(0, 0), new(0, 0) },
        { new(0, 0), new(1, 1), new(0.5f), new(5, 0), new(-20, -40), new Rect(-190, -80, 380, 160), new(5, 0), new(15, 20), new(-5, -20) },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -10), new(-40, 100), new Rect(-180, -100, 360, 100), new(0, 90), new(20, -110), new(-20, -10) },
        { new(0.25f, 0), new(0.75f, 1), new(0, 0.5f), new(0, 0), new(0, -20), new Rect(0, -90, 200, 180), new(-100, 0), new(0, 10), new(0, -10) },
    };

    [Theory, MemberData(nameof(Cases))]
    public void AnchorsPivotAndSizePlaceTheElementInItsParent(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchored, Vector2 sizeDelta,
        Rect rect, Vector2 localPosition, Vector2 offsetMin, Vector2 offsetMax)
    {
        var ui = new UiFixture();
        var parent = UiFixture.Element(ui.Root, "parent", Vector2.Zero, new Vector2(400, 200));
        var child = parent.Owner.AddChild("child").AddComponent<RectTransform>();
        child.SetAnchors(anchorMin, anchorMax);
        child.Pivot = pivot;
        child.SizeDelta = sizeDelta;
        child.AnchoredPosition = anchored;

        Assert.Equal(rect, child.Rect);
        Assert.Equal(localPosition, new Vector2(child.Transform.LocalPosition.X, child.Transform.LocalPosition.Y));
        Assert.Equal(offsetMin, child.OffsetMin);
        Assert.Equal(offsetMax, child.OffsetMax);

        // Writing the offsets back gives the same element.
        var twin = parent.Owner.AddChild("twin").AddComponent<RectTransform>();
        // Anchors and pivot come before the offsets, because the offsets are measured from the
        // anchors and the pivot decides how they translate into a position. The comparison allows
        // for rounding, as size and position are recomputed here.
        twin.SetAnchors(anchorMin, anchorMax);
        twin.Pivot = pivot;
        twin.OffsetMin = offsetMin;
        twin.OffsetMax = offsetMax;
        AssertNear(sizeDelta, twin.SizeDelta);
        AssertNear(anchored, twin.AnchoredPosition);
    }

    [Fact]
    public void WorldCornersFollowTheCanvasScaleRotationAndScale()
    {
        var ui = new UiFixture(540, 960); // scale factor 0.5
        var el = UiFixture.Element(ui.Root, "el", new Vector2(100, 200), new Vector2(200, 100));
        // The corners are filled in as bottom-left, top-left, top-right, bottom-right, in window
        // pixels with y pointing up. An element at (100, 200) is thus 50 and 100 pixels from the
        // canvas centre.
        var c = new Vector3[4];
        el.GetWorldCorners(c);
        // Centre at window pixel (270 + 50, 480 + 100); half size 50 x 25 pixels.
        Assert.Equal(new Vector3(270, 555, 0), c[0]);
        Assert.Equal(new Vector3(270, 605, 0), c[1]);
        Assert.Equal(new Vector3(370, 605, 0), c[2]);
        Assert.Equal(new Vector3(370, 555, 0), c[3]);

        // The doubled width makes the half size 100 x 25 pixels around the centre (320, 580). A
        // quarter turn takes (x, y) to (-y, x), so the bottom-left offset (-100, -25) becomes (25,
        // -100), which is the point (345, 480).
        el.Transform.LocalScale = new Vector3(2, 1, 1);
        el.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        el.GetWorldCorners(c);
        // Turned a quarter counter-clockwise: the bottom-left corner goes to the bottom-right.
        AssertNear(new Vector3(345, 480, 0), c[0]);
        AssertNear(new Vector3(295, 480, 0), c[1]);
        AssertNear(new Vector3(295, 680, 0), c[2]);
        AssertNear(new Vector3(345, 680, 0), c[3]);
    }

    [Fact]
    public void StretchedChildrenFollowTheirParentsSize()
    {
        var ui = new UiFixture();
        var parent = UiFixture.Element(ui.Root, "parent", Vector2.Zero, new Vector2(400, 200));
        var bar = parent.Owner.AddChild("bar").AddComponent<RectTransform>();
        bar.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        bar.Pivot = new Vector2(0.5f, 1);
        bar.SizeDelta = new Vector2(-20, 30);
        var corner = parent.Owner.AddChild("corner").AddComponent<RectTransform>();
        corner.SetAnchors(Vector2.One, Vector2.One);
        corner.SizeDelta = new Vector2(10, 10);

        // No frame is stepped after this, so the children must give their new values as soon as
        // they are read. The bar keeps its margin of 20 in total, 600 - 20 = 580, and its pivot
        // stays on the top edge at 300 / 2 = 150. The corner element moves with its anchor to
        // (300, 150) while its anchored position remains zero.
        parent.SizeDelta = new Vector2(600, 300);

        Assert.Equal(new Rect(-290, -30, 580, 30), bar.Rect);
        Assert.Equal(new Vector3(0, 150, 0), bar.Transform.LocalPosition);
        Assert.Equal(new Vector3(300, 150, 0), corner.Transform.LocalPosition);
        Assert.Equal(Vector2.Zero, corner.AnchoredPosition);
    }

    [Fact]
    public void PositionsWrittenToTheTransformAreTakenBackIntoTheAnchoredPosition()
    {
        var ui = new UiFixture();
        var a = UiFixture.Element(ui.Root, "a", new Vector2(-200, 0), new Vector2(300, 300));
        var b = UiFixture.Element(ui.Root, "b", new Vector2(200, 100), new Vector2(300, 300));
        var item = UiFixture.Element(a, "item", new Vector2(10, 20), new Vector2(50, 50));

        // The parent's centre is at 540 - 200 = 340, so x becomes 590 - 340 = 250; y is 1020 - 960
        // = 60.
        item.Transform.Position = new Vector3(540 + 50, 960 + 60, 0);
        Assert.Equal(new Vector2(250, 60), item.AnchoredPosition);

        // Re-parenting keeps the world position; the anchored position becomes relative to the new parent.
        item.Owner.SetParent(b.Owner, keepWorld: true);
        // The new parent is centred on (740, 1060), which gives 590 - 740 = -150 and 1020 - 1060 =
        // -40.
        Assert.Equal(new Vector2(-150, -40), item.AnchoredPosition);
        Assert.Equal(new Vector3(590, 1020, 0), item.Transform.Position);

        // Without keeping the world placement the anchored position stays and the element moves.
        item.Owner.SetParent(a.Owner, keepWorld: false);
        Assert.Equal(new Vector2(-150, -40), item.AnchoredPosition);
        Assert.Equal(new Vector3(540 - 200 - 150, 960 - 40, 0), item.Transform.Position);
    }

    [Fact]
    public void ScreenPointsMapIntoRectanglesWithAndWithoutACamera()
    {
        var ui = new UiFixture(540, 960);
        var el = UiFixture.Element(ui.Root, "el", new Vector2(100, 0), new Vector2(200, 100));
        // The element is centred on pixel (320, 480) and reaches 50 pixels sideways and 25 up and
        // down. A point 10 pixels above the centre is 20 canvas units up at half scale. The checks
        // below fall either side of the right edge at 370.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(el, new Vector2(320, 490), null, out var local));
        AssertNear(new Vector2(0, 20), local);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(el, new Vector2(360, 500)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(el, new Vector2(380, 500)));

        // A camera canvas fills an orthographic camera's view; the same pixels land on the same canvas points.
        var camObject = ui.Scene.CreateObject("camera");
        camObject.Transform.Position = new Vector3(3, -2, -10);
        var cam = camObject.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 8;
        var canvas2 = ui.Scene.CreateObject("camera canvas").AddComponent<Canvas>();
        canvas2.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas2.WorldCamera = cam;
        canvas2.PlaneDistance = 5;
        // The step lets the canvas take its place in front of the camera before elements on it are
        // measured. With the camera at z = -10 and a plane distance of 5 it lies at z = -5.
        ui.Host.Step();
        var el2 = UiFixture.Element(canvas2.RectTransform, "el2", new Vector2(100, 0), new Vector2(200, 100));
        var corners = new Vector3[4];
        el2.GetWorldCorners(corners);
        AssertNear(-5f, corners[0].Z);
        AssertNear(new Vector2(320 - 50, 480 - 25), RectTransformUtility.WorldToScreenPoint(cam, corners[0]), 0.01f);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(el2, new Vector2(320, 490), cam, out var local2));
        AssertNear(new Vector2(0, 20), local2, 0.01f);
        // A camera passed for an overlay canvas is not used.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(el, new Vector2(320, 490), cam, out var local3));
        AssertNear(new Vector2(0, 20), local3);
    }

    /// <summary>
    /// Whatever is changed, the same canvas point must show at the same window pixel. "nothing"
    /// matches no case in the switch and is the baseline. Moving the canvas by hand must be undone
    /// by the next frame, and the uneven scale of the holder must not show in the result. The step
    /// after the switch gives the canvas the chance to follow.
    /// </summary>
    [Theory]
    [InlineData("nothing")]
    [InlineData("camera moved")]
    [InlineData("camera turned")]
    [InlineData("field of view")]
    [InlineData("orthographic")]
    [InlineData("plane distance")]
    [InlineData("canvas moved by hand")]
    [InlineData("holder scaled")]
    public void ACameraCanvasStaysInFrontOfItsCameraWhateverMoves(string change)
    {
        var ui = new UiFixture(540, 960);
        var camObject = ui.Scene.CreateObject("camera");
        camObject.Transform.Position = new Vector3(3, -2, -10);
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 40;
        var holder = ui.Scene.CreateObject("holder");
        var canvas = holder.AddChild("camera canvas").AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 5;
        ui.Host.Step();
        var el = UiFixture.Element(canvas.RectTransform, "el", new Vector2(100, 0), new Vector2(200, 100));
        ui.Host.Step();
        switch (change)
        {
            case "camera moved": camObject.Transform.Position += new Vector3(-4, 1, 2); break;
            case "camera turned": camObject.Transform.Rotate(Vector3.UnitY, 25); break;
            case "field of view": cam.FieldOfView = 70; break;
            case "orthographic": cam.Orthographic = true; cam.OrthographicSize = 6; break;
            case "plane distance": canvas.PlaneDistance = 12; break;
            case "canvas moved by hand": canvas.Transform.Position += new Vector3(7, 7, 7); break;
            case "holder scaled": holder.Transform.LocalScale = new Vector3(2, 3, 1); break;
        }
        ui.Host.Step();
        var corners = new Vector3[4];
        el.GetWorldCorners(corners);
        // Two opposite corners are checked, so a wrong size is caught as well as a wrong position:
        // the element covers pixels 270 to 370 across and 455 to 505 up.
        AssertNear(new Vector2(320 - 50, 480 - 25), RectTransformUtility.WorldToScreenPoint(cam, corners[0]), 0.05f);
        AssertNear(new Vector2(320 + 50, 480 + 25), RectTransformUtility.WorldToScreenPoint(cam, corners[2]), 0.05f);
    }

    /// <summary>
    /// The expected points follow from the canvas centre. Resizing the grandparent to 600 x 300
    /// gives 540 + 300 and 960 + 150. The other parent is centred on (240, 960) and has its corner
    /// 50 further each way, (290, 1010). In the halved window the corner is 270 + 100 and 480 + 50.
    /// In the last case the element sits at the bottom-left of a 400 x 200 rectangle, 540 - 200 and
    /// 960 - 100.
    /// </summary>
    [Theory]
    [InlineData("grandparent resized", 840f, 1110f)]
    [InlineData("moved to another parent", 290f, 1010f)]
    [InlineData("window resized", 370f, 530f)]
    [InlineData("rectangle added above", 340f, 860f)]
    public void ElementsFollowChangesAboveThemByTheNextFrame(string change, float x, float y)
    {
        var ui = new UiFixture();
        var grand = UiFixture.Element(ui.Root, "grand", Vector2.Zero, new Vector2(400, 200));
        var parent = grand.Owner.AddChild("parent").AddComponent<RectTransform>();
        parent.Stretch();
        // Pinned by its top-right corner to the top-right corner of its parent.
        var item = parent.Owner.AddChild("item").AddComponent<RectTransform>();
        item.SetAnchors(Vector2.One, Vector2.One);
        item.Pivot = Vector2.One;
        item.SizeDelta = new Vector2(20, 20);
        item.AnchoredPosition = Vector2.Zero;
        var other = UiFixture.Element(ui.Root, "other", new Vector2(-300, 0), new Vector2(100, 100));
        ui.Host.Step();
        AssertNear(new Vector3(740, 1060, 0), item.Transform.Position);

        switch (change)
        {
            case "grandparent resized":
                grand.SizeDelta = new Vector2(600, 300);
                break;
            case "moved to another parent":
                item.Owner.SetParent(other.Owner, keepWorld: false);
                break;
            case "window resized":
                Screen.Width = 540;
                Screen.Height = 960;
                break;
            case "rectangle added above":
                // A plain object gets a rectangle after its child: the child then sits in it.
                var holder = new SceneObject("holder");
                holder.SetParent(grand.Owner, false);
                // `item` now refers to this new element, so the final check applies to it. While
                // its parent has no rectangle, it lies at the parent's own position, the canvas
                // centre; after the rectangle is added, its zero anchors refer to that rectangle's
                // bottom-left corner.
                item = holder.AddChild("late").AddComponent<RectTransform>();
                item.SetAnchors(Vector2.Zero, Vector2.Zero);
                item.Pivot = Vector2.Zero;
                item.AnchoredPosition = Vector2.Zero;
                ui.Host.Step();
                AssertNear(new Vector3(540, 960, 0), item.Transform.Position);
                holder.AddComponent<RectTransform>().Stretch();
                break;
        }
        ui.Host.Step();
        // Read from the transform, as the drawing pass does, not through the rectangle.
        AssertNear(new Vector3(x, y, 0), item.Transform.Position);
    }

    /// <summary>
    /// A difference equal to `eps` still passes. Tests that go through a camera pass a wider
    /// tolerance than the default.
    /// </summary>
    static void AssertNear(float expected, float actual, float eps = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The tolerance applies to the distance between the points, not to x and y separately.
    /// </summary>
    static void AssertNear(Vector2 expected, Vector2 actual, float eps = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");
}
