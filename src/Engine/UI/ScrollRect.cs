using System.Numerics;

namespace Quorbit.Engine.UI;

public enum MovementType
{
    /// <summary>The content may move anywhere.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: a viewport showing part of a larger content rectangle. The pointer drags the
/// content (after the press moved past the router's threshold), it glides on with inertia after
/// release, springs back when pulled past its edges (elastic) and follows the mouse wheel.
/// The scroll offset is the content's anchored position: with the content anchored at the
/// viewport's top, its y is 0 at the top and grows as the content moves up.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    RectTransform? viewport;
    Vector2 velocity, pointerStartLocal, contentStartPosition, prevPosition;
    Rect viewBounds, contentBounds, prevViewBounds, prevContentBounds;
    bool dragging, scrolling, hasPrev;
    readonly Vector3[] corners = new Vector3[4];

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform Viewport
    {
        get => viewport ?? Owner.EnsureRectTransform();
        set => viewport = value;
    }

    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the content takes (roughly) to spring back inside its edges.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 90f;

    /// <summary>Called with <see cref="NormalizedPosition"/> whenever the content or the view moved or changed size.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>Canvas units per second.</summary>
    public Vector2 Velocity { get => velocity; set => velocity = value; }
    public bool IsDragging => dragging;

    /// <summary>Stops gliding (a drag in progress continues).</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>0 at the left edge, 1 at the right edge of the scroll range.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    /// <summary>0 at the bottom, 1 at the top of the scroll range.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    // ---------------------------------------------------------------- pointer

    public void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        UpdateBounds();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(Viewport, e.Position, e.EventCamera, out pointerStartLocal)) return;
        contentStartPosition = Content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || !IsActiveAndEnabled || Content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(Viewport, e.Position, e.EventCamera, out var local)) return;
        UpdateBounds();
        var position = contentStartPosition + (local - pointerStartLocal);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content == null || e.ScrollDelta == 0) return;
        UpdateBounds();
        var delta = new Vector2(0, -e.ScrollDelta);
        if (Horizontal && !Vertical) delta = new Vector2(-delta.Y, 0);
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        scrolling = true;
    }

    // ---------------------------------------------------------------- motion

    protected override void OnDisabled()
    {
        dragging = false;
        velocity = Vector2.Zero;
    }

    protected override void OnLateUpdate()
    {
        if (Content == null) return;
        LayoutRebuilder.RebuildDirty(Scene);
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0)
        {
            var position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = AnchorMath.Get(offset, axis);
                float v = AnchorMath.Get(velocity, axis);
                float p = AnchorMath.Get(position, axis);
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    float smooth = Elasticity;
                    if (scrolling) smooth *= 3f;
                    p = SmoothDamp(p, p + off, ref v, smooth, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                velocity = AnchorMath.With(velocity, axis, v);
                position = AnchorMath.With(position, axis, p);
            }
            if (MovementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - Content.AnchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (dragging && Inertia && dt > 0)
        {
            var newVelocity = (Content.AnchoredPosition - prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        UpdateBounds();
        if (!hasPrev || viewBounds != prevViewBounds || contentBounds != prevContentBounds || Content.AnchoredPosition != prevPosition)
        {
            if (hasPrev) OnValueChanged.Invoke(NormalizedPosition);
            prevViewBounds = viewBounds;
            prevContentBounds = contentBounds;
            prevPosition = Content.AnchoredPosition;
            hasPrev = true;
        }
        scrolling = false;
    }

    void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content == null) return;
        var current = Content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current)
        {
            Content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>How far the content must move (after moving by delta) to sit within the view's edges.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        var min = contentBounds.Min + delta;
        var max = contentBounds.Max + delta;
        if (Horizontal)
        {
            float maxOffset = viewBounds.XMax - max.X;
            float minOffset = viewBounds.XMin - min.X;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            float maxOffset = viewBounds.YMax - max.Y;
            float minOffset = viewBounds.YMin - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>The view's and the content's rectangles in the view's local space; content smaller than the view is padded to it.</summary>
    void UpdateBounds()
    {
        var view = Viewport;
        viewBounds = view.Rect;
        if (Content == null) { contentBounds = default; return; }
        Content.GetWorldCorners(corners);
        var toView = view.Transform.WorldToLocal;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var size = max - min;
        var center = (min + max) * 0.5f;
        var excess = viewBounds.Size - size;
        var pivot = Content.Pivot;
        if (excess.X > 0)
        {
            center.X -= excess.X * (pivot.X - 0.5f);
            size.X = viewBounds.Width;
        }
        if (excess.Y > 0)
        {
            center.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = viewBounds.Height;
        }
        contentBounds = new Rect(center.X - size.X * 0.5f, center.Y - size.Y * 0.5f, size.X, size.Y);
    }

    float GetNormalized(int axis)
    {
        UpdateBounds();
        float contentSize = AnchorMath.Get(contentBounds.Size, axis);
        float viewSize = AnchorMath.Get(viewBounds.Size, axis);
        float contentMin = AnchorMath.Get(contentBounds.Min, axis);
        float viewMin = AnchorMath.Get(viewBounds.Min, axis);
        if (contentSize <= viewSize + 0.001f) return viewMin > contentMin ? 1 : 0;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    void SetNormalized(float value, int axis)
    {
        if (Content == null) return;
        LayoutRebuilder.RebuildDirty(Scene);
        UpdateBounds();
        float contentSize = AnchorMath.Get(contentBounds.Size, axis);
        float viewSize = AnchorMath.Get(viewBounds.Size, axis);
        float hidden = contentSize - viewSize;
        float contentMin = AnchorMath.Get(contentBounds.Min, axis);
        float viewMin = AnchorMath.Get(viewBounds.Min, axis);
        float wantMin = viewMin - value * hidden;
        float delta = wantMin - contentMin;
        if (MathF.Abs(delta) <= 0.01f) return;
        var position = Content.AnchoredPosition;
        Content.AnchoredPosition = AnchorMath.With(position, axis, AnchorMath.Get(position, axis) + delta);
        velocity = AnchorMath.With(velocity, axis, 0);
        UpdateBounds();
    }

    static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(1, viewSize) + 1)) * MathF.Max(1, viewSize) * MathF.Sign(overStretching);

    /// <summary>Critically damped approach of a target (the spring that pulls content back inside).</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }
}
