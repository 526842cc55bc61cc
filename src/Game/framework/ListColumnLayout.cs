using System.Numerics;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Corvane;

/// <summary>
/// A column for the content of a long list: stacks the active children top to bottom at their
/// own heights, stretches them across its width inside the padding, and sizes its own height to
/// fit them. A child's anchored y is then minus the distance from the column's top to its
/// pivot. Unlike a layout group, it does not lay out again by itself when a child is added,
/// switched or resized: it lays out only when asked (<see cref="LayoutRebuilder.MarkLayoutForRebuild"/>
/// or <see cref="LayoutRebuilder.ForceRebuildLayoutImmediate"/>), as the list handlers do whenever
/// they add or resize placeholders, so rows coming and going under thousands of placeholders
/// never lay the whole column out while it scrolls.
/// </summary>
public sealed class ListColumnLayout : Component, ILayoutController
{
    public RectOffset Padding { get; set; }
    public float Spacing { get; set; }

    public void SetLayoutHorizontal()
    {
        var children = Owner.Children;
        var size = -(Padding.Left + Padding.Right);
        var x = (Padding.Left - Padding.Right) * 0.5f;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } rect) continue;
            rect.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f));
            var sd = rect.SizeDelta;
            if (sd.X != size) rect.SizeDelta = new Vector2(size, sd.Y);
            var p = rect.AnchoredPosition;
            if (p.X != x) rect.AnchoredPosition = new Vector2(x, p.Y);
        }
    }

    public void SetLayoutVertical()
    {
        var children = Owner.Children;
        float pos = Padding.Top;
        bool any = false;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } rect) continue;
            if (any) pos += Spacing;
            any = true;
            float h = rect.SizeDelta.Y;
            var p = rect.AnchoredPosition;
            float y = -(pos + h * (1f - rect.Pivot.Y));
            if (p.Y != y) rect.AnchoredPosition = new Vector2(p.X, y);
            pos += h;
        }
        pos += Padding.Bottom;
        if (Owner.GetComponent<RectTransform>() is { } own && own.Height != pos)
            own.SetSizeWithCurrentAnchors(Axis.Vertical, pos);
    }

    protected override void OnEnabled()
    {
        if (Owner.GetComponent<RectTransform>() is { } own) LayoutRebuilder.MarkLayoutForRebuild(own);
    }
}
