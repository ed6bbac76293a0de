/*
 * Drives the whole game flow on a headless host, from the splash through menus, match and results,
 * and checks the screen, the focus and the log on the way. Start launches the shipped flow,
 * StepUntilScreen advances frames until the flow names a screen, and Keys stands in for the
 * keyboard or gamepad. The flow's screen and the visibility of a panel are checked separately,
 * since panels such as pause and settings open while the flow stays on the match. Tests often step
 * a frame or two after an input, so that the interface can update before it is read.
 */
using Ferrum.Content.Flow;
using Ferrum.Engine.Animation;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Input;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Flow;
using Ferrum.Input;
using Ferrum.Model;
using Ferrum.Player;
using Xunit;

namespace Ferrum.Content.Tests.Flow;

public sealed class GameFlowTests : IDisposable
{
    /// <summary>
    /// The fixed seed and frame time make runs repeatable. Thirty frames are one simulated second,
    /// so a limit of 600 frames allows 20 seconds.
    /// </summary>
    private readonly HeadlessHost _host = new(seed: 5, frameTime: 1f / 30f);
    private readonly LogCapture _log = Log.Capture();

    public GameFlowTests()
    {
        // Resources, scenes and input actions must be in place before Start, which builds the flow
        // on this world.
        ShippedContent.RegisterResources();
        ShippedContent.RegisterScenes(_host.World);
        InputActions.RegisterAll(_host.World.Service<InputManager>());
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    private FocusNavigator Keys => _host.World.Service<FocusNavigator>();

    /// <summary>
    /// Without options the splash has no minimum time. Options given by a caller replace the
    /// default entirely, so the caller must set the splash time again.
    /// </summary>
    private GameFlow.Running Start(GameFlow.Options? options = null)
    {
        var running = GameFlow.StartShipped(_host.World, options ?? new GameFlow.Options { MinimumSplashSeconds = 0f });
        Assert.NotNull(running);
        return running;
    }

    /// <summary>
    /// The failure text is built after the stepping, so it names the screen where the flow got
    /// stuck and lists the errors logged up to then.
    /// </summary>
    private void StepUntilScreen(GameFlow.Running game, string screen, int frames = 600) =>
        Assert.True(_host.StepUntil(() => game.Screen == screen, frames), $"the flow is on {game.Screen}, not {screen}\n{string.Join("\n", _log.Errors)}");

    /// <summary>
    /// Null when nothing is selected, which then fails a comparison with a button's name instead of
    /// throwing.
    /// </summary>
    private string? Focused => Keys.Selected?.SceneObject.Name;

    /// <summary>No recording here, but the recordings screen of the content opens (as the window's recorder opens it).</summary>
    private sealed class ScreenOnlyRecorder(World world) : Online.Recording.IVideoRecorder
    {
        private readonly Online.Recording.NoVideoRecorder _none = new();

        public bool IsReadyForRecording => false;

        public bool IsRecording => false;

        public Online.Recording.IThumbnailPool Thumbnails => _none.Thumbnails;

        public Online.Recording.IRecordingLibrary Library => _none;

        /// <summary>
        /// Nothing is ever recorded, so the events are never raised and their subscribers need not
        /// be kept.
        /// </summary>
        public event Action<bool>? ReadyForRecordingChanged { add { } remove { } }

        public event Action? RecordingStarted { add { } remove { } }

        public event Action? RecordingStopped { add { } remove { } }

        public void StartRecording() { }

        public void StopRecording() { }

        public void PlayLastRecording() { }

        public void ShowRecordings() => Ferrum.Content.UI.RecordingsScreen.Open(world);
    }

    [Fact]
    public void Recordings_on_the_main_menu_opens_the_recordings_over_it_and_Esc_comes_back()
    {
        var game = Start();
        StepUntilScreen(game, GameFlow.MainMenu);
        _host.Step(2);
        // without a recorder's screen the entry only says so and the menu stays
        for (var i = 0; i < 3; i++) Keys.Move(MoveDirection.Down);
        Assert.Equal("Recordings", Focused);
        Keys.Submit();
        // The flow enters the recordings state and falls back by itself, so the two waits in this
        // order prove that it went there before the menu came back.
        StepUntilScreen(game, GameFlow.Recordings, 10);
        StepUntilScreen(game, GameFlow.MainMenu, 10);
        Assert.Contains(_log.Infos, l => l.Contains("Recording is not available on this system"));

        // The recorder is exchanged while the menu is running, so the second Submit must find the
        // new one without a restart of the flow.
        Online.SideServices.Of(game.Screens.MainMenu.SceneObject).Recorder = new ScreenOnlyRecorder(_host.World);
        _host.Step(2);
        Assert.Equal("Recordings", Focused);
        Keys.Submit();
        StepUntilScreen(game, GameFlow.Recordings, 10);
        _host.Step(5);
        // Kept in a variable because closing the screen deactivates this object, which is checked
        // after Cancel.
        var screen = _host.World.FindByName(Ferrum.Content.UI.RecordingsScreen.ObjectName)!;
        Assert.True(screen.ActiveSelf);
        Assert.Equal(GameFlow.Recordings, game.Screen);
        Assert.True(game.Screens.MainMenu.IsVisible);
        Assert.Equal("Back", Focused);

        Keys.Cancel();
        StepUntilScreen(game, GameFlow.MainMenu, 10);
        Assert.False(screen.ActiveSelf);
        _host.Step(2);
        Assert.Equal("Recordings", Focused);
        Assert.True(!_log.Errors.Any(), string.Join("\n", _log.Errors));
    }

    [Fact]
    public void The_setup_screen_shows_each_difficultys_measured_win_rate_and_first_shot()
    {
        var game = Start();
        StepUntilScreen(game, GameFlow.MainMenu);
        // Presses the buttons directly, as this test is about the captions; the way by keys is
        // covered by the custom match test.
        game.Screens.MainMenu.SceneObject.FindChild("Custom Match")!.GetComponent<Button>()!.OnSubmit();
        StepUntilScreen(game, GameFlow.SelectMode);
        game.Screens.SelectMode.SceneObject.FindChild("Mode DM")!.GetComponent<Button>()!.OnSubmit();
        StepUntilScreen(game, GameFlow.MatchSetup);
        var setup = game.Screens.Setup;
        var difficulties = game.Container.Resolve<GameConfig>().Difficulties!;

        for (var i = 0; i < difficulties.Length; i++)
        {
            // The slider's value is the index of the difficulty, and the step after it lets the
            // screen write its captions.
            setup.DifficultySlider!.Value = i;
            _host.Step();
            var figures = difficulties[i].DuelFigures!;
            var caption = setup.DifficultyLevelLabel!.Content;
            Assert.Contains(difficulties[i].Name!, caption);
            Assert.Contains($"{difficulties[i].XPMultiplier * 100f:0}% XP", caption);
            // Rates are shown as whole percentages, so a win rate of 0.808 reads "you win 81%".
            Assert.Contains($"you win {figures.WinRate * 100f:0}%", caption);
            // The reaction is stored in milliseconds and shown in seconds with one decimal: 4321
            // becomes "4.3 s".
            Assert.Contains($"Measured over {figures.Duels} duels: it fires {figures.ReactionMs / 1000f:0.0} s", setup.DifficultyDetailsLabel!.Content);
        }
        Assert.True(!_log.Errors.Any(), string.Join("\n", _log.Errors));
    }

    [Fact]
    public void A_player_goes_from_the_splash_through_a_custom_match_to_the_statistics_and_back_by_keys_alone()
    {
        // Shortens the match to three seconds, which the frame limit for the results and the
        // expected length of the timeline below rely on.
        _host.World.Service<MatchOverrides>().Duration = 3f;
        var game = Start();
        StepUntilScreen(game, GameFlow.MainMenu);
        Assert.True(game.Screens.MainMenu.IsVisible);
        Assert.Equal("menu", _host.World.Scenes.Active.Name);
        Assert.Equal("Play", Focused);

        // down to "Custom Match", into the modes, right to team deathmatch, then the set-up
        Keys.Move(MoveDirection.Down);
        Assert.Equal("Custom Match", Focused);
        Keys.Submit();
        StepUntilScreen(game, GameFlow.SelectMode);
        _host.Step(2);
        Assert.Equal("Mode DM", Focused);
        Keys.Move(MoveDirection.Right);
        Keys.Submit();
        StepUntilScreen(game, GameFlow.MatchSetup);
        // The same object is read again after the mode is changed, so the set-up must alter this
        // match and not put a new one in its place.
        var match = game.Container.Resolve<Match>();
        Assert.Equal(MatchMode.TDM, match.Mode);
        _host.Step(2);
        Assert.Equal("Start", Focused);

        // Esc goes back one screen, and the choice can be made again
        Keys.Cancel();
        StepUntilScreen(game, GameFlow.SelectMode);
        game.Screens.SelectMode.SceneObject.FindChild("Mode DM")!.GetComponent<Button>()!.OnSubmit();
        StepUntilScreen(game, GameFlow.MatchSetup);
        Assert.Equal(MatchMode.DM, match.Mode);
        Assert.Equal("Refinery", match.Level!.Name);
        _host.Step(2);
        Keys.Submit();

        // the loading screen, then the match in the level with the HUD
        StepUntilScreen(game, GameFlow.Match);
        // The flow is on the match state before the loading panel is up, so the panel gets a few
        // frames of its own to appear.
        Assert.True(_host.StepUntil(() => game.Screens.Loading.IsVisible, 30));
        // The pattern also covers the time when there is no player yet: a null instance simply
        // counts as not ready.
        Assert.True(_host.StepUntil(() => LocalPlayerController.Instance is { IsAlive: true } && game.Screens.HudPanel.IsVisible, 600), string.Join("\n", _log.Errors));
        Assert.Equal("level_refinery", _host.World.Scenes.Active.Name);

        // three seconds later: the results with the scoreboard of everybody
        Assert.True(_host.StepUntil(() => game.Screens.GameOver.IsVisible, 400), string.Join("\n", _log.Errors));
        // The board must list the bots and the local player.
        Assert.Equal(match.BotCount + 1, game.Screens.GameOver.EveryoneBoard!.Standings.Count);
        _host.Step(2);
        Assert.Equal("Continue", Focused);
        Keys.Submit();
        StepUntilScreen(game, GameFlow.Statistics);
        Assert.True(game.Screens.Statistics.IsVisible);
        Assert.True(game.Screens.Statistics.PlayAgainButton!.SceneObject.ActiveSelf);
        // the chart's timeline covers the match and stops with it
        var timeline = _host.World.Service<Ferrum.UI.Stats.MatchTimeline>();
        Assert.InRange(timeline.Length, 2.5f, 3.5f);
        // Had the timeline kept running, these two seconds would take it to about five, outside
        // the range checked next.
        _host.StepSeconds(2f);
        Assert.InRange(timeline.Length, 2.5f, 3.5f);

        Keys.Cancel();
        StepUntilScreen(game, GameFlow.MainMenu);
        Assert.Equal("menu", _host.World.Scenes.Active.Name);
        Assert.True(!_log.Errors.Any(), string.Join("\n", _log.Errors));
    }

    [Fact]
    public void The_touch_controls_never_show_over_the_pause_menu_or_the_results()
    {
        // Four seconds leave time to show, pause and resume before the results appear; the pause
        // itself does not use up the match.
        _host.World.Service<MatchOverrides>().Duration = 4f;
        var game = Start(new GameFlow.Options { MinimumSplashSeconds = 0f, QuickMatch = new QuickMatchSettings { Bots = 1 } });
        Assert.True(_host.StepUntil(() => LocalPlayerController.Instance is { IsAlive: true } && game.Screens.HudPanel.IsVisible, 900), string.Join("\n", _log.Errors));
        var controls = game.Screens.Hud.OnScreenControls!;
        var visibility = controls.GetComponent<OnScreenControlsVisibility>()!;
        // Both are needed: the object may be active while its visibility component hides it, or
        // the other way round under an inactive parent. Being a function, it reads the present
        // state at each call.
        bool Shown() => controls.ActiveInHierarchy && visibility.IsShown;

        // a desktop starts without them; a touch brings them over the fight
        Assert.False(Shown());
        var events = _host.World.Service<EventSystem>();
        events.SetPointer(1, new System.Numerics.Vector2(640f, 300f), true);
        _host.Step(2);
        // The finger is lifted before the check, so the controls must stay after the touch has
        // ended.
        events.RemovePointer(1);
        _host.Step();
        Assert.True(Shown());

        game.Screens.Pause.OpenMenu();
        _host.Step(2);
        Assert.False(Shown());
        game.Screens.Pause.Resume();
        _host.Step(2);
        Assert.True(Shown());

        Assert.True(_host.StepUntil(() => game.Screens.GameOver.IsVisible, 600), string.Join("\n", _log.Errors));
        _host.Step(2);
        // The results appear while the controls were last shown, so this proves that they are
        // hidden by the end of the match and not by an earlier pause.
        Assert.False(Shown());
    }

    /// <summary>
    /// Takes the flow from the start to a living player with the HUD up. "Play" leads straight into
    /// the match, without the mode and set-up screens.
    /// </summary>
    private void StartMatchFromMenu(GameFlow.Running game)
    {
        StepUntilScreen(game, GameFlow.MainMenu);
        _host.Step(2);
        Assert.Equal("Play", Focused);
        Keys.Submit();
        StepUntilScreen(game, GameFlow.Match);
        Assert.True(_host.StepUntil(() => LocalPlayerController.Instance is { IsAlive: true } && game.Screens.HudPanel.IsVisible, 900), string.Join("\n", _log.Errors));
    }

    [Fact]
    public void Esc_pauses_the_match_in_a_menu_and_leaving_asks_first_then_goes_back_to_the_main_menu()
    {
        var game = Start();
        StartMatchFromMenu(game);
        _host.StepSeconds(1f);
        var clock = _host.World.Clock;

        Keys.Cancel();
        _host.Step(2);
        Assert.True(game.Screens.PauseMenu.IsVisible);
        // The HUD stays visible beneath the pause menu, so its visibility alone does not tell that
        // the match is running.
        Assert.True(game.Screens.HudPanel.IsVisible);
        Assert.Equal(0f, clock.TimeScale);
        var frozenAt = clock.Time;
        _host.StepSeconds(1f);
        // Frames are still stepped here, but with a time scale of 0 the game clock must not move
        // at all, hence the exact comparison.
        Assert.Equal(frozenAt, clock.Time);
        Assert.Equal("Resume", Focused);

        // Resume lets the match go on
        Keys.Submit();
        _host.Step(2);
        Assert.False(game.Screens.PauseMenu.IsVisible);
        Assert.Equal(1f, clock.TimeScale);

        // Settings opens over the still frozen match, and Esc comes back to the pause menu
        Keys.Cancel();
        _host.Step(2);
        Keys.Move(MoveDirection.Down);
        Assert.Equal("Settings", Focused);
        Keys.Submit();
        _host.Step(2);
        Assert.True(game.Screens.Settings.IsVisible);
        Assert.False(game.Screens.PauseMenu.IsVisible);
        // Pause and settings are panels over the match, not screens of the flow, so the flow must
        // still report the match.
        Assert.Equal(GameFlow.Match, game.Screen);
        Assert.Equal(0f, clock.TimeScale);
        Keys.Cancel();
        _host.Step(2);
        Assert.False(game.Screens.Settings.IsVisible);
        Assert.True(game.Screens.PauseMenu.IsVisible);
        Assert.Equal(GameFlow.Match, game.Screen);
        // Coming back puts the focus on the first entry again, not on "Settings", and the two
        // moves down below count from there.
        Assert.Equal("Resume", Focused);

        // Leave asks; Esc steps back out of the question, not out of the menu
        Keys.Move(MoveDirection.Down);
        Keys.Move(MoveDirection.Down);
        Assert.Equal("Leave", Focused);
        Keys.Submit();
        _host.Step(2);
        // The question opens with the harmless answer focused, so pressing Submit twice by mistake
        // does not end the match.
        Assert.Equal("Stay", Focused);
        Keys.Cancel();
        _host.Step(2);
        Assert.True(game.Screens.PauseMenu.IsVisible);
        Assert.Equal("Resume", Focused);

        // up from the top goes round to the bottom
        Keys.Move(MoveDirection.Up);
        Assert.Equal("Leave", Focused);
        Keys.Submit();
        _host.Step(2);
        Keys.Move(MoveDirection.Right);
        Assert.Equal("Yes", Focused);
        Keys.Submit();
        StepUntilScreen(game, GameFlow.MainMenu);
        _host.Step(2);
        Assert.Equal("menu", _host.World.Scenes.Active.Name);
        // The match was left while frozen, so leaving must restore the time scale, or the menu
        // would inherit a stopped clock.
        Assert.Equal(1f, clock.TimeScale);
        Assert.False(game.Screens.HudPanel.IsVisible);
        // The static instance has to be cleared with the level, or later code would find a player
        // of a match that is over.
        Assert.Null(LocalPlayerController.Instance);
        Assert.True(!_log.Errors.Any(), string.Join("\n", _log.Errors));
    }

    [Fact]
    public void A_level_that_cannot_be_loaded_says_so_and_leads_back_to_the_main_menu()
    {
        var game = Start();
        StepUntilScreen(game, GameFlow.MainMenu);
        // The scenes are changed after the menu is up, so the start-up itself runs on good data
        // and the failure comes when the match is loaded. All levels are changed, so it does not
        // matter which one "Play" picks.
        foreach (var level in game.Container.Resolve<GameConfig>().Levels!) level.Scene = "level_nowhere";
        _host.Step(2);
        Keys.Submit();
        StepUntilScreen(game, GameFlow.MatchFailed);
        Assert.True(_host.StepUntil(() => game.Screens.MessageBox.IsVisible, 30));
        var message = game.Screens.MessageBox.SceneObject.FindComponentWithTag<Text>(Ferrum.Data.Catalogue.R.Tags.UILabelMessage)!.Content;
        Assert.Contains(game.Container.Resolve<Match>().Level!.Name!, message);
        // Exactly one error may name the scene, so the failure is logged once and not again in
        // each frame.
        Assert.Single(_log.Errors, e => e.Contains("level_nowhere", StringComparison.Ordinal));

        // Submit answers the message box, and the flow must lead back to a usable menu.
        Keys.Submit();
        StepUntilScreen(game, GameFlow.MainMenu);
        Assert.True(game.Screens.MainMenu.IsVisible);
    }

    [Fact]
    public void The_flow_declares_every_parameter_the_game_manager_writes_with_its_kind()
    {
        var controller = GameFlow.Controller(commandLineMatch: false);
        (string Name, AnimatorControllerParameterType Kind)[] written =
        [
            ("is_debug", AnimatorControllerParameterType.Bool), ("is_joystick_connected", AnimatorControllerParameterType.Bool),
            ("on_awake", AnimatorControllerParameterType.Trigger), ("on_level_was_loaded", AnimatorControllerParameterType.Trigger),
            ("ammo_left", AnimatorControllerParameterType.Float), ("is_player_alive", AnimatorControllerParameterType.Bool),
            ("player_health", AnimatorControllerParameterType.Float), ("is_ready_for_recording", AnimatorControllerParameterType.Bool),
            ("is_master", AnimatorControllerParameterType.Bool), ("is_in_room", AnimatorControllerParameterType.Bool),
            ("on_room_joined", AnimatorControllerParameterType.Trigger), ("players_count", AnimatorControllerParameterType.Int),
        ];
        // A parameter that is missing gives null, which differs from the expected kind, so it
        // fails the comparison in the same way as one of the wrong kind.
        foreach (var (name, kind) in written) Assert.Equal(kind, controller.FindParameter(name)?.Type);
        // The table above lists what the game manager writes; comparing the count with the
        // catalogue's names catches a parameter added on one side alone.
        Assert.Equal(Ferrum.Data.Catalogue.R.Animation.match_manager.Names.Count, controller.Parameters.Count);
    }
}
