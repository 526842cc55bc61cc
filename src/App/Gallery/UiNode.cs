using System.Numerics;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.App.Gallery;

/// <summary>
/// A small fluent builder for UI layouts: each call places or decorates one element and returns
/// the node, so a layout reads top to bottom like a description of the screen. Lengths are
/// reference canvas units (1080x1920), y grows upwards as in the engine.
/// </summary>
internal sealed class UiNode
{
    UiNode(SceneObject obj)
    {
        Object = obj;
        Rect = obj.EnsureRectTransform();
    }

    public SceneObject Object { get; }
    public RectTransform Rect { get; }

    public static UiNode Wrap(SceneObject obj) => new(obj);

    /// <summary>A new element under a parent, centred at its parent's centre, 100 units square.</summary>
    public static UiNode Create(string name, SceneObject parent)
    {
        var obj = new SceneObject(name);
        var node = new UiNode(obj);
        obj.SetParent(parent, false);
        return node;
    }

    public UiNode Child(string name) => Create(name, Object);

    public UiNode Child(string name, Action<UiNode> build)
    {
        var child = Create(name, Object);
        build(child);
        return this;
    }

    // ---------------------------------------------------------------- placement

    public UiNode Size(float width, float height) { Rect.SizeDelta = new Vector2(width, height); return this; }

    public UiNode At(float x, float y) { Rect.AnchoredPosition = new Vector2(x, y); return this; }

    public UiNode Pivot(float x, float y) { Rect.Pivot = new Vector2(x, y); return this; }

    public UiNode Anchors(float minX, float minY, float maxX, float maxY)
    {
        Rect.SetAnchors(new Vector2(minX, minY), new Vector2(maxX, maxY));
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public UiNode Fill(float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        Rect.SetAnchors(Vector2.Zero, Vector2.One);
        Rect.Pivot = new Vector2(0.5f);
        Rect.OffsetMin = new Vector2(left, bottom);
        Rect.OffsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>A band across the parent: its top edge <paramref name="top"/> below the parent's top, inset at the sides.</summary>
    public UiNode Band(float top, float height, float left = 0, float right = 0)
    {
        Rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        Rect.Pivot = new Vector2(0.5f, 1f);
        Rect.SizeDelta = new Vector2(-(left + right), height);
        Rect.AnchoredPosition = new Vector2((left - right) * 0.5f, -top);
        return this;
    }

    /// <summary>A box of a fixed size whose top-left corner is at (x, y) from the parent's top-left corner (y down).</summary>
    public UiNode Box(float x, float y, float width, float height)
    {
        Rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        Rect.Pivot = new Vector2(0.5f, 0.5f);
        Rect.SizeDelta = new Vector2(width, height);
        Rect.AnchoredPosition = new Vector2(x + width * 0.5f, -(y + height * 0.5f));
        return this;
    }

    /// <summary>A box of a fixed size whose top-right corner is at (x, y) from the parent's top-right corner (x leftwards, y down).</summary>
    public UiNode BoxFromRight(float x, float y, float width, float height)
    {
        Rect.SetAnchors(new Vector2(1, 1), new Vector2(1, 1));
        Rect.Pivot = new Vector2(0.5f, 0.5f);
        Rect.SizeDelta = new Vector2(width, height);
        Rect.AnchoredPosition = new Vector2(-(x + width * 0.5f), -(y + height * 0.5f));
        return this;
    }

    public UiNode Active(bool active) { Object.SetActive(active); return this; }

    // ---------------------------------------------------------------- decoration

    public UiNode Image(Color color, float cornerRadius = 0, bool raycast = false)
    {
        var image = Object.GetComponent<Image>() ?? Object.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        image.RaycastTarget = raycast;
        return this;
    }

    public UiNode Label(string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleLeft, bool bold = false)
    {
        var label = Object.GetComponent<Text>() ?? Object.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.Font = bold ? Font.Bold : Font.Regular;
        label.RaycastTarget = false;
        return this;
    }

    public UiNode With<T>(Action<T>? configure = null) where T : Component, new()
    {
        var component = Object.AddComponent<T>();
        configure?.Invoke(component);
        return this;
    }

    public T Get<T>() where T : class => Object.GetComponent<T>() ?? throw new InvalidOperationException($"{Object.Name} has no {typeof(T).Name}");
}
