using Corvane;
using Corvane.Quorbit;
using Kestrelle.Sdk;
using Quorbit.Engine;

namespace Quorbit.App.Ads;

/// <summary>
/// The ads part of the scene: the ads' layer, the consent manager with its popup, the ads manager
/// with the house-ad network's client when an ad server is given, and the room the HUD leaves for
/// the banner. Without an ad server the ads stay off: no consent is asked for, no request is made
/// and the rewarded offers stay grey.
/// </summary>
internal static class AdsSetup
{
    public sealed class Parts
    {
        public required MobileAdsManager Ads { get; init; }
        public required ConsentManager Consent { get; init; }
        public required ConsentPopup ConsentPopup { get; init; }
        public required AdOverlay Overlay { get; init; }
    }

    public static Parts Add(Scene scene, Camera camera, AppSettings app, SceneObject hudRoot, PublisherLayout.Parts publisher)
    {
        var overlay = AdOverlayLayout.Build(scene, camera);
        var settings = new MobileAdsSettings
        {
            adsEnabled = app.Ads != null,
            consentSetting = MobileAdsSettings.ConsentSetting.RequireOnlyInEEA,
            locationServiceUrl = app.Ads != null ? app.Ads + LocationCheck.Path : "",
        };
        var config = settings.adMobConfig.androidConfig;
        config.appId = "quorbit-desktop";
        config.bannerUnitId = "quorbit-banner";
        config.interstitialUnitId = "quorbit-interstitial";
        config.rewardUnitId = "quorbit-rewarded";
        config.showBannerOnStart = true;
        config.bannerSize = MobileAdsSettings.BannerSize.SmartBanner;
        config.bannerPosition = MobileAdsSettings.BannerPosition.Bottom;
        IMobileAdsSdk? sdk = app.Ads != null ? new HouseAdNetwork(app.Ads, overlay) : null;
        if (app.Ads == null) Log.Info("No ad server given (--ads URL or " + AppSettings.AdsVariable + "): no ads, the rewarded offers stay grey");

        scene.CreateObject("main-thread-dispatcher").AddComponent<MainThreadDispatcher>();

        var consent = new ConsentManager { sdk = sdk, settings = ConsentManager.ConsentSetting.RequireOnlyInEEA };
        scene.CreateObject("consent-manager").AddComponent(consent);
        // The publisher's privacy page; the ad server's own page when the publisher has none.
        string privacyUrl = (app.Ads ?? "") + "/ads/privacy";
        consent.consentPopup = ConsentPopupLayout.Build(Ui.Of(publisher.Canvas.Owner), publisher.Canvas.modalPanel!, consent, () =>
        {
            if (!publisher.Sdk.ShowPrivacyPolicy() && Os.IsOpenable(privacyUrl, out _)) Os.Current.OpenUrl(privacyUrl);
        });
        publisher.Sdk.consentManager = consent;
        publisher.Canvas.consentPopup = consent.consentPopup;

        var ads = new MobileAdsManager { settings = settings, sdk = sdk, sdkManagerReady = () => SdkManager.Instance != null };
        scene.CreateObject("MobileAdsManager").AddComponent(ads);
        RewardedAds.Current = ads;
        // Without an ad server, screens keep the stand-in that is ready at once and has no banner.
        Corvane.Screens.ScreenAds.Current = app.Ads != null ? ads : new Corvane.Screens.ScreenAds.NoBanner();

        hudRoot.AddComponent<BannerRoom>().overlay = overlay;
        return new Parts { Ads = ads, Consent = consent, ConsentPopup = consent.consentPopup, Overlay = overlay };
    }
}
