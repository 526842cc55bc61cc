using System.Globalization;

namespace Corvane.Quorbit;

/// <summary>
/// The one line a player shares about a day of the challenge, so that friends who played the same
/// day's mazes can compare: "Quorbit daily 2026-12-25 · 41.23 s · rank 12".
/// </summary>
public static class DailyResult
{
    public const string CopyCaption = "Copy result";
    public const string CopiedCaption = "Copied!";

    /// <summary>The line of a day: its UTC date, a time in seconds as the clock shows it, and the rank when there is one.</summary>
    public static string Line(DateOnly day, float seconds, int? rank)
    {
        var line = "Quorbit daily " + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + " · " + GameManager.FormatSpeedTime(seconds) + " s";
        if (rank is > 0) line += " · rank " + rank.Value.ToString(CultureInfo.InvariantCulture);
        return line;
    }
}
