using System.Collections;
using Corvane;
using Quorbit.Engine;

namespace Kestrelle.Sdk;

/// <summary>
/// The player's choice about personalised ads and the child-directed flag: kept in the
/// preferences, asked for through the consent popup when it is required, and passed on to the ad
/// network's request configuration, to the mediation adapters and to every ad request ("npa").
/// It is the one store of the consent: the ads manager takes its value at start-up and every
/// change on either side reaches the other, so a choice made in the popup starts the ads at once.
/// </summary>
public sealed class ConsentManager : SingletonComponent<ConsentManager>
{
    public enum ConsentType { Unknown = 0, Personalized = 1, NonPersonalized = 2 }

    public enum ConsentSetting { NotRequired = 0, RequireOnlyInEEA = 1, RequireAll = 2 }

    public enum UserLocation { Unknown = 0, InEEA = 1, NotInEEA = 2 }

    public enum MaxAdsRating { G = 0, MA = 1, PG = 2, T = 3, Unspecified = 4, NotSet = 5 }

    public const string ConsentStatusKey = "ovisdk_consent_status";
    public const string ChildDirectedKey = "ovisdk_is_child_directed";
    const string Tag = "ConsentManager";

    public UserLocation userLocation = UserLocation.Unknown;
    public ConsentSetting settings = ConsentSetting.RequireOnlyInEEA;
    public ConsentType consentStatus = ConsentType.Unknown;
    public MaxAdsRating maxAdsRating = MaxAdsRating.NotSet;
    public bool isChildDirected;

    /// <summary>Offer the consent popup when consent is required and unknown.</summary>
    public bool showConsentPopup = true;
    public ConsentPopup? consentPopup;
    /// <summary>The ad network's client library; none: the ads manager's.</summary>
    public IMobileAdsSdk? sdk;
    /// <summary>The mediation adapters that take the consent; none on the desktop.</summary>
    public List<IMediationConsent> adapters = new();

    /// <summary>Raised after the consent or the child-directed flag changed.</summary>
    public event Action? ConsentChanged;

    MobileAdsSettings AdsSettings => MobileAdsManager.Exists() && MobileAdsManager.Instance!.settings is { } s ? s : MobileAdsSettings.Instance;

    // ---------------------------------------------------------------- operations

    public void SetConsentStatus(ConsentType consent)
    {
        Info("Setting consent status to: " + consent);
        consentStatus = consent;
        Save();
        SetAdMobRequestConfiguration();
        ConsentChanged?.Invoke();
        if (MobileAdsManager.Exists())
        {
            var ads = MobileAdsManager.Instance!;
            var mine = ToAds(consent);
            if (ads.ConsentStatus != mine) ads.SetConsentStatus(mine);
        }
    }

    public void SetAllowPersonalizedAds(bool value) =>
        SetConsentStatus(value ? ConsentType.Personalized : ConsentType.NonPersonalized);

    public void SetIsChildDirected(bool value)
    {
        Info("Setting child directed to: " + (value ? "True" : "False"));
        isChildDirected = value;
        Save();
        SetAdMobRequestConfiguration();
        ConsentChanged?.Invoke();
    }

    /// <summary>
    /// A request builder with the consent: "npa" is "0" only for personalised consent. An unknown
    /// consent is not a permission, so it asks for non-personalised ads like a refusal does.
    /// </summary>
    public AdRequest.Builder CreateAdMobRequestBuilder() =>
        new AdRequest.Builder().AddExtra("npa", consentStatus == ConsentType.Personalized ? "0" : "1");

    /// <summary>Whether the player must be asked before ads start.</summary>
    public bool RequireUserConsent() => settings switch
    {
        ConsentSetting.NotRequired => false,
        ConsentSetting.RequireAll => true,
        _ => userLocation != UserLocation.NotInEEA,
    };

    /// <summary>Opens the consent popup (the settings and the start-up use it).</summary>
    public void ShowConsentPopup()
    {
        if (consentPopup == null)
        {
            Log.Warning(Log.Tagged(Tag, "No consent popup in the scene"));
            return;
        }
        consentPopup.Show();
    }

    // ---------------------------------------------------------------- lifecycle

    protected override void OnCreated()
    {
        base.OnCreated();
        LoadSave();
        SetAdMobRequestConfiguration();
    }

    protected override void OnStart()
    {
        if (consentStatus != ConsentType.Unknown) return;
        if (!AdsSettings.adsEnabled)
        {
            Info("Ads are off: consent is not asked for");
            return;
        }
        if (settings == ConsentSetting.RequireOnlyInEEA)
        {
            // The location matters only here; elsewhere the setting alone decides.
            Info("User consent is unknown, checking is user in EEA now...");
            StartRoutine(CheckIsInEEA());
            return;
        }
        ShowConsentPopupIfRequired();
        Save();
    }

    void LoadSave()
    {
        if (Prefs.HasKey(ConsentStatusKey))
        {
            int value = Prefs.GetInt(ConsentStatusKey);
            consentStatus = Enum.IsDefined(typeof(ConsentType), value) ? (ConsentType)value : ConsentType.Unknown;
        }
        if (Prefs.HasKey(ChildDirectedKey)) isChildDirected = Prefs.GetInt(ChildDirectedKey) == 1;
        Info("Load: consent=" + consentStatus + " child=" + Bool(isChildDirected));
    }

    void Save()
    {
        Info("Save: consent=" + consentStatus + " child=" + Bool(isChildDirected));
        Prefs.SetInt(ConsentStatusKey, (int)consentStatus);
        Prefs.SetInt(ChildDirectedKey, isChildDirected ? 1 : 0);
    }

    IEnumerator CheckIsInEEA()
    {
        var check = LocationCheck.Start(AdsSettings.locationServiceUrl);
        yield return check;
        if (check.Problem.Length > 0) Info(check.Problem);
        userLocation = check.InEea switch
        {
            true => UserLocation.InEEA,
            false => UserLocation.NotInEEA,
            _ => UserLocation.Unknown,
        };
        if (check.InEea != null) Info("User location is: " + userLocation);
        ShowConsentPopupIfRequired();
        Save();
        SetAdMobRequestConfiguration();
    }

    void ShowConsentPopupIfRequired()
    {
        var sdkManager = SdkManager.Instance;
        if (!RequireUserConsent() || !(sdkManager?.showConsentPopup ?? showConsentPopup)) return;
        Info("Require user consent: trying to show consent dialog");
        if (sdkManager?.sdkCanvas?.consentPopup != null) sdkManager.ShowConsentPopup();
        else ShowConsentPopup();
    }

    /// <summary>The consent and the rating ceiling to the network and to the mediation adapters.</summary>
    void SetAdMobRequestConfiguration()
    {
        var configuration = new RequestConfiguration
        {
            MaxAdContentRating = maxAdsRating switch
            {
                MaxAdsRating.G => MaxAdContentRating.G,
                MaxAdsRating.MA => MaxAdContentRating.MA,
                MaxAdsRating.PG => MaxAdContentRating.PG,
                MaxAdsRating.T => MaxAdContentRating.T,
                MaxAdsRating.Unspecified => MaxAdContentRating.Unspecified,
                _ => null,
            },
            TagForChildDirectedTreatment = isChildDirected ? true : null,
        };
        Info("maxAdsRating " + maxAdsRating + " isChildDirected " + Bool(isChildDirected));
        (sdk ?? (MobileAdsManager.Exists() ? MobileAdsManager.Instance!.sdk : null))?.SetRequestConfiguration(configuration);

        bool required = RequireUserConsent();
        bool personalised = consentStatus == ConsentType.Personalized;
        foreach (var adapter in adapters)
            adapter.ApplyConsent(required, personalised, isChildDirected);
    }

    static MobileAdsManager.ConsentType ToAds(ConsentType c) => c switch
    {
        ConsentType.Personalized => MobileAdsManager.ConsentType.Personalized,
        ConsentType.NonPersonalized => MobileAdsManager.ConsentType.NonPersonalized,
        _ => MobileAdsManager.ConsentType.Unknown,
    };

    static string Bool(bool b) => b ? "True" : "False";

    void Info(string message) => Log.Info(Log.Tagged(Tag, message));
}

/// <summary>
/// The consent setters of one mediation adapter. Each adapter does with the three values what
/// its network asks for: the data-protection flag (<paramref name="required"/>), and only when
/// consent is required, the consent itself; the age restriction always.
/// </summary>
public interface IMediationConsent
{
    void ApplyConsent(bool required, bool personalised, bool childDirected);
}
