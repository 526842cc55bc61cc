using Quorbit.Engine;

namespace Corvane.Quorbit;

/// <summary>Small helpers of the game: timestamps on the device's local clock, coin flights, greyed buttons.</summary>
public static partial class GameUtils
{
    static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>
    /// Seconds from midnight of 1 January 1970 on the device's local clock to <paramref name="value"/>
    /// (whose kind is ignored). Timestamps taken in one time zone compare correctly with each other.
    /// </summary>
    public static double ConvertToTimestamp(DateTime value)
    {
        var zone = Clock.LocalZone;
        var epochUtc = Epoch - zone.GetUtcOffset(Epoch);
        return (DateTime.SpecifyKind(value, DateTimeKind.Unspecified) - epochUtc).TotalSeconds;
    }

    /// <summary>The inverse of <see cref="ConvertToTimestamp"/>: the UTC moment of a timestamp.</summary>
    public static DateTime ConvertTimestamp(double timestamp)
    {
        var zone = Clock.LocalZone;
        var local = Epoch.AddSeconds(timestamp);
        return DateTime.SpecifyKind(local - zone.GetUtcOffset(local), DateTimeKind.Utc);
    }
}
