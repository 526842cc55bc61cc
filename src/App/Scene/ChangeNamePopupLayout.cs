/*
 * Builds the name card under the given popup layer and returns its popup component, with the
 * card's root inactive. The popup comes first because the submit event and the OK button are bound
 * to its method; the finished field and texts are handed to it at the end. The class keeps no
 * state, so each call builds another card.
 */
using Corvane;
using Corvane.Quorbit;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.App;

/// <summary>
/// The "change_name" popup: a small card with a text field holding the player's name and an OK
/// button. A tap beside the card or the back key closes it without a change.
/// </summary>
internal static class ChangeNamePopupLayout
{
    public static ChangeNamePopup Build(Ui popups)
    {
        var root = popups.PopupRoot<ChangeNamePopup>("change-name-popup", out var popup, dimCloses: true);

        var card = root.Child("card").Anchor(0.5f, 0.5f).Size(860, 600).At(0, 200)
            .Panel(Theme.Card, Theme.CardRadius, raycast: true).Shadow(14, 0.45f);
        var title = card.Child("title").Top(56, 760, 100).Label("YOUR NAME", 72, Theme.Text).Shadow(5, 0.35f);

        var holder = card.Child("name-input").Top(200, 720, 130).Panel(Color.FromHex("#F2F4FF"), 40, raycast: true);
        var ink = Color.FromHex("#161A40");
        // Shares the insets, size and alignment of the placeholder below, so typed text starts
        // where the hint stood.
        var text = holder.Child("text").Fill(40, 40).Label("", 56, ink, TextAnchor.MiddleLeft, bold: true);
        var hint = holder.Child("placeholder").Fill(40, 40).Label("Enter a name", 56, ink.WithAlpha(0.55f), TextAnchor.MiddleLeft, bold: false);
        var field = holder.Object.AddComponent<InputField>();
        field.TargetGraphic = holder.Get<Image>();
        field.Colors = Theme.ButtonTints;
        field.TextComponent = text.Get<Text>();
        field.Placeholder = hint.Get<Text>();
        field.CharacterLimit = ChangeNamePopup.MaxNameLength;
        field.CaretColor = ink;
        // Drops the submitted text: submitting and the OK button run the same parameterless
        // method.
        field.OnSubmit.AddListener(_ => popup.ConfirmChangeName());

        var ok = card.Child("confirm-button").Top(400, 420, 140).RaisedButton(Theme.Accent);
        ok.Child("caption").Fill().Label("OK", 64, Theme.Text).Shadow(4, 0.3f);
        ok.Get<Button>().OnClick.AddListener(popup.ConfirmChangeName);
        ok.ClickSound();

        popup.animType = Popup.AnimType.Zoom;
        popup.animDuration = 0.25f;
        popup.animCurve = LevelCompletePopupLayout.Overshoot;
        popup.animContainer = card.Rect;
        popup.canAndroidBackClosePopup = true;
        popup.NameInput = field;
        popup.PlaceholderText = hint.Get<Text>();
        // NameText is the card's heading, not the typed name, which goes through the field.
        popup.NameText = title.Get<Text>();

        root.Active(false);
        return popup;
    }
}
