using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Quorbit.Engine.Desktop;

/// <summary>
/// Reads the window's mouse, keyboard and text input into an <see cref="InputFrame"/>, and
/// connects the engine's clipboard to the system clipboard.
/// </summary>
public static class RaylibInput
{
    // Every engine key and the physical keys that produce it.
    static readonly Dictionary<Key, KeyboardKey[]> keyMap = new()
    {
        [Key.Escape] = [KeyboardKey.Escape],
        [Key.Enter] = [KeyboardKey.Enter, KeyboardKey.KpEnter],
        [Key.Backspace] = [KeyboardKey.Backspace],
        [Key.Delete] = [KeyboardKey.Delete],
        [Key.Tab] = [KeyboardKey.Tab],
        [Key.Space] = [KeyboardKey.Space],
        [Key.Left] = [KeyboardKey.Left],
        [Key.Right] = [KeyboardKey.Right],
        [Key.Up] = [KeyboardKey.Up],
        [Key.Down] = [KeyboardKey.Down],
        [Key.Home] = [KeyboardKey.Home],
        [Key.End] = [KeyboardKey.End],
        [Key.A] = [KeyboardKey.A],
        [Key.C] = [KeyboardKey.C],
        [Key.D] = [KeyboardKey.D],
        [Key.S] = [KeyboardKey.S],
        [Key.V] = [KeyboardKey.V],
        [Key.W] = [KeyboardKey.W],
        [Key.X] = [KeyboardKey.X],
        [Key.Z] = [KeyboardKey.Z],
        [Key.F11] = [KeyboardKey.F11],
        [Key.LeftControl] = [KeyboardKey.LeftControl],
        [Key.RightControl] = [KeyboardKey.RightControl],
        [Key.LeftShift] = [KeyboardKey.LeftShift],
        [Key.RightShift] = [KeyboardKey.RightShift],
    };

    static readonly KeyValuePair<Key, KeyboardKey[]>[] keyList = keyMap.ToArray();
    static readonly StringBuilder typed = new();

    /// <summary>The physical keys that produce an engine key; empty for <see cref="Key.None"/>.</summary>
    public static IReadOnlyList<KeyboardKey> KeysFor(Key key) =>
        keyMap.TryGetValue(key, out var keys) ? keys : Array.Empty<KeyboardKey>();

    /// <summary>
    /// Converts a mouse position (window coordinates, origin top-left, y down) to engine pixels
    /// (render size, origin bottom-left, y up). The render size differs from the window size on
    /// high-density displays.
    /// </summary>
    public static Vector2 ToEnginePosition(Vector2 mouse, int windowWidth, int windowHeight, int renderWidth, int renderHeight)
    {
        float sx = windowWidth > 0 ? (float)renderWidth / windowWidth : 1f;
        float sy = windowHeight > 0 ? (float)renderHeight / windowHeight : 1f;
        return new Vector2(mouse.X * sx, renderHeight - mouse.Y * sy);
    }

    /// <summary>Fills a frame with this frame's window input. Allocates only when text was typed.</summary>
    public static void Capture(InputFrame frame)
    {
        frame.HasPointer = true;
        frame.PointerPressed = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.PointerPosition = ToEnginePosition(Raylib.GetMousePosition(),
            Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        frame.Wheel = Raylib.GetMouseWheelMove();

        frame.KeysHeld.Clear();
        foreach (var (key, physical) in keyList)
        {
            foreach (var k in physical)
            {
                if (Raylib.IsKeyDown(k)) { frame.KeysHeld.Add(key); break; }
            }
        }

        typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c >= 0x20 && c <= 0x10FFFF && !(c >= 0xD800 && c <= 0xDFFF))
                typed.Append(char.ConvertFromUtf32(c));
        }
        frame.TypedText = typed.Length == 0 ? "" : typed.ToString();
    }

    /// <summary>Points the engine's clipboard reader and writer at the system clipboard.</summary>
    public static void InstallClipboard()
    {
        Input.ClipboardReader = () =>
        {
            try { return Raylib.GetClipboardText_() ?? ""; }
            catch (Exception) { return ""; }
        };
        Input.ClipboardWriter = text => Raylib.SetClipboardText(text ?? "");
    }

    /// <summary>Puts the engine's clipboard back to an empty one once the window is gone.</summary>
    public static void RemoveClipboard()
    {
        Input.ClipboardReader = () => "";
        Input.ClipboardWriter = _ => { };
    }
}
