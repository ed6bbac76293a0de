/*
 * Plays headless matches and checks that the stored profile holds what the game had in memory. A
 * test starts a Game, steps frames until the flow reaches a state, then polls the store through
 * its own sign-in, because the write can arrive after the result screen does. What passes from one
 * start to the next lies in the temporary folder (database and device identity) or, when
 * PostgreSQL is available, on a server process. The first Game is disposed before the second is
 * built, so nothing but stored data can link them.
 */
using Ferrum.Backend;
using Ferrum.Backend.Client;
using Ferrum.Backend.Http;
using Ferrum.Backend.Store;
using Ferrum.Content.Data;
using Ferrum.Content.Flow;
using Ferrum.Data.Bindings;
using Ferrum.Data.Documents;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Input;
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;
using Ferrum.Flow;
using Ferrum.Input;
using Ferrum.Tests.Shared;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Ferrum.Content.Tests.Flow;

/// <summary>A played match changes the stored profile, and the next start of the game reads the same numbers back.</summary>
public sealed class ProfileRoundTripTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case gets its own
    /// folder, while two Games inside one case share it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("ferrum-roundtrip-").FullName;

    public void Dispose()
    {
        // Pooled connections keep the database file open after use, and on Windows an open file
        // cannot be deleted, so the pools are emptied first.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// These texts name the theory cases and also choose the backend: the test compares its
    /// argument with ServerOnPostgres, and another value means the store in the folder.
    /// </summary>
    public const string OwnStore = "this computer's store";
    public const string ServerOnPostgres = "the server on PostgreSQL";

    /// <summary>The game's own store always; the server program on PostgreSQL when a PostgreSQL server is given (scripts/test.sh starts one).</summary>
    public static TheoryData<string> Backends => PostgresSchema.Server is null ? new() { OwnStore } : new() { OwnStore, ServerOnPostgres };

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task A_match_is_written_to_the_store_and_the_next_start_reads_the_same_profile(string backend)
    {
        // Declared before the server and so disposed after it, since the server's connection
        // string points at this schema. Both stay null for the folder's store, which await using
        // accepts.
        await using var schema = backend == ServerOnPostgres ? await PostgresSchema.CreateAsync() : null;
        await using var server = schema is null ? null : await StartServerAsync(schema);
        string written;
        using (var first = new Game(_folder, seed: 5, server?.Address))
        {
            using var log = Log.Capture();
            var running = first.Start();
            first.RunUntil(() => running.Flow.ActiveStateName == QuickMatchFlow.ResultState, 60);
            // Reaching the result state does not mean the write is done. A missing record reads as
            // null and keeps the wait going, and so does a record whose weapon usage is still the
            // empty object.
            first.RunUntil(() => first.StoredProfile() is { } p && p.Contains("total_weapon_usage_time", StringComparison.Ordinal) && !p.Contains("\"total_weapon_usage_time\":{}", StringComparison.Ordinal), 20);
            written = first.StoredProfile()!;
            // Text is compared with text, so the in-memory profile must be serialized without
            // indentation, as the stored one is.
            Assert.Equal(JsonDocuments.Serialize(first.Profile, indented: false), written);
            Assert.True(first.Profile.Statistics!.TotalWeaponUsageTime!.Values.Sum() > 0);
            Assert.True(!log.Errors.Any(), string.Join("\n", log.Errors));
            // With a server given, the folder's store can stand in for it, so the log must hold no
            // line about offline play.
            Assert.DoesNotContain(log.Lines, static l => l.Text.Contains("playing offline", StringComparison.Ordinal));
        }
        // with a server the next start is on another data folder holding only this installation's
        // identifier: the profile can only come from the server
        var next = _folder;
        if (server is not null)
        {
            next = Directory.CreateDirectory(Path.Combine(_folder, "next start")).FullName;
            // Without this copy LoadOrCreate would make a new identifier, and the sign-in would
            // not lead back to the account that played the first match.
            File.Copy(Path.Combine(_folder, DeviceIdentity.FileName), Path.Combine(next, DeviceIdentity.FileName));
        }
        using var second = new Game(next, seed: 6, server?.Address);
        var again = second.Start();
        // Prepare, load and match are all accepted, so the wait does not hang on catching one
        // short state.
        second.RunUntil(() => again.Flow.ActiveStateName is QuickMatchFlow.PrepareState or QuickMatchFlow.LoadState or QuickMatchFlow.MatchState, 20);
        Assert.Equal(written, JsonDocuments.Serialize(second.Profile, indented: false));
    }

    /// <summary>The server program on <paramref name="schema"/>, seeded with the game's own configuration and catalogue.</summary>
    private static Task<ServerProcess> StartServerAsync(PostgresSchema schema)
    {
        // The seed files are read from the source tree and passed as arguments, while the
        // connection string goes through the environment.
        var content = Path.Combine(ServerProcess.RepositoryRoot, "src", "Ferrum.Content", "Data");
        return ServerProcess.StartAsync(
            ["--store", "postgres", "--seed-config", Path.Combine(content, "config.json"), "--seed-catalog", Path.Combine(content, "catalogue.json")],
            new Dictionary<string, string> { ["FERRUM_POSTGRES"] = schema.ConnectionString });
    }

    [Fact]
    public void A_stored_profile_the_game_cannot_read_is_kept_aside_and_the_game_starts_fresh_and_says_so()
    {
        // Unreadable in two ways: three objects are opened and none is closed, and kills holds
        // text where the profile has a number.
        const string damaged = "{\"total_score\": {\"total_score\": {\"kills\": \"many\"";
        using var game = new Game(_folder, seed: 5);
        // Written before Start, so that the game's first read of the profile finds it.
        game.WriteStored(BackendFlow.ProfileKey, damaged);
        using var log = Log.Capture();
        var running = game.Start();
        game.RunUntil(() => running.Flow.ActiveStateName is QuickMatchFlow.PrepareState or QuickMatchFlow.LoadState or QuickMatchFlow.MatchState, 20);

        // Zero kills and no achievements show that nothing of the damaged record was carried into
        // the new profile.
        Assert.Equal(0, game.Profile.Statistics!.TotalScore!.Kills);
        Assert.Empty(game.Profile.AchievementsProgress!);
        Assert.Equal(damaged, game.Stored(BackendFlow.DamagedProfileKey));
        Assert.Contains(log.Lines, l => l.Text.Contains("could not be read", StringComparison.Ordinal) && l.Text.Contains(BackendFlow.DamagedProfileKey, StringComparison.Ordinal));

        // after the match the fresh profile is written; the damaged copy stays
        game.RunUntil(() => running.Flow.ActiveStateName == QuickMatchFlow.ResultState, 60);
        // The wait ends on any value other than the damaged text, so the next line checks that the
        // new one really parses as a profile.
        game.RunUntil(() => game.StoredProfile() != damaged, 20);
        Assert.True(JsonDocuments.TryPopulate(game.StoredProfile(), Ferrum.Model.Player.CreateEmpty(), ignoreNulls: true, out _));
        Assert.Equal(damaged, game.Stored(BackendFlow.DamagedProfileKey));
    }

    [Fact]
    public void Achievements_an_autoplayed_match_earned_are_in_the_stored_profile_at_the_next_start()
    {
        var awards = new List<string>();
        using (var first = new Game(_folder, seed: 2))
        {
            var running = first.Start(new QuickMatchSettings { Level = "reactor", Bots = 8, Duration = 90f, Difficulty = 0, Autoplay = true });
            // The event belongs to the type and not to a game, so no evaluator instance is needed
            // to listen.
            Ferrum.Progression.Evaluator.AchievementAwarded += (_, e) => awards.Add(e.Achievement!.Id!);
            first.RunUntil(() => running.Flow.ActiveStateName == QuickMatchFlow.ResultState, 120);
            Assert.NotEmpty(awards);
            // Waits for the latest award. The quotes make the whole id match, not a longer id that
            // contains it.
            first.RunUntil(() => first.StoredProfile() is { } p && p.Contains($"\"{awards[^1]}\"", StringComparison.Ordinal), 20);
        }

        using var second = new Game(_folder, seed: 3);
        var again = second.Start();
        second.RunUntil(() => again.Flow.ActiveStateName is QuickMatchFlow.PrepareState or QuickMatchFlow.LoadState or QuickMatchFlow.MatchState, 20);
        // One achievement can be awarded several times in a match but is looked up once here,
        // hence Distinct.
        foreach (var id in awards.Distinct()) Assert.Contains(second.Profile.AchievementsProgress!, p => p.Id == id && p.Steps > 0);
        Assert.True(second.Profile.Statistics!.TotalScore!.XP > 0);
    }

    /// <summary>A headless game on the shipped content whose backend is the store in <c>folder</c>.</summary>
    private sealed class Game : IDisposable
    {
        private readonly string _folder;
        /// <summary>
        /// The test's own connection to the server, apart from the one the game uses. Null means
        /// that records are read from the folder's store.
        /// </summary>
        private readonly HttpBackendClient? _server;
        private string? _serverTicket;

        // with a server, the store in the folder stands in for it only while it cannot be reached
        public Game(string folder, int seed, Uri? server = null)
        {
            _folder = folder;
            if (server is not null) _server = new HttpBackendClient(server);
            Host = new HeadlessHost(seed, frameTime: 1f / 30f);
            ShippedContent.RegisterResources();
            ShippedContent.RegisterScenes(Host.World);
            InputActions.RegisterAll(Host.World.Service<InputManager>());
            Client = ShippedBackend.Open(Host.World, folder, server);
        }

        public HeadlessHost Host { get; }

        public BackendClient Client { get; }

        public Ferrum.Model.Player Profile => (Ferrum.Model.Player)Host.World.Service<GlobalVariables>().GetObject(GameGlobals.PlayerData)!;

        /// <summary>
        /// The default match is short, and Autoplay lets the player's soldier fight without
        /// scripted input, so there is weapon usage to store.
        /// </summary>
        public QuickMatchFlow.Running Start(QuickMatchSettings? settings = null)
        {
            var running = QuickMatchFlow.StartShipped(Host.World, settings ?? new QuickMatchSettings { Level = "laboratory", Bots = 2, Duration = 4f, Autoplay = true });
            Assert.NotNull(running);
            return running;
        }

        /// <summary>Steps frames, giving the store's worker threads real time, until <paramref name="done"/>.</summary>
        public void RunUntil(Func<bool> done, double seconds) =>
            Assert.True(Host.StepUntilInRealTime(done, seconds), "it did not happen in time");

        public string? StoredProfile() => Stored(BackendFlow.ProfileKey);

        /// <summary>The record under <paramref name="key"/> where the game keeps it: on the server when it plays against one.</summary>
        public string? Stored(string key)
        {
            if (_server is not null)
            {
                // signed in once: the server limits how often one account signs in
                _serverTicket ??= _server.SignInWithDeviceAsync(Identity()).GetAwaiter().GetResult().Value!.SessionTicket;
                var fromServer = _server.GetUserDataAsync(_serverTicket, [key]).GetAwaiter().GetResult();
                return fromServer.Value!.TryGetValue(key, out var kept) ? kept.Value : null;
            }
            // Opens the database and signs in anew on each call. The async calls are waited for in
            // place because RunUntil takes a synchronous condition. A key without a record gives
            // null, which callers read as not written yet.
            var store = Own();
            var ticket = SignIn(store);
            var read = store.GetUserDataAsync(ticket, [key]).GetAwaiter().GetResult();
            return read.Value!.TryGetValue(key, out var record) ? record.Value : null;
        }

        /// <summary>
        /// Writes to the folder's store even if a server is set; the one test that calls it starts
        /// without a server.
        /// </summary>
        public void WriteStored(string key, string value)
        {
            var store = Own();
            Assert.True(store.UpdateUserDataAsync(SignIn(store), new UserDataUpdate(new Dictionary<string, string> { [key] = value })).GetAwaiter().GetResult().Succeeded);
        }

        private SqlBackendStore Own() => SqliteBackendStore.OpenAsync(Path.Combine(_folder, SqliteBackendStore.FileName)).GetAwaiter().GetResult();

        private string SignIn(SqlBackendStore store) => store.SignInWithDeviceAsync(Identity()).GetAwaiter().GetResult().Value!.SessionTicket;

        /// <summary>
        /// Uses the identity file in the game's folder, so the test signs in as the same device and
        /// sees the same records. If the file is missing, this call creates it and later calls load
        /// it.
        /// </summary>
        private DeviceSignIn Identity() => new(BackendFlow.TitleId, DeviceIdentity.LoadOrCreate(_folder), "test", "test");

        public void Dispose()
        {
            Host.Dispose();
            _server?.Dispose();
        }
    }
}
