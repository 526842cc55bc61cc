using Corvane;

namespace Quorbit.Game.Tests.Ads;

/// <summary>
/// An ad network that does what the test says, when it says: every ad object it makes waits for
/// the test to end its load, open it, grant its reward or close it. Each answer is raised on a
/// worker thread, as a phone network would, and waited for, so it is queued when the call returns.
/// </summary>
sealed class FakeAdsSdk : IMobileAdsSdk
{
    readonly object gate = new();
    readonly List<FakeAd> ads = new();

    public List<RequestConfiguration> Configurations { get; } = new();
    public int Starts { get; private set; }
    /// <summary>Loads end at once with success (a network that always fills).</summary>
    public bool AutoFill { get; set; }

    public IReadOnlyList<FakeAd> Ads { get { lock (gate) return ads.ToArray(); } }
    public IEnumerable<FakeAd> Of(string kind) => Ads.Where(a => a.Kind == kind);
    public FakeAd Last(string kind) => Of(kind).Last();
    /// <summary>Every request the network has seen, in order.</summary>
    public IEnumerable<AdRequest> Requests => Ads.SelectMany(a => a.Requests);

    public void Start(Action onComplete)
    {
        Starts++;
        OffThread(onComplete);
    }

    public void SetRequestConfiguration(RequestConfiguration configuration) => Configurations.Add(configuration);

    public IBannerAd CreateBanner(string unitId, MobileAdsSettings.BannerSize size, MobileAdsSettings.BannerPosition position) => Add(new FakeAd(this, "banner"));
    public IInterstitialAd CreateInterstitial(string unitId) => Add(new FakeAd(this, "interstitial"));
    public IRewardedAd CreateRewarded(string unitId) => Add(new FakeAd(this, "rewarded"));

    FakeAd Add(FakeAd ad)
    {
        lock (gate) ads.Add(ad);
        return ad;
    }

    /// <summary>Runs an answer on a worker thread and waits for it.</summary>
    public static void OffThread(Action? answer)
    {
        if (answer == null) return;
        int main = Environment.CurrentManagedThreadId;
        Task.Run(() =>
        {
            Assert.NotEqual(main, Environment.CurrentManagedThreadId);
            answer();
        }).Wait(TimeSpan.FromSeconds(5));
    }
}

sealed class FakeAd(FakeAdsSdk sdk, string kind) : IBannerAd, IInterstitialAd, IRewardedAd
{
    public string Kind { get; } = kind;
    public List<AdRequest> Requests { get; } = new();
    public bool Visible { get; private set; }
    public bool Destroyed { get; private set; }
    public int Shows { get; private set; }
    public bool IsLoaded { get; private set; }
    public float HeightInPixels => 75f;
    public int HeightQueries { get; private set; }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action<string, double>? EarnedReward;
    public event Action? Opening;
    public event Action? Closed;

    public void Load(AdRequest request)
    {
        Requests.Add(request);
        if (sdk.AutoFill) Fill();
    }

    public void Show() { Shows++; Visible = true; }
    public void Hide() => Visible = false;
    public void Destroy() { Destroyed = true; Visible = false; }

    public string? Npa => Requests.Count > 0 && Requests[^1].Extras.TryGetValue("npa", out var v) ? v : null;

    public void Fill() { IsLoaded = true; FakeAdsSdk.OffThread(Loaded); }
    public void Fail(string error = "no fill") => FakeAdsSdk.OffThread(() => FailedToLoad?.Invoke(error));
    public void Open() => FakeAdsSdk.OffThread(Opening);
    public void Earn(string type = "coins", double amount = 1) => FakeAdsSdk.OffThread(() => EarnedReward?.Invoke(type, amount));
    public void Close() { IsLoaded = false; Visible = false; FakeAdsSdk.OffThread(Closed); }
}
