/*
 * Draws two square pictures pixel by pixel, each on first request, and keeps the texture in a
 * static field that later callers share. Both drawings sample at pixel centres and turn the
 * distance from a shape's edge into alpha, so the outlines are smooth without any image file.
 */
using System.Numerics;
using Quorbit.Engine;

namespace Quorbit.App;

/// <summary>Pictures of the publisher's dialogs, drawn in code: the stand-in app icon and the rating star.</summary>
internal static class PublisherArt
{
    static Texture? defaultIcon, star;

    /// <summary>Shown for an app whose own icon has not arrived: a rounded tile with a ring.</summary>
    public static Texture DefaultIcon => defaultIcon ??= DrawDefaultIcon(128);

    /// <summary>A white five-pointed star, point up, for tinting.</summary>
    public static Texture Star => star ??= DrawStar(128);

    static Texture DrawDefaultIcon(int size)
    {
        var t = new Texture(size, size, "default-app-icon");
        var top = Color.FromHex("#5B6BD6");
        var bottom = Color.FromHex("#2E3680");
        float radius = size * 0.22f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float cover = RoundedCover(p, size, radius);
                var c = Color.Lerp(bottom, top, y / (float)size);
                float ring = MathF.Abs(Vector2.Distance(p, new Vector2(size * 0.5f)) - size * 0.26f);
                c = Color.Lerp(c, Color.White, Math.Clamp(size * 0.06f - ring, 0f, 1f) * 0.85f);
                t.SetPixel(x, y, c.WithAlpha(cover));
            }
        t.Apply();
        return t;
    }

    static float RoundedCover(Vector2 p, int size, float radius)
    {
        // The tile's outline lies one pixel inside the texture, which leaves room for its soft
        // edge. For size 128 the straight sides are 63 from the centre; there outside is 0 and the
        // cover is one half.
        var q = Vector2.Abs(p - new Vector2(size * 0.5f)) - new Vector2(size * 0.5f - radius - 1f);
        float outside = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        return Math.Clamp(0.5f - outside, 0f, 1f);
    }

    static Texture DrawStar(int size)
    {
        var t = new Texture(size, size, "star");
        float c = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f - c, y + 0.5f - c) / (c * 0.95f);
                float a = MathF.Atan2(p.X, p.Y);
                float sector = MathF.PI * 2f / 5f;
                // Angle 0 points up. The double remainder is needed because % keeps the sign of a
                // negative angle. local is 1 at a tip and 0 midway between two tips, so edge falls
                // from 1 to 0.45.
                float local = MathF.Abs(((a % sector) + sector) % sector - sector * 0.5f) / (sector * 0.5f);
                float edge = 0.45f + 0.55f * local * local;
                float cover = Math.Clamp((edge - p.Length()) * c * 0.95f + 0.5f, 0f, 1f);
                t.SetPixel(x, y, Color.White.WithAlpha(cover));
            }
        t.Apply();
        return t;
    }
}
