namespace Ferrum.Engine.Scene;

/// <summary>
/// Lines written to the log while this capture was open, by the flow of execution that opened it
/// (see <see cref="Log.Capture"/>).
/// </summary>
public sealed class LogCapture : IDisposable
{
    internal LogCapture()
    {
    }

    public List<LogLine> Lines { get; } = [];

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public IEnumerable<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text);

    public int ErrorCount => Lines.Count(l => l.Level == LogLevel.Error);

    internal void Add(LogLine line)
    {
        lock (Lines) Lines.Add(line);
    }

    public void Dispose() => Log.EndCapture(this);
}
