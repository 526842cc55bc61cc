using System.Numerics;
using Quorbit.Engine;

namespace Quorbit.App.Autoplay;

/// <summary>
/// The player's mouse: it presses on a free spot of the screen, drags around the screen centre on
/// a circle to turn the maze, lets go, and clicks buttons. Each frame it writes where it is and
/// whether the button is held into the frame's input, the way the backend reports a real mouse.
/// </summary>
internal sealed class PointerHand
{
    /// <summary>Radius of the drag circle as a share of the shorter side of the screen.</summary>
    public const float DragRadiusShare = 0.3f;
    /// <summary>The pointer turns at most this far around the centre in one frame (a sweep larger than half a turn would read backwards).</summary>
    public const float MaxStepDegrees = 30f;

    Vector2 position;
    bool held;
    float dragAngle;
    int clickFrames;

    /// <summary>Decides whether a pixel is free to press on (no button or panel under it).</summary>
    public Func<Vector2, bool> IsFree { get; set; } = _ => true;

    public Vector2 Position => position;
    public bool Dragging => held && clickFrames == 0;
    public bool Busy => clickFrames > 0;

    static Vector2 Centre => new(Screen.Width * 0.5f, Screen.Height * 0.5f);
    static float Radius => DragRadiusShare * Math.Min(Screen.Width, Screen.Height);

    static Vector2 OnCircle(float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        return Centre + new Vector2(MathF.Cos(r), MathF.Sin(r)) * Radius;
    }

    /// <summary>
    /// Turns the pointer around the centre by <paramref name="degrees"/> (counter-clockwise on the
    /// screen is positive). Without a drag in progress it first presses on a free spot of the
    /// circle; that frame turns nothing, as with a real press.
    /// </summary>
    public void Turn(float degrees)
    {
        if (clickFrames > 0) return;
        if (!held)
        {
            Press();
            return;
        }
        dragAngle += Math.Clamp(degrees, -MaxStepDegrees, MaxStepDegrees);
        if (dragAngle > 360f || dragAngle < -360f) dragAngle %= 360f;
        position = OnCircle(dragAngle);
    }

    public void Release()
    {
        if (clickFrames > 0) return;
        held = false;
    }

    /// <summary>Clicks a pixel: the pointer goes there with the button up, presses for one frame, then lets go.</summary>
    public void Click(Vector2 pixel)
    {
        position = pixel;
        held = false;
        clickFrames = 3;
    }

    bool Press()
    {
        // Start where the pointer already is on the circle if that spot is free, else look around it.
        var centre = Centre;
        float start = position == default ? 0f : MathF.Atan2(position.Y - centre.Y, position.X - centre.X) * 180f / MathF.PI;
        for (int i = 0; i < 24; i++)
        {
            float a = start + (i % 2 == 0 ? 1 : -1) * (i + 1) / 2 * 15f;
            var p = OnCircle(a);
            if (!IsFree(p)) continue;
            dragAngle = a;
            position = p;
            held = true;
            return true;
        }
        return false;
    }

    /// <summary>Writes the pointer into the frame's input.</summary>
    public void WriteTo(InputFrame frame)
    {
        frame.HasPointer = true;
        frame.PointerPosition = position;
        if (clickFrames > 0)
        {
            frame.PointerPressed = clickFrames == 2;
            clickFrames--;
            return;
        }
        frame.PointerPressed = held;
    }
}
