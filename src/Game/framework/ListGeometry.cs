using System.Numerics;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Corvane;

/// <summary>
/// Measurements the list handlers share. Vertical positions follow the column layout's
/// convention: the content's y is the scroll offset (0 at the top, growing as the content moves
/// up) and a placeholder's y is negative, from the content's top to the placeholder's centre.
/// </summary>
internal static class ListGeometry
{
    /// <summary>The size of a template's root rectangle, read from a detached copy.</summary>
    public static Vector2 TemplateSize(Prefab template)
    {
        var probe = template.BuildDetached();
        var rect = probe.GetComponent<RectTransform>();
        return rect == null ? Vector2.Zero : new Vector2(rect.Width, rect.Height);
    }

    public static RectTransform CreatePlaceholder(RectTransform container, Vector2 size)
    {
        var obj = new SceneObject("list_item");
        var rect = obj.AddComponent<RectTransform>();
        rect.SetAnchors(new Vector2(0f, 1f), new Vector2(0f, 1f));
        rect.SizeDelta = size;
        obj.SetParent(container.Owner, false);
        return rect;
    }

    /// <summary>The placeholder's centre relative to the content's top edge (negative below it).</summary>
    public static float PositionY(RectTransform placeholder)
    {
        var rect = placeholder.Rect;
        float centre = placeholder.Transform.LocalPosition.Y + rect.Center.Y;
        var parent = placeholder.ParentRect;
        return parent == null ? centre : centre - parent.Rect.YMax;
    }

    public static float Height(RectTransform rect) => rect.Height;

    public static float ViewportHeight(ScrollRect scrollRect) => scrollRect.Viewport.Height;

    /// <summary>Whether the placeholder's vertical span overlaps the viewport (strictly).</summary>
    public static bool IsVisible(RectTransform placeholder, RectTransform container, ScrollRect scrollRect)
    {
        float h = placeholder.Height;
        float py = PositionY(placeholder);
        float s = container.AnchoredPosition.Y;
        float v = ViewportHeight(scrollRect);
        return s < h / 2f - py && -h / 2f - py < s + v;
    }

    /// <summary>Anchors at the parent's corners and zero corner offsets.</summary>
    public static void Stretch(RectTransform rect) => rect.Stretch();

    public static void RebuildNow(RectTransform container) => LayoutRebuilder.ForceRebuildLayoutImmediate(container);

    public static void MarkForRebuild(RectTransform container) => LayoutRebuilder.MarkLayoutForRebuild(container);
}
