using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Corvane.Quorbit;

/// <summary>
/// The "level_complete" popup: the completed level, the score, the ball increase and the coin
/// award, claimed as it is or ten times over after a rewarded video. Its layout comes with the scene.
/// </summary>
public class LevelCompletePopup : Popup
{
    public const string RewardedAdsShown = "rewardedAdsShown";
    const float CheckInterval = 0.5f;

    public Text? levelNumberText;
    public Text? scoreText;
    public Text? ballIncreaseText;
    public Image? normalCoinIcon;
    public Text? normalCoinText;
    public Image? moreCoinIcon;
    public Text? moreCoinText;
    public SceneObject? coinDestination;
    public Button? getMoreCoinsButton;
    public int normalCoins;
    public int moreCoins;
    public float lastCheckTime;

    /// <summary>Input: [level number, score, ball increase, coin award], four ints.</summary>
    public override void OnShowing(object[]? inData)
    {
        base.OnShowing(inData);
        int level = ReadInt(inData, 0);
        int score = ReadInt(inData, 1);
        int increase = ReadInt(inData, 2);
        int award = ReadInt(inData, 3);

        normalCoins = award;
        moreCoins = award * 10;
        if (levelNumberText != null) levelNumberText.Value = "LEVEL " + level;
        if (scoreText != null) scoreText.Value = "SCORE:  " + score;
        if (ballIncreaseText != null)
        {
            ballIncreaseText.Owner.SetActive(increase > 0);
            ballIncreaseText.Value = "+" + increase + " BALLS!";
        }
        if (normalCoinText != null) normalCoinText.Value = "+ " + normalCoins;
        if (moreCoinText != null) moreCoinText.Value = "+ " + moreCoins;

        // The rewarded button takes its look at once, not only at the first check half a second on.
        CheckRewardedButton();
    }

    protected override void OnUpdate()
    {
        if (Time.GameTime - lastCheckTime > CheckInterval) CheckRewardedButton();
    }

    void CheckRewardedButton()
    {
        lastCheckTime = (float)Time.GameTime;
        bool enabled = IsRewardedAdLoaded();
        if (getMoreCoinsButton == null) return;
        GameUtils.EnableColorButton(getMoreCoinsButton, enabled);
        if (getMoreCoinsButton.GetComponent<ButtonPulse>() is { } pulse) pulse.Enabled = enabled;
    }

    /// <summary>Whether a rewarded video is ready to show.</summary>
    static bool IsRewardedAdLoaded() => RewardedAds.Current.IsRewardedLoaded;

    /// <summary>Handler of the normal claim button.</summary>
    public void ClaimNormalCoins()
    {
        if (!isShowing) return;
        GameManager.Instance?.AddCoins(normalCoins);
        if (normalCoinIcon != null && coinDestination != null)
            GameUtils.TweenCoins(normalCoins, normalCoinIcon.Owner, coinDestination);
        Hide(false, null);
    }

    /// <summary>The back key takes the normal claim: the popup's one way to close keeps the award.</summary>
    public override void OnBackKey() => ClaimNormalCoins();

    /// <summary>Handler of the rewarded claim button: asks for a rewarded video; the coins come only with its reward.</summary>
    public void ClaimMoreCoins()
    {
        if (!isShowing) return;
        RewardedAds.Current.ShowRewarded("level_complete_claim", static () => { }, () => OnRewardGranted("", 0));
        AnalyticsManager.Instance?.LogClickRewardedAds("level_complete_claim");
    }

    /// <summary>The rewarded video was watched to its reward: ten times the coins, and no interstitial after this level.</summary>
    internal void OnRewardGranted(string rewardId, double rewardAmount)
    {
        if (!isShowing) return;
        GameManager.Instance?.AddCoins(moreCoins);
        if (moreCoinIcon != null && coinDestination != null)
            GameUtils.TweenCoins(moreCoins, moreCoinIcon.Owner, coinDestination);
        Hide(false, new object[] { RewardedAdsShown });
    }

    static int ReadInt(object[]? data, int index)
    {
        if (data == null || index >= data.Length || data[index] is not { } value) return 0;
        return value is int i ? i : Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
    }
}
