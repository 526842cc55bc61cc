namespace Quorbit.Analytics;

/// <summary>One logged event: its name, its parameter's name and the value (a string or a long).</summary>
public readonly record struct AnalyticsEvent(string Name, string Parameter, object Value);

/// <summary>
/// An analytics service that keeps what it is told, for tests. Its dependency check completes on
/// a worker thread: at once with the given status, or when <see cref="CompleteCheck"/> is called.
/// </summary>
public sealed class AnalyticsRecorder : IAnalyticsService
{
    readonly List<AnalyticsEvent> events = new();
    readonly TaskCompletionSource<DependencyStatus> check = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <param name="checkResult">The status the check reports at once; null leaves it pending.</param>
    public AnalyticsRecorder(DependencyStatus? checkResult = DependencyStatus.Available)
    {
        if (checkResult is { } status) CompleteCheck(status);
    }

    public AnalyticsApp DefaultInstance { get; } = new("recorder");

    public IReadOnlyList<AnalyticsEvent> Events { get { lock (events) return events.ToArray(); } }

    public int CheckCalls { get; private set; }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        CheckCalls++;
        return check.Task;
    }

    /// <summary>Completes the check from a worker thread.</summary>
    public void CompleteCheck(DependencyStatus status) => Task.Run(() => check.TrySetResult(status));

    public void LogEvent(string name, string parameterName, string parameterValue) => Add(new AnalyticsEvent(name, parameterName, parameterValue));

    public void LogEvent(string name, string parameterName, long parameterValue) => Add(new AnalyticsEvent(name, parameterName, parameterValue));

    public void Clear() { lock (events) events.Clear(); }

    void Add(AnalyticsEvent e) { lock (events) events.Add(e); }
}
