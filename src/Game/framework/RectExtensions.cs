using Quorbit.Engine.UI;

namespace Corvane;

public static class RectExtensions
{
    /// <summary>
    /// The rectangle in world space: at the world position of its bottom-left corner, with its
    /// width and height times its world scale.
    /// </summary>
    public static Rect GetWorldRect(this RectTransform rectTransform)
    {
        var local = rectTransform.Rect;
        var corner = rectTransform.Transform.TransformPoint(new System.Numerics.Vector3(local.XMin, local.YMin, 0f));
        var scale = rectTransform.Transform.LossyScale;
        return new Rect(corner.X, corner.Y, local.Width * scale.X, local.Height * scale.Y);
    }
}
