/*
 * Pins down how colours convert between hex text, bytes, floats and hue, and how a texture orders
 * its pixels. The colour tests are tables of inputs with their expected bytes or channels. The
 * texture test follows one 2 by 2 image from loading through an edit to the calls that must be
 * refused.
 */
namespace Quorbit.Engine.Tests.Rendering;

public class ColorTextureTests
{
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("#10203040", 16, 32, 48, 64)]
    [InlineData("a0b0c0", 160, 176, 192, 255)]
    [InlineData(" #000000FF ", 0, 0, 0, 255)]
    public void HexColoursParseToTheirBytes(string text, int r, int g, int b, int a)
    {
        Assert.True(Color.TryParseHex(text, out var c));
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)a), c.ToBytes());
        // The round trip has to keep alpha as well: the 64 in #10203040 would be lost if ToHex
        // wrote only three bytes.
        Assert.Equal(c, Color.FromHex(c.ToHex()));
    }

    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData(null)]
    public void MalformedHexIsRefused(string? text)
    {
        Assert.False(Color.TryParseHex(text, out _));
        if (text != null) Assert.Throws<FormatException>(() => Color.FromHex(text));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(2f, 1f)]
    public void LerpIsClamped(float t, float expected)
    {
        // Starting from transparent black makes all four channels run from 0 to 1, so t = 0.25
        // gives 0.25 in each, alpha included.
        var c = Color.Lerp(Color.Black.WithAlpha(0f), Color.White, t);
        Assert.Equal(new Color(expected, expected, expected, expected), c);
        Assert.Equal(t, Color.LerpUnclamped(Color.Black, Color.White, t).R, 5);
    }

    [Theory]
    [InlineData(0f, 255, 0, 0)]
    [InlineData(1f / 3f, 0, 255, 0)]
    [InlineData(2f / 3f, 0, 0, 255)]
    [InlineData(1.5f, 0, 255, 255)]
    public void HueGoesRoundTheWheel(float h, int r, int g, int b)
    {
        // Hue wraps at 1: 1.5 lands on 0.5, which is cyan.
        var (cr, cg, cb, _) = Color.FromHsv(h, 1f, 1f).ToBytes();
        Assert.Equal(((byte)r, (byte)g, (byte)b), (cr, cg, cb));
    }

    [Fact]
    public void TexturesKeepTheBottomRowFirst()
    {
        // Two rows in file order: red on top, blue below.
        byte[] file = [255, 0, 0, 255, 255, 0, 0, 255, 0, 0, 255, 255, 0, 0, 255, 255];
        // The flip puts the second file row, blue, at y = 0.
        var t = Texture.FromRgba(2, 2, file, topRowFirst: true);
        Assert.Equal(Color.Blue, t.GetPixel(0, 0));
        Assert.Equal(Color.Red, t.GetPixel(1, 1));

        int version = t.Version;
        t.SetPixel(0, 1, Color.Green);
        t.Apply();
        Assert.True(t.Version > version);
        Assert.Equal(Color.Green, t.GetPixel(0, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixel(2, 0));
        Assert.Throws<ArgumentException>(() => t.SetPixels(new byte[3]));
    }
}
