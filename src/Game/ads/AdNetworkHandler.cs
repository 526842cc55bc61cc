/*
 * Keeps the state machine shared by ad networks, so that a concrete handler only has to talk to
 * its own network. A public call such as ShowInterstitialAd checks the flags and the state, then
 * calls the matching Do method; the handler answers through the Notify methods, which log, set the
 * interstitial or rewarded state and raise the event. Initialize must come before loads and shows.
 * Tick has to be called regularly, or a show that does not open keeps its kind in Showing and
 * blocks the other full-screen kind as well.
 */
using Quorbit.Engine;

namespace Corvane;

/// <summary>The reward of a rewarded ad: its id (type) and amount.</summary>
public delegate void RewardAdGrantedEvent(string rewardId, double rewardAmount);

/// <summary>
/// Base of a network handler: the state of each kind of ad, the guards in front of every load and
/// show, and the notifications through which the concrete handler reports what its network did.
/// Everything here runs on the main thread; a concrete handler moves its network's callbacks
/// there first.
/// </summary>
public abstract class AdNetworkHandler
{
    /// <summary>
    /// Interstitial and rewarded ads go None, Loading, Loaded, Showing, Shown and back to None; a
    /// failed load also returns to None. Showing means the network was asked to show, Shown that it
    /// reported the ad open. The AdMob handler's banner goes from Loaded straight to Shown, and
    /// back to Loaded when hidden.
    /// </summary>
    public enum AdState { None = 0, Loading = 1, Loaded = 2, Showing = 3, Shown = 4, Wait = 5 }

    /// <summary>
    /// Seconds an ad may stay in <see cref="AdState.Showing"/> without opening. A show that never
    /// opens (the network lost it) then returns the kind to None and reports a close, so one lost
    /// show never blocks every later ad. Counted in focused seconds (see <see cref="Tick"/>).
    /// </summary>
    public float showTimeout = 10f;

    /// <summary>
    /// Set by the concrete handler inside DoInitialize; Initialize only reads it.
    /// </summary>
    public bool isInitialized;
    /// <summary>
    /// Guards refuse a kind whose flag is false. Set them before Initialize, because the AdMob
    /// handler reads them there to choose what to preload.
    /// </summary>
    public bool bannerAdsEnabled, interstitialAdsEnabled, rewardAdsEnabled;
    public bool preLoadBannerAds, preLoadInterstitialAds, preLoadRewardAds;
    /// <summary>
    /// Change it through SetConsentStatus, so that an initialized handler is told.
    /// </summary>
    public MobileAdsManager.ConsentType consentStatus;

    /// <summary>
    /// Seconds spent in Showing by the current show; they grow only in Tick and go back to 0 when a
    /// new show starts.
    /// </summary>
    float interstitialShowingFor, rewardShowingFor;

    /// <summary>
    /// Written by the concrete handler, since the banner notifications below leave the state alone.
    /// </summary>
    public AdState BannerAdState { get; protected set; }
    /// <summary>
    /// This state and RewardAdState are written by their Notify methods, so a handler that skips a
    /// notification leaves the guards working on an old state.
    /// </summary>
    public AdState InterstitialAdState { get; protected set; }
    public AdState RewardAdState { get; protected set; }

    public event Action? OnBannerAdLoading, OnBannerAdLoaded, OnBannerAdShown, OnBannerAdHidden;
    public event Action<string>? OnBannerAdFailedToLoad;
    /// <summary>
    /// Raised after the state has changed, so a listener to the closed event already sees None and
    /// may start the next load itself. The rewarded events below follow the same order.
    /// </summary>
    public event Action? OnInterstitialAdLoading, OnInterstitialAdLoaded, OnInterstitialAdShowing, OnInterstitialAdShown, OnInterstitialAdClosed;
    public event Action<string>? OnInterstitialAdFailedToLoad;
    public event Action? OnRewardAdLoading, OnRewardAdLoaded, OnRewardAdShowing, OnRewardAdShown, OnRewardAdClosed;
    public event Action<string>? OnRewardAdFailedToLoad;
    public event RewardAdGrantedEvent? OnRewardAdGranted;

    // ---------------------------------------------------------------- what a concrete handler does

    public abstract string LogTag { get; }
    /// <summary>
    /// Has to set isInitialized itself, and before it calls a guarded load, which would otherwise
    /// be refused.
    /// </summary>
    protected abstract void DoInitialize();
    /// <summary>
    /// Called without a check of BannerAdState, so the handler must decide what a repeated load
    /// does.
    /// </summary>
    protected abstract void DoLoadBannerAd();
    protected abstract void DoShowBannerAd();
    protected abstract void DoHideBannerAd();
    protected abstract void DoLoadInterstitialAd();
    /// <summary>
    /// Called only in state Loaded. The handler must call NotifyInterstitialAdShowing, which moves
    /// the state on and starts the time limit.
    /// </summary>
    protected abstract void DoShowInterstitialAd();
    protected abstract void DoLoadRewardAd();
    /// <summary>Shows the loaded rewarded ad; false when the network has none to show.</summary>
    protected abstract bool DoShowRewardAd();
    /// <summary>
    /// Called when the consent has changed on an initialized handler; consentStatus already holds
    /// the new value.
    /// </summary>
    protected abstract void ConsentStatusUpdated();
    protected abstract float DoGetBannerHeightInPixels();
    /// <summary>
    /// Unlike the height, this can be asked for before Initialize, so it must not depend on what
    /// DoInitialize sets up.
    /// </summary>
    protected abstract MobileAdsSettings.BannerPosition DoGetBannerPosition();

    /// <summary>A rewarded ad is loaded and the network reports it ready to show.</summary>
    public virtual bool IsRewardAdReady => RewardAdState == AdState.Loaded;

    // ---------------------------------------------------------------- guarded operations

    public void Initialize()
    {
        // Further calls do nothing once DoInitialize has set the flag.
        if (!isInitialized) DoInitialize();
    }

    /// <summary>
    /// True means that the guards let the call through, not that a banner was loaded or a request
    /// sent. The same holds for ShowBannerAd and HideBannerAd.
    /// </summary>
    public bool LoadBannerAd()
    {
        if (!isInitialized) return Refuse("Cannot show banner, network handler has not been initialized");
        if (!bannerAdsEnabled) return Refuse("Cannot show banner, banner ads have not been selected for this ad network");
        DoLoadBannerAd();
        return true;
    }

    public bool ShowBannerAd()
    {
        Info("Showing banner ad");
        if (!isInitialized) return Refuse("Cannot show banner, network handler has not been initialized");
        if (!bannerAdsEnabled) return Refuse("Cannot show banner, banner ads have not been selected for this ad network");
        DoShowBannerAd();
        return true;
    }

    public bool HideBannerAd()
    {
        Info("Hiding banner ad");
        if (!isInitialized) return Refuse("Cannot show/hide banner, network handler has not been initialized");
        if (!bannerAdsEnabled) return Refuse("Cannot show/hide banner, banner ads have not been selected for this ad network");
        DoHideBannerAd();
        return true;
    }

    public bool LoadInterstitialAd()
    {
        if (!isInitialized) return Refuse("Cannot pre-load interstitial ad, network handler has not been initialized");
        if (!interstitialAdsEnabled) return Refuse("Cannot pre-load interstitial ad, interstitial ads have not been selected for this ad network");
        // Loading starts only from None, so a loaded ad is not thrown away and a running load is
        // not doubled.
        if (InterstitialAdState != AdState.None)
        {
            Info("Interstitial ad will not be pre-loaded because the AdState is not None, AdState: " + InterstitialAdState);
            return false;
        }
        DoLoadInterstitialAd();
        return true;
    }

    /// <summary>
    /// True only when a loaded ad was handed to the handler; whether it opens is learned later,
    /// from OnInterstitialAdShown or from a close when the time limit runs out.
    /// </summary>
    public bool ShowInterstitialAd()
    {
        Info("Showing interstitial ad");
        if (!isInitialized) return Refuse("Cannot show interstitial ad, network handler has not been initialized");
        if (!interstitialAdsEnabled) return Refuse("Cannot show interstitial ad, interstitial ads have not been selected for this ad network");
        // The two full-screen kinds exclude each other; ShowRewardAd makes the opposite check. A
        // rewarded ad that is merely Loaded does not block. As this comes before the switch, a
        // blocked call does not start a load either.
        if (RewardAdState is AdState.Showing or AdState.Shown)
        {
            Info("Interstitial ad will not show because the reward ad is showing");
            return false;
        }
        switch (InterstitialAdState)
        {
            case AdState.None:
                Info("Interstitial ad will not show because there is no loaded interstitial ad to show, loading one now");
                // The guards of LoadInterstitialAd have been passed above, so the load is started
                // directly. The answer is still false: the ad is not shown when it arrives, and
                // the caller has to ask again.
                DoLoadInterstitialAd();
                return false;
            case AdState.Loading:
                Info("Interstitial ad will not show because there is no loaded interstitial ad to show, the interstitial ad is currently being loaded");
                return false;
            case AdState.Loaded:
                DoShowInterstitialAd();
                return true;
            case AdState.Showing:
                Info("Interstitial ad is about to show");
                return false;
            case AdState.Shown:
                Info("Interstitial ad is already showing");
                return false;
            default:
                Info("Interstitial ad will not show because the AdState is set to Wait");
                return false;
        }
    }

    public bool LoadRewardAd()
    {
        if (!isInitialized) return Refuse("Cannot pre-load reward ad, network handler has not been initialized");
        if (!rewardAdsEnabled) return Refuse("Cannot pre-load reward ad, reward ads have not been selected for this ad network");
        // After a failure or a close the state is None again and a load may start; in Loaded the
        // ad at hand is kept.
        if (RewardAdState != AdState.None)
        {
            Info("Reward ad will not be pre-loaded because the AdState is not None, AdState: " + RewardAdState);
            return false;
        }
        Info("Pre-load reward ads start");
        DoLoadRewardAd();
        return true;
    }

    /// <summary>
    /// Shows the loaded rewarded ad. True only when one was loaded and went to the network: with
    /// nothing to show the answer is false, so no caller waits for a close that never comes.
    /// </summary>
    public bool ShowRewardAd()
    {
        Info("Showing reward ad");
        if (!isInitialized) return Refuse("Cannot show reward ad, network handler has not been initialized");
        if (!rewardAdsEnabled) return Refuse("Cannot show reward ad, reward ads have not been selected for this ad network");
        if (InterstitialAdState is AdState.Showing or AdState.Shown)
        {
            Info("Reward ad will not show because the interstitial ad is showing");
            return false;
        }
        // Unlike ShowInterstitialAd, this does not start a load when there is no ad; that is left
        // to LoadRewardAd.
        if (RewardAdState != AdState.Loaded)
        {
            Info("Reward ad will not show because there is no loaded reward ad to show, AdState: " + RewardAdState);
            return false;
        }
        // Loaded is not enough for a true answer: the handler may still find that its network has
        // nothing to show.
        return DoShowRewardAd();
    }

    /// <summary>
    /// The value is stored even before Initialize, so the first requests can already use it, but
    /// the handler is told only after it. Setting the same status again does nothing.
    /// </summary>
    public void SetConsentStatus(MobileAdsManager.ConsentType status)
    {
        if (status == consentStatus) return;
        consentStatus = status;
        if (isInitialized) ConsentStatusUpdated();
    }

    /// <summary>
    /// 0 before Initialize, when there may be no network to ask. The enabled flag for banners is
    /// not looked at.
    /// </summary>
    public float GetBannerHeightInPixels() => isInitialized ? DoGetBannerHeightInPixels() : 0f;

    public MobileAdsSettings.BannerPosition GetBannerPosition() => DoGetBannerPosition();

    /// <summary>
    /// These three do nothing when their preload flag is off, and they drop the answer of the load,
    /// so a refusal shows only in the log.
    /// </summary>
    public void PreLoadBannerAd() { if (preLoadBannerAds) LoadBannerAd(); }
    public void PreLoadInterstitialAd() { if (preLoadInterstitialAds) LoadInterstitialAd(); }
    public void PreLoadRewardAd() { if (preLoadRewardAds) LoadRewardAd(); }

    /// <summary>
    /// Advances the show time limit by <paramref name="seconds"/> of focused play (the manager
    /// calls it each frame while the window has focus).
    /// </summary>
    public void Tick(float seconds)
    {
        // The && adds time only while the state is Showing. With the default limit of 10 and ticks
        // of 0.5 seconds, the twentieth tick reaches 10 and ends the show; an ad that opens
        // earlier is Shown and stops counting.
        if (InterstitialAdState == AdState.Showing && (interstitialShowingFor += seconds) >= showTimeout)
        {
            Warn("Interstitial ad did not open within " + showTimeout + " s; it counts as closed");
            // Sets the state to None, so this runs once per show and the next load is allowed. No
            // load is started here.
            NotifyInterstitialAdClosed();
        }
        if (RewardAdState == AdState.Showing && (rewardShowingFor += seconds) >= showTimeout)
        {
            Warn("Reward ad did not open within " + showTimeout + " s; it counts as closed");
            // Listeners get the same event as for a real close, so code waiting for the end of the
            // video goes on; no reward is granted here.
            NotifyRewardAdClosed();
        }
    }

    // ---------------------------------------------------------------- notifications

    protected void NotifyBannerAdLoading() { Info("Banner Ad loading"); OnBannerAdLoading?.Invoke(); }
    /// <summary>
    /// The banner notifications only log and raise their event; the handler has to set
    /// BannerAdState itself.
    /// </summary>
    protected void NotifyBannerAdLoaded() { Info("Banner Ad loaded"); OnBannerAdLoaded?.Invoke(); }
    protected void NotifyBannerAdFailedToLoad(string error) { Error(FailedText("Banner Ad failed to load", error)); OnBannerAdFailedToLoad?.Invoke(error); }
    protected void NotifyBannerAdShown() { Info("Banner Ad shown"); OnBannerAdShown?.Invoke(); }
    protected void NotifyBannerAdHidden() { Info("Banner Ad hidden"); OnBannerAdHidden?.Invoke(); }

    protected void NotifyInterstitialAdLoading() { Info("Interstitial Ad loading"); InterstitialAdState = AdState.Loading; OnInterstitialAdLoading?.Invoke(); }
    protected void NotifyInterstitialAdLoaded() { Info("Interstitial Ad loaded"); InterstitialAdState = AdState.Loaded; OnInterstitialAdLoaded?.Invoke(); }
    protected void NotifyInterstitialAdFailedToLoad(string error)
    {
        Error(FailedText("Interstitial Ad failed to load", error));
        // None lets the next load pass its guard. Nothing retries here, so another load has to be
        // asked for.
        InterstitialAdState = AdState.None;
        OnInterstitialAdFailedToLoad?.Invoke(error);
    }
    /// <summary>
    /// Call this before the network is asked to show, so that the state and the time limit are
    /// ready when it answers.
    /// </summary>
    protected void NotifyInterstitialAdShowing()
    {
        Info("Interstitial Ad showing");
        InterstitialAdState = AdState.Showing;
        // Time left over from an earlier show must not count: 6 seconds then and 4 now would
        // otherwise reach the limit of 10.
        interstitialShowingFor = 0f;
        OnInterstitialAdShowing?.Invoke();
    }
    protected void NotifyInterstitialAdShown() { Info("Interstitial Ad shown"); InterstitialAdState = AdState.Shown; OnInterstitialAdShown?.Invoke(); }
    /// <summary>
    /// Sets None whatever the state was, so the caller must make sure that the close belongs to the
    /// current show, as the AdMob handler and Tick do.
    /// </summary>
    protected void NotifyInterstitialAdClosed() { Info("Interstitial Ad closed"); InterstitialAdState = AdState.None; OnInterstitialAdClosed?.Invoke(); }

    protected void NotifyRewardAdLoading() { Info("Reward Ad loading"); RewardAdState = AdState.Loading; OnRewardAdLoading?.Invoke(); }
    protected void NotifyRewardAdLoaded() { Info("Reward Ad loaded"); RewardAdState = AdState.Loaded; OnRewardAdLoaded?.Invoke(); }
    protected void NotifyRewardAdFailedToLoad(string error)
    {
        Error(FailedText("Reward Ad failed to load", error));
        RewardAdState = AdState.None;
        OnRewardAdFailedToLoad?.Invoke(error);
    }
    protected void NotifyRewardAdShowing()
    {
        Info("Reward Ad showing");
        RewardAdState = AdState.Showing;
        // Restarts the limit for this show; the interstitial has its own counter.
        rewardShowingFor = 0f;
        OnRewardAdShowing?.Invoke();
    }
    protected void NotifyRewardAdShown() { Info("Reward Ad shown"); RewardAdState = AdState.Shown; OnRewardAdShown?.Invoke(); }
    protected void NotifyRewardAdClosed()
    {
        Info("Reward Ad closed");
        // Only a running show is reset. A close reported in Loading or Loaded still raises the
        // event but leaves the state, so the newer ad is not lost.
        if (RewardAdState is AdState.Showing or AdState.Shown) RewardAdState = AdState.None;
        OnRewardAdClosed?.Invoke();
    }
    /// <summary>
    /// Leaves RewardAdState alone: the reward comes during the show, and the close is reported
    /// separately.
    /// </summary>
    protected void NotifyRewardAdGranted(string rewardId, double rewardAmount)
    {
        // The invariant culture keeps the amount alike on every system: 1.5 is logged with a point
        // even where a comma is usual.
        Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Reward Ad reward granted, rewardId: {0}, rewardAmount: {1}", rewardId, rewardAmount));
        OnRewardAdGranted?.Invoke(rewardId, rewardAmount);
    }

    // ---------------------------------------------------------------- logging

    static string FailedText(string what, string error) => string.IsNullOrEmpty(error) ? what : what + ", error: " + error;

    protected void Info(string message) => Log.Info(Log.Tagged(LogTag, message));
    protected void Warn(string message) => Log.Warning(Log.Tagged(LogTag, message));
    protected void Error(string message) => Log.Error(Log.Tagged(LogTag, message));

    /// <summary>
    /// For calls that the setup rules out, logged as errors; a call that merely comes in the wrong
    /// ad state is logged with Info instead. Returns false so that a guard can refuse in one
    /// statement.
    /// </summary>
    bool Refuse(string message)
    {
        Error(message);
        return false;
    }
}
