/*
 * Runs the shipped start-up on a headless host and reads what the message box says about the
 * backend. The constructor registers resources, scenes and input actions, and the store lives in a
 * temporary folder that Dispose removes. For a damaged profile, WriteOwnProfile stores broken text
 * first; then the backend is opened, the flow is started, and frames are stepped until either the
 * main menu or the box appears.
 */
using Ferrum.Backend;
using Ferrum.Backend.Client;
using Ferrum.Backend.Store;
using Ferrum.Content.Data;
using Ferrum.Content.Flow;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Input;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Input;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Ferrum.Content.Tests.Flow;

/// <summary>
/// What the start-up tells the player of the backend before the menus: playing offline because the
/// server cannot be reached, and a fresh profile in place of one that could not be read. OK goes on
/// to the main menu.
/// </summary>
public sealed class BackendNoticeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each row of the theory, so each start gets an empty folder
    /// and a damaged profile cannot reach the next one.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("ferrum-notice-").FullName;
    private readonly HeadlessHost _host = new(seed: 3, frameTime: 1f / 30f);
    private readonly LogCapture _log = Log.Capture();

    public BackendNoticeTests()
    {
        ShippedContent.RegisterResources();
        ShippedContent.RegisterScenes(_host.World);
        InputActions.RegisterAll(_host.World.Service<InputManager>());
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        // Pooled connections keep the database file open after use, and on Windows an open file
        // would make the deletion below fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    // nothing listens on port 1 of this machine: the connection is refused at once
    private static readonly Uri _closedServer = new("http://127.0.0.1:1/");

    /// <summary>
    /// The columns are a name for failure messages, server down, profile damaged, the term of the
    /// title and the terms of the message. A null title means that no box may appear. When both go
    /// wrong, the offline title is used and the messages follow in this order.
    /// </summary>
    public static TheoryData<string, bool, bool, string?, string[]> Starts => new()
    {
        { "all well", false, false, null, [] },
        { "the server cannot be reached", true, false, "offline_title", ["connection_error"] },
        { "the profile cannot be read", false, true, "profile", ["profile_load_failed"] },
        { "both", true, true, "offline_title", ["connection_error", "profile_load_failed"] },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_start_up_tells_what_the_player_should_know_of_the_backend_once_and_OK_goes_on_to_the_menu(string start, bool serverDown, bool damagedProfile, string? title, string[] message)
    {
        // The text breaks off in the middle, so it is not valid JSON. It has to be stored before
        // the backend is opened, so that the start-up's own reading meets it.
        if (damagedProfile) WriteOwnProfile("{\"total_score\": {\"total_score\": {\"kills\": \"many\"");
        ShippedBackend.Open(_host.World, _folder, serverDown ? _closedServer : null);
        var game = GameFlow.StartShipped(_host.World, new GameFlow.Options { MinimumSplashSeconds = 0f });
        Assert.NotNull(game);
        var box = game.Screens.MessageBox;

        // Waits for either outcome, so a box that wrongly stays away, or wrongly appears, is
        // reported by the checks below and not by running out of frames.
        Assert.True(StepUntil(() => game.Screen == GameFlow.MainMenu || box.IsVisible), $"{start}: the start-up did not end (on {game.Screen})");
        if (title is null)
        {
            Assert.Equal(GameFlow.MainMenu, game.Screen);
            Assert.False(box.IsVisible);
            return;
        }
        var terms = Localization.Current;
        // The box opens while the flow is still on the splash screen, so the menu is not reached
        // behind it.
        Assert.Equal(GameFlow.Splash, game.Screen);
        Assert.Equal(terms.GetTerm(title), Label(game, R.Tags.UILabelTitle));
        // Several messages share one box, separated by a blank line, so the player answers once
        // even when both things went wrong.
        Assert.Equal(string.Join("\n\n", message.Select(terms.GetTerm)), Label(game, R.Tags.UILabelMessage));
        // the box waits for its answer
        _host.Step(30);
        Assert.Equal(GameFlow.Splash, game.Screen);

        // Answers as the keyboard would, by submitting whatever has the focus, so this also needs
        // the box to have focused its button.
        _host.World.Service<FocusNavigator>().Submit();
        Assert.True(StepUntil(() => game.Screen == GameFlow.MainMenu), $"{start}: OK did not go on (on {game.Screen})");
        Assert.False(box.IsVisible);
        Assert.True(game.Screens.MainMenu.IsVisible);
    }

    private static string Label(GameFlow.Running game, string tag) =>
        game.Screens.MessageBox.SceneObject.FindComponentWithTag<Text>(tag)!.Content;

    /// <summary>Steps frames, giving the store's and the network's worker threads real time, until <paramref name="done"/>.</summary>
    private bool StepUntil(Func<bool> done) => _host.StepUntilInRealTime(done, 30);

    /// <summary>
    /// Puts the text into the store as this device's profile, through the store's own sign-in and
    /// update, so no check of the game's stands between the text and the database. The calls block
    /// until done, so the data is written before the start-up opens the same file.
    /// </summary>
    private void WriteOwnProfile(string text)
    {
        var store = SqliteBackendStore.OpenAsync(Path.Combine(_folder, SqliteBackendStore.FileName)).GetAwaiter().GetResult();
        store.SeedTitleAsync(ShippedBackend.Seed()).GetAwaiter().GetResult();
        // The identity is kept in the test's folder, so the start-up later signs in as the same
        // device and gets the profile written here.
        var device = DeviceIdentity.LoadOrCreate(_folder);
        var ticket = store.SignInWithDeviceAsync(new DeviceSignIn(BackendFlow.TitleId, device, "test", "test")).GetAwaiter().GetResult().Value!.SessionTicket;
        var update = new UserDataUpdate(new Dictionary<string, string> { [BackendFlow.ProfileKey] = text });
        Assert.True(store.UpdateUserDataAsync(ticket, update).GetAwaiter().GetResult().Succeeded);
    }
}
