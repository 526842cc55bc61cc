namespace Corvane;

/// <summary>
/// The ads settings record: the master switch, when consent is needed, which network serves each
/// kind of ad and the network's identifiers and banner layout. The scene (or the resources) sets
/// it up; <see cref="MobileAdsManager"/> reads it at start-up.
/// </summary>
public sealed class MobileAdsSettings : SingletonAsset<MobileAdsSettings>
{
    public enum ConsentSetting { NotRequired = 0, RequireOnlyInEEA = 1, RequireAll = 2 }

    public enum BannerPosition { Top = 0, TopLeft = 1, TopRight = 2, Bottom = 3, BottomLeft = 4, BottomRight = 5 }

    public enum BannerSize { Banner = 0, MediumRectangle = 1, IABBanner = 2, Leaderboard = 3, SmartBanner = 4 }

    /// <summary>The kind is switched off.</summary>
    public const string NoNetwork = "None";
    /// <summary>The network of <see cref="AdMobNetworkHandler"/>.</summary>
    public const string AdMobNetwork = "AdMob";
    /// <summary>A second provider the settings know of; this game has no handler for it.</summary>
    public const string MediationNetwork = "Mediation";

    /// <summary>The network ids the settings offer, in order.</summary>
    public static readonly IReadOnlyList<string> NetworkIds = [NoNetwork, AdMobNetwork, MediationNetwork];

    /// <summary>The network serving each kind of ad on one platform.</summary>
    public sealed class PlatformSettings
    {
        public string bannerNetworkId = AdMobNetwork;
        public string interstitialNetworkId = AdMobNetwork;
        public string rewardNetworkId = AdMobNetwork;
    }

    /// <summary>The network's identifiers and banner layout per platform.</summary>
    public sealed class AdMobConfig
    {
        public sealed class Config
        {
            public string appId = "";
            public string bannerUnitId = "";
            public string interstitialUnitId = "";
            public string rewardUnitId = "";
            public bool showBannerOnStart = true;
            public BannerSize bannerSize = BannerSize.Banner;
            public BannerPosition bannerPosition = BannerPosition.Bottom;
        }

        public Config androidConfig = new();
        public Config iosConfig = new();
    }

    /// <summary>Master switch: when false no ad is ever initialised or requested.</summary>
    public bool adsEnabled = true;
    public ConsentSetting consentSetting = ConsentSetting.RequireOnlyInEEA;
    /// <summary>Used by the Android target and by the desktop, which has no target of its own.</summary>
    public PlatformSettings androidSettings = new();
    public PlatformSettings iosSettings = new();
    public AdMobConfig adMobConfig = new();
    /// <summary>
    /// Address of the network's location service ("/getconfig/pubvendors"), which answers whether
    /// a request comes from the European Economic Area; empty: no check is possible.
    /// </summary>
    public string locationServiceUrl = "";

    /// <summary>The platform settings in force: the Android ones (the desktop shares them).</summary>
    public PlatformSettings Platform => androidSettings;

    /// <summary>The network configuration in force.</summary>
    public AdMobConfig.Config AdMob => adMobConfig.androidConfig;
}
