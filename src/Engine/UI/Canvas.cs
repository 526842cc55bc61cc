using System.Numerics;

namespace Quorbit.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything; world units of the canvas are window pixels (origin bottom-left).</summary>
    ScreenSpaceOverlay,
    /// <summary>Placed on a plane in front of a camera, filling its view; world units are the camera's.</summary>
    ScreenSpaceCamera,
}

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> pixels, as set.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is scaled to the window, matching its width, its height or a blend.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a UI layout. A root canvas sizes its rectangle to the window in canvas units
/// (window pixels divided by <see cref="ScaleFactor"/>) and places its object so that the layout
/// covers the window. Canvases draw and take the pointer in <see cref="SortOrder"/> (higher on
/// top), then in tree order; within a canvas, later elements are on top.
/// </summary>
public sealed class Canvas : Component
{
    float scaleFactor = 1f;
    Vector2 canvasSize = new(1080, 1920);
    RectTransform? rect;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    /// <summary>The camera of a <see cref="RenderMode.ScreenSpaceCamera"/> canvas; without one it behaves as an overlay.</summary>
    public Camera? WorldCamera { get; set; }
    /// <summary>Distance of a camera canvas's plane in front of its camera, in world units.</summary>
    public float PlaneDistance { get; set; } = 10f;
    public int SortOrder { get; set; }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    /// <summary>0 scales to match the window's width, 1 its height; values between blend (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Window pixels per canvas unit. Settable for <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get { if (IsRootCanvas) UpdatePlacement(); return scaleFactor; }
        set { scaleFactor = MathF.Max(1e-4f, value); }
    }

    /// <summary>No canvas above this one.</summary>
    public bool IsRootCanvas => Owner.Parent?.GetComponentInParent<Canvas>() == null;

    /// <summary>The outermost canvas this one sits in (itself when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var o = Owner.Parent; o != null; o = o.Parent)
                if (o.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    /// <summary>The canvas's size in canvas units (the window divided by the scale factor).</summary>
    public Vector2 CanvasSize => canvasSize;

    /// <summary>The camera used to map screen points for this canvas: none for overlays.</summary>
    public Camera? EventCamera => RootCanvas is { RenderMode: RenderMode.ScreenSpaceCamera, WorldCamera: { } cam } ? cam : null;

    public RectTransform RectTransform => rect ??= Owner.EnsureRectTransform();

    /// <summary>The scale factor a canvas with these settings has in a window of this size.</summary>
    public static float ComputeScaleFactor(Vector2 screen, Vector2 reference, float matchWidthOrHeight)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        float logWidth = MathF.Log2(screen.X / reference.X);
        float logHeight = MathF.Log2(screen.Y / reference.Y);
        float match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }

    protected override void OnEnabled()
    {
        EventRouter.For(Scene!).Register(this);
        UpdatePlacement();
    }

    protected override void OnDisabled() => Scene?.GetSystem<EventRouter>()?.Unregister(this);

    /// <summary>Rebuilds dirty layouts and brings every canvas's placement up to date (before drawing or hit testing).</summary>
    public static void ForceUpdateCanvases()
    {
        if (Scene.Current?.GetSystem<EventRouter>() is { } router) router.UpdateCanvases();
    }

    /// <summary>Fits a root canvas to the window: scale factor, size in canvas units and world placement.</summary>
    internal void UpdatePlacement()
    {
        if (!IsRootCanvas) return;
        var screen = new Vector2(MathF.Max(1, Engine.Screen.Width), MathF.Max(1, Engine.Screen.Height));
        if (ScaleMode == CanvasScaleMode.ScaleWithScreenSize)
            scaleFactor = ComputeScaleFactor(screen, ReferenceResolution, MatchWidthOrHeight);
        var newSize = screen / scaleFactor;
        var rt = RectTransform;
        if (rt.rootCanvas != this)
        {
            rt.rootCanvas = this;
            rt.RootSizeChanged();
        }
        if (newSize != canvasSize)
        {
            canvasSize = newSize;
            rt.RootSizeChanged();
        }
        rt.Sync();

        // The placement follows from the window, the scale, the camera and the canvas's own
        // transform (which changes with everything above it): the same again places it the same.
        var cam = RenderMode == RenderMode.ScreenSpaceCamera ? WorldCamera : null;
        var key = new PlacementKey(screen, scaleFactor, PlaneDistance, cam, cam?.Transform.Version ?? 0,
            cam?.FieldOfView ?? 0f, cam?.Orthographic ?? false, cam?.OrthographicSize ?? 0f);
        if (key == placedBy && Transform.Version == placedVersion) return;

        if (cam != null)
            PlaceInFrontOf(cam, screen);
        else
            Place(new Vector3(screen.X * 0.5f, screen.Y * 0.5f, 0), Quaternion.Identity, scaleFactor);
        placedBy = key;
        placedVersion = Transform.Version;
    }

    readonly record struct PlacementKey(Vector2 Screen, float Scale, float PlaneDistance, Camera? Camera, int CameraVersion,
        float FieldOfView, bool Orthographic, float OrthographicSize);

    PlacementKey placedBy;
    int placedVersion = -1;

    void PlaceInFrontOf(Camera cam, Vector2 screen)
    {
        var forward = cam.Transform.Forward;
        var center = PointOnPlane(cam, screen * 0.5f, forward);
        var above = PointOnPlane(cam, screen * 0.5f + new Vector2(0, 1), forward);
        float worldPerPixel = Vector3.Distance(center, above);
        Place(center, cam.Transform.Rotation, worldPerPixel * scaleFactor);
    }

    Vector3 PointOnPlane(Camera cam, Vector2 screen, Vector3 forward)
    {
        var ray = cam.ScreenPointToRay(screen);
        var origin = ray.Origin;
        var dir = ray.Direction;
        var planePoint = cam.Transform.Position + forward * PlaneDistance;
        float denom = Vector3.Dot(dir, forward);
        if (MathF.Abs(denom) < 1e-6f) return planePoint;
        float t = Vector3.Dot(planePoint - origin, forward) / denom;
        return origin + dir * t;
    }

    void Place(Vector3 worldPosition, Quaternion worldRotation, float scale)
    {
        var t = Transform;
        var parentScale = Owner.Parent?.Transform.LossyScale ?? Vector3.One;
        var wantScale = new Vector3(
            parentScale.X == 0 ? scale : scale / parentScale.X,
            parentScale.Y == 0 ? scale : scale / parentScale.Y,
            parentScale.Z == 0 ? scale : scale / parentScale.Z);
        if (t.LocalScale != wantScale) t.LocalScale = wantScale;
        if (t.Rotation != worldRotation) t.Rotation = worldRotation;
        if (t.Position != worldPosition) t.Position = worldPosition;
    }
}
