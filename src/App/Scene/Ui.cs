using System.Numerics;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.App;

/// <summary>
/// A small fluent builder for the game's layouts. Every call places or decorates one element and
/// returns it, so a layout reads top to bottom like a description of the screen. Lengths are
/// reference canvas units (1080 x 1920); y grows upwards, as everywhere in the engine.
/// </summary>
internal sealed class Ui
{
    Ui(SceneObject obj)
    {
        Object = obj;
        Rect = obj.EnsureRectTransform();
    }

    public SceneObject Object { get; }
    public RectTransform Rect { get; }

    public static Ui Of(SceneObject obj) => new(obj);

    /// <summary>A new element under <paramref name="parent"/>, centred on it, 100 units square.</summary>
    public static Ui Create(string name, SceneObject parent)
    {
        var obj = new SceneObject(name);
        var ui = new Ui(obj);
        obj.SetParent(parent, false);
        return ui;
    }

    /// <summary>A new root canvas drawn through <paramref name="camera"/> on a plane in front of it.</summary>
    public static Ui Canvas(Scene scene, string name, Camera camera, int sortOrder)
    {
        var obj = scene.CreateObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.ReferenceResolution = Theme.Reference;
        obj.AddComponent<FitWholeLayout>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = Theme.CanvasPlaneDistance;
        canvas.SortOrder = sortOrder;
        return new Ui(obj);
    }

    public Ui Child(string name) => Create(name, Object);

    /// <summary>Builds a child and goes on with this element.</summary>
    public Ui Child(string name, Action<Ui> build)
    {
        build(Create(name, Object));
        return this;
    }

    // ---------------------------------------------------------------- placement

    public Ui Size(float width, float height) { Rect.SizeDelta = new Vector2(width, height); return this; }

    public Ui At(float x, float y) { Rect.AnchoredPosition = new Vector2(x, y); return this; }

    public Ui Pivot(float x, float y) { Rect.Pivot = new Vector2(x, y); return this; }

    public Ui Anchor(float x, float y) => Anchors(x, y, x, y);

    public Ui Anchors(float minX, float minY, float maxX, float maxY)
    {
        Rect.SetAnchors(new Vector2(minX, minY), new Vector2(maxX, maxY));
        return this;
    }

    /// <summary>Fills the parent, inset by the margins.</summary>
    public Ui Fill(float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        Rect.SetAnchors(Vector2.Zero, Vector2.One);
        Rect.Pivot = new Vector2(0.5f);
        Rect.OffsetMin = new Vector2(left, bottom);
        Rect.OffsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>Fills the parent with the same margin on every side.</summary>
    public Ui Inset(float margin) => Fill(margin, margin, margin, margin);

    /// <summary>A fixed box hung from the parent's top edge: its top <paramref name="top"/> below it, centred sideways at <paramref name="x"/>.</summary>
    public Ui Top(float top, float width, float height, float x = 0)
    {
        Rect.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        Rect.Pivot = new Vector2(0.5f, 1f);
        Rect.SizeDelta = new Vector2(width, height);
        Rect.AnchoredPosition = new Vector2(x, -top);
        return this;
    }

    /// <summary>A band across the parent whose top edge lies <paramref name="top"/> below the parent's top.</summary>
    public Ui Band(float top, float height, float left = 0, float right = 0)
    {
        Rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        Rect.Pivot = new Vector2(0.5f, 1f);
        Rect.SizeDelta = new Vector2(-(left + right), height);
        Rect.AnchoredPosition = new Vector2((left - right) * 0.5f, -top);
        return this;
    }

    /// <summary>A fixed box with its corner at a corner of the parent: x and y count inwards from that corner.</summary>
    public Ui Corner(TextAnchor corner, float x, float y, float width, float height)
    {
        float ax = corner is TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft ? 0f
            : corner is TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight ? 1f : 0.5f;
        float ay = corner is TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight ? 0f
            : corner is TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight ? 1f : 0.5f;
        Rect.SetAnchors(new Vector2(ax, ay), new Vector2(ax, ay));
        Rect.Pivot = new Vector2(ax, ay);
        Rect.SizeDelta = new Vector2(width, height);
        Rect.AnchoredPosition = new Vector2(ax == 1f ? -x : x, ay == 1f ? -y : y);
        return this;
    }

    /// <summary>A box of a fixed size whose top-left corner is at (x, y) from the parent's top-left corner (y down), pivoting about its middle.</summary>
    public Ui Box(float x, float y, float width, float height)
    {
        Rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        Rect.Pivot = new Vector2(0.5f, 0.5f);
        Rect.SizeDelta = new Vector2(width, height);
        Rect.AnchoredPosition = new Vector2(x + width * 0.5f, -(y + height * 0.5f));
        return this;
    }

    /// <summary>A box of a fixed size whose top-right corner is at (x, y) from the parent's top-right corner (x leftwards, y down), pivoting about its middle.</summary>
    public Ui BoxFromRight(float x, float y, float width, float height)
    {
        Rect.SetAnchors(new Vector2(1, 1), new Vector2(1, 1));
        Rect.Pivot = new Vector2(0.5f, 0.5f);
        Rect.SizeDelta = new Vector2(width, height);
        Rect.AnchoredPosition = new Vector2(-(x + width * 0.5f), -(y + height * 0.5f));
        return this;
    }

    public Ui Active(bool active) { Object.SetActive(active); return this; }

    // ---------------------------------------------------------------- decoration

    /// <summary>A solid rounded rectangle (radius 0: square corners). It takes no pointer unless asked.</summary>
    public Ui Panel(Color color, float cornerRadius = 0, bool raycast = false)
    {
        var image = Object.GetComponent<Image>() ?? Object.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        image.RaycastTarget = raycast;
        return this;
    }

    /// <summary>A picture stretched over the element, tinted by <paramref name="tint"/>.</summary>
    public Ui Picture(Texture texture, Color? tint = null, bool preserveAspect = true)
    {
        var image = Object.GetComponent<Image>() ?? Object.AddComponent<Image>();
        image.Texture = texture;
        image.Color = tint ?? Color.White;
        image.PreserveAspect = preserveAspect;
        image.RaycastTarget = false;
        return this;
    }

    /// <summary>A label on one line (or wrapped inside the element with <paramref name="wrap"/>); it takes no pointer.</summary>
    public Ui Label(string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = true, bool wrap = false)
    {
        var label = Object.GetComponent<Text>() ?? Object.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.Font = bold ? Font.Bold : Font.Regular;
        label.HorizontalOverflow = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        label.RaycastTarget = false;
        return this;
    }

    /// <summary>A soft drop shadow under this element's graphic.</summary>
    public Ui Shadow(float distance = 6f, float alpha = 0.35f)
    {
        var shadow = Object.AddComponent<Shadow>();
        shadow.EffectColor = new Color(0.02f, 0.02f, 0.08f, alpha);
        shadow.EffectDistance = new Vector2(0f, -distance);
        return this;
    }

    /// <summary>A dark outline around text, for labels drawn over the moving maze.</summary>
    public Ui Outline(float width = 3f, float alpha = 0.55f)
    {
        var outline = Object.AddComponent<Outline>();
        outline.EffectColor = new Color(0.03f, 0.03f, 0.1f, alpha);
        outline.EffectDistance = new Vector2(width, width);
        return this;
    }

    /// <summary>
    /// A thin light rim around a dark panel, so that it still stands out where the backdrop is
    /// as dark as the panel (the bottom of most skins' backdrops).
    /// </summary>
    public Ui Rim(float width = 3f, float alpha = 0.2f)
    {
        var rim = Object.AddComponent<Outline>();
        rim.EffectColor = Color.White.WithAlpha(alpha);
        rim.EffectDistance = new Vector2(width, width);
        return this;
    }

    /// <summary>Makes the element a button: its graphic takes the pointer and tints when pressed.</summary>
    public Ui Button(Action onClick)
    {
        var button = Object.GetComponent<Button>() ?? Object.AddComponent<Button>();
        if (Object.GetComponent<Graphic>() is { } graphic)
        {
            graphic.RaycastTarget = true;
            button.TargetGraphic = graphic;
        }
        button.Colors = Theme.ButtonTints;
        button.OnClick.AddListener(onClick);
        return this;
    }

    /// <summary>
    /// Makes the element a raised button: a "Bkg" panel in <paramref name="color"/> over a shadowed
    /// lip. The background is the button's target graphic and what greying changes.
    /// </summary>
    public Ui RaisedButton(Color color)
    {
        Child("lip").Fill(bottom: -10).Panel(new Color(0f, 0f, 0.05f, 0.35f), Theme.ButtonRadius);
        var background = Child("Bkg").Fill().Panel(color, Theme.ButtonRadius, raycast: true);
        var button = Object.AddComponent<Button>();
        button.TargetGraphic = background.Get<Image>();
        button.Colors = Theme.ButtonTints;
        return this;
    }

    /// <summary>Arranges the children in a centred row with a gap between them.</summary>
    public Ui Row(float spacing)
    {
        var row = Object.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = spacing;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        return this;
    }

    public Ui With<T>(Action<T>? configure = null) where T : Component, new()
    {
        var component = Object.AddComponent<T>();
        configure?.Invoke(component);
        return this;
    }

    /// <summary>
    /// A popup's root over the whole canvas, holding its component and the dim drawn behind its card;
    /// with <paramref name="dimCloses"/> a tap on the dim closes the popup as cancelled.
    /// </summary>
    public Ui PopupRoot<T>(string name, out T popup, bool dimCloses = false) where T : Corvane.Popup, new()
    {
        var root = Child(name).Fill();
        var component = root.Object.AddComponent<T>();
        var dim = root.Child("dim").Fill().Panel(Theme.Dim, 0, raycast: true);
        if (dimCloses) dim.Button(() => component.Hide(true));
        popup = component;
        return root;
    }

    public T Get<T>() where T : class =>
        Object.GetComponent<T>() ?? throw new InvalidOperationException($"{Object.Name} has no {typeof(T).Name}");

    /// <summary>The window pixel at the middle of an element: where a click on it lands.</summary>
    public static Vector2 ScreenCentre(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var centre = (corners[0] + corners[1] + corners[2] + corners[3]) * 0.25f;
        return RectTransformUtility.WorldToScreenPoint(rect.Canvas?.EventCamera, centre);
    }
}

/// <summary>
/// Scales its canvas so that the whole reference layout fits the window: windows narrower than
/// the reference shape match its width, wider ones (landscape included) its height. The layouts
/// are portrait ones; on a landscape window matched halfway they would grow into the middle of
/// the screen and squeeze the maze between their bars.
/// </summary>
internal sealed class FitWholeLayout : Component
{
    Canvas? canvas;

    /// <summary>The canvas match (0 width, 1 height) that fits <paramref name="reference"/> inside <paramref name="screen"/>.</summary>
    public static float MatchFor(Vector2 screen, Vector2 reference) =>
        screen.X * reference.Y > screen.Y * reference.X ? 1f : 0f;

    protected override void OnCreated()
    {
        canvas = GetComponent<Canvas>();
        Fit();
    }

    protected override void OnUpdate() => Fit();

    void Fit()
    {
        if (canvas == null) return;
        canvas.MatchWidthOrHeight = MatchFor(new Vector2(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height)), canvas.ReferenceResolution);
    }
}
