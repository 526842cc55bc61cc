namespace Quorbit.Engine;

/// <summary>The named easing curves of the tweening service: progress 0..1 in, eased progress out.</summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    OutBack,
    OutElastic,
    OutBounce,
}

public static class Easing
{
    /// <summary>
    /// The eased progress at <paramref name="t"/> (clamped to 0..1). Every curve starts at 0 and ends
    /// at 1; <see cref="Ease.OutBack"/> and <see cref="Ease.OutElastic"/> overshoot on the way.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0f)) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case Ease.OutBack:
            {
                const float c1 = 1.70158f, c3 = c1 + 1f;
                float u = t - 1f;
                return 1f + c3 * u * u * u + c1 * u * u;
            }
            case Ease.OutElastic:
                // A spring that settles on the target, with a period of 0.3 of the run.
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case Ease.OutBounce: return OutBounce(t);
            default: return t;
        }
    }

    /// <summary>The curve with a name ("OutElastic", "easeOutElastic", "outelastic" ...); false for an unknown name.</summary>
    public static bool TryParse(string name, out Ease ease)
    {
        var n = name.Trim();
        if (n.StartsWith("ease", StringComparison.OrdinalIgnoreCase)) n = n[4..];
        return Enum.TryParse(n, true, out ease) && Enum.IsDefined(ease);
    }

    static float OutBounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
