using System.Collections;
using Corvane.Quorbit;
using Kestrelle.Sdk;
using Quorbit.Engine;

namespace Corvane;

/// <summary>
/// The one way to the ads: decides whether ads may start at all (the master switch, consent),
/// creates one handler per network in use and routes each kind of ad to its handler, retries
/// failed loads, and hands rewards to the callback of the show that asked for them. It is also
/// the game's source of rewarded ads (<see cref="IRewardedAds"/>).
/// Start-up: created (restores the saved consent) → first run (location check when the consent
/// is unknown and only the area needs it) → waits for the publisher layer → ads initialised, or
/// stopped at the switch or the consent gate, from where a consent choice starts it again.
/// Timers (retries, the show time limit) count only frames in which the window has focus.
/// </summary>
public sealed class MobileAdsManager : SingletonComponent<MobileAdsManager>, ISaveable, IRewardedAds, Screens.IScreenAds
{
    public enum ConsentType { Unknown = 0, Personalized = 1, NonPersonalized = 2 }

    public enum UserLocation { Unknown = 0, InEEA = 1, NotInEEA = 2 }

    const string Tag = "MobileAdsManager";
    public const string SaveKey = "mobile_ads_manager";

    // ---------------------------------------------------------------- settings
    public bool retryLoadIfFailed = true;
    public float retryWaitTime = 3f;
    public bool showConsentPopup;
    public string consentPopupId = "";
    /// <summary>The ads settings record; none: <see cref="MobileAdsSettings.Instance"/>.</summary>
    public MobileAdsSettings? settings;
    /// <summary>The network's client library behind the "AdMob" id.</summary>
    public IMobileAdsSdk? sdk;
    /// <summary>
    /// Whether the publisher layer is ready for the ads (its consent manager in place); the
    /// start waits for it, checking once a second. None: nothing to wait for.
    /// </summary>
    public Func<bool>? sdkManagerReady;

    // ---------------------------------------------------------------- state
    bool isInstanceInitialized;
    bool isAdsInitialized;
    UserLocation userLocation;
    readonly Dictionary<string, AdNetworkHandler> networkHandlers = new(StringComparer.Ordinal);
    Action? onInterstitialAdClosedCallback;
    Action? onRewardAdClosedCallback;
    RewardAdGrantedEvent? onRewardGrantedCallback;
    RoutineHandle bannerRetryRoutine, interstitialRetryRoutine, rewardRetryRoutine;
    bool _initializingAds;
    bool paused;
    bool rewardedLoaded;
    double pausedTime;
    readonly HashSet<string> switchedOffKinds = new(StringComparer.Ordinal);

    public ConsentType ConsentStatus { get; private set; }

    // ---------------------------------------------------------------- events
    public event Action? OnInitialized;
    public event Action? OnBannerAdLoading, OnBannerAdLoaded, OnBannerAdShown, OnBannerAdHidden;
    public event Action<string>? OnBannerAdFailedToLoad;
    public event Action? OnInterstitialAdLoading, OnInterstitialAdLoaded, OnInterstitialAdShowing, OnInterstitialAdShown, OnInterstitialAdClosed;
    public event Action<string>? OnInterstitialAdFailedToLoad;
    public event Action? OnRewardAdLoading, OnRewardAdLoaded, OnRewardAdShowing, OnRewardAdShown, OnRewardAdClosed;
    public event Action<string>? OnRewardAdFailedToLoad;
    public event RewardAdGrantedEvent? OnRewardAdGranted;
    /// <summary>Raised on the main thread when <see cref="IsRewardedLoaded"/> changes.</summary>
    public event Action? RewardedLoadedChanged;

    MobileAdsSettings Settings => settings ?? MobileAdsSettings.Instance;

    // ---------------------------------------------------------------- queries

    public bool IsInitialized => isInstanceInitialized && isAdsInitialized;
    public bool AreAdsEnabled => Settings.adsEnabled;
    public bool AreBannerAdsEnabled => KindEnabled(Settings.Platform.bannerNetworkId);
    public bool AreInterstitialAdsEnabled => KindEnabled(Settings.Platform.interstitialNetworkId);
    public bool AreRewardAdsEnabled => KindEnabled(Settings.Platform.rewardNetworkId);
    public AdNetworkHandler? BannerAdHandler => HandlerOf(Settings.Platform.bannerNetworkId);
    public AdNetworkHandler? InterstitialAdHandler => HandlerOf(Settings.Platform.interstitialNetworkId);
    public AdNetworkHandler? RewardAdHandler => HandlerOf(Settings.Platform.rewardNetworkId);
    public AdNetworkHandler.AdState BannerAdState => BannerAdHandler?.BannerAdState ?? AdNetworkHandler.AdState.None;
    public AdNetworkHandler.AdState InterstitialAdState => InterstitialAdHandler?.InterstitialAdState ?? AdNetworkHandler.AdState.None;
    public AdNetworkHandler.AdState RewardAdState => RewardAdHandler?.RewardAdState ?? AdNetworkHandler.AdState.None;
    public UserLocation Location => userLocation;

    /// <summary>A rewarded ad is loaded and ready: the offers that need one are usable.</summary>
    public bool IsRewardedLoaded => IsInitialized && RewardAdHandler is { IsRewardAdReady: true };

    /// <summary>An interstitial or a rewarded ad covers the window.</summary>
    public bool IsFullScreenAdShowing =>
        InterstitialAdState is AdNetworkHandler.AdState.Showing or AdNetworkHandler.AdState.Shown
        || RewardAdState is AdNetworkHandler.AdState.Showing or AdNetworkHandler.AdState.Shown;

    bool KindEnabled(string id) => id != MobileAdsSettings.NoNetwork && !switchedOffKinds.Contains(id);

    AdNetworkHandler? HandlerOf(string id) => networkHandlers.TryGetValue(id, out var h) ? h : null;

    // ---------------------------------------------------------------- start-up

    protected override void OnCreated()
    {
        // A second manager goes before it registers anywhere: a destroyed copy must not save.
        if (Exists() && !ReferenceEquals(Instance, this))
        {
            Info("There is already an instance of MobileAdsManager in the scene, destroying second instance now.");
            Destroy();
            return;
        }
        Info("Initializing instance");
        SetInstance();
        isInstanceInitialized = true;
        if (SaveManager.Instance is { } saves)
        {
            saves.Register(this);
            var record = saves.LoadSave(this);
            if (record is JSONObject o && o.HasKey("consent_status"))
            {
                int value = o["consent_status"].AsInt;
                ConsentStatus = Enum.IsDefined(typeof(ConsentType), value) ? (ConsentType)value : ConsentType.Unknown;
            }
        }
    }

    protected override void OnStart()
    {
        if (!isInstanceInitialized) return;
        AgreeWithConsentManager();
        if (ConsentStatus == ConsentType.Unknown && Settings.adsEnabled
            && Settings.consentSetting == MobileAdsSettings.ConsentSetting.RequireOnlyInEEA)
        {
            Info("User consent is unknown and the consent setting is \"require only in EEA\", checking is user is in EEA now...");
            StartRoutine(CheckLocation());
        }
        else InitializeAds();
    }

    /// <summary>
    /// One consent for the whole game: the publisher's stored choice (written the moment it is
    /// made) wins; a choice only this save knows is handed to the consent manager.
    /// </summary>
    void AgreeWithConsentManager()
    {
        if (!ConsentManager.Exists()) return;
        var consent = ConsentManager.Instance!;
        var theirs = FromPublisher(consent.consentStatus);
        if (theirs != ConsentType.Unknown) ConsentStatus = theirs;
        else if (ConsentStatus != ConsentType.Unknown) consent.SetConsentStatus(ToPublisher(ConsentStatus));
    }

    IEnumerator CheckLocation()
    {
        var check = LocationCheck.Start(Settings.locationServiceUrl);
        yield return check;
        if (check.Problem.Length > 0) Info(check.Problem);
        userLocation = check.InEea switch
        {
            true => UserLocation.InEEA,
            false => UserLocation.NotInEEA,
            _ => UserLocation.Unknown,
        };
        Info("User location: " + userLocation);
        InitializeAds();
    }

    void InitializeAds()
    {
        if (_initializingAds || !Owner.ActiveInHierarchy || IsDestroyed) return;
        StartRoutine(InitializeAdsRoutine());
    }

    IEnumerator InitializeAdsRoutine()
    {
        _initializingAds = true;
        Info("Initializing ads");
        while (sdkManagerReady != null && !sdkManagerReady())
        {
            yield return new WaitFocusedSeconds(this, 1f);
            Info("Wait sdk manager...");
        }
        _initializingAds = false;
        DoInitializeAds();
    }

    void DoInitializeAds()
    {
        if (!isInstanceInitialized || isAdsInitialized) return;
        Info("Do Initializing ads");
        if (!Settings.adsEnabled)
        {
            Info("Ads are not enabled in settings, ads will not be initialized or requested");
            return;
        }
        if (ConsentRequired())
        {
            if (ConsentStatus == ConsentType.Unknown)
            {
                Info("Consent is required and has not been given, ads will not be initialized or requested");
                if (showConsentPopup && PopupManager.Exists()) PopupManager.Instance!.Show(consentPopupId);
                return;
            }
            Info("Consent type is set to: " + ConsentStatus);
        }
        CreateHandlers();
        isAdsInitialized = true;
        OnInitialized?.Invoke();
    }

    bool ConsentRequired() => Settings.consentSetting switch
    {
        MobileAdsSettings.ConsentSetting.NotRequired => false,
        MobileAdsSettings.ConsentSetting.RequireAll => true,
        _ => userLocation != UserLocation.NotInEEA,
    };

    void CreateHandlers()
    {
        networkHandlers.Clear();
        var platform = Settings.Platform;
        AddKind(platform.bannerNetworkId, "Banner", h => { h.bannerAdsEnabled = true; SubscribeBanner(h); });
        AddKind(platform.interstitialNetworkId, "Interstitial", h => { h.interstitialAdsEnabled = true; SubscribeInterstitial(h); });
        AddKind(platform.rewardNetworkId, "Reward", h => { h.rewardAdsEnabled = true; SubscribeReward(h); });
        foreach (var handler in networkHandlers.Values)
        {
            handler.SetConsentStatus(ConsentStatus);
            handler.Initialize();
        }
    }

    void AddKind(string id, string kind, Action<AdNetworkHandler> select)
    {
        if (id == MobileAdsSettings.NoNetwork) return;
        if (!networkHandlers.TryGetValue(id, out var handler))
        {
            handler = CreateHandler(id);
            if (handler == null)
            {
                // A network this game has no handler for: that kind stays off, start-up goes on.
                Log.Warning(Log.Tagged(Tag, "Unknown ad network id: " + id + "; " + kind.ToLowerInvariant() + " ads are switched off"));
                switchedOffKinds.Add(id);
                return;
            }
            networkHandlers[id] = handler;
        }
        select(handler);
    }

    AdNetworkHandler? CreateHandler(string id)
    {
        if (id != MobileAdsSettings.AdMobNetwork) return null;
        if (sdk == null)
        {
            Log.Warning(Log.Tagged(Tag, "No client library for the ad network " + id));
            return null;
        }
        return new AdMobNetworkHandler(sdk, Settings.AdMob);
    }

    // ---------------------------------------------------------------- handler events

    void SubscribeBanner(AdNetworkHandler h)
    {
        h.OnBannerAdLoading += () => OnBannerAdLoading?.Invoke();
        h.OnBannerAdLoaded += () => OnBannerAdLoaded?.Invoke();
        h.OnBannerAdShown += () => OnBannerAdShown?.Invoke();
        h.OnBannerAdHidden += () => OnBannerAdHidden?.Invoke();
        h.OnBannerAdFailedToLoad += error =>
        {
            ScheduleRetry(ref bannerRetryRoutine, () => BannerAdState, LoadBannerAd, null);
            OnBannerAdFailedToLoad?.Invoke(error);
        };
    }

    void SubscribeInterstitial(AdNetworkHandler h)
    {
        h.OnInterstitialAdLoading += () => OnInterstitialAdLoading?.Invoke();
        h.OnInterstitialAdLoaded += () => OnInterstitialAdLoaded?.Invoke();
        h.OnInterstitialAdShowing += () => OnInterstitialAdShowing?.Invoke();
        h.OnInterstitialAdShown += () => OnInterstitialAdShown?.Invoke();
        h.OnInterstitialAdFailedToLoad += error =>
        {
            ScheduleRetry(ref interstitialRetryRoutine, () => InterstitialAdState, LoadInterstitialAd, null);
            OnInterstitialAdFailedToLoad?.Invoke(error);
        };
        h.OnInterstitialAdClosed += () =>
        {
            onInterstitialAdClosedCallback?.Invoke();
            OnInterstitialAdClosed?.Invoke();
        };
    }

    void SubscribeReward(AdNetworkHandler h)
    {
        h.OnRewardAdLoading += () => OnRewardAdLoading?.Invoke();
        h.OnRewardAdLoaded += () => OnRewardAdLoaded?.Invoke();
        h.OnRewardAdShowing += () => OnRewardAdShowing?.Invoke();
        h.OnRewardAdShown += () => OnRewardAdShown?.Invoke();
        h.OnRewardAdFailedToLoad += error =>
        {
            ScheduleRetry(ref rewardRetryRoutine, () => RewardAdState, LoadRewardAd, "RetryRewardAdLoad");
            OnRewardAdFailedToLoad?.Invoke(error);
        };
        h.OnRewardAdClosed += () =>
        {
            onRewardAdClosedCallback?.Invoke();
            OnRewardAdClosed?.Invoke();
        };
        h.OnRewardAdGranted += (id, amount) =>
        {
            onRewardGrantedCallback?.Invoke(id, amount);
            OnRewardAdGranted?.Invoke(id, amount);
        };
    }

    void ScheduleRetry(ref RoutineHandle pending, Func<AdNetworkHandler.AdState> state, Func<bool> load, string? logName)
    {
        if (!retryLoadIfFailed || !Owner.ActiveInHierarchy || IsDestroyed) return;
        StopRoutine(pending);
        pending = StartRoutine(Retry(state, load, logName));
    }

    IEnumerator Retry(Func<AdNetworkHandler.AdState> state, Func<bool> load, string? logName)
    {
        yield return new WaitFocusedSeconds(this, retryWaitTime);
        if (logName != null) Info(logName + " state: " + state());
        if (state() != AdNetworkHandler.AdState.None) yield break;
        if (logName != null) Info(logName + " reload reward ad");
        load();
    }

    // ---------------------------------------------------------------- loads and shows

    public bool LoadBannerAd()
    {
        if (!isAdsInitialized) return false;
        StopRoutine(bannerRetryRoutine);
        return BannerAdHandler is { } h ? h.LoadBannerAd() : NotEnabled("Banner ads are not enabled");
    }

    public bool LoadInterstitialAd()
    {
        if (!isAdsInitialized) return false;
        StopRoutine(interstitialRetryRoutine);
        return InterstitialAdHandler is { } h ? h.LoadInterstitialAd() : NotEnabled("Interstitial ads are not enabled");
    }

    public bool LoadRewardAd()
    {
        if (!isAdsInitialized) return false;
        StopRoutine(rewardRetryRoutine);
        return RewardAdHandler is { } h ? h.LoadRewardAd() : NotEnabled("Reward ads are not enabled");
    }

    public bool ShowBannerAd()
    {
        if (!isAdsInitialized) return false;
        return BannerAdHandler is { } h ? h.ShowBannerAd() : NotEnabled("Banner ads are not enabled");
    }

    public bool HideBannerAd()
    {
        if (!isAdsInitialized) return false;
        return BannerAdHandler is { } h ? h.HideBannerAd() : NotEnabled("Banner ads are not enabled");
    }

    public bool ShowInterstitialAd() => ShowInterstitialAd(null);

    /// <summary>Shows an interstitial when one is loaded; true when it went to the network.</summary>
    public bool ShowInterstitialAd(Action? onFinished)
    {
        if (!isAdsInitialized) return false;
        onInterstitialAdClosedCallback = onFinished;
        return InterstitialAdHandler is { } h ? h.ShowInterstitialAd() : NotEnabled("Interstitial ads are not enabled");
    }

    public bool ShowRewardAd() => ShowRewardAd(null, null);

    /// <summary>
    /// Shows the loaded rewarded ad. The reward reaches <paramref name="onRewardGrantedCallback"/>
    /// only when the network grants it; a false answer means nothing was shown and no callback follows.
    /// </summary>
    public bool ShowRewardAd(Action? onClosedCallback, RewardAdGrantedEvent? onRewardGrantedCallback)
    {
        if (!isAdsInitialized) return false;
        onRewardAdClosedCallback = onClosedCallback;
        this.onRewardGrantedCallback = onRewardGrantedCallback;
        return RewardAdHandler is { } h ? h.ShowRewardAd() : NotEnabled("Reward ads are not enabled");
    }

    void IRewardedAds.ShowRewarded(string placement, Action onClosed, Action onGranted)
    {
        Info("Rewarded ad asked for by " + placement);
        if (!ShowRewardAd(onClosed, (_, _) => onGranted())) onClosed();
    }

    // What full-page screens ask of the ads: readiness and the banner they keep room for.
    event Action? Screens.IScreenAds.Initialized { add => OnInitialized += value; remove => OnInitialized -= value; }
    float Screens.IScreenAds.BannerHeightInPixels => GetBannerHeightInPixels();
    int Screens.IScreenAds.BannerPosition => (int)GetBannerPosition();
    void Screens.IScreenAds.ShowBanner() => ShowBannerAd();
    void Screens.IScreenAds.HideBanner() => HideBannerAd();

    public float GetBannerHeightInPixels() =>
        BannerAdHandler is { isInitialized: true } h ? h.GetBannerHeightInPixels() : 0f;

    public MobileAdsSettings.BannerPosition GetBannerPosition() =>
        BannerAdHandler?.GetBannerPosition() ?? MobileAdsSettings.BannerPosition.Bottom;

    bool NotEnabled(string message)
    {
        Log.Warning(Log.Tagged(Tag, message));
        return false;
    }

    // ---------------------------------------------------------------- consent

    /// <summary>1: personalised, 0: non-personalised; anything else is refused.</summary>
    public void SetConsentStatus(int consent)
    {
        switch (consent)
        {
            case 1: SetConsentStatus(ConsentType.Personalized); break;
            case 0: SetConsentStatus(ConsentType.NonPersonalized); break;
            default:
                Log.Error(Log.Tagged(Tag, "Invalid constent status: " + consent + ". Must be either 0 (non-personalized) or 1 (personalized)"));
                break;
        }
    }

    /// <summary>
    /// Stores the consent; a stopped start-up runs again (the gate may now pass), running
    /// handlers take it for their next requests, and the consent manager holds the same value.
    /// </summary>
    public void SetConsentStatus(ConsentType consent)
    {
        Info("Setting consent status to: " + consent);
        ConsentStatus = consent;
        if (!isAdsInitialized) InitializeAds();
        else foreach (var handler in networkHandlers.Values) handler.SetConsentStatus(consent);

        if (ConsentManager.Exists() && FromPublisher(ConsentManager.Instance!.consentStatus) != consent)
        {
            ConsentManager.Instance!.SetConsentStatus(ToPublisher(consent));
            Info("sdk manager set consent success: " + consent);
        }
    }

    static ConsentType FromPublisher(ConsentManager.ConsentType c) => c switch
    {
        ConsentManager.ConsentType.Personalized => ConsentType.Personalized,
        ConsentManager.ConsentType.NonPersonalized => ConsentType.NonPersonalized,
        _ => ConsentType.Unknown,
    };

    static ConsentManager.ConsentType ToPublisher(ConsentType c) => c switch
    {
        ConsentType.Personalized => ConsentManager.ConsentType.Personalized,
        ConsentType.NonPersonalized => ConsentManager.ConsentType.NonPersonalized,
        _ => ConsentManager.ConsentType.Unknown,
    };

    // ---------------------------------------------------------------- frame, pause, save

    /// <summary>
    /// Seconds of focused play since the start, the clock of the ads' timers: real time less the
    /// frames that ran while the application was in the background.
    /// </summary>
    public double FocusedTime => Time.UnscaledTime - pausedTime;

    protected override void OnUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        if (paused)
        {
            pausedTime += dt;
            return;
        }
        foreach (var handler in networkHandlers.Values) handler.Tick(dt);

        bool loaded = IsRewardedLoaded;
        if (loaded != rewardedLoaded)
        {
            rewardedLoaded = loaded;
            RewardedLoadedChanged?.Invoke();
        }
    }

    protected override void OnPause(bool paused) => this.paused = paused;

    public string SaveId => SaveKey;

    public Dictionary<string, object> Save() => new() { ["consent_status"] = (int)ConsentStatus };

    void Info(string message) => Log.Info(Log.Tagged(Tag, message));

    /// <summary>Waits a number of seconds on the manager's focused clock.</summary>
    sealed class WaitFocusedSeconds(MobileAdsManager manager, float seconds) : IWait
    {
        readonly double until = manager.FocusedTime + seconds;
        public bool KeepWaiting => manager.FocusedTime < until - 1e-9;
    }
}
