/*
 * Draws four small icons pixel by pixel and keeps them in static fields. A property draws its icon
 * on first read and hands out the same texture afterwards, so a change to one shows wherever it is
 * used. The drawing methods share one scheme: a pixel's centre is mapped to a unit square with y
 * upwards, its distance to the shape's outline is worked out, and that distance in pixels becomes
 * a soft-edged alpha. RoundedBox and PolygonDistance give such distances, negative inside.
 */
using System.Numerics;
using Quorbit.Engine;

namespace Quorbit.App;

/// <summary>The drawn icons of the skins screens and the HUD's skins button, made once per run.</summary>
internal static class SkinIcons
{
    static Texture? balls, padlock, star, cross;

    /// <summary>Three shaded balls in a heap (red, gold, teal): the skins button.</summary>
    public static Texture Balls => balls ??= DrawBalls(128);

    /// <summary>A white padlock: a locked coin skin.</summary>
    public static Texture Padlock => padlock ??= DrawPadlock(96);

    /// <summary>A white five-pointed star with rounded points: a skin won with daily stars.</summary>
    public static Texture Star => star ??= DrawStar(96);

    /// <summary>A white cross: the close button.</summary>
    public static Texture Cross => cross ??= DrawCross(64);

    static Texture DrawBalls(int size)
    {
        var t = new Texture(size, size, "skins-balls") { Filter = TextureFilter.Bilinear };
        (Vector2 At, Color Color)[] heap =
        {
            (new Vector2(0.32f, 0.32f), Color.FromHex("#FF5D73")),
            (new Vector2(0.68f, 0.32f), Color.FromHex("#3DDC97")),
            (new Vector2(0.5f, 0.64f), Color.FromHex("#FFC145")),
        };
        // Larger than half the 0.36 between the lower two centres, so neighbours overlap and the
        // later entry in the heap is painted on top.
        const float radius = 0.2f;
        float px = 1f / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size, (y + 0.5f) / size);
                var c = Color.Clear;
                foreach (var (at, colour) in heap)
                {
                    var d = p - at;
                    // The edge is one pixel wide: cover is 0.5 on the outline, 1 half a pixel
                    // inside and 0 half a pixel outside.
                    float cover = Math.Clamp((radius - d.Length()) / px + 0.5f, 0f, 1f);
                    if (cover <= 0f) continue;
                    // Brighter towards the upper left: an offset of (-0.1, 0.1) gives 0.8 + 0.25 =
                    // 1.05. Values above 1 are why the channels are capped below.
                    float shade = Math.Clamp(0.8f + (d.Y - d.X) / radius * 0.25f, 0.5f, 1.1f);
                    var lit = new Color(Math.Min(1f, colour.R * shade), Math.Min(1f, colour.G * shade), Math.Min(1f, colour.B * shade));
                    float spot = Math.Clamp(1f - Vector2.Distance(d, new Vector2(-0.35f, 0.4f) * radius) / (radius * 0.35f), 0f, 1f);
                    lit = Color.Lerp(lit, Color.White, spot * 0.75f);
                    // A dark rim keeps the balls apart where they touch.
                    float rim = Math.Clamp((radius - d.Length()) / (px * 3f), 0f, 1f);
                    lit = Color.Lerp(Color.FromHex("#0B0F2E"), lit, rim);
                    c = Color.Lerp(c, lit, cover);
                    // Keeps alpha at least at this ball's cover after the blend.
                    c = new Color(c.R, c.G, c.B, MathF.Max(c.A, cover));
                }
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    static Texture DrawPadlock(int size)
    {
        var t = new Texture(size, size, "padlock") { Filter = TextureFilter.Bilinear };
        float px = 1f / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size, (y + 0.5f) / size);
                // The body: a rounded box in the lower part.
                float body = RoundedBox(p - new Vector2(0.5f, 0.36f), new Vector2(0.3f, 0.24f), 0.07f);
                // The shackle: the upper half of a ring.
                var s = p - new Vector2(0.5f, 0.58f);
                // Below the half ring the shackle goes on as two straight legs 0.12 long. They end
                // at height 0.46, inside the body whose top is at 0.6, so no gap shows.
                float ring = s.Y >= 0f
                    ? MathF.Abs(s.Length() - 0.17f) - 0.055f
                    : MathF.Max(MathF.Abs(MathF.Abs(s.X) - 0.17f) - 0.055f, -s.Y - 0.12f);
                // The keyhole.
                float hole = Vector2.Distance(p, new Vector2(0.5f, 0.39f)) - 0.05f;
                // Min joins body and shackle; max with the negated hole cuts the keyhole out of
                // both.
                float shape = MathF.Max(MathF.Min(body, ring), -hole);
                t.SetPixel(x, y, Color.White.WithAlpha(Math.Clamp(0.5f - shape / px, 0f, 1f)));
            }
        t.Apply();
        return t;
    }

    static Texture DrawStar(int size)
    {
        var t = new Texture(size, size, "star") { Filter = TextureFilter.Bilinear };
        float px = 1f / size;
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up and turns 36 degrees a step, even corners far out and odd ones
            // near the centre.
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? 0.46f : 0.2f;
            points[i] = new Vector2(0.5f + MathF.Cos(a) * r, 0.47f + MathF.Sin(a) * r);
        }
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size, (y + 0.5f) / size);
                // Taking 0.025 off the distance grows the star by that much, which is what rounds
                // its points.
                float d = PolygonDistance(p, points) - 0.025f;
                t.SetPixel(x, y, Color.White.WithAlpha(Math.Clamp(0.5f - d / px, 0f, 1f)));
            }
        t.Apply();
        return t;
    }

    static Texture DrawCross(int size)
    {
        var t = new Texture(size, size, "cross") { Filter = TextureFilter.Bilinear };
        float px = 1f / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size, (y + 0.5f) / size) - new Vector2(0.5f);
                // Distances to the two diagonals; the smaller one below picks the nearer bar.
                float a = MathF.Abs(p.X - p.Y) / MathF.Sqrt(2f), b = MathF.Abs(p.X + p.Y) / MathF.Sqrt(2f);
                float along = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y));
                // Bars of half width 0.07, cut by a square of half side 0.34, so each arm ends in
                // a right-angled tip.
                float d = MathF.Max(MathF.Min(a, b) - 0.07f, along - 0.34f);
                t.SetPixel(x, y, Color.White.WithAlpha(Math.Clamp(0.5f - d / px, 0f, 1f)));
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Signed distance to a box whose half size already includes the rounding. With half width 0.3
    /// and radius 0.07, the point (0.3, 0) gives 0.07 + 0 - 0.07 = 0, on the outline.
    /// </summary>
    static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        var q = new Vector2(MathF.Abs(p.X), MathF.Abs(p.Y)) - half + new Vector2(radius);
        return new Vector2(MathF.Max(q.X, 0f), MathF.Max(q.Y, 0f)).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>Signed distance to a closed polygon: negative inside.</summary>
    static float PolygonDistance(Vector2 p, Vector2[] v)
    {
        float d = float.MaxValue;
        bool inside = false;
        // j trails i and starts at the last corner, which closes the polygon.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            var e = v[i] - v[j];
            var w = p - v[j];
            // Nearest place on the edge, clamped to its ends. Neighbouring corners must differ, or
            // the length divided by is zero.
            float k = Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f);
            d = MathF.Min(d, (w - e * k).Length());
            // Each edge crossed to the right of p flips the answer, which also works for the
            // star's inward corners. Level edges fail the first test, so the division never meets
            // a zero height.
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return inside ? -d : d;
    }
}
