using Quorbit.Engine.Desktop;
using Box = Quorbit.Engine.Desktop.UiOccluders.Box;

namespace Quorbit.App.Tests;

/// <summary>
/// The UI pass leaves out what a later opaque panel paints over. A wrong cut shows as a hole
/// (a pixel nobody paints) or a seam (a translucent pixel blended twice), so every case checks
/// each pixel of the rectangle: it is painted by exactly one piece, or hidden by a later panel.
/// </summary>
public sealed class GalleryOccluderTests
{
    public static TheoryData<string, Box, Box[], int> Cases => new()
    {
        // name, rectangle, panels (drawn after it, in order), pixels that must still be drawn
        { "a panel in the middle leaves a frame", new Box(0, 0, 200, 100), [new Box(50, 20, 150, 80)], 200 * 100 - 100 * 60 },
        { "a panel over all of it leaves nothing", new Box(10, 10, 110, 60), [new Box(0, 0, 200, 100)], 0 },
        { "a panel across the width trims it", new Box(0, 0, 100, 100), [new Box(-10, 40, 110, 200)], 100 * 40 },
        { "two panels side by side", new Box(0, 0, 300, 100), [new Box(0, 0, 100, 100), new Box(200, 0, 300, 100)], 100 * 100 },
        { "fractional edges shrink the panel to whole pixels", new Box(0, 0, 100, 100), [new Box(10.5f, 10.5f, 90.5f, 90.5f)], 100 * 100 - 79 * 79 },
        { "given from the bottom-right corner", new Box(200, 100, 0, 0), [new Box(50, 20, 150, 80)], 200 * 100 - 100 * 60 },
        { "a thin overlap is drawn over, not cut", new Box(0, 0, 200, 100), [new Box(0, 99, 200, 140)], 200 * 100 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void PiecesAndPanelsCoverEveryPixelOnce(string name, Box rect, Box[] panels, int drawn)
    {
        var occluders = new UiOccluders();
        for (int i = 0; i < panels.Length; i++) occluders.Add(panels[i], index: 10 + i);
        int next = 0;
        occluders.Skip(ref next, index: 5);

        var pieces = new Box[UiOccluders.MaxPieces];
        int n = occluders.Hides(next, rect.X0, rect.Y0, rect.X1, rect.Y1) ? occluders.Uncovered(next, rect, pieces) : 1;
        if (n == 1 && pieces[0].IsEmpty) pieces[0] = rect;

        int painted = 0;
        for (int y = (int)rect.Y0; y < rect.Y1; y++)
            for (int x = (int)rect.X0; x < rect.X1; x++)
            {
                float cx = x + 0.5f, cy = y + 0.5f;
                int covering = 0;
                for (int k = 0; k < n; k++)
                    if (cx >= pieces[k].X0 && cx < pieces[k].X1 && cy >= pieces[k].Y0 && cy < pieces[k].Y1) covering++;
                bool hidden = panels.Any(p => cx >= MathF.Ceiling(p.X0) && cx < MathF.Floor(p.X1) && cy >= MathF.Ceiling(p.Y0) && cy < MathF.Floor(p.Y1));
                Assert.True(covering <= 1, $"{name}: pixel ({x}, {y}) is painted {covering} times");
                Assert.True(covering == 1 || hidden, $"{name}: pixel ({x}, {y}) is painted by nobody");
                painted += covering;
            }
        Assert.Equal(drawn, painted);
        for (int k = 0; k < n; k++)
            Assert.True(pieces[k].X0 >= rect.X0 && pieces[k].X1 <= rect.X1 && pieces[k].Y0 >= rect.Y0 && pieces[k].Y1 <= rect.Y1, $"{name}: piece {pieces[k]} leaves the rectangle");
    }

    [Fact]
    public void APanelDrawnEarlierHidesNothing()
    {
        var occluders = new UiOccluders();
        occluders.Add(new Box(0, 0, 500, 500), index: 3);
        occluders.Add(new Box(0, 0, 100, 100), index: 8);
        int next = 0;
        // Drawing graphic 5: the first panel is under it, only the second one is on top.
        occluders.Skip(ref next, index: 5);
        var pieces = new Box[UiOccluders.MaxPieces];
        Assert.True(occluders.Hides(next, 0, 0, 200, 200));
        int n = occluders.Uncovered(next, new Box(0, 0, 200, 200), pieces);
        Assert.Equal(200 * 200 - 100 * 100, pieces.Take(n).Sum(p => p.Area));
        // Graphic 9 comes after both: nothing covers it.
        occluders.Skip(ref next, index: 9);
        Assert.False(occluders.Hides(next, 0, 0, 200, 200));
    }

    [Fact]
    public void ManyPanelsNeverOverrunThePieces()
    {
        // A grid of small panels would cut a rectangle into far more pieces than fit: what does
        // not fit is drawn whole (painted over later), never lost.
        var occluders = new UiOccluders();
        int index = 1;
        for (int y = 0; y < 10; y++)
            for (int x = 0; x < 10; x++)
                occluders.Add(new Box(x * 60 + 5, y * 60 + 5, x * 60 + 55, y * 60 + 55), index++);
        var pieces = new Box[UiOccluders.MaxPieces];
        var rect = new Box(0, 0, 600, 600);
        int n = occluders.Uncovered(0, rect, pieces);
        Assert.InRange(n, 1, UiOccluders.MaxPieces);
        for (int y = 0; y < 600; y += 7)
            for (int x = 0; x < 600; x += 7)
            {
                float cx = x + 0.5f, cy = y + 0.5f;
                bool hidden = (x % 60) is >= 5 and < 55 && (y % 60) is >= 5 and < 55;
                int covering = pieces.Take(n).Count(p => cx >= p.X0 && cx < p.X1 && cy >= p.Y0 && cy < p.Y1);
                Assert.True(covering == 1 || (covering == 0 && hidden), $"pixel ({x}, {y}) painted {covering} times");
            }
    }
}
