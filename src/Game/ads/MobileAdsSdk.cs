namespace Corvane;

/// <summary>
/// The advertising network's client library as the network handler uses it: start-up, the three
/// ad objects, requests with text extras and one global request configuration. Its events may
/// arrive on any thread; <see cref="AdMobNetworkHandler"/> hands each one to the main thread
/// before it touches any state. The desktop build puts the client of our own house-ad network
/// behind it; tests put a fake one.
/// </summary>
public interface IMobileAdsSdk
{
    /// <summary>Starts the library; <paramref name="onComplete"/> may run on any thread.</summary>
    void Start(Action onComplete);

    /// <summary>Installs the configuration that every later request carries.</summary>
    void SetRequestConfiguration(RequestConfiguration configuration);

    IBannerAd CreateBanner(string unitId, MobileAdsSettings.BannerSize size, MobileAdsSettings.BannerPosition position);
    IInterstitialAd CreateInterstitial(string unitId);
    IRewardedAd CreateRewarded(string unitId);
}

/// <summary>Content rating ceiling of the ads requested, as the network knows them.</summary>
public enum MaxAdContentRating { G, MA, PG, T, Unspecified }

/// <summary>The global request configuration: a content-rating ceiling and the child-directed tag.</summary>
public sealed record RequestConfiguration
{
    /// <summary>None: the network's own ceiling.</summary>
    public MaxAdContentRating? MaxAdContentRating { get; init; }
    /// <summary>True: treat every request as directed at children; null: unspecified.</summary>
    public bool? TagForChildDirectedTreatment { get; init; }
}

/// <summary>One ad request: its text extras ("npa" carries the consent).</summary>
public sealed class AdRequest
{
    readonly Dictionary<string, string> extras;

    AdRequest(Dictionary<string, string> extras) { this.extras = extras; }

    public IReadOnlyDictionary<string, string> Extras => extras;

    public sealed class Builder
    {
        readonly Dictionary<string, string> extras = new(StringComparer.Ordinal);

        public Builder AddExtra(string key, string value)
        {
            extras[key] = value;
            return this;
        }

        public AdRequest Build() => new(new Dictionary<string, string>(extras, StringComparer.Ordinal));
    }
}

/// <summary>A banner: loaded hidden, then shown and hidden on request.</summary>
public interface IBannerAd
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    void Load(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
    float HeightInPixels { get; }
}

/// <summary>A full-window ad between two moments of play.</summary>
public interface IInterstitialAd
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opening;
    event Action? Closed;
    void Load(AdRequest request);
    void Show();
    void Destroy();
}

/// <summary>A full-window ad the player chooses to watch for a reward.</summary>
public interface IRewardedAd
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    /// <summary>The network granted the reward: its type and amount.</summary>
    event Action<string, double>? EarnedReward;
    event Action? Opening;
    event Action? Closed;
    void Load(AdRequest request);
    bool IsLoaded { get; }
    void Show();
    void Destroy();
}
