using Raylib_cs;

namespace Quorbit.Engine.Desktop;

/// <summary>
/// One texture for everything the UI draws without a picture of its own: a white block (solid
/// rectangles), an anti-aliased disc (rounded corners at any radius) and the glyphs of every
/// font at every pixel size in use, rasterised on first use at exactly that size. Sharing one
/// texture keeps text and panels in the same draw call. When the texture is full the glyphs are
/// dropped and rasterised again as they are needed.
/// </summary>
internal sealed unsafe class UiAtlas : IDisposable
{
    public const int Size = 2048;
    public const int DiscRadius = 128;
    const int ReservedHeight = 2 * DiscRadius + 2;

    public struct Glyph
    {
        public float U0, V0, U1, V1;
        public int Width, Height, OffsetX, OffsetY;
        public bool Empty;
    }

    readonly Dictionary<long, Glyph> glyphs = new();
    readonly byte[] scratch = new byte[(512 + 2) * (600 + 2) * 4];
    int shelfX, shelfY, shelfHeight;

    public UiAtlas()
    {
        // The reserved rows at the top hold the white block and the disc; the rest is for glyphs.
        var pixels = new byte[Size * Size * 4];
        // White block in the corner (sampled at its middle, so filtering keeps it white).
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                pixels[(y * Size + x) * 4 + 0] = pixels[(y * Size + x) * 4 + 1] = pixels[(y * Size + x) * 4 + 2] = pixels[(y * Size + x) * 4 + 3] = 255;
        // The disc: white, with alpha falling off over one pixel at its edge.
        int d0 = 9;
        for (int y = 0; y < 2 * DiscRadius; y++)
            for (int x = 0; x < 2 * DiscRadius; x++)
            {
                float dx = x + 0.5f - DiscRadius, dy = y + 0.5f - DiscRadius;
                float a = Math.Clamp(DiscRadius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                int i = ((y + 1) * Size + d0 + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(a * 255);
            }
        fixed (byte* p = pixels)
            TextureId = Rlgl.LoadTexture(p, Size, Size, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.TextureParameters(TextureId, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(TextureId, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(TextureId, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(TextureId, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);

        WhiteU = WhiteV = 4f / Size;
        DiscU0 = (float)d0 / Size;
        DiscU1 = (float)(d0 + 2 * DiscRadius) / Size;
        DiscV0 = 1f / Size;
        DiscV1 = (1f + 2 * DiscRadius) / Size;
        ResetShelves();
    }

    public uint TextureId { get; private set; }

    /// <summary>Called before the glyphs are dropped to make room: the renderer draws what it has batched.</summary>
    public Action? BeforeRefill { get; set; }

    /// <summary>
    /// Whether the texture is sampled smoothly (bilinear) or sharply (nearest texel). Sharp is
    /// exact for what the UI draws at rest (glyphs on whole pixels, the white block, corners
    /// from a shrunk disc) and costs a software renderer much less per pixel; stretched glyphs
    /// and enlarged corners want smooth. Flush what is batched before changing it.
    /// </summary>
    public bool Smooth
    {
        get => smooth;
        set
        {
            if (smooth == value) return;
            smooth = value;
            int filter = value ? Rlgl.TEXTURE_FILTER_LINEAR : Rlgl.TEXTURE_FILTER_NEAREST;
            Rlgl.TextureParameters(TextureId, Rlgl.TEXTURE_MIN_FILTER, filter);
            Rlgl.TextureParameters(TextureId, Rlgl.TEXTURE_MAG_FILTER, filter);
        }
    }
    bool smooth = true;
    public float WhiteU { get; }
    public float WhiteV { get; }
    public float DiscU0 { get; }
    public float DiscU1 { get; }
    public float DiscV0 { get; }
    public float DiscV1 { get; }
    public float DiscUc => (DiscU0 + DiscU1) * 0.5f;
    public float DiscVc => (DiscV0 + DiscV1) * 0.5f;

    /// <summary>Times the atlas ran full and was refilled.</summary>
    public int Refills { get; private set; }

    /// <summary>The glyph of a character at a pixel size, rasterised now when it is new.</summary>
    public Glyph Get(UiFontFace face, int pixelSize, int codepoint)
    {
        long key = ((long)face.Font.Id << 40) | ((long)pixelSize << 21) | (uint)codepoint;
        if (glyphs.TryGetValue(key, out var g)) return g;
        g = Rasterise(face, pixelSize, codepoint);
        glyphs[key] = g;
        return g;
    }

    Glyph Rasterise(UiFontFace face, int pixelSize, int codepoint)
    {
        if (char.IsWhiteSpace((char)codepoint)) return new Glyph { Empty = true };
        if (!face.Metrics.HasGlyph(codepoint)) codepoint = face.Metrics.HasGlyph('?') ? '?' : codepoint;
        int cp = codepoint;
        GlyphInfo* info = Raylib.LoadFontData(face.Data, face.Length, pixelSize, &cp, 1, FontType.Default);
        if (info == null) return new Glyph { Empty = true };
        try
        {
            var image = info[0].Image;
            int w = image.Width, h = image.Height;
            if (w <= 0 || h <= 0 || image.Data == null) return new Glyph { Empty = true };
            int bpp = image.Format switch
            {
                PixelFormat.UncompressedGrayscale => 1,
                PixelFormat.UncompressedGrayAlpha => 2,
                PixelFormat.UncompressedR8G8B8A8 => 4,
                _ => 0,
            };
            if (bpp == 0 || (w + 2) * (h + 2) * 4 > scratch.Length) return new Glyph { Empty = true };
            if (!Allocate(w + 2, h + 2, out int ax, out int ay)) return new Glyph { Empty = true };

            // Copy with a transparent one-pixel frame, so filtering never picks up a neighbour.
            int pw = w + 2, ph = h + 2;
            Array.Clear(scratch, 0, pw * ph * 4);
            byte* src = (byte*)image.Data;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    byte a = src[(y * w + x) * bpp + (bpp == 4 ? 3 : bpp - 1)];
                    int i = ((y + 1) * pw + x + 1) * 4;
                    scratch[i] = scratch[i + 1] = scratch[i + 2] = 255;
                    scratch[i + 3] = a;
                }
            fixed (byte* p = scratch)
                Rlgl.UpdateTexture(TextureId, ax, ay, pw, ph, PixelFormat.UncompressedR8G8B8A8, p);
            return new Glyph
            {
                U0 = (ax + 1f) / Size,
                V0 = (ay + 1f) / Size,
                U1 = (ax + 1f + w) / Size,
                V1 = (ay + 1f + h) / Size,
                Width = w,
                Height = h,
                OffsetX = info[0].OffsetX,
                OffsetY = info[0].OffsetY,
            };
        }
        finally
        {
            Raylib.UnloadFontData(info, 1);
        }
    }

    bool Allocate(int w, int h, out int x, out int y)
    {
        if (shelfX + w > Size) { shelfY += shelfHeight; shelfX = 0; shelfHeight = 0; }
        if (shelfY + h > Size)
        {
            // Full: what is batched still needs the old glyphs, so draw it before they go.
            BeforeRefill?.Invoke();
            Rlgl.DrawRenderBatchActive();
            glyphs.Clear();
            ResetShelves();
            Refills++;
            Log.Info($"[UiAtlas] Glyph atlas full: refilled ({Refills})");
        }
        x = shelfX;
        y = shelfY;
        shelfX += w;
        shelfHeight = Math.Max(shelfHeight, h);
        return x + w <= Size && y + h <= Size;
    }

    void ResetShelves()
    {
        shelfX = 0;
        shelfY = ReservedHeight;
        shelfHeight = 0;
    }

    public void Dispose()
    {
        if (TextureId != 0 && Raylib.IsWindowReady()) Rlgl.UnloadTexture(TextureId);
        TextureId = 0;
    }
}
