namespace Corvane.Screens;

/// <summary>
/// What screens ask of the ads layer: whether it is ready (and a notice when it becomes so), and
/// the banner: switched on or not, its height and edge, shown or hidden.
/// </summary>
public interface IScreenAds
{
    bool IsInitialized { get; }

    /// <summary>Raised once, on the main thread, when the ads layer becomes ready.</summary>
    event Action? Initialized;

    bool AreBannerAdsEnabled { get; }

    float BannerHeightInPixels { get; }

    /// <summary>The banner's place: 0 top, 1 top left, 2 top right, 3 bottom, 4 bottom left, 5 bottom right; anything else is on neither edge.</summary>
    int BannerPosition { get; }

    void ShowBanner();

    void HideBanner();
}

/// <summary>The ads layer screens talk to; until the host sets one, ads are ready and there is no banner.</summary>
public static class ScreenAds
{
    static IScreenAds current = new NoBanner();

    public static IScreenAds Current
    {
        get => current;
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Ready from the start, banners switched off.</summary>
    public sealed class NoBanner : IScreenAds
    {
        public bool IsInitialized => true;
        public event Action? Initialized { add { } remove { } }
        public bool AreBannerAdsEnabled => false;
        public float BannerHeightInPixels => 0f;
        public int BannerPosition => 3;
        public void ShowBanner() { }
        public void HideBanner() { }
    }
}
