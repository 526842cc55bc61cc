/*
 * Checks the board end to end, over HTTP against in-process servers whose storage is a real
 * PostgreSQL and whose ranks sit in memory or a real Redis. Tests usually get a server from
 * StartAsync, play finishes through BoardClient, then compare ranks, try counts and stars. A
 * ManualClock stands still until a test sets it past midnight, which closes the day. Tests share
 * one cluster but take separate databases; the outage test starts a cluster of its own, and the
 * start-up test runs the server as a separate process to see its exit code.
 */
using System.Net;
using Quorbit.Server.Tests.Leaderboard;

namespace Quorbit.Server.Tests.Services;

/// <summary>The leaderboard on PostgreSQL, with ranks in memory or in Redis, on real servers.</summary>
[Collection(PostgresCollection.Name)]
public class PostgresRedisTests(PostgresFixture postgres)
{
    /// <summary>
    /// Midday UTC on a clock that does not run, so the day cannot change halfway through a slow
    /// test.
    /// </summary>
    static readonly DateTimeOffset Noon = new(2026, 12, 25, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Whatever the caller leaves out is made here: a new empty database, and a Redis if ranks is
    /// "redis". Passing the same connection, Redis and key file twice gives two instances over one
    /// state. The caller disposes both returned objects.
    /// </summary>
    async Task<(ServerHost Server, RedisServer? Redis)> StartAsync(string ranks, ManualClock clock, string? connection = null,
        RedisServer? redis = null, string? keyFile = null)
    {
        connection ??= await postgres.Cluster.CreateDatabaseAsync();
        if (ranks == "redis") redis ??= await RedisServer.StartAsync();
        // The argument follows the redis object, not the ranks text, so a Redis passed in is used
        // whatever ranks says.
        List<string> args = ["--store", "postgres:" + connection, "--ranks", redis is null ? "memory" : "redis:" + redis.Endpoint];
        if (keyFile is not null) args.AddRange(["--seed-key-file", keyFile]);
        return (await ServerHost.StartAsync(args, clock), redis);
    }

    [ServicesTheory]
    [InlineData("memory")]
    [InlineData("redis")]
    public async Task TriesTiesBoardsAndClosingIntoStars(string ranks)
    {
        var clock = new ManualClock(Noon);
        var (server, redis) = await StartAsync(ranks, clock);
        await using var _ = server;
        // With "memory" redis is null here, which await using accepts and skips.
        await using var __ = redis;
        var client = new BoardClient(server.Client);
        var seed = await client.SeedAsync("player-a-0001");
        await client.FinishOkAsync("player-b-0002", seed, 40);
        await client.FinishOkAsync("player-a-0001", seed, 40);
        await client.FinishOkAsync("player-c-0003", seed, 50);
        // The answer is the try number, not the rank: 35.5 is the best time so far, yet the result
        // is 2 for this player's second finish.
        Assert.Equal(2, await client.FinishOkAsync("player-c-0003", seed, 35.5));
        for (var i = 0; i < 3; i++) await client.FinishOkAsync("player-a-0001", seed, 60);
        // One finish at 40 and three at 60 use up the four tries, so a fifth is refused although
        // 10 would win. The slower 60s leave the best time at 40.
        Assert.Equal(HttpStatusCode.Conflict, (await client.FinishAsync("player-a-0001", seed, "10")).Status);
        // Sending the same run id again must return the first answer word for word, as a client
        // would need after losing a reply.
        var repeated = await client.FinishAsync("player-b-0002", seed, "39", runId: "r1");
        Assert.Equal(repeated.Text, (await client.FinishAsync("player-b-0002", seed, "39", runId: "r1")).Text);
        await client.RenameAsync("player-c-0003", "Cee");

        var board = await client.RanksAsync("player-a-0001");
        Assert.Equal("Cee", board.Ranks[0].Name);
        Assert.Equal([35.5, 39, 40], board.Ranks.Select(e => e.Time));
        // The last value is the stars the rank is worth: rank 1 gives 60, rank 2 gives 59 and rank
        // 3 gives 58. The same numbers are credited below once the day closes.
        Assert.Equal(new Entry(3, board.Player.Name, 40, 58), board.Player);

        // Ten past midnight UTC makes the 25th yesterday, so stars are paid and the old board is
        // read with offset -1.
        clock.Set(new DateTimeOffset(2026, 12, 26, 0, 10, 0, TimeSpan.Zero));
        Assert.Equal(60, (await client.DataAsync("player-c-0003")).GetProperty("stars").GetInt32());
        Assert.Equal(59, (await client.DataAsync("player-b-0002")).GetProperty("stars").GetInt32());
        Assert.Equal(58, (await client.DataAsync("player-a-0001")).GetProperty("stars").GetInt32());
        Assert.Equal([35.5, 39, 40], (await client.RanksAsync("player-a-0001", -1)).Ranks.Select(e => e.Time));
    }

    [ServicesFact]
    public async Task ConcurrentTriesOfOnePlayerStopAtTheCap()
    {
        var (server, redis) = await StartAsync("redis", new ManualClock(Noon));
        await using var _ = server;
        await using var __ = redis;
        var client = new BoardClient(server.Client);
        var seed = await client.SeedAsync("eager-player-01");
        // All 24 requests are started without waiting for one another, so counting and storing a
        // try must be one atomic step. Which four win is open; their numbers must be 1 to 4 with
        // no gap or repeat.
        var answers = await Task.WhenAll(Enumerable.Range(0, 24).Select(i => client.FinishAsync("eager-player-01", seed, (30 + i).ToString())));
        Assert.Equal(4, answers.Count(a => a.Ok));
        Assert.Equal([1, 2, 3, 4], answers.Where(a => a.Ok).Select(a => a.Data.GetProperty("tryNum").GetInt32()).Order());
        Assert.All(answers.Where(a => !a.Ok), a => Assert.Equal(HttpStatusCode.Conflict, a.Status));
        Assert.Equal(4, (await client.DataAsync("eager-player-01")).GetProperty("tryNum").GetInt32());
    }

    [ServicesFact]
    public async Task TwoInstancesAgreeAndRanksComeBackAfterRedisIsLost()
    {
        var clock = new ManualClock(Noon);
        var connection = await postgres.Cluster.CreateDatabaseAsync();
        var keyDir = Directory.CreateTempSubdirectory("quorbit-key-").FullName;
        // The file does not exist yet when the first instance starts. Both instances get its path
        // because equal seeds, checked below, depend on a common key.
        var keyFile = Path.Combine(keyDir, "seed.key");
        await using var redis = await RedisServer.StartAsync();
        var (one, _) = await StartAsync("redis", clock, connection, redis, keyFile);
        var (two, _) = await StartAsync("redis", clock, connection, redis, keyFile);
        await using var __ = one;
        await using var ___ = two;
        var a = new BoardClient(one.Client);
        var b = new BoardClient(two.Client);
        var seed = await a.SeedAsync("player-000");
        Assert.Equal(seed, await b.SeedAsync("player-000"));

        var random = new Random(7);
        var players = Enumerable.Range(0, 150).Select(i => $"player-{i:D3}").ToList();
        await Parallel.ForEachAsync(players, async (id, _) =>
        {
            for (var t = 0; t < 2; t++)
            {
                double time;
                // Random is not thread-safe, hence the lock. Times run from 20 to 119.75 in
                // quarter steps, so 300 draws from 400 values make ties likely. Thread timing
                // decides who gets which time, so later checks compare answers with each other,
                // not with fixed times.
                lock (random) time = 20 + random.Next(0, 400) / 4.0;
                // Each player's first try goes to one instance and the second to the other, so
                // neither can rely on what it alone has seen.
                await (t % 2 == 0 ? a : b).FinishOkAsync(id, seed, time);
            }
        });
        await b.RenameAsync("player-007", "Seven");

        var fromOne = await a.RanksAsync("player-042");
        var fromTwo = await b.RanksAsync("player-042");
        Assert.Equal(fromOne.Ranks, fromTwo.Ranks);
        Assert.Equal(fromOne.Player, fromTwo.Player);
        // The list stops at 100 entries though 150 players took part.
        Assert.Equal(100, fromOne.Ranks.Count);
        Assert.Equal("Seven", (await a.RanksAsync("player-007")).Player.Name);
        var sorted = fromOne.Ranks.Select(e => e.Time).ToList();
        Assert.Equal(sorted.Order(), sorted);

        var standings = await Task.WhenAll(players.Select(id => a.RanksAsync(id)));
        // Ranks must be exactly 1 to 150, so players with equal times still get different ranks.
        Assert.Equal(Enumerable.Range(1, players.Count), standings.Select(s => s.Player.Rank).Order());

        await redis.KillAsync();
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await a.GetAsync("/getRanks?id=player-042&dayOffset=0")).Status);
        await redis.StartServerAsync();
        // The pool notices the restart within a few seconds; until then answers may still be 503.
        Board? rebuilt = null;
        // Up to 100 attempts 200 ms apart, about 20 seconds plus the requests' own time.
        for (var i = 0; i < 100 && rebuilt is null; i++)
        {
            var answer = await b.GetAsync("/getRanks?id=player-042&dayOffset=0");
            if (answer.Ok) rebuilt = Board.From(answer.Data);
            else await Task.Delay(200);
        }
        Assert.NotNull(rebuilt);
        Assert.Equal(fromOne.Ranks, rebuilt!.Ranks);
        Assert.Equal(fromOne.Player, rebuilt.Player);
        // Redis came back empty, so equal standings for all 150 players show that the order, ties
        // included, can be rebuilt from PostgreSQL alone.
        var again = await Task.WhenAll(players.Select(id => a.RanksAsync(id)));
        Assert.Equal(standings.Select(s => s.Player), again.Select(s => s.Player));

        // Past the day's close, both instances race to close it: its stars are given once.
        clock.Set(new DateTimeOffset(2026, 12, 26, 0, 10, 0, TimeSpan.Zero));
        // Task.WhenAll keeps the order of its input, so again[i] belongs to players[i].
        var winnerId = players.First(id => again[players.IndexOf(id)].Player.Rank == 1);
        var racing = await Task.WhenAll(a.DataAsync(winnerId), b.DataAsync(winnerId), a.DataAsync("player-001"), b.DataAsync("player-002"));
        // The first two answers are the winner's, one from each instance; paying twice would show
        // 120.
        Assert.All(racing.Take(2), data => Assert.Equal(60, data.GetProperty("stars").GetInt32()));
        Assert.Equal(60, (await b.DataAsync(winnerId)).GetProperty("stars").GetInt32());
        Directory.Delete(keyDir, true);
    }

    [ServicesFact]
    public async Task ADatabaseLostWhileRunningGives503AndServiceComesBackByItself()
    {
        // A private cluster, because stopping the shared one would break the other tests of the
        // collection.
        await using var cluster = await PostgresCluster.StartAsync();
        var connection = await cluster.CreateDatabaseAsync();
        await using var server = await ServerHost.StartAsync(["--store", "postgres:" + connection], new ManualClock(Noon));
        var client = new BoardClient(server.Client);
        var seed = await client.SeedAsync("steady-player-1");
        await client.FinishOkAsync("steady-player-1", seed, 44);

        await cluster.StopServerAsync();
        var down = await client.GetAsync("/getData?id=steady-player-1");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, down.Status);
        Assert.Equal("error", down.Body.GetProperty("status").GetString());
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await client.FinishAsync("steady-player-1", seed, "40")).Status);

        await cluster.StartServerAsync();
        BoardClient.Answer back = default;
        for (var i = 0; i < 50 && !back.Ok; i++)
        {
            back = await client.GetAsync("/getData?id=steady-player-1");
            if (!back.Ok) await Task.Delay(200);
        }
        Assert.True(back.Ok, back.Text);
        // Still 1: the finish stored before the stop survived, and the one answered with 503 did
        // not count as a try.
        Assert.Equal(1, back.Data.GetProperty("tryNum").GetInt32());
    }

    public static TheoryData<string, string> UnreachableServices() => new()
    {
        { "postgres", "cannot reach the PostgreSQL database" },
        { "redis", "cannot reach Redis" },
    };

    [ServicesTheory]
    [MemberData(nameof(UnreachableServices))]
    public async Task AServiceUnreachableAtStartIsOneClearLineAndANonZeroExit(string service, string message)
    {
        var deadPort = ServicePrograms.FreePort();
        var dataDir = Directory.CreateTempSubdirectory("quorbit-server-").FullName;
        // The Redis case needs a working database, or the PostgreSQL failure could be reported
        // instead.
        string[] args = service == "postgres"
            ? ["--data-dir", dataDir, "--urls", "http://127.0.0.1:0", "--store", $"postgres:Host=127.0.0.1;Port={deadPort};Username=postgres;Database=x;Timeout=3"]
            : ["--data-dir", dataDir, "--urls", "http://127.0.0.1:0", "--store", "postgres:" + await postgres.Cluster.CreateDatabaseAsync(),
               "--ranks", $"redis:127.0.0.1:{deadPort}"];
        var (code, output) = await ServerProcess.RunToExitAsync(args, TimeSpan.FromSeconds(60));
        Directory.Delete(dataDir, true);
        Assert.NotEqual(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Assert.Single returns the only line, so stdout and stderr together must hold one line,
        // and it must carry the message.
        Assert.Contains(message, Assert.Single(lines));
        Assert.DoesNotContain("Exception", output);
    }
}
