using System.Numerics;

namespace Quorbit.Engine.UI;

/// <summary>Conversions between window pixels (origin bottom-left, y up) and UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point of a rectangle's plane under a window pixel, in the rectangle's local space.
    /// The camera is the one the rectangle's canvas is drawn with (none for an overlay canvas;
    /// a camera given for an element of an overlay canvas is not used). False when the pixel's
    /// ray runs parallel to the plane.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        rect.Sync();
        return ScreenPointToLocalPoint(rect, screenPoint, CameraFor(rect, camera), out localPoint);
    }

    /// <summary>The world point of a rectangle's plane under a window pixel.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        rect.Sync();
        return WorldPoint(rect, screenPoint, CameraFor(rect, camera), out worldPoint);
    }

    /// <summary>The local point under a pixel with the camera already chosen (hit testing walks a canvas with its camera).</summary>
    internal static bool ScreenPointToLocalPoint(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        if (!WorldPoint(rect, screenPoint, camera, out var world))
        {
            localPoint = default;
            return false;
        }
        var local = rect.Transform.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    static bool WorldPoint(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        Vector3 origin, dir;
        if (camera == null)
        {
            origin = new Vector3(screenPoint, -100000f);
            dir = Vector3.UnitZ;
        }
        else
        {
            var ray = camera.ScreenPointToRay(screenPoint);
            origin = ray.Origin;
            dir = ray.Direction;
        }
        var normal = rect.Transform.TransformDirection(Vector3.UnitZ);
        var planePoint = rect.Transform.Position;
        float denom = Vector3.Dot(dir, normal);
        if (MathF.Abs(denom) < 1e-8f)
        {
            worldPoint = default;
            return false;
        }
        float t = Vector3.Dot(planePoint - origin, normal) / denom;
        worldPoint = origin + dir * t;
        return true;
    }

    /// <summary>Whether a window pixel lies over a rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>The window pixel of a world point: through the camera, or directly for overlay space (no camera).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera == null) return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The camera that maps pixels for an element: none under an overlay canvas, the given or the canvas's own camera otherwise.</summary>
    internal static Camera? CameraFor(RectTransform rect, Camera? given)
    {
        var canvas = rect.Canvas;
        if (canvas == null) return given;
        var root = canvas.RootCanvas;
        if (root.RenderMode == RenderMode.ScreenSpaceOverlay || root.WorldCamera == null) return null;
        return given ?? root.WorldCamera;
    }
}
