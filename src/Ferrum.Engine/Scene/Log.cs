namespace Ferrum.Engine.Scene;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Error,
}

/// <summary>
/// One line written to the engine's log. A fatal line is an error after which the program cannot go
/// on; the crash reporter keeps a report of it.
/// </summary>
public readonly record struct LogLine(LogLevel Level, string Text, bool IsFatal = false);

/// <summary>
/// The engine's log: plain information and error lines. Hosts attach sinks (console, file);
/// tests capture lines with <see cref="Capture"/>.
/// </summary>
public static class Log
{
    private static readonly List<Action<LogLine>> _sinks = [];
    private static readonly object _gate = new();

    // the open captures of this flow of execution (a test and the tasks it starts), newest first:
    // tests running side by side on other threads never write into each other's captures
    private static readonly AsyncLocal<CaptureNode?> _captures = new();

    private sealed record CaptureNode(LogCapture Capture, CaptureNode? Next);

    /// <summary>Number of error lines written since start (or since <see cref="ResetCounters"/>).</summary>
    public static int ErrorCount { get; private set; }

    /// <summary>Number of information lines written since start.</summary>
    public static int InfoCount { get; private set; }

    public static void Info(string text) => Write(new LogLine(LogLevel.Info, text));

    public static void Error(string text) => Write(new LogLine(LogLevel.Error, text));

    /// <summary>Logs an exception caught by the engine as one error line (with its stack).</summary>
    public static void Exception(Exception exception, string? context = null) => Error(Describe(exception, context));

    /// <summary>An error the program cannot go on after: logged as an error line marked fatal.</summary>
    public static void Fatal(string text) => Write(new LogLine(LogLevel.Error, text, IsFatal: true));

    /// <summary>An exception the program cannot go on after, as one fatal error line with its stack.</summary>
    public static void Fatal(Exception exception, string? context = null) => Fatal(Describe(exception, context));

    private static string Describe(Exception exception, string? context) => context is null
        ? $"{exception.GetType().Name}: {exception.Message}\n{exception.StackTrace}"
        : $"{context}: {exception.GetType().Name}: {exception.Message}\n{exception.StackTrace}";

    public static void Write(LogLine line)
    {
        lock (_gate)
        {
            if (line.Level == LogLevel.Error) ErrorCount++;
            else InfoCount++;
            for (var i = 0; i < _sinks.Count; i++) _sinks[i](line);
        }
        for (var node = _captures.Value; node is not null; node = node.Next) node.Capture.Add(line);
    }

    public static void AddSink(Action<LogLine> sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    public static void RemoveSink(Action<LogLine> sink)
    {
        lock (_gate) _sinks.Remove(sink);
    }

    public static void ResetCounters()
    {
        lock (_gate)
        {
            ErrorCount = 0;
            InfoCount = 0;
        }
    }

    /// <summary>
    /// Collects every line written until the capture is disposed by this flow of execution: the
    /// caller and the tasks it starts from then on (not other threads' worlds).
    /// </summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        _captures.Value = new CaptureNode(capture, _captures.Value);
        return capture;
    }

    internal static void EndCapture(LogCapture capture)
    {
        _captures.Value = Without(_captures.Value, capture);

        static CaptureNode? Without(CaptureNode? node, LogCapture capture) =>
            node is null ? null
            : ReferenceEquals(node.Capture, capture) ? node.Next
            : new CaptureNode(node.Capture, Without(node.Next, capture));
    }
}
