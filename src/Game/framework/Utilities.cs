using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Quorbit.Engine;
using Quorbit.Engine.UI;
using EColor = Quorbit.Engine.Color;

namespace Corvane;

/// <summary>Small shared functions of the framework: time, screen and pointer, text, lists, files and UI helpers.</summary>
public static partial class Utilities
{
    static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Milliseconds (fractional) from 1970-01-01 00:00 UTC to now, on the wall clock.</summary>
    public static double SystemTimeInMilliseconds => (Clock.UtcNow - Epoch).TotalMilliseconds;

    // ---------------------------------------------------------------- screen and pointer

    /// <summary>Height of the main camera's view in world units: twice its orthographic size.</summary>
    public static float WorldHeight => Camera.Main is { } cam ? 2f * cam.OrthographicSize : 0f;

    /// <summary>Width of the main camera's view in world units: the height times the aspect ratio.</summary>
    public static float WorldWidth => Camera.Main is { } cam ? 2f * cam.OrthographicSize * cam.Aspect : 0f;

    /// <summary>Screen width over the reference width of 1080 pixels.</summary>
    public static float XScale => Screen.Width / 1080f;

    /// <summary>Screen height over the reference height of 1920 pixels.</summary>
    public static float YScale => Screen.Height / 1920f;

    /// <summary>The primary pointer's screen position, or (0, 0) when there is none.</summary>
    public static Vector2 MousePosition() => Input.HasPointer ? Input.PointerPosition : Vector2.Zero;

    /// <summary>Whether the primary pointer went down this frame.</summary>
    public static bool MouseDown() => Input.PointerWentDown;

    /// <summary>Whether the primary pointer was released this frame.</summary>
    public static bool MouseUp() => Input.PointerReleased;

    /// <summary>Whether the primary pointer is not held.</summary>
    public static bool MouseNone() => !Input.PointerHeld;

    // ---------------------------------------------------------------- numbers and text

    /// <summary>'A' to 'Z' become 'a' to 'z'; every other character is returned unchanged.</summary>
    public static char CharToLower(char c) => c >= 'A' && c <= 'Z' ? (char)(c + ('a' - 'A')) : c;

    /// <summary>The largest n from min(a, b) down to 2 dividing both; 1 when there is none.</summary>
    public static int GCD(int a, int b)
    {
        for (int n = Math.Min(a, b); n >= 2; n--)
            if (a % n == 0 && b % n == 0) return n;
        return 1;
    }

    /// <summary>
    /// Splits a text at line feeds, then each line at the delimiter. No quoting rules: carriage
    /// returns stay in the fields, and an empty text gives one line holding one empty field.
    /// </summary>
    public static List<string[]> ParseCSVFile(string fileContents, char delimiter)
    {
        var lines = fileContents.Split('\n');
        var result = new List<string[]>(lines.Length);
        foreach (var line in lines) result.Add(line.Split(delimiter));
        return result;
    }

    /// <summary>MD5 of the text's ASCII bytes (other characters count as '?'), as 32 lowercase hex digits.</summary>
    public static string CalculateMD5Hash(string input)
    {
        var hash = MD5.HashData(Encoding.ASCII.GetBytes(input));
        var sb = new StringBuilder(hash.Length * 2);
        foreach (var b in hash) sb.Append(b.ToString("x2"));
        return sb.ToString();
    }

    /// <summary>Turns a vector counter-clockwise by an angle in degrees.</summary>
    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        float r = degrees * 0.017453292f;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        return new Vector2(cos * v.X - sin * v.Y, cos * v.Y + sin * v.X);
    }

    public static void SwapValue<T>(ref T a, ref T b) => (a, b) = (b, a);

    /// <summary>t³.</summary>
    public static float EaseIn(float t) => t * t * t;

    /// <summary>1 − (1 − t)³.</summary>
    public static float EaseOut(float t) => 1f - (1f - t) * (1f - t) * (1f - t);

    // ---------------------------------------------------------------- lists

    /// <summary>
    /// Whether two lists hold the same elements the same number of times. Both lists are consumed:
    /// elements of <paramref name="list1"/> are taken from the end and each removed with its first
    /// equal partner in <paramref name="list2"/>.
    /// </summary>
    public static bool CompareLists<T>(List<T> list1, List<T> list2)
    {
        if (list1.Count != list2.Count) return false;
        for (int i = list1.Count - 1; i >= 0; i--)
        {
            var item = list1[i];
            list1.RemoveAt(i);
            int partner = list2.IndexOf(item);
            if (partner < 0) return false;
            list2.RemoveAt(partner);
        }
        return true;
    }

    /// <summary>Removes, in place, every element for which <paramref name="func"/> is true.</summary>
    public static void Filter<T>(List<T> list, Func<T, bool> func)
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (func(list[i])) list.RemoveAt(i);
    }

    public static List<TResult> Map<T, TResult>(List<T> list, Func<T, TResult> func)
    {
        var result = new List<TResult>(list.Count);
        foreach (var item in list) result.Add(func(item));
        return result;
    }

    /// <summary>Logs the elements' texts joined with ", ".</summary>
    public static void PrintList<T>(List<T> list) => Log.Info(string.Join(", ", list));

    // ---------------------------------------------------------------- files

    /// <summary>
    /// The full path of the first file in <paramref name="directory"/> whose name without extension
    /// is <paramref name="fileName"/>, else the first found in each subdirectory in turn, depth
    /// first; null when there is none. Names are visited in ordinal order.
    /// </summary>
    public static string? FindFile(string fileName, string directory)
    {
        if (!Directory.Exists(directory)) return null;
        foreach (var file in Sorted(Directory.GetFiles(directory)))
            if (Path.GetFileNameWithoutExtension(file) == fileName) return file;
        foreach (var sub in Sorted(Directory.GetDirectories(directory)))
        {
            var found = FindFile(fileName, sub);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Every file under <paramref name="path"/> matching the pattern, breadth first: a directory's
    /// own files before those of its subdirectories. Empty when the folder does not exist.
    /// </summary>
    public static List<string> GetFilesRecursively(string path, string searchPattern)
    {
        var result = new List<string>();
        if (!Directory.Exists(path)) return result;
        var queue = new Queue<string>();
        queue.Enqueue(path);
        while (queue.Count > 0)
        {
            var dir = queue.Dequeue();
            result.AddRange(Sorted(Directory.GetFiles(dir, searchPattern)));
            foreach (var sub in Sorted(Directory.GetDirectories(dir))) queue.Enqueue(sub);
        }
        return result;
    }

    static string[] Sorted(string[] paths)
    {
        Array.Sort(paths, StringComparer.Ordinal);
        return paths;
    }

    // ---------------------------------------------------------------- UI

    /// <summary>The nearest canvas at or above an object; null when there is none.</summary>
    public static Canvas? GetCanvas(SceneObject element) => element.GetComponentInParent<Canvas>();

    public static Canvas? GetCanvas(Component element) => GetCanvas(element.Owner);

    /// <summary>The camera of the element's canvas when it is not drawn as a screen overlay; null otherwise.</summary>
    public static Camera? GetCanvasCamera(Component canvasChild)
    {
        var canvas = GetCanvas(canvasChild);
        return canvas == null || canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.WorldCamera;
    }

    /// <summary>
    /// Where <paramref name="from"/>'s pivot lies in <paramref name="to"/>'s local space: its world
    /// position is taken to the screen without a camera, then from the screen into the rectangle.
    /// </summary>
    public static Vector2 SwitchToRectSpace(RectTransform from, RectTransform to)
    {
        var world = from.Transform.Position;
        var screen = new Vector2(world.X, world.Y);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(to, screen, null, out var local);
        return local;
    }

    /// <summary>Sets a graphic's alpha, keeping its red, green and blue.</summary>
    public static void SetAlpha(Graphic graphic, float alpha) => graphic.Color = graphic.Color.WithAlpha(alpha);

    /// <summary>A new texture of one colour with point filtering.</summary>
    public static Texture CreateTexture(int width, int height, EColor color)
    {
        var texture = new Texture(width, height) { Filter = TextureFilter.Point };
        texture.Fill(color);
        texture.Apply();
        return texture;
    }

    // ---------------------------------------------------------------- scene objects

    /// <summary>Sets the drawing layer of an object and, when asked, of every descendant, depth first.</summary>
    public static void SetLayer(SceneObject obj, int layer, bool applyToChildren)
    {
        obj.Layer = layer;
        if (!applyToChildren) return;
        for (int i = 0; i < obj.ChildCount; i++) SetLayer(obj.GetChild(i), layer, true);
    }

    /// <summary>Destroys every child of an object, last child first (at the end of the frame).</summary>
    public static void DestroyAllChildren(SceneObject parent)
    {
        for (int i = parent.ChildCount - 1; i >= 0; i--) parent.GetChild(i).Destroy();
    }

    /// <summary>
    /// Calls a method of the current Android activity. The desktop has no activity: the call is
    /// logged and does nothing.
    /// </summary>
    public static void CallExternalAndroid(string methodname, params object[] args) =>
        Log.Info(Log.Tagged("Utilities", "No Android activity: " + methodname + " not called"));

    /// <summary>The generic form of <see cref="CallExternalAndroid(string, object[])"/>; returns the default value on the desktop.</summary>
    public static T? CallExternalAndroid<T>(string methodname, params object[] args)
    {
        CallExternalAndroid(methodname, args);
        return default;
    }
}
