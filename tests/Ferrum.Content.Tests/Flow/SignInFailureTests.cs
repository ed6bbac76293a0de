/*
 * Runs the shipped start-up flow on a headless host against a real SQLite store whose device
 * sign-in can be refused, and checks what the player is told and where each answer leads. The
 * constructor puts the refusing wrapper between the store and the client, which has to happen
 * before a test starts the flow. Each test then steps frames in real time until the flow names the
 * expected screen, and answers the message box through the focus navigator. The wrapper is the
 * shared state: tests flip its refusal switch and read its attempt counter.
 */
using Ferrum.Backend;
using Ferrum.Backend.Client;
using Ferrum.Backend.Store;
using Ferrum.Content.Data;
using Ferrum.Content.Flow;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Input;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Input;
using Ferrum.Online;
using Ferrum.Online.Backend;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Ferrum.Content.Tests.Flow;

/// <summary>A start-up whose sign-in is refused says so and lets the player retry or play on.</summary>
public sealed class SignInFailureTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ferrum-sign-in-").FullName;
    private readonly HeadlessHost _host = new(seed: 2, frameTime: 1f / 30f);
    /// <summary>
    /// Field initialisers run before the constructor body, so errors logged during the set-up are
    /// captured too.
    /// </summary>
    private readonly LogCapture _log = Log.Capture();
    private readonly RefusingBackend _backend;

    public SignInFailureTests()
    {
        ShippedContent.RegisterResources();
        ShippedContent.RegisterScenes(_host.World);
        InputActions.RegisterAll(_host.World.Service<InputManager>());
        // A constructor cannot await, so opening and seeding the store block here until they are
        // done.
        var store = SqliteBackendStore.OpenAsync(Path.Combine(_folder, SqliteBackendStore.FileName)).GetAwaiter().GetResult();
        store.SeedTitleAsync(ShippedBackend.Seed()).GetAwaiter().GetResult();
        _backend = new RefusingBackend(store);
        _host.World.Service<SideServices>().Device = new SystemDeviceInfo(static () => "test-device");
        // The lambda captures this one wrapper, so the client calls the same instance whose switch
        // and counter the tests use.
        _host.World.Service<GameBackend>().Use(post => new BackendClient(_backend, post));
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        // Pooled connections keep the database file open after they are closed, and on Windows an
        // open file makes the recursive delete fail. The pools are therefore emptied after the
        // host is disposed and before the folder goes.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The embedded store, but refusing device sign-in while <see cref="Refuse"/> is set.</summary>
    private sealed class RefusingBackend(IBackendService inner) : IBackendService
    {
        /// <summary>
        /// Starts true, so the first sign-in of each test is refused without further set-up.
        /// </summary>
        public bool Refuse { get; set; } = true;

        public int SignIns { get; private set; }

        public Task<BackendResult<SignInResult>> SignInWithDeviceAsync(DeviceSignIn request, CancellationToken cancellation = default)
        {
            // Counted before the decision, so refused and accepted attempts both add one.
            SignIns++;
            // A refusal is a completed task holding a failed result, not an exception, and the
            // store is never asked.
            return Refuse ? Task.FromResult(BackendResult<SignInResult>.Fail("This account is locked")) : inner.SignInWithDeviceAsync(request, cancellation);
        }

        /// <summary>
        /// From here on calls pass straight to the store, neither refused nor counted.
        /// </summary>
        public Task<BackendResult<SignInResult>> SignInWithEmailAsync(EmailSignIn request, CancellationToken cancellation = default) => inner.SignInWithEmailAsync(request, cancellation);

        public Task<BackendResult<SignInResult>> SignInWithPlatformAsync(PlatformSignIn request, CancellationToken cancellation = default) => inner.SignInWithPlatformAsync(request, cancellation);

        public Task<BackendResult<bool>> AddEmailAsync(string sessionTicket, string email, string password, CancellationToken cancellation = default) => inner.AddEmailAsync(sessionTicket, email, password, cancellation);

        public Task<BackendResult<string>> GetRealtimeTokenAsync(string sessionTicket, string applicationId, CancellationToken cancellation = default) => inner.GetRealtimeTokenAsync(sessionTicket, applicationId, cancellation);

        public Task<BackendResult<IReadOnlyDictionary<string, string>>> GetTitleDataAsync(string sessionTicket, IReadOnlyList<string> keys, CancellationToken cancellation = default) => inner.GetTitleDataAsync(sessionTicket, keys, cancellation);

        public Task<BackendResult<IReadOnlyDictionary<string, UserDataRecord>>> GetUserDataAsync(string sessionTicket, IReadOnlyList<string> keys, CancellationToken cancellation = default) => inner.GetUserDataAsync(sessionTicket, keys, cancellation);

        public Task<BackendResult<UserDataUpdateResult>> UpdateUserDataAsync(string sessionTicket, UserDataUpdate update, CancellationToken cancellation = default) => inner.UpdateUserDataAsync(sessionTicket, update, cancellation);

        public Task<BackendResult<IReadOnlyList<CatalogItemRecord>>> GetCatalogItemsAsync(string sessionTicket, string catalogVersion, CancellationToken cancellation = default) => inner.GetCatalogItemsAsync(sessionTicket, catalogVersion, cancellation);
    }

    /// <summary>Steps frames, giving the store's worker threads real time, until the flow is on <paramref name="screen"/>.</summary>
    private void StepUntilScreen(GameFlow.Running game, string screen) =>
        Assert.True(_host.StepUntilInRealTime(() => game.Screen == screen, 60), $"the flow is on {game.Screen}, not {screen}");

    /// <summary>
    /// A missing label throws here instead of failing an assertion with a message.
    /// </summary>
    private static string Label(GameFlow.Running game, string tag) =>
        game.Screens.MessageBox.SceneObject.FindComponentWithTag<Text>(tag)!.Content;

    [Fact]
    public void A_refused_sign_in_asks_whether_to_retry_or_play_on_without_keeping_the_session()
    {
        var game = GameFlow.StartShipped(_host.World, new GameFlow.Options { MinimumSplashSeconds = 0f })!;
        StepUntilScreen(game, GameFlow.StartupFailed);
        // The flow's screen and the box's visibility are checked separately; 30 frames at 1/30 s
        // allow the box one second of game time.
        Assert.True(_host.StepUntil(() => game.Screens.MessageBox.IsVisible, 30));
        Assert.Equal("Sign-in failed", Label(game, Ferrum.Data.Catalogue.R.Tags.UILabelTitle));
        Assert.Contains("would not be kept", Label(game, Ferrum.Data.Catalogue.R.Tags.UILabelMessage));
        // the backend's own words are in the log for whoever looks into it
        Assert.Contains(_log.Errors, e => e.Contains("This account is locked", StringComparison.Ordinal));

        // Retry while it still refuses: the same question again
        var keys = _host.World.Service<FocusNavigator>();
        _host.Step(2);
        keys.Submit();
        // The splash has to be seen first: right after the key press the flow may still be on the
        // failure screen, and waiting for that alone could pass before the retry ran.
        StepUntilScreen(game, GameFlow.Splash);
        StepUntilScreen(game, GameFlow.StartupFailed);
        Assert.Equal(2, _backend.SignIns);

        // now it lets the player in: Retry reaches the main menu signed in
        _backend.Refuse = false;
        Assert.True(_host.StepUntil(() => game.Screens.MessageBox.IsVisible, 30));
        _host.Step(2);
        keys.Submit();
        StepUntilScreen(game, GameFlow.MainMenu);
        // Two refused attempts and the accepted one make three.
        Assert.Equal(3, _backend.SignIns);
        Assert.True(_host.World.Service<GameBackend>().Client!.IsSignedIn);
    }

    [Fact]
    public void Playing_on_after_a_refused_sign_in_goes_to_the_main_menu()
    {
        var game = GameFlow.StartShipped(_host.World, new GameFlow.Options { MinimumSplashSeconds = 0f })!;
        StepUntilScreen(game, GameFlow.StartupFailed);
        Assert.True(_host.StepUntil(() => game.Screens.MessageBox.IsVisible, 30));
        _host.Step(2);
        var keys = _host.World.Service<FocusNavigator>();
        // Retry is the button selected at first, which is why the other test can submit without
        // moving.
        Assert.Equal("Positive", keys.Selected?.SceneObject.Name);
        keys.Move(MoveDirection.Left);
        Assert.Equal("Negative", keys.Selected?.SceneObject.Name);
        keys.Submit();
        StepUntilScreen(game, GameFlow.MainMenu);
        // The count stays at the one refused attempt, so playing on reached the menu without
        // signing in again.
        Assert.Equal(1, _backend.SignIns);
    }
}
