/*
 * Tests the ads manager on a fake ad network, and then the dispatcher that carries work to the
 * main thread. In the manager tests an AdsScene builds the scene, and the test itself plays the
 * network by calling Fill, Fail, Open, Earn or Close on a fake ad. A Step follows those signals
 * before their effect is checked, so that the frame can deliver them. StepSeconds moves the game
 * clock for the retry and time limit checks. The dispatcher tests need no ads: they queue actions
 * on a bare scene and check which frame runs them.
 */
using Corvane;
using Corvane.Quorbit;
using Kestrelle.Sdk;
using Quorbit.Engine;
using State = Corvane.AdNetworkHandler.AdState;

namespace Quorbit.Game.Tests.Ads;

/// <summary>The ads manager and its handler on a fake network: states, guards, retries, rewards, the banner.</summary>
public class MobileAdsManagerTests
{
    /// <summary>Ads that start at once: no consent needed, nothing loaded until the test says.</summary>
    static AdsScene Started(Action<MobileAdsManager>? configure = null, bool autoFill = false)
    {
        var ads = new AdsScene { ConsentSetting = ConsentManager.ConsentSetting.NotRequired };
        ads.Sdk.AutoFill = autoFill;
        ads.Start(configure);
        ads.Settle();
        return ads;
    }

    [Fact]
    public void A_second_manager_goes_before_it_registers_with_the_save()
    {
        using var ads = new AdsScene { ConsentSetting = ConsentManager.ConsentSetting.NotRequired };
        ads.Start();
        var second = ads.Scene.CreateObject("second").AddComponent(new MobileAdsManager { settings = ads.Settings, sdk = ads.Sdk });
        ads.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(ads.Ads, MobileAdsManager.Instance);
        Assert.Equal(1, ads.Saves.RegisteredCount);
        Assert.True(ads.Logged("There is already an instance of MobileAdsManager in the scene, destroying second instance now."));
    }

    [Fact]
    public void A_network_without_a_handler_switches_its_kind_off_and_the_rest_starts()
    {
        using var ads = new AdsScene { ConsentSetting = ConsentManager.ConsentSetting.NotRequired };
        ads.Settings.androidSettings.interstitialNetworkId = MobileAdsSettings.MediationNetwork;
        ads.Start();
        ads.Settle();
        Assert.True(ads.Ads.IsInitialized);
        Assert.False(ads.Ads.AreInterstitialAdsEnabled);
        Assert.False(ads.Ads.ShowInterstitialAd());
        Assert.Contains(ads.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Unknown ad network id: " + MobileAdsSettings.MediationNetwork));
        Assert.DoesNotContain(ads.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Single(ads.Sdk.Of("rewarded"));
        Assert.Empty(ads.Sdk.Of("interstitial"));
    }

    [Fact]
    public void Switched_off_ads_request_nothing_and_the_offers_stay_grey()
    {
        // This setting depends on where the player is, so starting consent would need a location
        // request. Zero requests below shows that adsEnabled is tested before consent begins.
        using var ads = new AdsScene { ConsentSetting = ConsentManager.ConsentSetting.RequireOnlyInEEA };
        ads.Settings.adsEnabled = false;
        ads.Start();
        ads.Step(30);
        Assert.False(ads.Ads.IsInitialized);
        Assert.Equal(0, ads.LocationRequests);
        Assert.Empty(ads.Sdk.Ads);
        Assert.False(RewardedAds.Current.IsRewardedLoaded);
        Assert.False(ads.Logged("trying to show consent dialog"));
        Assert.True(ads.Logged("Ads are not enabled in settings, ads will not be initialized or requested"));
    }

    [Fact]
    public void Failed_loads_are_retried_every_three_focused_seconds_and_never_while_paused()
    {
        using var ads = Started();
        // In round n there are n requests so far. The load fails, 2.9 seconds pass without a new
        // request, and 0.2 more carry the timer past three seconds, which makes request n + 1.
        // Three rounds therefore end with 4 requests, 3 failures and 3 retries.
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            Assert.Equal(attempt, ads.Sdk.Of("rewarded").Count());
            ads.Sdk.Last("rewarded").Fail();
            ads.Step();
            Assert.Equal(State.None, ads.Ads.RewardAdState);
            ads.StepSeconds(2.9f);
            Assert.Equal(attempt, ads.Sdk.Of("rewarded").Count());
            if (attempt == 2)
            {
                // In the background the clock stands still, however long the frames run.
                ads.Scene.Pause(true);
                // Ten seconds would be enough for three retries if the timer ran here. The count
                // stays at 2, and after resuming, the last 0.2 seconds still complete the wait
                // begun before the pause.
                ads.StepSeconds(10f);
                Assert.Equal(attempt, ads.Sdk.Of("rewarded").Count());
                ads.Scene.Pause(false);
            }
            ads.StepSeconds(0.2f);
        }
        Assert.Equal(4, ads.Sdk.Of("rewarded").Count());
        Assert.Equal(3, ads.Count("Reward Ad failed to load, error: no fill"));
        Assert.Equal(3, ads.Count("RetryRewardAdLoad reload reward ad"));
    }

    [Fact]
    public void An_interstitial_in_none_starts_a_load_and_shows_only_once_loaded()
    {
        using var ads = Started();
        ads.Sdk.Last("interstitial").Fail();
        ads.Step();
        // A show request in None returns false but starts a load as a side effect, so the state is
        // Loading right after the call, with no frame in between. The next call finds Loading and
        // is refused as well.
        Assert.False(ads.Ads.ShowInterstitialAd());
        Assert.Equal(State.Loading, ads.Ads.InterstitialAdState);
        Assert.False(ads.Ads.ShowInterstitialAd());

        var ad = ads.Sdk.Last("interstitial");
        ad.Fill();
        ads.Step();
        int closed = 0;
        Assert.True(ads.Ads.ShowInterstitialAd(() => closed++));
        Assert.Equal(1, ad.Shows);
        ad.Open();
        ads.Step();
        Assert.Equal(State.Shown, ads.Ads.InterstitialAdState);
        // While it is on screen no rewarded ad may start.
        ads.Sdk.Last("rewarded").Fill();
        // The rewarded ad is loaded by now, so the refusal below comes from the interstitial on
        // screen.
        ads.Step();
        Assert.False(ads.Ads.ShowRewardAd(null, (_, _) => { }));

        int loadsBefore = ads.Sdk.Of("interstitial").Count();
        ad.Close();
        ads.Step();
        Assert.Equal(1, closed);
        Assert.Equal(loadsBefore + 1, ads.Sdk.Of("interstitial").Count());
        Assert.Equal(State.Loading, ads.Ads.InterstitialAdState);
    }

    [Fact]
    public void A_reward_comes_only_from_the_network_and_a_close_without_it_pays_nothing()
    {
        using var ads = Started();
        var rewards = new List<string>();
        int closes = 0;
        IRewardedAds offers = ads.Ads;

        // Nothing loaded: no show, and the offer's close comes at once.
        Assert.False(offers.IsRewardedLoaded);
        // This call and ShowRewarded below both find nothing loaded and share one counter. A total
        // of 1 means that ShowRewardAd answered with false alone, while ShowRewarded ran its close
        // callback.
        Assert.False(ads.Ads.ShowRewardAd(() => closes++, (id, _) => rewards.Add(id)));
        offers.ShowRewarded("test", () => closes++, () => rewards.Add("granted"));
        Assert.Equal(1, closes);

        var first = ads.Sdk.Last("rewarded");
        first.Fill();
        ads.Step(2);
        Assert.True(offers.IsRewardedLoaded);
        offers.ShowRewarded("test", () => closes++, () => rewards.Add("granted"));
        first.Open();
        first.Close();
        ads.Step();
        Assert.Empty(rewards);
        Assert.Equal(2, closes);

        var second = ads.Sdk.Last("rewarded");
        Assert.NotSame(first, second);
        second.Fill();
        ads.Step();
        // One list takes both callbacks so that their order can be checked: the reward must arrive
        // before the close, even though all three signals are given before a single frame.
        var order = new List<string>();
        offers.ShowRewarded("test", () => order.Add("closed"), () => order.Add("granted"));
        second.Open();
        second.Earn();
        second.Close();
        ads.Step();
        Assert.Equal(["granted", "closed"], order);
        // A late grant from the ad that closed changes nothing.
        second.Earn();
        ads.Step();
        Assert.Equal(["granted", "closed"], order);
    }

    [Fact]
    public void A_show_that_never_opens_returns_the_kind_to_none_after_the_time_limit()
    {
        using var ads = Started(m => m.retryLoadIfFailed = false);
        ads.Sdk.Last("rewarded").Fill();
        ads.Sdk.Last("interstitial").Fill();
        ads.Step();
        int closes = 0;
        Assert.True(ads.Ads.ShowRewardAd(() => closes++, null));
        Assert.Equal(State.Showing, ads.Ads.RewardAdState);
        // The interstitial is loaded, yet it must wait while a rewarded ad is in Showing. The same
        // call succeeds at the end, once the time limit has passed.
        Assert.False(ads.Ads.ShowInterstitialAd());

        // Open is not called, so the handler's own showTimeout has to end the show. The extra half
        // second carries the clock past the limit, and the close callback runs once so that the
        // caller is not left waiting.
        ads.StepSeconds(ads.Ads.RewardAdHandler!.showTimeout + 0.5f);
        Assert.Equal(1, closes);
        Assert.NotEqual(State.Showing, ads.Ads.RewardAdState);
        Assert.True(ads.Ads.ShowInterstitialAd());
    }

    [Fact]
    public void The_banner_shows_once_loaded_stays_hidden_when_hidden_meanwhile_and_is_measured_once()
    {
        using var ads = Started(m => m.settings!.adMobConfig.androidConfig.showBannerOnStart = false);
        var banner = ads.Sdk.Last("banner");
        Assert.False(banner.Visible);

        // The request to show comes before the banner is loaded. It has to be remembered and
        // carried out when the fill arrives.
        ads.Ads.ShowBannerAd();
        banner.Fill();
        ads.Step();
        Assert.True(banner.Visible);
        Assert.Equal(State.Shown, ads.Ads.BannerAdState);

        ads.Ads.HideBannerAd();
        Assert.False(banner.Visible);
        Assert.Equal(State.Loaded, ads.Ads.BannerAdState);

        Assert.Equal(75f, ads.Ads.GetBannerHeightInPixels());
        // Counted after the first measurement, so a rise would mean that the second call created
        // another ad object instead of reusing the height.
        int objects = ads.Sdk.Ads.Count;
        Assert.Equal(75f, ads.Ads.GetBannerHeightInPixels());
        Assert.Equal(objects, ads.Sdk.Ads.Count);
        Assert.Equal(MobileAdsSettings.BannerPosition.Bottom, ads.Ads.GetBannerPosition());
        // Screens keep room for it through the same answers.
        Corvane.Screens.IScreenAds screens = ads.Ads;
        Assert.Equal(75f, screens.BannerHeightInPixels);
        Assert.Equal(3, screens.BannerPosition);
        screens.ShowBanner();
        Assert.True(banner.Visible);
    }

    [Fact]
    public void A_banner_hidden_while_loading_stays_hidden_and_one_that_fails_on_screen_reports_hidden_first()
    {
        using var ads = Started();
        var banner = ads.Sdk.Last("banner");
        // The hide arrives while the banner is still loading and has to outlast the fill.
        ads.Ads.HideBannerAd();
        banner.Fill();
        ads.Step();
        Assert.False(banner.Visible);

        ads.Ads.ShowBannerAd();
        Assert.True(banner.Visible);
        var events = new List<string>();
        ads.Ads.OnBannerAdHidden += () => events.Add("hidden");
        ads.Ads.OnBannerAdFailedToLoad += _ => events.Add("failed");
        // The banner fails while it is visible. Hidden is raised before failed, so a listener that
        // keeps room for the banner can release it first.
        banner.Fail();
        ads.Step();
        Assert.Equal(["hidden", "failed"], events);
        Assert.True(banner.Destroyed);
    }
}

/// <summary>The main-thread dispatcher: order, and nothing run under its lock.</summary>
public class MainThreadDispatcherTests
{
    [Fact]
    public void Work_queued_while_the_queue_runs_waits_for_the_next_frame_and_other_threads_never_wait()
    {
        var scene = new Scene("dispatch");
        var host = new HeadlessHost(scene, 0.1f);
        var dispatcher = scene.CreateObject("dispatcher").AddComponent<MainThreadDispatcher>();
        host.Start();
        var ran = new List<string>();
        bool otherThreadGotThrough = false;
        dispatcher.Enqueue(() =>
        {
            // The wait inside this action holds the main thread until the other thread's Enqueue
            // returns. If the queue ran under its lock, Enqueue would block and Wait would give up
            // after five seconds, leaving the flag false instead of hanging the test.
            ran.Add("a");
            // A network thread hands over work while this action runs: it must not block.
            otherThreadGotThrough = Task.Run(() => dispatcher.Enqueue(() => ran.Add("from-thread"))).Wait(TimeSpan.FromSeconds(5));
            dispatcher.Enqueue(() => ran.Add("from-action"));
        });
        dispatcher.Enqueue(() => ran.Add("b"));

        // The first frame runs a and b, the actions present when it began. The two queued during
        // it wait, so an action that queues more work cannot keep a frame from ending.
        host.Step();
        Assert.True(otherThreadGotThrough);
        Assert.Equal(["a", "b"], ran);
        host.Step();
        // The thread's action comes first because the wait for it ended before the second Enqueue
        // was called.
        Assert.Equal(["a", "b", "from-thread", "from-action"], ran);
        scene.Shutdown();
    }

    [Fact]
    public void A_failing_action_does_not_drop_the_ones_after_it()
    {
        using var log = CaptureLogSink.Begin();
        var scene = new Scene("dispatch");
        var host = new HeadlessHost(scene, 0.1f);
        var dispatcher = scene.CreateObject("dispatcher").AddComponent<MainThreadDispatcher>();
        host.Start();
        var ran = new List<int>();
        dispatcher.Enqueue(() => throw new InvalidOperationException("broken callback"));
        dispatcher.Enqueue(() => ran.Add(2));
        // The exception must not leave Step. It is logged as an error and the second action still
        // runs in the same frame.
        host.Step();
        Assert.Equal([2], ran);
        Assert.Contains(log.Sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("broken callback"));
        scene.Shutdown();
    }
}
