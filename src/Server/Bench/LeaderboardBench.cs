/*
 * Benchmarks the leaderboard server inside one process, which hosts both the server and its
 * clients. RunAsync parses the arguments, makes a temporary data directory, prints the figures and
 * returns 0 on success, 1 on a startup or settings error and 2 on bad arguments. MeasureAsync
 * builds the server twice from the same arguments: the first is never started and only fills the
 * store, the second starts on that data and is measured. RateAsync drives the HTTP part, one
 * request kind after another, so the kinds do not compete with each other.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Quorbit.Server.Hosting;
using Quorbit.Server.Leaderboard;

namespace Quorbit.Server.Bench;

/// <summary>
/// `bench --json [--store S] [--ranks R] [--players N]`: fills today with N players (a million by
/// default) through the store's bulk path, starts the real server on loopback, and measures in one
/// run: a random player's rank in process, then /ping, /getRanks and /finishLevel over HTTP from
/// parallel clients. Prints one JSON line. Use an empty database for --store postgres:...
/// </summary>
public static class LeaderboardBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        var players = 1_000_000;
        string? store = null, ranks = null;
        var json = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--json": json = true; break;
                case "--store" when i + 1 < args.Length: store = args[++i]; break;
                case "--ranks" when i + 1 < args.Length: ranks = args[++i]; break;
                // A failed TryParse still sets players to 0, but the case then falls to default
                // and returns 2, so that value is never used. The index moves past the number only
                // once it is accepted; an option missing its value lands in default the same way.
                case "--players" when i + 1 < args.Length && int.TryParse(args[i + 1], out players) && players > 0: i++; break;
                default:
                    Console.Error.WriteLine($"quorbit-server bench: unexpected '{args[i]}' (bench [--json] [--store S] [--ranks R] [--players N])");
                    return 2;
            }
        }
        var dataDir = Directory.CreateTempSubdirectory("quorbit-bench-").FullName;
        try
        {
            var result = await MeasureAsync(dataDir, players, store, ranks, json);
            Console.WriteLine(json
                ? JsonSerializer.Serialize(result)
                : string.Join("\n", result.Select(p => $"{p.Key,-22} {p.Value}")));
            return 0;
        }
        catch (Exception e) when (e is StartupException or SettingsException)
        {
            // Only startup and settings errors become a short message. Others, such as a refused
            // request in RateAsync, pass on to the caller after the cleanup below.
            Console.Error.WriteLine($"quorbit-server bench: {e.Message}");
            return 1;
        }
        finally
        {
            // Pooled SQLite connections keep their database files open, and on Windows an open
            // file cannot be deleted, so the pools are emptied before the directory goes.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dataDir, true);
        }
    }

    static async Task<Dictionary<string, object>> MeasureAsync(string dataDir, int players, string? storeSpec, string? ranksSpec, bool quiet)
    {
        // Port 0 lets the system pick a free port; the real address is read back once the server
        // has started.
        List<string> serverArgs = ["--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--rate-limit", "0"];
        if (storeSpec is not null) serverArgs.AddRange(["--store", storeSpec]);
        if (ranksSpec is not null) serverArgs.AddRange(["--ranks", ranksSpec]);
        // Progress goes to standard error, so standard output carries nothing but the result.
        void Say(string line) { if (!quiet) Console.Error.WriteLine(line); }

        // Fill the day through the store alone, before the server (and its index) start.
        var today = Leaderboard.Leaderboard.DayOf(DateTimeOffset.UtcNow).DayNumber;
        // Kept after the fill so that the lookups and /getRanks ask for players known to exist.
        var ids = new string[players];
        await using (var fill = ServerApp.Build([.. serverArgs]))
        {
            var store = fill.Services.GetRequiredService<ILeaderboardStore>();
            // This application is never started, so the schema is prepared by hand before the
            // load.
            await store.MigrateAsync(CancellationToken.None);
            // Fixed seeds here and for the lookups below make runs draw the same values and can be
            // compared.
            var random = new Random(1);
            for (var i = 0; i < players; i++) ids[i] = "bench-player-" + i.ToString("D8", CultureInfo.InvariantCulture);
            var clock = Stopwatch.StartNew();
            // The sequence is lazy: names and times are drawn while the store reads it, so the
            // reported fill time includes making them. Times run from 10 to 3000 in hundredths; a
            // draw of 0.5 gives 10 + 1495 = 1505.
            await store.BulkLoadAsync(today, ids.Select(id => (id, "Player" + random.Next(10000).ToString("D4", CultureInfo.InvariantCulture),
                Math.Round(10 + random.NextDouble() * 2990, 2))));
            Say($"filled {players} players in {clock.Elapsed.TotalSeconds:F1} s");
            // A Redis index lives outside this process and, unlike one in memory, can still hold
            // this day's ranks from an earlier run.
            if (fill.Services.GetRequiredService<LeaderboardOptions>().Ranks is { Redis: true } redis)
                await RedisRankIndex.ForgetDayAsync(redis.Endpoint, today);
            await store.DisposeAsync();
        }

        var app = ServerApp.Build([.. serverArgs]);
        await app.StartAsync();
        try
        {
            var board = app.Services.GetRequiredService<Leaderboard.Leaderboard>();
            var index = app.Services.GetRequiredService<IRankIndex>();
            var baseAddress = ServerHosting.Addresses(app).First();
            Say($"index built in {board.IndexBuildTime.TotalMilliseconds:F0} ms; measuring");

            var lookups = new double[50_000];
            var pick = new Random(2);
            // Unrecorded lookups first, so that one-time costs such as JIT compilation stay out of
            // the samples.
            for (var i = 0; i < 2_000; i++) await index.StandingAsync(today, ids[pick.Next(players)]);
            for (var i = 0; i < lookups.Length; i++)
            {
                var id = ids[pick.Next(players)];
                var started = Stopwatch.GetTimestamp();
                await index.StandingAsync(today, id);
                lookups[i] = Stopwatch.GetElapsedTime(started).TotalMicroseconds;
            }
            // The percentiles below are read by position, which needs ascending order: of 50,000
            // samples, p50 is index 25,000 and p99 index 49,500.
            Array.Sort(lookups);

            // The connection cap lies above RateAsync's 64 clients, so none waits for a
            // connection, and a system proxy cannot get between client and loopback.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512, UseProxy = false })
            {
                BaseAddress = new Uri(baseAddress),
            };
            var seed = board.SeedOf(today).ToString(CultureInfo.InvariantCulture);
            // Shared by the parallel clients and carried from warm-up into the timed round;
            // Interlocked gives each request a fresh id, so each /finishLevel comes from a new
            // player.
            var newPlayers = 0;
            var ping = await RateAsync(http, _ => new HttpRequestMessage(HttpMethod.Get, "/ping"));
            var getRanks = await RateAsync(http, r =>
                new HttpRequestMessage(HttpMethod.Get, $"/getRanks?id={ids[r.Next(players)]}&dayOffset=0"));
            // Times are whole hundredths from 10 to 2999.99: a draw of 12,345 gives 10 + 123.45 =
            // 133.45. Invariant formatting keeps the decimal point on any machine.
            var finish = await RateAsync(http, r => new HttpRequestMessage(HttpMethod.Post,
                "/finishLevel?id=bench-new-" + Interlocked.Increment(ref newPlayers).ToString("D9", CultureInfo.InvariantCulture))
            {
                Content = new FormUrlEncodedContent([new("seed", seed), new("time", (10 + r.Next(0, 299_000) / 100.0).ToString("R", CultureInfo.InvariantCulture))]),
            });
            // Clears garbage left by the load before memory is read. The figure still covers the
            // whole process, with the clients and the id array.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var workingSet = Process.GetCurrentProcess().WorkingSet64 / (1024.0 * 1024.0);
            return new Dictionary<string, object>
            {
                ["players"] = players,
                ["store"] = app.Services.GetRequiredService<LeaderboardOptions>().Store.Kind.ToString().ToLowerInvariant(),
                ["ranks"] = app.Services.GetRequiredService<LeaderboardOptions>().Ranks.Redis ? "redis" : "memory",
                ["rankLookupP50Us"] = Math.Round(lookups[lookups.Length / 2], 2),
                ["rankLookupP99Us"] = Math.Round(lookups[(int)(lookups.Length * 0.99)], 2),
                ["pingRps"] = Math.Round(ping),
                ["getRanksRps"] = Math.Round(getRanks),
                ["finishLevelRps"] = Math.Round(finish),
                ["getRanksToPingRatio"] = Math.Round(getRanks / ping, 3),
                ["startupIndexBuildMs"] = Math.Round(board.IndexBuildTime.TotalMilliseconds),
                ["workingSetMb"] = Math.Round(workingSet),
            };
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    /// <summary>Requests a second from parallel clients over a fixed time, after a warm-up; every
    /// answer must be 200, or the figure would measure refusals.</summary>
    static async Task<double> RateAsync(HttpClient http, Func<Random, HttpRequestMessage> make)
    {
        const int clients = 64;
        async Task<long> RunFor(TimeSpan length)
        {
            // Stopwatch timestamps count ticks, so seconds are multiplied by the frequency: at
            // 10,000,000 ticks a second, 4 s is 40,000,000.
            var until = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
            var counts = await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
            {
                // Seeded by client number, so clients differ from each other while each round
                // repeats the same draws.
                var random = new Random(c);
                long done = 0;
                // The deadline is checked between requests: one already under way is finished and
                // counted.
                while (Stopwatch.GetTimestamp() < until)
                {
                    using var response = await http.SendAsync(make(random));
                    if (response.StatusCode != HttpStatusCode.OK)
                        throw new InvalidOperationException($"bench request answered {(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
                    await response.Content.CopyToAsync(Stream.Null);
                    done++;
                }
                return done;
            })));
            // Reached only if no client threw; WhenAll waits for all of them and then rethrows the
            // failure.
            return counts.Sum();
        }
        await RunFor(TimeSpan.FromSeconds(1));
        var clock = Stopwatch.StartNew();
        var total = await RunFor(TimeSpan.FromSeconds(4));
        // Divides by the time really taken, since the last requests overrun the deadline: 200,000
        // answers in 4.01 s make about 49,875 a second.
        return total / clock.Elapsed.TotalSeconds;
    }
}
