using Kestrelle.Sdk;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.App.Ads;

/// <summary>
/// The consent dialog, on the publisher's overlay above the game's popups: a card with the
/// question, three short paragraphs, the two answers (personalised ads, or not), a link to the
/// privacy policy and a close button that leaves the question open. The publisher's modal panel
/// takes every click behind it.
/// </summary>
internal static class ConsentPopupLayout
{
    public const string Title = "ADS THAT SUIT YOU?";
    public const string Text1 = "Quorbit is free to play. It shows ads for other games from our own catalogue.";
    public const string Text2 = "May we use what we know about how you play to choose ads that suit you?";
    public const string Text3 = "If you say no, you still see ads, only less personal ones. Either way, no ad is chosen by data from other apps.";
    public const string Agree = "YES, PERSONALISE";
    public const string Disagree = "NO, THANKS";
    public const string Privacy = "PRIVACY POLICY";

    /// <summary>The dialog on the publisher's overlay <paramref name="canvas"/>, behind <paramref name="modal"/> while it is up.</summary>
    public static ConsentPopup Build(Ui canvas, ModalPanel modal, ConsentManager consent, Action showPrivacyPolicy)
    {
        var (root, card) = PublisherDialogs.Card<ConsentPopup>(canvas, "consent-popup", 900, 1320, modal, out var popup);

        var title = card.Child("title").Top(70, 800, 110).Label(Title, 70, Theme.Text).Shadow(5, 0.35f);
        var text1 = card.Child("text1").Top(200, 780, 170).Label(Text1, 44, Theme.TextSoft, bold: false, wrap: true);
        var text2 = card.Child("text2").Top(380, 780, 170).Label(Text2, 44, Theme.Text, wrap: true);
        var text3 = card.Child("text3").Top(560, 780, 210).Label(Text3, 38, Theme.TextDim, bold: false, wrap: true);

        var agree = PublisherDialogs.Button(card, "consent-agree-button", Agree, Theme.Accent, top: 800, width: 720, x: 0,
            () => { consent.SetAllowPersonalizedAds(true); popup.Hide(false); }, height: 150);
        var disagree = PublisherDialogs.Button(card, "consent-disagree-button", Disagree, Theme.CardInset, top: 980, width: 720, x: 0,
            () => { consent.SetAllowPersonalizedAds(false); popup.Hide(false); });
        var privacy = PublisherDialogs.TextLink(card, "consent-privacy-button", Privacy, showPrivacyPolicy, width: 600, height: 90);
        Ui.Of(privacy.Owner).Top(1150, 600, 90);
        var close = card.Child("consent-close-button").Corner(TextAnchor.UpperRight, 30, 30, 96, 96)
            .Panel(Theme.CardInset, 48, raycast: true).Button(() => popup.Hide(true));
        close.Child("caption").Fill().Label("X", 48, Theme.TextSoft);

        popup.title = title.Get<Text>();
        popup.text1 = text1.Get<Text>();
        popup.text2 = text2.Get<Text>();
        popup.text3 = text3.Get<Text>();
        popup.agreeButton = agree;
        popup.disagreeButton = disagree;
        popup.privacyButton = privacy;
        popup.closeButton = close.Get<Button>();

        root.Active(false);
        return popup;
    }
}
