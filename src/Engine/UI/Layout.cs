/*
 * Works out how large UI elements want to be and turns that into rectangles for rows, columns,
 * grids and self-fitting elements. LayoutRebuilder drives it for a marked subtree in four steps:
 * width calculation from the children up, width placement from the parent down, then the same pair
 * for heights. A group collects its children during the width calculation, and its other three
 * steps reuse that list and the stored totals, so the order of calls matters. LayoutUtility merges
 * the sizes reported by the components of one object, which is how a group sees nested groups and
 * LayoutElement overrides. Property setters only mark a layout as dirty; rectangles move when the
 * rebuild runs.
 */
using System.Numerics;

namespace Quorbit.Engine.UI;

/// <summary>
/// Sizes an element reports to the layouts above it. Values below zero mean "no opinion";
/// among several elements on one object the highest <see cref="LayoutPriority"/> wins.
/// </summary>
public interface ILayoutElement
{
    /// <summary>
    /// Runs on children before their parent, so a group can add up sizes its children have already
    /// worked out.
    /// </summary>
    void CalculateLayoutInputHorizontal();
    /// <summary>
    /// Runs after the widths of the rebuilt subtree have been set, so a height may depend on the
    /// actual width, as in the flexible grid.
    /// </summary>
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>
    /// Layout groups report 0 and LayoutElement starts at 1, so a LayoutElement overrides the group
    /// beside it unless its priority is lowered.
    /// </summary>
    int LayoutPriority { get; }
}

/// <summary>Sets sizes and positions: a layout group its children's, a size fitter its own.</summary>
public interface ILayoutController
{
    /// <summary>
    /// Runs on a parent before its children, so a nested controller reads the width its parent has
    /// just given it.
    /// </summary>
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller of its own rectangle (runs before the groups on the same object).</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>Takes an element out of its parent's layout.</summary>
public interface ILayoutIgnorer { bool IgnoreLayout { get; } }

/// <summary>Overrides the sizes an element reports to its layout group.</summary>
public sealed class LayoutElement : Component, ILayoutElement, ILayoutIgnorer
{
    bool ignoreLayout;
    /// <summary>
    /// Starting at -1 leaves each size without an opinion, so a fresh LayoutElement changes none of
    /// the sizes reported by other components on the object.
    /// </summary>
    float minWidth = -1, minHeight = -1, preferredWidth = -1, preferredHeight = -1, flexibleWidth = -1, flexibleHeight = -1;
    int priority = 1;

    public bool IgnoreLayout { get => ignoreLayout; set { ignoreLayout = value; Dirty(); } }
    public float MinWidth { get => minWidth; set { minWidth = value; Dirty(); } }
    public float MinHeight { get => minHeight; set { minHeight = value; Dirty(); } }
    public float PreferredWidth { get => preferredWidth; set { preferredWidth = value; Dirty(); } }
    public float PreferredHeight { get => preferredHeight; set { preferredHeight = value; Dirty(); } }
    public float FlexibleWidth { get => flexibleWidth; set { flexibleWidth = value; Dirty(); } }
    public float FlexibleHeight { get => flexibleHeight; set { flexibleHeight = value; Dirty(); } }
    public int LayoutPriority { get => priority; set { priority = value; Dirty(); } }

    /// <summary>
    /// Nothing to calculate, because the reported sizes are plain settings.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    /// <summary>
    /// Does nothing without an owner, so properties can be set before the component is attached.
    /// The rebuilder climbs from this rectangle to the outermost enclosing group, so the parent
    /// group is laid out again too.
    /// </summary>
    void Dirty() { if (Owner != null) LayoutRebuilder.MarkLayoutForRebuild(Owner.EnsureRectTransform()); }
    protected override void OnEnabled() => Dirty();
    /// <summary>
    /// Disabled elements are skipped when sizes are read, so switching this off changes the result
    /// just as switching it on does.
    /// </summary>
    protected override void OnDisabled() => Dirty();
}

/// <summary>Reads the sizes an element reports, combining all its layout elements.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, 0, 0, 0);
    public static float GetMinHeight(RectTransform rect) => Get(rect, 1, 0, 0);
    /// <summary>
    /// Preferred is raised to the minimum when it is lower: a minimum of 120 with a preferred 80
    /// gives 120.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(Get(rect, 0, 0, 0), Get(rect, 0, 1, 0));
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(Get(rect, 1, 0, 0), Get(rect, 1, 1, 0));
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, 0, 2, 0);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, 1, 2, 0);

    /// <summary>kind: 0 min, 1 preferred, 2 flexible.</summary>
    static float Get(RectTransform rect, int axis, int kind, float fallback)
    {
        // Stands when no enabled element has an opinion; the callers here pass 0.
        float result = fallback;
        int bestPriority = int.MinValue;
        foreach (var c in rect.Owner.Components.Fast())
        {
            if (c is not ILayoutElement e || c.IsDestroyed || !c.Enabled) continue;
            float v = (axis, kind) switch
            {
                (0, 0) => e.MinWidth,
                (0, 1) => e.PreferredWidth,
                (0, _) => e.FlexibleWidth,
                (_, 0) => e.MinHeight,
                (_, 1) => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            // Skipped before priorities are compared, so an element without an opinion cannot hide
            // a lower one: a LayoutElement at priority 1 with width -1 beside a group at priority
            // 0 reporting 200 still gives 200.
            if (v < 0) continue;
            int p = e.LayoutPriority;
            // A higher priority replaces the result even with a smaller value; on equal priority
            // the larger value wins, so component order does not matter.
            if (p > bestPriority) { bestPriority = p; result = v; }
            else if (p == bestPriority && v > result) result = v;
        }
        return result;
    }

    /// <summary>
    /// One enabled ignorer that says yes is enough, whatever other ignorers on the object say.
    /// </summary>
    internal static bool IgnoresLayout(RectTransform rect)
    {
        foreach (var c in rect.Owner.Components.Fast())
            if (c is ILayoutIgnorer { IgnoreLayout: true } && !c.IsDestroyed && c.Enabled) return true;
        return false;
    }
}

/// <summary>
/// Arranges the active children of an element. Groups rebuild lazily and only when told: a
/// change to their settings, their children (added, removed, switched on or off, reordered,
/// resized) or their own size marks them, and the next canvas update lays them out again.
/// Nothing is compared per frame.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    RectOffset padding;
    TextAnchor childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// X holds the width figure and Y the height figure. Each axis is written by its own
    /// calculation step and keeps its value until that step runs again.
    /// </summary>
    readonly Vector2[] totalMin = new Vector2[1], totalPreferred = new Vector2[1], totalFlexible = new Vector2[1];
    RectTransform? rect;
    /// <summary>
    /// Refilled only by the horizontal calculation. The vertical calculation and both placement
    /// steps read it as it stands, so they must come after that.
    /// </summary>
    protected readonly List<RectTransform> rectChildren = new();

    public RectOffset Padding { get => padding; set { padding = value; SetDirty(); } }
    public TextAnchor ChildAlignment { get => childAlignment; set { childAlignment = value; SetDirty(); } }

    public RectTransform RectTransform => rect ??= Owner.EnsureRectTransform();

    /// <summary>
    /// These return what the last calculation stored, and 0 before the first one; reading them
    /// calculates nothing.
    /// </summary>
    public float MinWidth => totalMin[0].X;
    public float PreferredWidth => totalPreferred[0].X;
    public float FlexibleWidth => totalFlexible[0].X;
    public float MinHeight => totalMin[0].Y;
    public float PreferredHeight => totalPreferred[0].Y;
    public float FlexibleHeight => totalFlexible[0].Y;
    public int LayoutPriority => 0;

    /// <summary>
    /// Derived groups call this first and then work out their width totals from the fresh list.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        foreach (var child in Owner.Children.Fast())
        {
            // Inactive children take up no room, not even a gap, because they never enter the
            // list.
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt == null || LayoutUtility.IgnoresLayout(rt)) continue;
            rectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    /// <summary>
    /// In the row, column and grid groups these totals include the padding, so they compare
    /// directly with the full size of the rectangle.
    /// </summary>
    protected float GetTotalMinSize(int axis) => AnchorMath.Get(totalMin[0], axis);
    protected float GetTotalPreferredSize(int axis) => AnchorMath.Get(totalPreferred[0], axis);
    protected float GetTotalFlexibleSize(int axis) => AnchorMath.Get(totalFlexible[0], axis);

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        // Only the given axis is replaced, so storing heights keeps the widths calculated earlier
        // in the same rebuild.
        totalMin[0] = AnchorMath.With(totalMin[0], axis, min);
        totalPreferred[0] = AnchorMath.With(totalPreferred[0], axis, preferred);
        totalFlexible[0] = AnchorMath.With(totalFlexible[0], axis, flexible);
    }

    /// <summary>
    /// Used as the share of spare room that goes before the content, counted from the left or from
    /// the top.
    /// </summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? AnchorMath.Horizontal(childAlignment) : AnchorMath.FromTop(childAlignment);

    /// <summary>Where content of a given size starts along an axis, after the padding and the alignment's share of the spare room.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? padding.Horizontal : padding.Vertical);
        float available = AnchorMath.Get(RectTransform.Rect.Size, axis);
        // With a width of 300, padding of 10 on each side and content of 100, the surplus is 180,
        // and an alignment of 0.5 starts the content at 10 + 90 = 100. Content that is too large
        // makes the surplus negative, so at 0.5 it sticks out equally on both sides.
        float surplus = available - required;
        return (axis == 0 ? padding.Left : padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child along an axis: position from the parent's left (x) or top (y) edge, and size when given.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        // Both anchors sit on the parent's top left corner, so the position counts from that
        // corner and SizeDelta is the child's real size instead of a difference from the parent's.
        child.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        float s = size ?? AnchorMath.Get(child.SizeDelta, axis);
        if (size.HasValue) child.SizeDelta = AnchorMath.With(child.SizeDelta, axis, s);
        var pivot = child.Pivot;
        var p = child.AnchoredPosition;
        // The anchored position refers to the pivot, and y grows upwards while pos counts down
        // from the top. For pos 20, size 50 and a centred pivot, x becomes 20 + 25 = 45 and y
        // becomes -20 - 25 = -45.
        child.AnchoredPosition = axis == 0
            ? new Vector2(pos + s * pivot.X, p.Y)
            : new Vector2(p.X, -pos - s * (1 - pivot.Y));
    }

    protected void SetDirty()
    {
        if (Owner != null) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected override void OnEnabled()
    {
        if (Scene != null) EventRouter.For(Scene).RegisterLayout(this);
        SetDirty();
    }

    protected override void OnDisabled()
    {
        Scene?.GetSystem<EventRouter>()?.UnregisterLayout(this);
        // Marks the parent, not this element: the sizes this group reported drop out of the
        // parent's sums, while its own children stay where they were last placed.
        if (Owner.Parent?.GetComponent<RectTransform>() is { } parent) LayoutRebuilder.MarkLayoutForRebuild(parent);
    }
}

/// <summary>Shared rules of the row and column layouts.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    float spacing;
    bool controlWidth = true, controlHeight = true, expandWidth = true, expandHeight = true, reverse;

    /// <summary>Gap between neighbouring children.</summary>
    public float Spacing { get => spacing; set { spacing = value; SetDirty(); } }
    /// <summary>Whether the group sets its children's widths (from their reported sizes) or leaves them.</summary>
    public bool ChildControlWidth { get => controlWidth; set { controlWidth = value; SetDirty(); } }
    /// <summary>
    /// When off, the child's current height counts as both its minimum and its preferred height,
    /// and the group only positions it.
    /// </summary>
    public bool ChildControlHeight { get => controlHeight; set { controlHeight = value; SetDirty(); } }
    /// <summary>Whether children share spare room (each counts as flexible at least 1).</summary>
    public bool ChildForceExpandWidth { get => expandWidth; set { expandWidth = value; SetDirty(); } }
    public bool ChildForceExpandHeight { get => expandHeight; set { expandHeight = value; SetDirty(); } }
    /// <summary>Place the last child first.</summary>
    public bool ReverseArrangement { get => reverse; set { reverse = value; SetDirty(); } }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool controlSize = axis == 0 ? controlWidth : controlHeight;
        bool forceExpand = axis == 0 ? expandWidth : expandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when the axis runs across the stacking direction: widths in a column, heights in a
        // row. There the largest child decides the total; along the stacking direction the
        // children add up.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        foreach (var child in rectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && rectChildren.Count > 0)
        {
            // The loop added a gap after each child, one too many: three children of 50 with
            // spacing 10 come to 180, less 10 is 170.
            totalMin -= spacing;
            totalPreferred -= spacing;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = AnchorMath.Get(RectTransform.Rect.Size, axis);
        bool controlSize = axis == 0 ? controlWidth : controlHeight;
        bool forceExpand = axis == 0 ? expandWidth : expandHeight;
        float alignmentOnAxis = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        float paddingOnAxis = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        int count = rectChildren.Count;

        if (alongOtherAxis)
        {
            // Across the stacking direction each child is placed on its own, regardless of its
            // siblings. With 180 of room inside the padding and a preferred size of 100, an
            // inflexible child gets 100 and a flexible one the full 180.
            float innerSize = size - paddingOnAxis;
            for (int i = 0; i < count; i++)
            {
                var child = rectChildren[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                float required = Math.Clamp(innerSize, min, flexible > 0 ? size : preferred);
                float start = GetStartOffset(axis, required);
                if (controlSize) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    // A child that keeps its own size is shifted within its cell by the alignment:
                    // 80 wide in a cell of 180 at 0.5 moves by 50.
                    float offsetInCell = (required - AnchorMath.Get(child.SizeDelta, axis)) * alignmentOnAxis;
                    SetChildAlongAxis(child, axis, start + offsetInCell);
                }
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float itemFlexibleMultiplier = 0;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // With nothing flexible the children move as one block according to the alignment.
            // GetStartOffset adds the padding itself, so it is taken off the total first.
            // Otherwise the surplus is divided per unit of flexibility: 90 over flexible sizes 1
            // and 2 gives 30 and 60.
            if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - paddingOnAxis);
            else if (GetTotalFlexibleSize(axis) > 0) itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float minMaxLerp = 0;
        // Between the two totals the children grow in step: a minimum of 100, preferred 200 and
        // actual size of 150 give 0.5, so each child stands halfway between its own two sizes.
        // Below the minimum it stays 0 and the children run past the edge. The test avoids
        // dividing by zero when the totals are equal.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0, 1);

        for (int k = 0; k < count; k++)
        {
            // Reversing only changes which child comes next; positions still run from the left or
            // top.
            var child = rectChildren[reverse ? count - 1 - k : k];
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            // The flexible part is non-zero only when there is room beyond the preferred total, so
            // it adds to the preferred size.
            float childSize = min + (preferred - min) * minMaxLerp + flexible * itemFlexibleMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float offsetInCell = (childSize - AnchorMath.Get(child.SizeDelta, axis)) * alignmentOnAxis;
                SetChildAlongAxis(child, axis, pos + offsetInCell);
            }
            // Moves on by the cell, not the child's own size, so a child that keeps its size still
            // holds its share of the room.
            pos += childSize + spacing;
        }
    }

    static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            // Equal minimum and preferred sizes keep the cell from shrinking below the child's
            // present size.
            min = AnchorMath.Get(child.SizeDelta, axis);
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to children the group does not size as well: their cells grow and the alignment
        // places them inside.
        if (forceExpand) flexible = MathF.Max(flexible, 1);
    }
}

/// <summary>Stacks its children top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // Must come first, since the totals are summed over the list it refills.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, true);
    }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Lines its children up left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }
    /// <summary>
    /// Uses the children gathered by the horizontal step; for a row the tallest child decides the
    /// height.
    /// </summary>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>
/// The order matters: GridLayoutGroup takes the value modulo 2 as right and divided by 2 as lower.
/// </summary>
public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Places its children in cells of one size, row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    Vector2 cellSize = new(100, 100), spacing;
    GridCorner startCorner;
    Axis startAxis;
    GridConstraint constraint;
    int constraintCount = 2;

    public Vector2 CellSize { get => cellSize; set { cellSize = value; SetDirty(); } }
    public Vector2 Spacing { get => spacing; set { spacing = value; SetDirty(); } }
    public GridCorner StartCorner { get => startCorner; set { startCorner = value; SetDirty(); } }
    /// <summary>Fill rows first (horizontal) or columns first (vertical).</summary>
    public Axis StartAxis { get => startAxis; set { startAxis = value; SetDirty(); } }
    public GridConstraint Constraint { get => constraint; set { constraint = value; SetDirty(); } }
    /// <summary>
    /// Kept at 1 or more because the row and column counts divide by it.
    /// </summary>
    public int ConstraintCount { get => constraintCount; set { constraintCount = Math.Max(1, value); SetDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int count = rectChildren.Count;
        int minColumns, preferredColumns;
        // With fixed rows, the columns follow from the child count: 7 children in 3 rows need 3
        // columns. The small subtraction keeps a whole quotient from being rounded up by float
        // error, so 6 in 3 stays 2. Without a constraint the grid prefers a near square, 4 columns
        // for 10 children, but accepts one.
        if (constraint == GridConstraint.FixedColumnCount) minColumns = preferredColumns = constraintCount;
        else if (constraint == GridConstraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)constraintCount - 0.001f);
        else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count)); }
        // The last column has no gap after it: three columns of 100 with spacing 10 take 330 - 10
        // = 320, plus padding. The -1 means no opinion on flexibility.
        SetLayoutInputForAxis(
            Padding.Horizontal + (cellSize.X + spacing.X) * minColumns - spacing.X,
            Padding.Horizontal + (cellSize.X + spacing.X) * preferredColumns - spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int count = rectChildren.Count;
        int minRows;
        if (constraint == GridConstraint.FixedColumnCount) minRows = (int)MathF.Ceiling(count / (float)constraintCount - 0.001f);
        else if (constraint == GridConstraint.FixedRowCount) minRows = constraintCount;
        else
        {
            // Reads the width set by the horizontal placement, which is why rows can only be
            // counted in this later step.
            float width = RectTransform.Rect.Width;
            // One spacing is added because the last column needs no gap: a width of 350 without
            // padding, cells of 100 and spacing 10 give 360 / 110, so 3 columns. The 0.001 keeps
            // an exact fit from losing a column to rounding.
            int cellCountX = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            minRows = (int)MathF.Ceiling(count / (float)cellCountX);
        }
        float minSpace = Padding.Vertical + (cellSize.Y + spacing.Y) * minRows - spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    /// <summary>
    /// Sets only sizes; positions wait for the vertical step, because the cell arrangement depends
    /// on both dimensions.
    /// </summary>
    public override void SetLayoutHorizontal()
    {
        foreach (var child in rectChildren)
        {
            child.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            child.SizeDelta = cellSize;
        }
    }

    public override void SetLayoutVertical()
    {
        var size = RectTransform.Rect.Size;
        int count = rectChildren.Count;
        int cellCountX = 1, cellCountY = 1;
        if (constraint == GridConstraint.FixedColumnCount)
        {
            cellCountX = constraintCount;
            // Whole-number division rounded up: 7 children in 3 columns make 2 full rows and one
            // more.
            if (count > cellCountX) cellCountY = count / cellCountX + (count % cellCountX > 0 ? 1 : 0);
        }
        else if (constraint == GridConstraint.FixedRowCount)
        {
            cellCountY = constraintCount;
            if (count > cellCountY) cellCountX = count / cellCountY + (count % cellCountY > 0 ? 1 : 0);
        }
        else
        {
            // If cell and spacing together are not positive, the count is treated as unlimited
            // instead of dividing by it; the clamps below bring it down to what the children need.
            cellCountX = cellSize.X + spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            cellCountY = cellSize.Y + spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }
        // LowerRight is 3, which gives 1 for both: start at the right and at the bottom.
        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Counts the columns in use rather than those that would fit, so 3 children in a grid
            // with room for 5 are aligned as a block of 3.
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, count));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, count));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }
        var required = new Vector2(actualX * cellSize.X + (actualX - 1) * spacing.X, actualY * cellSize.Y + (actualY - 1) * spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < count; i++)
        {
            int posX, posY;
            // With 3 cells per row, child 7 lands in column 1 of row 2, counting from 0. Filling
            // columns first swaps the two roles.
            if (startAxis == Axis.Horizontal) { posX = i % cellsPerMainAxis; posY = i / cellsPerMainAxis; }
            else { posX = i / cellsPerMainAxis; posY = i % cellsPerMainAxis; }
            // Mirrors the column within those in use: of 3 columns, the first becomes the last.
            if (cornerX == 1) posX = actualX - 1 - posX;
            if (cornerY == 1) posY = actualY - 1 - posY;
            SetChildAlongAxis(rectChildren[i], 0, start.X + (cellSize.X + spacing.X) * posX, cellSize.X);
            SetChildAlongAxis(rectChildren[i], 1, start.Y + (cellSize.Y + spacing.Y) * posY, cellSize.Y);
        }
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own element to the size its content reports (the preferred size of its layout group or text).</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    FitMode horizontal, vertical;
    RectTransform? rect;

    public FitMode HorizontalFit { get => horizontal; set { horizontal = value; SetDirty(); } }
    public FitMode VerticalFit { get => vertical; set { vertical = value; SetDirty(); } }
    public RectTransform RectTransform => rect ??= Owner.EnsureRectTransform();

    /// <summary>
    /// Runs before the layout groups on the same object, so they arrange their children within the
    /// fitted size.
    /// </summary>
    public void SetLayoutHorizontal() => Fit(0, horizontal);
    public void SetLayoutVertical() => Fit(1, vertical);

    void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform;
        // Reads the sizes of the components on this same object, calculated earlier in the
        // rebuild. If none of them reports a size the result is 0, and the rectangle is set to 0.
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((Axis)axis, size);
    }

    void SetDirty()
    {
        if (Owner != null) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected override void OnEnabled()
    {
        if (Scene != null) EventRouter.For(Scene).RegisterFitter(this);
        SetDirty();
    }

    /// <summary>
    /// Marks no layout, so the last fitted size remains.
    /// </summary>
    protected override void OnDisabled() => Scene?.GetSystem<EventRouter>()?.UnregisterFitter(this);
}
