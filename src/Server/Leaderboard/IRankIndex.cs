namespace Quorbit.Server.Leaderboard;

/// <summary>A player's place on a day's board: rank 0 when they have no time that day.
/// <see cref="BoardVersion"/> changes whenever the board's first entries or any name may have.</summary>
public readonly record struct Standing(int Rank, double Time, string BoardVersion);

/// <summary>
/// The ranks of the open days, in O(log n) per lookup or update, kept in step with the store,
/// which stays the truth: an index can always be rebuilt from it.
/// </summary>
public interface IRankIndex : IAsyncDisposable
{
    /// <summary>Connects and rebuilds the given days from the store; throws
    /// <see cref="Hosting.StartupException"/> when the index cannot be reached.</summary>
    Task StartAsync(IReadOnlyList<int> days, CancellationToken cancel);

    /// <summary>Offers a player's best of the day; the better of it and the one known stays.</summary>
    Task SubmitAsync(int day, Score best);

    Task<Standing> StandingAsync(int day, string playerId);

    /// <summary>The day's first entries, best first, ties to the one who reached the time first.</summary>
    Task<IReadOnlyList<Score>> TopAsync(int day, int count);

    /// <summary>A player was renamed: boards that show names change.</summary>
    Task NamesChangedAsync();

    /// <summary>Forgets days before <paramref name="firstKeptDay"/>.</summary>
    void DropBefore(int firstKeptDay);
}
