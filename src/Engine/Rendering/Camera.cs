using System.Numerics;

namespace Quorbit.Engine;

public enum CameraClear
{
    /// <summary>Clears colour and depth with <see cref="Camera.ClearColor"/>.</summary>
    SolidColor,
    /// <summary>Keeps the picture of earlier cameras and clears depth only.</summary>
    DepthOnly,
    /// <summary>Draws over whatever is there.</summary>
    Nothing,
}

/// <summary>
/// Looks along its object's forward axis (+z) with its up axis (+y) up, over the whole window.
/// Perspective with a vertical <see cref="FieldOfView"/>, or orthographic with half the view
/// height given by <see cref="OrthographicSize"/>. Cameras draw in the order of
/// <see cref="Depth"/>, lowest first, each drawing the layers of its <see cref="CullingMask"/>.
/// <para>
/// Screen points are pixels with the origin at the bottom left and y up, and z the distance in
/// front of the camera along its forward axis, in world units.
/// </para>
/// </summary>
public sealed class Camera : Component, IRenderListed
{
    public const string MainCameraTag = "MainCamera";

    RenderWorld? world;

    public bool Orthographic { get; set; }
    /// <summary>Half the height of the orthographic view, in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view of the perspective view, in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    public CameraClear ClearFlags { get; set; } = CameraClear.SolidColor;
    public float Depth { get; set; }
    /// <summary>One bit per layer (bit n for layer n); all layers by default.</summary>
    public int CullingMask { get; set; } = -1;

    public int PixelWidth => Math.Max(1, Screen.Width);
    public int PixelHeight => Math.Max(1, Screen.Height);
    public float Aspect => PixelWidth / (float)PixelHeight;

    public bool DrawsLayer(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    int listIndex = -1;
    ref int IRenderListed.ListSlot(int list) => ref listIndex;

    protected override void OnEnabled()
    {
        world = RenderWorld.For(Scene!);
        world.Cameras.Add(this);
    }

    protected override void OnDisabled()
    {
        world?.Cameras.Remove(this);
        world = null;
    }

    /// <summary>
    /// The camera that the game means by "the main camera": among the active cameras of the
    /// running scene the one tagged "MainCamera" with the lowest depth, otherwise the one with the
    /// lowest depth; none when the scene has no active camera.
    /// </summary>
    public static Camera? Main => MainOf(Scene.Current);

    public static Camera? MainOf(Scene? scene)
    {
        var world = RenderWorld.Find(scene);
        if (world == null) return null;
        Camera? tagged = null, any = null;
        for (int i = 0; i < world.Cameras.Count; i++)
        {
            var c = world.Cameras[i];
            if (c.Owner.Tag == MainCameraTag && (tagged == null || c.Depth < tagged.Depth)) tagged = c;
            if (any == null || c.Depth < any.Depth) any = c;
        }
        return tagged ?? any;
    }

    // ---------------------------------------------------------------- matrices

    /// <summary>World to camera space (x right, y up, z forward); row-vector form, point × matrix.</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    public Matrix4x4 CameraToWorldMatrix =>
        Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>
    /// Camera space to clip space in OpenGL's convention (depth −1 at the near plane, +1 at the far
    /// plane, w = camera-space z for perspective); row-vector form.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClip, f = FarClip;
            if (Orthographic)
            {
                float h = Math.Max(OrthographicSize, 1e-6f), w = h * Aspect;
                return new Matrix4x4(
                    1f / w, 0f, 0f, 0f,
                    0f, 1f / h, 0f, 0f,
                    0f, 0f, 2f / (f - n), 0f,
                    0f, 0f, -(f + n) / (f - n), 1f);
            }
            float cot = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            return new Matrix4x4(
                cot / Aspect, 0f, 0f, 0f,
                0f, cot, 0f, 0f,
                0f, 0f, (f + n) / (f - n), 1f,
                0f, 0f, -2f * f * n / (f - n), 0f);
        }
    }

    /// <summary>World space straight to clip space.</summary>
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    // ---------------------------------------------------------------- conversions

    /// <summary>A world point as (x, y) in 0..1 across the view and z its distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world) => Projector().ToViewport(world);

    public Vector3 WorldToScreenPoint(Vector3 world) => Projector().ToScreen(world);

    /// <summary>
    /// The camera's world-to-view map as it stands: computed once, it maps many points without
    /// rebuilding the camera's matrices for each (a UI pass maps three points per element).
    /// </summary>
    public ViewProjector Projector()
    {
        float span = Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * MathF.PI / 360f);
        return new ViewProjector(WorldToCameraMatrix, Orthographic, span, Aspect, PixelWidth, PixelHeight);
    }

    /// <summary>The world point at a viewport position (x, y in 0..1) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float x = viewport.X * 2f - 1f, y = viewport.Y * 2f - 1f, z = viewport.Z;
        Vector3 v;
        if (Orthographic)
        {
            float h = OrthographicSize, w = h * Aspect;
            v = new Vector3(x * w, y * h, z);
        }
        else
        {
            float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
            v = new Vector3(x * z * t * Aspect, y * z * t, z);
        }
        return Vector3.Transform(v, CameraToWorldMatrix);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    /// <summary>The ray from the near plane through a pixel, away from the camera.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, NearClip));
        if (Orthographic) return new Ray(near, Transform.Forward);
        var far = ScreenToWorldPoint(new Vector3(screen, NearClip + 1f));
        return new Ray(near, Vector3.Normalize(far - near));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));
}

/// <summary>A camera's world-to-viewport and world-to-screen maps, fixed at the moment it was taken (<see cref="Camera.Projector"/>).</summary>
public readonly struct ViewProjector
{
    readonly Matrix4x4 worldToCamera;
    readonly bool orthographic;
    // Half the view's height in all (orthographic) or at one unit of distance (perspective), and width over height.
    readonly float span, aspect;
    readonly int pixelWidth, pixelHeight;

    internal ViewProjector(Matrix4x4 worldToCamera, bool orthographic, float span, float aspect, int pixelWidth, int pixelHeight)
    {
        this.worldToCamera = worldToCamera;
        this.orthographic = orthographic;
        this.span = span;
        this.aspect = aspect;
        this.pixelWidth = pixelWidth;
        this.pixelHeight = pixelHeight;
    }

    /// <summary>(x, y) in 0..1 across the view, z the distance in front of the camera.</summary>
    public Vector3 ToViewport(Vector3 world)
    {
        var v = Vector3.Transform(world, worldToCamera);
        float x, y;
        if (orthographic)
        {
            float w = span * aspect;
            x = v.X / w; y = v.Y / span;
        }
        else
        {
            x = v.X / (v.Z * span * aspect); y = v.Y / (v.Z * span);
        }
        return new Vector3((x + 1f) * 0.5f, (y + 1f) * 0.5f, v.Z);
    }

    /// <summary>Window pixels from the bottom-left corner, z the distance in front of the camera.</summary>
    public Vector3 ToScreen(Vector3 world)
    {
        var p = ToViewport(world);
        return new Vector3(p.X * pixelWidth, p.Y * pixelHeight, p.Z);
    }
}
