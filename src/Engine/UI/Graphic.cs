using System.Numerics;

namespace Quorbit.Engine.UI;

/// <summary>
/// A visible UI element: an image or a text label. <see cref="Color"/> is the element's own
/// colour; controls tint it for their states without changing it, and canvas groups fade it.
/// A graphic with <see cref="RaycastTarget"/> takes the pointer over its rectangle (even when
/// fully transparent), hiding whatever is below it.
/// </summary>
public abstract class Graphic : Component
{
    Color color = new(1, 1, 1, 1);
    Color tint = new(1, 1, 1, 1);
    RectTransform? rect;

    public Color Color
    {
        get => color;
        set { if (!color.Equals(value)) { color = value; Version++; } }
    }

    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => rect ??= Owner.EnsureRectTransform();

    /// <summary>The nearest canvas above the element.</summary>
    public Canvas? Canvas => Owner.GetComponentInParent<Canvas>();

    /// <summary>Grows whenever something the renderer caches about this graphic changes.</summary>
    public int Version { get; protected set; }

    /// <summary>The state tint a control applies on top of <see cref="Color"/> (white when none).</summary>
    public Color Tint
    {
        get => tint;
        internal set { if (!tint.Equals(value)) { tint = value; Version++; } }
    }

    /// <summary>The colour the element is drawn with before group alpha: colour times tint.</summary>
    public Color DrawColor => new(color.R * tint.R, color.G * tint.G, color.B * tint.B, color.A * tint.A);

    /// <summary>Whether a point in the element's local space counts as a hit (its rectangle by default).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 local) => RectTransform.Rect.Contains(local);

    protected void MarkChanged() => Version++;

    protected void MarkLayoutDirty()
    {
        Version++;
        if (Owner == null || Owner.IsDestroyed) return;
        // An object on its way out gets no new rectangle; any other graphic has one from now on.
        var r = rect is { IsDestroyed: false } ? rect : Owner.destroyQueued ? Owner.GetComponent<RectTransform>() : RectTransform;
        if (r != null) LayoutRebuilder.MarkLayoutForRebuild(r);
    }

    protected override void OnCreated() => _ = RectTransform;
    protected override void OnEnabled() => MarkLayoutDirty();
    protected override void OnDisabled() => MarkLayoutDirty();
}
