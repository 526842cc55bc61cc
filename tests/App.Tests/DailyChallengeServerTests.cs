/*
 * Plays a daily run against a server process over HTTP and compares three views of it: the popup's
 * time, the client's board and the board the server returns to a separate request. One test goes
 * through it in order: connect by opening the screen, play, claim, wait until the result is
 * stored, then rename the player and read the board again. Answers arrive in real time while
 * frames step at full speed, so each wait for the server uses a condition with a large frame
 * limit.
 */
using System.Globalization;
using Corvane;
using Corvane.Quorbit;
using Quorbit.App.Autoplay;
using Quorbit.Engine;
using Quorbit.Server.Tests;

namespace Quorbit.App.Tests;

/// <summary>
/// The daily challenge against the real leaderboard server (its own process, a temporary SQLite
/// folder, a port of the system's choosing), played headless through the screens.
/// </summary>
[Collection(GameplayHarness.Collection)]
public sealed class DailyChallengeServerTests(Xunit.Abstractions.ITestOutputHelper output)
{
    const int Second = 60;

    /// <summary>
    /// The server's board as the player's id sees it. Read without awaiting: the scene's UI state
    /// belongs to the test's thread, which an await could leave.
    /// </summary>
    static Dictionary<string, string> GetBoard(ServerProcess server, string id)
    {
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        // The id is escaped because it goes into a query string. A failed status throws here, and
        // GetResult passes on the original exception rather than an AggregateException.
        var body = http.GetStringAsync("getRanks?id=" + Uri.EscapeDataString(id) + "&dayOffset=0").GetAwaiter().GetResult();
        var root = JSON.Parse(body);
        var own = root["data"]["playerRank"];
        var names = string.Join("|", root["data"]["ranks"].Children.Select(r => r["name"].Value));
        // The time is written in round-trip form so that it can be compared as text with the
        // client's float in the same form. The names are joined with a bar, so a name containing
        // one would be split in two by the caller.
        return new Dictionary<string, string>
        {
            ["rank"] = own["rank"].Value,
            ["time"] = own["time"].AsFloat.ToString("R", CultureInfo.InvariantCulture),
            ["name"] = own["name"].Value,
            ["names"] = names,
        };
    }

    [Fact]
    public async Task ARunIsOnTheServersBoardWithOneTryAndARenameShowsThere()
    {
        // This await comes before the harness exists, so the scene is built and used on whichever
        // thread the test continues on.
        await using var server = await ServerProcess.StartAsync();
        // The Uri's text ends in a slash, which is cut off before the address is given to the
        // game.
        string address = server.BaseAddress.ToString().TrimEnd('/');
        using var game = new GameplayHarness();
        DailyChallengeSceneTests.SaveAtLevel(game.Folder, 5);
        var parts = game.Start(server: address);
        string id = Device.Current.UniqueIdentifier;
        var host = game.Host!;
        // As a later argument of an assert it is called after StepUntil has returned, so it shows
        // the log and the server's output as they are when the wait gave up.
        string Log() => string.Join("\n", game.Log.Lines.Select(l => l.Message).TakeLast(15)) + "\n--- server\n" + server.Output;

        game.Step(3);
        // Unlike test mode, a real server is not connected a few frames after the start; the test
        // sees the connection only after the daily screen has been opened.
        Assert.False(parts.Server.IsConnected);
        host.Click(GameplayHarness.ScreenPoint(parts.Hud.Daily.Owner));
        var daily = parts.Daily;
        Assert.True(game.StepUntil(() => daily.IsLoaded && daily.startChallengeButton!.Owner.ActiveSelf, 600 * Second), Log());
        Assert.True(parts.Server.IsConnected);
        Assert.NotEqual(0, parts.Server.LevelSeed);
        // A player without a time today: no place, no time.
        Assert.Equal(("-", "-"), (daily.selfRankItem!.rankText!.Value, daily.selfRankItem.timeText!.Value));
        Assert.True(daily.selfRankItem.Owner.ActiveSelf);

        host.Click(GameplayHarness.ScreenPoint(daily.startChallengeButton!.Owner));
        var player = new Autoplayer { AnswerPopups = false };
        // The condition also plays: each time it is asked, the autoplayer sets the input for one
        // 1/60 second frame before the popup is looked at.
        Assert.True(game.StepUntil(() =>
        {
            player.Think(host.Input, 1f / 60f);
            return parts.SpeedLevelComplete.IsShowing;
        }, (int)DailyRun.RunSecondsLimit * Second), "the run was not cleared\n" + Log());
        float time = parts.SpeedLevelComplete.RunTime;
        Assert.Equal(parts.Server.LevelSeed, ((RuntimeLevelCreator)parts.Game.levelCreator!).LastSeed);

        game.Step(40);
        host.Click(GameplayHarness.ScreenPoint(parts.Scene.Find("speed-level-complete-popup")!.FindChild("card")!.FindChild("claim-button")!));
        Assert.True(daily.IsShowing);
        // FinishPending must be false as well: the board is read from the server further down,
        // which makes sense only once the result has been delivered.
        Assert.True(game.StepUntil(() => daily.IsLoaded && !parts.Server.FinishPending && daily.replayButton!.Owner.ActiveSelf, 600 * Second), Log());
        Assert.Equal(1, parts.Server.TodayTryNum);
        Assert.Equal("Replay 0/3", daily.replayText!.Value);
        var own = parts.Server.CurrentPlayerRank!;
        Assert.True(own.rank >= 1, "no place on the board after the run");
        // Compared as formatted text, so a difference smaller than the shown digits, picked up on
        // the way through the server, does not count.
        Assert.Equal(GameManager.FormatSpeedTime(time), GameManager.FormatSpeedTime(own.time));
        // Ranks count from 1 and rows from 0, so rank 1 is Rows[0].
        Assert.Same(daily.Rows[own.rank - 1], daily.SelfRankItemInList);
        Assert.Equal(RankItem.FormatTime(own.time), daily.SelfRankItemInList!.timeText!.Value);

        output.WriteLine($"seed {parts.Server.LevelSeed}: run {GameManager.FormatSpeedTime(time)} s, board time {own.time.ToString("R", CultureInfo.InvariantCulture)} s, rank {own.rank}, tries {parts.Server.TodayTryNum}");
        var board = GetBoard(server, id);
        // The separate request must agree with the client's copy, so a place that exists only in
        // the game's memory fails here.
        Assert.Equal(own.rank.ToString(CultureInfo.InvariantCulture), board["rank"]);
        Assert.Equal(own.time.ToString("R", CultureInfo.InvariantCulture), board["time"]);

        // Rename through the player's own row: the popup, the field, OK. The screen may still be
        // fading in (an answer can come before its fade ends), and a fading screen lets the pointer
        // through: the click waits until the name takes the pointer.
        var router = Quorbit.Engine.UI.EventRouter.Current!;
        Assert.True(game.StepUntil(() => router.Raycast(GameplayHarness.ScreenPoint(daily.SelfRankItemInList!.nameButton!.Owner))?.Owner == daily.SelfRankItemInList.nameButton.Owner, 5 * Second),
            "the player's name never took the pointer\n" + Log());
        host.Click(GameplayHarness.ScreenPoint(daily.SelfRankItemInList!.nameButton!.Owner));
        var rename = parts.Scene.Find("change-name-popup")?.GetComponent<ChangeNamePopup>();
        // This second raycast serves only the failure message, to name what lies under the pointer
        // if the rename did not open.
        var hit = Quorbit.Engine.UI.EventRouter.Current?.Raycast(GameplayHarness.ScreenPoint(daily.SelfRankItemInList.nameButton!.Owner));
        Assert.True(rename is { IsShowing: true }, $"the player's name did not open the rename (under the pointer: {hit?.Owner.Name} in {hit?.Owner.Parent?.Name})\n" + Log());
        game.Step(20);
        var card = rename.Owner.FindChild("card")!;
        host.Click(GameplayHarness.ScreenPoint(card.FindChild("name-input")!));
        host.Input.TypedText = "  Tester Eleven  ";
        game.Step(2);
        // 17 characters were typed (2 spaces, 13 of the name, 2 spaces) and the field keeps 16, so
        // the last space is lost. The spaces left around the name must be gone when it comes back
        // from the server.
        Assert.Equal("  Tester Eleven ", rename.NameInput!.Value);
        host.Click(GameplayHarness.ScreenPoint(card.FindChild("confirm-button")!));
        Assert.True(game.StepUntil(() => parts.Server.PlayerName == "Tester Eleven" && daily.IsLoaded && daily.SelfRankItemInList != null, 600 * Second),
            "the rename did not come back: " + parts.Server.PlayerName + "\n" + Log());
        Assert.Equal("Tester Eleven", daily.SelfRankItemInList!.nameText!.Value);
        // Read again, because the first dictionary is a snapshot from before the rename.
        board = GetBoard(server, id);
        Assert.Equal("Tester Eleven", board["name"]);
        Assert.Contains("Tester Eleven", board["names"].Split('|'));
        Assert.DoesNotContain(game.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
