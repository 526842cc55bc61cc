using System.Globalization;
using System.Security.Cryptography;

namespace Quorbit.Server.Leaderboard;

/// <summary>What the leaderboard accepts, as pure checks; each refusal says why in words.</summary>
public static class LeaderboardRules
{
    public const int MinIdLength = 8, MaxIdLength = 64, MaxNameLength = 16;

    /// <summary>Letters, digits, '-' and '_', 8 to 64 of them (the game's install id is one).</summary>
    public static bool IsValidId(string id)
    {
        if (id.Length is < MinIdLength or > MaxIdLength) return false;
        foreach (var c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }

    /// <summary>A client-made run id: the same characters as a player id, 1 to 64 of them.</summary>
    public static bool IsValidRunId(string runId) =>
        runId.Length is > 0 and <= MaxIdLength && runId.All(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_');

    /// <summary>The trimmed name when it has 1 to 16 letters, digits, spaces, '_', '-' or '.'.</summary>
    public static string? CleanName(string name)
    {
        var trimmed = name.Trim();
        if (trimmed.Length is 0 or > MaxNameLength) return null;
        foreach (var c in trimmed)
            if (!(char.IsLetterOrDigit(c) || c is ' ' or '_' or '-' or '.')) return null;
        return trimmed;
    }

    public static bool TryParseSeed(string text, out int seed) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed);

    /// <summary>A finite number of seconds, floor inclusive, below an hour ("NaN", "1e999" are not).</summary>
    public static bool TryParseTime(string text, double floor, out double time) =>
        double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
            CultureInfo.InvariantCulture, out time)
        && double.IsFinite(time) && time >= floor && time < LeaderboardOptions.TimeCeilingSeconds;

    /// <summary>Today (0) or one of the seven days before it (-1 .. -7).</summary>
    public static bool TryParseDayOffset(string text, out int offset) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out offset)
        && offset is >= -LeaderboardOptions.PastDays and <= 0;

    /// <summary>Stars earned with a rank: 60 for the first, one fewer for each place after, none past 60.</summary>
    public static int StarsFor(int rank) => rank <= 0 ? 0 : Math.Max(0, 61 - rank);

    /// <summary>Ranks that earn stars when a day closes.</summary>
    public const int StarredRanks = 60;

    public static string NewPlayerName() =>
        "Player" + RandomNumberGenerator.GetInt32(0, 10000).ToString("D4", CultureInfo.InvariantCulture);
}
