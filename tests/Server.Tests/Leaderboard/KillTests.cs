/*
 * Tests durability by killing the server process under load and restarting it on the same data
 * folder. Each round first compares the served ranks with the database while nothing is being
 * written, then lets workers post tries until the kill. The workers record answered tries in a
 * shared concurrent dictionary, which lives across the rounds and is the measure of what must have
 * survived. After the last kill one more start checks the ranks, and then LostTries compares the
 * dictionary with the database.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Quorbit.Server.Tests.Leaderboard;

/// <summary>The server killed (SIGKILL) again and again while tries pour in: every try it answered
/// is in the store after the restart, and the ranks it rebuilds agree with the store.</summary>
public class KillTests(ITestOutputHelper output)
{
    const int Kills = 20;
    const int Workers = 12;

    [Fact]
    public async Task EveryAnsweredTrySurvivesAKillAndTheRebuiltRanksAgreeWithTheStore()
    {
        var dataDir = Directory.CreateTempSubdirectory("quorbit-kill-").FullName;
        var acked = new ConcurrentDictionary<string, (int Tries, double Best)>();
        // The fixed seed repeats the kill delays and the sampling draws, though not the timing of
        // the load itself.
        var random = new Random(2026);
        var answeredTotal = 0;
        try
        {
            // Runs Kills + 1 times: the extra round only starts the server and checks the ranks
            // left by the last kill.
            for (var round = 0; round <= Kills; round++)
            {
                await using var server = await ServerProcess.StartAsync(dataDir, ["--rate-limit", "0"]);
                using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
                var client = new BoardClient(http);
                var seed = await client.SeedAsync("kill-probe-0000");
                // Must come before the load starts, since the store is read in separate steps from
                // the served ranks and both have to stand still.
                await CheckRanksAgreeWithStoreAsync(client, dataDir, acked.Keys.ToList(), random);
                if (round == Kills) break;

                using var stop = new CancellationTokenSource();
                var load = Enumerable.Range(0, Workers).Select(w => Task.Run(async () =>
                {
                    var n = 0;
                    while (!stop.IsCancellationRequested)
                    {
                        // n++ / 4 gives four tries in a row to one player: n = 0 to 3 is player
                        // 0000, n = 4 starts 0001. Round and worker in the id keep players apart,
                        // so no two workers write for the same one.
                        var id = $"kill-r{round:D2}-w{w:D2}-{n++ / 4:D4}";
                        // Times run from 10.00 to 1009.99 in hundredths, so ties between players
                        // do occur and the tie order is tested as well.
                        var time = 10 + Random.Shared.Next(0, 100_000) / 100.0;
                        BoardClient.Answer answer;
                        try
                        {
                            answer = await client.FinishAsync(id, seed, time.ToString("R", CultureInfo.InvariantCulture));
                        }
                        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                        {
                            // The kill shows up here as a broken or timed-out request. That try
                            // was not answered, so nothing is recorded and the worker ends.
                            return;
                        }
                        if (!answer.Ok) continue;
                        Interlocked.Increment(ref answeredTotal);
                        var tries = answer.Data.GetProperty("tryNum").GetInt32();
                        // Keeps the highest try number and the smallest time answered so far for
                        // the player.
                        acked.AddOrUpdate(id, (tries, time), (_, old) => (Math.Max(old.Tries, tries), Math.Min(old.Best, time)));
                    }
                })).ToList();
                await Task.Delay(random.Next(150, 450));
                // The kill comes before the stop signal so that requests are still in flight when
                // the process dies.
                server.Kill();
                stop.Cancel();
                await Task.WhenAll(load);
            }

            var lost = LostTries(dataDir, acked);
            output.WriteLine($"{Kills} kills, {answeredTotal} tries answered for {acked.Count} players, {lost.Count} lost");
            // More than 400 answered tries are required, otherwise an empty list of losses would
            // prove little.
            Assert.True(answeredTotal > Kills * 20, $"only {answeredTotal} tries were answered: the load did not load");
            Assert.Empty(lost);
        }
        finally
        {
            // Pooled connections can keep the database file open, which may block deleting the
            // folder.
            SqliteConnection.ClearAllPools();
            Directory.Delete(dataDir, true);
        }
    }

    /// <summary>Acknowledged tries the store does not have: fewer tries, or a worse best, than answered.</summary>
    static List<string> LostTries(string dataDir, IReadOnlyDictionary<string, (int Tries, double Best)> acked)
    {
        var stored = new Dictionary<string, (int Tries, double Best)>();
        using (var c = new SqliteConnection($"Data Source={Path.Combine(dataDir, "leaderboard.db")};Mode=ReadOnly;Pooling=false"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT player_id, tries, best_time FROM scores";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) stored[reader.GetString(0)] = (reader.GetInt32(1), reader.GetDouble(2));
        }
        // The store may hold more than was answered, because a try can be written just before the
        // kill cuts off its answer. So only fewer tries, a slower best or a missing player counts
        // as lost.
        return acked.Where(a => !stored.TryGetValue(a.Key, out var s) || s.Tries < a.Value.Tries || s.Best > a.Value.Best)
            .Select(a => $"{a.Key}: answered {a.Value}, stored {stored.GetValueOrDefault(a.Key)}").ToList();
    }

    /// <summary>The board and a sample of players' ranks, as served, against the order in the store.</summary>
    static async Task CheckRanksAgreeWithStoreAsync(BoardClient client, string dataDir, List<string> players, Random random)
    {
        // In the first round nothing has been answered yet, so there is nothing to compare.
        if (players.Count == 0) return;
        var order = new List<(string Id, double Time)>();
        using (var c = new SqliteConnection($"Data Source={Path.Combine(dataDir, "leaderboard.db")};Mode=ReadOnly;Pooling=false"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // best_seq breaks ties between equal times, and the served ranks must follow the same
            // order.
            cmd.CommandText = "SELECT player_id, best_time FROM scores ORDER BY best_time, best_seq";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) order.Add((reader.GetString(0), reader.GetDouble(1)));
        }
        var rankOf = order.Select((p, i) => (p.Id, Rank: i + 1)).ToDictionary(p => p.Id, p => p.Rank);
        var board = await client.RanksAsync("kill-probe-0000");
        // The board shows at most 100 entries, so the stored order is cut to the same length.
        Assert.Equal(order.Take(100).Select(p => p.Time), board.Ranks.Select(e => e.Time));
        // Up to 40 random players are asked for their own rank, which also reaches ranks below the
        // visible board.
        var sample = players.OrderBy(_ => random.Next()).Take(40).ToList();
        var standings = await Task.WhenAll(sample.Select(id => client.RanksAsync(id)));
        for (var i = 0; i < sample.Count; i++)
            Assert.Equal(rankOf.GetValueOrDefault(sample[i]), standings[i].Player.Rank);
    }
}
