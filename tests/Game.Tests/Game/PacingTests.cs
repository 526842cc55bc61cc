/*
 * Plays whole levels with a stub skin popup, a fake ads SDK and a fixed answer about rewarded ads,
 * then compares the game's log lines, shortened to tokens, with an expected string. Pacing holds
 * one such game: its constructor prepares the save record, Start builds the scene and puts the
 * pacing document in force, PlayLevel drives a level to its end and Decisions reads the log. Start
 * has to come before the others, since Run and TrySkin are null until then. Decisions covers
 * everything since the log was last cleared, so a test that judges levels one by one clears it
 * between them.
 */
using Corvane;
using Corvane.Quorbit;
using Quorbit.Engine;
using Quorbit.Game.Tests.Ads;

namespace Quorbit.Game.Tests.Game;

/// <summary>
/// The interruptions of the level flow over a played level: the try-a-skin offer and the
/// interstitials between its mazes, and the interstitial after it, for a table of pacing
/// documents. A played level is written as its decisions, in order: "S2" the skin offer as maze
/// k = 2 arrives, "I1" an interstitial there, "X" the interstitial after a declined offer, "L" the
/// level-complete popup closing, "ad" each call for an interstitial.
/// </summary>
public class PacingTests
{
    /// <summary>
    /// Adds nothing to Popup: the tests play the user's part by calling Hide themselves.
    /// </summary>
    sealed class TrySkinStub : Popup { }

    /// <summary>
    /// Gives one fixed answer about loading for its whole life, so the change event drops its
    /// subscribers and is never raised.
    /// </summary>
    sealed class Rewarded(bool loaded) : IRewardedAds
    {
        public bool IsRewardedLoaded => loaded;
        public event Action? RewardedLoadedChanged { add { } remove { } }
        /// <summary>
        /// Closes at once and never grants, so a reward cannot arrive by this route.
        /// </summary>
        public void ShowRewarded(string placement, Action onClosed, Action onGranted) => onClosed();
    }

    sealed class Pacing : IDisposable
    {
        public readonly FlowSetup Setup;
        public FlowRun Run = null!;
        public TrySkinStub TrySkin = null!;
        public FakeAdsSdk Sdk = new() { AutoFill = true };

        public Pacing(int levelIndex, int numLevelsBetweenAds = 1)
        {
            // Seven levels of four mazes: the mazes k = 1, 2 and 3 arrive in each.
            Setup = new FlowSetup(4, 4, 4, 4, 4, 4, 4) { Configure = g => g.numLevelsBetweenAds = numLevelsBetweenAds };
            // The record is written before Start so that the run opens on this level instead of
            // the first.
            Setup.WriteGameRecord(("activeLevelIndex", levelIndex.ToString()));
        }

        public void Start(AppCustomConfigManager.AppCustomConfig config, bool rewardedLoaded)
        {
            Run = Setup.Start();
            var pacing = Run.Scene.CreateObject("app-custom-config-manager").AddComponent<AppCustomConfigManager>();
            var settings = new MobileAdsSettings { consentSetting = MobileAdsSettings.ConsentSetting.NotRequired };
            // The initializer sets the settings and the SDK before AddComponent receives the
            // manager, so they are already there when it is attached.
            Run.Scene.CreateObject("MobileAdsManager").AddComponent(new MobileAdsManager { settings = settings, sdk = Sdk });
            TrySkin = Run.Popups.Owner.AddChild("try-skin").AddComponent<TrySkinStub>();
            Run.Popups.popupInfos.Add(new PopupManager.PopupInfo("try_skin", TrySkin));
            RewardedAds.Current = new Rewarded(rewardedLoaded);
            // Gives the new components frames to start up; the assertion below confirms that the
            // ads manager finished within them.
            Run.Step(3);
            // The document in force, as a download would leave it.
            pacing.config = config;
            Assert.True(MobileAdsManager.Instance!.IsInitialized);
            // Drops the start-up lines, so that Decisions reports only what happens in play.
            Setup.Log.Clear();
        }

        /// <summary>Plays the level in play to its end, declining every skin offer, and takes the normal claim.</summary>
        public string PlayLevel()
        {
            // Each pass clears one maze, so a level of four needs four passes. The guard of 20
            // turns a level that never completes into a failed assertion instead of an endless
            // loop.
            for (int guard = 0; guard < 20 && !Run.Popup.IsShowing; guard++)
            {
                Run.ClearMaze();
                // After the last maze no transition follows, because the popup opens instead.
                if (Run.Game.IsAnimating) Run.Step(FlowRun.TransitionFrames);
                // Hide(true) declines the offer, while a watched trial is closed with Hide(false,
                // ...). The extra frame passes before the next maze is cleared.
                if (TrySkin.IsShowing) { TrySkin.Hide(true); Run.Step(); }
            }
            Assert.True(Run.Popup.IsShowing, "the level did not complete");
            Run.Popup.ClaimNormalCoins();
            Run.Step();
            return Decisions();
        }

        public string Decisions() => string.Join(" ", Setup.Log.Lines.Select(l => l.Message).Select(Token).Where(t => t != null));

        /// <summary>
        /// Turns one log line into its token, or null for a line that is no decision. The rest of
        /// the line after a prefix is kept whole, so one ending in "activeLevelObjIndex: 2" gives
        /// "S2" or "I2". The tests rest on the exact log texts, so rewording a message in the game
        /// makes its token vanish here.
        /// </summary>
        static string? Token(string line)
        {
            const string offer = "AppCustomConfig: show extra dialog. activeLevelObjIndex: ";
            const string between = "AppCustomConfig: show interstitial. activeLevelObjIndex: ";
            if (line.StartsWith(offer)) return "S" + line[offer.Length..];
            if (line.StartsWith(between)) return "I" + line[between.Length..];
            if (line == "AppCustomConfig: show extra dialog interstitial") return "X";
            if (line.StartsWith("OnLevelCompletePopupClosed ")) return "L";
            if (line == "[AdMob] Showing interstitial ad") return "ad";
            return null;
        }

        public void Dispose()
        {
            // Current is static, so the stub would otherwise stay in force for tests that run
            // later.
            RewardedAds.Current = new RewardedAds.None();
            Setup.Dispose();
        }
    }

    static AppCustomConfigManager.AppCustomConfig Doc(int startLevel, int interval, int extraInterstitial, int adStartLevel, int adInterval) => new()
    {
        extraDialogStartLevel = startLevel,
        extraDialogInterval = interval,
        extraDialogInterstitial = extraInterstitial,
        interstitialStartLevel = adStartLevel,
        interstitialInterval = adInterval,
    };

    /// <summary>
    /// In these levels of four mazes an interval of 0 interrupts nothing, 1 picks maze k = 1, 2
    /// picks k = 2 and 3 picks all three. A start level is inclusive: with start 3, level index 3
    /// is interrupted and index 2 is not. The row with interstitialStartLevel 9 has no "I3" after
    /// its two offers, since index 3 lies below 9.
    /// </summary>
    public static TheoryData<string, int[], int, bool, string> Documents => new()
    {
        // name, pacing document (extraDialogStartLevel, extraDialogInterval, extraDialogInterstitial, interstitialStartLevel, interstitialInterval), level index, rewarded ad loaded, decisions
        { "defaults: the offer at the third maze, an interstitial after the level", [3, 2, 0, 3, 0], 5, true, "S2 L ad" },
        { "defaults before the start level: only the after-level interstitial", [3, 2, 0, 3, 0], 2, true, "L ad" },
        { "no rewarded ad loaded: no offer that would use the skin up", [3, 2, 0, 3, 0], 5, false, "L ad" },
        { "a document with only interval 3: an interstitial before every maze from level 0", [0, 0, 0, 0, 3], 0, true, "I1 ad I2 ad I3 ad L ad" },
        { "interval 1: the second maze only in a level of four", [0, 0, 0, 3, 1], 3, true, "I1 ad L ad" },
        { "interstitials not yet at level index 2", [0, 0, 0, 3, 3], 2, true, "L ad" },
        { "offers before every maze until no skin is left, each declined offer followed by an interstitial", [3, 3, 1, 9, 3], 3, true, "S1 X ad S2 X ad L ad" },
        { "with no skin left the interstitial rule takes over", [3, 3, 0, 3, 3], 3, true, "S1 S2 I3 ad L ad" },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void A_played_level_is_interrupted_where_the_document_says(string name, int[] doc, int levelIndex, bool rewardedLoaded, string decisions)
    {
        using var pacing = new Pacing(levelIndex);
        pacing.Start(Doc(doc[0], doc[1], doc[2], doc[3], doc[4]), rewardedLoaded);
        // The comparison is evaluated first and plays the level; the message then reads the same
        // log again, so a failure shows the real decisions.
        Assert.True(decisions == pacing.PlayLevel(), name + ": " + pacing.Decisions());
    }

    /// <summary>
    /// With 2 between ads and first level 1, the following levels are 2, 3 and 4, so the ad comes
    /// after the first and third. With 3 between ads only index 3 divides evenly, which is the
    /// second level played. A setting of 0 behaves like 1.
    /// </summary>
    [Theory]
    [InlineData(1, 4, "L ad|L ad|L ad")]
    [InlineData(2, 1, "L ad|L|L ad")]
    [InlineData(3, 1, "L|L ad|L")]
    [InlineData(0, 4, "L ad|L ad|L ad")]
    public void After_levels_an_interstitial_comes_every_numLevelsBetweenAds_levels(int between, int firstLevel, string decisions)
    {
        // After-level pacing counts the index of the level that follows.
        using var pacing = new Pacing(firstLevel, between);
        // Both intervals are 0, which keeps the mazes free of interruptions and leaves only the
        // after-level ad.
        pacing.Start(Doc(9, 0, 0, 9, 0), rewardedLoaded: false);
        var played = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            pacing.Setup.Log.Clear();
            played.Add(pacing.PlayLevel());
        }
        Assert.Equal(decisions, string.Join("|", played));
    }

    [Fact]
    public void A_setting_below_one_is_taken_as_one_with_a_warning()
    {
        using var pacing = new Pacing(0, numLevelsBetweenAds: 0);
        pacing.Start(Doc(9, 0, 0, 9, 0), rewardedLoaded: false);
        Assert.Equal("L ad", pacing.PlayLevel());
        // Start ends by clearing the log, so this warning has to be logged while the level is
        // played.
        Assert.Contains(pacing.Setup.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("numLevelsBetweenAds is 0"));
        Assert.Contains(pacing.Setup.Log.Lines, l => l.Message.Contains("numLevelsBetweenAds: 1,"));
    }

    [Fact]
    public void A_rewarded_claim_or_a_watched_skin_trial_brings_no_interstitial()
    {
        using var pacing = new Pacing(3);
        // An extraDialogInterstitial of 1 would bring "X ad" after a declined offer, so its
        // absence below is due to the trial having been watched.
        pacing.Start(Doc(3, 3, 1, 9, 0), rewardedLoaded: true);
        pacing.Run.ClearMaze();
        pacing.Run.Step(FlowRun.TransitionFrames);
        Assert.True(pacing.TrySkin.IsShowing);
        pacing.TrySkin.Hide(false, [LevelCompletePopup.RewardedAdsShown]);
        pacing.Run.Step();
        Assert.Equal("S1", pacing.Decisions());
        Assert.Contains(pacing.Setup.Log.Lines, l => l.Message == "OnTrySkinPopupClosed , rewardedAdsShown: True, outData: [rewardedAdsShown]");

        // The same loop as in PlayLevel, except that each offer is watched. The skins last for two
        // offers, so the third maze arrives without one.
        for (int guard = 0; guard < 20 && !pacing.Run.Popup.IsShowing; guard++)
        {
            pacing.Run.ClearMaze();
            if (pacing.Run.Game.IsAnimating) pacing.Run.Step(FlowRun.TransitionFrames);
            if (pacing.TrySkin.IsShowing) { pacing.TrySkin.Hide(false, [LevelCompletePopup.RewardedAdsShown]); pacing.Run.Step(); }
        }
        // Takes the rewarded claim instead of the normal one, so the popup closes with
        // rewardedAdsShown set and "L" stands without an "ad".
        pacing.Run.Popup.OnRewardGranted("coins", 1);
        pacing.Run.Step();
        Assert.Equal("S1 S2 L", pacing.Decisions());
        Assert.Contains(pacing.Setup.Log.Lines, l => l.Message.StartsWith("OnLevelCompletePopupClosed  showRating: False, activeLevelIndex: 4, numLevelsBetweenAds: 1, rewardedAdsShown: True"));
    }

    [Fact]
    public void A_level_of_one_maze_never_runs_the_between_mazes_pacing()
    {
        using var setup = new FlowSetup(1, 1);
        var run = setup.Start();
        var pacing = run.Scene.CreateObject("pacing").AddComponent<AppCustomConfigManager>();
        run.Step();
        // This document asks for an interstitial before every maze from level 0 on, so the silence
        // comes from there being no second maze.
        pacing.config = Doc(0, 3, 1, 0, 3);
        run.CompleteLevel();
        Assert.DoesNotContain(setup.Log.Lines, l => l.Message.StartsWith("AppCustomConfig: show"));
    }
}
