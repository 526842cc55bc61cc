using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Kestrelle.Sdk;

/// <summary>
/// The SDK's star popup: the player picks 1 to 5 stars and submits; five stars lead to the
/// rate-in-store popup, fewer to the support form. The submitted score is kept in the preferences.
/// </summary>
public sealed class RatePopup : Popup
{
    public const string RateScoreKey = "ovisdk_rate_score";

    public Text? title;
    /// <summary>The star buttons in order; each one's first child shows it filled.</summary>
    public List<Button> stars = new();
    public Button? yesButton;
    public Button? noButton;
    public int rateScore;

    /// <summary>Whether a score has been chosen in this run or submitted before.</summary>
    public bool HasRated => rateScore != 0;

    protected override void OnCreated() => rateScore = Math.Clamp(Prefs.GetInt(RateScoreKey, 0), 0, 5);

    protected override void OnEnabled()
    {
        ShowStars(0);
        if (yesButton != null) yesButton.Interactable = false;
    }

    /// <summary>Chooses a score; values outside 1 to 5 are ignored.</summary>
    public void Rate(int value)
    {
        if (value < 1 || value > 5) return;
        if (yesButton != null) yesButton.Interactable = true;
        rateScore = value;
        ShowStars(value);
    }

    /// <summary>Stores the score and goes on: the store for five stars, the support form otherwise.</summary>
    public void SubmitRating()
    {
        if (rateScore == 0) return;
        Prefs.SetInt(RateScoreKey, rateScore);
        int score = rateScore;
        Hide(false);
        var sdk = SdkManager.Instance;
        if (score == 5) sdk?.ShowRateInStorePopup();
        else sdk?.ShowSupportPopup();
    }

    void ShowStars(int filled)
    {
        for (int i = 0; i < stars.Count; i++)
        {
            var star = stars[i].Owner;
            if (star.Children.Count > 0) star.Children[0].SetActive(i + 1 <= filled);
        }
    }
}

/// <summary>Asks the player to rate in the store; "yes" opens this app's store page.</summary>
public sealed class RateInStorePopup : Popup
{
    public Text? title;
    public Text? text;
    public Button? yesButton;
    public Button? noButton;

    /// <summary>"Yes": opens the store page; the popup closes only when the page could be opened.</summary>
    public void RateInStore()
    {
        if (SdkManager.Instance?.RateAppInStore() == true) Hide(false);
        else if (text != null) text.Value = "The store page could not be opened.";
    }
}

/// <summary>The exit dialog: more games, quit ("yes"), stay ("no"), and a row of promoted apps.</summary>
public sealed class ExitGamePopup : Popup
{
    public Text? title;
    public Button? moreGamesButton;
    public Button? yesButton;
    public Button? noButton;
    public PromotionPanel? promotionPanel;

    /// <summary>In the exit dialog the back key means "no".</summary>
    public override void OnBackKey() => No();

    public void No() => Hide(true);

    public void Yes()
    {
        Hide(false);
        SdkManager.Instance?.RealExitGame();
    }

    public void MoreGames() => SdkManager.Instance?.ShowMoreGamesPopup();
}
