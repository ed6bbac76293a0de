/*
 * Runs the SQL store directly, with no server process in between, through sign-in, player data,
 * title data, migration and realtime tokens. Tests open a fresh database through `Stores`, drive
 * the store with a ticket from a device sign-in, and compare error texts and version numbers
 * exactly. The theories run once per available database kind, so without a PostgreSQL connection
 * string they cover SQLite alone. Tests share no rows, but the steps inside one test build on each
 * other: versions, accounts and clock time carry over from line to line.
 */
using Ferrum.Backend;
using Ferrum.Backend.Store;
using Xunit;

namespace Ferrum.Server.Tests;

/// <summary>The store's answers, the same on SQLite and on PostgreSQL.</summary>
public sealed class StoreTests
{
    /// <summary>
    /// Model and system are fixed, so two calls differ only in identifier, title and the create
    /// flag. With `create: false` the sign-in may only find an existing account, which lets a test
    /// tell "found" from "made".
    /// </summary>
    private static DeviceSignIn Device(string id, bool create = true, string title = Stores.Title) => new(title, id, "model", "os", create);

    /// <summary>
    /// Shows up as skipped when no server is given. The theories can't show that, since they just
    /// get one row fewer.
    /// </summary>
    [PostgresFact]
    public async Task The_postgres_server_given_to_the_tests_answers()
    {
        // Creating the schema already connects to the server, so an unreachable one throws here,
        // before the assertion.
        await using var db = await Stores.DatabaseAsync(Stores.Postgres);
        // Opened through the dialect, as the store does, with the search path set to the new
        // schema. Disposal runs in reverse order: this connection closes before the schema is
        // dropped.
        await using var connection = await db.Dialect.OpenAsync(CancellationToken.None);
        Assert.Equal(System.Data.ConnectionState.Open, connection.State);
    }

    /// <summary>
    /// The three parts of the contract are the account, the create flag and the refusal texts. The
    /// order matters, because the first sign-in has to meet a database with no accounts.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task Device_sign_in_creates_the_account_once_and_only_when_asked(string kind)
    {
        var (store, scope) = await Stores.OpenAsync(kind);
        await using var _ = scope;
        Assert.Equal(BackendErrors.NoAccount, (await store.SignInWithDeviceAsync(Device("dev-1", create: false))).Error);

        var first = await store.SignInWithDeviceAsync(Device("dev-1"));
        Assert.True(first.Succeeded);
        Assert.True(first.Value!.NewlyCreated);
        // `create: false` succeeds this time only because the previous sign-in left an account
        // behind.
        var second = await store.SignInWithDeviceAsync(Device("dev-1", create: false));
        Assert.Equal(first.Value.PlayerId, second.Value!.PlayerId);
        Assert.False(second.Value.NewlyCreated);
        // Signing in again issues a new ticket for the same player.
        Assert.NotEqual(first.Value.SessionTicket, second.Value.SessionTicket);
        Assert.NotEqual(first.Value.PlayerId, (await store.SignInWithDeviceAsync(Device("dev-2"))).Value!.PlayerId);

        // The device exists under the test title, yet an unseeded title is refused before that can
        // count.
        Assert.Equal(BackendErrors.UnknownTitle("other"), (await store.SignInWithDeviceAsync(Device("dev-1", title: "other"))).Error);
        Assert.Equal("The device identifier is missing", (await store.SignInWithDeviceAsync(Device(""))).Error);
        // 129 characters is over the identifier's limit; only the start of the message is
        // compared.
        Assert.StartsWith("The device identifier is longer", (await store.SignInWithDeviceAsync(Device(new string('d', 129)))).Error, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task Concurrent_first_sign_ins_of_one_device_end_in_one_account(string kind)
    {
        var (store, scope) = await Stores.OpenAsync(kind);
        await using var _ = scope;
        // `Task.Run` puts the eight sign-ins on pool threads, so they overlap instead of each
        // running on the caller up to its first await. All eight ask for creation, so several may
        // find no account at the same moment. The losers must still succeed and return the
        // winner's player, not a uniqueness error.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => store.SignInWithDeviceAsync(Device("racing")))));
        Assert.All(answers, a => Assert.True(a.Succeeded, a.Error));
        Assert.Single(answers.Select(a => a.Value!.PlayerId).Distinct());
    }

    [Theory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task Email_sign_in_gives_one_answer_for_a_wrong_password_and_an_unknown_address(string kind)
    {
        var (store, scope) = await Stores.OpenAsync(kind);
        await using var _ = scope;
        var device = (await store.SignInWithDeviceAsync(Device("dev-1"))).Value!;
        // This refusal and the next must leave the account without an address, or the valid call
        // after them would fail with `AccountHasEmail`.
        Assert.Equal("The password must have 8 to 256 characters", (await store.AddEmailAsync(device.SessionTicket, "ann@example.com", "short")).Error);
        Assert.Equal(BackendErrors.InvalidEmail, (await store.AddEmailAsync(device.SessionTicket, "not an address", "long enough pass")).Error);
        Assert.True((await store.AddEmailAsync(device.SessionTicket, " Ann@Example.com", "long enough pass")).Succeeded);
        Assert.Equal(BackendErrors.AccountHasEmail, (await store.AddEmailAsync(device.SessionTicket, "other@example.com", "long enough pass")).Error);
        var other = (await store.SignInWithDeviceAsync(Device("dev-2"))).Value!;
        Assert.Equal(BackendErrors.EmailTaken, (await store.AddEmailAsync(other.SessionTicket, "ann@example.com", "long enough pass")).Error);

        var signedIn = await store.SignInWithEmailAsync(new EmailSignIn(Stores.Title, "ANN@example.com", "long enough pass"));
        Assert.Equal(device.PlayerId, signedIn.Value!.PlayerId);
        // Differs from the right password only in the case of its last letter.
        var wrong = await store.SignInWithEmailAsync(new EmailSignIn(Stores.Title, "ann@example.com", "long enough pasS"));
        var unknown = await store.SignInWithEmailAsync(new EmailSignIn(Stores.Title, "bob@example.com", "long enough pass"));
        // An empty password gets the general answer, not the length message that `AddEmailAsync`
        // gives.
        var empty = await store.SignInWithEmailAsync(new EmailSignIn(Stores.Title, "ann@example.com", ""));
        Assert.Equal(BackendErrors.WrongEmailOrPassword, wrong.Error);
        Assert.Equal(wrong.Error, unknown.Error);
        Assert.Equal(wrong.Error, empty.Error);
        // Far above the 256 characters a password may have, and still answered with the same text
        // as any wrong password.
        Assert.Equal(BackendErrors.WrongEmailOrPassword, (await store.SignInWithEmailAsync(new EmailSignIn(Stores.Title, "ann@example.com", new string('x', 100_000)))).Error);
    }

    [Theory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task Platform_sign_in_needs_a_verifier_and_creates_an_account_only_when_asked(string kind)
    {
        // No options are passed, so the store has no verifier. It refuses even a credential that
        // `TestVerifier` would accept, and although creation is asked for.
        var (unverified, scope1) = await Stores.OpenAsync(kind);
        await using (scope1)
        {
            var refused = await unverified.SignInWithPlatformAsync(new PlatformSignIn(Stores.Title, PlatformProviders.Google, "ok:someone", true));
            Assert.Equal(BackendErrors.PlatformUnavailable(PlatformProviders.Google), refused.Error);
        }
        // These options carry no password hasher, so `Stores.OpenAsync` copies them with the cheap
        // one and keeps the verifier. `TestVerifier` turns `ok:ann` into the account name `ann`.
        var (store, scope) = await Stores.OpenAsync(kind, new BackendStoreOptions { PlatformVerifier = new TestVerifier() });
        await using var _ = scope;
        Assert.Equal(BackendErrors.NoAccount, (await store.SignInWithPlatformAsync(new PlatformSignIn(Stores.Title, PlatformProviders.Google, "ok:ann", false))).Error);
        var created = await store.SignInWithPlatformAsync(new PlatformSignIn(Stores.Title, PlatformProviders.Google, "ok:ann", true));
        Assert.True(created.Value!.NewlyCreated);
        var again = await store.SignInWithPlatformAsync(new PlatformSignIn(Stores.Title, PlatformProviders.Google, "ok:ann", false));
        Assert.Equal(created.Value.PlayerId, again.Value!.PlayerId);
        // the same account name at another provider is another account
        Assert.True((await store.SignInWithPlatformAsync(new PlatformSignIn(Stores.Title, PlatformProviders.GameCenter, "ok:ann", true))).Value!.NewlyCreated);
        // Without the `ok:` prefix the verifier fails, and its own text reaches the caller
        // unchanged. The create flag doesn't help a refused credential.
        Assert.Equal(TestVerifier.Refusal, (await store.SignInWithPlatformAsync(new PlatformSignIn(Stores.Title, PlatformProviders.Google, "forged", true))).Error);
    }

    [Theory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task Tickets_expire_and_forged_tickets_open_nothing(string kind)
    {
        // Time stands still at 2030-01-01 00:00 UTC until `Advance` is called, so the expiry can
        // be compared exactly: one hour later, 01:00.
        var clock = new ManualClock();
        var (store, scope) = await Stores.OpenAsync(kind, new BackendStoreOptions { Clock = clock, SessionLifetime = TimeSpan.FromHours(1) });
        await using var _ = scope;
        var session = (await store.SignInWithDeviceAsync(Device("dev-1"))).Value!;
        Assert.Equal(clock.GetUtcNow().AddHours(1), session.ExpiresAt);
        // Proves the ticket works first, so the refusals below come from the altered text and not
        // from a bad session.
        Assert.True((await store.GetTitleDataAsync(session.SessionTicket, ["config"])).Succeeded);
        // The third entry changes only the last character: `A` becomes `B`, anything else becomes
        // `A`, so it differs from the real ticket whatever that ends in. The fourth is the real
        // ticket with one character too many.
        foreach (var forged in new[] { "", "Bearer", session.SessionTicket[..^1] + (session.SessionTicket[^1] == 'A' ? 'B' : 'A'), session.SessionTicket + "A", "' OR '1'='1" })
            Assert.Equal(BackendErrors.SessionInvalid, (await store.GetUserDataAsync(forged, ["profile"])).Error);
        clock.Advance(TimeSpan.FromMinutes(59));
        Assert.True((await store.GetUserDataAsync(session.SessionTicket, ["profile"])).Succeeded);
        // Now exactly 60 minutes after sign-in, the time equals `ExpiresAt` and the ticket is
        // already refused. The successful read at 59 minutes did not extend the session.
        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(BackendErrors.SessionInvalid, (await store.GetUserDataAsync(session.SessionTicket, ["profile"])).Error);
        Assert.Equal(BackendErrors.SessionInvalid, (await store.UpdateUserDataAsync(session.SessionTicket, new UserDataUpdate(new Dictionary<string, string> { ["profile"] = "x" }))).Error);
    }

    [Theory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task Player_data_is_written_all_or_nothing_and_never_over_a_newer_version(string kind)
    {
        var (store, scope) = await Stores.OpenAsync(kind);
        await using var _ = scope;
        var ticket = (await store.SignInWithDeviceAsync(Device("dev-1"))).Value!.SessionTicket;
        var otherTicket = (await store.SignInWithDeviceAsync(Device("dev-2"))).Value!.SessionTicket;
        // Builds the entries of one update. `ToDictionary` throws on a repeated key, so each key
        // may appear once per call.
        static Dictionary<string, string> Data(params (string K, string V)[] e) => e.ToDictionary(x => x.K, x => x.V);

        Assert.Empty((await store.GetUserDataAsync(ticket, ["profile"])).Value!);
        // An expected version of 0 means "no record yet". The first write then gets version 1, and
        // each later accepted write adds one: 2 for `b`, 3 for `c`.
        Assert.Equal(1, (await store.UpdateUserDataAsync(ticket, new UserDataUpdate(Data(("profile", "a")), new Dictionary<string, long> { ["profile"] = 0 }))).Value!.Versions["profile"]);
        // a writer that believes there is no record yet is refused
        Assert.Equal(BackendErrors.VersionConflict, (await store.UpdateUserDataAsync(ticket, new UserDataUpdate(Data(("profile", "b")), new Dictionary<string, long> { ["profile"] = 0 }))).Error);
        Assert.Equal(2, (await store.UpdateUserDataAsync(ticket, new UserDataUpdate(Data(("profile", "b")), new Dictionary<string, long> { ["profile"] = 1 }))).Value!.Versions["profile"]);
        // one stale entry refuses the whole update
        var mixed = await store.UpdateUserDataAsync(ticket, new UserDataUpdate(Data(("settings", "s"), ("profile", "stale")), new Dictionary<string, long> { ["profile"] = 1 }));
        Assert.Equal(BackendErrors.VersionConflict, mixed.Error);
        // `settings` carried no expected version and would have been accepted alone; its absence
        // here shows that the stale `profile` entry held it back. Keys without a record are left
        // out of the answer, not returned as null.
        var read = (await store.GetUserDataAsync(ticket, ["profile", "settings", "missing"])).Value!;
        Assert.Equal(new UserDataRecord("b", 2), read["profile"]);
        Assert.False(read.ContainsKey("settings"));
        Assert.False(read.ContainsKey("missing"));
        // without a version the write goes over whatever is there
        Assert.Equal(3, (await store.UpdateUserDataAsync(ticket, new UserDataUpdate(Data(("profile", "c"))))).Value!.Versions["profile"]);
        // another player's ticket sees only that player's data
        Assert.Empty((await store.GetUserDataAsync(otherTicket, ["profile"])).Value!);
        Assert.Equal("The update has no entries", (await store.UpdateUserDataAsync(ticket, new UserDataUpdate(Data()))).Error);
        Assert.Equal("The key is empty", (await store.UpdateUserDataAsync(ticket, new UserDataUpdate(Data(("", "x"))))).Error);
        Assert.StartsWith("The value of 'big' is longer", (await store.UpdateUserDataAsync(ticket, new UserDataUpdate(Data(("big", new string('x', Limits.MaxValueLength + 1)))))).Error, StringComparison.Ordinal);
        // The three invalid updates above changed nothing: the last accepted value is still there.
        Assert.Equal("c", (await store.GetUserDataAsync(ticket, ["profile"])).Value!["profile"].Value);
    }

    [Theory]
    [InlineData("'; DROP TABLE user_data; --", "x'); DELETE FROM players; --")]
    [InlineData("Zażółć gęślą jaźń 😀", "名前 \u202e 🛡️")]
    [InlineData("%_\\*?[]", "\"quoted\" \\ backslash")]
    public async Task Keys_and_values_are_stored_as_text_whatever_they_hold(string key, string value)
    {
        // Loops over the kinds here because the theory's rows are already taken by the key and
        // value pairs. The store is opened inside the loop, so each kind's database is dropped
        // before the next one is opened.
        foreach (var kind in Stores.KindList)
        {
            var (store, scope) = await Stores.OpenAsync(kind);
            await using var _ = scope;
            // The key doubles as the device identifier, so the odd text goes through the account
            // lookup as well as the player data.
            var ticket = (await store.SignInWithDeviceAsync(Device(key))).Value!.SessionTicket;
            Assert.True((await store.UpdateUserDataAsync(ticket, new UserDataUpdate(new Dictionary<string, string> { [key] = value, ["plain"] = "p" }))).Succeeded);
            // `%` was never written. If keys were matched as patterns it would bring in other
            // records; the count of 2 shows it's taken literally.
            var read = (await store.GetUserDataAsync(ticket, [key, "plain", "%"])).Value!;
            Assert.Equal(value, read[key].Value);
            Assert.Equal(2, read.Count);
            Assert.Equal("{\"respawn_delay\": 3}", (await store.GetTitleDataAsync(ticket, ["config"])).Value!["config"]);
        }
    }

    [Theory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task Title_data_and_catalogue_come_from_the_seed_and_a_newer_seed_replaces_them_but_not_player_data(string kind)
    {
        var (store, scope) = await Stores.OpenAsync(kind);
        await using var _ = scope;
        var ticket = (await store.SignInWithDeviceAsync(Device("dev-1"))).Value!.SessionTicket;
        await store.UpdateUserDataAsync(ticket, new UserDataUpdate(new Dictionary<string, string> { ["profile"] = "kept" }));

        var data = (await store.GetTitleDataAsync(ticket, ["config", "nothing"])).Value!;
        Assert.Equal(["config"], data.Keys);
        var catalogue = (await store.GetCatalogItemsAsync(ticket, "1")).Value!;
        // This is the order of the seed, not of the identifiers, where `camo_a` would come first.
        Assert.Equal(["pistol", "camo_b", "camo_a"], catalogue.Select(i => i.ItemId));
        Assert.Equal(new CatalogItemRecord("pistol", "Pistol", "weapon", "{\"clip_size\": 12}"), catalogue[0]);
        // A catalogue seeded without items and a version that doesn't exist give the same answer:
        // success with an empty list.
        Assert.Empty((await store.GetCatalogItemsAsync(ticket, "empty")).Value!);
        Assert.Empty((await store.GetCatalogItemsAsync(ticket, "no such version")).Value!);

        // Opening the store already applied this seed, so the same version with the same content
        // is kept. Version 0 on the next line is older than the stored 1 and is kept out despite
        // its different content.
        Assert.Equal(SeedOutcome.Kept, await store.SeedTitleAsync(Stores.Seed));
        Assert.Equal(SeedOutcome.Kept, await store.SeedTitleAsync(Stores.Seed with { ContentVersion = 0, TitleData = new Dictionary<string, string> { ["config"] = "older" } }));
        Assert.Equal("{\"respawn_delay\": 3}", (await store.GetTitleDataAsync(ticket, ["config"])).Value!["config"]);
        // the same version built with edited content is taken
        Assert.Equal(SeedOutcome.Updated, await store.SeedTitleAsync(Stores.Seed with { TitleData = new Dictionary<string, string> { ["config"] = "edited" } }));
        Assert.Equal("edited", (await store.GetTitleDataAsync(ticket, ["config"])).Value!["config"]);
        // Holds catalogue `2` only. After it is applied, catalogue `1` is empty, so a newer seed
        // replaces the set of catalogues instead of merging into it.
        var newer = Stores.Seed with
        {
            ContentVersion = 2,
            TitleData = new Dictionary<string, string> { ["config"] = "newer" },
            Catalogues = new Dictionary<string, IReadOnlyList<CatalogItemRecord>> { ["2"] = [new("rifle", "Rifle", "weapon", "{}")] },
        };
        Assert.Equal(SeedOutcome.Updated, await store.SeedTitleAsync(newer));
        Assert.Equal("newer", (await store.GetTitleDataAsync(ticket, ["config"])).Value!["config"]);
        Assert.Empty((await store.GetCatalogItemsAsync(ticket, "1")).Value!);
        Assert.Single((await store.GetCatalogItemsAsync(ticket, "2")).Value!);
        Assert.Equal("kept", (await store.GetUserDataAsync(ticket, ["profile"])).Value!["profile"].Value);
    }

    [Theory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task Processes_migrating_one_database_at_once_leave_one_schema(string kind)
    {
        // Takes the bare database, not `Stores.OpenAsync`, which would migrate it before the race
        // begins.
        await using var db = await Stores.DatabaseAsync(kind);
        // Each of the four tasks opens a store of its own on the shared dialect, and opening
        // migrates. A task that loses the race must wait for or accept the other's work and still
        // report the latest version.
        var versions = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
            await (await SqlBackendStore.OpenAsync(db.Dialect)).SchemaVersionAsync())));
        Assert.All(versions, v => Assert.Equal(Schema.LatestVersion, v));
        var store = await SqlBackendStore.OpenAsync(db.Dialect);
        // Migrating a database that is already up to date changes no version and returns the
        // latest one.
        Assert.Equal(Schema.LatestVersion, await store.MigrateAsync());
    }

    [Theory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task Realtime_tokens_belong_to_one_player_and_application(string kind)
    {
        var (store, scope) = await Stores.OpenAsync(kind);
        await using var _ = scope;
        var session = (await store.SignInWithDeviceAsync(Device("dev-1"))).Value!;
        var token = (await store.GetRealtimeTokenAsync(session.SessionTicket, "arena-realtime")).Value!;
        Assert.Equal(session.PlayerId, await store.CheckRealtimeTokenAsync(token, "arena-realtime"));
        // A token is checked against the application it was issued for; a mismatch gives null, not
        // an error.
        Assert.Null(await store.CheckRealtimeTokenAsync(token, "another-app"));
        // A session ticket isn't accepted in place of a realtime token, even for the right player.
        Assert.Null(await store.CheckRealtimeTokenAsync(session.SessionTicket, "arena-realtime"));
        Assert.Equal(BackendErrors.SessionInvalid, (await store.GetRealtimeTokenAsync("forged", "arena-realtime")).Error);
        Assert.Equal("The realtime application id is missing", (await store.GetRealtimeTokenAsync(session.SessionTicket, "")).Error);
    }
}
