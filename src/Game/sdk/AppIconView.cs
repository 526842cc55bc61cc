using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Kestrelle.Sdk;

/// <summary>
/// Shows one app's icon in an image and follows it: when the app's icon arrives, the picture is
/// set again. Switching to another app, or the view becoming inactive, drops the subscription.
/// </summary>
internal sealed class AppIconSubscription
{
    readonly Action<AppInfo> onDownloaded;
    AppInfo? subscribed;

    public AppIconSubscription(Action<AppInfo> onDownloaded) { this.onDownloaded = onDownloaded; }

    public void Follow(AppInfo? app)
    {
        if (ReferenceEquals(subscribed, app)) return;
        Drop();
        subscribed = app;
        if (app != null) app.IconTextureDownloaded += onDownloaded;
    }

    public void Drop()
    {
        if (subscribed != null) subscribed.IconTextureDownloaded -= onDownloaded;
        subscribed = null;
    }

    /// <summary>Sets the image to the app's icon (or the default icon) and shows it only when there is a picture.</summary>
    public static void SetIcon(Image? image, AppInfo? app)
    {
        if (image == null) return;
        var sprite = app?.CreateSprite();
        image.Sprite = sprite;
        image.Enabled = sprite != null;
    }
}

/// <summary>One app of the exit popup's row: its icon, a tap opens its store page.</summary>
public sealed class PromotionPanelItem : Component
{
    public Image? icon;
    public AppInfo? appInfo;
    AppIconSubscription? subscription;

    AppIconSubscription Subscription => subscription ??= new AppIconSubscription(a => AppIconSubscription.SetIcon(icon, a));

    public void SetAppInfo(AppInfo app)
    {
        Subscription.Follow(app);
        appInfo = app;
        AppIconSubscription.SetIcon(icon, app);
    }

    public void OpenAppLink() { if (appInfo != null) SdkManager.OpenAppLink(appInfo); }

    protected override void OnEnabled() { if (appInfo != null) { Subscription.Follow(appInfo); AppIconSubscription.SetIcon(icon, appInfo); } }
    protected override void OnDisabled() => subscription?.Drop();
}

/// <summary>A row of at most <see cref="maxItems"/> promoted apps, used in the exit popup.</summary>
public sealed class PromotionPanel : Component
{
    public SceneObject? listContent;
    public List<AppInfo> appInfos = new();
    /// <summary>Builds one entry; its root carries a <see cref="PromotionPanelItem"/>.</summary>
    public Prefab? templateAppItem;
    public int maxItems = 2;
    /// <summary>Shown only while the row has apps (a caption above it, for example).</summary>
    public SceneObject? caption;
    /// <summary>Shown instead while the row is empty.</summary>
    public SceneObject? emptyNote;

    public void SetAppInfos(List<AppInfo> list)
    {
        caption?.SetActive(maxItems > 0 && list.Count > 0);
        emptyNote?.SetActive(maxItems <= 0 || list.Count == 0);
        if (listContent == null) return;
        foreach (var child in listContent.Children.ToList()) { child.SetActive(false); child.Destroy(); }
        appInfos = maxItems <= 0 ? new List<AppInfo>() : list.Take(maxItems).ToList();
        if (templateAppItem == null) return;
        foreach (var app in appInfos)
        {
            var copy = templateAppItem.Instantiate(listContent);
            copy.Transform.LocalScale = System.Numerics.Vector3.One;
            copy.GetComponent<PromotionPanelItem>()?.SetAppInfo(app);
        }
    }
}

/// <summary>The popup that offers one app by name.</summary>
public sealed class PromotionPopup : Popup
{
    public Text? title;
    public Image? icon;
    public Text? text;
    public Button? yesButton;
    public Button? noButton;
    public AppInfo? appInfo;
    AppIconSubscription? subscription;

    AppIconSubscription Subscription => subscription ??= new AppIconSubscription(a => AppIconSubscription.SetIcon(icon, a));

    public void SetAppInfo(AppInfo app)
    {
        Subscription.Follow(app);
        appInfo = app;
        if (text != null) text.Value = "Would you like to try our new game: " + app.name + "?";
        AppIconSubscription.SetIcon(icon, app);
    }

    /// <summary>"Yes": opens the app's store page and closes.</summary>
    public void OpenAppLink()
    {
        if (appInfo != null) SdkManager.OpenAppLink(appInfo);
        Hide(false);
    }

    protected override void OnEnabled() { if (appInfo != null) Subscription.Follow(appInfo); }
    protected override void OnDisabled() => subscription?.Drop();
}

/// <summary>One row of the more-games list: icon, name, description, status label and banner.</summary>
public sealed class MoreGamesAppItem : Component
{
    public Image? icon;
    public Text? nameText;
    public Text? description;
    public Text? status;
    public Color defaultColor = Color.White;
    public Image? banner1;
    public Color color1 = Color.White;
    public Image? banner2;
    public Color color2 = Color.White;
    public AppInfo? appInfo;
    AppIconSubscription? subscription;

    AppIconSubscription Subscription => subscription ??= new AppIconSubscription(a => AppIconSubscription.SetIcon(icon, a));

    public void SetAppInfo(AppInfo app)
    {
        Subscription.Follow(app);
        appInfo = app;
        if (nameText != null) nameText.Value = app.name;
        if (description != null) description.Value = app.description;
        if (status != null) status.Value = app.status;
        banner1?.Owner.SetActive(app.bannerStyle == 1);
        banner2?.Owner.SetActive(app.bannerStyle == 2);
        if (status != null) status.Color = app.bannerStyle switch { 1 => color1, 2 => color2, _ => defaultColor };
        AppIconSubscription.SetIcon(icon, app);
    }

    public void OpenAppLink() { if (appInfo != null) SdkManager.OpenAppLink(appInfo); }

    protected override void OnEnabled() { if (appInfo != null) { Subscription.Follow(appInfo); AppIconSubscription.SetIcon(icon, appInfo); } }
    protected override void OnDisabled() => subscription?.Drop();
}

/// <summary>The scrolling list of every app offered on the platform.</summary>
public sealed class MoreGamesPopup : Popup
{
    public Text? title;
    public Button? closeButton;
    public SceneObject? listContent;
    public List<AppInfo> appInfos = new();
    /// <summary>Builds one row; its root carries a <see cref="MoreGamesAppItem"/>.</summary>
    public Prefab? templateAppItem;
    /// <summary>Shown when the list is empty.</summary>
    public SceneObject? emptyNote;

    Action? refresh;

    /// <summary>A configuration that arrives while the list is up replaces its rows.</summary>
    public override void OnShowing(object[]? inData)
    {
        if (SdkManager.Instance is not { } sdk) return;
        refresh ??= () => { if (SdkManager.Instance?.config is { } c) SetAppInfos(c.CurrentPlatformAppInfos); };
        sdk.ConfigDownloaded -= refresh;
        sdk.ConfigDownloaded += refresh;
    }

    public override void OnHiding()
    {
        if (refresh != null && SdkManager.Instance is { } sdk) sdk.ConfigDownloaded -= refresh;
    }

    public void SetAppInfos(List<AppInfo> list)
    {
        appInfos = list;
        emptyNote?.SetActive(list.Count == 0);
        if (listContent == null) return;
        foreach (var child in listContent.Children.ToList()) { child.SetActive(false); child.Destroy(); }
        if (templateAppItem == null) return;
        foreach (var app in list)
        {
            var copy = templateAppItem.Instantiate(listContent);
            copy.Transform.LocalScale = System.Numerics.Vector3.One;
            copy.GetComponent<MoreGamesAppItem>()?.SetAppInfo(app);
        }
    }
}
