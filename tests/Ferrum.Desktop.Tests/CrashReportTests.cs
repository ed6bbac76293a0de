using Xunit;
using Xunit.Abstractions;

namespace Ferrum.Desktop.Tests;

/// <summary>The crash report of a real run of the program, and the next start telling the player where it is.</summary>
public sealed class CrashReportTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ferrum-crash-run-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // a leftover temporary folder is harmless
        }
    }

    [Fact]
    public void A_failing_worker_thread_leaves_a_readable_report_and_the_next_start_says_where_it_is()
    {
        var data = Path.Combine(_folder, "data");

        var (exit, log) = DesktopProcess.Run(_folder, output, TimeSpan.FromSeconds(60), [], "--crash-test", "--data-dir", data, "--seed", "9");

        Assert.NotEqual(0, exit);
        var report = Assert.Single(Directory.GetFiles(Path.Combine(data, "crashes"), "crash-*.txt"));
        Assert.Contains($"A crash report was saved to {report}", log);
        var text = File.ReadAllText(report);
        Assert.Contains("Cause: an unhandled exception on thread crash test", text);
        Assert.Contains("System.InvalidOperationException: Crash test: this failure was asked for with --crash-test", text);
        Assert.Contains("Ferrum.Desktop.DesktopHost", text);
        // the log's tail, and the command line it was started with
        Assert.Contains("info  Crash test: a worker thread fails on purpose", text);
        Assert.Contains("--crash-test --data-dir " + data + " --seed 9", text);

        // the next starts need no window: the notice comes before the display is looked for
        var headless = new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" };
        var notice = $"The game closed unexpectedly last time. A crash report was saved to {report}";
        var (_, nextLog) = DesktopProcess.Run(_folder, output, TimeSpan.FromSeconds(60), headless, "--data-dir", data);
        Assert.Single(nextLog.Split('\n'), l => l.Contains(notice, StringComparison.Ordinal));
        // told once: the start after that is quiet about it
        var (_, thirdLog) = DesktopProcess.Run(_folder, output, TimeSpan.FromSeconds(60), headless, "--data-dir", data);
        Assert.DoesNotContain("closed unexpectedly", thirdLog);
    }
}
