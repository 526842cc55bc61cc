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

    /// <summary>A placeholder with room for its row: placing a row for the first time allocates nothing.</summary>
    public static RectTransform CreatePlaceholder(RectTransform container, Vector2 size)
    {
        var obj = new SceneObject("list_item");
        obj.ReserveChildren(1);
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

    /// <summary>
    /// Brings the span top..bottom of rows that exist up to date with the viewport. With
    /// <paramref name="reset"/> it starts again from the first row; otherwise the rows that have
    /// scrolled out of view leave from both ends (<paramref name="remove"/>) first. Then rows are
    /// placed (<paramref name="add"/>, told whether the row joins at the top) into every
    /// placeholder in view above and below the span that holds none yet.
    /// </summary>
    public static void Update(List<RectTransform> placeholders, int count, RectTransform container, ScrollRect scrollRect,
        ref int top, ref int bottom, bool reset, Action<int, bool> add, Action<int> remove)
    {
        int start;
        if (reset)
        {
            top = 0;
            start = 0;
        }
        else
        {
            Recycle(placeholders, count, container, scrollRect, ref top, ref bottom, remove);
            start = bottom;
            top = Fill(placeholders, count, container, scrollRect, top, -1, add);
        }
        bottom = Fill(placeholders, count, container, scrollRect, start, 1, add);
    }

    /// <summary>Places rows from <paramref name="start"/> in the direction of <paramref name="step"/> while they are in view; returns the last index in view.</summary>
    static int Fill(List<RectTransform> placeholders, int count, RectTransform container, ScrollRect scrollRect, int start, int step, Action<int, bool> add)
    {
        int last = start;
        for (int i = start; i >= 0 && i < count && IsVisible(placeholders[i], container, scrollRect); i += step)
        {
            if (placeholders[i].Owner.ChildCount == 0) add(i, step == -1);
            last = i;
        }
        return last;
    }

    /// <summary>
    /// Drops the rows that have scrolled out of view from both ends of the span top..bottom of
    /// rows that exist, calling <paramref name="remove"/> for each. When no row of the span is left
    /// in view (a long jump), the span restarts at the row in view nearest to where it was.
    /// </summary>
    static void Recycle(List<RectTransform> placeholders, int count, RectTransform container, ScrollRect scrollRect,
        ref int top, ref int bottom, Action<int> remove)
    {
        if (count == 0) return;
        for (int i = top; i <= bottom && i < count; i++)
        {
            if (IsVisible(placeholders[i], container, scrollRect)) break;
            remove(i);
            top++;
        }
        for (int i = Math.Min(bottom, count - 1); i >= top; i--)
        {
            if (IsVisible(placeholders[i], container, scrollRect)) break;
            remove(i);
            bottom--;
        }
        if (bottom >= top) return;

        int k = top < count ? top : Math.Clamp(bottom, 0, count - 1);
        int found = -1;
        if (container.AnchoredPosition.Y > -PositionY(placeholders[k]))
        {
            for (int i = k; i < count; i++) if (IsVisible(placeholders[i], container, scrollRect)) { found = i; break; }
        }
        else
        {
            for (int i = k; i >= 0; i--) if (IsVisible(placeholders[i], container, scrollRect)) { found = i; break; }
        }
        if (found >= 0) top = bottom = found;
    }

    /// <summary>The row placed in a placeholder, or null when it holds none.</summary>
    public static SceneObject? RowObject(RectTransform placeholder)
    {
        var obj = placeholder.Owner;
        return obj.ChildCount == 1 ? obj.GetChild(0) : null;
    }

    /// <summary>Anchors at the parent's corners and zero corner offsets.</summary>
    public static void Stretch(RectTransform rect) => rect.Stretch();

    public static void RebuildNow(RectTransform container) => LayoutRebuilder.ForceRebuildLayoutImmediate(container);

    public static void MarkForRebuild(RectTransform container) => LayoutRebuilder.MarkLayoutForRebuild(container);
}
