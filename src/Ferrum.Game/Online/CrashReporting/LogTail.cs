using System.Globalization;
using Ferrum.Engine.Scene;

namespace Ferrum.Online.CrashReporting;

/// <summary>
/// The latest lines of the log, kept for crash reports: a ring of <see cref="Capacity"/> lines,
/// each with the time it was written. Lines come from any thread.
/// </summary>
public sealed class LogTail
{
    private readonly string[] _lines;
    private readonly object _gate = new();
    private int _next;
    private int _count;

    public LogTail(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _lines = new string[capacity];
    }

    public int Capacity => _lines.Length;

    public void Add(LogLine line)
    {
        var stamp = DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
        var text = $"{stamp} {(line.Level == LogLevel.Error ? "ERROR" : "info ")} {line.Text}";
        lock (_gate)
        {
            _lines[_next] = text;
            _next = (_next + 1) % _lines.Length;
            if (_count < _lines.Length) _count++;
        }
    }

    /// <summary>
    /// The kept lines, oldest first. A crashing thread must not wait forever on a thread that died
    /// while adding a line, so this gives up after <paramref name="timeout"/> and returns null.
    /// </summary>
    public List<string>? Snapshot(TimeSpan timeout)
    {
        if (!Monitor.TryEnter(_gate, timeout)) return null;
        try
        {
            var result = new List<string>(_count);
            var start = (_next - _count + _lines.Length) % _lines.Length;
            for (var i = 0; i < _count; i++) result.Add(_lines[(start + i) % _lines.Length]);
            return result;
        }
        finally
        {
            Monitor.Exit(_gate);
        }
    }
}
