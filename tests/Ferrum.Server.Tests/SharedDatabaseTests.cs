using Ferrum.Backend;
using Ferrum.Backend.Http;
using Ferrum.Tests.Shared;
using Xunit;

namespace Ferrum.Server.Tests;

/// <summary>
/// Two server programs on one PostgreSQL database, as behind a load balancer: they start together
/// (migrating and seeding once), and a player's requests may land on either.
/// </summary>
public sealed class SharedDatabaseTests
{
    [PostgresFact]
    public async Task Two_servers_on_one_database_serve_one_player_alike_and_keep_the_newer_profile()
    {
        await using var schema = await PostgresSchema.CreateAsync();
        var environment = new Dictionary<string, string> { ["FERRUM_POSTGRES"] = schema.ConnectionString };
        var config = Path.Combine(ServerProcess.RepositoryRoot, "src", "Ferrum.Content", "Data", "config.json");
        string[] arguments = ["--store", "postgres", "--title-id", Stores.Title, "--seed-config", config];
        // both at once: they migrate and seed the one database together
        var starting = new[] { ServerProcess.StartAsync(arguments, environment), ServerProcess.StartAsync(arguments, environment) };
        try
        {
            await Task.WhenAll(starting);
        }
        catch
        {
            foreach (var started in starting.Where(static t => t.IsCompletedSuccessfully)) await started.Result.DisposeAsync();
            throw;
        }
        await using var first = starting[0].Result;
        await using var second = starting[1].Result;
        using var a = new HttpBackendClient(first.Address);
        using var b = new HttpBackendClient(second.Address);

        // the ticket from one server is good on the other: sessions live in the database, not in a process
        var signIn = await a.SignInWithDeviceAsync(new DeviceSignIn(Stores.Title, "device-1", "m", "os"));
        Assert.True(signIn.Succeeded, signIn.Error + "\n" + first.Output);
        var session = signIn.Value!;
        var ticket = session.SessionTicket;
        Assert.Equal(1, (await a.UpdateUserDataAsync(ticket, new UserDataUpdate(new Dictionary<string, string> { ["profile"] = "{\"kills\": 1}" }))).Value!.Versions["profile"]);
        Assert.Equal(new UserDataRecord("{\"kills\": 1}", 1), (await b.GetUserDataAsync(ticket, ["profile"])).Value!["profile"]);

        // a write on one server based on version 1 wins; a second one on the other, also based on 1, is refused
        var write = new UserDataUpdate(new Dictionary<string, string> { ["profile"] = "{\"kills\": 2}" }, new Dictionary<string, long> { ["profile"] = 1 });
        Assert.Equal(2, (await b.UpdateUserDataAsync(ticket, write)).Value!.Versions["profile"]);
        var stale = await a.UpdateUserDataAsync(ticket, write with { Data = new Dictionary<string, string> { ["profile"] = "{\"kills\": 0}" } });
        Assert.Equal(BackendOutcome.Refused, stale.Outcome);
        Assert.Equal(new UserDataRecord("{\"kills\": 2}", 2), (await a.GetUserDataAsync(ticket, ["profile"])).Value!["profile"]);

        // the same device signing in on the other server is the same player
        Assert.Equal(session.PlayerId, (await b.SignInWithDeviceAsync(new DeviceSignIn(Stores.Title, "device-1", "m", "os"))).Value!.PlayerId);
    }
}
