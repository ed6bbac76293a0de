using Ferrum.Backend;
using Ferrum.Backend.Client;
using Ferrum.Backend.Store;
using Ferrum.Data.Documents;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;
using Ferrum.Online;
using Ferrum.Online.Backend;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Ferrum.Game.Tests.Online;

/// <summary>
/// The backend actions in a small flow over a real embedded store: each sends one request on
/// enter and, a frame or more later on the main thread, its success or failure event, with the
/// backend's error text unchanged.
/// </summary>
public sealed class BackendActionTests : IDisposable
{
    private const string Title = "actions";
    private readonly HeadlessHost _host = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("ferrum-actions-").FullName;
    private readonly SqlBackendStore _store;

    public BackendActionTests()
    {
        _store = SqliteBackendStore.OpenAsync(Path.Combine(_folder, "backend.db"), options: new BackendStoreOptions { PlatformVerifier = new AcceptingVerifier() }).GetAwaiter().GetResult();
        _store.SeedTitleAsync(new TitleSeed(Title, 1, new Dictionary<string, string> { ["config"] = "{\"respawn_delay\": 4}" },
            new Dictionary<string, IReadOnlyList<CatalogItemRecord>> { ["1"] = [new("pistol", "Pistol", "weapon", "{}"), new("camo_a", "A", "camouflage", "Textures/Camouflages/a")], ["empty"] = [] })).GetAwaiter().GetResult();
        _host.World.Service<SideServices>().Device = new SystemDeviceInfo(() => "0123456789abcdef0123456789abcdef");
        _host.World.Service<GameBackend>().Use(post => new BackendClient(_store, post) { TitleId = Title });
    }

    public void Dispose()
    {
        _host.Dispose();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    private BackendClient Client => _host.World.Service<GameBackend>().Client!;

    /// <summary>Runs <paramref name="action"/> and steps until its machine reaches "Succeeded" or "Failed".</summary>
    private string Run(StateAction action)
    {
        var machine = _host.World.CreateObject("flow").AddComponent<StateMachine>();
        machine.Graph = StateMachineGraph.Build("backend", g =>
        {
            g.State("Try").Do(action).On("ok", "Succeeded").On("failed", "Failed");
            g.State("Succeeded");
            g.State("Failed");
        });
        // the store answers on a worker thread in real time; the answer is handled on a later frame
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (machine.ActiveStateName is not ("Succeeded" or "Failed") && DateTime.UtcNow < deadline)
        {
            _host.Step();
            Thread.Sleep(1);
        }
        Assert.True(machine.ActiveStateName is "Succeeded" or "Failed", "no answer came");
        return machine.ActiveStateName!;
    }

    private void SignIn() => Assert.Equal("Succeeded", Run(new LoginWithDeviceAction { titleId = Title, successEvent = "ok", failureEvent = "failed" }));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_first_device_sign_in_makes_the_account_whatever_create_account_holds(bool createAccount)
    {
        var player = new FsmString("before");
        var action = new LoginWithDeviceAction { titleId = Title, createAccount = createAccount, playerId = player, successEvent = "ok", failureEvent = "failed" };
        Assert.Equal("Succeeded", Run(action));
        Assert.Matches("^[0-9A-F]{16}$", player.Value);
        Assert.Equal(player.Value, Client.PlayerId);
        Assert.Equal(Title, Client.TitleId);
    }

    [Fact]
    public void A_google_sign_in_without_create_account_for_an_unknown_account_fails_and_leaves_the_player_id()
    {
        var player = new FsmString("before");
        var error = new FsmString();
        Assert.Equal("Failed", Run(new LoginWithGoogleAccountAction { titleId = Title, token = "ann", createAccount = false, playerId = player, errorMessage = error, successEvent = "ok", failureEvent = "failed" }));
        Assert.Equal("before", player.Value);
        Assert.Equal(BackendErrors.NoAccount, error.Value);
        Assert.Equal("Succeeded", Run(new LoginWithSocialAccountAction { titleId = Title, token = "ann", createAccount = true, playerId = player, successEvent = "ok", failureEvent = "failed" }));
        Assert.NotEqual("before", player.Value);
    }

    [Fact]
    public void A_failed_sign_in_passes_the_backends_text_on_unchanged_and_leaves_the_player_id()
    {
        var player = new FsmString("before");
        var error = new FsmString();
        Client.TitleId = "set elsewhere";
        var email = new LoginWithEmailAddressAction { titleId = Title, email = "ann@example.com", password = "not the password", playerId = player, errorMessage = error, successEvent = "ok", failureEvent = "failed" };
        Assert.Equal("Failed", Run(email));
        Assert.Equal(BackendErrors.WrongEmailOrPassword, error.Value);
        Assert.Equal("before", player.Value);
        // the e-mail sign-in names its title in its own request only
        Assert.Equal("set elsewhere", Client.TitleId);
        Assert.Equal("Failed", Run(new LoginWithDeviceAction { titleId = "no such title", playerId = player, errorMessage = error, successEvent = "ok", failureEvent = "failed" }));
        Assert.Equal(BackendErrors.UnknownTitle("no such title"), error.Value);
        Assert.Equal("Failed", Run(new LoginWithGameCenterAction { titleId = Title, playerId = player, errorMessage = error, successEvent = "ok", failureEvent = "failed" }));
        Assert.Equal(LoginWithGameCenterAction.NotHere, error.Value);
        Assert.Equal("before", player.Value);
    }

    [Fact]
    public void Title_data_reads_its_key_and_a_missing_key_is_success_with_data_unchanged()
    {
        using var log = Log.Capture();
        SignIn();
        var data = new FsmString("unchanged");
        Assert.Equal("Succeeded", Run(new GetTitleDataAction { key = "no such key", data = data, successEvent = "ok", failureEvent = "failed" }));
        Assert.Equal("unchanged", data.Value);
        Assert.Equal("Succeeded", Run(new GetTitleDataAction { key = "config", data = data, successEvent = "ok", failureEvent = "failed" }));
        Assert.Equal("{\"respawn_delay\": 4}", data.Value);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void User_data_is_written_and_read_back_and_read_failures_are_logged_but_write_failures_are_not()
    {
        SignIn();
        var profile = new FsmString("unchanged");
        Assert.Equal("Succeeded", Run(new GetUserDataAction { key = "profile", data = profile, successEvent = "ok", failureEvent = "failed" }));
        Assert.Equal("unchanged", profile.Value);
        Assert.Equal("Succeeded", Run(new UpdateUserDataAction { key = "profile", data = "{\"armor\": 2}", successEvent = "ok", failureEvent = "failed" }));
        Assert.Equal("Succeeded", Run(new GetUserDataAction { key = "profile", data = profile, successEvent = "ok", failureEvent = "failed" }));
        Assert.Equal("{\"armor\": 2}", profile.Value);

        using var log = Log.Capture();
        var error = new FsmString();
        Assert.Equal("Failed", Run(new UpdateUserDataAction { key = "", data = "x", errorMessage = error, successEvent = "ok", failureEvent = "failed" }));
        Assert.Equal("The key is empty", error.Value);
        Assert.Empty(log.Errors);
        Assert.Equal("Failed", Run(new GetUserDataAction { key = "", data = profile, errorMessage = error, successEvent = "ok", failureEvent = "failed" }));
        Assert.Equal("The key is empty", error.Value);
        Assert.Contains(log.Errors, e => e.Contains("The key is empty", StringComparison.Ordinal));
        Assert.Equal("{\"armor\": 2}", profile.Value);
    }

    [Fact]
    public void The_catalogue_arrives_in_the_backends_order_and_an_empty_one_is_success()
    {
        SignIn();
        var items = new FsmArray(typeof(CatalogItem), "stale");
        Assert.Equal("Succeeded", Run(new GetCatalogItemsAction { catalogVersion = "empty", items = items, successEvent = "ok", failureEvent = "failed" }));
        Assert.Empty(items.Value);
        Assert.Equal("Succeeded", Run(new GetCatalogItemsAction { catalogVersion = "1", items = items, successEvent = "ok", failureEvent = "failed" }));
        Assert.Equal([new CatalogItem("pistol", "Pistol", "weapon", "{}"), new CatalogItem("camo_a", "A", "camouflage", "Textures/Camouflages/a")], items.Value);
    }

    [Fact]
    public void Requests_before_sign_in_and_without_a_backend_fail_with_a_clear_text()
    {
        var error = new FsmString();
        Assert.Equal("Failed", Run(new GetRealtimeAuthTokenAction { realtimeApplicationId = "arena", errorMessage = error, successEvent = "ok", failureEvent = "failed" }));
        Assert.Equal(BackendErrors.SessionInvalid, error.Value);
        SignIn();
        var token = new FsmString();
        Assert.Equal("Succeeded", Run(new GetRealtimeAuthTokenAction { realtimeApplicationId = "arena", realtimeAuthenticationToken = token, successEvent = "ok", failureEvent = "failed" }));
        Assert.Equal(43, token.Value.Length);

        using var bare = new HeadlessHost();
        var machine = bare.World.CreateObject("flow").AddComponent<StateMachine>();
        machine.Graph = StateMachineGraph.Build("bare", g =>
        {
            g.State("Try").Do(new GetTitleDataAction { key = "config", errorMessage = error, successEvent = "ok", failureEvent = "failed" }).On("failed", "Failed");
            g.State("Failed");
        });
        bare.Step(3);
        Assert.Equal("Failed", machine.ActiveStateName);
        Assert.Equal(BackendAction.NoBackend, error.Value);
    }

    private sealed class AcceptingVerifier : IPlatformAccountVerifier
    {
        public Task<BackendResult<string>> VerifyAsync(string provider, string credential, CancellationToken cancellation) =>
            Task.FromResult(BackendResult<string>.Ok(credential));
    }
}
