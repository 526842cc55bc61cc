using Kestrelle.Sdk;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Kestrelle;

/// <summary>
/// The rating prompt that the game drives after each completed level: it counts, decides by its
/// thresholds when to open its window, and offers the store (high scores) or a feedback form.
/// Its window is modal like the publisher's popups; the back key means "later".
/// </summary>
public sealed class RateGame : Component
{
    public const string GameOpenCounterKey = "gameOpenCounter";
    public const string CustomEventCounterKey = "customEventCounter";
    public const string RemindRatingKey = "remindRating";
    public const string IsAppRatedKey = "isAppRated";

    // ---------------------------------------------------------------- settings
    /// <summary>This app's store page, opened by <see cref="RateMarket"/>.</summary>
    public string link = "";
    /// <summary>Scores of 3 or less lead to the feedback form instead of the store.</summary>
    public bool useEmailFeedBack;
    /// <summary>Where the feedback form's mail program fallback writes to; empty: the SDK configuration's support address.</summary>
    public string mailTo = "";
    public bool useGameOpenCount;
    public bool useCustomEventCount = true;
    public int remindRating = 3;
    public List<SceneObject> starButton = new();
    public SceneObject? mainPanel;
    public Button? acceptButton;
    public SceneObject? ratingMarketPanel;
    public SceneObject? feedBackPanel;
    public InputField? userMail;
    public InputField? userMessage;
    /// <summary>A line of the feedback form for what happened to the message.</summary>
    public Text? feedbackStatus;
    /// <summary>The publisher's modal panel, held while the window is open.</summary>
    public ModalPanel? modalPanel;

    // ---------------------------------------------------------------- state
    public int ratedApp;
    bool sending;

    /// <summary>Whether the window (any of its panels) is open.</summary>
    public bool IsOpen => Owner.ActiveSelf && (IsActive(mainPanel) || IsActive(ratingMarketPanel) || IsActive(feedBackPanel));

    static bool IsActive(SceneObject? o) => o != null && o.ActiveSelf;

    int Threshold => Prefs.GetInt(RemindRatingKey, remindRating);

    /// <summary>Counts one check and opens the window when a threshold is reached and the app is not rated.</summary>
    public bool Check()
    {
        int opens = Prefs.GetInt(GameOpenCounterKey, 0) + 1;
        Prefs.SetInt(GameOpenCounterKey, opens);
        int events = Prefs.GetInt(CustomEventCounterKey, 0);
        int threshold = Threshold;
        bool rated = Prefs.GetInt(IsAppRatedKey, 0) == 1;
        Log.Info("Game open: " + opens + ", custom event: " + events + ", remind rating: " + threshold + ", is app rated: " + (rated ? "True" : "False"));

        if (((useGameOpenCount && threshold <= opens) || (useCustomEventCount && threshold <= events)) && !rated)
        {
            Log.Info("popupSystem: False");
            ratedApp = 0;
            ShowStars(0);
            Owner.SetActive(true);
            mainPanel?.SetActive(true);
            if (acceptButton != null) acceptButton.Interactable = false;
            ratingMarketPanel?.SetActive(false);
            feedBackPanel?.SetActive(false);
            modalPanel?.Hold(this, RateLater);
            return true;
        }
        mainPanel?.SetActive(false);
        ratingMarketPanel?.SetActive(false);
        feedBackPanel?.SetActive(false);
        return false;
    }

    public void RateApplication(int rate)
    {
        ratedApp = Math.Clamp(rate, 0, 5);
        if (ratedApp > 0 && acceptButton != null) acceptButton.Interactable = true;
        ShowStars(ratedApp);
    }

    public void AcceptRating()
    {
        if (ratedApp <= 0) return;
        RateAnalyticsManager.ReportRateApp(ratedApp);
        mainPanel?.SetActive(false);
        if (ratedApp <= 3 && useEmailFeedBack)
        {
            feedBackPanel?.SetActive(true);
            if (userMail != null) userMail.Value = "";
            if (userMessage != null) userMessage.Value = "";
            SetStatus("");
        }
        else ratingMarketPanel?.SetActive(true);
    }

    public void RateLater()
    {
        RateAnalyticsManager.ReportRateType("Rate later");
        Prefs.SetInt(RemindRatingKey, Threshold + remindRating);
        Close();
    }

    public void CloseWindow(bool isRated)
    {
        if (isRated) RateAnalyticsManager.ReportRateType("Rated and close");
        Close();
        Prefs.SetInt(IsAppRatedKey, 1);
    }

    /// <summary>Opens the store page; "rated" is reported and stored only when the page could be opened.</summary>
    public bool RateMarket()
    {
        if (!Os.Current.OpenUrl(link)) return false;
        RateAnalyticsManager.ReportRateType("Rated and open Google Play");
        Prefs.SetInt(IsAppRatedKey, 1);
        Close();
        return true;
    }

    /// <summary>
    /// Sends the feedback form. The typed address must be empty or one plain address. "Sent" is
    /// reported only when the mail relay accepted the message.
    /// </summary>
    public void SendMail()
    {
        if (sending) return;
        var address = (userMail?.Value ?? "").Trim();
        var message = userMessage?.Value ?? "";
        if (message.Trim().Length == 0) { SetStatus("Please write a message."); return; }
        if (address.Length > 0 && !FeedbackMail.IsSingleAddress(address)) { SetStatus("Please check your e-mail address."); return; }
        if (message.Length > FeedbackMail.MaxMessageLength) { SetStatus("The message is too long."); return; }
        var sdk = SdkManager.Instance;
        if (sdk == null) return;
        sending = true;
        SetStatus("Sending...");
        var subject = address.Length > 0 ? "Feedback Mail (" + address + ")" : "Feedback Mail";
        var to = mailTo.Length > 0 ? mailTo : sdk.config?.supportEmail ?? "";
        sdk.StartRoutine(FeedbackMail.Send(new FeedbackMessage(subject, message, address, "rating", ratedApp), sdk.feedbackUrl, to, outcome =>
        {
            sending = false;
            switch (outcome)
            {
                case FeedbackOutcome.Sent:
                    RateAnalyticsManager.ReportRateType("Rated and send Feedback");
                    Log.Info("Mail send");
                    CloseWindow(false);
                    break;
                case FeedbackOutcome.MailProgramOpened:
                    CloseWindow(false);
                    break;
                case FeedbackOutcome.Refused:
                    SetStatus("Please check your e-mail address.");
                    break;
                default:
                    SetStatus(FeedbackMail.IsSingleAddress(to) ? "Please write to " + to : "The message could not be sent.");
                    break;
            }
        }));
    }

    void Close()
    {
        mainPanel?.SetActive(false);
        ratingMarketPanel?.SetActive(false);
        feedBackPanel?.SetActive(false);
        modalPanel?.Release(this);
        Owner.SetActive(false);
    }

    protected override void OnDisabled() => modalPanel?.Release(this);

    void SetStatus(string text)
    {
        if (feedbackStatus != null) feedbackStatus.Value = text;
    }

    void ShowStars(int filled)
    {
        for (int i = 0; i < starButton.Count; i++)
            foreach (var child in starButton[i].Children) child.SetActive(i < filled);
    }
}

/// <summary>The game's front of the rating prompt: counts completed levels and asks the prompt whether to open.</summary>
public sealed class RateManager : Component
{
    public RateGame? rateGame;
    public Text? debugLabel;

    protected override void OnStart() => Init();

    public void Init()
    {
        RefreshDebugLine();
        rateGame?.Check();
    }

    /// <summary>Counts a completed level; true when the rating window opens now.</summary>
    public bool fireCustomEvent()
    {
        Prefs.SetInt(RateGame.CustomEventCounterKey, Prefs.GetInt(RateGame.CustomEventCounterKey, 0) + 1);
        RefreshDebugLine();
        return rateGame?.Check() ?? false;
    }

    public bool Check() => rateGame?.Check() ?? false;

    public void ClearAll()
    {
        Prefs.DeleteKey(RateGame.GameOpenCounterKey);
        Prefs.DeleteKey(RateGame.CustomEventCounterKey);
        Prefs.DeleteKey(RateGame.RemindRatingKey);
        Prefs.DeleteKey(RateGame.IsAppRatedKey);
        RefreshDebugLine();
    }

    void RefreshDebugLine()
    {
        var line = "game open: " + Prefs.GetInt(RateGame.GameOpenCounterKey, 0) + ", custom event: " + Prefs.GetInt(RateGame.CustomEventCounterKey, 0)
            + ", remind: " + Prefs.GetInt(RateGame.RemindRatingKey, 0) + ", isRated: " + Prefs.GetInt(RateGame.IsAppRatedKey, 0);
        Log.Info(line);
        if (debugLabel != null) debugLabel.Value = line;
    }
}

/// <summary>The rating's analytics events.</summary>
public static class RateAnalyticsManager
{
    public static void ReportRateApp(int stars)
    {
        if (Corvane.Quorbit.AnalyticsManager.Exists()) Corvane.Quorbit.AnalyticsManager.Instance?.LogRateApp(stars);
    }

    public static void ReportRateType(string type)
    {
        if (Corvane.Quorbit.AnalyticsManager.Exists()) Corvane.Quorbit.AnalyticsManager.Instance?.LogRateApp(type);
    }
}
