namespace Quorbit.Engine;

public enum TextureFilter { Point, Bilinear }

public enum TextureWrap { Clamp, Repeat }

/// <summary>
/// A picture as plain data: width, height and RGBA bytes (four per pixel), rows stored bottom row
/// first, so pixel (0, 0) is the bottom-left corner as with screen positions and texture
/// coordinates. Backends upload it the first time it is drawn and again whenever
/// <see cref="Version"/> has grown.
/// </summary>
public sealed class Texture
{
    byte[] pixels;

    public Texture(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
        Width = width;
        Height = height;
        Name = name;
        pixels = new byte[width * height * 4];
    }

    /// <summary>
    /// A texture from RGBA bytes. With <paramref name="topRowFirst"/> the bytes are in image-file
    /// order (top row first) and are flipped into the bottom-up order the texture keeps.
    /// </summary>
    public static Texture FromRgba(int width, int height, ReadOnlySpan<byte> rgba, bool topRowFirst = false, string name = "texture")
    {
        var t = new Texture(width, height, name);
        t.SetPixels(rgba, topRowFirst);
        return t;
    }

    /// <summary>A texture of one colour.</summary>
    public static Texture Solid(int width, int height, Color color, string name = "texture")
    {
        var t = new Texture(width, height, name);
        t.Fill(color);
        return t;
    }

    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Clamp;

    /// <summary>Grows with every change of size or pixels.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>The RGBA bytes, bottom row first. Call <see cref="Apply"/> after editing them in place.</summary>
    public byte[] Pixels => pixels;

    /// <summary>Set by <see cref="Destroy"/>; backends then free their copy.</summary>
    public bool IsDestroyed { get; private set; }

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Sets one pixel; call <see cref="Apply"/> once after a run of edits.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        int i = Index(x, y);
        var (r, g, b, a) = color.ToBytes();
        pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a;
    }

    public void Fill(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a;
        }
        Apply();
    }

    /// <summary>Replaces every pixel from RGBA bytes of the same size.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba, bool topRowFirst = false)
    {
        if (rgba.Length != pixels.Length)
            throw new ArgumentException($"Texture \"{Name}\": {rgba.Length} bytes for {Width}x{Height} pixels (needs {pixels.Length}).");
        if (!topRowFirst) rgba.CopyTo(pixels);
        else
        {
            int row = Width * 4;
            for (int y = 0; y < Height; y++)
                rgba.Slice((Height - 1 - y) * row, row).CopyTo(pixels.AsSpan(y * row, row));
        }
        Apply();
    }

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
        Width = width;
        Height = height;
        pixels = new byte[width * height * 4];
        Apply();
    }

    /// <summary>Marks the pixels as changed so that backends upload them again.</summary>
    public void Apply() => Version++;

    /// <summary>Releases the texture: backends free their copy and stop drawing it.</summary>
    public void Destroy() => IsDestroyed = true;

    int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {Width}x{Height} texture \"{Name}\".");
        return (y * Width + x) * 4;
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
