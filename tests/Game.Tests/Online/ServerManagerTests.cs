/*
 * Tests ServerManager, the leaderboard client, through its public routines and the state they
 * leave behind. Most tests start a LeaderboardStub with chosen answers, open a ClientScene on its
 * address, run routines to their end, and then compare the client's properties with the requests
 * the stub recorded. The first test uses the offline address, where answers depend on stepped
 * frames only. A run is BeginRun with a seed followed by FinishLevel. The scene's day is 25
 * December 2026 until a test moves the wall clock, and day offsets count from it.
 */
using System.Globalization;
using Corvane.Quorbit;
using Quorbit.Engine;

namespace Quorbit.Game.Tests.Online;

/// <summary>The leaderboard client against a local stub, and in its offline test mode on the frame clock.</summary>
public sealed class ServerManagerTests
{
    /// <summary>
    /// The try count of 2 is higher than the 1 that Ok returns for a finished run, which lets tests
    /// see that a lower answer does not reduce the count.
    /// </summary>
    const string Data = "{\"status\":\"ok\",\"data\":{\"name\":\"Ann\",\"stars\":12,\"seed\":4242,\"tryNum\":2}}";

    /// <summary>
    /// The player's entry is separate from the two listed ranks. The time is written in the
    /// invariant culture, since a decimal comma would break the JSON.
    /// </summary>
    static string Board(float playerTime, int playerRank = 7) =>
        "{\"status\":\"ok\",\"data\":{\"ranks\":[{\"rank\":1,\"name\":\"Bo\",\"time\":20.5,\"stars\":60},{\"rank\":2,\"name\":\"Cy\",\"time\":21,\"stars\":59}],"
        + "\"playerRank\":{\"rank\":" + playerRank + ",\"name\":\"Ann\",\"time\":" + playerTime.ToString(CultureInfo.InvariantCulture) + ",\"stars\":54}}}";

    /// <summary>
    /// The stub's normal behaviour: every path succeeds, and paths without data of their own, such
    /// as a rename, get a bare ok.
    /// </summary>
    static (int, string) Ok(StubRequest r) => r.Path switch
    {
        "/getData" => (200, Data),
        "/getRanks" => (200, Board(30f)),
        "/finishLevel" => (200, "{\"status\":\"ok\",\"data\":{\"tryNum\":1}}"),
        _ => (200, "{\"status\":\"ok\"}"),
    };

    // ---------------------------------------------------------------- test mode

    [Fact]
    public void TestModeAnswersItsFixedValuesAfterOneSecondOfGameTime()
    {
        using var client = new ClientScene(ServerManager.TestAddress);
        var server = client.Server;
        client.Host.Step();
        Assert.True(server.IsConnected);

        var fetch = server.StartRoutine(server.FetchData());
        // 58 frames are about 0.97 s, just short of the second, so nothing may have arrived. The 4
        // frames that follow bring it to about 1.03 s.
        client.Host.Step(58);
        Assert.Equal("", server.PlayerName);
        client.Host.Step(4);
        Assert.False(fetch.IsRunning);
        Assert.Equal(("Player1998", 1, 345, 0), (server.PlayerName, server.LevelSeed, server.Stars, server.TodayTryNum));
        Assert.True(server.HasSeed);
        // The fixed stars are shown, never counted towards star skins.
        Assert.Equal(0, server.StarsFromServer);

        client.Run(server.GetServerRanks(0));
        var board = server.CurrentRankBoard!;
        Assert.Equal(99, board.ranks.Length);
        Assert.Equal((1, 999f, 60), (board.ranks[0].rank, board.ranks[0].time, board.ranks[0].stars));
        // Stars start at 60 for the first place and have run out by place 61, index 60; they must
        // not turn negative for the last 39 rows.
        Assert.All(board.ranks.Skip(60), r => Assert.Equal(0, r.stars));
        // In test mode the player's entry is the very object in the list, at index 49 for rank 50,
        // so a change to one shows in the other.
        Assert.Same(board.ranks[49], server.CurrentPlayerRank);
        Assert.Equal((50, "Player1998"), (board.playerRank!.rank, board.playerRank.name));

        client.Run(server.FinishLevel(42.5f));
        Assert.Equal(1, server.TodayTryNum);
        Assert.Equal(42.5f, server.LevelTime);
        client.Run(server.ChangePlayerName("Zed"));
        // A second fetch must not put back the fixed name or the try count of 0 after the rename
        // and the finished run.
        client.Run(server.FetchData());
        Assert.Equal(("Zed", 1), (server.PlayerName, server.TodayTryNum));
        // The board was fetched before the rename, so the new name has to be written into the
        // entry already held.
        Assert.Equal("Zed", board.playerRank.name);
    }

    // ---------------------------------------------------------------- requests

    [Fact]
    public void RequestsEscapeTheIdAndReadTheAnswers()
    {
        using var stub = new LeaderboardStub { Answer = Ok };
        using var client = new ClientScene(stub.Address);
        var server = client.Server;
        client.Host.Step();
        // With a real address the client counts as connected only after an answer, unlike the test
        // mode, which is connected after the first frame.
        Assert.False(server.IsConnected);

        client.Run(server.FetchData());
        Assert.Equal(("Ann", 12, 4242, 2), (server.PlayerName, server.Stars, server.LevelSeed, server.TodayTryNum));
        Assert.Equal(12, server.StarsFromServer);
        Assert.True(server.IsConnected && server.HasSeed);

        client.Run(server.GetServerRanks(-3));
        var request = stub.Received[^1];
        Assert.Equal("/getRanks", request.Path);
        // The raw query is compared because the decoded one would hide a wrong escape: an
        // unescaped & in the id would split it into two parameters.
        Assert.Equal("id=" + Uri.EscapeDataString(ClientScene.OddId) + "&dayOffset=-3", request.RawQuery);
        Assert.Equal(ClientScene.OddId, request.Query["id"]);
        var board = server.CurrentRankBoard!;
        Assert.Equal(new[] { "Bo", "Cy" }, board.ranks.Select(r => r.name));
        // The player's entry is its own object here even when a list is present, in contrast to
        // the test mode's shared one.
        Assert.NotSame(board.ranks[0], board.playerRank);
        // The client works out the date itself, as the answer has none: the 25th minus 3 days is
        // the 22nd.
        Assert.Equal(new DateOnly(2026, 12, 22), board.date);
    }

    [Fact]
    public void BoardsOfPastDaysAreAskedForOnceTodaysEveryTime()
    {
        using var stub = new LeaderboardStub { Answer = Ok };
        using var client = new ClientScene(stub.Address);
        var server = client.Server;
        client.Run(server.GetServerRanks(-2));
        client.Run(server.GetServerRanks(-2));
        // A past day's board no longer changes, so the second request is answered from the one
        // kept. Today's can change, so both of its requests go out, which makes 3 in total.
        Assert.Equal(1, stub.Count("/getRanks"));
        client.Run(server.GetServerRanks(0));
        client.Run(server.GetServerRanks(0));
        Assert.Equal(3, stub.Count("/getRanks"));
    }

    /// <summary>
    /// A time of 0 or below stands for a player without a result. Taken as a real time it would
    /// beat every later run, so the best stays at float.MaxValue, the value for "none yet".
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    [InlineData(12.5f, true)]
    public void TodaysBoardLowersTheBestTimeOnlyWithARealTime(float playerTime, bool lowered)
    {
        using var stub = new LeaderboardStub { Answer = r => (200, Board(playerTime)) };
        using var client = new ClientScene(stub.Address);
        var server = client.Server;
        client.Run(server.GetServerRanks(0));
        Assert.Equal(lowered ? playerTime : float.MaxValue, server.LevelTime);
        Assert.Equal(lowered, server.HasLevelTime);
    }

    public static TheoryData<string> FailureKinds => new()
    {
        "refused", "timeout", "500", "404", "not json", "array", "status error", "no status",
    };

    /// <summary>Each kind of failed exchange changes nothing: no value, no board, no event, still not connected.</summary>
    [Theory]
    [MemberData(nameof(FailureKinds))]
    public void AFailedExchangeChangesNothing(string kind)
    {
        // The error codes carry a valid body, so only the status code can make them fail.
        // "refused" and "timeout" fall to the last case with a good answer, since their failure
        // comes from the connection.
        using var stub = new LeaderboardStub
        {
            Answer = _ => kind switch
            {
                "500" => (500, Data),
                "404" => (404, Data),
                "not json" => (200, "<html>busy</html>"),
                "array" => (200, "[{\"status\":\"ok\"}]"),
                "status error" => (200, Data.Replace("\"ok\"", "\"error\"")),
                "no status" => (200, Data.Replace("\"status\":\"ok\",", "")),
                _ => (200, Data),
            },
            Delay = _ => kind == "timeout" ? TimeSpan.FromSeconds(5) : TimeSpan.Zero,
        };
        // For "refused" the client gets a port without a listener, and the running stub receives
        // nothing.
        using var client = new ClientScene(kind == "refused" ? "http://127.0.0.1:" + LeaderboardStub.FreePort() : stub.Address);
        var server = client.Server;
        // Set after the scene is built, because its constructor sets the timeout to 3 s. 300 ms
        // against a delay of 5 s keeps the test short, and the scene's Dispose restores the
        // earlier value.
        if (kind == "timeout") ServerManager.RequestTimeout = TimeSpan.FromMilliseconds(300);
        int raised = 0;
        server.PlayerNameChanged += () => raised++;

        client.Run(server.FetchData());
        client.Run(server.GetServerRanks(0));
        client.Run(server.GetServerRanks(-1));
        client.Run(server.ChangePlayerName("Zed"));
        client.Run(server.PingServer());

        // These are the values of a client that has never fetched; the seed starts at 1, not 0,
        // which is why HasSeed is checked apart from it.
        Assert.Equal(("", 1, 0, 0, 0), (server.PlayerName, server.LevelSeed, server.Stars, server.TodayTryNum, server.StarsFromServer));
        Assert.False(server.IsConnected);
        Assert.False(server.HasSeed);
        Assert.Null(server.CurrentRankBoard);
        Assert.Equal(float.MaxValue, server.LevelTime);
        Assert.Equal(0, raised);
    }

    /// <summary>
    /// An answer without a usable seed is refused as a whole, so the name "Ann" in it is not taken
    /// over either. A missing seed and an explicit 0 are treated alike.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":\"ok\",\"data\":{\"name\":\"Ann\",\"stars\":12,\"seed\":0,\"tryNum\":0}}")]
    [InlineData("{\"status\":\"ok\",\"data\":{\"name\":\"Ann\",\"stars\":12,\"tryNum\":0}}")]
    public void ASeedOfZeroOrNoneIsNoData(string answer)
    {
        using var stub = new LeaderboardStub { Answer = _ => (200, answer) };
        using var client = new ClientScene(stub.Address);
        var server = client.Server;
        client.Run(server.FetchData());
        Assert.False(server.HasSeed);
        Assert.Equal(("", 1), (server.PlayerName, server.LevelSeed));
    }

    [Fact]
    public void ARenameToTheSameOrAnEmptyNameSendsNothing()
    {
        using var stub = new LeaderboardStub { Answer = Ok };
        using var client = new ClientScene(stub.Address);
        var server = client.Server;
        int raised = 0;
        server.PlayerNameChanged += () => raised++;
        client.Run(server.FetchData());
        client.Run(server.ChangePlayerName("Ann"));
        client.Run(server.ChangePlayerName(""));
        // The event count also covers the fetch, which changed the name from empty to "Ann":
        // loading data does not raise the event, only a rename that was sent does.
        Assert.Equal((0, 0), (stub.Count("/changePlayerName"), raised));
        client.Run(server.ChangePlayerName("Dee"));
        Assert.Equal((1, 1), (stub.Count("/changePlayerName"), raised));
        Assert.Equal("Dee", stub.Received[^1].Form["name"]);
        // The server's word comes with the next fetch.
        Assert.Equal("Ann", server.PlayerName);
    }

    // ---------------------------------------------------------------- finished runs

    [Fact]
    public void AFinishPostsTheBestTimeUnderTheSeedPlayedWithOneIdPerRun()
    {
        using var stub = new LeaderboardStub { Answer = Ok };
        using var client = new ClientScene(stub.Address);
        var server = client.Server;
        client.Run(server.FetchData());
        // The seeds differ from the fetched 4242 on purpose: the post must carry the seed given to
        // BeginRun, not the one from the data.
        server.BeginRun(777);
        client.Run(server.FinishLevel(42.5f));
        server.BeginRun(778);
        client.Run(server.FinishLevel(50f));

        var posts = stub.Received.Where(r => r.Path == "/finishLevel").ToList();
        // The second run took 50 s, yet its post carries 42.5, the best time of the day so far.
        Assert.Equal(new[] { "42.5", "42.5" }, posts.Select(p => p.Form["time"]));
        Assert.Equal(new[] { "777", "778" }, posts.Select(p => p.Form["seed"]));
        // The run id tells two runs apart even when the time posted is the same.
        Assert.NotEqual(posts[0].Form["runId"], posts[1].Form["runId"]);
        Assert.Equal(ClientScene.OddId, posts[0].Query["id"]);
        Assert.Equal(42.5f, server.LevelTime);
        Assert.True(server.HasLevelTime);
        // The try count never falls: neither below the data's 2 nor below the two runs reported.
        Assert.Equal(2, server.TodayTryNum);
    }

    /// <summary>
    /// 503 and 429 are worth another attempt: the stub fails the first two posts and accepts the
    /// third, giving 3. A 400 would fail again in the same way, so it is sent once.
    /// </summary>
    [Theory]
    [InlineData(503, 3)]
    [InlineData(429, 3)]
    [InlineData(400, 1)]
    public void AFinishIsSentAgainOnlyAfterAPassingFailureAndAlwaysWithTheSameRunId(int failure, int expectedPosts)
    {
        // Counted with Interlocked because the stub calls Answer on pool threads.
        int posts = 0;
        using var stub = new LeaderboardStub
        {
            Answer = r => r.Path == "/getData" ? (200, Data.Replace("\"tryNum\":2", "\"tryNum\":0"))
                : r.Path == "/finishLevel" && Interlocked.Increment(ref posts) <= 2 ? (failure, "{\"status\":\"error\"}") : Ok(r),
        };
        using var client = new ClientScene(stub.Address);
        var server = client.Server;
        client.Run(server.FetchData());
        server.BeginRun(4242);
        client.Run(server.FinishLevel(33f));

        var sent = stub.Received.Where(r => r.Path == "/finishLevel").ToList();
        Assert.Equal(expectedPosts, sent.Count);
        // The same id on every attempt lets a server recognise a repeat of a run it may already
        // have stored.
        Assert.Single(sent.Select(s => s.Form["runId"]).Distinct());
        // Whatever the server said, the run counts: the player never gets a try back.
        Assert.Equal(1, server.TodayTryNum);
    }

    [Fact]
    public void TheDataFetchAfterARunWaitsForItsReportSoNoTryComesBack()
    {
        using var stub = new LeaderboardStub();
        // The -1 means the data was never asked for, so a missing request cannot pass for an early
        // one.
        int reported = 0, reportedWhenAsked = -1;
        // Holding the report back for 400 ms gives the data request ample time to overtake it if
        // the client did not wait.
        stub.Delay = r => r.Path == "/finishLevel" ? TimeSpan.FromMilliseconds(400) : TimeSpan.Zero;
        stub.Answer = r =>
        {
            if (r.Path == "/finishLevel") { Interlocked.Exchange(ref reported, 1); return (200, "{\"status\":\"ok\",\"data\":{\"tryNum\":1}}"); }
            reportedWhenAsked = Volatile.Read(ref reported);
            // The answer repeats what the stub had recorded when asked: asked too early it would
            // say 0 tries, and the player would seem to have one more.
            return (200, "{\"status\":\"ok\",\"data\":{\"name\":\"Ann\",\"stars\":0,\"seed\":4242,\"tryNum\":" + reportedWhenAsked + "}}");
        };
        using var client = new ClientScene(stub.Address);
        var server = client.Server;
        server.BeginRun(4242);
        server.StartFinishLevel(30f);
        // Pending from the call itself, before any frame is stepped; otherwise a fetch started
        // right after it would not know to wait.
        Assert.True(server.FinishPending);
        client.Run(server.FetchData());
        Assert.Equal(new[] { "/finishLevel", "/getData" }, stub.Received.Select(r => r.Path));
        // The data was asked for only once the run had been recorded.
        Assert.Equal(1, reportedWhenAsked);
        Assert.Equal(1, server.TodayTryNum);
    }

    [Fact]
    public void AReportThatNeverGetsThroughStillCountsTheTry()
    {
        // The data keeps answering 0 tries, as a server would that never received the run, so the
        // 1 expected at the end can only be the client's own count.
        using var stub = new LeaderboardStub
        {
            Answer = r => r.Path == "/finishLevel" ? (503, "{}") : (200, Data.Replace("\"tryNum\":2", "\"tryNum\":0")),
        };
        using var client = new ClientScene(stub.Address);
        var server = client.Server;
        client.Run(server.FetchData());
        Assert.Equal(0, server.TodayTryNum);
        server.BeginRun(4242);
        client.Run(server.FinishLevel(30f));
        // Every attempt fails, so the number of posts equals the client's limit, and the routine
        // still ends instead of retrying on.
        Assert.Equal(ServerManager.FinishAttempts, stub.Count("/finishLevel"));
        client.Run(server.FetchData());
        Assert.Equal(1, server.TodayTryNum);
        Assert.Contains(client.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("could not be reported"));
    }

    // ---------------------------------------------------------------- days and boards

    [Fact]
    public void ANewUtcDayForgetsTodaysBestTriesAndSeedAndKeepsBoardsByDate()
    {
        // The finish is given as 25 s and the data says 2 tries, so the values to be forgotten
        // differ from the empty ones.
        using var stub = new LeaderboardStub { Answer = Ok };
        using var client = new ClientScene(stub.Address);
        var server = client.Server;
        int turned = 0;
        server.DayChanged += () => turned++;
        client.Run(server.FetchData());
        server.BeginRun(4242);
        client.Run(server.FinishLevel(25f));
        client.Run(server.GetServerRanks(-1));
        Assert.Equal((25f, 2), (server.LevelTime, server.TodayTryNum));

        // Five seconds into the next UTC day, a single frame is enough for the client to notice
        // and raise DayChanged once.
        client.WallClock.UtcNow = new DateTime(2026, 12, 26, 0, 0, 5, DateTimeKind.Utc);
        client.Host.Step();
        Assert.Equal(1, turned);
        Assert.Equal((float.MaxValue, 0), (server.LevelTime, server.TodayTryNum));
        Assert.False(server.HasSeed);
        Assert.False(server.HasLevelTime);

        // The 24th, yesterday's yesterday now, is the board already fetched; the 25th is new.
        int before = stub.Count("/getRanks");
        // Boards are kept by date, not by offset: offset -1 on the 25th and offset -2 on the 26th
        // are both the 24th. A store keyed by offset would show the wrong day here.
        client.Run(server.GetServerRanks(-2));
        Assert.Equal(before, stub.Count("/getRanks"));
        Assert.Equal(new DateOnly(2026, 12, 24), server.CurrentRankBoard!.date);
        client.Run(server.GetServerRanks(-1));
        // The 25th was today until now and had not been fetched as a past day, so this needs one
        // new request.
        Assert.Equal(before + 1, stub.Count("/getRanks"));
        Assert.Equal(new DateOnly(2026, 12, 25), server.CurrentRankBoard!.date);
    }

    [Fact]
    public void ARunThatEndsAfterMidnightIsPostedUnderItsOwnSeedAndLeavesTheNewDayAlone()
    {
        using var stub = new LeaderboardStub { Answer = Ok };
        using var client = new ClientScene(stub.Address);
        var server = client.Server;
        client.Run(server.FetchData());
        server.BeginRun(4242);
        // Midnight passes between BeginRun and FinishLevel, and no frame is stepped in between to
        // announce the new day.
        client.WallClock.UtcNow = new DateTime(2026, 12, 26, 0, 1, 0, DateTimeKind.Utc);
        client.Run(server.FinishLevel(40f));
        var post = stub.Received.Single(r => r.Path == "/finishLevel");
        Assert.Equal(("4242", "40"), (post.Form["seed"], post.Form["time"]));
        // The run belongs to the 25th, so its 40 s must not become the best of the 26th nor use up
        // one of that day's tries.
        Assert.Equal((float.MaxValue, 0), (server.LevelTime, server.TodayTryNum));
    }

    [Fact]
    public void ALateAnswerToAnEarlierBoardRequestIsDropped()
    {
        // The board asked for first is answered 500 ms late, the second at once. The times 11 and
        // 22 tell which answer was taken.
        using var stub = new LeaderboardStub
        {
            Answer = r => (200, Board(r.Query["dayOffset"] == "-1" ? 11f : 22f)),
            Delay = r => r.Query["dayOffset"] == "-1" ? TimeSpan.FromMilliseconds(500) : TimeSpan.Zero,
        };
        using var client = new ClientScene(stub.Address);
        var server = client.Server;
        var slow = server.StartRoutine(server.GetServerRanks(-1));
        var fast = server.StartRoutine(server.GetServerRanks(-2));
        client.Await(fast);
        // Waiting for the slow routine as well matters: only after its answer has come in can the
        // test show that it was dropped.
        client.Await(slow);
        // The most recent request wins, not the most recent answer: offset -2 from the 25th is the
        // 23rd, with its time of 22.
        Assert.Equal(new DateOnly(2026, 12, 23), server.CurrentRankBoard!.date);
        Assert.Equal(22f, server.CurrentPlayerRank!.time);
    }
}
