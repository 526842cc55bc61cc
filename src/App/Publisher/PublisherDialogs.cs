using Kestrelle.Sdk;
using Quorbit.Engine;
using Quorbit.Engine.UI;
using SdkPopup = Kestrelle.Sdk.Popup;

namespace Quorbit.App;

/// <summary>The pieces the publisher's dialogs share: a card that zooms in, buttons, text fields.</summary>
internal static class PublisherDialogs
{
    /// <summary>
    /// The text fields' fill, a shade short of opaque: the window's UI pass drops the dim behind
    /// a popup while an opaque text field of it has the focus, so the fields stay out of its
    /// list of opaque panels.
    /// </summary>
    public static readonly Color Field = Color.FromHex("#EEF0FFFE");
    public static readonly Color FieldInk = Color.FromHex("#1A1F4D");
    public static readonly Color Link = Color.FromHex("#9FB0FF");

    /// <summary>A dialog on the publisher's overlay: a full-window root with a centred card of the given size.</summary>
    public static (Ui Root, Ui Card) Card<T>(Ui canvas, string name, float width, float height, ModalPanel modal, out T popup)
        where T : SdkPopup, new()
    {
        var root = canvas.Child(name).Fill();
        popup = root.Object.AddComponent<T>();
        var card = root.Child("card").Anchor(0.5f, 0.5f).Size(width, height)
            .Panel(Theme.Card, Theme.CardRadius, raycast: true).Shadow(14, 0.45f);
        popup.animType = SdkPopup.AnimType.Zoom;
        popup.animDuration = 0.3f;
        popup.animCurve = LevelCompletePopupLayout.Overshoot;
        popup.animContainer = card.Rect;
        popup.canAndroidBackClosePopup = true;
        popup.modalPanel = modal;
        return (root, card);
    }

    public static Ui Title(Ui card, string text, float top = 56) =>
        card.Child("title").Top(top, card.Rect.SizeDelta.X - 80, 110).Label(text, 76, Theme.Text).Shadow(5, 0.35f);

    /// <summary>A raised button with a caption, its top <paramref name="top"/> below the card's top.</summary>
    public static Button Button(Ui card, string name, string caption, Color color, float top, float width, float x, Action onClick, float height = 130)
    {
        var button = card.Child(name).Top(top, width, height, x).RaisedButton(color);
        button.Child("caption").Fill().Label(caption, 52, Theme.Text).Shadow(4, 0.3f);
        var b = button.Get<Button>();
        b.OnClick.AddListener(onClick);
        button.ClickSound();
        return b;
    }

    /// <summary>A text link: a caption that reacts to a click.</summary>
    public static Button TextLink(Ui parent, string name, string caption, Action onClick, float width = 240, float height = 80)
    {
        var link = parent.Child(name).Size(width, height).Panel(Color.Clear, 0, raycast: true);
        link.Child("caption").Fill().Label(caption, 40, Link);
        link.Button(onClick);
        return link.Get<Button>();
    }

    /// <summary>A rounded text field with a placeholder; <paramref name="lines"/> above 1 wraps and lets Enter start a new line.</summary>
    public static InputField TextField(Ui holder, string placeholder, int characterLimit)
    {
        float height = holder.Rect.SizeDelta.Y;
        holder.Panel(Field, Math.Min(40f, height * 0.3f), raycast: true);
        var alignment = height > 140 ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft;
        float pad = height > 140 ? 24 : 0;
        var text = holder.Child("text").Fill(30, 30, pad, pad).Label("", 40, FieldInk, alignment, bold: false, wrap: true);
        var hint = holder.Child("placeholder").Fill(30, 30, pad, pad).Label(placeholder, 40, FieldInk.WithAlpha(0.55f), alignment, bold: false, wrap: true);
        var field = holder.Object.AddComponent<InputField>();
        field.TargetGraphic = holder.Get<Image>();
        field.Colors = Theme.ButtonTints;
        field.TextComponent = text.Get<Text>();
        field.Placeholder = hint.Get<Text>();
        field.CharacterLimit = characterLimit;
        field.CaretColor = FieldInk;
        return field;
    }

    /// <summary>A star button: an empty star with a filled gold star as its first child.</summary>
    public static Ui Star(Ui parent, string name, float size, Action onClick)
    {
        var star = parent.Child(name).Size(size, size).Picture(PublisherArt.Star, Theme.TextDim.WithAlpha(0.6f));
        star.Get<Image>().RaycastTarget = true;
        star.Child("filled").Fill().Picture(PublisherArt.Star, Theme.Gold).Active(false);
        star.Button(onClick);
        return star;
    }
}
