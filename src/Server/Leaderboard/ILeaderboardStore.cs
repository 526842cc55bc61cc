namespace Quorbit.Server.Leaderboard;

/// <summary>A player as the store knows them, with their tries on the day asked about.</summary>
public readonly record struct PlayerDay(string Name, int Stars, int Tries);

/// <summary>A player's best time of a day; <see cref="Seq"/> orders equal times (lower reached it first).</summary>
public readonly record struct Score(string PlayerId, double Time, long Seq);

public enum TryResult
{
    /// <summary>Counted; <see cref="TryOutcome.Best"/> is the player's best of the day after it.</summary>
    Counted,
    /// <summary>The same run id was posted before: answered as then, nothing counted.</summary>
    Repeated,
    /// <summary>The day's tries are used up: nothing counted.</summary>
    NoTriesLeft,
    /// <summary>The day was closed and its stars given: nothing counted.</summary>
    DayClosed,
}

public readonly record struct TryOutcome(TryResult Result, int TryNum, Score Best);

/// <summary>
/// Where the leaderboard's truth lives. Every call is atomic; an answered write is durable.
/// A store that cannot be reached throws <see cref="Hosting.ServiceUnavailableException"/>.
/// Days are day numbers (<see cref="DateOnly.DayNumber"/>) of UTC dates.
/// </summary>
public interface ILeaderboardStore : IAsyncDisposable
{
    /// <summary>Creates or upgrades the schema; throws <see cref="Hosting.StartupException"/> when unreachable.</summary>
    Task MigrateAsync(CancellationToken cancel);

    /// <summary>The player (created with <paramref name="newName"/> on first sight) and their tries on <paramref name="day"/>.</summary>
    Task<PlayerDay> GetPlayerAsync(string playerId, int day, string newName);

    /// <summary>The player's name (created with <paramref name="newName"/> on first sight).</summary>
    Task<string> GetNameAsync(string playerId, string newName);

    /// <summary>Counts one try of <paramref name="day"/> unless the player has used
    /// <paramref name="maxTries"/> or the run id was seen; the best time is the smallest.</summary>
    Task<TryOutcome> RecordTryAsync(string playerId, string newName, int day, double time, string? runId, int maxTries);

    /// <summary>Sets the name (creating the player on first sight).</summary>
    Task RenameAsync(string playerId, string name);

    Task<Dictionary<string, string>> GetNamesAsync(IReadOnlyCollection<string> playerIds);

    /// <summary>Every score of the day, best first; for rebuilding a rank index.</summary>
    IAsyncEnumerable<Score> ReadDayAsync(int day, CancellationToken cancel);

    /// <summary>Days with scores that are not closed yet and are before <paramref name="beforeDay"/>.</summary>
    Task<IReadOnlyList<int>> OpenDaysBeforeAsync(int beforeDay);

    /// <summary>Closes the day once: gives each of its first ranked players <paramref name="starsForRank"/>
    /// stars of their final rank. False when it was closed already (here or by another instance).</summary>
    Task<bool> CloseDayAsync(int day, int rankedPlayers, Func<int, int> starsForRank);

    /// <summary>Fills a day with players who each have one try (for the benchmark), bypassing the rules.</summary>
    Task BulkLoadAsync(int day, IEnumerable<(string PlayerId, string Name, double Time)> scores);
}
