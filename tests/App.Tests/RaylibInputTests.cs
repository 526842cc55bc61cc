/*
 * Checks the static lookups of RaylibInput without opening a window: the conversion of a mouse
 * position to engine pixels, and the keyboard keys listed for an engine key.
 */
using System.Numerics;
using Quorbit.Engine;
using Quorbit.Engine.Desktop;
using Raylib_cs;

namespace Quorbit.App.Tests;

public sealed class RaylibInputTests
{
    /// <summary>
    /// The position is scaled from window to render size, then y is flipped: (100, 200) doubles to
    /// (200, 400) and y becomes 1920 - 400 = 1520. With all sizes zero the scale is 1 and y is 0 -
    /// 10.
    /// </summary>
    [Theory]
    // mouse x, y; window w, h; render w, h; engine x, y (origin bottom-left, y up)
    [InlineData(0, 0, 540, 960, 540, 960, 0, 960)]
    [InlineData(540, 960, 540, 960, 540, 960, 540, 0)]
    [InlineData(100, 200, 540, 960, 540, 960, 100, 760)]
    [InlineData(100, 200, 540, 960, 1080, 1920, 200, 1520)]
    [InlineData(10, 10, 0, 0, 0, 0, 10, -10)]
    public void MousePositionsBecomeEnginePixels(float mx, float my, int ww, int wh, int rw, int rh, float ex, float ey)
    {
        Assert.Equal(new Vector2(ex, ey), RaylibInput.ToEnginePosition(new Vector2(mx, my), ww, wh, rw, rh));
    }

    [Fact]
    public void EveryEngineKeyHasAPhysicalKey()
    {
        var unmapped = Enum.GetValues<Key>().Where(k => k != Key.None && RaylibInput.KeysFor(k).Count == 0).ToList();
        Assert.Empty(unmapped);
        Assert.Empty(RaylibInput.KeysFor(Key.None));
        Assert.Contains(KeyboardKey.KpEnter, RaylibInput.KeysFor(Key.Enter));
    }
}
