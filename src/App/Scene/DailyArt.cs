using System.Numerics;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.App;

/// <summary>
/// The drawn icons of the daily challenge (a stopwatch for its button, a star, a pencil, a loading
/// ring) and the colours of its board. Each icon is drawn once per run.
/// </summary>
internal static class DailyArt
{
    public static readonly Color First = Color.FromHex("#F4B93A");
    public static readonly Color Second = Color.FromHex("#AEB8D6");
    public static readonly Color Third = Color.FromHex("#D08A52");
    public static readonly Color Row = Color.FromHex("#252B63");
    public static readonly Color Self = Color.FromHex("#1E9C86");
    public static readonly Color Dot = Color.FromHex("#FF4D6D");

    static Texture? stopwatch, star, pencil, ring;

    /// <summary>A white stopwatch: a ring, a crown on top and a hand at ten past.</summary>
    public static Texture Stopwatch => stopwatch ??= Draw(128, "stopwatch", p =>
    {
        var c = new Vector2(0f, -0.08f);
        float d = Vector2.Distance(p, c);
        float ringCover = Band(d, 0.56f, 0.72f);
        float crown = Box(p, new Vector2(0f, 0.78f), new Vector2(0.13f, 0.09f));
        float stem = Box(p, new Vector2(0f, 0.68f), new Vector2(0.06f, 0.06f));
        float hand = Segment(p, c, c + new Vector2(0.26f, 0.3f), 0.075f);
        float hub = 1f - Math.Clamp((d - 0.1f) * 64f, 0f, 1f);
        return MathF.Max(MathF.Max(ringCover, crown), MathF.Max(MathF.Max(stem, hand), hub));
    });

    /// <summary>A white five-pointed star, point up.</summary>
    public static Texture Star => star ??= Draw(96, "star", p =>
    {
        float a = MathF.Atan2(p.X, p.Y);
        float sector = MathF.PI * 2f / 5f;
        float local = MathF.Abs(((a % sector) + sector) % sector - sector * 0.5f) / (sector * 0.5f);
        float edge = 0.42f + 0.5f * local;
        return Math.Clamp((edge - p.Length()) * 48f + 0.5f, 0f, 1f);
    });

    /// <summary>A white pencil lying at 45 degrees, point down to the left.</summary>
    public static Texture Pencil => pencil ??= Draw(96, "pencil", p =>
    {
        var a = new Vector2(-0.62f, -0.62f);
        var b = new Vector2(0.62f, 0.62f);
        float body = Segment(p, a * 0.55f, b, 0.2f);
        float tip = Segment(p, a, a * 0.55f, 0.2f * Math.Clamp(Vector2.Distance(p, a) / (Vector2.Distance(a, a * 0.55f) + 1e-3f), 0f, 1f));
        return MathF.Max(body, tip);
    });

    /// <summary>A white ring with a gap, which turns while something loads.</summary>
    public static Texture Ring => ring ??= Draw(96, "loading-ring", p =>
    {
        float angle = MathF.Atan2(p.Y, p.X);
        float fade = Math.Clamp((angle + MathF.PI) / (MathF.PI * 1.6f), 0f, 1f);
        return Band(p.Length(), 0.62f, 0.86f) * fade;
    });

    /// <summary>Draws a white icon from its coverage over the square (-1, -1) to (1, 1).</summary>
    static Texture Draw(int size, string name, Func<Vector2, float> cover)
    {
        var t = new Texture(size, size, name) { Filter = TextureFilter.Bilinear };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size * 2f - 1f, (y + 0.5f) / size * 2f - 1f);
                t.SetPixel(x, y, Color.White.WithAlpha(Math.Clamp(cover(p), 0f, 1f)));
            }
        t.Apply();
        return t;
    }

    static float Band(float d, float inner, float outer) =>
        Math.Clamp((d - inner) * 64f + 0.5f, 0f, 1f) * Math.Clamp((outer - d) * 64f + 0.5f, 0f, 1f);

    static float Box(Vector2 p, Vector2 centre, Vector2 half)
    {
        var q = Vector2.Abs(p - centre) - half;
        return Math.Clamp(-MathF.Max(q.X, q.Y) * 64f + 0.5f, 0f, 1f);
    }

    static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var ab = b - a;
        float k = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Math.Clamp((halfWidth - Vector2.Distance(p, a + ab * k)) * 64f + 0.5f, 0f, 1f);
    }
}

/// <summary>Turns its element steadily clockwise (loading rings).</summary>
internal sealed class Spin : Component
{
    public float degreesPerSecond = 300f;
    float angle;

    protected override void OnUpdate()
    {
        angle = (angle - degreesPerSecond * Time.UnscaledDeltaTime) % 360f;
        Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
    }
}

/// <summary>
/// A label that pops in each time it is shown: it starts a little larger and settles to its size,
/// so each step of the countdown lands with a beat.
/// </summary>
internal sealed class PopIn : Component
{
    public float from = 1.45f, duration = 0.22f;
    float age = float.PositiveInfinity;

    protected override void OnEnabled()
    {
        age = 0f;
        Apply();
    }

    protected override void OnUpdate()
    {
        if (age >= duration) return;
        age += Time.DeltaTime;
        Apply();
    }

    void Apply()
    {
        float t = Math.Clamp(age / duration, 0f, 1f);
        float s = 1f + (from - 1f) * (1f - t) * (1f - t);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
