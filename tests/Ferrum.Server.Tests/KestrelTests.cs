using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Ferrum.Backend;
using Ferrum.Backend.Http;
using Xunit;

namespace Ferrum.Server.Tests;

/// <summary>The server program itself, started as a process on a loopback port, as a player would run it.</summary>
public sealed class KestrelTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ferrum-kestrel-").FullName;

    [Fact]
    public async Task The_server_program_serves_on_loopback_refuses_oversized_bodies_and_its_client_notices_when_it_is_gone()
    {
        var port = FreePort();
        var config = Path.Combine(_folder, "config.json");
        await File.WriteAllTextAsync(config, "{\"respawn_delay\": 3}");
        var server = ServerAssembly();
        using var process = Process.Start(new ProcessStartInfo("dotnet",
        [
            server, "--urls", $"http://127.0.0.1:{port}", "--sqlite", Path.Combine(_folder, "server.db"),
            "--title-id", Stores.Title, "--seed-config", config, "--Backend:MaxBodyBytes", "65536",
        ])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        var output = process.StandardOutput.ReadToEndAsync();
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
            var client = new HttpBackendClient(http);
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!await client.IsReadyAsync())
            {
                if (process.HasExited) Assert.Fail("the server stopped: " + await output);
                Assert.True(DateTime.UtcNow < deadline, "the server never became ready");
                await Task.Delay(100);
            }
            var session = (await client.SignInWithDeviceAsync(new DeviceSignIn(Stores.Title, "device-1", "m", "os"))).Value!;
            Assert.Equal("{\"respawn_delay\": 3}", (await client.GetTitleDataAsync(session.SessionTicket, ["config"])).Value!["config"]);
            var written = await client.UpdateUserDataAsync(session.SessionTicket, new UserDataUpdate(new Dictionary<string, string> { ["profile"] = "{\"armor\": 1}" }));
            Assert.Equal(1, written.Value!.Versions["profile"]);

            // Kestrel's own limit, before any of the body is read
            var tooBig = await client.UpdateUserDataAsync(session.SessionTicket, new UserDataUpdate(new Dictionary<string, string> { ["profile"] = new string('x', 70_000) }));
            Assert.Equal(BackendOutcome.Refused, tooBig.Outcome);
            Assert.Contains("larger than 65536 bytes", tooBig.Error, StringComparison.Ordinal);
            Assert.Equal("{\"armor\": 1}", (await client.GetUserDataAsync(session.SessionTicket, ["profile"])).Value!["profile"].Value);
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        var log = await output;
        Assert.Contains("\"Category\":\"Ferrum.Server.Requests\"", log, StringComparison.Ordinal);

        using var gone = new HttpBackendClient(new Uri($"http://127.0.0.1:{port}/"), TimeSpan.FromSeconds(5));
        var answer = await gone.SignInWithDeviceAsync(new DeviceSignIn(Stores.Title, "device-1", "m", "os"));
        Assert.Equal(BackendOutcome.Unreachable, answer.Outcome);
        Assert.Contains("cannot be reached", answer.Error, StringComparison.Ordinal);
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>The server's own build output (it carries its runtime settings), found beside this test's.</summary>
    private static string ServerAssembly()
    {
        var here = Path.GetDirectoryName(typeof(KestrelTests).Assembly.Location)!;
        var configuration = new DirectoryInfo(here).Parent!.Name;
        var root = Path.GetFullPath(Path.Combine(here, "..", "..", "..", "..", ".."));
        var built = Path.Combine(root, "src", "Ferrum.Server", "bin", configuration, "net10.0", "Ferrum.Server.dll");
        return File.Exists(built) ? built : typeof(Program).Assembly.Location;
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
