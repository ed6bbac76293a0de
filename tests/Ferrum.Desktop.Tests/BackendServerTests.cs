using System.Diagnostics;
using System.Text.Json;
using Ferrum.Backend;
using Ferrum.Backend.Client;
using Ferrum.Backend.Http;
using Ferrum.Tests.Shared;
using Xunit;
using Xunit.Abstractions;

namespace Ferrum.Desktop.Tests;

/// <summary>
/// The game in its window pointed with --backend at the real server program on loopback: the crash
/// report of last time goes to the server, and a match played on autoplay ends up in the profile
/// the server keeps.
/// </summary>
public sealed class BackendServerTests(ITestOutputHelper output) : IDisposable
{
    private const string TitleId = "ferrum-arena";
    private readonly TemporaryFolder _folder = new("ferrum-server-run-");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Last_times_crash_report_reaches_the_server_and_a_played_match_is_kept_in_the_servers_profile()
    {
        if (!DesktopProcess.HasDisplay(output)) return;
        var data = Path.Combine(_folder.Path, "data");
        var received = Path.Combine(_folder.Path, "received-reports");
        var content = Path.Combine(ServerProcess.RepositoryRoot, "src", "Ferrum.Content", "Data");
        await using var server = await ServerProcess.StartAsync(
        [
            "--sqlite", Path.Combine(_folder.Path, "server.db"), "--seed-config", Path.Combine(content, "config.json"),
            "--seed-catalog", Path.Combine(content, "catalogue.json"), "--Backend:CrashReportFolder", received,
        ]);
        var backend = server.Address.ToString().TrimEnd('/');

        var (crashExit, _) = DesktopProcess.Run(_folder.Path, output, TimeSpan.FromSeconds(60), [], "--crash-test", "--backend", backend, "--data-dir", data);
        Assert.NotEqual(0, crashExit);
        var report = Assert.Single(Directory.GetFiles(Path.Combine(data, "crashes"), "crash-*.txt"));

        // the next start plays a short match; it is stopped once the server holds what the test looks for
        using var game = DesktopProcess.Start(_folder.Path, [], "--backend", backend, "--quick-match", "dm", "--bots", "2", "--duration", "3",
            "--difficulty", "0", "--autoplay", "--frames", "1000000", "--data-dir", data, "--seed", "4");
        var gameOutput = game.StandardOutput.ReadToEndAsync();
        var gameErrors = game.StandardError.ReadToEndAsync();
        string? profile = null;
        try
        {
            profile = await ServerProfileAfterAMatchAsync(game, server.Address, data);
            await WaitForAsync(game, () => Directory.Exists(received) && Directory.GetFiles(received, "*.txt").Length > 0, "the crash report to reach the server");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            await game.WaitForExitAsync();
            output.WriteLine(await gameOutput + await gameErrors);
        }

        var log = await gameOutput;
        var name = Path.GetFileName(report);
        Assert.Contains($"Crash report {name} was sent to the server", log);
        Assert.Equal(await File.ReadAllTextAsync(report), await File.ReadAllTextAsync(Assert.Single(Directory.GetFiles(received, "*.txt"))));
        Assert.Contains(name, await File.ReadAllLinesAsync(Path.Combine(data, "crashes", CrashReportSender.SentFileName)));
        // the profile the server keeps is the one the game played into: the rifle was held through the match
        using (var document = JsonDocument.Parse(profile))
        {
            var held = document.RootElement.GetProperty("total_score").GetProperty("total_weapon_usage_time");
            Assert.True(held.EnumerateObject().Sum(static w => w.Value.GetDouble()) > 0, profile);
        }
        Assert.DoesNotContain("playing offline", log);
        Assert.DoesNotContain(log.Split('\n'), static l => l.StartsWith("ERROR", StringComparison.Ordinal));
    }

    /// <summary>The profile as the server keeps it once a match has been written to it.</summary>
    private static async Task<string> ServerProfileAfterAMatchAsync(Process game, Uri server, string data)
    {
        // the test signs in as this installation once its identifier is made, then reads the profile until the match's end wrote it
        await WaitForAsync(game, () => File.Exists(Path.Combine(data, DeviceIdentity.FileName)), "the installation's identifier");
        using var client = new HttpBackendClient(server);
        var session = await client.SignInWithDeviceAsync(new DeviceSignIn(TitleId, DeviceIdentity.LoadOrCreate(data), "test", "test"));
        Assert.True(session.Succeeded, session.Error);
        string? profile = null;
        await WaitForAsync(game, () =>
        {
            var read = client.GetUserDataAsync(session.Value!.SessionTicket, ["profile"]).GetAwaiter().GetResult();
            profile = read.Succeeded && read.Value!.TryGetValue("profile", out var record) ? record.Value : null;
            return profile is not null && profile.Contains("total_weapon_usage_time", StringComparison.Ordinal) && !profile.Contains("\"total_weapon_usage_time\":{}", StringComparison.Ordinal);
        }, "the match's profile on the server");
        return profile!;
    }

    private static async Task WaitForAsync(Process game, Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddMinutes(3);
        while (!done())
        {
            Assert.False(game.HasExited, $"the game stopped (exit code {(game.HasExited ? game.ExitCode : 0)}) before {what}");
            Assert.True(DateTime.UtcNow < deadline, $"no sign of {what} within three minutes");
            await Task.Delay(200);
        }
    }
}
