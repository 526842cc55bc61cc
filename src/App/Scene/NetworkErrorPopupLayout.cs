/*
 * Assembles the popup in code: a card with title, message and OK button goes under the popup root,
 * then the popup's animation and closing settings are filled in. Build returns it switched off, so
 * the caller keeps the returned object and shows it when needed. The dimmed surround and the
 * Android back key are enabled as ways to close it besides OK.
 */
using Corvane;
using Corvane.Quorbit;
using Quorbit.Engine.UI;

namespace Quorbit.App;

/// <summary>The "network_error" popup: the leaderboard cannot be reached, so no try can start; OK closes it.</summary>
internal static class NetworkErrorPopupLayout
{
    public static NetworkErrorPopup Build(Ui popups)
    {
        var root = popups.PopupRoot<NetworkErrorPopup>("network-error-popup", out var popup, dimCloses: true);

        var card = root.Child("card").Anchor(0.5f, 0.5f).Size(860, 640)
            .Panel(Theme.Card, Theme.CardRadius, raycast: true).Shadow(14, 0.45f);
        card.Child("title").Top(56, 760, 100).Label("NO CONNECTION", 72, Theme.Text).Shadow(5, 0.35f);
        card.Child("message").Top(180, 740, 220)
            .Label("The leaderboard cannot be reached right now. Check your connection and try again.", 46, Theme.TextSoft, wrap: true);

        var ok = card.Child("ok-button").Top(440, 420, 140).RaisedButton(Theme.Accent);
        ok.Child("caption").Fill().Label("OK", 64, Theme.Text).Shadow(4, 0.3f);
        ok.Get<Button>().OnClick.AddListener(() => popup.Hide(false));
        ok.ClickSound();

        popup.animType = Popup.AnimType.Zoom;
        popup.animDuration = 0.25f;
        popup.animCurve = LevelCompletePopupLayout.Overshoot;
        popup.animContainer = card.Rect;
        popup.canAndroidBackClosePopup = true;

        // Switched off last, once the card is wired up.
        root.Active(false);
        return popup;
    }
}
