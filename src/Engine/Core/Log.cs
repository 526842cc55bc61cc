namespace Quorbit.Engine;

public enum LogLevel { Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The application log. Sinks are added by the host (console, file) and by tests (capture).</summary>
public static class Log
{
    static readonly List<ILogSink> sinks = new();
    static readonly object gate = new();

    public static void AddSink(ILogSink sink) { lock (gate) sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (gate) sinks.Remove(sink); }
    public static void ClearSinks() { lock (gate) sinks.Clear(); }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Framework line: "[tag] message".</summary>
    public static string Tagged(string tag, string message) => string.Format("[{0}] {1}", tag, message);

    public static void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            for (int i = 0; i < sinks.Count; i++)
                sinks[i].Write(level, message);
        }
    }
}

/// <summary>Keeps every line in memory; tests read it.</summary>
public sealed class CaptureLogSink : ILogSink
{
    readonly List<(LogLevel Level, string Message)> lines = new();
    public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (lines) return lines.ToArray(); } }
    public void Write(LogLevel level, string message) { lock (lines) lines.Add((level, message)); }
    public bool Contains(LogLevel level, string message) => Lines.Any(l => l.Level == level && l.Message == message);
    public void Clear() { lock (lines) lines.Clear(); }

    /// <summary>Adds a capture sink to the log; dispose the scope to remove it.</summary>
    public static CaptureScope Begin() => new(new CaptureLogSink());

    public sealed class CaptureScope : IDisposable
    {
        public CaptureLogSink Sink { get; }
        internal CaptureScope(CaptureLogSink sink) { Sink = sink; Log.AddSink(sink); }
        public void Dispose() => Log.RemoveSink(Sink);
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        // Always standard error: tool commands print their results on standard output.
        Console.Error.WriteLine(level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" } + message);
    }
}
