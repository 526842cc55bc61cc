using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using Corvane;
using Quorbit.Engine;

namespace Quorbit.App.Ads;

/// <summary>
/// The client of our own house-ad network, behind the ad network interface the game's handler
/// talks to. It behaves like a phone ad network: a load is a request to the ad server that takes
/// its time and may fail, and every callback of a load or a reward arrives on a worker thread.
/// Full-window ads and the banner are drawn by <see cref="AdOverlay"/>; a rewarded ad's reward
/// comes only from the server's answer to the claim made when its countdown has run out.
/// </summary>
internal sealed class HouseAdNetwork : IMobileAdsSdk
{
    static readonly HttpClient http = CreateClient();

    readonly string baseUrl;
    readonly AdOverlay overlay;
    RequestConfiguration configuration = new();

    public HouseAdNetwork(string baseUrl, AdOverlay overlay)
    {
        this.baseUrl = baseUrl.TrimEnd('/');
        this.overlay = overlay;
    }

    public string BaseUrl => baseUrl;

    public void Start(Action onComplete) => Task.Run(onComplete);

    public void SetRequestConfiguration(RequestConfiguration configuration) =>
        Volatile.Write(ref this.configuration, configuration);

    public IBannerAd CreateBanner(string unitId, MobileAdsSettings.BannerSize size, MobileAdsSettings.BannerPosition position) =>
        new Banner(this, size, position);

    public IInterstitialAd CreateInterstitial(string unitId) => new Interstitial(this);

    public IRewardedAd CreateRewarded(string unitId) => new Rewarded(this);

    // ---------------------------------------------------------------- wire

    /// <summary>Asks the server for an ad of a kind; the ad, or the failure's text. Runs on a worker thread.</summary>
    async Task<(HouseAd? Ad, string Error)> Fetch(string kind, AdRequest request)
    {
        var config = Volatile.Read(ref configuration);
        var query = new List<string>
        {
            "npa=" + Uri.EscapeDataString(request.Extras.TryGetValue("npa", out var npa) ? npa : "1"),
            "child=" + (config.TagForChildDirectedTreatment == true ? "1" : "0"),
            // The game never advertises itself.
            "app=" + Uri.EscapeDataString(Device.Current.ApplicationIdentifier),
        };
        if (config.MaxAdContentRating is { } rating) query.Add("rating=" + rating);
        string url = baseUrl + "/ads/" + kind + "?" + string.Join("&", query);
        Log.Info("[HouseAds] GET /ads/" + kind + "?" + string.Join("&", query));
        try
        {
            using var response = await http.GetAsync(url).ConfigureAwait(false);
            string body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return (null, "HTTP " + (int)response.StatusCode + " " + ServerError(body));
            if (HouseAd.Parse(body) is not { } ad) return (null, "the ad server's answer is not an ad");
            ad.IconBytes = await FetchIcon(ad).ConfigureAwait(false);
            return (ad, "");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            return (null, e is TaskCanceledException ? "the ad server did not answer in time" : "cannot reach the ad server at " + baseUrl + ": " + e.Message);
        }
    }

    /// <summary>The advertised app's icon, when it has one the server can give; the ad goes without it otherwise.</summary>
    async Task<byte[]?> FetchIcon(HouseAd ad)
    {
        if (ad.Icon.Length == 0) return null;
        string url = ad.Icon.StartsWith("http://", StringComparison.Ordinal) || ad.Icon.StartsWith("https://", StringComparison.Ordinal)
            ? ad.Icon : baseUrl + "/" + ad.Icon.TrimStart('/');
        try
        {
            using var response = await http.GetAsync(url).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode || response.Content.Headers.ContentLength > MaxIconBytes) return null;
            var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            return bytes.Length <= MaxIconBytes ? bytes : null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return null;
        }
    }

    const int MaxIconBytes = 512 * 1024;

    /// <summary>Claims a rewarded ad's reward; the reward the server grants, or none.</summary>
    internal async Task<(string Type, double Amount)?> ClaimReward(HouseAd ad)
    {
        try
        {
            using var content = new FormUrlEncodedContent([new("adId", ad.Id)]);
            using var response = await http.PostAsync(baseUrl + "/ads/reward", content).ConfigureAwait(false);
            string body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Log.Warning("[HouseAds] The reward for " + ad.Id + " was refused: HTTP " + (int)response.StatusCode + " " + ServerError(body));
                return null;
            }
            using var doc = JsonDocument.Parse(body);
            if (!HouseAd.TryData(doc.RootElement, out var root)) return null;
            if (!root.TryGetProperty("granted", out var granted) || granted.ValueKind != JsonValueKind.True) return null;
            string type = root.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
            double amount = root.TryGetProperty("amount", out var a) && a.ValueKind == JsonValueKind.Number ? a.GetDouble() : 0;
            return (type, amount);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            Log.Warning("[HouseAds] Could not claim the reward for " + ad.Id + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Reports what happened to an ad (shown, clicked, closed); nobody waits for it.</summary>
    internal void Report(HouseAd ad, string what)
    {
        _ = Task.Run(async () =>
        {
            try
            {
                using var content = new FormUrlEncodedContent([new("adId", ad.Id), new("event", what)]);
                using var response = await http.PostAsync(baseUrl + "/ads/event", content).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // Only the server's statistics miss it.
            }
        });
    }

    static string ServerError(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String)
                return e.GetString()!;
        }
        catch (JsonException) { }
        return body.Length > 120 ? body[..120] : body;
    }

    static HttpClient CreateClient()
    {
        var client = new HttpClient { Timeout = TimeSpan.FromSeconds(15) };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Quorbit", "1.0"));
        return client;
    }

    /// <summary>One load at a time per ad object: a later load replaces what an earlier one brings.</summary>
    abstract class Loadable(HouseAdNetwork network, string kind)
    {
        protected readonly HouseAdNetwork network = network;
        int generation;
        volatile HouseAd? ad;
        volatile bool destroyed;

        public event Action? Loaded;
        public event Action<string>? FailedToLoad;

        public HouseAd? Ad => ad;
        public bool IsLoaded => ad != null && !destroyed;
        protected bool Destroyed => destroyed;

        public void Load(AdRequest request)
        {
            int mine = Interlocked.Increment(ref generation);
            ad = null;
            _ = Task.Run(async () =>
            {
                var (loaded, error) = await network.Fetch(kind, request).ConfigureAwait(false);
                if (destroyed || Volatile.Read(ref generation) != mine) return;
                if (loaded == null) { FailedToLoad?.Invoke(error); return; }
                ad = loaded;
                Loaded?.Invoke();
            });
        }

        public virtual void Destroy()
        {
            destroyed = true;
            ad = null;
        }
    }

    sealed class Banner(HouseAdNetwork network, MobileAdsSettings.BannerSize size, MobileAdsSettings.BannerPosition position)
        : Loadable(network, "banner"), IBannerAd
    {
        bool reportedShown;

        public void Show()
        {
            if (Ad is not { } ad || Destroyed) return;
            network.overlay.ShowBanner(this, ad, size, position, Clicked);
            if (!reportedShown) { reportedShown = true; network.Report(ad, "shown"); }
        }

        public void Hide() => network.overlay.HideBanner(this);

        public override void Destroy()
        {
            network.overlay.HideBanner(this);
            base.Destroy();
        }

        public float HeightInPixels => AdOverlay.BannerPixels(size, Screen.Width, Screen.Height).Y;

        public void Clicked(HouseAd ad) => network.Report(ad, "clicked");
    }

    sealed class Interstitial(HouseAdNetwork network) : Loadable(network, "interstitial"), IInterstitialAd
    {
        public event Action? Opening;
        public event Action? Closed;

        public void Show()
        {
            if (Ad is not { } ad || Destroyed) return;
            network.overlay.ShowFullWindow(ad, rewarded: false, new FullWindowCallbacks
            {
                Opened = () => { network.Report(ad, "shown"); Opening?.Invoke(); },
                Clicked = () => network.Report(ad, "clicked"),
                Closed = () => { network.Report(ad, "closed"); Closed?.Invoke(); },
            });
        }
    }

    sealed class Rewarded(HouseAdNetwork network) : Loadable(network, "rewarded"), IRewardedAd
    {
        public event Action<string, double>? EarnedReward;
        public event Action? Opening;
        public event Action? Closed;

        public void Show()
        {
            if (Ad is not { } ad || Destroyed) return;
            network.overlay.ShowFullWindow(ad, rewarded: true, new FullWindowCallbacks
            {
                Opened = () => { network.Report(ad, "shown"); Opening?.Invoke(); },
                Clicked = () => network.Report(ad, "clicked"),
                Closed = () => { network.Report(ad, "closed"); Closed?.Invoke(); },
                // Watched to the end: the server decides. The overlay keeps its close button
                // back until this answer is in, so a granted reward is reported before the close.
                ClaimReward = done => _ = Task.Run(async () =>
                {
                    var reward = await network.ClaimReward(ad).ConfigureAwait(false);
                    if (reward is var (type, amount)) EarnedReward?.Invoke(type, amount);
                    done(reward != null);
                }),
            });
        }
    }
}

/// <summary>What a full-window ad tells its network; all of it on the main thread except the claim's answer.</summary>
internal sealed class FullWindowCallbacks
{
    public required Action Opened { get; init; }
    public required Action Clicked { get; init; }
    public required Action Closed { get; init; }
    /// <summary>Rewarded ads: claim the reward; the argument is called (on any thread) with whether it was granted.</summary>
    public Action<Action<bool>>? ClaimReward { get; init; }
}

/// <summary>An ad as the server hands it out: its id and the app it advertises.</summary>
internal sealed record HouseAd
{
    public required string Id { get; init; }
    public required string Kind { get; init; }
    public required string AppName { get; init; }
    public string Tagline { get; init; } = "";
    public string Color { get; init; } = "#8E6CFF";
    public string Url { get; init; } = "";
    /// <summary>Seconds of a rewarded ad's countdown.</summary>
    public float Duration { get; init; } = 15f;
    /// <summary>Seconds before an interstitial may be closed.</summary>
    public float ClosableAfter { get; init; } = 5f;
    /// <summary>Address of the app's icon as the server gives it; empty: none.</summary>
    public string Icon { get; init; } = "";
    /// <summary>The icon's bytes, fetched with the ad (before it reports itself loaded).</summary>
    public byte[]? IconBytes { get; set; }

    Texture? iconTexture;
    bool iconDecoded;

    /// <summary>The icon as a texture, decoded on first use (main thread); none when the ad has no usable icon.</summary>
    public Texture? IconTexture()
    {
        if (iconDecoded) return iconTexture;
        iconDecoded = true;
        if (IconBytes is { Length: > 0 } bytes) iconTexture = Kestrelle.Sdk.IconDecoder.Decode(bytes, 512, out _);
        return iconTexture;
    }

    public static HouseAd? Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (!TryData(doc.RootElement, out var root)) return null;
        string? id = Text(root, "adId");
        if (string.IsNullOrEmpty(id) || !root.TryGetProperty("app", out var app) || app.ValueKind != JsonValueKind.Object) return null;
        string? name = Text(app, "name");
        if (string.IsNullOrEmpty(name)) return null;
        return new HouseAd
        {
            Id = id,
            Kind = Text(root, "kind") ?? "",
            AppName = name,
            Tagline = Text(app, "tagline") ?? "",
            Color = Text(app, "color") ?? "#8E6CFF",
            Url = Text(app, "url") ?? "",
            Icon = Text(app, "icon") ?? "",
            Duration = Number(root, "duration") ?? 15f,
            ClosableAfter = Number(root, "closableAfter") ?? 5f,
        };
    }

    /// <summary>The "data" object of the server's {"status":"ok","data":{...}} answer.</summary>
    internal static bool TryData(JsonElement answer, out JsonElement data)
    {
        data = default;
        if (answer.ValueKind != JsonValueKind.Object || !answer.TryGetProperty("data", out data)) return false;
        return data.ValueKind == JsonValueKind.Object;
    }

    static string? Text(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    static float? Number(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? (float)v.GetDouble() : null;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Kind} ad {Id} for {AppName}");
}
