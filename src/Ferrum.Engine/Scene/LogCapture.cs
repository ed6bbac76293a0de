namespace Ferrum.Engine.Scene;

/// <summary>
/// Lines written to the log while this capture was open, by the thread that opened it (the thread
/// of its world), so that worlds running side by side on other threads do not write into it.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly Action<LogLine> _sink;
    private readonly int _thread = Environment.CurrentManagedThreadId;

    internal LogCapture()
    {
        _sink = line =>
        {
            if (Environment.CurrentManagedThreadId != _thread) return;
            lock (Lines) Lines.Add(line);
        };
        Log.AddSink(_sink);
    }

    public List<LogLine> Lines { get; } = [];

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public IEnumerable<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text);

    public int ErrorCount => Lines.Count(l => l.Level == LogLevel.Error);

    public void Dispose() => Log.RemoveSink(_sink);
}
