using Xunit;
using Xunit.Abstractions;

namespace Ferrum.Desktop.Tests;

/// <summary>
/// A quick match in the real window, the longest window test: a class of its own, so it runs beside
/// the other window tests rather than after them.
/// </summary>
public sealed class QuickMatchWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly TemporaryFolder _folder = new("ferrum-quick-match-");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_quick_deathmatch_on_autoplay_runs_counts_down_and_fires()
    {
        if (!DesktopProcess.HasDisplay(output)) return;
        var shot = Path.Combine(_folder.Path, "shots", "quick-match.png");

        var (exit, log) = DesktopProcess.Run(_folder.Path, output, TimeSpan.FromMinutes(5), [],
            "--quick-match", "dm", "--bots", "3", "--autoplay", "--frames", "600", "--screenshot", shot, "--data-dir", Path.Combine(_folder.Path, "data"), "--seed", "4");

        Assert.True(exit == 0, $"exit code {exit}\n{log}");
        Assert.Contains("Autoplay drives the local combatant", log);
        var report = System.Text.RegularExpressions.Regex.Match(log, @"Quick match report: score line changed (\d+) times, (\d+) shots fired");
        Assert.True(report.Success, log);
        // the clock ticks every second, so a running match rewrites its line many times
        Assert.True(int.Parse(report.Groups[1].Value) >= 3, report.Value);
        Assert.True(int.Parse(report.Groups[2].Value) > 0, report.Value);
        Assert.True(File.Exists(shot), $"no screenshot\n{log}");
        // a match as a new player plays it logs no fault
        Assert.DoesNotContain(log.Split('\n'), static l => l.StartsWith("ERROR", StringComparison.Ordinal));
    }
}
