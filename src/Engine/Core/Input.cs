using System.Numerics;

namespace Quorbit.Engine;

/// <summary>Keys the game and its tools read. Escape is the back key.</summary>
public enum Key
{
    None, Escape, Enter, Backspace, Delete, Tab, Space, Left, Right, Up, Down, Home, End,
    A, C, D, S, V, W, X, Z, F11, LeftControl, RightControl, LeftShift, RightShift,
}

/// <summary>One frame of raw input as a host saw it. Positions are pixels, origin bottom-left, y up.</summary>
public sealed class InputFrame
{
    public bool PointerPressed;
    public Vector2 PointerPosition;
    public bool HasPointer = true;
    public readonly HashSet<Key> KeysHeld = new();
    public string TypedText = "";
    public float Wheel;

    public InputFrame Clone()
    {
        var c = new InputFrame { PointerPressed = PointerPressed, PointerPosition = PointerPosition, HasPointer = HasPointer, TypedText = TypedText, Wheel = Wheel };
        c.KeysHeld.UnionWith(KeysHeld);
        return c;
    }
}

/// <summary>
/// Input as components read it: the primary pointer (went down, held, released, position), keys,
/// typed text and the wheel. A host feeds one <see cref="InputFrame"/> per frame.
/// </summary>
public static class Input
{
    static readonly HashSet<Key> held = new();
    static readonly HashSet<Key> heldBefore = new();
    static bool pointerHeld, pointerHeldBefore;

    public static Vector2 PointerPosition { get; private set; }
    public static bool PointerHeld => pointerHeld;
    public static bool PointerWentDown => pointerHeld && !pointerHeldBefore;
    public static bool PointerReleased => !pointerHeld && pointerHeldBefore;
    public static bool HasPointer { get; private set; } = true;
    public static string TypedText { get; private set; } = "";
    public static float Wheel { get; private set; }
    public static bool BackPressed => GetKeyDown(Key.Escape);

    /// <summary>Set by the host: clipboard text for paste, empty when none.</summary>
    public static Func<string> ClipboardReader { get; set; } = () => "";
    public static Action<string> ClipboardWriter { get; set; } = _ => { };

    public static bool GetKey(Key key) => held.Contains(key);
    public static bool GetKeyDown(Key key) => held.Contains(key) && !heldBefore.Contains(key);
    public static bool GetKeyUp(Key key) => !held.Contains(key) && heldBefore.Contains(key);

    /// <summary>Any key or pointer press that started this frame.</summary>
    public static bool AnyDown
    {
        get
        {
            if (PointerWentDown) return true;
            foreach (var k in held) if (!heldBefore.Contains(k)) return true;
            return false;
        }
    }

    public static void Feed(InputFrame frame)
    {
        heldBefore.Clear();
        heldBefore.UnionWith(held);
        held.Clear();
        held.UnionWith(frame.KeysHeld);
        pointerHeldBefore = pointerHeld;
        pointerHeld = frame.PointerPressed;
        PointerPosition = frame.PointerPosition;
        HasPointer = frame.HasPointer;
        TypedText = frame.TypedText;
        Wheel = frame.Wheel;
    }

    public static void Reset()
    {
        held.Clear(); heldBefore.Clear();
        pointerHeld = pointerHeldBefore = false;
        PointerPosition = Vector2.Zero;
        TypedText = "";
        Wheel = 0;
    }
}

/// <summary>The window's drawable size in pixels, set by the host.</summary>
public static class Screen
{
    public static int Width { get; set; } = 540;
    public static int Height { get; set; } = 960;
    public static Vector2 Size => new(Width, Height);
    public static Vector2 Center => new(Width * 0.5f, Height * 0.5f);
    /// <summary>The safe area in pixels (x, y from bottom-left, width, height); the whole window on the desktop.</summary>
    public static (float X, float Y, float Width, float Height) SafeArea => (0, 0, Width, Height);
}
