namespace Quorbit.Engine;

/// <summary>Frame timing of the running scene. The host advances it once per frame.</summary>
public static class Time
{
    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime { get; private set; }
    /// <summary>Real seconds of the current frame, untouched by the time scale.</summary>
    public static float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the scene started (game time).</summary>
    public static double GameTime { get; private set; }
    /// <summary>Real seconds since the scene started.</summary>
    public static double UnscaledTime { get; private set; }
    public static float TimeScale { get; set; } = 1f;
    public static int FrameCount { get; private set; }

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = 0f;
        GameTime = UnscaledTime = 0;
        TimeScale = 1f;
        FrameCount = 0;
    }

    internal static void Advance(float unscaledDelta)
    {
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * TimeScale;
        UnscaledTime += unscaledDelta;
        GameTime += DeltaTime;
        FrameCount++;
    }
}

/// <summary>The wall clock. Tests replace it with a fixed or stepped one.</summary>
public interface IClock
{
    DateTime UtcNow { get; }
    TimeZoneInfo LocalZone { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime UtcNow => DateTime.UtcNow;
    public TimeZoneInfo LocalZone => TimeZoneInfo.Local;
}

/// <summary>A clock that shows a set moment until it is moved.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime utcNow, TimeZoneInfo? zone = null)
    {
        UtcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
        LocalZone = zone ?? TimeZoneInfo.Utc;
    }
    public DateTime UtcNow { get; set; }
    public TimeZoneInfo LocalZone { get; set; }
    public void Advance(TimeSpan by) => UtcNow += by;
}

public static class Clock
{
    public static IClock Current { get; set; } = new SystemClock();
    public static DateTime UtcNow => Current.UtcNow;
    public static DateTime LocalNow => TimeZoneInfo.ConvertTimeFromUtc(Current.UtcNow, Current.LocalZone);
    public static TimeZoneInfo LocalZone => Current.LocalZone;
}
