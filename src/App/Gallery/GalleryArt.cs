using System.Numerics;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.App.Gallery;

/// <summary>The gallery's pictures, drawn pixel by pixel: a nine-slice frame and a gem.</summary>
internal static class GalleryArt
{
    /// <summary>A 64x64 frame with rounded corners: a gold rim around a dark glassy middle. Borders of 20 pixels keep their size.</summary>
    public static Sprite Frame()
    {
        const int size = 64;
        const float radius = 18f, rim = 5f;
        var texture = new Texture(size, size, "gallery-frame") { Filter = TextureFilter.Bilinear };
        var rimTop = Color.FromHex("#FDE68A");
        var rimBottom = Color.FromHex("#D97706");
        var inside = Color.FromHex("#0B1026D9");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = RoundedBoxDistance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size * 0.5f), new Vector2(size * 0.5f - 1f), radius);
                float outer = Math.Clamp(0.5f - d, 0f, 1f);
                float inner = Math.Clamp(-rim - d + 0.5f, 0f, 1f);
                var rimColor = Color.Lerp(rimBottom, rimTop, y / (float)(size - 1));
                var c = Color.Lerp(rimColor, inside, inner);
                texture.SetPixel(x, y, c.WithAlpha(c.A * outer));
            }
        texture.Apply();
        return Sprite.Create(texture, new Vector4(20, 20, 20, 20), "gallery-frame");
    }

    /// <summary>A 128x112 cut gem with light and dark facets.</summary>
    public static Texture Gem()
    {
        const int width = 128, height = 112;
        var texture = new Texture(width, height, "gallery-gem") { Filter = TextureFilter.Bilinear };
        var light = Color.FromHex("#A5F3FC");
        var mid = Color.FromHex("#22D3EE");
        var dark = Color.FromHex("#0E7490");
        var deep = Color.FromHex("#164E63");
        // The outline: a flat table on top, shoulders, and a point at the bottom.
        Vector2[] outline = { new(34, 104), new(94, 104), new(124, 74), new(64, 6), new(4, 74) };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float coverage = PolygonCoverage(p, outline);
                if (coverage <= 0f) { texture.SetPixel(x, y, Color.Clear); continue; }
                Color c;
                if (p.Y > 74) c = p.X < 64 - (p.Y - 74) * 0.6f ? light : p.X > 64 + (p.Y - 74) * 0.6f ? mid : Color.Lerp(light, Color.White, 0.5f);
                else c = p.X < 64 - (74 - p.Y) * 0.35f ? mid : p.X > 64 + (74 - p.Y) * 0.35f ? deep : dark;
                texture.SetPixel(x, y, c.WithAlpha(coverage));
            }
        texture.Apply();
        return texture;
    }

    /// <summary>A smooth white disc on a transparent square (the radial fill cuts it into a ring's sweep).</summary>
    public static Texture Disc(int size = 128)
    {
        var texture = new Texture(size, size, "gallery-disc") { Filter = TextureFilter.Bilinear };
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r)) - (r - 1f);
                texture.SetPixel(x, y, Color.White.WithAlpha(Math.Clamp(0.5f - d, 0f, 1f)));
            }
        texture.Apply();
        return texture;
    }

    /// <summary>A white ramp from opaque at one end to clear at the other, for soft glows.</summary>
    public static Texture VerticalFade(bool opaqueAtTop, int height = 128)
    {
        // A soft fade stretched over hundreds of pixels: neighbouring texels differ by less than a
        // colour step, so sampling the nearest one looks the same and costs less.
        var texture = new Texture(2, height, "gallery-fade") { Filter = TextureFilter.Point };
        for (int y = 0; y < height; y++)
        {
            float t = y / (float)(height - 1);
            if (!opaqueAtTop) t = 1f - t;
            var c = Color.White.WithAlpha(t * t);
            texture.SetPixel(0, y, c);
            texture.SetPixel(1, y, c);
        }
        texture.Apply();
        return texture;
    }

    static float RoundedBoxDistance(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>How much of a pixel around p lies inside a convex polygon (a one-pixel ramp at the edges).</summary>
    static float PolygonCoverage(Vector2 p, Vector2[] polygon)
    {
        float inside = float.MaxValue;
        for (int i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            var edge = Vector2.Normalize(b - a);
            var normal = new Vector2(edge.Y, -edge.X);
            inside = MathF.Min(inside, Vector2.Dot(p - a, normal));
        }
        return Math.Clamp(inside + 0.5f, 0f, 1f);
    }
}
