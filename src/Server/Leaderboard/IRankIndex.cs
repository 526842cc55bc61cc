namespace Quorbit.Server.Leaderboard;

/// <summary>A player's place on a day's board: rank 0 when they have no time that day.
/// <see cref="BoardVersion"/> changes whenever the board's first entries or any name may have.
/// <see cref="Name"/> is the player's name when the index keeps names (else null: ask the store).</summary>
public readonly record struct Standing(int Rank, double Time, string BoardVersion, string? Name = null);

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

    /// <summary>A player was renamed (in the store already): boards that show names change.</summary>
    Task NameChangedAsync(string playerId, string name);

    /// <summary>The store's name of a player whose standing came without one.</summary>
    Task RememberNameAsync(string playerId, string name);

    /// <summary>Forgets days before <paramref name="firstKeptDay"/>.</summary>
    void DropBefore(int firstKeptDay);
}
