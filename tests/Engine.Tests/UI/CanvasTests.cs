using System.Numerics;
using Quorbit.Engine.UI;

namespace Quorbit.Engine.Tests.UI;

public class CanvasTests
{
    [Theory]
    // window, match (0 width, 1 height) -> scale factor
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 960, 0f, 1f)]      // wide window matched by width
    [InlineData(1080, 960, 1f, 0.5f)]    // the same window matched by height
    [InlineData(1080, 960, 0.5f, 0.70710677f)]
    [InlineData(2160, 1920, 1f, 1f)]
    [InlineData(720, 1920, 0f, 0.6666667f)]
    public void TheReferenceResolutionIsScaledToTheWindow(int width, int height, float match, float scale)
    {
        var ui = new UiFixture(width, height);
        ui.Canvas.MatchWidthOrHeight = match;
        ui.Host.Step();

        Assert.Equal(scale, ui.Canvas.ScaleFactor, 5);
        var size = ui.Root.Rect.Size;
        Assert.Equal(width / scale, size.X, 2);
        Assert.Equal(height / scale, size.Y, 2);

        // A stretched child covers the window exactly, in pixels.
        var full = ui.Root.Owner.AddChild("full").AddComponent<RectTransform>();
        full.Stretch();
        var c = new Vector3[4];
        full.GetWorldCorners(c);
        Assert.Equal(0, c[0].X, 3);
        Assert.Equal(0, c[0].Y, 3);
        Assert.Equal(width, c[2].X, 2);
        Assert.Equal(height, c[2].Y, 2);
    }

    [Fact]
    public void ResizingTheWindowRefitsCanvasesAndTheirAnchoredChildren()
    {
        var ui = new UiFixture(1080, 1920);
        var topBar = ui.Root.Owner.AddChild("top").AddComponent<RectTransform>();
        topBar.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        topBar.Pivot = new Vector2(0.5f, 1);
        topBar.SizeDelta = new Vector2(0, 200);

        Screen.Width = 1080;
        Screen.Height = 2400;
        ui.Host.Step();

        Assert.Equal(1f, ui.Canvas.ScaleFactor);
        var c = new Vector3[4];
        topBar.GetWorldCorners(c);
        Assert.Equal(2200, c[0].Y, 3);
        Assert.Equal(2400, c[1].Y, 3);
    }

    [Fact]
    public void GroupAlphaMultipliesDownTheTreeUntilAGroupIgnoresItsParents()
    {
        var ui = new UiFixture();
        var a = UiFixture.Panel(ui.Root, "a", Vector2.Zero, new Vector2(10, 10));
        var b = UiFixture.Panel(a.RectTransform, "b", Vector2.Zero, new Vector2(10, 10));
        var c = UiFixture.Panel(b.RectTransform, "c", Vector2.Zero, new Vector2(10, 10));
        var d = UiFixture.Panel(c.RectTransform, "d", Vector2.Zero, new Vector2(10, 10));
        a.Owner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        b.Owner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var cg = c.Owner.AddComponent<CanvasGroup>();
        cg.Alpha = 0.8f;

        Assert.Equal(0.5f, CanvasGroup.EffectiveAlpha(a.Owner), 5);
        Assert.Equal(0.25f, CanvasGroup.EffectiveAlpha(b.Owner), 5);
        Assert.Equal(0.2f, CanvasGroup.EffectiveAlpha(d.Owner), 5);

        cg.IgnoreParentGroups = true;
        Assert.Equal(0.8f, CanvasGroup.EffectiveAlpha(d.Owner), 5);
        cg.Enabled = false;
        Assert.Equal(0.25f, CanvasGroup.EffectiveAlpha(d.Owner), 5);
    }

    /// <summary>
    /// The UI pass leaves at once a leaf whose object holds no graphic and no mask; the count it
    /// reads must follow every way one comes and goes.
    /// </summary>
    [Fact]
    public void AnObjectCountsTheGraphicsAndMasksItHolds()
    {
        var ui = new UiFixture();
        var o = UiFixture.Element(ui.Root, "o", Vector2.Zero, new Vector2(10, 10)).Owner;
        o.AddComponent<CanvasGroup>();
        Assert.Equal(0, o.drawnParts);
        var image = o.AddComponent<Image>();
        var mask = o.AddComponent<Mask>();
        o.AddComponent<Text>();
        Assert.Equal(3, o.drawnParts);
        // Destroyed in a running scene: gone at the end of the frame.
        image.Destroy();
        Assert.Equal(3, o.drawnParts);
        ui.Host.Step();
        Assert.Equal(2, o.drawnParts);
        mask.Destroy();
        ui.Host.Step();
        Assert.Equal(1, o.drawnParts);
        // A disabled graphic still counts: the pass looks at it, and skips it there.
        o.GetComponent<Text>()!.Enabled = false;
        Assert.Equal(1, o.drawnParts);
    }
}
