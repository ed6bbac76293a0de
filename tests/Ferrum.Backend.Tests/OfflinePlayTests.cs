/*
 * Plays a game client against a server that can be switched off, with two SQLite stores:
 * "server.db" behind a FlakyService and "own.db" as the client's local copy. Setting Down makes
 * calls through the wrapper come back as unanswered, while the tests keep reading the server store
 * directly to see what really arrived. The retry interval runs on a ManualClock, so it passes when
 * a test advances it. The last test covers a separate matter, the queue through which answers
 * reach the game.
 */
using Ferrum.Backend.Client;
using Ferrum.Backend.Store;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Ferrum.Backend.Tests;

/// <summary>A game whose server goes away and comes back: nothing written meanwhile is lost, and the server never takes an older profile.</summary>
public sealed class OfflinePlayTests : IDisposable
{
    private const string Title = "offline";
    private const string Key = "profile";
    private static readonly TitleSeed _seed = new(Title, 1, new Dictionary<string, string> { ["config"] = "{\"respawn_delay\": 3}" }, new Dictionary<string, IReadOnlyList<CatalogItemRecord>>());

    private readonly string _folder = Directory.CreateTempSubdirectory("ferrum-offline-").FullName;
    private readonly ManualClock _clock = new();
    /// <summary>
    /// Collects the messages the client would show, shared by all clients a test makes, so a count
    /// covers the whole test.
    /// </summary>
    private readonly List<string> _notices = [];

    [Fact]
    public async Task Writes_made_offline_reach_the_server_when_it_answers_again()
    {
        var (server, flaky) = await ServerAsync();
        var own = await SqliteBackendStore.OpenAsync(Path.Combine(_folder, "own.db"));
        await own.SeedTitleAsync(_seed);
        var client = Client(flaky, own);

        Assert.True((await client.SignInWithDeviceAsync("dev", "m", "os")).Succeeded);
        Assert.Empty((await client.GetUserDataAsync([Key])).Value!);
        Assert.True((await client.UpdateUserDataAsync(Profile("1"))).Succeeded);
        // Asked of the server store directly, so this proves that the write went through and was
        // not merely kept in the local copy.
        Assert.Equal("1", await ServerValueAsync(server));

        flaky.Down = true;
        Assert.True((await client.UpdateUserDataAsync(Profile("2"))).Succeeded);
        Assert.True((await client.UpdateUserDataAsync(Profile("3"))).Succeeded);
        Assert.True(client.IsOffline);
        // Two writes failed to reach the server but one notice came: going offline is reported
        // once, not once per call.
        Assert.Single(_notices);
        Assert.Contains("cannot be reached", _notices[0], StringComparison.Ordinal);
        // The read is answered from the local copy, which holds the latest of the two offline
        // writes, while the server still has "1".
        Assert.Equal("3", (await client.GetUserDataAsync([Key])).Value![Key]);
        Assert.Equal("{\"respawn_delay\": 3}", (await client.GetTitleDataAsync(["config"])).Value!["config"]);
        Assert.Equal("1", await ServerValueAsync(server));

        // back, but not asked again before the retry interval is over
        flaky.Down = false;
        // The server could answer now, but the clock has not moved, so this call must stay local
        // and send nothing.
        await client.GetUserDataAsync([Key]);
        Assert.Equal("1", await ServerValueAsync(server));
        _clock.Advance(BackendClient.RetryInterval);
        // With the interval over, an ordinary read is enough to make contact. The waiting value
        // must go out before the answer is taken, or the server's old "1" would come back instead
        // of "3".
        Assert.Equal("3", (await client.GetUserDataAsync([Key])).Value![Key]);
        Assert.False(client.IsOffline);
        Assert.Equal("3", await ServerValueAsync(server));
        Assert.Contains(_notices, n => n.Contains("answers again", StringComparison.Ordinal));

        // and writing on goes over the version the offline copy made
        Assert.True((await client.UpdateUserDataAsync(Profile("4"))).Succeeded);
        Assert.Equal("4", await ServerValueAsync(server));
        // "server" is the name that Client passes for the remote side. No record under it may
        // still hold a value waiting to be sent.
        Assert.All(await own.ReadRemoteRecordsAsync("server"), r => Assert.Null(r.PendingValue));
    }

    [Fact]
    public async Task A_game_that_starts_without_its_server_plays_on_the_last_copy_and_sends_its_results_next_time()
    {
        var (server, flaky) = await ServerAsync();
        var ownPath = Path.Combine(_folder, "own.db");
        var own = await SqliteBackendStore.OpenAsync(ownPath);
        await own.SeedTitleAsync(_seed);
        var first = Client(flaky, own);
        await first.SignInWithDeviceAsync("dev", "m", "os");
        await first.GetUserDataAsync([Key]);
        await first.UpdateUserDataAsync(Profile("1"));

        // the next start finds no server: the profile is the copy kept from the last run
        flaky.Down = true;
        // A new client over a newly opened store on the same path stands for a restart: whatever
        // it knows has to come from the file.
        var second = Client(flaky, await SqliteBackendStore.OpenAsync(ownPath));
        Assert.True((await second.SignInWithDeviceAsync("dev", "m", "os")).Succeeded);
        Assert.Equal("1", (await second.GetUserDataAsync([Key])).Value![Key]);
        Assert.True((await second.UpdateUserDataAsync(Profile("2"))).Succeeded);

        // the start after that has its server again and sends the offline match first
        flaky.Down = false;
        var third = Client(flaky, await SqliteBackendStore.OpenAsync(ownPath));
        // The sign-in alone must deliver the waiting value, since the server is checked before the
        // third client reads anything.
        await third.SignInWithDeviceAsync("dev", "m", "os");
        Assert.Equal("2", await ServerValueAsync(server));
        Assert.Equal("2", (await third.GetUserDataAsync([Key])).Value![Key]);
    }

    [Fact]
    public async Task An_offline_copy_older_than_the_servers_record_does_not_replace_it_and_is_kept_here()
    {
        var (server, flaky) = await ServerAsync();
        var own = await SqliteBackendStore.OpenAsync(Path.Combine(_folder, "own.db"));
        await own.SeedTitleAsync(_seed);
        var client = Client(flaky, own);
        await client.SignInWithDeviceAsync("dev", "m", "os");
        await client.GetUserDataAsync([Key]);
        await client.UpdateUserDataAsync(Profile("1"));

        flaky.Down = true;
        await client.UpdateUserDataAsync(Profile("offline"));
        // meanwhile the same account plays elsewhere
        var elsewhere = new BackendClient(server, static a => a()) { TitleId = Title };
        // Signing in with the same device name leads to the same account. This client has no local
        // store and talks to the server without the flaky wrapper, so its write lands while the
        // first client is cut off.
        await elsewhere.SignInWithDeviceAsync("dev", "m", "os");
        await elsewhere.GetUserDataAsync([Key]);
        await elsewhere.UpdateUserDataAsync(Profile("elsewhere"));

        flaky.Down = false;
        // Called directly, so the clock need not be advanced. The result is true even though the
        // server keeps "elsewhere": it does not mean that the offline value was accepted.
        Assert.True(await client.TrySendWaitingAsync());
        Assert.Equal("elsewhere", await ServerValueAsync(server));
        Assert.Contains(_notices, n => n.Contains("keeps its newer", StringComparison.Ordinal));
        // a later write from this game is refused too, rather than silently replacing the newer record
        var later = await client.UpdateUserDataAsync(Profile("later"));
        // The client has not read the newer record since the conflict, so its next write must fail
        // as well instead of overwriting a record the player has not seen.
        Assert.False(later.Succeeded);
        Assert.Equal(BackendErrors.VersionConflict, later.Error);
        Assert.Equal("elsewhere", await ServerValueAsync(server));
        // The refused value is not thrown away. Signing in to the local store itself, past the
        // client, shows "offline" still there for this account.
        Assert.Equal("offline", (await own.GetUserDataAsync((await own.SignInWithDeviceAsync(new DeviceSignIn(Title, "dev", "m", "os"))).Value!.SessionTicket, [Key])).Value![Key].Value);
    }

    [Fact]
    public async Task Answers_reach_the_game_only_through_its_main_thread_queue()
    {
        var (server, _) = await ServerAsync();
        // Callbacks are put in this queue and run when the test takes them out, the way a game
        // loop would once per frame.
        var queue = new System.Collections.Concurrent.ConcurrentQueue<Action>();
        var client = new BackendClient(server, queue.Enqueue) { TitleId = Title };
        string? player = null;
        string? error = null;
        // A shared limit of 20 seconds ends the waiting loops if an answer never comes, so that
        // the assertions fail instead of the test hanging.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        client.Send(c => c.SignInWithDeviceAsync("dev", "m", "os"), r => player = r.PlayerId, e => error = e);
        // the flow asks for data only once the sign-in has answered, so the test does too
        while (queue.IsEmpty && DateTime.UtcNow < deadline) await Task.Delay(5);
        // The answer is waiting in the queue, yet the callback has not run, so the variable it
        // sets is still null.
        Assert.Null(player);
        client.Send(c => c.GetTitleDataAsync(["config", "missing"]), _ => { }, e => error = e);
        // The empty key is the failing call of the three. Its error is also delivered through the
        // queue and not thrown from Send.
        client.Send(c => c.UpdateUserDataAsync(new Dictionary<string, string> { [""] = "x" }), _ => { }, e => error = e);
        while (queue.Count < 3 && DateTime.UtcNow < deadline) await Task.Delay(5);
        Assert.Null(player);
        Assert.Null(error);
        while (queue.TryDequeue(out var work)) work();
        // Draining the queue on this thread runs the three callbacks, and only now do the player
        // and the error appear.
        Assert.Equal(client.PlayerId, player);
        Assert.Equal("The key is empty", error);
    }

    /// <summary>
    /// Builds a client with local storage. Its callbacks run at once in place of a queue, because
    /// the tests that use it await the calls themselves.
    /// </summary>
    private BackendClient Client(IBackendService service, SqlBackendStore own) =>
        new(service, static a => a(), own, "server", _notices.Add, _clock) { TitleId = Title };

    /// <summary>
    /// Gives two views of one store: Server for looking at the truth at any time, and Flaky for the
    /// clients under test.
    /// </summary>
    private async Task<(SqlBackendStore Server, FlakyService Flaky)> ServerAsync()
    {
        var server = await SqliteBackendStore.OpenAsync(Path.Combine(_folder, "server.db"));
        await server.SeedTitleAsync(_seed);
        return (server, new FlakyService(server));
    }

    private static Dictionary<string, string> Profile(string value) => new() { [Key] = value };

    /// <summary>
    /// Reads what the server holds for the account of device "dev", which the clients in these
    /// tests share. It goes round FlakyService, so it works while Down is set, and it gives null
    /// when the key was not written.
    /// </summary>
    private static async Task<string?> ServerValueAsync(SqlBackendStore server)
    {
        var signIn = await server.SignInWithDeviceAsync(new DeviceSignIn(Title, "dev", "m", "os"));
        var read = await server.GetUserDataAsync(signIn.Value!.SessionTicket, [Key]);
        return read.Value!.TryGetValue(Key, out var r) ? r.Value : null;
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Time stands still until Advance is called, so real delays in a test cannot end the retry
    /// interval by accident.
    /// </summary>
    private sealed class ManualClock : TimeProvider
    {
        private DateTimeOffset _now = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => _now;

        public void Advance(TimeSpan by) => _now += by;
    }

    /// <summary>The server, or no answer at all while <see cref="Down"/>.</summary>
    private sealed class FlakyService(IBackendService inner) : IBackendService
    {
        public bool Down { get; set; }

        /// <summary>
        /// Takes the call as a delegate so that nothing reaches the inner store while Down is set.
        /// The outage comes back as a NoAnswer result, not as an exception, which is the form the
        /// client has to handle.
        /// </summary>
        private Task<BackendResult<T>> Or<T>(Func<Task<BackendResult<T>>> call) =>
            Down ? Task.FromResult(BackendResult<T>.NoAnswer("connection refused")) : call();

        public Task<BackendResult<SignInResult>> SignInWithDeviceAsync(DeviceSignIn r, CancellationToken c = default) => Or(() => inner.SignInWithDeviceAsync(r, c));
        public Task<BackendResult<SignInResult>> SignInWithEmailAsync(EmailSignIn r, CancellationToken c = default) => Or(() => inner.SignInWithEmailAsync(r, c));
        public Task<BackendResult<SignInResult>> SignInWithPlatformAsync(PlatformSignIn r, CancellationToken c = default) => Or(() => inner.SignInWithPlatformAsync(r, c));
        public Task<BackendResult<bool>> AddEmailAsync(string t, string e, string p, CancellationToken c = default) => Or(() => inner.AddEmailAsync(t, e, p, c));
        public Task<BackendResult<string>> GetRealtimeTokenAsync(string t, string a, CancellationToken c = default) => Or(() => inner.GetRealtimeTokenAsync(t, a, c));
        public Task<BackendResult<IReadOnlyDictionary<string, string>>> GetTitleDataAsync(string t, IReadOnlyList<string> k, CancellationToken c = default) => Or(() => inner.GetTitleDataAsync(t, k, c));
        public Task<BackendResult<IReadOnlyDictionary<string, UserDataRecord>>> GetUserDataAsync(string t, IReadOnlyList<string> k, CancellationToken c = default) => Or(() => inner.GetUserDataAsync(t, k, c));
        public Task<BackendResult<UserDataUpdateResult>> UpdateUserDataAsync(string t, UserDataUpdate u, CancellationToken c = default) => Or(() => inner.UpdateUserDataAsync(t, u, c));
        public Task<BackendResult<IReadOnlyList<CatalogItemRecord>>> GetCatalogItemsAsync(string t, string v, CancellationToken c = default) => Or(() => inner.GetCatalogItemsAsync(t, v, c));
    }
}
