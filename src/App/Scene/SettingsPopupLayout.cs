using Corvane;
using Corvane.Zantho;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.App;

/// <summary>
/// The settings popup: a card with two rows, music and sound effects, each with a sliding
/// switch, and a button that closes it. The back key closes it too.
/// </summary>
internal static class SettingsPopupLayout
{
    /// <param name="adChoices">Opens the ad consent question again; none: the game shows no ads and the card has no link for it.</param>
    public static SettingsPopup Build(Ui popups, Action? adChoices = null)
    {
        var root = popups.PopupRoot<SettingsPopup>("settings-popup", out var popup, dimCloses: true);

        var card = root.Child("card").Anchor(0.5f, 0.5f).Size(820, adChoices != null ? 800 : 700)
            .Panel(Theme.Card, Theme.CardRadius, raycast: true).Shadow(14, 0.45f);
        card.Child("title").Top(60, 700, 110).Label("SETTINGS", 84, Theme.Text).Shadow(5, 0.35f);

        var music = Row(card, "music", "MUSIC", top: 210);
        var sound = Row(card, "sound-effects", "SOUND EFFECTS", top: 350);

        var done = card.Child("done-button").Top(520, 420, 130).RaisedButton(Theme.Accent);
        done.Child("caption").Fill().Label("DONE", 60, Theme.Text).Shadow(4, 0.3f);
        done.Get<Button>().OnClick.AddListener(() => popup.Hide(false));
        done.ClickSound();
        if (adChoices != null)
        {
            var link = card.Child("ad-choices-button").Top(680, 420, 80).Panel(Color.Clear, 0, raycast: true).Button(adChoices);
            link.Child("caption").Fill().Label("AD CHOICES", 40, Theme.TextDim);
            link.ClickSound();
        }

        popup.animType = Popup.AnimType.Zoom;
        popup.animDuration = 0.3f;
        popup.animCurve = LevelCompletePopupLayout.Overshoot;
        popup.animContainer = card.Rect;
        popup.canAndroidBackClosePopup = true;
        popup.musicToggle = music;
        popup.soundToggle = sound;

        root.Active(false);
        return popup;
    }

    /// <summary>A row of the card: the caption on the left, the switch on the right.</summary>
    static ToggleSlider Row(Ui card, string name, string caption, float top)
    {
        var row = card.Child(name).Top(top, 700, 120).Panel(Theme.CardInset, 40);
        row.Child("caption").Fill(left: 40, right: 240).Label(caption, 52, Theme.TextSoft, TextAnchor.MiddleLeft);
        var track = row.Child(name + "-switch").Corner(TextAnchor.MiddleRight, 36, 0, 170, 84)
            .Panel(Theme.TextDim, 42, raycast: true);
        var knob = track.Child("knob").Anchor(0.5f, 0.5f).Size(68, 68).Panel(Color.White, 34).Shadow(4, 0.35f);
        var slider = track.Object.AddComponent<ToggleSlider>();
        slider.handle = knob.Rect;
        slider.track = track.Get<Image>();
        slider.offPositionX = -43f;
        slider.onPositionX = 43f;
        slider.offColor = Theme.TextDim;
        slider.onColor = Theme.Accent;
        var toggle = track.Object.AddComponent<Toggle>();
        toggle.TargetGraphic = track.Get<Image>();
        toggle.Transition = Transition.None;
        slider.OnValueChanged.AddListener(_ => { if (SoundManager.Exists()) SoundManager.Instance?.Play(Sounds.Click); });
        return slider;
    }
}
