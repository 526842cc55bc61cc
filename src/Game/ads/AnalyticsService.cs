namespace Quorbit.Analytics;

/// <summary>The outcome of the analytics service's dependency check.</summary>
public enum DependencyStatus
{
    Available = 0,
    /// <summary>Something the service needs is switched off.</summary>
    UnavailableDisabled = 1,
    /// <summary>Something the service needs is missing and could not be put in place.</summary>
    UnavailableMissing = 2,
    UnavailableOther = 3,
}

/// <summary>The service's application handle, handed out once its dependencies are in place.</summary>
public sealed class AnalyticsApp
{
    public AnalyticsApp(string name) { Name = name; }
    public string Name { get; }
    public override string ToString() => Name;
}

/// <summary>
/// An analytics service: events with one parameter whose value is text or an integer, predefined
/// names for level and virtual-currency events (<see cref="AnalyticsService"/>), and an
/// asynchronous check of what the service needs. Events may be logged from the main thread at any
/// time, before or after the check; a service never blocks the caller and never throws.
/// </summary>
public interface IAnalyticsService
{
    /// <summary>Checks, and where it can repairs, what the service needs; completes on a worker thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The default application handle.</summary>
    AnalyticsApp DefaultInstance { get; }

    void LogEvent(string name, string parameterName, string parameterValue);

    void LogEvent(string name, string parameterName, long parameterValue);
}

/// <summary>The analytics service in use and the service's predefined event and parameter names.</summary>
public static class AnalyticsService
{
    public const string EventLevelStart = "level_start";
    public const string EventLevelEnd = "level_end";
    public const string EventEarnVirtualCurrency = "earn_virtual_currency";
    public const string EventSpendVirtualCurrency = "spend_virtual_currency";
    public const string ParameterLevelName = "level_name";
    public const string ParameterQuantity = "quantity";

    static IAnalyticsService current = new Discarding();

    /// <summary>The service events go to; until the host sets one, events are dropped.</summary>
    public static IAnalyticsService Current
    {
        get => current;
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Drops every event; its check reports the service available.</summary>
    sealed class Discarding : IAnalyticsService
    {
        public AnalyticsApp DefaultInstance { get; } = new("discarding");
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);
        public void LogEvent(string name, string parameterName, string parameterValue) { }
        public void LogEvent(string name, string parameterName, long parameterValue) { }
    }
}
