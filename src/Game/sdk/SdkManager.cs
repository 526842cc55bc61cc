using System.Collections;
using System.Globalization;
using Quorbit.Engine;

namespace Kestrelle.Sdk;

/// <summary>
/// The entry of the publisher's services: the first-open moment and <see cref="OpenDays"/>, the
/// downloaded configuration with its catalogue of the publisher's apps, store pages and app
/// links, and the publisher's popups on the <see cref="SdkCanvas"/> (more games, promotion,
/// support, rating, exit). One instance lives for the whole run.
/// <para>
/// The configuration is fetched by one download routine at a time, however many callers ask; a
/// failed attempt is tried again after <see cref="retryDownloadConfigWaitSeconds"/>, doubled after
/// each further failure up to <see cref="maxRetryDownloadConfigWaitSeconds"/>. Each success is
/// cached in the data folder, and the cached copy stands in for the scene's configuration at the
/// next start until a download succeeds again. Without a <see cref="configUrl"/> nothing is fetched.
/// </para>
/// </summary>
public sealed class SdkManager : Component
{
    const string Tag = "SdkManager";
    public const string FirstOpenTimeKey = "ovisdk_first_open_time";
    public const string ConfigCacheFileName = "sdk-config.json";
    /// <summary>Icons larger than this on either side are refused: a catalogue icon is a small square.</summary>
    public const int MaxIconSide = 1024;

    static SdkManager? instance;

    // ---------------------------------------------------------------- settings (given with the scene)
    /// <summary>Address of the configuration document; empty: nothing is downloaded.</summary>
    public string configUrl = "";
    /// <summary>Address the feedback form posts to (the publisher's mail relay); empty: the mail program is used.</summary>
    public string feedbackUrl = "";
    public bool showConsentPopup = true;
    public bool downloadConfig = true;
    public float retryDownloadConfigWaitSeconds = 5f;
    /// <summary>The longest wait between two failed attempts.</summary>
    public float maxRetryDownloadConfigWaitSeconds = 300f;
    /// <summary>The Android store's web address; app pages are under "/store/apps/details?id=".</summary>
    public string storeWebAddress = "https://play.google.com";
    /// <summary>This app's own App Store page (used on the iPhone).</summary>
    public string appStoreUrl = "";
    public Texture? defaultIconTexture;
    public SdkConfig config = new();
    public SdkCanvas? sdkCanvas;
    /// <summary>Consent handling; the ads layer's consent manager plugs in here.</summary>
    public Component? consentManager;
    public string language = "English";

    // ---------------------------------------------------------------- state
    public bool configDownloaded;
    /// <summary>The first-open moment, UTC.</summary>
    public DateTime firstOpenTime;

    RoutineHandle configRoutine;
    bool configRequestInFlight;
    int configAttemptsFinished;
    int configFailures;

    /// <summary>Raised after every successful download.</summary>
    public event Action? ConfigDownloaded;

    /// <summary>The one instance, or none before it first ran.</summary>
    public static SdkManager? Instance => Alive(instance) ? instance : null;

    /// <summary>Whole days from the first open to now; never negative (a clock set back counts as day 0).</summary>
    public int OpenDays => Math.Max(0, (int)Math.Floor((Clock.UtcNow - firstOpenTime).TotalDays));

    public bool HasRated => sdkCanvas?.ratePopup?.HasRated ?? false;

    /// <summary>The attempts whose request has ended so far (tests and waiting popups read it).</summary>
    public int ConfigAttemptsFinished => configAttemptsFinished;

    protected override void OnCreated()
    {
        firstOpenTime = ReadOrRecordFirstOpenTime();
        if (ReadCachedConfig() is { } cached) config = cached;
    }

    protected override void OnStart()
    {
        if (Alive(instance) && instance != this)
        {
            Log.Error(Log.Tagged(Tag, "There can be only one SdkManager instance"));
            Enabled = false;
            return;
        }
        instance = this;
        if (downloadConfig) DownloadConfig();
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Forgets the instance (tests that build one scene after another).</summary>
    internal static void ResetInstance() => instance = null;

    // ---------------------------------------------------------------- first open

    /// <summary>
    /// The stored first-open moment (whole UTC seconds since 1970, kept as text so that it holds
    /// 64 bits), or now, stored at once, on the first start.
    /// </summary>
    static DateTime ReadOrRecordFirstOpenTime()
    {
        if (Prefs.HasKey(FirstOpenTimeKey))
        {
            var text = Prefs.GetString(FirstOpenTimeKey, "");
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long stored) && TryFromSeconds(stored, out var at))
                return at;
            int old = Prefs.GetInt(FirstOpenTimeKey, int.MinValue);
            if (old != int.MinValue && TryFromSeconds(old, out at)) return at;
        }
        var now = Clock.UtcNow;
        long seconds = (long)Math.Floor((now - DateTime.UnixEpoch).TotalSeconds);
        Prefs.SetString(FirstOpenTimeKey, seconds.ToString(CultureInfo.InvariantCulture));
        return DateTime.UnixEpoch.AddSeconds(seconds);
    }

    static bool TryFromSeconds(long seconds, out DateTime at)
    {
        at = default;
        if (seconds < 0 || seconds > 253402300799L) return false;
        at = DateTime.UnixEpoch.AddSeconds(seconds);
        return true;
    }

    // ---------------------------------------------------------------- configuration

    /// <summary>Starts the download routine, or returns the one that runs already.</summary>
    public RoutineHandle DownloadConfig()
    {
        if (configRoutine.IsRunning) return configRoutine;
        if (string.IsNullOrEmpty(configUrl) || !Owner.ActiveInHierarchy) return default;
        configRoutine = StartRoutine(DownloadConfigRoutine());
        return configRoutine;
    }

    IEnumerator DownloadConfigRoutine()
    {
        while (true)
        {
            Log.Info(Log.Tagged(Tag, "Downloading sdk config..."));
            configRequestInFlight = true;
            var request = WebRequest.Get(configUrl);
            yield return request;
            configRequestInFlight = false;
            configAttemptsFinished++;

            if (request.IsNetworkError || request.IsHttpError)
            {
                Log.Error(Log.Tagged(Tag, "Error when downloading config, error: " + request.Error));
                configFailures++;
                if (retryDownloadConfigWaitSeconds <= 0f) yield break;
                yield return new WaitRealSeconds(RetryWait(configFailures));
                continue;
            }

            Log.Info(Log.Tagged(Tag, "Parsing sdk config..."));
            var parsed = JsonObjectMapper.Parse<SdkConfig>(request.Text);
            if (parsed?.appInfos == null)
            {
                // A document that is not a configuration is not retried: the next one would be the same.
                Log.Error(Log.Tagged(Tag, "The sdk config is not a configuration object with appInfos; the one in use stays."));
                yield break;
            }
            parsed.Init();
            ResolveIconAddresses(parsed);
            config = parsed;
            configDownloaded = true;
            configFailures = 0;
            try { DumpConfigToFile(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning(Log.Tagged(Tag, "Could not cache the sdk config: " + e.Message));
            }
            Log.Info(Log.Tagged(Tag, "sdk config ready"));
            ConfigDownloaded?.Invoke();
            yield break;
        }
    }

    /// <summary>Seconds to wait after the given number of failures in a row: the base wait, doubled each time, capped.</summary>
    public float RetryWait(int failures)
    {
        double wait = retryDownloadConfigWaitSeconds * Math.Pow(2, Math.Clamp(failures - 1, 0, 30));
        return (float)Math.Min(wait, Math.Max(retryDownloadConfigWaitSeconds, maxRetryDownloadConfigWaitSeconds));
    }

    /// <summary>Icon addresses relative to the document are taken from the document's own address.</summary>
    void ResolveIconAddresses(SdkConfig parsed)
    {
        if (!Uri.TryCreate(configUrl, UriKind.Absolute, out var baseUri)) return;
        foreach (var app in parsed.appInfos)
        {
            if (string.IsNullOrEmpty(app.iconUrl) || Uri.TryCreate(app.iconUrl, UriKind.Absolute, out _)) continue;
            if (Uri.TryCreate(baseUri, app.iconUrl, out var resolved)) app.iconUrl = resolved.ToString();
        }
    }

    /// <summary>
    /// Waits for the result of a download attempt: the running request's, or a new one's when no
    /// routine runs. While the routine waits between failed attempts, it does not wait at all.
    /// </summary>
    IEnumerator WaitForConfigAttempt()
    {
        bool running = configRoutine.IsRunning;
        if (running && !configRequestInFlight) yield break;
        int before = configAttemptsFinished;
        var routine = DownloadConfig();
        if (!routine.IsRunning) yield break;
        yield return new WaitUntil(() => configAttemptsFinished > before || !routine.IsRunning);
    }

    /// <summary>Writes the configuration in use, whole and atomically, to the data folder; failures go to the caller.</summary>
    public void DumpConfigToFile() =>
        FileStore.WriteAllTextAtomic(DataFolder.Combine(ConfigCacheFileName), JsonObjectMapper.ToJson(config));

    static SdkConfig? ReadCachedConfig()
    {
        var path = DataFolder.Combine(ConfigCacheFileName);
        try
        {
            if (!FileStore.Exists(path)) return null;
            var cached = JsonObjectMapper.Parse<SdkConfig>(FileStore.ReadAllText(path));
            if (cached?.appInfos == null) return null;
            cached.Init();
            return cached;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(Log.Tagged(Tag, "Could not read the cached sdk config: " + e.Message));
            return null;
        }
    }

    // ---------------------------------------------------------------- icons

    internal void DownloadIcon(AppInfo app)
    {
        if (!Owner.ActiveInHierarchy || IsDestroyed) return;
        app.downloadingIconTexture = true;
        StartRoutine(DownloadIconRoutine(app));
    }

    IEnumerator DownloadIconRoutine(AppInfo app)
    {
        try
        {
            Log.Info(Log.Tagged(Tag, "Downloading app icon: " + app.packageId + " from " + app.iconUrl));
            var request = WebRequest.GetBytes(app.iconUrl);
            yield return request;
            if (request.IsNetworkError || request.IsHttpError)
            {
                Log.Error(Log.Tagged(Tag, request.Error));
                yield break;
            }
            var texture = IconDecoder.Decode(request.Bytes, MaxIconSide, out var problem);
            if (texture == null)
            {
                Log.Error(Log.Tagged(Tag, "The icon of " + app.packageId + " is not a picture: " + problem));
                yield break;
            }
            texture.Name = "icon-" + app.packageId;
            app.iconTexture = texture;
            app.iconTextureDownloaded = true;
            app.downloadingIconTexture = false;
            app.RaiseIconTextureDownloaded();
        }
        finally
        {
            app.downloadingIconTexture = false;
        }
    }

    // ---------------------------------------------------------------- popups

    public void ShowConsentPopup() => sdkCanvas?.consentPopup?.Show();

    public void ShowMoreGamesPopup()
    {
        if (Owner.ActiveInHierarchy) StartRoutine(MoreGamesRoutine());
    }

    IEnumerator MoreGamesRoutine()
    {
        Log.Info(Log.Tagged(Tag, "Show more games popup..."));
        if (!configDownloaded) yield return WaitForConfigAttempt();
        if (config == null)
        {
            Log.Error(Log.Tagged(Tag, "get sdk config failed!"));
            yield break;
        }
        var popup = sdkCanvas?.moreGamesPopup;
        if (popup == null) yield break;
        popup.SetAppInfos(config.CurrentPlatformAppInfos);
        popup.Show();
    }

    public void ShowPromotionPopup()
    {
        if (Owner.ActiveInHierarchy) StartRoutine(PromotionRoutine());
    }

    IEnumerator PromotionRoutine()
    {
        Log.Info(Log.Tagged(Tag, "Show promotion popup..."));
        if (!configDownloaded) yield return WaitForConfigAttempt();
        if (config == null)
        {
            Log.Error(Log.Tagged(Tag, "get sdk config failed!"));
            yield break;
        }
        if (!config.promotionEnabled) yield break;
        var popup = sdkCanvas?.promotionPopup;
        if (popup == null) yield break;
        var apps = config.CurrentPlatformPromoteAppInfos;
        // Nothing to offer: the popup would ask about no game at all.
        if (apps.Count == 0) yield break;
        popup.SetAppInfo(apps[0]);
        popup.Show();
    }

    public void ShowSupportPopup() => sdkCanvas?.supportPopup?.Show();

    public void ShowRatePopup() => sdkCanvas?.ratePopup?.Show();

    /// <summary>False and nothing shown once the player has rated; otherwise shows the rate popup.</summary>
    public bool ShowRatePopupIfNotRated()
    {
        if (HasRated) return false;
        ShowRatePopup();
        return true;
    }

    public void ShowRateInStorePopup() => sdkCanvas?.rateInStorePopup?.Show();

    /// <summary>Opens the privacy page of the configuration in use (the scene's until a download replaces it).</summary>
    public bool ShowPrivacyPolicy()
    {
        if (config == null || string.IsNullOrEmpty(config.privacyPage)) return false;
        return Os.Current.OpenUrl(config.privacyPage);
    }

    /// <summary>Fills the exit popup's promotion panel and shows the exit popup.</summary>
    public void ExitGame()
    {
        var popup = sdkCanvas?.exitGamePopup;
        if (popup == null) return;
        var apps = config is { promotionEnabled: true } ? config.CurrentPlatformPromoteAppInfos : new List<AppInfo>();
        popup.promotionPanel?.SetAppInfos(apps);
        popup.Show();
    }

    public void RealExitGame() => Os.Current.Quit();

    /// <summary>Opens this app's store page; false when there is none or it could not be opened.</summary>
    public bool RateAppInStore()
    {
        if (Device.Current.Platform == DevicePlatform.IPhone)
            return !string.IsNullOrEmpty(appStoreUrl) && Os.Current.OpenUrl(appStoreUrl);
        return Os.Current.OpenUrl(storeWebAddress.TrimEnd('/') + "/store/apps/details?id=" + Uri.EscapeDataString(Device.Current.ApplicationIdentifier));
    }

    /// <summary>Opens the app's store page for this platform; false when it has none or it could not be opened.</summary>
    public static bool OpenAppLink(AppInfo? appInfo)
    {
        if (appInfo == null) return false;
        string? url = Device.Current.Platform switch
        {
            DevicePlatform.IPhone => NonEmpty(appInfo.appStoreUrl),
            DevicePlatform.Android => NonEmpty(appInfo.gplayUrl),
            _ => AppInfo.DesktopStorePage(appInfo),
        };
        return url != null && Os.Current.OpenUrl(url);
    }

    static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    public void SetLanguage(string value) => language = value;

    /// <summary>True while a publisher popup (or the rating window) is up.</summary>
    public bool HasModalPopup() => sdkCanvas?.modalPanel is { } panel && panel.IsHeld;

    /// <summary>
    /// The back key for the publisher layer: closes its top popup (in the exit popup, "no") and
    /// returns true; false when none is up.
    /// </summary>
    public bool CloseTopPopup() => sdkCanvas?.modalPanel is { } panel && panel.Back();

    public void ResetData()
    {
        Prefs.DeleteKey(FirstOpenTimeKey);
        Prefs.DeleteKey("ovisdk_consent_status");
        Prefs.DeleteKey("ovisdk_is_child_directed");
        Prefs.DeleteKey(RatePopup.RateScoreKey);
    }
}
