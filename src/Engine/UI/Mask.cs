namespace Quorbit.Engine.UI;

/// <summary>
/// Clips the element's descendants to its rectangle, in drawing and in hit testing: a part of
/// a child outside the rectangle is neither drawn nor takes the pointer.
/// </summary>
public class RectMask : Component
{
    RectTransform? rect;
    public RectTransform RectTransform => rect ??= Owner.EnsureRectTransform();
}

/// <summary>A clipping rectangle drawn by its own graphic (the panel behind a list), which <see cref="ShowMaskGraphic"/> can hide.</summary>
public sealed class Mask : RectMask
{
    public bool ShowMaskGraphic { get; set; } = true;
}
