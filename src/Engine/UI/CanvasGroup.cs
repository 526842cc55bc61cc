namespace Quorbit.Engine.UI;

/// <summary>
/// Group settings for an element and everything below it: <see cref="Alpha"/> multiplies the
/// opacity of the whole subtree (and of nested groups), <see cref="Interactable"/> false makes
/// the controls below inert, <see cref="BlocksRaycasts"/> false lets the pointer pass through the
/// subtree as if it were not there.
/// </summary>
public sealed class CanvasGroup : Component
{
    float alpha = 1f;

    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Stops the groups above from affecting this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The product of the alphas of the enabled groups at and above an object.</summary>
    public static float EffectiveAlpha(SceneObject obj)
    {
        float a = 1f;
        for (var o = obj; o != null; o = o.Parent)
        {
            var stop = false;
            foreach (var c in o.Components.Fast())
                if (c is CanvasGroup g && !g.IsDestroyed && g.Enabled)
                {
                    a *= g.alpha;
                    stop |= g.IgnoreParentGroups;
                }
            if (stop) break;
        }
        return a;
    }

    /// <summary>Whether the groups at and above an object allow interaction.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var stop = false;
            foreach (var c in o.Components.Fast())
                if (c is CanvasGroup g && !g.IsDestroyed && g.Enabled)
                {
                    if (!g.Interactable) return false;
                    stop |= g.IgnoreParentGroups;
                }
            if (stop) break;
        }
        return true;
    }

    /// <summary>Whether the groups at and above an object let it take the pointer.</summary>
    public static bool AllowsRaycasts(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var stop = false;
            foreach (var c in o.Components.Fast())
                if (c is CanvasGroup g && !g.IsDestroyed && g.Enabled)
                {
                    if (!g.BlocksRaycasts) return false;
                    stop |= g.IgnoreParentGroups;
                }
            if (stop) break;
        }
        return true;
    }
}
