using Corvane;
using Quorbit.Engine;
using Quorbit.Engine.UI;
using EColor = Quorbit.Engine.Color;

namespace Corvane.Zantho;

/// <summary>
/// A full-screen image that holds one colour of a palette for a while, then blends to a different
/// one, forever. Needs at least two different colours; with fewer it keeps the first and stays.
/// </summary>
public sealed class ColorBackground : Component
{
    // Settings.
    public List<EColor> colors = new();
    public float startDelay;
    public float phaseDuration;
    public float stayDuration;
    public AnimationCurve? animationCurve;

    Image? image;
    EColor lastColor;
    Action<SceneObject>? phaseFinished;

    protected override void OnStart()
    {
        image = GetComponent<Image>();
        if (image == null || colors.Count == 0) return;
        lastColor = colors[Rng.Range(0, colors.Count)];
        image.Color = lastColor;
        PhaseToNextColor(startDelay);
    }

    void PhaseToNextColor(float delay)
    {
        if (image == null || !TryPickNextColor(out var next)) return;
        lastColor = next;
        var anim = UIAnimation.Color(image, image.Color, next, phaseDuration);
        // Every phase takes the last phase's component back instead of making a new one.
        anim.reuseWhenFinished = true;
        anim.style = UIAnimation.Style.Custom;
        anim.animationCurve = animationCurve;
        anim.startDelay = stayDuration + delay;
        phaseFinished ??= _ => PhaseToNextColor(0f);
        anim.OnAnimationFinished += phaseFinished;
        anim.Play();
    }

    /// <summary>
    /// A uniformly random colour of the palette without the first entry equal to the last colour
    /// (the same draw as picking from such a copy, without making one). False when nothing
    /// different is left to blend to.
    /// </summary>
    bool TryPickNextColor(out EColor next)
    {
        next = lastColor;
        int skip = colors.IndexOf(lastColor);
        int candidates = skip < 0 ? colors.Count : colors.Count - 1;
        bool anyDifferent = false;
        foreach (var c in colors) if (c != lastColor) { anyDifferent = true; break; }
        // A different colour leaves at least one candidate.
        if (!anyDifferent) return false;
        int pick = Rng.Range(0, candidates);
        if (skip >= 0 && pick >= skip) pick++;
        next = colors[pick];
        return true;
    }
}
