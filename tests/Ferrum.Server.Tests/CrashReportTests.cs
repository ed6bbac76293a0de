/*
 * Drives the crash-report sender against an in-memory server and checks both ends: the messages
 * the sender returns and the files that land on disk. Report writes a file into the game folder,
 * Server starts a host that stores into the received folder, and SendPendingAsync carries reports
 * from one to the other. xUnit makes a new instance for each test case, so the folders are not
 * shared between cases, and Dispose removes them afterwards.
 */
using System.Net;
using System.Text;
using Ferrum.Backend.Http;
using Xunit;

namespace Ferrum.Server.Tests;

/// <summary>The crash-report route and the game's sender: reports kept once each, bad ones refused, the hourly limit, and big ones cut to size.</summary>
public sealed class CrashReportTests : IDisposable
{
    private readonly string _game = Directory.CreateTempSubdirectory("ferrum-crashes-").FullName;
    /// <summary>
    /// Just a path: nothing here creates the folder, so code that looks into it after a refusal
    /// must allow for its absence.
    /// </summary>
    private readonly string _received = Path.Combine(Path.GetTempPath(), "ferrum-received-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Directory.Delete(_game, recursive: true);
        if (Directory.Exists(_received)) Directory.Delete(_received, recursive: true);
    }

    /// <summary>
    /// The default size limit is the constant the sender cuts to, so a report cut to size still
    /// fits.
    /// </summary>
    private ServerFactory Server(int perHour = 100, int maxBytes = CrashReportSender.MaxBytes)
    {
        return new ServerFactory(settings: new Dictionary<string, string>
        {
            ["Backend:CrashReportFolder"] = _received,
            ["Backend:CrashReportsPerClientPerHour"] = perHour.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Backend:CrashReportMaxBytes"] = maxBytes.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
    }

    private string Report(string name, string body = "")
    {
        var path = Path.Combine(_game, name);
        File.WriteAllText(path, $"Ferrum Arena crash report\nCause: {name}\n{body}\nthe last line of {name}\n");
        return path;
    }

    [Fact]
    public async Task Reports_go_to_the_server_once_each_and_are_kept_there_as_sent()
    {
        using var server = Server();
        Report("crash-20260101-100000-1.txt");
        Report("crash-20260102-100000-2.txt");
        var sender = new CrashReportSender(_game, server.CreateClient());

        var first = await sender.SendPendingAsync();
        var again = await sender.SendPendingAsync();

        Assert.Equal(["Crash report crash-20260102-100000-2.txt was sent to the server", "Crash report crash-20260101-100000-1.txt was sent to the server"], first);
        Assert.Empty(again);
        // The texts are sorted because the server's own file names promise no order. Both begin
        // alike and first differ in the Cause line, so the report ending in -1 comes first.
        var kept = Directory.GetFiles(_received).Select(File.ReadAllText).Order().ToList();
        Assert.Equal(2, kept.Count);
        Assert.Contains("Cause: crash-20260101-100000-1.txt", kept[0]);
        // the server names its files itself and logs no report's words
        Assert.All(Directory.GetFiles(_received), f => Assert.DoesNotContain("crash-2026", Path.GetFileName(f), StringComparison.Ordinal));
        lock (server.LogLines) Assert.DoesNotContain(server.LogLines, l => l.Contains("Cause:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row fails for another reason: content type, missing first line, invalid UTF-8 bytes,
    /// and size, where 26 + 5000 = 5026 bytes exceed the 4096 the test sets.
    /// </summary>
    public static TheoryData<string, string, byte[], HttpStatusCode> BadReports => new()
    {
        { "json", "application/json", Encoding.UTF8.GetBytes("{\"report\": 1}"), HttpStatusCode.UnsupportedMediaType },
        { "not a report", "text/plain", Encoding.UTF8.GetBytes("hello server"), HttpStatusCode.BadRequest },
        { "not UTF-8", "text/plain", [.. Encoding.UTF8.GetBytes("Ferrum Arena crash report\n"), 0xFF, 0xFE, 0xC0], HttpStatusCode.BadRequest },
        { "too large", "text/plain", Encoding.UTF8.GetBytes("Ferrum Arena crash report\n" + new string('x', 5000)), HttpStatusCode.RequestEntityTooLarge },
    };

    [Theory]
    [MemberData(nameof(BadReports))]
    public async Task What_is_not_a_crash_report_of_the_game_is_refused_and_not_kept(string name, string type, byte[] body, HttpStatusCode expected)
    {
        using var server = Server(maxBytes: 4096);
        using var http = server.CreateClient();
        // Raw bytes carry the invalid UTF-8 unchanged; a string would be encoded anew.
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(type);

        var answer = await http.PostAsync(BackendRoutes.CrashReports, content);

        Assert.True(expected == answer.StatusCode, $"{name}: {answer.StatusCode}");
        // The existence check comes first because GetFiles throws on a missing folder, which here
        // simply means nothing was kept.
        Assert.False(Directory.Exists(_received) && Directory.GetFiles(_received).Length > 0);
    }

    [Fact]
    public async Task Past_the_hourly_limit_the_sender_stops_and_keeps_the_rest_for_a_later_start()
    {
        // Reports go newest first: 3 and 2 use up the allowance of two, and 1 is turned away.
        using var server = Server(perHour: 2);
        for (var i = 1; i <= 3; i++) Report($"crash-2026010{i}-100000-{i}.txt");
        var sender = new CrashReportSender(_game, server.CreateClient());

        var said = await sender.SendPendingAsync();

        Assert.Equal(3, said.Count);
        Assert.Equal("Crash report crash-20260101-100000-1.txt was not sent: the server takes no more reports from here for now; it is sent at a later start", said[2]);
        // The list holds just the names that went out, in sending order, so report 1 stays
        // pending.
        Assert.Equal(["crash-20260103-100000-3.txt", "crash-20260102-100000-2.txt"], File.ReadAllLines(Path.Combine(_game, CrashReportSender.SentFileName)));
    }

    [Fact]
    public async Task A_report_larger_than_the_server_takes_arrives_cut_in_its_middle_with_its_head_and_its_end()
    {
        using var server = Server();
        // Each line is 26 characters but 27 bytes, as ż takes two, so the body is 540,000 bytes. A
        // cut inside a ż would leave invalid UTF-8, which the server refuses.
        Report("crash-20260101-100000-1.txt", string.Concat(Enumerable.Repeat("a log line that repeats ż\n", 20_000)));
        var sender = new CrashReportSender(_game, server.CreateClient());

        Assert.Equal(["Crash report crash-20260101-100000-1.txt was sent to the server"], await sender.SendPendingAsync());

        var kept = File.ReadAllText(Assert.Single(Directory.GetFiles(_received)));
        Assert.True(Encoding.UTF8.GetByteCount(kept) <= CrashReportSender.MaxBytes);
        Assert.StartsWith("Ferrum Arena crash report\nCause: crash-20260101-100000-1.txt", kept, StringComparison.Ordinal);
        Assert.EndsWith("the last line of crash-20260101-100000-1.txt\n", kept, StringComparison.Ordinal);
        Assert.Contains("the middle of this report was left out", kept, StringComparison.Ordinal);
    }
}
