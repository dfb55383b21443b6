using System.Collections.Concurrent;

namespace Tavro.Core;

/// <summary>Severity of a log line, in the engine's four levels.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>One log line as written: its level, its text and, at exception level, the failure.</summary>
public sealed record LogEntry(LogLevel Level, string Message, System.Exception? Exception);

/// <summary>
/// The engine log. Lines go to every registered sink (console, log file) and to every capture
/// opened in the current logical call context, so parallel tests each see only their own lines.
/// </summary>
public static class Log
{
    private static readonly AsyncLocal<LogCapture?> s_capture = new();
    private static readonly ConcurrentDictionary<int, Action<LogEntry>> s_sinks = new();
    private static int s_nextSink;

    public static void Info(string message) => Write(new LogEntry(LogLevel.Info, message, null));

    public static void Warning(string message) => Write(new LogEntry(LogLevel.Warning, message, null));

    public static void Error(string message) => Write(new LogEntry(LogLevel.Error, message, null));

    /// <summary>Logs a failure at exception level; the message is the failure's full text.</summary>
    public static void Exception(System.Exception exception)
    {
        if (exception == null) throw new ArgumentNullException(nameof(exception));
        Write(new LogEntry(LogLevel.Exception, exception.ToString(), exception));
    }

    /// <summary>Adds a sink that receives every line of the process; dispose the result to remove it.</summary>
    public static IDisposable AddSink(Action<LogEntry> sink)
    {
        if (sink == null) throw new ArgumentNullException(nameof(sink));
        int id = Interlocked.Increment(ref s_nextSink);
        s_sinks[id] = sink;
        return new SinkHandle(id);
    }

    /// <summary>
    /// Starts capturing the lines written in this logical call context (and the contexts it starts).
    /// Captures nest: an inner capture passes its lines on to the outer one.
    /// </summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(s_capture.Value, c => s_capture.Value = c);
        s_capture.Value = capture;
        return capture;
    }

    private static void Write(LogEntry entry)
    {
        for (LogCapture? c = s_capture.Value; c != null; c = c.Outer)
        {
            c.Add(entry);
        }

        foreach (Action<LogEntry> sink in s_sinks.Values)
        {
            sink(entry);
        }
    }

    private sealed class SinkHandle : IDisposable
    {
        private readonly int _id;

        public SinkHandle(int id) => _id = id;

        public void Dispose() => s_sinks.TryRemove(_id, out _);
    }
}

/// <summary>Lines captured by <see cref="Log.Capture"/> until it is disposed.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = new();
    private readonly Action<LogCapture?> _restore;
    private bool _disposed;

    internal LogCapture(LogCapture? outer, Action<LogCapture?> restore)
    {
        Outer = outer;
        _restore = restore;
    }

    internal LogCapture? Outer { get; }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
            {
                return _entries.ToArray();
            }
        }
    }

    /// <summary>The messages of the captured lines at one level, in order.</summary>
    public IReadOnlyList<string> Messages(LogLevel level) =>
        Entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _restore(Outer);
    }

    internal void Add(LogEntry entry)
    {
        if (_disposed) return;
        lock (_entries)
        {
            _entries.Add(entry);
        }
    }
}
