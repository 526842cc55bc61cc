using System.Numerics;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.App;

/// <summary>The look shared by every screen: canvas size, colours, corner radii, text sizes and the drawn icons.</summary>
internal static class Theme
{
    public static readonly Vector2 Reference = new(1080, 1920);
    /// <summary>
    /// How far in front of the camera the UI planes lie. It only sets how large a world unit of a UI
    /// element is: at this distance one unit is about a twenty-fourth of the window's height, so the
    /// coins' jump aside (up to 1.5 units) stays a hop beside the popup's coin.
    /// </summary>
    public const float CanvasPlaneDistance = 45f;

    public static readonly Color Text = Color.FromHex("#FFFFFF");
    public static readonly Color TextSoft = Color.FromHex("#C9CFF5");
    public static readonly Color TextDim = Color.FromHex("#8990C4");
    public static readonly Color Gold = Color.FromHex("#FFD166");
    public static readonly Color GoldDeep = Color.FromHex("#F4A52B");
    public static readonly Color Accent = Color.FromHex("#35D3B5");
    public static readonly Color Violet = Color.FromHex("#8E6CFF");

    /// <summary>HUD pills over the maze.</summary>
    public static readonly Color Pill = Color.FromHex("#0B0F2ECC");
    /// <summary>Popup cards and the dimmed screen behind them.</summary>
    public static readonly Color Card = Color.FromHex("#1A1F4D");
    public static readonly Color CardInset = Color.FromHex("#12163A");
    public static readonly Color CardEdge = Color.FromHex("#FFFFFF24");
    public static readonly Color Dim = Color.FromHex("#050716B8");

    public const float PillRadius = 44f;
    public const float CardRadius = 56f;
    public const float ButtonRadius = 48f;

    /// <summary>Buttons darken a little under the pointer and more while pressed.</summary>
    public static readonly ColorBlock ButtonTints = new(
        Color.White, new Color(0.94f, 0.94f, 0.97f), new Color(0.78f, 0.78f, 0.84f), new Color(0.6f, 0.6f, 0.6f, 0.8f), 1f, 0.08f);

    // ---------------------------------------------------------------- icons, drawn once per run

    static Texture? coin, gear, glow, check, play;

    /// <summary>A gold coin: a rim, a raised face with a soft highlight and an embossed star.</summary>
    public static Texture Coin => coin ??= DrawCoin(128);

    /// <summary>A white cog with six teeth and a hole, for the settings button.</summary>
    public static Texture Gear => gear ??= DrawGear(128);

    /// <summary>A white disc fading to clear at its rim: glows behind titles and icons.</summary>
    public static Texture Glow => glow ??= DrawGlow(128);

    /// <summary>A white tick mark.</summary>
    public static Texture Check => check ??= DrawCheck(96);

    /// <summary>A white "play" triangle with rounded corners, for the rewarded-video button.</summary>
    public static Texture Play => play ??= DrawPlay(96);

    static Texture DrawPlay(int size)
    {
        var t = new Texture(size, size, "play") { Filter = TextureFilter.Bilinear };
        Vector2 a = new(0.34f, 0.24f), b = new(0.34f, 0.76f), c = new(0.78f, 0.5f);
        float round = 0.06f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size, (y + 0.5f) / size);
                // Distance to the triangle shrunk by the rounding, minus the rounding: soft corners.
                float d = TriangleDistance(p, a, b, c) - round;
                t.SetPixel(x, y, Color.White.WithAlpha(Math.Clamp(0.5f - d * size, 0f, 1f)));
            }
        t.Apply();
        return t;
    }

    static float TriangleDistance(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 u, Vector2 v) => (v.X - u.X) * (p.Y - u.Y) - (v.Y - u.Y) * (p.X - u.X);
        float s1 = Side(p, a, b), s2 = Side(p, b, c), s3 = Side(p, c, a);
        bool inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        if (inside) return 0f;
        return MathF.Min(SegmentDistance(p, a, b), MathF.Min(SegmentDistance(p, b, c), SegmentDistance(p, c, a)));
    }

    static Texture DrawCoin(int size)
    {
        var t = new Texture(size, size, "coin") { Filter = TextureFilter.Bilinear };
        float c = size * 0.5f, r = c - 1.5f;
        var rimDark = Color.FromHex("#C47A12");
        var rimLight = Color.FromHex("#FFE08A");
        var faceLight = Color.FromHex("#FFE58F");
        var faceDark = Color.FromHex("#F5A623");
        var emboss = Color.FromHex("#D98A14");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f - c, y + 0.5f - c);
                float d = p.Length();
                float cover = Math.Clamp(r - d + 0.5f, 0f, 1f);
                if (cover <= 0f) { t.SetPixel(x, y, Color.Clear); continue; }
                // Light from the upper left.
                float lit = Math.Clamp(0.5f + (p.Y - p.X) / (2.6f * r), 0f, 1f);
                Color col;
                if (d > r * 0.8f) col = Color.Lerp(rimDark, rimLight, lit);
                else
                {
                    col = Color.Lerp(faceDark, faceLight, lit);
                    if (d > r * 0.72f) col = Color.Lerp(col, rimDark, 0.45f);
                    if (InStar(p / (r * 0.5f))) col = Color.Lerp(col, emboss, 0.75f);
                }
                t.SetPixel(x, y, col.WithAlpha(cover));
            }
        t.Apply();
        return t;
    }

    /// <summary>A five-pointed star of outer radius 1 around the origin, point up.</summary>
    static bool InStar(Vector2 p)
    {
        float a = MathF.Atan2(p.X, p.Y);
        float sector = MathF.PI * 2f / 5f;
        float local = MathF.Abs(((a % sector) + sector) % sector - sector * 0.5f);
        // Between a point (local = sector/2... measured from the point) and the notch at 0.38.
        float edge = 0.42f + (1f - 0.42f) * (local / (sector * 0.5f));
        return p.Length() < edge;
    }

    static Texture DrawGear(int size)
    {
        var t = new Texture(size, size, "gear") { Filter = TextureFilter.Bilinear };
        float c = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f - c, y + 0.5f - c) / c;
                float r = p.Length();
                float a = MathF.Atan2(p.Y, p.X);
                // Six teeth with rounded shoulders.
                float tooth = 0.5f + 0.5f * MathF.Cos(a * 6f);
                float outer = 0.66f + 0.24f * Math.Clamp((tooth - 0.35f) * 3f, 0f, 1f);
                float px = 1f / c;
                float cover = Math.Clamp((outer - r) / px + 0.5f, 0f, 1f) * Math.Clamp((r - 0.3f) / px + 0.5f, 0f, 1f);
                t.SetPixel(x, y, Color.White.WithAlpha(cover));
            }
        t.Apply();
        return t;
    }

    static Texture DrawGlow(int size)
    {
        var t = new Texture(size, size, "glow") { Filter = TextureFilter.Bilinear };
        float c = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(c)) / c;
                float a = Math.Clamp(1f - d, 0f, 1f);
                t.SetPixel(x, y, Color.White.WithAlpha(a * a * (3f - 2f * a)));
            }
        t.Apply();
        return t;
    }

    static Texture DrawCheck(int size)
    {
        var t = new Texture(size, size, "check") { Filter = TextureFilter.Bilinear };
        var a = new Vector2(0.2f, 0.52f) * size;
        var b = new Vector2(0.42f, 0.3f) * size;
        var e = new Vector2(0.8f, 0.72f) * size;
        float half = size * 0.075f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = MathF.Min(SegmentDistance(p, a, b), SegmentDistance(p, b, e));
                t.SetPixel(x, y, Color.White.WithAlpha(Math.Clamp(half - d + 0.5f, 0f, 1f)));
            }
        t.Apply();
        return t;
    }

    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float k = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * k);
    }
}
