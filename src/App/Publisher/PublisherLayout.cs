/*
 * Builds the publisher's dialogs and managers as scene objects and wires them together. Build
 * creates the canvas and modal panel first, then the SDK manager, then the dialogs, which need the
 * panel and in one case the manager, and last the rating prompt that the rate manager is given.
 * Dialogs come out of their builders inactive, with buttons already bound to their component's
 * methods. PromotionIcon is called separately, because its icon lives on the HUD canvas.
 * FitsListContent runs each frame on the more-games card and adapts its height to the list.
 */
using System.Numerics;
using Kestrelle;
using Kestrelle.Sdk;
using Quorbit.Engine;
using Quorbit.Engine.UI;
using static Quorbit.App.PublisherDialogs;

namespace Quorbit.App;

/// <summary>
/// The publisher's overlay, above the game's popups: the modal panel, the exit dialog with its
/// row of promoted apps, the more-games list, the promotion offer, the support form, the star
/// rating and the rate-in-store question, and the rating prompt's window; and the SDK manager,
/// the pacing configuration and the rating prompt's front, set up for the publisher's address.
/// </summary>
internal static class PublisherLayout
{
    /// <summary>
    /// This path and the two below are appended directly to the publisher's base address, so each
    /// must keep its leading slash.
    /// </summary>
    public const string ConfigPath = "/apps/config.json";
    public const string PacingPath = "/apps/configs/spinlark.json";
    public const string FeedbackPath = "/feedback";
    public const string HomePage = "https://corvane.example";
    public const string SupportAddress = "support@corvane.example";

    public sealed class Parts
    {
        /// <summary>
        /// Build's caller hands RateManager on to the game, so it must have run before the game
        /// component is added.
        /// </summary>
        public required SdkManager Sdk { get; init; }
        public required SdkCanvas Canvas { get; init; }
        public required AppCustomConfigManager Pacing { get; init; }
        public required RateManager RateManager { get; init; }
        public required RateGame RateGame { get; init; }
    }

    /// <param name="publisher">The publisher's base address; null: nothing is downloaded and feedback goes to the mail program.</param>
    public static Parts Build(Scene scene, Camera camera, string? publisher)
    {
        // Sort order 30 puts this canvas over the game's own layers, which use 0, 10 and 20.
        var canvas = Ui.Canvas(scene, "sdk-canvas", camera, sortOrder: 30);
        var sdkCanvas = canvas.Object.AddComponent<SdkCanvas>();

        // Created before the dialogs, so it comes ahead of them among the canvas's children and
        // does not cover them. It takes raycasts, so clicks beside a card do not reach the game
        // while it is shown.
        var modalUi = canvas.Child("modal-panel").Fill().Panel(Theme.Dim, 0, raycast: true);
        var modal = modalUi.Object.AddComponent<ModalPanel>();
        sdkCanvas.modalPanel = modal;

        var sdkObject = scene.CreateObject("sdk-manager");
        // The fields are set before the component is added to its object, so they are in place
        // from the moment it is attached. Without a publisher both addresses are empty strings,
        // not null.
        var sdk = new SdkManager
        {
            configUrl = publisher != null ? publisher + ConfigPath : "",
            feedbackUrl = publisher != null ? publisher + FeedbackPath : "",
            defaultIconTexture = PublisherArt.DefaultIcon,
            config = SdkConfig.CreateDefault(HomePage, SupportAddress),
            sdkCanvas = sdkCanvas,
        };
        sdkObject.AddComponent(sdk);

        // The manager already holds sdkCanvas, so dialogs assigned here are reachable through it.
        // The exit dialog has to be built after the manager because its links call it.
        sdkCanvas.exitGamePopup = ExitPopup(canvas, modal, sdk);
        sdkCanvas.moreGamesPopup = MoreGames(canvas, modal);
        sdkCanvas.promotionPopup = Promotion(canvas, modal);
        sdkCanvas.supportPopup = Support(canvas, modal);
        sdkCanvas.ratePopup = Rate(canvas, modal);
        sdkCanvas.rateInStorePopup = RateInStore(canvas, modal);
        var rateGame = RatingPrompt(canvas, modal);

        var pacingObject = scene.CreateObject("app-custom-config-manager");
        // Follows the same rule as the SDK manager: an empty address when there is no publisher,
        // and the field set before the component is attached.
        var pacing = new AppCustomConfigManager { configUrl = publisher != null ? publisher + PacingPath : "" };
        pacingObject.AddComponent(pacing);

        // The prompt's window is built above and passed in here, so this manager has its window
        // before it joins the scene.
        var rateManagerObject = scene.CreateObject("rate-manager");
        var rateManager = new RateManager { rateGame = rateGame };
        rateManagerObject.AddComponent(rateManager);

        if (publisher == null)
            Log.Info("No publisher address: the publisher's documents are not downloaded and feedback goes to the mail program.");

        return new Parts { Sdk = sdk, Canvas = sdkCanvas, Pacing = pacing, RateManager = rateManager, RateGame = rateGame };
    }

    // ---------------------------------------------------------------- exit

    static ExitGamePopup ExitPopup(Ui canvas, ModalPanel modal, SdkManager sdk)
    {
        // Card puts the popup component on the full-window root and gives it the card to animate,
        // so the root is what gets switched on and off, not the card.
        var (root, card) = Card<ExitGamePopup>(canvas, "exit-game-popup", 860, 1180, modal, out var popup);
        popup.title = Title(card, "QUIT THE GAME?").Get<Text>();

        var caption = card.Child("promotion-caption").Top(200, 760, 60).Label("TRY OUR OTHER GAMES", 40, Theme.TextSoft);
        var row = card.Child("promotion-row").Top(270, 760, 260).Row(60);
        var panel = row.Object.AddComponent<PromotionPanel>();
        // The panel gets both the row that receives the items and the caption above it. The note
        // below occupies 250 to 450 from the card's top and the row 270 to 530, so the two would
        // overlap if shown together.
        panel.listContent = row.Object;
        panel.caption = caption.Object;
        // The game saves as it closes (the host destroys the scene, the save manager writes).
        panel.emptyNote = card.Child("exit-note").Top(250, 700, 200).Label("Your progress is saved.\nSee you soon!", 48, Theme.TextSoft, wrap: true, bold: false).Object;
        // The builder makes one tile of 240 by 240 and binds the click to that tile's own entry,
        // so every tile opens its own app. The default icon fills the picture until another is
        // set.
        panel.templateAppItem = new Prefab("promotion-item", item =>
        {
            var ui = Ui.Of(item).Size(240, 240).Panel(Theme.CardInset, 48, raycast: true);
            var icon = ui.Child("icon").Inset(16).Picture(PublisherArt.DefaultIcon);
            var entry = item.AddComponent<PromotionPanelItem>();
            entry.icon = icon.Get<Image>();
            ui.Button(entry.OpenAppLink);
        });
        popup.promotionPanel = panel;

        popup.moreGamesButton = Button(card, "more-games-button", "MORE GAMES", Theme.Violet, 580, 600, 0, popup.MoreGames);
        // Buttons 330 wide at -190 and 190 leave a gap of 50 between them. The other two-button
        // dialogs use the same scheme with slightly different numbers, so change width and offset
        // together.
        popup.yesButton = Button(card, "exit-yes-button", "YES", Theme.GoldDeep, 760, 330, -190, popup.Yes);
        popup.noButton = Button(card, "exit-no-button", "NO", Theme.Accent, 760, 330, 190, popup.No);

        var links = card.Child("links").Top(960, 800, 100).Row(20);
        // This link and the support link hide the exit dialog before opening the next one, so the
        // two dialogs do not stack. The privacy link leaves the exit dialog as it is. These hides
        // pass false, whereas the plain closing buttons in this class pass true.
        TextLink(links, "rate-link", "RATE US", () => { popup.Hide(false); sdk.ShowRatePopup(); });
        TextLink(links, "support-link", "SUPPORT", () => { popup.Hide(false); sdk.ShowSupportPopup(); });
        TextLink(links, "privacy-link", "PRIVACY", () => sdk.ShowPrivacyPolicy());

        root.Active(false);
        return popup;
    }

    // ---------------------------------------------------------------- more games

    static readonly Color BannerNew = Color.FromHex("#F24D6E");
    static readonly Color BannerHot = Color.FromHex("#FFB547");

    static MoreGamesPopup MoreGames(Ui canvas, ModalPanel modal)
    {
        var (root, card) = Card<MoreGamesPopup>(canvas, "more-games-popup", 920, 1500, modal, out var popup);
        popup.title = Title(card, "MORE GAMES").Get<Text>();
        var close = card.Child("close-button").Corner(TextAnchor.UpperRight, 30, 30, 110, 110).Panel(Theme.CardInset, 55).Button(() => popup.Hide(true));
        close.Child("x").Fill().Label("X", 56, Theme.TextSoft);
        close.ClickSound();
        popup.closeButton = close.Get<Button>();

        // The list is inset 190 from the card's top and 40 from its bottom. The mask clips rows
        // that scroll past its edge.
        var view = card.Child("list").Fill(30, 30, 190, 40).Panel(Theme.CardInset, 40, raycast: true).With<RectMask>();
        var scroll = view.Object.AddComponent<ScrollRect>();
        // Anchored to the view's top edge with its pivot at the top, so the content grows
        // downwards and its height does not depend on the view's height.
        var content = view.Child("content").Anchors(0, 1, 1, 1).Pivot(0.5f, 1f).Size(0, 0).At(0, 0);
        var column = content.Object.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 20;
        column.Padding = new RectOffset(20, 20, 20, 20);
        column.ChildAlignment = TextAnchor.UpperCenter;
        // With control and expansion off, rows keep their own size of 800 by 230 and the group
        // only places them.
        column.ChildControlWidth = false;
        column.ChildControlHeight = false;
        column.ChildForceExpandWidth = false;
        column.ChildForceExpandHeight = false;
        // The content's height follows its rows: three rows give 3 * 230 + 2 * 20 + 40 of padding,
        // which is 770.
        content.With<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        scroll.Content = content.Rect;
        scroll.Viewport = view.Rect;
        scroll.Horizontal = false;
        popup.listContent = content.Object;
        // A short catalogue gets a short card rather than a half-empty list.
        var fit = card.Object.AddComponent<FitsListContent>();
        fit.content = content.Rect;
        // The same 190 and 40 as the list's insets above; change them together, or the card will
        // be too tall or too short for its rows. Five rows need 1270 + 230 = 1500, exactly the
        // maximum, so a sixth makes the list scroll.
        fit.around = 190 + 40;
        fit.minHeight = 640;
        fit.maxHeight = 1500;
        popup.emptyNote = view.Child("empty").Fill(40, 40, 40, 40).Label("No other games to show right now.", 44, Theme.TextDim, wrap: true).Object;

        popup.templateAppItem = new Prefab("more-games-item", item =>
        {
            var ui = Ui.Of(item).Size(800, 230).Panel(Theme.Card, 36, raycast: true);
            var entry = item.AddComponent<MoreGamesAppItem>();
            entry.icon = ui.Child("icon").Corner(TextAnchor.MiddleLeft, 25, 0, 180, 180).Picture(PublisherArt.DefaultIcon).Get<Image>();
            // The right inset of 200 keeps a long name clear of the banners, which reach 190 in
            // from the right edge.
            entry.nameText = ui.Child("name").Fill(230, 200, 30, 120).Label("", 50, Theme.Text, TextAnchor.MiddleLeft).Get<Text>();
            entry.description = ui.Child("description").Fill(230, 30, 110, 20).Label("", 34, Theme.TextSoft, TextAnchor.UpperLeft, bold: false, wrap: true).Get<Text>();
            // Both banners and the status text share one corner, offset and size, so they would
            // cover one another if more than one were visible.
            entry.banner1 = ui.Child("banner1").Corner(TextAnchor.UpperRight, 20, 24, 170, 64).Panel(BannerNew, 32).Get<Image>();
            entry.banner2 = ui.Child("banner2").Corner(TextAnchor.UpperRight, 20, 24, 170, 64).Panel(BannerHot, 32).Get<Image>();
            entry.status = ui.Child("status").Corner(TextAnchor.UpperRight, 20, 24, 170, 64).Label("", 34, Theme.TextSoft).Get<Text>();
            entry.defaultColor = Theme.TextSoft;
            entry.color1 = Theme.Text;
            entry.color2 = Theme.CardInset;
            ui.Button(entry.OpenAppLink);
        });

        root.Active(false);
        return popup;
    }

    // ---------------------------------------------------------------- promotion

    static PromotionPopup Promotion(Ui canvas, ModalPanel modal)
    {
        var (root, card) = Card<PromotionPopup>(canvas, "promotion-popup", 820, 1000, modal, out var popup);
        popup.title = Title(card, "NEW GAME").Get<Text>();
        // The default icon and the empty text below only hold the places; the offered app's own
        // picture and words go into these two fields.
        popup.icon = card.Child("icon").Top(200, 300, 300).Picture(PublisherArt.DefaultIcon).Get<Image>();
        popup.text = card.Child("text").Top(530, 720, 200).Label("", 50, Theme.TextSoft, wrap: true).Get<Text>();
        popup.yesButton = Button(card, "promotion-yes-button", "YES", Theme.Accent, 790, 330, -180, popup.OpenAppLink);
        popup.noButton = Button(card, "promotion-no-button", "NO", Theme.TextDim, 790, 330, 180, () => popup.Hide(true));
        root.Active(false);
        return popup;
    }

    // ---------------------------------------------------------------- support

    static SupportPopup Support(Ui canvas, ModalPanel modal)
    {
        var (root, card) = Card<SupportPopup>(canvas, "support-popup", 900, 1260, modal, out var popup);
        popup.title = Title(card, "SUPPORT").Get<Text>();
        // TextField chooses its layout by the holder's height: at 120 the subject is centred
        // vertically, while the message at 480 is above the limit of 140 and starts at the top
        // with padding.
        popup.subject = TextField(card.Child("support-subject").Top(200, 780, 120), "Subject", FeedbackMail.MaxSubjectLength);
        popup.content = TextField(card.Child("support-content").Top(350, 780, 480), "How can we help?", FeedbackMail.MaxMessageLength);
        // Starts empty, and its space between the message and the buttons is reserved, so a status
        // line does not move anything.
        popup.statusText = card.Child("status").Top(850, 780, 120).Label("", 38, Theme.Gold, wrap: true, bold: false).Get<Text>();
        popup.sendButton = Button(card, "support-send-button", "SEND", Theme.Accent, 1010, 340, -190, popup.Send);
        popup.cancelButton = Button(card, "support-cancel-button", "CANCEL", Theme.TextDim, 1010, 340, 190, () => popup.Hide(true));
        root.Active(false);
        return popup;
    }

    // ---------------------------------------------------------------- rating

    static RatePopup Rate(Ui canvas, ModalPanel modal)
    {
        var (root, card) = Card<RatePopup>(canvas, "rate-popup", 860, 760, modal, out var popup);
        popup.title = Title(card, "RATE QUORBIT").Get<Text>();
        var row = card.Child("rate-popup-stars").Top(220, 800, 150).Row(14);
        for (int i = 1; i <= 5; i++)
        {
            // Each handler needs its own copy. The loop variable is shared by all the lambdas, so
            // capturing i would make every star report 6.
            int value = i;
            // Stars are added from left to right, so index 0 in the list is the one-star button.
            // Five stars of 140 with gaps of 14 take 756 of the row's 800.
            popup.stars.Add(Star(row, "rate-popup-star-" + i, 140, () => popup.Rate(value)).Get<Button>());
        }
        popup.yesButton = Button(card, "submit-button", "SUBMIT", Theme.Accent, 480, 340, -190, popup.SubmitRating);
        popup.noButton = Button(card, "not-now-button", "NOT NOW", Theme.TextDim, 480, 340, 190, () => popup.Hide(true));
        root.Active(false);
        return popup;
    }

    static RateInStorePopup RateInStore(Ui canvas, ModalPanel modal)
    {
        var (root, card) = Card<RateInStorePopup>(canvas, "rate-in-store-popup", 820, 720, modal, out var popup);
        popup.title = Title(card, "THANK YOU!").Get<Text>();
        popup.text = card.Child("text").Top(200, 720, 220).Label("Would you give us five stars in the store too?", 48, Theme.TextSoft, wrap: true).Get<Text>();
        popup.yesButton = Button(card, "store-yes-button", "RATE", Theme.Accent, 470, 330, -180, popup.RateInStore);
        popup.noButton = Button(card, "store-no-button", "NO", Theme.TextDim, 470, 330, 180, () => popup.Hide(true));
        root.Active(false);
        return popup;
    }

    /// <summary>The rating prompt's window: stars, then the store or the feedback form.</summary>
    static RateGame RatingPrompt(Ui canvas, ModalPanel modal)
    {
        // This window does not go through Card: one RateGame on the root owns three centred panels
        // that lie in the same place, and gets the modal panel directly.
        var root = canvas.Child("rate-game").Fill();
        var rate = root.Object.AddComponent<RateGame>();
        rate.modalPanel = modal;
        rate.useEmailFeedBack = true;
        // The application identifier is escaped because it becomes a query value in the store
        // address.
        rate.link = "https://play.google.com/store/apps/details?id=" + Uri.EscapeDataString(Device.Current.ApplicationIdentifier);

        var main = root.Child("rate-main-panel").Anchor(0.5f, 0.5f).Size(880, 900).Panel(Theme.Card, Theme.CardRadius, raycast: true).Shadow(14, 0.45f);
        Title(main, "ENJOYING QUORBIT?");
        main.Child("text").Top(180, 780, 80).Label("Tap the stars to rate the game.", 42, Theme.TextSoft);
        var row = main.Child("stars").Top(290, 800, 150).Row(14);
        for (int i = 1; i <= 5; i++)
        {
            // Copied for the same reason as in Rate: the handler must keep its own star number
            // after the loop has moved on.
            int value = i;
            rate.starButton.Add(Star(row, "star-" + i, 140, () => rate.RateApplication(value)).Object);
        }
        // The accept button is kept on the component, while the later and never buttons need only
        // their click handlers.
        rate.acceptButton = Button(main, "rate-button", "RATE", Theme.Accent, 500, 600, 0, rate.AcceptRating);
        Button(main, "later-button", "LATER", Theme.TextDim, 680, 330, -180, rate.RateLater);
        Button(main, "never-button", "NEVER", Theme.CardInset, 680, 330, 180, () => rate.CloseWindow(false));
        rate.mainPanel = main.Object;

        var market = root.Child("rate-market-panel").Anchor(0.5f, 0.5f).Size(860, 700).Panel(Theme.Card, Theme.CardRadius, raycast: true).Shadow(14, 0.45f);
        Title(market, "THANK YOU!");
        market.Child("text").Top(190, 760, 200).Label("Would you rate Quorbit in the store?", 48, Theme.TextSoft, wrap: true);
        Button(market, "store-button", "RATE NOW", Theme.Accent, 460, 360, -190, () => rate.RateMarket());
        // Declining the store passes true to CloseWindow, while the never and cancel buttons pass
        // false; keep the difference when adding another way out.
        Button(market, "no-thanks-button", "NO THANKS", Theme.TextDim, 460, 360, 190, () => rate.CloseWindow(true));
        rate.ratingMarketPanel = market.Object;

        var feedback = root.Child("rate-feedback-panel").Anchor(0.5f, 0.5f).Size(900, 1200).Panel(Theme.Card, Theme.CardRadius, raycast: true).Shadow(14, 0.45f);
        Title(feedback, "TELL US MORE");
        // The address and message limits come from FeedbackMail, and the support form uses the
        // same message limit, so a change there affects both forms.
        rate.userMail = TextField(feedback.Child("user-mail").Top(190, 780, 120), "Your e-mail (optional)", FeedbackMail.MaxAddressLength);
        rate.userMessage = TextField(feedback.Child("user-message").Top(340, 780, 440), "What could be better?", FeedbackMail.MaxMessageLength);
        rate.feedbackStatus = feedback.Child("status").Top(800, 780, 120).Label("", 38, Theme.Gold, wrap: true, bold: false).Get<Text>();
        Button(feedback, "feedback-send-button", "SEND", Theme.Accent, 960, 340, -190, rate.SendMail);
        Button(feedback, "feedback-cancel-button", "CANCEL", Theme.TextDim, 960, 340, 190, () => rate.CloseWindow(false));
        rate.feedBackPanel = feedback.Object;

        // The panels are switched off as well as the root, so activating the root alone shows no
        // panel; one of the three must be activated too.
        main.Active(false);
        market.Active(false);
        feedback.Active(false);
        root.Active(false);
        return rate;
    }

    // ---------------------------------------------------------------- promotion icon

    /// <summary>The promotion icon on the game screen, under the coin balance; hidden until it has an app to show.</summary>
    public static PromotionAppIcon PromotionIcon(Ui hudCanvas)
    {
        var holder = hudCanvas.Child("promotion-icon").Corner(TextAnchor.UpperLeft, 40, 168, 104, 104);
        var icon = holder.Object.AddComponent<PromotionAppIcon>();
        // Added before the picture so that it lies behind it. The negative insets let it reach 18
        // beyond each side, making 140 by 140 around an icon of 104.
        var back = holder.Child("glow").Fill(-18, -18, -18, -18).Picture(Theme.Glow, Theme.Gold.WithAlpha(0.55f));
        var picture = holder.Child("picture").Fill().Picture(PublisherArt.DefaultIcon);
        // The picture has to be a raycast target to receive the click that the button on the next
        // line handles.
        picture.Get<Image>().RaycastTarget = true;
        picture.Button(icon.OpenAppLink);
        icon.icon = picture.Get<Image>();
        _ = back;
        // A burst of gold sparks when the icon moves on to the next game (world units: the canvas
        // plane lies 45 units in front of the camera, where 1 unit is about 80 reference units).
        var sparks = holder.Child("sparks").Object.AddComponent<ParticleBurst>();
        // Before gravity, a spark travels between 2.5 * 0.5 = 1.25 and 4.5 * 0.9 = 4.05 units,
        // about 100 to 324 reference units, so the burst spreads well past the icon.
        sparks.BurstCount = 24;
        sparks.Duration = 0.1f;
        sparks.SpeedMin = 2.5f;
        sparks.SpeedMax = 4.5f;
        sparks.LifetimeMin = 0.5f;
        sparks.LifetimeMax = 0.9f;
        sparks.Gravity = new Vector3(0f, -3f, 0f);
        sparks.StartSize = 0.3f;
        sparks.EndSize = 0.04f;
        sparks.StartColor = Theme.Gold;
        // The same gold with zero alpha, so sparks fade out without changing hue.
        sparks.EndColor = Theme.Gold.WithAlpha(0f);
        // The burst keeps moving while the game's time scale is slowed or zero.
        sparks.UseUnscaledTime = true;
        icon.particle = sparks;
        return icon;
    }
}

/// <summary>
/// Sizes a card to the list it holds: as tall as the list's content plus what the card has
/// around the list, between a smallest and a largest height; past the largest the list scrolls.
/// </summary>
internal sealed class FitsListContent : Component
{
    /// <summary>
    /// While this is null the card keeps the height it was built with.
    /// </summary>
    public RectTransform? content;
    /// <summary>Card height that is not the list's (title above, margin below).</summary>
    public float around;
    /// <summary>
    /// The minimum must not exceed the maximum, because Math.Clamp throws in that case.
    /// </summary>
    public float minHeight, maxHeight;
    /// <summary>
    /// Looked up on the first update that has content and then kept.
    /// </summary>
    RectTransform? card;

    /// <summary>
    /// Checked every frame rather than on an event, so the card also follows rows that are added or
    /// removed while it is open.
    /// </summary>
    protected override void OnLateUpdate()
    {
        if (content == null) return;
        card ??= Owner.EnsureRectTransform();
        // With the more-games values, one row gives 270 + 230 = 500, which is raised to 640; three
        // rows give 770 + 230 = 1000 and are used as they are.
        float height = Math.Clamp(content.Rect.Height + around, minHeight, maxHeight);
        // Differences up to half a unit are ignored, so rounding does not cause a new size each
        // frame. Only the height is written, and the content's height does not depend on it, so
        // the resize does not feed back into itself.
        if (MathF.Abs(card.SizeDelta.Y - height) > 0.5f) card.SizeDelta = new Vector2(card.SizeDelta.X, height);
    }
}
