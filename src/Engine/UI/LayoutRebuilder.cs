namespace Quorbit.Engine.UI;

/// <summary>
/// Runs layouts. A rebuild of an element's subtree asks every layout element for its sizes
/// bottom-up and lets every controller place things top-down, widths first, then heights.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Marks the layout that an element belongs to for rebuilding at the next canvas update:
    /// the outermost chain of layout groups above it, or the element itself.
    /// </summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect.Owner?.Scene is not { IsRunning: true } scene) return;
        var root = rect;
        for (var p = rect.Owner.Parent; p != null; p = p.Parent)
        {
            if (!HasActiveGroup(p)) break;
            root = p.GetComponent<RectTransform>() ?? root;
        }
        var router = EventRouter.For(scene);
        if (!router.dirtyLayouts.Contains(root)) router.dirtyLayouts.Add(root);
    }

    /// <summary>Lays out an element and everything below it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (rect.Owner == null) return;
        rebuilding++;
        try
        {
            Calculate(rect.Owner, horizontal: true);
            Control(rect.Owner, horizontal: true);
            Calculate(rect.Owner, horizontal: false);
            Control(rect.Owner, horizontal: false);
        }
        finally { rebuilding--; }
    }

    [ThreadStatic] static int rebuilding;

    /// <summary>A layout is being run (the sizes it sets are its own doing, not changes to react to).</summary>
    internal static bool Rebuilding => rebuilding > 0;

    /// <summary>A child's size, anchors or pivot changed from outside: its parent's layout runs again.</summary>
    internal static void ChildRectChanged(RectTransform child)
    {
        if (rebuilding > 0) return;
        var parent = child.Owner?.Parent;
        if (parent == null || !HasActiveGroup(parent)) return;
        if (parent.GetComponent<RectTransform>() is { } rect) MarkLayoutForRebuild(rect);
    }

    /// <summary>
    /// An object's children were added, removed, reordered or switched on or off: a layout group
    /// on it lays them out again.
    /// </summary>
    internal static void ChildListChanged(SceneObject? parent)
    {
        if (parent == null || parent.IsDestroyed || !HasActiveGroup(parent)) return;
        if (parent.GetComponent<RectTransform>() is { } rect) MarkLayoutForRebuild(rect);
    }

    /// <summary>An element's own size changed (its parent resized it): a layout group or size fitter on it runs again.</summary>
    internal static void OwnSizeChanged(RectTransform rect)
    {
        foreach (var c in rect.Owner.Components.Fast())
            if ((c is LayoutGroup || c is ContentSizeFitter) && !c.IsDestroyed && c.Enabled)
            {
                MarkLayoutForRebuild(rect);
                return;
            }
    }

    /// <summary>Rebuilds the layouts marked in a scene (done by every canvas update anyway).</summary>
    public static void RebuildDirty(Scene? scene)
    {
        if (scene != null) EventRouter.For(scene).RebuildDirtyLayouts();
    }

    static bool HasActiveGroup(SceneObject o)
    {
        foreach (var c in o.Components.Fast())
            if (c is LayoutGroup g && !g.IsDestroyed && g.Enabled) return true;
        return false;
    }

    static void Calculate(SceneObject o, bool horizontal)
    {
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) Calculate(children[i], horizontal);
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || comps[i].IsDestroyed || !comps[i].Enabled) continue;
            if (horizontal) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    static void Control(SceneObject o, bool horizontal)
    {
        var comps = o.Components;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ILayoutController c || comps[i].IsDestroyed || !comps[i].Enabled) continue;
                if ((c is ILayoutSelfController) != (pass == 0)) continue;
                if (horizontal) c.SetLayoutHorizontal();
                else c.SetLayoutVertical();
            }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) Control(children[i], horizontal);
    }
}
