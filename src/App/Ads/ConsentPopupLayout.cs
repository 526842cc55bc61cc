using Kestrelle.Sdk;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.App.Ads;

/// <summary>
/// The consent dialog, on its own layer above the game's popups: a card with the question, three
/// short paragraphs, the two answers (personalised ads, or not), a link to the privacy policy and a
/// close button that leaves the question open. A modal backdrop takes every click behind it.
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

    public static ConsentPopup Build(Scene scene, Camera camera, ConsentManager consent, Action showPrivacyPolicy)
    {
        var layer = Ui.Canvas(scene, "consent-canvas", camera, sortOrder: 35);
        var backdrop = layer.Child("consent-backdrop").Fill().Panel(Theme.Dim, 0, raycast: true);
        backdrop.Active(false);

        var root = layer.Child("consent-popup").Fill();
        var popup = root.Object.AddComponent<ConsentPopup>();
        var card = root.Child("card").Anchor(0.5f, 0.5f).Size(900, 1320)
            .Panel(Theme.Card, Theme.CardRadius, raycast: true).Shadow(14, 0.45f);

        var title = card.Child("title").Top(70, 800, 110).Label(Title, 70, Theme.Text).Shadow(5, 0.35f);
        var text1 = card.Child("text1").Top(200, 780, 170).Label(Text1, 44, Theme.TextSoft, bold: false, wrap: true);
        var text2 = card.Child("text2").Top(380, 780, 170).Label(Text2, 44, Theme.Text, wrap: true);
        var text3 = card.Child("text3").Top(560, 780, 210).Label(Text3, 38, Theme.TextDim, bold: false, wrap: true);

        var agree = card.Child("agree-button").Top(800, 720, 150).RaisedButton(Theme.Accent);
        agree.Child("caption").Fill().Label(Agree, 56, Theme.Text).Shadow(4, 0.3f);
        var disagree = card.Child("disagree-button").Top(980, 720, 130).RaisedButton(Theme.CardInset);
        disagree.Child("caption").Fill().Label(Disagree, 50, Theme.TextSoft);
        var privacy = card.Child("privacy-button").Top(1150, 600, 90).Label(Privacy, 40, Theme.Accent).Button(showPrivacyPolicy);
        var close = card.Child("close-button").Corner(TextAnchor.UpperRight, 30, 30, 96, 96)
            .Panel(Theme.CardInset, 48, raycast: true).Button(() => popup.Hide(true));
        close.Child("caption").Fill().Label("X", 48, Theme.TextSoft);

        agree.Get<Button>().OnClick.AddListener(() => { consent.SetAllowPersonalizedAds(true); popup.Hide(false); });
        disagree.Get<Button>().OnClick.AddListener(() => { consent.SetAllowPersonalizedAds(false); popup.Hide(false); });

        popup.modalPanel = backdrop.Get<Image>();
        popup.animType = Kestrelle.Sdk.Popup.AnimType.Zoom;
        popup.animDuration = 0.3f;
        popup.animCurve = LevelCompletePopupLayout.Overshoot;
        popup.animContainer = card.Rect;
        popup.canAndroidBackClosePopup = true;
        popup.title = title.Get<Text>();
        popup.text1 = text1.Get<Text>();
        popup.text2 = text2.Get<Text>();
        popup.text3 = text3.Get<Text>();
        popup.agreeButton = agree.Get<Button>();
        popup.disagreeButton = disagree.Get<Button>();
        popup.privacyButton = privacy.Get<Button>();
        popup.closeButton = close.Get<Button>();

        root.Active(false);
        return popup;
    }
}
