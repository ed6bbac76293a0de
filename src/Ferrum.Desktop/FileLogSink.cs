using System.Globalization;
using Ferrum.Engine.Scene;

namespace Ferrum.Desktop;

/// <summary>
/// Writes the engine's log to a file in the data folder (the previous run's log is kept as
/// "…-previous.log") and echoes it to the console.
/// </summary>
internal sealed class FileLogSink : IDisposable
{
    public const string FileName = "ferrum-arena.log";

    private readonly StreamWriter? _writer;
    private readonly Action<LogLine> _sink;

    /// <summary>
    /// Writes the log to the console and, when <paramref name="ownsFolder"/>, to the data folder's
    /// log file (a second copy of the game on the same folder leaves the first one's log alone).
    /// </summary>
    public FileLogSink(string dataDirectory, bool ownsFolder = true)
    {
        Path = System.IO.Path.Combine(dataDirectory, FileName);
        _sink = Write;
        Log.AddSink(_sink);
        if (!ownsFolder) return;
        try
        {
            if (File.Exists(Path)) File.Move(Path, System.IO.Path.Combine(dataDirectory, "ferrum-arena-previous.log"), overwrite: true);
            _writer = new StreamWriter(new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a log that cannot be written must not stop the game
            Console.Error.WriteLine($"cannot write the log file {Path}: {e.Message}");
        }
    }

    public string Path { get; }

    private void Write(LogLine line)
    {
        var level = line.Level == LogLevel.Error ? "ERROR" : "info ";
        var stamp = DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
        if (line.Level == LogLevel.Error) Console.Error.WriteLine($"{level} {line.Text}");
        else Console.WriteLine($"{level} {line.Text}");
        try
        {
            _writer?.WriteLine($"{stamp} {level} {line.Text}");
        }
        catch (IOException)
        {
            // a full disk must not stop the game either
        }
    }

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        _writer?.Dispose();
    }
}
