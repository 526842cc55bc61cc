using Quorbit.Engine;

namespace Corvane.Quorbit;

// The points at which the level flow hands over to the interruption pacing and the publisher
// layer. Each does only what the flow itself needs until its subsystem fills it in.
public partial class GameManager
{
    const string TrySkinPopupId = "try_skin";

    bool warnedLevelsBetweenAds;

    /// <summary>A popup closed after its rewarded ad was watched: its output starts with the marker.</summary>
    internal static bool IsRewarded(object[]? outData) =>
        outData is { Length: > 0 } && outData[0] is string s && s == LevelCompletePopup.RewardedAdsShown;

    static string DataText(object[]? outData) =>
        outData == null ? "null" : "[" + string.Join(", ", outData.Select(o => o?.ToString() ?? "null")) + "]";

    /// <summary>The levels between two after-level interstitials; a setting below 1 counts as 1.</summary>
    int LevelsBetweenAds
    {
        get
        {
            if (numLevelsBetweenAds >= 1) return numLevelsBetweenAds;
            if (!warnedLevelsBetweenAds)
            {
                warnedLevelsBetweenAds = true;
                Log.Warning("GameManager: numLevelsBetweenAds is " + numLevelsBetweenAds + "; it must be at least 1, 1 is used");
            }
            return 1;
        }
    }

    /// <summary>
    /// Between two mazes, after the next maze's balls are spawned and its transition started: the
    /// try-a-skin offer, else an interstitial, as the pacing says. The offer is made only while a
    /// rewarded ad is ready, since trying the skin needs one and an offer uses the skin up for the day.
    /// </summary>
    void ActiveLevelObjectCompleted()
    {
        if (gameMode != GameMode.Normal) return;
        var c = AppCustomConfigManager.Config;
        int k = activeLevelObjIndex;
        if (activeLevelIndex >= c.extraDialogStartLevel && AppCustomConfigManager.AppCustomConfig.Matches(c.extraDialogInterval, k)
            && RewardedAds.Current.IsRewardedLoaded && TrySkinPopupRegistered()
            && RandomTryOnceSkinInfo() is { } skin)
        {
            Log.Info("AppCustomConfig: show extra dialog. activeLevelObjIndex: " + k);
            PopupManager.Instance!.Show(TrySkinPopupId, new object[] { skin }, OnTrySkinPopupClosed);
            return;
        }
        if (activeLevelIndex >= c.interstitialStartLevel && AppCustomConfigManager.AppCustomConfig.Matches(c.interstitialInterval, k))
        {
            Log.Info("AppCustomConfig: show interstitial. activeLevelObjIndex: " + k);
            ShowInterstitialAd();
        }
    }

    static bool TrySkinPopupRegistered() =>
        PopupManager.Exists() && PopupManager.Instance!.popupInfos.Any(i => i.popupId == TrySkinPopupId && i.popup != null);

    /// <summary>The try-a-skin offer closed: an interstitial follows a declined offer when the pacing asks for it.</summary>
    void OnTrySkinPopupClosed(bool cancelled, object[]? outData)
    {
        bool rewarded = IsRewarded(outData);
        Log.Info("OnTrySkinPopupClosed , rewardedAdsShown: " + Bool(rewarded) + ", outData: " + DataText(outData));
        if (!rewarded && AppCustomConfigManager.Config.extraDialogInterstitial > 0)
        {
            Log.Info("AppCustomConfig: show extra dialog interstitial");
            ShowInterstitialAd();
        }
    }

    /// <summary>
    /// After the level-complete popup closed, before the next level is built: the rating prompt,
    /// else an interstitial every <see cref="numLevelsBetweenAds"/> levels, unless the player
    /// has just watched a rewarded ad.
    /// </summary>
    void AfterLevelPacing(object[]? outData)
    {
        // Every completed level is counted by the rating prompt, which may open its window now.
        bool showRating = rateManager != null && rateManager.fireCustomEvent();
        bool rewarded = IsRewarded(outData);
        int between = LevelsBetweenAds;
        Log.Info("OnLevelCompletePopupClosed  showRating: " + Bool(showRating) + ", activeLevelIndex: " + activeLevelIndex
            + ", numLevelsBetweenAds: " + between + ", rewardedAdsShown: " + Bool(rewarded) + ", outData: " + DataText(outData));
        if (!showRating && !rewarded && activeLevelIndex % between == 0) ShowInterstitialAd();
    }

    static void ShowInterstitialAd()
    {
        if (MobileAdsManager.Exists()) MobileAdsManager.Instance!.ShowInterstitialAd();
    }

    static string Bool(bool b) => b ? "True" : "False";

    /// <summary>Whether a popup of the publisher layer (or its rating window) is up: play input waits.</summary>
    static bool PublisherModalPopupOpen() => Kestrelle.Sdk.SdkManager.Instance?.HasModalPopup() ?? false;

    /// <summary>The exit dialog of the publisher layer; without the layer the key does nothing here.</summary>
    static void ExitGameThroughPublisher() => Kestrelle.Sdk.SdkManager.Instance?.ExitGame();
}
