using Quorbit.Engine;

namespace Quorbit.App.Autoplay;

/// <summary>
/// The demo mode: the game plays itself in the window, for showing it off. It sits where the
/// desktop host lets the input read from the window be replaced; until the person at the
/// computer presses a key or a mouse button it writes the autoplay player's mouse instead. That
/// first press hands the game over: it is swallowed (it only ends the demo), and from its release
/// on the real mouse and keyboard play.
/// </summary>
internal sealed class DemoPlayer
{
    const float LongestFrame = 0.1f;

    readonly Autoplayer player = new();
    bool swallowing;

    /// <summary>The person at the computer has taken the game over.</summary>
    public bool HandedOver { get; private set; }

    /// <summary>The host's input override: the frame read from the window, and the frames shown so far.</summary>
    public void Apply(InputFrame frame, int framesPresented)
    {
        if (HandedOver)
        {
            if (swallowing && (frame.PointerPressed || frame.KeysHeld.Count > 0)) Swallow(frame);
            else swallowing = false;
            return;
        }
        if (frame.PointerPressed || frame.KeysHeld.Count > 0)
        {
            HandedOver = true;
            swallowing = true;
            Swallow(frame);
            Log.Info("Demo over: the player has the game");
            return;
        }
        frame.TypedText = "";
        frame.Wheel = 0f;
        player.Think(frame, Math.Clamp(Time.UnscaledDeltaTime, 1f / 240f, LongestFrame));
    }

    static void Swallow(InputFrame frame)
    {
        frame.PointerPressed = false;
        frame.KeysHeld.Clear();
        frame.TypedText = "";
        frame.Wheel = 0f;
    }
}
