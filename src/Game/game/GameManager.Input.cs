using System.Numerics;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Corvane.Quorbit;

// Turning the maze: the drag around the screen centre, and on the desktop the arrow and A/D keys
// (steady speed) and the mouse wheel (steps). All of them pass the same gates of the frame update
// and turn through TurnActiveMaze.
public partial class GameManager
{
    /// <summary>Frame in which the rotation input last ran; a gap means the input was held back.</summary>
    int rotationInputFrame = -1;
    /// <summary>The pointer's direction from the centre at the last frame of a drag.</summary>
    Vector2 lastMouseDir;

    /// <summary>Unit vector from the screen centre towards the pointer; zero at the centre.</summary>
    Vector2 GetMouseVector()
    {
        var p = Input.PointerPosition;
        var v = new Vector2(p.X - Screen.Width * 0.5f, p.Y - Screen.Height * 0.5f);
        float length = v.Length();
        return length > 0f ? v / length : Vector2.Zero;
    }

    /// <summary>Signed angle in degrees from u to v: positive counter-clockwise (x right, y up).</summary>
    internal static float SignedAngle(Vector2 u, Vector2 v)
    {
        double lengths = Math.Sqrt((double)u.LengthSquared() * v.LengthSquared());
        if (lengths < 1e-15) return 0f;
        double cos = Math.Clamp(Vector2.Dot(u, v) / lengths, -1.0, 1.0);
        float angle = (float)(Math.Acos(cos) * 180.0 / Math.PI);
        return u.X * v.Y - u.Y * v.X >= 0f ? angle : -angle;
    }

    void UpdateRotationInput()
    {
        bool ranLastFrame = rotationInputFrame == Time.FrameCount - 1;
        rotationInputFrame = Time.FrameCount;

        if (Input.PointerWentDown)
        {
            lastMouseDir = GetMouseVector();
        }
        else if (Input.PointerHeld && !EventRouter.PointerConsumed)
        {
            var v = GetMouseVector();
            // After frames in which the input was held back (a popup, a transition), the drag goes
            // on from where the pointer is now instead of jumping by what it moved meanwhile.
            float angle = ranLastFrame ? SignedAngle(lastMouseDir, v) : 0f;
            lastMouseDir = v;
            if (angle != 0f) TurnActiveMaze(angle);
        }

        if (EventRouter.Current?.Focused == null)
        {
            float keys = (Input.GetKey(Key.Left) || Input.GetKey(Key.A) ? 1f : 0f)
                       - (Input.GetKey(Key.Right) || Input.GetKey(Key.D) ? 1f : 0f);
            if (keys != 0f) TurnActiveMaze(keys * keyTurnSpeed * Time.DeltaTime);
        }

        if (Input.Wheel != 0f && !EventRouter.IsPointerOverUI)
            TurnActiveMaze(Input.Wheel * wheelTurnStep);
    }

    /// <summary>Turns the maze in play about its own z axis; positive is counter-clockwise on screen.</summary>
    void TurnActiveMaze(float degrees)
    {
        var main = ActiveMainLevelObjectOrNone();
        main?.Transform.Rotate(Vector3.UnitZ, rotationMultiplier * degrees);
    }

    SceneObject? ActiveMainLevelObjectOrNone()
    {
        int index = ActiveMazeIndex;
        return index >= 0 && index < activeLevelObjs.Count ? activeLevelObjs[index].mainLevelObject : null;
    }

    /// <summary>
    /// The back key, the one rule for the whole game; each press does exactly one thing: it closes
    /// the top popup of the publisher layer (in the exit dialog it means "no"), else the top popup
    /// of the game (which answers as its own close control would, <see cref="Popup.OnBackKey"/>),
    /// else it opens the exit dialog.
    /// </summary>
    void UpdateKeyDown()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        if (Kestrelle.Sdk.SdkManager.Instance?.CloseTopPopup() == true) return;
        if (PopupManager.Exists() && PopupManager.Instance!.CloseActivePopup()) return;
        ExitGameThroughPublisher();
    }
}
