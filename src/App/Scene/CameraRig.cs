using System.Numerics;
using Corvane.Quorbit;
using Quorbit.Engine;

namespace Quorbit.App;

/// <summary>
/// Keeps the maze framed at any window shape. The maze assembly scales every maze by the shape
/// factor f = (width / height) / (design width / design height), at most 1, so on a screen of the
/// design shape or narrower a fixed view height shows the maze at the same share of the window's
/// width. On wider screens a view that tall would push the maze into the HUD bars at the top and
/// the bottom; the rig then backs the camera off so that the maze stays between them.
/// The camera looks straight at the turning centre, which is the window's centre, so a drag
/// around the window's centre turns the maze about its own centre. The backdrop hangs far
/// behind everything and is sized to fill the view.
/// </summary>
internal sealed class CameraRig : Component
{
    /// <summary>Half the width of the view at the maze's depth on a screen of the design shape: the rim of a turning square maze (5 x sqrt 2) and a margin.</summary>
    public float designHalfWidth = 7.4f;
    /// <summary>How far the HUD reaches down from the top and up from the bottom, in canvas units, and the canvas's scaling.</summary>
    public float hudTop = 370f, hudBottom = 190f;
    public Vector2 canvasReference = Theme.Reference;
    /// <summary>The game's design shape (the scene gives it the game's own).</summary>
    public Vector2 designAspectRatio = new(9, 16);
    /// <summary>How far behind the maze plane the backdrop hangs.</summary>
    public float backdropDepth = 60f;
    public SceneObject? backdrop;

    Camera? cam;
    int lastWidth = -1, lastHeight = -1;

    /// <summary>Half the view height at the maze plane, in world units (tests read it).</summary>
    public float HalfHeight { get; private set; }

    protected override void OnCreated()
    {
        cam = GetComponent<Camera>();
        Frame();
    }

    protected override void OnLateUpdate() => Frame();

    /// <summary>Places the camera and the backdrop for the current window; cheap when its size did not change.</summary>
    public void Frame()
    {
        if (cam == null || (Screen.Width == lastWidth && Screen.Height == lastHeight)) return;
        lastWidth = Screen.Width;
        lastHeight = Screen.Height;

        float aspect = Math.Max(1, Screen.Width) / (float)Math.Max(1, Screen.Height);
        float designAspect = designAspectRatio.X / designAspectRatio.Y;
        float f = GameManager.ShapeFactor(Screen.Width, Screen.Height, designAspectRatio);
        float halfHeight = designHalfWidth / designAspect;
        // The maze's centre is the window's centre, so the taller HUD bar sets the room above and below it.
        var screen = new Vector2(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));
        float hudPixels = MathF.Max(hudTop, hudBottom) * Quorbit.Engine.UI.Canvas.ComputeScaleFactor(screen, canvasReference, FitWholeLayout.MatchFor(screen, canvasReference));
        float share = MathF.Max(0.2f, 1f - 2f * hudPixels / screen.Y);
        halfHeight = MathF.Max(halfHeight, designHalfWidth * f / share);
        HalfHeight = halfHeight;

        float tan = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        float distance = halfHeight / tan;
        Transform.Position = new Vector3(0f, 0f, -distance);
        Transform.Rotation = Quaternion.Identity;
        cam.NearClip = MathF.Max(0.5f, distance - 40f);
        cam.FarClip = distance + backdropDepth + 10f;

        if (backdrop != null)
        {
            float depth = distance + backdropDepth;
            float h = depth * tan * 2f * 1.02f;
            backdrop.Transform.LocalPosition = new Vector3(0f, 0f, depth);
            backdrop.Transform.LocalRotation = Quaternion.Identity;
            backdrop.Transform.LocalScale = new Vector3(h * aspect, h, 1f);
        }
    }
}
