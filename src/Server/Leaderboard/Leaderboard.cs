using System.Buffers;
using System.Text.Json;
using Quorbit.Server.Hosting;

namespace Quorbit.Server.Leaderboard;

/// <summary>
/// The leaderboard's behaviour between the routes and the store: which day a request is about,
/// the try cap, the boards and their cache, and closing days into stars.
/// </summary>
public sealed class Leaderboard(ILeaderboardStore store, IRankIndex ranks, TimeProvider clock,
    LeaderboardOptions options, ILogger<Leaderboard> log)
{
    readonly SemaphoreSlim closing = new(1, 1);
    readonly Dictionary<int, (string Version, byte[] Ranks)> boards = new();
    DailySeed? seeds;
    DateTimeOffset nextCloseAt = DateTimeOffset.MinValue;

    public LeaderboardOptions Options => options;
    /// <summary>How long the rank index took to build from the store at start.</summary>
    public TimeSpan IndexBuildTime { get; private set; }
    DailySeed Seeds => seeds ?? throw new InvalidOperationException("the leaderboard has not started");

    public DateTimeOffset Now => clock.GetUtcNow();
    public static DateOnly DayOf(DateTimeOffset at) => DateOnly.FromDateTime(at.UtcDateTime);
    public int Today => DayOf(Now).DayNumber;

    public async Task StartAsync(CancellationToken cancel)
    {
        seeds = DailySeed.Load(options.SeedKeyFile, Environment.GetEnvironmentVariable(ServerHosting.SeedKeyVariable));
        await store.MigrateAsync(cancel);
        var today = Today;
        var open = Enumerable.Range(today - LeaderboardOptions.PastDays, LeaderboardOptions.PastDays + 1).ToList();
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        await ranks.StartAsync(open, cancel);
        IndexBuildTime = System.Diagnostics.Stopwatch.GetElapsedTime(started);
        await CloseDueDaysAsync();
    }

    public int SeedOf(int day) => Seeds.For(DateOnly.FromDayNumber(day));

    public async Task<PlayerDay> GetDataAsync(string playerId)
    {
        await CloseDueDaysAsync();
        return await store.GetPlayerAsync(playerId, Today, LeaderboardRules.NewPlayerName());
    }

    /// <summary>Which day a seed belongs to: today's, or yesterday's during the first minutes of a
    /// day for a run begun before midnight; null for any other seed.</summary>
    public int? DayOfSeed(int seed)
    {
        var now = Now;
        var today = DayOf(now).DayNumber;
        if (seed == SeedOf(today)) return today;
        var sinceMidnight = now.UtcDateTime - now.UtcDateTime.Date;
        if (sinceMidnight < LeaderboardOptions.LateFinishGrace && seed == SeedOf(today - 1)) return today - 1;
        return null;
    }

    public async Task<TryOutcome> FinishLevelAsync(string playerId, int day, double time, string? runId)
    {
        await CloseDueDaysAsync();
        var outcome = await store.RecordTryAsync(playerId, LeaderboardRules.NewPlayerName(), day, time, runId, options.MaxTriesPerDay);
        if (outcome.Result is TryResult.Counted or TryResult.Repeated && outcome.Best.Seq > 0)
            await ranks.SubmitAsync(day, outcome.Best);
        return outcome;
    }

    public async Task RenameAsync(string playerId, string name)
    {
        await store.RenameAsync(playerId, name);
        await ranks.NameChangedAsync(playerId, name);
    }

    /// <summary>The board of a day as the answer's parts: {"status":"ok","data":{"ranks":[...],"playerRank":{...}}}.
    /// The "ranks" part is kept per day until its first entries or a name change.</summary>
    public async Task<(byte[] Ranks, byte[] Player)> BoardAsync(string playerId, int dayOffset)
    {
        await CloseDueDaysAsync();
        var today = Today;
        var day = today + dayOffset;
        var standing = await ranks.StandingAsync(day, playerId);
        var name = standing.Name;
        if (name is null)
        {
            name = await store.GetNameAsync(playerId, LeaderboardRules.NewPlayerName());
            await ranks.RememberNameAsync(playerId, name);
        }
        byte[]? cached = null;
        lock (boards)
            if (boards.TryGetValue(day, out var entry) && entry.Version == standing.BoardVersion) cached = entry.Ranks;
        if (cached is null)
        {
            cached = await BuildRanksAsync(day);
            lock (boards) boards[day] = (standing.BoardVersion, cached);
        }
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(buffer, Answers.WriterOptions))
            WriteEntry(writer, standing.Rank, name, standing.Rank > 0 ? standing.Time : 0);
        return (cached, buffer.WrittenSpan.ToArray());
    }

    async Task<byte[]> BuildRanksAsync(int day)
    {
        var top = await ranks.TopAsync(day, LeaderboardOptions.BoardSize);
        var names = await store.GetNamesAsync(top.Select(s => s.PlayerId).ToList());
        var buffer = new ArrayBufferWriter<byte>(64 * top.Count + 2);
        using (var writer = new Utf8JsonWriter(buffer, Answers.WriterOptions))
        {
            writer.WriteStartArray();
            for (var i = 0; i < top.Count; i++)
                WriteEntry(writer, i + 1, names.GetValueOrDefault(top[i].PlayerId, ""), top[i].Time);
            writer.WriteEndArray();
        }
        return buffer.WrittenSpan.ToArray();
    }

    static void WriteEntry(Utf8JsonWriter writer, int rank, string name, double time)
    {
        writer.WriteStartObject();
        writer.WriteNumber("rank", rank);
        writer.WriteString("name", name);
        writer.WriteNumber("time", time);
        writer.WriteNumber("stars", LeaderboardRules.StarsFor(rank));
        writer.WriteEndObject();
    }

    /// <summary>
    /// Closes every day whose late-finish grace is over, giving its stars. Cheap when nothing is
    /// due (one clock read); the store's close is once-only, so several instances (and the timer
    /// racing a request) close each day exactly once.
    /// </summary>
    public async Task CloseDueDaysAsync()
    {
        var now = Now;
        if (now < nextCloseAt) return;
        await closing.WaitAsync();
        try
        {
            if (now < nextCloseAt) return;
            // A day closes when the grace after its midnight is over: its last day is the one
            // that was current a grace period ago.
            var lastClosable = DayOf(now - LeaderboardOptions.LateFinishGrace).DayNumber - 1;
            foreach (var day in await store.OpenDaysBeforeAsync(lastClosable + 1))
            {
                if (await store.CloseDayAsync(day, LeaderboardRules.StarredRanks, LeaderboardRules.StarsFor))
                    log.LogInformation("closed the board of {Day} and gave its stars", DateOnly.FromDayNumber(day));
            }
            ranks.DropBefore(Today - LeaderboardOptions.PastDays);
            lock (boards)
                foreach (var day in boards.Keys.Where(d => d < Today - LeaderboardOptions.PastDays).ToList()) boards.Remove(day);
            var next = DateOnly.FromDayNumber(lastClosable + 2).ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc);
            nextCloseAt = new DateTimeOffset(next, TimeSpan.Zero) + LeaderboardOptions.LateFinishGrace;
        }
        finally
        {
            closing.Release();
        }
    }
}
