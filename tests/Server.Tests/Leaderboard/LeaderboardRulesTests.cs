/*
 * Pins down the leaderboard's behaviour over HTTP: daily seeds, capped tries, ranks, stars, names,
 * the closing of a day and the refusal of malformed input. Most tests start a server on a
 * ManualClock, fetch the day's seed through BoardClient, post finishes with that seed and read
 * back the player's data or the board. Moving the clock is how a test crosses midnight or the
 * ten-minute grace period after it. Tests about restarts start a second server on the same data
 * folder with the same clock, after the first has been disposed.
 */
using System.Net;
using System.Text;

namespace Quorbit.Server.Tests.Leaderboard;

/// <summary>The leaderboard's rules through its routes, on the real server with a real SQLite file.</summary>
public class LeaderboardRulesTests
{
    /// <summary>
    /// Midday UTC is far from the change of day, so tests that do not move the clock stay within
    /// one day.
    /// </summary>
    static readonly DateTimeOffset Noon = new(2026, 12, 25, 12, 0, 0, TimeSpan.Zero);
    const string Alice = "alice-install-0001", Bob = "bob_install_0002", Carol = "carol-install-0003";

    [Fact]
    public async Task NewPlayerGetsANumberedNameNoStarsNoTriesAndTheDaysSeed()
    {
        await using var server = await ServerHost.StartAsync(clock: new ManualClock(Noon));
        var client = new BoardClient(server.Client);
        var alice = await client.DataAsync(Alice);
        Assert.Matches("^Player[0-9]{4}$", alice.GetProperty("name").GetString());
        Assert.Equal(0, alice.GetProperty("stars").GetInt32());
        Assert.Equal(0, alice.GetProperty("tryNum").GetInt32());
        var seed = alice.GetProperty("seed").GetInt32();
        Assert.NotEqual(0, seed);
        // The seed belongs to the day and not to the player, so Bob gets the same one as Alice.
        Assert.Equal(seed, await client.SeedAsync(Bob));
        // The numbered name must be kept after the first request; a name drawn anew on each call
        // would fail here.
        Assert.Equal(alice.GetProperty("name").GetString(), (await client.DataAsync(Alice)).GetProperty("name").GetString());
    }

    [Fact]
    public async Task SeedChangesWithTheDayAndSurvivesARestartThroughTheKeyFile()
    {
        var clock = new ManualClock(Noon);
        var dataDir = Directory.CreateTempSubdirectory("quorbit-server-").FullName;
        try
        {
            int today, tomorrow;
            // The block disposes the first server before the second opens the same data folder,
            // which two servers cannot share.
            await using (var server = await ServerHost.StartAsync(clock: clock, dataDir: dataDir))
            {
                var client = new BoardClient(server.Client);
                today = await client.SeedAsync(Alice);
                clock.Advance(TimeSpan.FromDays(1));
                tomorrow = await client.SeedAsync(Alice);
                Assert.NotEqual(today, tomorrow);
            }
            // The file stores a key from which seeds are derived, and the day's seed must not be
            // readable in it.
            Assert.DoesNotContain(today.ToString(), File.ReadAllText(Path.Combine(dataDir, "seed.key")));
            // The clock still stands on the second day, so the restarted server has to arrive at
            // that day's seed again from the key file.
            await using (var again = await ServerHost.StartAsync(clock: clock, dataDir: dataDir))
                Assert.Equal(tomorrow, await new BoardClient(again.Client).SeedAsync(Alice));
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }
    }

    [Fact]
    public async Task TriesAreCappedAndTheBestTimeIsTheSmallest()
    {
        await using var server = await ServerHost.StartAsync(clock: new ManualClock(Noon));
        var client = new BoardClient(server.Client);
        var seed = await client.SeedAsync(Alice);
        // The best time comes second, so the test fails both if the last time wins and if the
        // first one is kept.
        double[] times = [42.5, 40.25, 50, 41];
        for (var i = 0; i < times.Length; i++)
            Assert.Equal(i + 1, await client.FinishOkAsync(Alice, seed, times[i]));
        // The time of 10 would be the best by far. It is refused with 409 as the fifth try, and
        // the 40.25 checked below shows that it left no trace.
        var fifth = await client.FinishAsync(Alice, seed, "10");
        Assert.Equal(HttpStatusCode.Conflict, fifth.Status);
        Assert.Equal("error", fifth.Body.GetProperty("status").GetString());
        Assert.Equal(4, (await client.DataAsync(Alice)).GetProperty("tryNum").GetInt32());
        var board = await client.RanksAsync(Alice);
        Assert.Equal(40.25, Assert.Single(board.Ranks).Time);
        // First place is worth 60 stars, and the player's own entry must agree with the one on the
        // board.
        Assert.Equal(new Entry(1, board.Ranks[0].Name, 40.25, 60), board.Player);
    }

    [Fact]
    public async Task TryCapFollowsTheTrySettings()
    {
        // One free try plus one retry make two, so the third finish is refused even though it is
        // faster.
        await using var server = await ServerHost.StartAsync(clock: new ManualClock(Noon),
            args: ["--leaderboard:speed-level-free-times", "1", "--leaderboard:speed-level-retry-times", "1"]);
        var client = new BoardClient(server.Client);
        var seed = await client.SeedAsync(Alice);
        await client.FinishOkAsync(Alice, seed, 30);
        await client.FinishOkAsync(Alice, seed, 31);
        Assert.Equal(HttpStatusCode.Conflict, (await client.FinishAsync(Alice, seed, "20")).Status);
    }

    [Fact]
    public async Task ARepeatedRunIdAnswersAsBeforeWithoutCounting()
    {
        await using var server = await ServerHost.StartAsync(clock: new ManualClock(Noon));
        var client = new BoardClient(server.Client);
        var seed = await client.SeedAsync(Alice);
        var first = await client.FinishAsync(Alice, seed, "45", runId: "run-1");
        var again = await client.FinishAsync(Alice, seed, "45", runId: "run-1");
        // The whole text is compared, so the repeat must return the stored answer and not a newly
        // computed one. This lets a client resend after a lost reply without using up a try.
        Assert.Equal(first.Text, again.Text);
        Assert.Equal(1, again.Data.GetProperty("tryNum").GetInt32());
        // A new run id counts as the second try, which shows that the repeat above was not
        // counted.
        Assert.Equal(2, (await client.FinishAsync(Alice, seed, "44", runId: "run-2")).Data.GetProperty("tryNum").GetInt32());
        Assert.Equal(2, (await client.DataAsync(Alice)).GetProperty("tryNum").GetInt32());
    }

    [Fact]
    public async Task BoardHoldsTheFirstHundredTiesGoToWhoReachedTheTimeFirst()
    {
        await using var server = await ServerHost.StartAsync(clock: new ManualClock(Noon));
        var client = new BoardClient(server.Client);
        var seed = await client.SeedAsync(Alice);
        // Bob, Alice and Carol all end on 40, reached in that order. Carol plays her 50 before the
        // 40, so her place shows that a tie is settled by when the best time was reached.
        await client.FinishOkAsync(Bob, seed, 40);
        await client.FinishOkAsync(Alice, seed, 40);
        await client.FinishOkAsync(Carol, seed, 50);
        await client.FinishOkAsync(Carol, seed, 40);
        // The fillers get the times 100 to 201, all different and slower than 40, so the order in
        // which the parallel requests arrive does not affect the ranks. With the three named
        // players that makes 105.
        var ids = Enumerable.Range(0, 102).Select(i => $"filler-player-{i:D3}").ToList();
        await Parallel.ForEachAsync(ids, async (id, _) => await client.FinishOkAsync(id, seed, 100 + ids.IndexOf(id)));
        await client.RenameAsync(Bob, "Bob");
        await client.RenameAsync(Alice, "Alice");
        await client.RenameAsync(Carol, "Carol");

        var board = await client.RanksAsync(Carol);
        Assert.Equal(100, board.Ranks.Count);
        Assert.Equal(["Bob", "Alice", "Carol"], board.Ranks.Take(3).Select(e => e.Name));
        Assert.Equal(Enumerable.Range(1, 100), board.Ranks.Select(e => e.Rank));
        // Stars are 61 minus the rank and not below zero: rank 1 gives 60, rank 60 gives 1, and
        // from rank 61 on it is 0.
        Assert.Equal(Enumerable.Range(1, 100).Select(r => Math.Max(0, 61 - r)), board.Ranks.Select(e => e.Stars));
        Assert.Equal(new Entry(3, "Carol", 40, 58), board.Player);

        // The last filler has the time 201 and rank 105. Players outside the first hundred still
        // get their own rank, but do not appear in the list.
        var last = await client.RanksAsync(ids[^1]);
        Assert.Equal(105, last.Player.Rank);
        Assert.Equal(0, last.Player.Stars);
        Assert.DoesNotContain(last.Ranks, e => e.Time == 201);

        // Someone without a time gets rank 0 and time 0, with a numbered name, instead of an
        // error.
        var newcomer = await client.RanksAsync("no-time-yet-01");
        Assert.Equal(0, newcomer.Player.Rank);
        Assert.Equal(0, newcomer.Player.Time);
        Assert.Matches("^Player[0-9]{4}$", newcomer.Player.Name);
    }

    [Fact]
    public async Task NamesAreTrimmedAndShownOnTheBoard()
    {
        await using var server = await ServerHost.StartAsync(clock: new ManualClock(Noon));
        var client = new BoardClient(server.Client);
        var seed = await client.SeedAsync(Alice);
        await client.FinishOkAsync(Alice, seed, 33);
        // Outer spaces are removed while the inner one stays, a letter outside ASCII is accepted,
        // and 16 characters and 1 character are both valid lengths.
        foreach (var (typed, kept) in new[] { ("  Zoë K.  ", "Zoë K."), ("sixteen_chars-16", "sixteen_chars-16"), ("A", "A") })
        {
            await client.RenameAsync(Alice, typed);
            Assert.Equal(kept, (await client.DataAsync(Alice)).GetProperty("name").GetString());
            // The time was posted before the renames, so the board has to show the current name
            // and not the one held when the try was made.
            var board = await client.RanksAsync(Alice);
            Assert.Equal(kept, board.Ranks[0].Name);
            Assert.Equal(kept, board.Player.Name);
        }
    }

    [Fact]
    public async Task YesterdaysSeedCountsOnYesterdaysBoardOnlyInTheFirstTenMinutes()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 25, 23, 58, 0, TimeSpan.Zero));
        await using var server = await ServerHost.StartAsync(clock: clock);
        var client = new BoardClient(server.Client);
        var yesterday = await client.SeedAsync(Alice);
        // The last second in which yesterday's seed is still accepted.
        clock.Set(new DateTimeOffset(2026, 12, 26, 0, 9, 59, TimeSpan.Zero));
        // The try goes to the day its seed belongs to, so today's count stays at 0 and today's
        // board stays empty, while offset -1 shows the 61.
        Assert.Equal(1, await client.FinishOkAsync(Alice, yesterday, 61));
        Assert.Equal(0, (await client.DataAsync(Alice)).GetProperty("tryNum").GetInt32());
        Assert.Empty((await client.RanksAsync(Alice)).Ranks);
        Assert.Equal(61, (await client.RanksAsync(Alice, -1)).Player.Time);

        // At 00:10:00 exactly the grace period is over: the end is exclusive.
        clock.Set(new DateTimeOffset(2026, 12, 26, 0, 10, 0, TimeSpan.Zero));
        var late = await client.FinishAsync(Bob, yesterday, "55");
        Assert.Equal(HttpStatusCode.BadRequest, late.Status);
        // Alice is still alone on yesterday's board, so Bob's refused time was not stored.
        Assert.Single((await client.RanksAsync(Alice, -1)).Ranks);
    }

    [Fact]
    public async Task AClosedDayGivesItsStarsOnceAlsoAcrossRestarts()
    {
        var clock = new ManualClock(Noon);
        var dataDir = Directory.CreateTempSubdirectory("quorbit-server-").FullName;
        try
        {
            await using (var server = await ServerHost.StartAsync(clock: clock, dataDir: dataDir))
            {
                var client = new BoardClient(server.Client);
                var seed = await client.SeedAsync(Alice);
                // Carol improves from 50 to 45 and still ends third, behind Alice with 30 and Bob
                // with 40.
                await client.FinishOkAsync(Carol, seed, 50);
                await client.FinishOkAsync(Alice, seed, 30);
                await client.FinishOkAsync(Bob, seed, 40);
                await client.FinishOkAsync(Carol, seed, 45);

                clock.Set(new DateTimeOffset(2026, 12, 26, 0, 9, 0, TimeSpan.Zero));
                // At 00:09 late tries can still change the ranks, so no stars have been given yet.
                Assert.Equal(0, (await client.DataAsync(Alice)).GetProperty("stars").GetInt32());
                clock.Set(new DateTimeOffset(2026, 12, 26, 0, 10, 0, TimeSpan.Zero));
                Assert.Equal(new[] { 60, 59, 58 }, await StarsAsync(client));
                // Asking again must not add the stars a second time, even though requests can
                // trigger the closing.
                Assert.Equal(new[] { 60, 59, 58 }, await StarsAsync(client));
                // A try for the closed day can no longer change it.
                var closed = await client.FinishAsync(Carol, seed, "20");
                // Both codes count as refusals here: 400 for a seed that is no longer accepted,
                // 409 for a conflict.
                Assert.True(closed.Status is HttpStatusCode.BadRequest or HttpStatusCode.Conflict, closed.Text);
            }
            // The clock now stands at 00:10 on 27 December, which is why the played day is read
            // with offset -2 below.
            clock.Advance(TimeSpan.FromDays(1));
            await using (var again = await ServerHost.StartAsync(clock: clock, dataDir: dataDir))
            {
                var client = new BoardClient(again.Client);
                // The restarted server finds a day that is already closed and must leave the
                // totals at 60, 59 and 58.
                Assert.Equal(new[] { 60, 59, 58 }, await StarsAsync(client));
                var board = await client.RanksAsync(Bob, -2);
                Assert.Equal([30, 40, 45], board.Ranks.Select(e => e.Time));
                Assert.Equal(2, board.Player.Rank);
            }
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }

        // The order is Alice, Bob, Carol, which is also their finishing order.
        static async Task<int[]> StarsAsync(BoardClient client) =>
        [
            (await client.DataAsync(Alice)).GetProperty("stars").GetInt32(),
            (await client.DataAsync(Bob)).GetProperty("stars").GetInt32(),
            (await client.DataAsync(Carol)).GetProperty("stars").GetInt32(),
        ];
    }

    [Fact]
    public async Task TheTimerClosesADayWithoutARequest()
    {
        var clock = new ManualClock(Noon);
        // Checks once a second, so that the test does not have to wait long for the timer.
        await using var server = await ServerHost.StartAsync(clock: clock, args: ["--leaderboard:close-check-seconds", "1"]);
        var client = new BoardClient(server.Client);
        var seed = await client.SeedAsync(Alice);
        await client.FinishOkAsync(Alice, seed, 30);
        // Noon of the next day is well past the ten minutes, so the played day is due for closing.
        clock.Advance(TimeSpan.FromDays(1));
        // The store is asked directly, because a request to the server might close the day itself
        // and hide a timer that does not run.
        var store = server.Services.GetService(typeof(Quorbit.Server.Leaderboard.ILeaderboardStore)) as Quorbit.Server.Leaderboard.ILeaderboardStore;
        var today = Quorbit.Server.Leaderboard.Leaderboard.DayOf(clock.GetUtcNow()).DayNumber;
        // Polls up to 100 times with 50 ms between, about five seconds, and stops as soon as no
        // earlier day is open. The timer runs in real time, although the day comes from the manual
        // clock.
        for (var i = 0; i < 100 && (await store!.OpenDaysBeforeAsync(today)).Count > 0; i++) await Task.Delay(50);
        Assert.Empty(await store!.OpenDaysBeforeAsync(today));
    }

    /// <summary>
    /// Rows hold method, path, body and expected status; a null body sends no content. The bodies
    /// contain placeholders, since the seed is known only once a server runs: SEED becomes the
    /// day's seed, OTHER a different number, and JSON a JSON body in place of a form.
    /// </summary>
    public static TheoryData<string, string, string?, int> BadRequests()
    {
        // About 5000 bytes, sent to both POST routes below, where the size is answered with 413
        // and not as a bad field.
        var over = "name=" + new string('a', 5000);
        // Several rows sit just past a limit: an id of 65 characters, day offsets 1 and -8, a time
        // of 3600, a name of 17 characters. The id with a bare ampersand is split by the query
        // parser into a short id and a stray parameter. Repeated and unknown fields are refused as
        // well, not ignored.
        return new()
        {
            { "GET", "/getData", null, 400 },
            { "GET", "/getData?id=", null, 400 },
            { "GET", $"/getData?id={Alice}&id={Alice}", null, 400 },
            { "GET", "/getData?id=short", null, 400 },
            { "GET", "/getData?id=quote\"d-player", null, 400 },
            { "GET", "/getData?id=amp-pl&ayer-0001", null, 400 },
            { "GET", "/getData?id=spaced%20player", null, 400 },
            { "GET", "/getData?id=" + new string('x', 65), null, 400 },
            { "GET", $"/getData?id={Alice}&extra=1", null, 400 },
            { "GET", $"/getRanks?id={Alice}", null, 400 },
            { "GET", $"/getRanks?id={Alice}&dayOffset=abc", null, 400 },
            { "GET", $"/getRanks?id={Alice}&dayOffset=1", null, 400 },
            { "GET", $"/getRanks?id={Alice}&dayOffset=-8", null, 400 },
            { "GET", $"/getRanks?id={Alice}&dayOffset=99999999999", null, 400 },
            { "GET", $"/getRanks?id={Alice}&dayOffset=-0.5", null, 400 },
            { "GET", $"/getRanks?id={Alice}&dayOffset=", null, 400 },
            { "GET", $"/getRanks?id={Alice}&dayOffset=0&dayOffset=-1", null, 400 },
            { "POST", $"/finishLevel?id={Alice}", "time=30", 400 },
            { "POST", $"/finishLevel?id={Alice}", "seed=SEED", 400 },
            { "POST", $"/finishLevel?id={Alice}", "seed=abc&time=30", 400 },
            { "POST", $"/finishLevel?id={Alice}", "seed=1.5&time=30", 400 },
            { "POST", $"/finishLevel?id={Alice}", "seed=OTHER&time=30", 400 },
            { "POST", $"/finishLevel?id={Alice}", "seed=SEED&time=NaN", 400 },
            { "POST", $"/finishLevel?id={Alice}", "seed=SEED&time=1e999", 400 },
            { "POST", $"/finishLevel?id={Alice}", "seed=SEED&time=Infinity", 400 },
            { "POST", $"/finishLevel?id={Alice}", "seed=SEED&time=-30", 400 },
            { "POST", $"/finishLevel?id={Alice}", "seed=SEED&time=0.5", 400 },
            { "POST", $"/finishLevel?id={Alice}", "seed=SEED&time=3600", 400 },
            { "POST", $"/finishLevel?id={Alice}", "seed=SEED&time=12,5", 400 },
            { "POST", $"/finishLevel?id={Alice}", "seed=SEED&time=30&time=31", 400 },
            { "POST", $"/finishLevel?id={Alice}", "seed=SEED&time=30&bonus=1", 400 },
            { "POST", $"/finishLevel?id={Alice}", "seed=SEED&time=30&runId=bad%20run", 400 },
            { "POST", $"/finishLevel?id={Alice}", "seed=SEED&time=30&runId=", 400 },
            { "POST", "/finishLevel?id=x'or'1'='1", "seed=SEED&time=30", 400 },
            { "POST", $"/finishLevel?id={Alice}", "JSON", 415 },
            { "POST", $"/finishLevel?id={Alice}", over, 413 },
            { "GET", $"/finishLevel?id={Alice}", null, 405 },
            { "POST", $"/changePlayerName?id={Alice}", "", 400 },
            { "POST", $"/changePlayerName?id={Alice}", "name=", 400 },
            { "POST", $"/changePlayerName?id={Alice}", "name=%20%20%20", 400 },
            { "POST", $"/changePlayerName?id={Alice}", "name=seventeen_chars17", 400 },
            { "POST", $"/changePlayerName?id={Alice}", "name=bell%07name", 400 },
            { "POST", $"/changePlayerName?id={Alice}", "name=tab%09name", 400 },
            { "POST", $"/changePlayerName?id={Alice}", "name=new%0Aline", 400 },
            { "POST", $"/changePlayerName?id={Alice}", "name=%3Cscript%3E", 400 },
            { "POST", $"/changePlayerName?id={Alice}", "name=Robert');DROP", 400 },
            { "POST", $"/changePlayerName?id={Alice}", "name=a&name=b", 400 },
            { "POST", $"/changePlayerName?id={Alice}", over, 413 },
        };
    }

    [Fact]
    public async Task MalformedRequestsGetTheir4xxAndLeaveTheDataAlone()
    {
        await using var server = await ServerHost.StartAsync(clock: new ManualClock(Noon));
        var client = new BoardClient(server.Client);
        var seed = await client.SeedAsync(Alice);
        // One valid try and a name give the bad requests something to damage; the state is
        // compared again at the end.
        await client.FinishOkAsync(Alice, seed, 50);
        await client.RenameAsync(Alice, "Alice");
        var before = await client.RanksAsync(Alice);

        // Failures are collected instead of asserted one by one, so a single run lists all the
        // rows that misbehave.
        var failures = new List<string>();
        foreach (var row in BadRequests())
        {
            var (method, path, body, status) = ((string)row[0], (string)row[1], (string?)row[2], (int)row[3]);
            var request = new HttpRequestMessage(new HttpMethod(method), path);
            if (body is not null)
            {
                // seed ^ 1 flips the lowest bit, for example 6 to 7, which gives a well-formed
                // integer that is certain to differ from the day's seed.
                var text = body.Replace("OTHER", (seed ^ 1).ToString()).Replace("SEED", seed.ToString());
                // The JSON body differs in its content type, which is what the 415 row is about.
                request.Content = text == "JSON"
                    ? new StringContent("""{"seed":1,"time":30}""", Encoding.UTF8, "application/json")
                    : new StringContent(text, Encoding.UTF8, "application/x-www-form-urlencoded");
            }
            var answer = await client.SendAsync(request);
            // The kind is checked before the properties are read, because GetProperty would throw
            // on an answer that is not a JSON object and end the loop early.
            if ((int)answer.Status != status || answer.Body.ValueKind != System.Text.Json.JsonValueKind.Object
                || answer.Body.GetProperty("status").GetString() != "error"
                || string.IsNullOrWhiteSpace(answer.Body.GetProperty("error").GetString()))
                failures.Add($"{method} {path} [{body?[..Math.Min(body.Length, 40)]}]: {(int)answer.Status} {answer.Text[..Math.Min(answer.Text.Length, 120)]}");
        }
        Assert.Empty(failures);

        var data = await client.DataAsync(Alice);
        // Still the one valid try: none of the refused finishes was counted.
        Assert.Equal(1, data.GetProperty("tryNum").GetInt32());
        Assert.Equal("Alice", data.GetProperty("name").GetString());
        Assert.Equal(before, await client.RanksAsync(Alice), new BoardComparer());
    }

    /// <summary>
    /// Compares the entries one by one, which the equality of the record does not do for its list.
    /// </summary>
    sealed class BoardComparer : IEqualityComparer<Board>
    {
        public bool Equals(Board? a, Board? b) => a!.Player == b!.Player && a.Ranks.SequenceEqual(b.Ranks);
        /// <summary>
        /// Equal boards have equally many entries, so this keeps the rule that equal objects share
        /// a hash code.
        /// </summary>
        public int GetHashCode(Board b) => b.Ranks.Count;
    }

    [Fact]
    public async Task RateLimitAnswers429WithRetryAfter()
    {
        await using var server = await ServerHost.StartAsync(args: ["--rate-limit", "5"]);
        // Five requests use up the limit, so the sixth is the first to be refused.
        for (var i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("/ping")).StatusCode);
        var refused = await server.Client.GetAsync("/ping");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        // A missing Retry-After header becomes 0, which lies outside 1 to 60 and fails the check.
        Assert.InRange(refused.Headers.RetryAfter?.Delta?.TotalSeconds ?? 0, 1, 60);
        Assert.Contains("\"status\":\"error\"", await refused.Content.ReadAsStringAsync());
    }
}
