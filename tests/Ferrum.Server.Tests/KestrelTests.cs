/*
 * Starts the real server program with command-line options and talks to it over a loopback
 * connection, which covers what an in-memory host leaves out: option parsing, Kestrel's body
 * limit, console logging and a server that has gone away. One test walks through all of it in
 * order, first with the process running and then, at the same address, after it has ended. The
 * database and seed file live in a scratch folder that Dispose deletes.
 */
using Ferrum.Backend;
using Ferrum.Backend.Http;
using Ferrum.Tests.Shared;
using Xunit;

namespace Ferrum.Server.Tests;

/// <summary>The server program itself, started as a process on a loopback port, as a player would run it.</summary>
public sealed class KestrelTests : IDisposable
{
    /// <summary>
    /// A piece of a JSON log line, so it is found only while the console log is written as JSON
    /// without spaces around the colon.
    /// </summary>
    private const string RequestLog = "\"Category\":\"Ferrum.Server.Requests\"";
    private readonly string _folder = Directory.CreateTempSubdirectory("ferrum-kestrel-").FullName;

    [Fact]
    public async Task The_server_program_serves_on_loopback_refuses_oversized_bodies_and_its_client_notices_when_it_is_gone()
    {
        var config = Path.Combine(_folder, "config.json");
        await File.WriteAllTextAsync(config, "{\"respawn_delay\": 3}");
        // Declared outside the block because both are needed after the server has ended.
        Uri address;
        string log;
        await using (var server = await ServerProcess.StartAsync(
        [
            "--sqlite", Path.Combine(_folder, "server.db"), "--title-id", Stores.Title, "--seed-config", config, "--Backend:MaxBodyBytes", "65536",
        ]))
        {
            address = server.Address;
            using var client = new HttpBackendClient(address);
            var session = (await client.SignInWithDeviceAsync(new DeviceSignIn(Stores.Title, "device-1", "m", "os"))).Value!;
            Assert.Equal("{\"respawn_delay\": 3}", (await client.GetTitleDataAsync(session.SessionTicket, ["config"])).Value!["config"]);
            var written = await client.UpdateUserDataAsync(session.SessionTicket, new UserDataUpdate(new Dictionary<string, string> { ["profile"] = "{\"armor\": 1}" }));
            Assert.Equal(1, written.Value!.Versions["profile"]);

            // Kestrel's own limit, before any of the body is read
            var tooBig = await client.UpdateUserDataAsync(session.SessionTicket, new UserDataUpdate(new Dictionary<string, string> { ["profile"] = new string('x', 70_000) }));
            // The 70,000 characters exceed 65,536. The outcome must be Refused, an answer from a
            // living server, and not Unreachable.
            Assert.Equal(BackendOutcome.Refused, tooBig.Outcome);
            Assert.Contains("larger than 65536 bytes", tooBig.Error, StringComparison.Ordinal);
            Assert.Equal("{\"armor\": 1}", (await client.GetUserDataAsync(session.SessionTicket, ["profile"])).Value!["profile"].Value);
            // the console log is written on a thread of its own: the request lines come a moment later
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!server.Output.Contains(RequestLog, StringComparison.Ordinal) && DateTime.UtcNow < deadline) await Task.Delay(50);
            // Taken while the process is still there. If the wait ran out, the check after the
            // block fails with this text.
            log = server.Output;
        }
        Assert.Contains(RequestLog, log, StringComparison.Ordinal);

        // Leaving the block above ended the server, so nothing answers here; the timeout of five
        // seconds bounds the wait.
        using var gone = new HttpBackendClient(address, TimeSpan.FromSeconds(5));
        var answer = await gone.SignInWithDeviceAsync(new DeviceSignIn(Stores.Title, "device-1", "m", "os"));
        Assert.Equal(BackendOutcome.Unreachable, answer.Outcome);
        Assert.Contains("cannot be reached", answer.Error, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        // Pooled connections can hold database files open, which on Windows blocks deleting them,
        // so the pools are emptied first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
