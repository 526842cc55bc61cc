using Quorbit.Engine;

namespace Kestrelle.Sdk;

/// <summary>
/// The publisher's configuration: web links, the support address, the cross-promotion switch and
/// the catalogue of the publisher's apps. The field names are the keys of the downloaded document;
/// a parsed document keeps what it leaves out empty, false or 0 (so promotion is on only when the
/// document says so). <see cref="CreateDefault"/> gives the scene's values.
/// </summary>
public sealed class SdkConfig
{
    public string facebookPage = "";
    public string twitterPage = "";
    public string youtubePage = "";
    public string privacyPage = "";
    public string homePage = "";
    public string supportEmail = "";
    public bool promotionEnabled = true;
    public List<AppInfo> appInfos = new();

    /// <summary>The configuration the scene starts with, built from the publisher's web site.</summary>
    public static SdkConfig CreateDefault(string homePage, string supportEmail) => new()
    {
        homePage = homePage,
        privacyPage = homePage.TrimEnd('/') + "/privacy-policy/",
        facebookPage = homePage,
        twitterPage = homePage,
        youtubePage = homePage,
        supportEmail = supportEmail,
    };

    /// <summary>Apps with a Google Play page that are not this application, in catalogue order.</summary>
    public List<AppInfo> GPlayAppInfos => Others(a => !string.IsNullOrEmpty(a.gplayUrl));

    /// <summary>Apps with an App Store page that are not this application, in catalogue order.</summary>
    public List<AppInfo> AppStoreAppInfos => Others(a => !string.IsNullOrEmpty(a.appStoreUrl));

    /// <summary>Apps that have a store page the desktop can open in its browser, in catalogue order.</summary>
    public List<AppInfo> DesktopAppInfos => Others(a => AppInfo.DesktopStorePage(a) != null);

    /// <summary>The apps that can be offered on the running platform.</summary>
    public List<AppInfo> CurrentPlatformAppInfos => Device.Current.Platform switch
    {
        DevicePlatform.IPhone => AppStoreAppInfos,
        DevicePlatform.Android => GPlayAppInfos,
        _ => DesktopAppInfos,
    };

    /// <summary>The apps of <see cref="CurrentPlatformAppInfos"/> that may be promoted, order kept.</summary>
    public List<AppInfo> CurrentPlatformPromoteAppInfos => CurrentPlatformAppInfos.Where(a => a.promoteIcon).ToList();

    /// <summary>Sorts the catalogue by <see cref="AppInfo.sortIndex"/>, ascending (stable). A missing catalogue becomes an empty one.</summary>
    public void Init()
    {
        appInfos ??= new List<AppInfo>();
        appInfos.RemoveAll(a => a == null);
        var sorted = appInfos.OrderBy(a => a.sortIndex).ToList();
        appInfos.Clear();
        appInfos.AddRange(sorted);
        foreach (var app in appInfos)
        {
            app.name ??= ""; app.description ??= ""; app.iconUrl ??= ""; app.packageId ??= "";
            app.status ??= ""; app.gplayUrl ??= ""; app.appStoreUrl ??= "";
        }
        facebookPage ??= ""; twitterPage ??= ""; youtubePage ??= ""; privacyPage ??= ""; homePage ??= ""; supportEmail ??= "";
    }

    List<AppInfo> Others(Func<AppInfo, bool> offered)
    {
        var self = Device.Current.ApplicationIdentifier;
        var list = new List<AppInfo>();
        if (appInfos == null) return list;
        foreach (var app in appInfos)
            if (app != null && offered(app) && (string.IsNullOrEmpty(app.packageId) || app.packageId != self)) list.Add(app);
        return list;
    }
}

/// <summary>One app of the publisher's catalogue, with its icon as it downloads.</summary>
public sealed class AppInfo
{
    public string name = "";
    public string description = "";
    public string iconUrl = "";
    public string packageId = "";
    public string status = "";
    public int bannerStyle;
    public string gplayUrl = "";
    public string appStoreUrl = "";
    public int sortIndex = 999999;
    public bool promoteIcon;

    // Run-time state, not part of the document.
    [NonSerialized] public Texture? iconTexture;
    [NonSerialized] public bool downloadingIconTexture;
    [NonSerialized] public bool iconTextureDownloaded;

    /// <summary>Raised with this app when its icon has arrived.</summary>
    public event Action<AppInfo>? IconTextureDownloaded;

    /// <summary>Starts the icon download if needed; the downloaded icon, or the SDK manager's default icon until then.</summary>
    public Texture? IconTexture
    {
        get
        {
            DownloadIcon();
            return iconTexture ?? SdkManager.Instance?.defaultIconTexture;
        }
    }

    /// <summary>A sprite over the whole of <see cref="IconTexture"/>; null when there is no picture at all.</summary>
    public Quorbit.Engine.UI.Sprite? CreateSprite() =>
        IconTexture is { } texture ? Quorbit.Engine.UI.Sprite.Create(texture, name: "app-icon") : null;

    /// <summary>Starts the icon download unless the icon is there, a download runs, or there is no address.</summary>
    public void DownloadIcon()
    {
        if (iconTextureDownloaded || downloadingIconTexture || string.IsNullOrEmpty(iconUrl)) return;
        SdkManager.Instance?.DownloadIcon(this);
    }

    internal void RaiseIconTextureDownloaded() => IconTextureDownloaded?.Invoke(this);

    /// <summary>The store page a desktop browser opens for the app: its Google Play page, else its App Store page; null when neither can be opened.</summary>
    public static string? DesktopStorePage(AppInfo app)
    {
        if (Os.IsOpenable(app.gplayUrl, out _) && IsWeb(app.gplayUrl)) return app.gplayUrl;
        if (Os.IsOpenable(app.appStoreUrl, out _) && IsWeb(app.appStoreUrl)) return app.appStoreUrl;
        return null;
    }

    static bool IsWeb(string url) => url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
}
