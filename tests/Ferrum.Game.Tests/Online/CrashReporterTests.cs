using System.Collections;
using Ferrum.Engine.Scene;
using Ferrum.Online.CrashReporting;
using Xunit;

namespace Ferrum.Game.Tests.Online;

/// <summary>Crash reports: what they hold, that secrets stay out, that a fault while reporting keeps the exception, and the notice at the next start.</summary>
[Collection(ProcessWide.Name)]
public sealed class CrashReporterTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("ferrum-crash-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private CrashReporter Reporter(IReadOnlyList<string>? commandLine = null)
    {
        var reporter = new CrashReporter(_data, commandLine ?? ["--quick-match", "dm"], "1.2.3");
        reporter.Attach();
        return reporter;
    }

    private static Exception Thrown()
    {
        try
        {
            BreakTheArmoury();
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
        throw new InvalidOperationException("unreachable");
    }

    private static void BreakTheArmoury() => throw new InvalidOperationException("the armoury is empty", new FormatException("bad weapon record"));

    [Fact]
    public void A_report_holds_the_exception_with_its_stack_the_last_200_log_lines_and_the_setting()
    {
        string? path;
        using (var reporter = Reporter())
        {
            reporter.Init("arena-project", "1.2.4", "device-77");
            for (var i = 0; i < 250; i++) Log.Info($"line {i:000}");
            path = reporter.Report(Thrown(), "an unhandled exception");
        }

        Assert.NotNull(path);
        Assert.Equal(Path.Combine(_data, "crashes"), Path.GetDirectoryName(path));
        var text = File.ReadAllText(path);
        Assert.StartsWith("Ferrum Arena crash report", text, StringComparison.Ordinal);
        foreach (var expected in (string[])["Version: 1.2.4", "Project: arena-project", "User: device-77", "Operating system: ", "Cause: an unhandled exception",
            "InvalidOperationException: the armoury is empty", "FormatException: bad weapon record", nameof(BreakTheArmoury), "--quick-match dm",
            "line 249", "line 050"])
        {
            Assert.Contains(expected, text, StringComparison.Ordinal);
        }
        // only the last 200 lines of the log are kept
        Assert.DoesNotContain("line 049", text, StringComparison.Ordinal);
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void A_fatal_log_line_writes_a_report_at_once_and_ordinary_errors_do_not()
    {
        using var reporter = Reporter();
        Log.Error("a texture is missing");
        Assert.False(Directory.Exists(reporter.Folder));

        Log.Fatal("The level could not be built: the map has no floor");

        var report = Assert.Single(Directory.GetFiles(reporter.Folder, "crash-*.txt"));
        var text = File.ReadAllText(report);
        Assert.Contains("Cause: The level could not be built: the map has no floor", text, StringComparison.Ordinal);
        Assert.Contains("a texture is missing", text, StringComparison.Ordinal);
    }

    public static TheoryData<string[], string> Secrets => new()
    {
        { ["--backend", "https://player:hunter2@arena.example/"], "https://***@arena.example/" },
        { ["--password", "hunter2"], "--password ***" },
        { ["--token=hunter2"], "--token=***" },
        { ["login password=hunter2 ok"], "password=***" },
        { ["{\"email\":\"a@b.c\",\"password\":\"hunter2 with spaces\"}"], "\"password\":\"***\"" },
        { ["Authorization: Bearer hunter2"], "Bearer ***" },
        { ["sessionTicket: hunter2"], "sessionTicket: ***" },
        { ["GET /user-data?ticket=hunter2&x=1"], "ticket=***&x=1" },
    };

    [Theory]
    [MemberData(nameof(Secrets))]
    public void Secrets_never_reach_a_report_from_the_command_line_the_log_or_the_exception(string[] carrier, string masked)
    {
        string? path;
        using (var reporter = Reporter(carrier))
        {
            Log.Info($"Signing in with {string.Join(' ', carrier)}");
            path = reporter.Report(new InvalidOperationException($"request failed: {string.Join(' ', carrier)}"), "test");
        }

        var text = File.ReadAllText(path!);
        Assert.DoesNotContain("hunter2", text, StringComparison.Ordinal);
        Assert.Contains(masked, text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_fault_while_reporting_leaves_the_original_exception_in_the_report()
    {
        string? path;
        using (var reporter = Reporter(new BrokenList()))
        {
            path = reporter.Report(Thrown(), "an unhandled exception");
        }

        var text = File.ReadAllText(path!);
        Assert.Contains("InvalidOperationException: the armoury is empty", text, StringComparison.Ordinal);
        Assert.Contains("(this part could not be written: IOException: the arguments went away)", text, StringComparison.Ordinal);
        // the parts after the broken one are there as well
        Assert.Contains("Last log lines:", text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_next_start_tells_once_where_the_report_is_and_never_about_its_own()
    {
        string? earlier;
        using (var crashed = Reporter())
        {
            earlier = crashed.Report(Thrown(), "an unhandled exception");
        }

        using var next = Reporter();
        var told = next.AnnounceEarlierCrashes();
        Assert.NotNull(told);
        Assert.Contains(earlier!, told, StringComparison.Ordinal);
        var own = next.Report(Thrown(), "again");
        // a run's own report waits for the next start
        Assert.Null(next.AnnounceEarlierCrashes());

        using var third = Reporter();
        var message = third.AnnounceEarlierCrashes();
        Assert.NotNull(message);
        Assert.Contains(own!, message, StringComparison.Ordinal);
        Assert.DoesNotContain(earlier!, message, StringComparison.Ordinal);
        Assert.Null(third.AnnounceEarlierCrashes());
    }

    /// <summary>A command line that fails when read, as a damaged process state might.</summary>
    private sealed class BrokenList : IReadOnlyList<string>
    {
        public string this[int index] => throw new IOException("the arguments went away");

        public int Count => throw new IOException("the arguments went away");

        public IEnumerator<string> GetEnumerator() => throw new IOException("the arguments went away");

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
