using Corvane;
using Corvane.Quorbit;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.App;

/// <summary>
/// The "speed_level_complete" popup: over a dimmed screen, a card with "SPEED RUN" and "COMPLETE!",
/// the run's time, the record line with its sparkle when the day's best fell, the coin claim, and
/// "Copy result". The claim pays and goes back to the daily challenge screen; the back key closes
/// the card without paying.
/// </summary>
internal static class SpeedLevelCompletePopupLayout
{
    /// <summary>The record line's share of the card: from under the time box to the claim.</summary>
    const float RecordLineHeight = 140f;

    public static SpeedLevelCompletePopup Build(Ui popups, SceneObject coinDestination)
    {
        var root = popups.Child("speed-level-complete-popup").Fill();
        root.Child("dim").Fill().Panel(Theme.Dim, 0, raycast: true);

        var card = root.Child("card").Anchor(0.5f, 0.5f).Size(860, 1080).At(0, 20)
            .Panel(Theme.Card, Theme.CardRadius).Shadow(14, 0.45f);
        card.Child("glow").Top(-220, 900, 620).Picture(Theme.Glow, Theme.Accent.WithAlpha(0.35f), preserveAspect: false);
        card.Child("speed-run").Top(90, 760, 130).Label("SPEED RUN", 104, Theme.Text).Shadow(6, 0.4f);
        card.Child("complete").Top(220, 760, 90).Label("COMPLETE!", 72, Theme.Gold).Shadow(5, 0.35f);

        var timeBox = card.Child("time-box").Top(350, 680, 110).Panel(Theme.CardInset, 36);
        var time = timeBox.Child("time").Fill(24, 24).Label("Time:  0", 54, Theme.TextSoft);

        var celebrate = card.Child("celebrate").Top(440, 760, 180);
        celebrate.Child("burst").Fill().Picture(Theme.Glow, Theme.Gold.WithAlpha(0.55f), preserveAspect: false).With<ButtonPulse>(p => { p.Amplitude = 0.1f; p.Period = 0.9f; });
        var record = card.Child("record").Top(480, 760, 90).Label("NEW RECORD!", 60, Theme.Gold).Outline(3f, 0.4f).With<ButtonPulse>(p => { p.Amplitude = 0.06f; p.Period = 0.9f; });

        var claim = card.Child("claim-button").Top(620, 720, 160).RaisedButton(Theme.Accent)
            .Child("shine", shine => shine.Band(10, 52, 26, 26).Panel(Color.White.WithAlpha(0.16f), 26));
        var coinIcon = claim.Child("coin-icon").Corner(TextAnchor.MiddleLeft, 90, 0, 96, 96).Picture(Theme.Coin);
        var coinText = claim.Child("coins").Fill(left: 200, right: 280).Label("+ 20", 64, Theme.Text, TextAnchor.MiddleLeft).Shadow(4, 0.3f);
        claim.Child("caption").Corner(TextAnchor.MiddleRight, 56, 0, 220, 100).Label("CLAIM", 58, Theme.Text, TextAnchor.MiddleRight).Shadow(4, 0.3f);

        var copy = card.Child("copy-result-button").Top(830, 480, 130).RaisedButton(Theme.Violet);
        var copyText = copy.Child("caption").Fill(16, 16).Label(DailyResult.CopyCaption, 50, Theme.Text).Shadow(4, 0.3f);

        var popup = root.Object.AddComponent<SpeedLevelCompletePopup>();
        popup.animType = Popup.AnimType.Zoom;
        popup.animDuration = 0.35f;
        popup.animCurve = LevelCompletePopupLayout.Overshoot;
        popup.animContainer = card.Rect;
        popup.canAndroidBackClosePopup = true;
        popup.timeText = time.Get<Text>();
        popup.recordText = record.Get<Text>();
        popup.celebrateParticle = celebrate.Object;
        popup.normalCoinIcon = coinIcon.Get<Image>();
        popup.normalCoinText = coinText.Get<Text>();
        popup.coinDestination = coinDestination;
        popup.copyResultButton = copy.Get<Button>();
        popup.copyResultText = copyText.Get<Text>();

        // Without a new record the claim and the copy button move up into the record line's place.
        var gap = card.Object.AddComponent<ClosesGapOfHiddenLine>();
        gap.line = record.Object;
        gap.lineHeight = RecordLineHeight;
        gap.card = card.Rect;
        gap.below.Add(claim.Rect);
        gap.below.Add(copy.Rect);

        claim.Get<Button>().OnClick.AddListener(popup.ClaimNormalCoins);
        claim.ClickSound();
        copy.Get<Button>().OnClick.AddListener(popup.CopyResult);
        copy.ClickSound();

        root.Active(false);
        return popup;
    }
}
