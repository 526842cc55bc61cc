/*
 * Checks a camera's conversions between world, screen and clip space, the choice of the main
 * camera, and the layer mask. For the conversions, a WindowSize sets the static screen size,
 * MakeCamera builds a camera in a started scene, and points are carried from camera space to the
 * world and on through the methods under test. The window must be set before anything is converted
 * and put back afterwards, because Screen is static and outlives the test.
 */
using System.Numerics;

namespace Quorbit.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>Sets the window size for one test and puts the old one back.</summary>
    sealed class WindowSize : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so these hold the old size by the
        /// time the new one is written.
        /// </summary>
        readonly int w = Screen.Width, h = Screen.Height;
        public WindowSize(int width, int height) { Screen.Width = width; Screen.Height = height; }
        public void Dispose() { Screen.Width = w; Screen.Height = h; }
    }

    static Camera MakeCamera(bool orthographic, Vector3 position, Vector3 euler)
    {
        var scene = new Scene();
        var obj = scene.CreateObject("camera");
        obj.Transform.Position = position;
        obj.Transform.LocalEulerAngles = euler;
        var cam = obj.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 6f;
        cam.FieldOfView = 50f;
        cam.NearClip = 0.5f;
        cam.FarClip = 200f;
        scene.Start();
        return cam;
    }

    static void Near(Vector3 expected, Vector3 actual, float tol)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    public static TheoryData<int, int, bool> Windows()
    {
        var data = new TheoryData<int, int, bool>();
        foreach (var (w, h) in new[] { (540, 960), (1280, 720), (1000, 1000), (333, 1201) })
        {
            data.Add(w, h, false);
            data.Add(w, h, true);
        }
        return data;
    }

    /// <summary>
    /// In camera space, with z as the distance ahead. All lie between the clip planes at 0.5 and
    /// 200, but some fall outside the window, such as (3, -2, 4) in perspective, where the view
    /// reaches only 1.87 down.
    /// </summary>
    static readonly Vector3[] Points =
    [
        new(0, 0, 10), new(3, -2, 4), new(-7, 5, 30), new(0.25f, 0.5f, 1f), new(12, 9, 120),
    ];

    [Theory]
    [MemberData(nameof(Windows))]
    public void WorldToScreenAndBackRoundTrips(int width, int height, bool orthographic)
    {
        using var _ = new WindowSize(width, height);
        var cam = MakeCamera(orthographic, new Vector3(1, 2, -10), new Vector3(10, 20, 5));
        foreach (var local in Points)
        {
            var world = Vector3.Transform(local, cam.CameraToWorldMatrix);
            var screen = cam.WorldToScreenPoint(world);
            // Screen z is the distance along the view axis, not a depth from 0 to 1, and
            // ScreenToWorldPoint needs it to find the way back. The tolerance below grows with it,
            // as a small screen error spans more of the world farther away in perspective.
            Assert.Equal(local.Z, screen.Z, 3);
            Near(world, cam.ScreenToWorldPoint(screen), 1e-3f * local.Z);

            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            var along = Vector3.Dot(world - ray.Origin, ray.Direction);
            Assert.True(along > 0f, "the ray points away from the camera");
            Near(world, ray.GetPoint(along), 1e-3f * local.Z);
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void ViewEdgesLandOnWindowEdges(int width, int height, bool orthographic)
    {
        using var _ = new WindowSize(width, height);
        var cam = MakeCamera(orthographic, Vector3.Zero, Vector3.Zero);
        const float d = 8f;
        // Half the height seen at distance d: dividing by 360 instead of 180 converts to radians
        // and halves the angle at once. For 50 degrees that is 8 * tan(25), about 3.73; the
        // orthographic view gives 6 at any distance. The width follows from the window's shape, so
        // the field of view is the vertical one.
        float halfH = orthographic ? cam.OrthographicSize : d * MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        float halfW = halfH * width / height;

        Near(new Vector3(width / 2f, height / 2f, d), cam.WorldToScreenPoint(new Vector3(0, 0, d)), 1e-3f);
        Near(new Vector3(width, height, d), cam.WorldToScreenPoint(new Vector3(halfW, halfH, d)), 2e-3f * width);
        Near(new Vector3(0, 0, d), cam.WorldToScreenPoint(new Vector3(-halfW, -halfH, d)), 2e-3f * width);
        Assert.Equal((float)width / height, cam.Aspect, 5);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void ProjectionMatrixAgreesWithTheConversions(int width, int height, bool orthographic)
    {
        using var _ = new WindowSize(width, height);
        var cam = MakeCamera(orthographic, new Vector3(-3, 1, -12), new Vector3(-15, 30, 0));
        var vp = cam.ViewProjectionMatrix;
        foreach (var local in Points)
        {
            var world = Vector3.Transform(local, cam.CameraToWorldMatrix);
            var clip = Vector4.Transform(new Vector4(world, 1f), vp);
            var viewport = cam.WorldToViewportPoint(world);
            // Dividing by w gives -1 to 1 across the view, which is then mapped to the viewport's
            // 0 to 1.
            Assert.Equal(viewport.X, (clip.X / clip.W + 1f) * 0.5f, 4);
            Assert.Equal(viewport.Y, (clip.Y / clip.W + 1f) * 0.5f, 4);
        }
        // Depth runs from −1 at the near plane to +1 at the far plane, as OpenGL expects.
        foreach (var (z, depth) in new[] { (cam.NearClip, -1f), (cam.FarClip, 1f) })
        {
            var world = Vector3.Transform(new Vector3(0.5f, -0.5f, z), cam.CameraToWorldMatrix);
            var clip = Vector4.Transform(new Vector4(world, 1f), vp);
            Assert.Equal(depth, clip.Z / clip.W, 3);
        }
    }

    /// <summary>
    /// Atan2 answers between -180 and 180 degrees, so the turns tried here must stay within that
    /// range.
    /// </summary>
    [Theory]
    [InlineData(false, 30f)]
    [InlineData(true, 30f)]
    [InlineData(false, -75f)]
    [InlineData(true, 140f)]
    public void APositiveTurnAboutZLooksCounterClockwise(bool orthographic, float degrees)
    {
        using var _ = new WindowSize(540, 960);
        var cam = MakeCamera(orthographic, new Vector3(0, 0, -10), Vector3.Zero);
        var scene = cam.Scene!;
        var bar = scene.CreateObject("bar");
        bar.Transform.Rotate(Vector3.UnitZ, degrees);

        var centre = cam.WorldToScreenPoint(bar.Transform.Position);
        var tip = cam.WorldToScreenPoint(bar.Transform.TransformPoint(Vector3.UnitX * 3f));
        // Screen y grows upwards, so the on-screen angle of the bar is the turn itself.
        float seen = MathF.Atan2(tip.Y - centre.Y, tip.X - centre.X) * 180f / MathF.PI;
        Assert.Equal(degrees, seen, 2);
    }

    [Fact]
    public void MainIsTheTaggedCameraWithTheLowestDepth()
    {
        var scene = new Scene();
        Camera Add(string name, float depth, string tag)
        {
            var o = scene.CreateObject(name);
            o.Tag = tag;
            var c = o.AddComponent<Camera>();
            c.Depth = depth;
            return c;
        }
        // The lowest depth of the three, but without the tag: it must lose to both tagged cameras
        // and is chosen only once neither is active.
        var ui = Add("ui", -5, "");
        var back = Add("back", 3, Camera.MainCameraTag);
        var front = Add("front", 1, Camera.MainCameraTag);
        // The cameras exist already, but none counts until the scene has started.
        Assert.Null(Camera.MainOf(scene));
        scene.Start();

        Assert.Same(front, Camera.MainOf(scene));
        front.Enabled = false;
        Assert.Same(back, Camera.MainOf(scene));
        back.Owner.SetActive(false);
        Assert.Same(ui, Camera.MainOf(scene));
        ui.Owner.Destroy();
        scene.Frame(0.016f);
        Assert.Null(Camera.MainOf(scene));
    }

    /// <summary>
    /// Layer 31 is the sign bit, so a mask test must ask for non-zero, not for above zero. Layer 32
    /// has to be refused by range: a C# int shift uses only the low five bits of its count, so 1
    /// &lt;&lt; 32 is 1 and would test layer 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, true)]
    [InlineData(-1, 31, true)]
    [InlineData(1 << 5, 5, true)]
    [InlineData(1 << 5, 4, false)]
    [InlineData(0, 0, false)]
    [InlineData(-1, 32, false)]
    public void CullingMaskSelectsLayers(int mask, int layer, bool drawn)
    {
        var cam = new SceneObject("c").AddComponent<Camera>();
        cam.CullingMask = mask;
        Assert.Equal(drawn, cam.DrawsLayer(layer));
    }
}
