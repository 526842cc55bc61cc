using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.App.Gallery;

/// <summary>The gallery's colours and its widget recipes (cards, buttons, toggles, fields).</summary>
internal static class GalleryTheme
{
    public static readonly Color Ink = Color.FromHex("#F8FAFF");
    public static readonly Color Muted = Color.FromHex("#AEB8E8");
    /// <summary>Cards are opaque, so the renderer leaves out what lies under them.</summary>
    public static readonly Color CardFace = Color.FromHex("#1E2348");
    public static readonly Color CardEdge = Color.FromHex("#FFFFFF14");
    public static readonly Color Shadow = Color.FromHex("#05061466");
    public static readonly Color Green = Color.FromHex("#34D399");
    public static readonly Color Blue = Color.FromHex("#60A5FA");
    public static readonly Color Pink = Color.FromHex("#F472B6");
    public static readonly Color Gold = Color.FromHex("#FBBF24");
    public static readonly Color Violet = Color.FromHex("#A78BFA");
    public static readonly Color Slate = Color.FromHex("#64748B");
    public static readonly Color Field = Color.FromHex("#F1F4FF");
    public static readonly Color FieldInk = Color.FromHex("#1E2348");

    /// <summary>A tint laid over a card, as the opaque colour it gives there.</summary>
    public static Color OnCard(Color tint) => Color.Lerp(CardFace, tint.WithAlpha(1f), tint.A);

    /// <summary>The slow-blending backdrop palette: deep night blues and purples.</summary>
    public static readonly Color[] BackdropPalette =
    {
        Color.FromHex("#141833"), Color.FromHex("#231542"), Color.FromHex("#0E2A3D"), Color.FromHex("#1B2553"), Color.FromHex("#2B1338"),
    };

    static readonly ColorBlock ButtonTints = new(
        new Color(1, 1, 1, 1), new Color(0.93f, 0.93f, 0.93f, 1), new Color(0.78f, 0.78f, 0.78f, 1), new Color(0.55f, 0.55f, 0.6f, 0.6f), 1f, 0.08f);

    /// <summary>A rounded panel with a soft shadow and a section title.</summary>
    public static Ui Card(SceneObject parent, string name, float top, float height, string title)
    {
        var holder = Ui.Create(name, parent).Band(top, height, 40, 40);
        // Under the face only the rims of the shadow and the edge show: their middles are not drawn
        // (the face lets a tenth through, which on the dark backdrop is below one colour step).
        holder.Child("shadow").Fill(0, 0, 10, -10).Panel(Shadow, 44).Get<Image>().FillCenter = false;
        holder.Child("edge").Fill(-2, -2, -2, -2).Panel(CardEdge, 46).Get<Image>().FillCenter = false;
        var face = holder.Child("face").Fill().Panel(CardFace, 44);
        face.Child("title").Band(26, 56, 44, 44).Label(title, 42, Ink, TextAnchor.MiddleLeft, bold: true);
        return face;
    }

    /// <summary>A glossy pill button with a drop shadow; its click handlers run in the order given.</summary>
    public static Button PillButton(Ui holder, string caption, Color color, Action onClick, bool interactable = true, float fontSize = 40)
    {
        float height = holder.Rect.SizeDelta.Y;
        float radius = height * 0.5f;
        holder.Child("shadow").Fill(0, 0, 8, -8).Panel(Shadow, radius);
        var face = holder.Child("face").Fill().Panel(color, radius, raycast: true);
        face.Child("shine").Band(5, height * 0.36f, radius * 0.7f, radius * 0.7f).Panel(new Color(1, 1, 1, 0.13f), height * 0.18f);
        face.Child("caption").Fill(12, 12, 0, 4).Label(caption, fontSize, Ink, TextAnchor.MiddleCenter, bold: true);
        var button = face.Object.AddComponent<Button>();
        button.TargetGraphic = face.Get<Image>();
        button.Colors = ButtonTints;
        button.Interactable = interactable;
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A check box with a caption beside it.</summary>
    public static Toggle CheckBox(Ui holder, string caption, bool isOn, Action<bool> onChanged)
    {
        float side = holder.Rect.SizeDelta.Y;
        var box = holder.Child("box").Box(0, 0, side, side).Panel(new Color(1, 1, 1, 0.14f), side * 0.28f, raycast: true);
        var check = box.Child("check").Fill(14, 14, 14, 14).Panel(Green, side * 0.18f);
        holder.Child("caption").Box(side + 24, 0, 400, side).Label(caption, 38, Ink, TextAnchor.MiddleLeft, bold: false);
        var toggle = box.Object.AddComponent<Toggle>();
        toggle.TargetGraphic = box.Get<Image>();
        toggle.Colors = ButtonTints;
        toggle.Graphic = check.Get<Image>();
        toggle.IsOn = isOn;
        toggle.OnValueChanged.AddListener(onChanged);
        return toggle;
    }

    /// <summary>A rounded one-line text field with a placeholder.</summary>
    public static InputField TextField(Ui holder, string placeholder, int characterLimit)
    {
        float height = holder.Rect.SizeDelta.Y;
        holder.Panel(Field, height * 0.3f, raycast: true);
        var text = holder.Child("text").Fill(30, 30, 0, 0).Label("", 36, FieldInk, TextAnchor.MiddleLeft, bold: false, wrap: true);
        var hint = holder.Child("placeholder").Fill(30, 30, 0, 0).Label(placeholder, 36, new Color(0.12f, 0.14f, 0.28f, 0.45f), TextAnchor.MiddleLeft, bold: false, wrap: true);
        var field = holder.Object.AddComponent<InputField>();
        field.TargetGraphic = holder.Get<Image>();
        field.Colors = ButtonTints;
        field.TextComponent = text.Get<Text>();
        field.Placeholder = hint.Get<Text>();
        field.CharacterLimit = characterLimit;
        field.CaretColor = FieldInk;
        return field;
    }
}
