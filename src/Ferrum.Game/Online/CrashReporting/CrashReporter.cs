using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Ferrum.Engine.Scene;

namespace Ferrum.Online.CrashReporting;

/// <summary>
/// Keeps a report of every crash in "&lt;data folder&gt;/crashes": the time, the game's version,
/// the operating system, the exception with its stack (or the fatal log line), the last
/// <see cref="LogLinesKept"/> log lines and the command line, with passwords, tickets and keys
/// masked. <see cref="Attach"/> starts listening to the log (a fatal line writes a report at
/// once); the host calls <see cref="Report"/> for exceptions nothing else caught. The next start
/// tells the player once where the report is (<see cref="AnnounceEarlierCrashes"/>).
/// </summary>
public sealed class CrashReporter : ICrashReporter, IDisposable
{
    public const string FolderName = "crashes";
    public const int LogLinesKept = 200;
    public const string ReportPrefix = "crash-";
    public const string ReportExtension = ".txt";

    /// <summary>Reports one run may write; a crash loop in a background thread must not fill the disk.</summary>
    public const int MaxReportsPerRun = 5;

    private const string AnnouncedFileName = "announced.txt";
    private static readonly TimeSpan _lockWait = TimeSpan.FromMilliseconds(500);

    private readonly IReadOnlyList<string> _commandLine;
    private readonly LogTail _tail = new(LogLinesKept);
    private readonly Action<LogLine> _sink;
    private readonly object _writeGate = new();
    private readonly DateTime _started = DateTime.UtcNow;
    private int _reportsWritten;
    private bool _attached;
    private bool _reporting;

    public CrashReporter(string dataDirectory, IReadOnlyList<string> commandLine, string applicationVersion)
    {
        Folder = Path.Combine(dataDirectory, FolderName);
        _commandLine = commandLine;
        ApplicationVersion = applicationVersion;
        _sink = OnLogLine;
    }

    /// <summary>The folder the reports go to (made with the first report).</summary>
    public string Folder { get; }

    public string ProjectId { get; private set; } = "";

    public string ApplicationVersion { get; private set; }

    /// <summary>The device's identifier, naming the player in reports.</summary>
    public string UserId { get; private set; } = "";

    /// <summary>The report written last in this run, or null.</summary>
    public string? LastReportPath { get; private set; }

    public void Init(string projectId, string applicationVersion, string userId)
    {
        ProjectId = projectId ?? "";
        if (!string.IsNullOrEmpty(applicationVersion)) ApplicationVersion = applicationVersion;
        UserId = userId ?? "";
        Log.Info($"Crash reports are kept for project {(ProjectId.Length == 0 ? "(none)" : ProjectId)}, version {ApplicationVersion}");
    }

    /// <summary>Starts keeping the log's latest lines and reporting fatal lines.</summary>
    public void Attach()
    {
        if (_attached) return;
        _attached = true;
        Log.AddSink(_sink);
    }

    public void Dispose()
    {
        if (!_attached) return;
        _attached = false;
        Log.RemoveSink(_sink);
    }

    private void OnLogLine(LogLine line)
    {
        _tail.Add(line);
        if (line.IsFatal && !_reporting) Report(null, line.Text);
    }

    /// <summary>
    /// Writes a report about <paramref name="exception"/> (or, without one, about
    /// <paramref name="cause"/> alone) and returns its path; null when nothing could be written.
    /// Never throws: a fault while reporting leaves what was gathered up to then, the exception
    /// first of all.
    /// </summary>
    public string? Report(Exception? exception, string cause)
    {
        // one report at a time; a second crashing thread waits a moment, then gives up rather than hang
        if (!Monitor.TryEnter(_writeGate, _lockWait * 4)) return null;
        try
        {
            if (_reporting || _reportsWritten >= MaxReportsPerRun) return null;
            _reporting = true;
            var text = Compose(exception, cause);
            var path = Write(text, exception, cause);
            if (path is null) return null;
            _reportsWritten++;
            LastReportPath = path;
            SafeLog($"A crash report was saved to {path}");
            return path;
        }
        finally
        {
            _reporting = false;
            Monitor.Exit(_writeGate);
        }
    }

    private string Compose(Exception? exception, string cause)
    {
        var text = new StringBuilder(16 * 1024);
        // the part that matters most goes first, each part on its own so that one that fails
        // leaves the others in the report
        Section(text, null, () =>
        {
            var now = DateTime.UtcNow;
            return string.Create(CultureInfo.InvariantCulture,
                $"""
                Ferrum Arena crash report
                Time: {now:yyyy-MM-dd HH:mm:ss.fff} UTC ({(now - _started).TotalSeconds:0.0} s after start)
                Version: {ApplicationVersion}
                Project: {(ProjectId.Length == 0 ? "(not set)" : ProjectId)}
                User: {(UserId.Length == 0 ? "(not set)" : UserId)}
                Operating system: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})
                Runtime: {RuntimeInformation.FrameworkDescription}
                Cause: {SecretScrubber.Scrub(cause)}

                """);
        });
        Section(text, "Exception", () => exception is null ? $"(none; the fatal line)\n{SecretScrubber.Scrub(cause)}\n{Environment.StackTrace}" : SecretScrubber.Scrub(Describe(exception)));
        Section(text, "Command line", () => string.Join(' ', SecretScrubber.ScrubArguments(_commandLine)));
        Section(text, "Last log lines", () =>
        {
            var lines = _tail.Snapshot(_lockWait);
            if (lines is null) return "(the log was busy and could not be read)";
            var block = new StringBuilder();
            block.Append(CultureInfo.InvariantCulture, $"({lines.Count} lines, oldest first)\n");
            foreach (var line in lines) block.Append(SecretScrubber.Scrub(line)).Append('\n');
            return block.ToString();
        });
        return text.ToString();
    }

    private static string Describe(Exception exception)
    {
        try
        {
            return exception.ToString();
        }
        catch (Exception e)
        {
            // an exception whose text itself fails still tells its type and stack
            return $"{exception.GetType().FullName} (its description failed: {e.GetType().Name})\n{exception.StackTrace}";
        }
    }

    private static void Section(StringBuilder text, string? title, Func<string> content)
    {
        if (title is not null) text.Append(title).Append(":\n");
        try
        {
            text.Append(content()).Append('\n');
        }
        catch (Exception e)
        {
            text.Append(CultureInfo.InvariantCulture, $"(this part could not be written: {e.GetType().Name}: {e.Message})\n");
        }
        if (title is not null) text.Append('\n');
    }

    private string? Write(string text, Exception? exception, string cause)
    {
        var name = string.Create(CultureInfo.InvariantCulture, $"{ReportPrefix}{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}-{Environment.ProcessId}{ReportExtension}");
        var path = Path.Combine(Folder, name);
        try
        {
            Directory.CreateDirectory(Folder);
            var temporary = path + ".tmp";
            File.WriteAllText(temporary, text, new UTF8Encoding(false));
            File.Move(temporary, path, overwrite: true);
            return path;
        }
        catch (Exception e)
        {
            // a full disk or a locked folder: try once more with the least that helps, then the console
            try
            {
                File.WriteAllText(path, $"Ferrum Arena crash report (short: {e.Message})\nCause: {SecretScrubber.Scrub(cause)}\n{(exception is null ? "" : SecretScrubber.Scrub(Describe(exception)))}\n");
                return path;
            }
            catch (Exception)
            {
                Console.Error.WriteLine($"A crash report could not be written to {Folder}: {e.Message}");
                Console.Error.WriteLine(text);
                return null;
            }
        }
    }

    /// <summary>
    /// The reports earlier runs left that no start has told about yet, oldest first; they are
    /// marked told, so each is announced once. Missing or unreadable folders give none.
    /// </summary>
    public List<string> TakeUnannouncedReports()
    {
        var found = new List<string>();
        try
        {
            if (!Directory.Exists(Folder)) return found;
            var announcedPath = Path.Combine(Folder, AnnouncedFileName);
            var announced = new HashSet<string>(File.Exists(announcedPath) ? File.ReadAllLines(announcedPath) : [], StringComparer.Ordinal);
            foreach (var path in Directory.GetFiles(Folder, ReportPrefix + "*" + ReportExtension))
            {
                if (path == LastReportPath || announced.Contains(Path.GetFileName(path))) continue;
                found.Add(path);
            }
            found.Sort(StringComparer.Ordinal);
            if (found.Count > 0) File.AppendAllLines(announcedPath, found.Select(Path.GetFileName)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"The crash reports in {Folder} could not be looked through: {e.Message}");
        }
        return found;
    }

    /// <summary>
    /// Says once, in the log, that the game closed unexpectedly last time and where the report is;
    /// returns that sentence for the screen, or null when there is nothing to tell.
    /// </summary>
    public string? AnnounceEarlierCrashes()
    {
        var reports = TakeUnannouncedReports();
        if (reports.Count == 0) return null;
        var latest = reports[^1];
        var message = reports.Count == 1
            ? $"The game closed unexpectedly last time. A crash report was saved to {latest}"
            : string.Create(CultureInfo.InvariantCulture, $"The game closed unexpectedly {reports.Count} times. The latest crash report was saved to {latest}");
        Log.Info(message);
        return message;
    }

    private static void SafeLog(string text)
    {
        try
        {
            Log.Info(text);
        }
        catch (Exception)
        {
            // a broken log sink must not undo the report that was written
        }
    }
}
