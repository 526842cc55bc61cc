/*
 * Drives the daily challenge popup through its public methods and reads back which controls are
 * visible. The nested Screen builds the popup, a network error popup and a PopupManager in the
 * scene of a ClientScene, so the popup talks to a real ServerManager. A test picks the address: a
 * stub with fixed answers, a port nobody listens on, or the offline test mode. It then calls
 * OpenAndLoad before checking anything, because the controls depend on the loaded data.
 */
using Corvane;
using Corvane.Quorbit;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.Game.Tests.Online;

/// <summary>The daily screen's try controls and day arrows, on a bare scene with the client and a stub leaderboard.</summary>
public sealed class DailyScreenTests
{
    sealed class Screen : IDisposable
    {
        readonly ClientScene client;

        /// <summary>
        /// Children are created and assigned first, then both popups are registered under the ids
        /// they are shown by, and only then is a frame stepped. The client scene's host is already
        /// running at this point, so that step is the first one the new objects see.
        /// </summary>
        public Screen(string address)
        {
            client = new ClientScene(address);
            var scene = client.Server.Owner.Scene!;
            var popups = scene.CreateObject("popups").AddComponent<PopupManager>();
            var obj = scene.CreateObject("daily");
            Daily = obj.AddComponent<DailyChallengePopup>();
            Text Label(string name) => obj.AddChild(name).AddComponent<Text>();
            Button Press(string name) => obj.AddChild(name).AddComponent<Button>();
            Daily.starText = Label("stars");
            Daily.dateText = Label("date");
            Daily.prevDayButton = Press("prev");
            Daily.nextDayButton = Press("next");
            Daily.startChallengeButton = Press("start");
            Daily.startChallengeText = Label("start-text");
            Daily.replayButton = Press("replay");
            Daily.replayText = Label("replay-text");
            Daily.noChanceText = Label("no-chance");
            Daily.dataLoadingIndicator = obj.AddChild("loading").AddComponent<Image>();
            var error = scene.CreateObject("network-error").AddComponent<NetworkErrorPopup>();
            popups.popupInfos.Add(new PopupManager.PopupInfo(DailyChallengePopup.PopupId, Daily));
            popups.popupInfos.Add(new PopupManager.PopupInfo(DailyChallengePopup.NetworkErrorPopupId, error));
            NetworkError = error;
            client.Host.Step();
            Popups = popups;
        }

        public DailyChallengePopup Daily { get; }
        public NetworkErrorPopup NetworkError { get; }
        public PopupManager Popups { get; }
        public ClientScene Client => client;

        /// <summary>
        /// Loading may wait for an answer that arrives on another thread in real time, so frames
        /// are stepped until IsLoaded, with a limit of 20 real seconds. IsLoaded also turns true
        /// when the server cannot be reached; the test without a connection relies on that.
        /// </summary>
        public void OpenAndLoad()
        {
            Popups.Show(DailyChallengePopup.PopupId);
            var limit = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            client.Host.Step();
            while (!Daily.IsLoaded)
            {
                Assert.True(DateTime.UtcNow < limit, "the daily screen did not load");
                client.Host.Step();
                Thread.Sleep(1);
            }
        }

        public void Dispose() => client.Dispose();
    }

    /// <summary>
    /// Reduces the three alternative controls to one text. The first active one wins in the order
    /// start, replay, no chance, and "nothing" means that all three are hidden.
    /// </summary>
    static string Shown(DailyChallengePopup daily) =>
        daily.startChallengeButton!.Owner.ActiveSelf ? daily.startChallengeText!.Value
        : daily.replayButton!.Owner.ActiveSelf ? daily.replayText!.Value
        : daily.noChanceText!.Owner.ActiveSelf ? "no chance" : "nothing";

    /// <summary>
    /// The first try is the challenge itself and three replays follow, so the label shows tries
    /// minus one: 2 tries used give "Replay 1/3". From 4 on nothing is left, and a count above the
    /// limit, such as 5, is treated the same.
    /// </summary>
    [Theory]
    [InlineData(0, "Start Challenge")]
    [InlineData(1, "Replay 0/3")]
    [InlineData(2, "Replay 1/3")]
    [InlineData(3, "Replay 2/3")]
    [InlineData(4, "no chance")]
    [InlineData(5, "no chance")]
    public void TheTryControlFollowsTheTriesUsedToday(int tries, string control)
    {
        using var stub = new LeaderboardStub
        {
            Answer = r => r.Path == "/getData"
                ? (200, "{\"status\":\"ok\",\"data\":{\"name\":\"Ann\",\"stars\":3,\"seed\":99,\"tryNum\":" + tries + "}}")
                : (200, "{\"status\":\"ok\",\"data\":{\"ranks\":[],\"playerRank\":{\"rank\":0,\"name\":\"Ann\",\"time\":0,\"stars\":0}}}"),
        };
        using var screen = new Screen(stub.Address);
        screen.OpenAndLoad();
        Assert.Equal(control, Shown(screen.Daily));
        // The 3 can only come from the data answer, since the board answer gives the player 0
        // stars.
        Assert.Equal("3", screen.Daily.starText!.Value);
        // Without a rewarded video the replay is greyed.
        if (screen.Daily.replayButton!.Owner.ActiveSelf) Assert.False(screen.Daily.replayButton.Enabled);
    }

    [Fact]
    public void WithoutAConnectionNoTryIsOfferedAndAStartAsksForTheNetwork()
    {
        // The port was free a moment ago and has no listener, so the requests fail and no try
        // count becomes known.
        using var screen = new Screen("http://127.0.0.1:" + LeaderboardStub.FreePort());
        screen.OpenAndLoad();
        Assert.Equal("nothing", Shown(screen.Daily));
        screen.Daily.StartChallenge();
        Assert.True(screen.NetworkError.IsShowing);
        Assert.True(screen.Daily.IsShowing);
        // The popup is hidden again so that the next check proves Replay asks for the network by
        // itself, and not that StartChallenge did so earlier.
        screen.NetworkError.Hide(false);
        screen.Daily.Replay();
        Assert.True(screen.NetworkError.IsShowing);
    }

    [Fact]
    public void TheDayArrowsReachSevenDaysBackAndTheDateFollows()
    {
        using var screen = new Screen(ServerManager.TestAddress);
        screen.OpenAndLoad();
        var daily = screen.Daily;
        // On today there is no later day to go to, so only the arrow back is visible.
        Assert.Equal(("Today", true, false), (daily.dateText!.Value, daily.prevDayButton!.Owner.ActiveSelf, daily.nextDayButton!.Owner.ActiveSelf));
        // No frame is stepped between the calls, so the requests of all seven days overlap. The
        // seventh step reaches the limit, which hides the arrow back.
        for (int i = 0; i < 7; i++) daily.PrevDay();
        Assert.Equal((-7, false, true), (daily.DayOffset, daily.prevDayButton.Owner.ActiveSelf, daily.nextDayButton.Owner.ActiveSelf));
        // The scene's clock stands at 25 December 2026, and seven days earlier is the 18th. The
        // expected text uses the current culture's short date, so the test does not depend on the
        // machine's language.
        Assert.Equal(new DateOnly(2026, 12, 18).ToString(System.Globalization.CultureInfo.CurrentCulture.DateTimeFormat.ShortDatePattern, System.Globalization.CultureInfo.CurrentCulture),
            daily.dateText.Value);
        // Seven quick steps back: only the last day's board is shown, under its own date.
        screen.Client.Host.Step(70);
        // 70 frames are about 1.17 s of game time, enough for the test mode's one-second answers
        // to arrive. Boards of the six days passed on the way must not replace the last one.
        Assert.Equal(new DateOnly(2026, 12, 18), screen.Client.Server.CurrentRankBoard!.date);
        Assert.Equal(daily.ShownDate, screen.Client.Server.CurrentRankBoard.date);
    }
}
