using Kestrelle.Sdk;
using Quorbit.App.Ads;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.App.Tests;

/// <summary>
/// The game headless against our real ad server, played through injected clicks: the consent
/// question, the rewarded x10 claim watched to the end or closed early, and a network that fails.
/// </summary>
[Collection(GameplayHarness.Collection)]
public sealed class AdsEndToEndTests
{
    /// <summary>Steps frames until the condition holds; the network answers in real time, so frames wait a little for it.</summary>
    static void Until(GameplayHarness game, Func<bool> condition, string what, int frames = 3000, bool script = false)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        for (int i = 0; !condition(); i++)
        {
            Assert.True(i < frames && DateTime.UtcNow < deadline, what + " did not happen\n" + string.Join("\n", game.Log.Lines.Select(l => l.Message).TakeLast(25)));
            if (script) game.Step(); else game.Host!.Step();
            if (i % 4 == 0) Thread.Sleep(1);
        }
    }

    static void Click(GameplayHarness game, string name)
    {
        var target = game.Parts!.Scene.Find(name) ?? throw new InvalidOperationException("no " + name + " on screen");
        game.Host!.Click(GameplayHarness.ScreenPoint(target));
    }

    /// <summary>A rewarded ad is loaded and the claim shows it (the popup looks twice a second).</summary>
    static bool RewardedReady(GameplayHarness game) =>
        game.Parts!.Ads.Ads.IsRewardedLoaded && game.Parts.LevelComplete.getMoreCoinsButton is { Enabled: true };

    [Fact]
    public async Task With_consent_agreed_a_watched_claim_pays_ten_times_the_coins_and_one_closed_early_pays_nothing()
    {
        await using var server = await AdServer.StartAsync("--ads-load-delay", "100");
        using var game = new GameplayHarness();
        var parts = game.Start(script: "autoplay 7200\nuntil popup level_complete 600", ads: server.Url);
        var overlay = parts.Ads.Overlay;

        Until(game, () => parts.Ads.ConsentPopup.IsShowing, "the consent question");
        game.Host!.Step(30);
        Assert.DoesNotContain(game.Log.Lines, l => l.Message.StartsWith("[AdMob]"));
        Click(game, "consent-agree-button");
        Assert.Equal(ConsentManager.ConsentType.Personalized, parts.Ads.Consent.consentStatus);
        Until(game, () => overlay.BannerShowing && parts.Ads.Ads.IsRewardedLoaded, "the banner and a rewarded ad");

        // Play the level to its end; the popup's x10 claim is live.
        Until(game, () => parts.LevelComplete.IsShowing, "the level-complete popup", frames: 9000, script: true);
        game.Host.Step(30);
        Until(game, () => RewardedReady(game), "the x10 claim enabled");
        int coins = parts.Game.Coins, normal = parts.LevelComplete.normalCoins;

        // Closed early: nothing is paid and the popup stays.
        Click(game, "get-more-coins-button");
        Assert.True(overlay.FullWindowShowing);
        Assert.Equal(0f, Time.TimeScale);
        game.Host.Step(120);
        Click(game, "ad-close-button");
        Assert.False(overlay.FullWindowShowing);
        game.Host.Step(5);
        Assert.Equal(coins, parts.Game.Coins);
        Assert.True(parts.LevelComplete.IsShowing);
        Assert.Equal(1f, Time.TimeScale);

        // The next one watched to the end: ten times the award, granted by the server before the close.
        Until(game, () => RewardedReady(game), "the next rewarded ad");
        Click(game, "get-more-coins-button");
        // In the background the countdown stands still, however long that lasts.
        parts.Scene.Pause(true);
        game.Host.Step(1500);
        Assert.Equal(coins, parts.Game.Coins);
        parts.Scene.Pause(false);
        Until(game, () => parts.Game.Coins == coins + 10 * normal, "the reward", frames: 2400);
        Assert.False(parts.LevelComplete.IsShowing);
        Until(game, () => overlay.CanClose, "the close button");
        Click(game, "ad-close-button");
        Assert.False(overlay.FullWindowShowing);
        Assert.Contains(game.Log.Lines, l => l.Message.Contains("rewardedAdsShown: True"));
        Assert.Equal(1, game.Log.Lines.Count(l => l.Message.StartsWith("[AdMob] Reward Ad reward granted")));
    }

    [Fact]
    public async Task A_network_that_always_fails_is_retried_every_three_seconds_and_the_claim_stays_grey()
    {
        await using var server = await AdServer.StartAsync("--ads-failure-rate", "1", "--ads-load-delay", "0");
        using var game = new GameplayHarness();
        Prefs.SetInt(ConsentManager.ConsentStatusKey, 2);
        var parts = game.Start(ads: server.Url);

        // Frame of each reward load and of each failure.
        var loads = new List<int>();
        var failures = new List<int>();
        int frame = 0;
        int seenLoads = 0, seenFailures = 0;
        Until(game, () =>
        {
            frame++;
            int l = game.Log.Lines.Count(x => x.Message == "[AdMob] Reward Ad loading");
            int f = game.Log.Lines.Count(x => x.Message.StartsWith("[AdMob] Reward Ad failed to load, error: HTTP 503"));
            for (; seenLoads < l; seenLoads++) loads.Add(frame);
            for (; seenFailures < f; seenFailures++) failures.Add(frame);
            return loads.Count >= 4;
        }, "three retries", frames: 2400);

        for (int i = 1; i < loads.Count; i++)
        {
            int wait = loads[i] - failures[i - 1];
            Assert.InRange(wait, 178, 184);
        }
        Assert.False(parts.Ads.Ads.IsRewardedLoaded);

        parts.Popups.Show("level_complete", [1, 10, 0, 15]);
        game.Host!.Step(40);
        Assert.False(parts.LevelComplete.getMoreCoinsButton!.Enabled);
        Click(game, "get-more-coins-button");
        Assert.False(parts.Ads.Overlay.FullWindowShowing);
        Assert.True(parts.LevelComplete.IsShowing);
    }

    [Fact]
    public void Without_an_ad_server_no_question_is_asked_and_nothing_is_requested()
    {
        using var game = new GameplayHarness();
        var parts = game.Start();
        game.Host!.Step(120);
        Assert.False(parts.Ads.ConsentPopup.IsShowing);
        Assert.False(parts.Ads.Ads.IsInitialized);
        Assert.DoesNotContain(game.Log.Lines, l => l.Message.StartsWith("[AdMob]") || l.Message.Contains("checking is user in EEA"));
        Assert.Contains(game.Log.Lines, l => l.Message.StartsWith("No ad server given (--ads URL or QUORBIT_ADS)"));
    }
}

/// <summary>The banner's sizes in window pixels: a phone's density-independent pixels scaled to the window.</summary>
public sealed class BannerSizeTests
{
    [Theory]
    [InlineData(Corvane.MobileAdsSettings.BannerSize.Banner, 540, 960, 480, 75)]
    [InlineData(Corvane.MobileAdsSettings.BannerSize.MediumRectangle, 540, 960, 450, 375)]
    [InlineData(Corvane.MobileAdsSettings.BannerSize.IABBanner, 540, 960, 540, 90)]
    [InlineData(Corvane.MobileAdsSettings.BannerSize.Leaderboard, 1080, 1920, 1080, 270)]
    [InlineData(Corvane.MobileAdsSettings.BannerSize.SmartBanner, 540, 960, 540, 75)]
    [InlineData(Corvane.MobileAdsSettings.BannerSize.SmartBanner, 1920, 1080, 1920, 84)]
    [InlineData((Corvane.MobileAdsSettings.BannerSize)9, 360, 640, 320, 50)]
    public void A_size_becomes_window_pixels_never_wider_than_the_window(Corvane.MobileAdsSettings.BannerSize size, int width, int height, float w, float h)
    {
        var px = AdOverlay.BannerPixels(size, width, height);
        Assert.Equal(w, px.X, 0.5f);
        Assert.Equal(h, px.Y, 0.5f);
    }
}
