using System.Numerics;
using Corvane;
using Corvane.Quorbit;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.App;

/// <summary>
/// The "level_complete" popup: over a dimmed screen, a card with the level caption and
/// "COMPLETE!", the score and, when balls were added, the ball line; then the two claims: the
/// coin award as it is, and ten times the award after a rewarded video (greyed while none is
/// loaded). The card zooms in with a small overshoot; only a claim closes it, and the back key takes
/// the normal claim.
/// </summary>
internal static class LevelCompletePopupLayout
{
    public const string PopupId = "level_complete";

    public static LevelCompletePopup Build(Ui popups, SceneObject coinDestination)
    {
        var root = popups.Child("level-complete-popup").Fill();
        root.Child("dim").Fill().Panel(Theme.Dim, 0, raycast: true);

        var card = root.Child("card").Anchor(0.5f, 0.5f).Size(860, 1080).At(0, 20)
            .Panel(Theme.Card, Theme.CardRadius).Shadow(14, 0.45f);

        card.Child("glow").Top(-220, 900, 620).Picture(Theme.Glow, Theme.Violet.WithAlpha(0.45f), preserveAspect: false);
        var levelNumber = card.Child("level-number").Top(90, 760, 130).Label("LEVEL 1", 110, Theme.Text).Shadow(6, 0.4f);
        card.Child("complete").Top(220, 760, 90).Label("COMPLETE!", 72, Theme.Gold).Shadow(5, 0.35f);

        var scoreBox = card.Child("score-box").Top(350, 680, 110).Panel(Theme.CardInset, 36);
        var score = scoreBox.Child("score").Fill(24, 24).Label("SCORE:  0", 54, Theme.TextSoft);
        var ballIncrease = card.Child("ball-increase").Top(480, 760, BallLineHeight - 40).Label("+15 BALLS!", 56, Theme.Accent).Shadow(4, 0.3f);

        // ---- the normal claim
        var claim = ClaimButton(card, "claim-button", top: 600, Theme.Accent);
        var normalCoinIcon = claim.Child("coin-icon").Corner(TextAnchor.MiddleLeft, 90, 0, 96, 96).Picture(Theme.Coin);
        var normalCoinText = claim.Child("coins").Fill(left: 200, right: 280).Label("+ 15", 64, Theme.Text, TextAnchor.MiddleLeft).Shadow(4, 0.3f);
        claim.Child("caption").Corner(TextAnchor.MiddleRight, 56, 0, 220, 100).Label("CLAIM", 58, Theme.Text, TextAnchor.MiddleRight).Shadow(4, 0.3f);

        // ---- the rewarded claim, ten times as much
        var more = ClaimButton(card, "get-more-coins-button", top: 800, Theme.GoldDeep);
        var play = more.Child("video").Corner(TextAnchor.MiddleLeft, 40, 0, 64, 64).Panel(new Color(0.1f, 0.08f, 0.2f, 0.35f), 32);
        play.Child("triangle").Inset(10).Picture(Theme.Play, Theme.Text);
        var moreCoinIcon = more.Child("coin-icon").Corner(TextAnchor.MiddleLeft, 124, 0, 96, 96).Picture(Theme.Coin);
        var moreCoinText = more.Child("coins").Fill(left: 234, right: 220).Label("+ 150", 64, Theme.Text, TextAnchor.MiddleLeft).Shadow(4, 0.3f);
        more.Child("caption").Corner(TextAnchor.MiddleRight, 56, 0, 200, 100).Label("x10", 64, Theme.Text, TextAnchor.MiddleRight).Shadow(4, 0.3f);
        more.With<ButtonPulse>(p => { p.Amplitude = 0.05f; p.Period = 1.1f; });

        var popup = root.Object.AddComponent<LevelCompletePopup>();
        popup.animType = Popup.AnimType.Zoom;
        popup.animDuration = 0.35f;
        popup.animCurve = Overshoot;
        popup.animContainer = card.Rect;
        popup.canAndroidBackClosePopup = false;
        popup.levelNumberText = levelNumber.Get<Text>();
        popup.scoreText = score.Get<Text>();
        popup.ballIncreaseText = ballIncrease.Get<Text>();
        popup.normalCoinIcon = normalCoinIcon.Get<Image>();
        popup.normalCoinText = normalCoinText.Get<Text>();
        popup.moreCoinIcon = moreCoinIcon.Get<Image>();
        popup.moreCoinText = moreCoinText.Get<Text>();
        popup.coinDestination = coinDestination;
        popup.getMoreCoinsButton = more.Get<Button>();
        var gap = card.Object.AddComponent<ClosesGapOfHiddenLine>();
        gap.line = ballIncrease.Object;
        gap.lineHeight = BallLineHeight;
        gap.card = card.Rect;
        gap.below.Add(claim.Rect);
        gap.below.Add(more.Rect);

        claim.Get<Button>().OnClick.AddListener(popup.ClaimNormalCoins);
        claim.ClickSound();
        more.Get<Button>().OnClick.AddListener(popup.ClaimMoreCoins);

        root.Active(false);
        return popup;
    }

    /// <summary>The ball line's share of the card: its height and the space under it.</summary>
    const float BallLineHeight = 120f;

    /// <summary>Grows past full size and settles back: the card lands with a little bounce.</summary>
    public static readonly AnimationCurve Overshoot = new(
        new Keyframe(0f, 0f, 0f, 2.6f), new Keyframe(0.65f, 1.07f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));

    /// <summary>A wide raised claim button with a shine across its top.</summary>
    static Ui ClaimButton(Ui card, string name, float top, Color color) =>
        card.Child(name).Top(top, 720, 160).RaisedButton(color)
            .Child("shine", shine => shine.Band(10, 52, 26, 26).Panel(Color.White.WithAlpha(0.16f), 26));
}

/// <summary>
/// Closes the gap a hidden line leaves in a card laid out from its top: while the line is off,
/// the elements below it sit one line higher and the card is one line shorter (it stays centred).
/// </summary>
internal sealed class ClosesGapOfHiddenLine : Component
{
    public SceneObject? line;
    public float lineHeight;
    public RectTransform? card;
    public readonly List<RectTransform> below = new();
    bool closed;

    protected override void OnLateUpdate() => Apply();

    protected override void OnEnabled() => Apply();

    void Apply()
    {
        if (line == null || card == null) return;
        bool close = !line.ActiveSelf;
        if (close == closed) return;
        closed = close;
        float shift = close ? lineHeight : -lineHeight;
        foreach (var rect in below) rect.AnchoredPosition += new Vector2(0f, shift);
        card.SizeDelta -= new Vector2(0f, shift);
    }
}
