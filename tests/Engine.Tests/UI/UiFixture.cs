using System.Numerics;
using Quorbit.Engine.UI;

namespace Quorbit.Engine.Tests.UI;

/// <summary>A running scene with one overlay canvas in a window of the reference size (one canvas unit per pixel).</summary>
internal sealed class UiFixture
{
    public readonly Scene Scene = new("ui");
    public readonly HeadlessHost Host;
    public readonly Canvas Canvas;

    public UiFixture(int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost(Scene, 1f / 60f, width, height);
        Canvas = Scene.CreateObject("canvas").AddComponent<Canvas>();
        Host.Start();
        Host.Step();
    }

    public RectTransform Root => Canvas.RectTransform;

    /// <summary>A child element at a position (its centre, from the parent's centre) with a size.</summary>
    public static RectTransform Element(RectTransform parent, string name, Vector2 position, Vector2 size)
    {
        var rt = parent.Owner.AddChild(name).AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    public static Image Panel(RectTransform parent, string name, Vector2 position, Vector2 size) =>
        Element(parent, name, position, size).Owner.AddComponent<Image>();

    public static Button Button(RectTransform parent, string name, Vector2 position, Vector2 size, List<string>? log = null)
    {
        var img = Panel(parent, name, position, size);
        var b = img.Owner.AddComponent<Button>();
        if (log != null) b.OnClick.AddListener(() => log.Add(name));
        return b;
    }

    /// <summary>The window pixel at a canvas position measured from the canvas centre.</summary>
    public Vector2 Pixel(Vector2 fromCenter) => Screen.Center + fromCenter * Canvas.ScaleFactor;

    public void Click(Vector2 fromCenter) => Host.Click(Pixel(fromCenter));

    /// <summary>Presses at one point, moves in steps to another, and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Host.Input.PointerPosition = Pixel(from);
        Host.Input.PointerPressed = true;
        Host.Step();
        for (int i = 1; i <= steps; i++)
        {
            Host.Input.PointerPosition = Pixel(Vector2.Lerp(from, to, i / (float)steps));
            Host.Step();
        }
        Host.Input.PointerPressed = false;
        Host.Step();
    }
}
