using System.Numerics;

namespace Quorbit.Engine.UI;

/// <summary>
/// The rectangle of a UI element, placed under its parent's rectangle. Anchors are fractions of
/// the parent's rectangle (min and max, equal for a fixed-size element, apart for one that
/// stretches); the pivot is the fraction of the element's own rectangle that its position refers
/// to. The anchored position is the pivot's offset from the anchor reference point, the size
/// delta is the size beyond the anchors' span, and the offsets are the element's corners relative
/// to the anchors' corners. Lengths are canvas units.
/// <para>The element's <see cref="Engine.Transform"/> local x and y are derived from these values
/// (z, rotation and scale stay the transform's own). A position written to the transform from
/// outside (keeping world placement when re-parenting, moving it in world space) is taken back
/// into the anchored position.</para>
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>
    /// Rectangles of running scenes waiting to be brought up to date: the UI system's update
    /// brings them (and whatever they mark in turn) up to date once per frame, so a frame costs
    /// what changed, not the size of the tree. Main thread of each scene only.
    /// </summary>
    [ThreadStatic] static List<RectTransform>? pending;

    Vector2 anchorMin = new(0.5f), anchorMax = new(0.5f), pivot = new(0.5f);
    Vector2 anchoredPosition, sizeDelta = new(100, 100);

    // Derived state and how fresh it is.
    Vector2 size;
    Vector2 writtenLocal;
    bool hasWritten;
    // Dirty: the size or the anchor reference may be stale (own settings, parent, parent's size or
    // pivot, canvas size changed). A clean element can still be stale through a dirty parent
    // further up, which is why reads look up the chain.
    bool dirty = true, queued;
    RectTransform? parentRect;
    SceneObject? resolvedParent;
    internal Canvas? rootCanvas; // set when this element carries a root canvas that sizes it

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { if (anchorMin == value) return; Sync(); anchorMin = value; SizeChanged(); }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { if (anchorMax == value) return; Sync(); anchorMax = value; SizeChanged(); }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            if (pivot == value) return;
            Sync();
            pivot = value;
            SizeChanged();
            // The children's anchor references move with the pivot even when the size stays.
            SyncChildren();
        }
    }

    /// <summary>The pivot's offset from the anchor reference point (the anchors' rectangle at the pivot's fraction).</summary>
    public Vector2 AnchoredPosition
    {
        get { Sync(); return anchoredPosition; }
        set
        {
            Sync();
            if (anchoredPosition == value) return;
            anchoredPosition = value;
            WritePosition();
        }
    }

    /// <summary>The size beyond the span of the anchors: the whole size when both anchors are equal.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set { if (sizeDelta == value) return; Sync(); sizeDelta = value; SizeChanged(); }
    }

    /// <summary>The bottom-left corner relative to the bottom-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get { Sync(); return anchoredPosition - sizeDelta * pivot; }
        set
        {
            Sync();
            var offset = value - (anchoredPosition - sizeDelta * pivot);
            if (offset == Vector2.Zero) return;
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
            SizeChanged();
        }
    }

    /// <summary>The top-right corner relative to the top-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get { Sync(); return anchoredPosition + sizeDelta * (Vector2.One - pivot); }
        set
        {
            Sync();
            var offset = value - (anchoredPosition + sizeDelta * (Vector2.One - pivot));
            if (offset == Vector2.Zero) return;
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
            SizeChanged();
        }
    }

    /// <summary>The element's rectangle in its own local space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            Sync();
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public float Width { get { Sync(); return size.X; } }
    public float Height { get { Sync(); return size.Y; } }

    /// <summary>The rectangle of the parent element; none at a root or under a non-UI object.</summary>
    public RectTransform? ParentRect { get { Sync(); return parentRect; } }

    /// <summary>The nearest canvas at or above this element.</summary>
    public Canvas? Canvas => Owner.GetComponentInParent<Canvas>();

    /// <summary>Sets both anchors at once (fewer recomputations than one by one).</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        if (min == anchorMin && max == anchorMax) return;
        Sync();
        anchorMin = min;
        anchorMax = max;
        SizeChanged();
    }

    /// <summary>Makes the element fill its parent: anchors at the parent's corners and zero offsets.</summary>
    public void Stretch()
    {
        Sync();
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
        SizeChanged();
    }

    /// <summary>Sets the size along an axis, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float value)
    {
        Sync();
        int a = (int)axis;
        float parentSize = parentRect == null ? 0 : AnchorMath.Get(parentRect.size, a);
        float span = AnchorMath.Get(anchorMax, a) - AnchorMath.Get(anchorMin, a);
        SizeDelta = AnchorMath.With(sizeDelta, a, value - parentSize * span);
    }

    /// <summary>The rectangle's corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>The rectangle's corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = Transform.LocalToWorld;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Brings the derived transform position and size up to date; cheap when nothing changed.</summary>
    internal void Sync()
    {
        if (Owner == null) return;
        if (FreshChain()) return;
        SyncSlow();
    }

    /// <summary>As <see cref="Sync"/>, for a walk down the tree that has already brought the parent up to date.</summary>
    internal void SyncAfterParent()
    {
        if (Owner == null) return;
        if (FreshSelf()) return;
        SyncSlow();
    }

    /// <summary>Brings every rectangle marked since the last call up to date (the UI system's one pass per frame).</summary>
    internal static void SyncPending()
    {
        var list = pending;
        if (list == null) return;
        // Bringing one up to date may mark its children: they join the end of the list.
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            r.queued = false;
            if (r.Owner != null && !r.IsDestroyed) r.Sync();
        }
        list.Clear();
    }

    /// <summary>The element's size or anchor reference may have changed; the next pass (or read) recomputes it.</summary>
    internal void MarkDirty()
    {
        dirty = true;
        if (queued || Owner?.Scene is not { IsRunning: true }) return;
        queued = true;
        (pending ??= new List<RectTransform>()).Add(this);
    }

    /// <summary>The children are placed relative to this element's size and pivot: they recompute.</summary>
    void MarkChildrenDirty()
    {
        if (Owner == null) return;
        var children = Owner.ChildList;
        for (int i = 0; i < children.Count; i++)
            children[i].GetComponent<RectTransform>()?.MarkDirty();
    }

    /// <summary>Children's positions and sizes depend on this element's size and pivot: bring them along at once.</summary>
    void SyncChildren()
    {
        var children = Owner.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GetComponent<RectTransform>() is { } child)
            {
                child.dirty = true;
                child.Sync();
            }
    }

    /// <summary>Marks every rectangle of a subtree (it just joined a running scene).</summary>
    internal static void MarkTreeDirty(SceneObject o)
    {
        o.GetComponent<RectTransform>()?.MarkDirty();
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) MarkTreeDirty(children[i]);
    }

    /// <summary>Called by the object when it moved under another parent.</summary>
    internal void ParentChanged() => MarkDirty();

    /// <summary>Called by the object when this rectangle was added to it: it places its object, and children already there now sit in it.</summary>
    internal void Attached()
    {
        MarkDirty();
        MarkChildrenDirty();
    }

    protected override void OnDestroyed() => MarkChildrenDirty();

    bool FreshSelf()
    {
        if (dirty || resolvedParent != Owner.Parent) return false;
        if (parentRect != null && parentRect.IsDestroyed) return false;
        if (rootCanvas != null) return true;
        var local = Transform.LocalPosition;
        return local.X == writtenLocal.X && local.Y == writtenLocal.Y;
    }

    bool FreshChain()
    {
        for (var r = this; r != null; r = r.parentRect)
            if (!r.FreshSelf()) return false;
        return true;
    }

    void SyncSlow()
    {
        var parentObject = Owner.Parent;
        var parent = parentObject?.GetComponent<RectTransform>();
        resolvedParent = parentObject;
        parentRect = parent;
        parent?.Sync();
        var oldSize = size;

        if (rootCanvas != null && Component.Alive(rootCanvas) && rootCanvas.Owner == Owner)
        {
            size = rootCanvas.CanvasSize;
        }
        else
        {
            rootCanvas = null;
            var parentSize = parent?.size ?? Vector2.Zero;
            size = parentSize * (anchorMax - anchorMin) + sizeDelta;
            var reference = AnchorReference(parent);
            var local = Transform.LocalPosition;
            var localXY = new Vector2(local.X, local.Y);
            if (hasWritten && localXY != writtenLocal) anchoredPosition = localXY - reference;
            var want = reference + anchoredPosition;
            if (want != localXY) Transform.LocalPosition = new Vector3(want, local.Z);
            writtenLocal = want;
            hasWritten = true;
        }
        dirty = false;
        if (size != oldSize)
        {
            SyncChildren();
            // A layout group or size fitter on this element lays out again at its new size.
            if (!LayoutRebuilder.Rebuilding) LayoutRebuilder.OwnSizeChanged(this);
        }
    }

    Vector2 AnchorReference(RectTransform? parent)
    {
        if (parent == null) return Vector2.Zero;
        var ps = parent.size;
        var parentMin = -parent.pivot * ps;
        return parentMin + ps * (anchorMin + (anchorMax - anchorMin) * pivot);
    }

    void WritePosition()
    {
        if (rootCanvas != null) return;
        var reference = AnchorReference(parentRect);
        var want = reference + anchoredPosition;
        var local = Transform.LocalPosition;
        if (want.X != local.X || want.Y != local.Y) Transform.LocalPosition = new Vector3(want, local.Z);
        writtenLocal = want;
        hasWritten = true;
    }

    void SizeChanged()
    {
        dirty = true;
        Sync();
        LayoutRebuilder.ChildRectChanged(this);
    }

    /// <summary>Called by a root canvas when its size in canvas units changes, or when it starts sizing this element.</summary>
    internal void RootSizeChanged() => MarkDirty();

    public override string ToString() => $"{Name} rect {Rect}";
}

public static class RectTransformExtensions
{
    /// <summary>The object's rectangle; none when it has none.</summary>
    public static RectTransform? GetRectTransform(this SceneObject obj) => obj.GetComponent<RectTransform>();

    /// <summary>The object's rectangle, added when missing.</summary>
    public static RectTransform EnsureRectTransform(this SceneObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();
}
