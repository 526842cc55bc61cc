using Quorbit.Engine;

namespace Corvane.Quorbit;

// The points at which the level flow hands over to the interruption pacing, the publisher layer
// and the speed run. Each does only what the flow itself needs until its subsystem fills it in.
public partial class GameManager
{
    const string TrySkinPopupId = "try_skin";

    /// <summary>The values that pace the interruptions between mazes, read afresh at every decision.</summary>
    internal readonly record struct PacingValues(
        int extraDialogStartLevel, int extraDialogInterval, int extraDialogInterstitial,
        int interstitialStartLevel, int interstitialInterval)
    {
        /// <summary>The publisher's defaults: the skin offer from level index 3 at every third maze, no interstitial between mazes.</summary>
        public static readonly PacingValues Defaults = new(3, 2, 0, 3, 0);
    }

    /// <summary>The pacing in force; until the publisher's pacing document is in, its defaults.</summary>
    internal Func<PacingValues> pacing = () => PacingValues.Defaults;

    bool warnedLevelsBetweenAds;

    /// <summary>
    /// Whether an interval code selects the maze now arriving (k is its index, 1 for the second
    /// maze): 1 and 2 pick the mazes whose k leaves that remainder by 3, 3 picks every maze, any
    /// other code none.
    /// </summary>
    internal static bool IntervalMatches(int code, int k) => code switch
    {
        1 => k % 3 == 1,
        2 => k % 3 == 2,
        3 => true,
        _ => false,
    };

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
        var c = pacing();
        int k = activeLevelObjIndex;
        if (activeLevelIndex >= c.extraDialogStartLevel && IntervalMatches(c.extraDialogInterval, k)
            && RewardedAds.Current.IsRewardedLoaded && TrySkinPopupRegistered()
            && RandomTryOnceSkinInfo() is { } skin)
        {
            Log.Info("AppCustomConfig: show extra dialog. activeLevelObjIndex: " + k);
            PopupManager.Instance!.Show(TrySkinPopupId, new object[] { skin }, OnTrySkinPopupClosed);
            return;
        }
        if (activeLevelIndex >= c.interstitialStartLevel && IntervalMatches(c.interstitialInterval, k))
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
        if (!rewarded && pacing().extraDialogInterstitial > 0)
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
        bool showRating = RatingPromptOpened();
        bool rewarded = IsRewarded(outData);
        int between = LevelsBetweenAds;
        Log.Info("OnLevelCompletePopupClosed  showRating: " + Bool(showRating) + ", activeLevelIndex: " + activeLevelIndex
            + ", numLevelsBetweenAds: " + between + ", rewardedAdsShown: " + Bool(rewarded) + ", outData: " + DataText(outData));
        if (!showRating && !rewarded && activeLevelIndex % between == 0) ShowInterstitialAd();
    }

    /// <summary>Counts the completed level with the rating prompt; true when the prompt opens now. There is no prompt yet.</summary>
    static bool RatingPromptOpened() => false;

    static void ShowInterstitialAd()
    {
        if (MobileAdsManager.Exists()) MobileAdsManager.Instance!.ShowInterstitialAd();
    }

    static string Bool(bool b) => b ? "True" : "False";

    /// <summary>Whether a popup of the publisher layer is open; none exists yet.</summary>
    static bool PublisherModalPopupOpen() => false;

    /// <summary>The back key's exit flow belongs to the publisher layer; without it the key does nothing.</summary>
    static void ExitGameThroughPublisher()
    {
    }

    /// <summary>Starts the speed run: builds the generated level and counts down.</summary>
    public void StartSpeedLevel()
    {
        // The speed run comes with the daily challenge; until then there is no level to play.
        isLevelActive = false;
    }

    /// <summary>The speed-run clock; false ends the frame's work (the countdown is still running).</summary>
    bool UpdateSpeedLevelClock() => speedLevelRunning;

    /// <summary>A ball left a maze of the speed run.</summary>
    void OnSphereExitedSpeedLevel(Sphere sphere)
    {
        // Speed-run exits come with the daily challenge.
    }

    void SetSpeedLevelBallsLeftText() => SetText(ballsLeftText, "BALLS LEFT: " + (speedLevelNumBallsTotal - speedLevelNumBallsOut));
}
