using System.Globalization;
using Quorbit.Server.Hosting;

namespace Quorbit.Server.Leaderboard;

/// <summary>
/// The leaderboard's settings: where it keeps its data (root keys Store and Ranks, so that
/// --store and --ranks read naturally) and its rules (section Leaderboard).
/// </summary>
public sealed class LeaderboardOptions
{
    /// <summary>"sqlite:PATH" or "postgres:CONNECTION STRING"; SQLite in the data folder by default.</summary>
    public required StoreSpec Store { get; init; }
    /// <summary>"memory" (one instance) or "redis:HOST:PORT" (any number of instances).</summary>
    public required RanksSpec Ranks { get; init; }
    /// <summary>Fastest time accepted, in seconds: three mazes cannot be cleared quicker.</summary>
    public double TimeFloorSeconds { get; init; } = 1;
    /// <summary>Tries a day without an advertisement (the game's speedLevelFreeTimes).</summary>
    public int SpeedLevelFreeTimes { get; init; } = 1;
    /// <summary>Tries a day after an advertisement (the game's speedLevelRetryTimes).</summary>
    public int SpeedLevelRetryTimes { get; init; } = 3;
    /// <summary>How often the timer looks for days to close; requests also close them lazily.</summary>
    public TimeSpan CloseCheckInterval { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>File holding the seed key when QUORBIT_SERVER_SEED_KEY is not set.</summary>
    public required string SeedKeyFile { get; init; }

    /// <summary>Times at or above this are refused: no honest run takes an hour.</summary>
    public const double TimeCeilingSeconds = 3600;
    /// <summary>After midnight, a run begun the day before may still post that day's seed for this long.</summary>
    public static readonly TimeSpan LateFinishGrace = TimeSpan.FromMinutes(10);
    /// <summary>Entries on a board.</summary>
    public const int BoardSize = 100;
    /// <summary>Past days a board can be read for: the client shows today and the seven before it.</summary>
    public const int PastDays = 7;

    public int MaxTriesPerDay => SpeedLevelFreeTimes + SpeedLevelRetryTimes;

    public static LeaderboardOptions Read(IConfiguration config, HostSettings host)
    {
        var section = config.GetSection("Leaderboard");
        var floorText = section["TimeFloor"];
        var floor = 1.0;
        if (!string.IsNullOrWhiteSpace(floorText)
            && (!double.TryParse(floorText, NumberStyles.Float, CultureInfo.InvariantCulture, out floor)
                || !double.IsFinite(floor) || floor < 0 || floor >= TimeCeilingSeconds))
            throw new SettingsException($"--leaderboard:time-floor expects seconds from 0 to below {TimeCeilingSeconds}, not '{floorText}'");
        var closeEvery = HostSettings.ReadInt(section, "CloseCheckSeconds", "--leaderboard:close-check-seconds", 30, 1, 3600);
        var keyFile = config["SeedKeyFile"];
        return new LeaderboardOptions
        {
            Store = StoreSpec.Parse(config["Store"], host.DataDir),
            Ranks = RanksSpec.Parse(config["Ranks"]),
            TimeFloorSeconds = floor,
            SpeedLevelFreeTimes = HostSettings.ReadInt(section, "SpeedLevelFreeTimes", "--leaderboard:speed-level-free-times", 1, 0, 1000),
            SpeedLevelRetryTimes = HostSettings.ReadInt(section, "SpeedLevelRetryTimes", "--leaderboard:speed-level-retry-times", 3, 0, 1000),
            CloseCheckInterval = TimeSpan.FromSeconds(closeEvery),
            SeedKeyFile = string.IsNullOrWhiteSpace(keyFile) ? Path.Combine(host.DataDir, "seed.key") : Path.GetFullPath(keyFile),
        };
    }
}

public enum StoreKind { Sqlite, Postgres }

public sealed record StoreSpec(StoreKind Kind, string Target)
{
    public static StoreSpec Parse(string? text, string dataDir)
    {
        if (string.IsNullOrWhiteSpace(text)) return new(StoreKind.Sqlite, Path.Combine(dataDir, "leaderboard.db"));
        if (text.StartsWith("sqlite:", StringComparison.Ordinal) && text.Length > 7)
            return new(StoreKind.Sqlite, Path.GetFullPath(text[7..], dataDir));
        if (text.StartsWith("postgres:", StringComparison.Ordinal) && text.Length > 9)
            return new(StoreKind.Postgres, text[9..]);
        throw new SettingsException("--store expects sqlite:PATH or postgres:CONNECTION (for example postgres:Host=127.0.0.1;Username=quorbit;Database=quorbit)");
    }

    /// <summary>For messages: the connection string without its password.</summary>
    public string Describe()
    {
        if (Kind == StoreKind.Sqlite) return "SQLite file " + Target;
        try
        {
            var builder = new Npgsql.NpgsqlConnectionStringBuilder(Target);
            return $"PostgreSQL database {builder.Database} at {builder.Host}:{builder.Port}";
        }
        catch (ArgumentException)
        {
            return "PostgreSQL database";
        }
    }
}

public sealed record RanksSpec(bool Redis, string Endpoint)
{
    public static RanksSpec Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || text == "memory") return new(false, "");
        if (text.StartsWith("redis:", StringComparison.Ordinal))
        {
            var endpoint = text[6..];
            var colon = endpoint.LastIndexOf(':');
            if (colon > 0 && int.TryParse(endpoint[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port)
                && port is > 0 and < 65536)
                return new(true, endpoint);
        }
        throw new SettingsException($"--ranks expects memory or redis:HOST:PORT, not '{text}'");
    }
}
