/*
 * Builds the popup once, top down, with the fluent Ui builder. PopupRoot comes first because it
 * creates the popup component that the button handlers and the field assignments below rely on.
 * Each visual piece is then laid out on the card, and the pieces the popup works with at run time
 * are handed to it through its fields. The root is switched off last, so the caller receives a
 * wired but inactive popup.
 */
using Corvane;
using Corvane.Quorbit;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.App;

/// <summary>
/// The "try_skin" popup: a card with the offer, the skin's cell shown as if owned, a line on what
/// the offer is, the rewarded try button (greyed while no video is loaded) and a quiet "no" that
/// closes it. The back key closes it too.
/// </summary>
internal static class TrySkinPopupLayout
{
    public const string PopupId = SkinsPopup.TrySkinPopupId;

    public static TrySkinPopup Build(Ui popups)
    {
        // dimCloses stays false, so the dim takes taps without closing the popup.
        var root = popups.PopupRoot<TrySkinPopup>("try-skin-popup", out var popup);

        var card = root.Child("card").Anchor(0.5f, 0.5f).Size(860, 1120)
            .Panel(Theme.Card, Theme.CardRadius, raycast: true).Shadow(14, 0.45f);
        // Its top lies 160 above the card's edge, so of its 640 height 480 overlaps the card;
        // without preserved aspect the round glow becomes a wide ellipse.
        card.Child("glow").Top(-160, 900, 640).Picture(Theme.Glow, Theme.Accent.WithAlpha(0.3f), preserveAspect: false);
        var title = card.Child("title").Top(60, 760, 110).Label("TRY A SKIN", 88, Theme.Text).Shadow(6, 0.4f);

        var holder = card.Child("try-skin-item").Top(210, 360, 360);
        var cell = holder.Child("cell").Anchor(0.5f, 0.5f);
        var parts = SkinsPopupLayout.Cell(cell, null);
        // The screen's cell, larger.
        cell.Object.Transform.LocalScale = new System.Numerics.Vector3(1.7f, 1.7f, 1f);
        var item = cell.Object.AddComponent<TrySkinItem>();
        item.select = parts.Select;
        item.lockIcon = parts.Lock;
        item.starLockIcon = parts.StarLock;
        item.starRequirementText = parts.StarRequirement;
        item.previewMask = parts.PreviewMask;
        item.preview = parts.Preview;
        item.dot = parts.Dot;

        var desc = card.Child("desc").Top(620, 720, 150)
            .Label("Watch a short video and wear this skin for free, until you change it.", 44, Theme.TextSoft, wrap: true);

        var tryButton = card.Child("try-button").Top(800, 720, 160).RaisedButton(Theme.GoldDeep);
        tryButton.Child("shine", shine => shine.Band(10, 52, 26, 26).Panel(Color.White.WithAlpha(0.16f), 26));
        // A radius of 36 on a 72 box makes a disc.
        var play = tryButton.Child("video").Corner(TextAnchor.MiddleLeft, 60, 0, 72, 72).Panel(new Color(0.1f, 0.08f, 0.2f, 0.35f), 36);
        play.Child("triangle").Inset(12).Picture(Theme.Play, Theme.Text);
        // The left margin moves the caption's centre 50 units right, leaving room for the disc.
        tryButton.Child("caption").Fill(left: 100).Label("TRY IT", 62, Theme.Text).Shadow(4, 0.3f);
        tryButton.With<ButtonPulse>(p => { p.Amplitude = 0.05f; p.Period = 1.1f; });

        // The clear panel must precede Button, which looks up the element's graphic to receive the
        // pointer.
        var no = card.Child("no-thanks-button").Top(990, 420, 90).Panel(Color.Clear, 45, raycast: true).Button(() => popup.Hide(true));
        no.Child("caption").Fill().Label("NO, THANKS", 44, Theme.TextDim);
        no.ClickSound();

        popup.animType = Popup.AnimType.Zoom;
        popup.animDuration = 0.3f;
        popup.animCurve = LevelCompletePopupLayout.Overshoot;
        popup.animContainer = card.Rect;
        popup.canAndroidBackClosePopup = true;
        popup.titleText = title.Get<Text>();
        popup.descText = desc.Get<Text>();
        popup.skinItem = item;
        popup.tryButton = tryButton.Get<Button>();
        // RaisedButton takes no click action, so it is attached here.
        tryButton.Get<Button>().OnClick.AddListener(popup.TrySkin);

        root.Active(false);
        return popup;
    }
}
