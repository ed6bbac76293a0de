using System.Net;
using System.Text;

namespace Ferrum.Backend.Http;

/// <summary>
/// Sends the crash reports kept in a folder to the server's crash-report route, a few a start,
/// each once: the names of those sent are kept in "sent.txt" beside them, and a report that could
/// not be sent stays for a later start. A report larger than the server takes is cut in its
/// middle (its head holds the error, its end the last log lines).
/// </summary>
public sealed class CrashReportSender
{
    public const string SentFileName = "sent.txt";
    public const int MaxBytes = 256 * 1024;
    public const int MaxPerStart = 3;
    private const string Pattern = "crash-*.txt";

    private readonly string _folder;
    private readonly HttpClient _http;

    /// <param name="folder">The folder of the reports.</param>
    /// <param name="http">A client whose base address is the server.</param>
    public CrashReportSender(string folder, HttpClient http)
    {
        _folder = folder;
        _http = http;
    }

    /// <summary>Sends what is waiting; one line per report for the log (never the report itself).</summary>
    public async Task<List<string>> SendPendingAsync(CancellationToken cancellation = default)
    {
        var said = new List<string>();
        if (!Directory.Exists(_folder)) return said;
        var sentPath = Path.Combine(_folder, SentFileName);
        var sent = new HashSet<string>(File.Exists(sentPath) ? await File.ReadAllLinesAsync(sentPath, cancellation) : [], StringComparer.Ordinal);
        var waiting = Directory.GetFiles(_folder, Pattern).Where(p => !sent.Contains(Path.GetFileName(p))).Order(StringComparer.Ordinal).ToList();
        // the newest first: if only some go, the latest crash is the one that matters most
        waiting.Reverse();
        foreach (var path in waiting.Take(MaxPerStart))
        {
            var name = Path.GetFileName(path);
            string text;
            try
            {
                text = await File.ReadAllTextAsync(path, cancellation);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                said.Add($"Crash report {name} could not be read to be sent ({e.Message})");
                continue;
            }
            HttpResponseMessage answer;
            try
            {
                using var content = new StringContent(Bounded(text), Encoding.UTF8, "text/plain");
                answer = await _http.PostAsync(BackendRoutes.CrashReports.TrimStart('/'), content, cancellation);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                said.Add($"Crash report {name} was not sent: the server did not answer ({e.Message}); it is sent at a later start");
                break;
            }
            using (answer)
            {
                if (answer.IsSuccessStatusCode)
                {
                    await File.AppendAllLinesAsync(sentPath, [name], cancellation);
                    said.Add($"Crash report {name} was sent to the server");
                    continue;
                }
                var why = answer.StatusCode == HttpStatusCode.TooManyRequests ? "the server takes no more reports from here for now" : $"the server answered {(int)answer.StatusCode}";
                said.Add($"Crash report {name} was not sent: {why}; it is sent at a later start");
                break;
            }
        }
        return said;
    }

    /// <summary><paramref name="text"/> cut in its middle to at most <see cref="MaxBytes"/> bytes of UTF-8.</summary>
    public static string Bounded(string text)
    {
        if (Encoding.UTF8.GetByteCount(text) <= MaxBytes) return text;
        const string cut = "\n\n(… the middle of this report was left out to keep it small …)\n\n";
        // characters take up to three bytes here (four only in pairs), so a third of the room each way is safe
        var keep = (MaxBytes - cut.Length) / 3 / 2;
        return string.Concat(text.AsSpan(0, keep), cut, text.AsSpan(text.Length - keep));
    }
}
