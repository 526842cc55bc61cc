/*
 * Drives banner, interstitial and rewarded ads through the mobile ads client, behind the guards of
 * AdNetworkHandler. DoInitialize has to run first: it sets the dispatcher that the callbacks need
 * and the isInitialized flag that the base's loads and shows check. A load creates an ad object,
 * keeps it in a field and subscribes to its events; an event is queued to the main thread and acts
 * there only if the field still holds the same object. Interstitial and rewarded states change
 * through the base's Notify methods, while the banner's state is set here.
 */
using Kestrelle.Sdk;

namespace Corvane;

/// <summary>
/// The handler of the network the settings call "AdMob": it starts the network's client library,
/// creates and loads the banner, the interstitial and the rewarded ad, and turns every callback
/// of the library into the base's notifications on the main thread. Each request carries the
/// player's consent in its "npa" extra.
/// </summary>
public sealed class AdMobNetworkHandler : AdNetworkHandler
{
    /// <summary>The rewarded ad made last; offers read whether it is loaded.</summary>
    public static IRewardedAd? RewardedAdInstance { get; private set; }

    readonly IMobileAdsSdk sdk;
    readonly MobileAdsSettings.AdMobConfig.Config config;
    IBannerAd? bannerView;
    IInterstitialAd? interstitialAd;
    IRewardedAd? rewardBasedVideo;
    /// <summary>
    /// The wish to have a banner on screen, kept apart from BannerAdState: a show asked for during
    /// loading sets it, a hide clears it, and OnBannerLoaded reads it.
    /// </summary>
    bool showBannerAd;
    /// <summary>
    /// Cached height; 0 means not measured yet, so a result of 0 is measured again on the next
    /// call.
    /// </summary>
    float bannerHeight;
    /// <summary>
    /// Null until DoInitialize; Dispatch drops its action while this is null.
    /// </summary>
    MainThreadDispatcher? dispatcher;

    public AdMobNetworkHandler(IMobileAdsSdk sdk, MobileAdsSettings.AdMobConfig.Config config)
    {
        this.sdk = sdk;
        this.config = config;
        // Preloading starts switched on, but it takes effect only for the kinds whose enabled flag
        // is set; those flags start false in the base.
        preLoadBannerAds = preLoadInterstitialAds = preLoadRewardAds = true;
    }

    public override string LogTag => "AdMob";

    public string AppId => config.appId;
    public string BannerPlacementId => config.bannerUnitId;
    public string InterstitialPlacementId => config.interstitialUnitId;
    public string RewardPlacementId => config.rewardUnitId;
    public bool ShowBannerOnStart => config.showBannerOnStart;
    public MobileAdsSettings.BannerSize BannerSize => config.bannerSize;
    public MobileAdsSettings.BannerPosition BannerPosition => config.bannerPosition;

    /// <summary>
    /// Two answers must agree: the base's state, which follows queued notifications, and the
    /// library's own IsLoaded, asked at the moment of the call.
    /// </summary>
    public override bool IsRewardAdReady => base.IsRewardAdReady && RewardedAdInstance is { IsLoaded: true };

    /// <summary>Forgets the last rewarded ad (tests that build one scene after another).</summary>
    internal static void ResetRewardedAdInstance() => RewardedAdInstance = null;

    // ---------------------------------------------------------------- start

    protected override void DoInitialize()
    {
        Info("Initializing AdMob, App Id: " + AppId);
        // Must be set before Start and the first load, because Dispatch discards callbacks that
        // come while it is null.
        dispatcher = MainThreadDispatcher.Ensure();
        sdk.Start(() => Dispatch(() => Info("Admob init success")));
        // Set without waiting for the start callback, which only logs. It has to precede the loads
        // below, since LoadBannerAd and its siblings refuse while it is false.
        isInitialized = true;

        if (bannerAdsEnabled)
        {
            Info("Banner ads enabled, Unit Id: " + BannerPlacementId);
            showBannerAd = ShowBannerOnStart;
            if (preLoadBannerAds) LoadBannerAd();
        }
        if (interstitialAdsEnabled)
        {
            Info("Interstitial ads enabled, Unit Id: " + InterstitialPlacementId);
            if (preLoadInterstitialAds) LoadInterstitialAd();
        }
        if (rewardAdsEnabled)
        {
            Info("Reward ads enabled, Unit Id: " + RewardPlacementId);
            if (preLoadRewardAds) LoadRewardAd();
        }
    }

    // ---------------------------------------------------------------- banner

    protected override void DoLoadBannerAd()
    {
        // In another state a banner is already loading or present, so no second one is made;
        // LoadBannerAd still returns true then.
        if (BannerAdState == AdState.None) CreateBanner();
    }

    void CreateBanner()
    {
        bannerView?.Destroy();
        BannerAdState = AdState.Loading;
        NotifyBannerAdLoading();
        var banner = sdk.CreateBanner(BannerPlacementId, BannerSize, BannerPosition);
        // The callbacks capture the local, not the field: by the time a queued action runs the
        // field may hold a newer banner or null, and the comparison then drops the late event.
        bannerView = banner;
        banner.Loaded += () => Dispatch(() => { if (bannerView == banner) OnBannerLoaded(); });
        banner.FailedToLoad += error => Dispatch(() => { if (bannerView == banner) OnBannerFailed(error); });
        banner.Load(CreateRequest());
        // Never visible before it is shown on purpose.
        banner.Hide();
    }

    void OnBannerLoaded()
    {
        BannerAdState = AdState.Loaded;
        NotifyBannerAdLoaded();
        // ShowBannerAd finds the state Loaded set above and shows the banner at once. After a hide
        // during loading showBannerAd is false, and the banner stays loaded but hidden.
        if (showBannerAd && preLoadBannerAds) ShowBannerAd();
    }

    /// <summary>
    /// Returns to None so that the next load or show creates a new banner; nothing is retried here.
    /// showBannerAd is left alone, so the wish to show outlives the failure.
    /// </summary>
    void OnBannerFailed(string error)
    {
        bannerView?.Destroy();
        bannerView = null;
        bool wasShown = BannerAdState == AdState.Shown;
        // A banner on screen can report a failure too; listeners then hear that it is hidden
        // before they hear of the failure.
        if (wasShown) NotifyBannerAdHidden();
        BannerAdState = AdState.None;
        NotifyBannerAdFailedToLoad(error);
    }

    protected override void DoShowBannerAd()
    {
        showBannerAd = true;
        switch (BannerAdState)
        {
            case AdState.Loaded:
                bannerView?.Show();
                BannerAdState = AdState.Shown;
                NotifyBannerAdShown();
                break;
            case AdState.None:
                // Only starts the load; the banner can appear no earlier than its Loaded callback.
                CreateBanner();
                break;
            default:
                Info("DoShowBannerAd: Nothing will happen because BannerAdState is: " + BannerAdState);
                break;
        }
    }

    protected override void DoHideBannerAd()
    {
        showBannerAd = false;
        if (BannerAdState == AdState.Shown)
        {
            bannerView?.Hide();
            // Back to Loaded, not None: the banner object is kept, so a later show needs no new
            // request.
            BannerAdState = AdState.Loaded;
            NotifyBannerAdHidden();
        }
        else Info("DoHideBannerAd: Nothing will happen because BannerAdState is: " + BannerAdState);
    }

    protected override float DoGetBannerHeightInPixels()
    {
        if (bannerHeight != 0f) return bannerHeight;
        if (bannerView == null)
        {
            // With no banner to ask, a temporary one is created just to read its height. It is not
            // loaded, and bannerView and BannerAdState stay as they are.
            var probe = sdk.CreateBanner(BannerPlacementId, BannerSize, MobileAdsSettings.BannerPosition.Bottom);
            bannerHeight = probe.HeightInPixels;
            probe.Destroy();
            return bannerHeight;
        }
        return bannerHeight = bannerView.HeightInPixels;
    }

    /// <summary>
    /// A configured number outside the enum is reported as Bottom.
    /// </summary>
    protected override MobileAdsSettings.BannerPosition DoGetBannerPosition() =>
        Enum.IsDefined(BannerPosition) ? BannerPosition : MobileAdsSettings.BannerPosition.Bottom;

    /// <summary>Whether the banner should be on screen once loaded (tests).</summary>
    internal bool WantsBanner => showBannerAd;

    // ---------------------------------------------------------------- interstitial

    protected override void DoLoadInterstitialAd()
    {
        // The base calls this only in state None, so an ad destroyed here has failed, closed or
        // run out of time.
        interstitialAd?.Destroy();
        var ad = sdk.CreateInterstitial(InterstitialPlacementId);
        interstitialAd = ad;
        ad.Loaded += () => Dispatch(() => { if (interstitialAd == ad) NotifyInterstitialAdLoaded(); });
        ad.FailedToLoad += error => Dispatch(() => { if (interstitialAd == ad) NotifyInterstitialAdFailedToLoad(error); });
        // Counts only in Showing. Once Tick has given up on the show the state is None, and a late
        // opening can't turn it to Shown and block later ads.
        ad.Opening += () => Dispatch(() => { if (interstitialAd == ad && InterstitialAdState == AdState.Showing) NotifyInterstitialAdShown(); });
        ad.Closed += () => Dispatch(() =>
        {
            // Showing is accepted as well, so a close whose opening was not reported still ends
            // the show. A close after the time limit finds None and is dropped, so listeners don't
            // hear of it twice.
            if (interstitialAd != ad || InterstitialAdState is not (AdState.Showing or AdState.Shown)) return;
            NotifyInterstitialAdClosed();
            // The notification has set the state to None, which LoadInterstitialAd requires. If a
            // listener has already started a load, the state is Loading and this call does
            // nothing.
            if (preLoadInterstitialAds) LoadInterstitialAd();
        });
        NotifyInterstitialAdLoading();
        ad.Load(CreateRequest());
    }

    protected override void DoShowInterstitialAd()
    {
        // Must come before Show: the Opening callback is ignored unless the state is Showing, and
        // this call also restarts the time limit.
        NotifyInterstitialAdShowing();
        interstitialAd?.Show();
    }

    // ---------------------------------------------------------------- rewarded

    protected override void DoLoadRewardAd()
    {
        rewardBasedVideo?.Destroy();
        var ad = sdk.CreateRewarded(RewardPlacementId);
        rewardBasedVideo = ad;
        // Published before the load has finished, so a reader has to check IsLoaded.
        RewardedAdInstance = ad;
        ad.Loaded += () => Dispatch(() => { if (rewardBasedVideo == ad) NotifyRewardAdLoaded(); });
        ad.FailedToLoad += error => Dispatch(() => { if (rewardBasedVideo == ad) NotifyRewardAdFailedToLoad(error); });
        ad.EarnedReward += (type, amount) => Dispatch(() =>
        {
            // The "or" joins the two states inside the pattern, so the test for the current ad
            // applies to both. A reward has to arrive before the close or the time limit sets the
            // state to None.
            if (rewardBasedVideo == ad && RewardAdState is AdState.Showing or AdState.Shown) NotifyRewardAdGranted(type, amount);
        });
        ad.Opening += () => Dispatch(() => { if (rewardBasedVideo == ad && RewardAdState == AdState.Showing) NotifyRewardAdShown(); });
        ad.Closed += () => Dispatch(() =>
        {
            if (rewardBasedVideo != ad || RewardAdState is not (AdState.Showing or AdState.Shown)) return;
            NotifyRewardAdClosed();
            if (preLoadRewardAds) LoadRewardAd();
        });
        ad.Load(CreateRequest());
        NotifyRewardAdLoading();
    }

    protected override bool DoShowRewardAd()
    {
        // Tested before any notification: on false RewardAdState is unchanged and no listener
        // hears of a show.
        if (rewardBasedVideo is not { IsLoaded: true } ad) return false;
        NotifyRewardAdShowing();
        ad.Show();
        return true;
    }

    /// <summary>A changed consent takes effect with the next request built.</summary>
    protected override void ConsentStatusUpdated() { }

    // ---------------------------------------------------------------- requests

    /// <summary>
    /// A request with the player's consent: through the consent manager when there is one,
    /// otherwise built here. Either way "npa" is "0" only for personalised consent; an unknown
    /// consent never asks for personalised ads.
    /// </summary>
    AdRequest CreateRequest()
    {
        // A destroyed manager can still be referenced, so IsDestroyed is tested too; without a
        // live one the request uses this handler's own consentStatus.
        if (SdkManager.Instance?.consentManager is ConsentManager { IsDestroyed: false } consent)
            return consent.CreateAdMobRequestBuilder().Build();
        Info("sdk manager is not ready yet, make request builder manually");
        return new AdRequest.Builder()
            .AddExtra("npa", consentStatus == MobileAdsManager.ConsentType.Personalized ? "0" : "1")
            .Build();
    }

    /// <summary>Network callbacks arrive on any thread; their work runs on the main thread.</summary>
    void Dispatch(Action action) => dispatcher?.Enqueue(action);
}
