using Ferrum.Content.Progression;
using Ferrum.Content.Sounds;
using Ferrum.Content.UI;
using Ferrum.Data.Bindings;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Animation;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Injection;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;
using Ferrum.Flow;
using Ferrum.Matches;
using Ferrum.Model;
using Ferrum.Online.Backend;
using Ferrum.Online.CrashReporting;
using Ferrum.Progression;
using Ferrum.UI;
using Ferrum.UI.Panels;
using Ferrum.UI.Settings;
using Ferrum.UI.Stats;

namespace Ferrum.Content.Flow;

/// <summary>
/// The whole game as a player meets it: splash (while the menus' pictures load), sign-in, main
/// menu, mode choice and set-up or a quick match, loading, the match, results, statistics, and
/// round again. The flow controller is an animation state machine on the game's object whose
/// states are the screens; each state shows its panel, runs its state machine, loads its scene or
/// quits, and its transitions wait on the triggers the buttons and the machines set. A match
/// asked for on the command line goes from the splash straight into the match and afterwards on
/// through the screens like any other.
/// </summary>
public static class GameFlow
{
    public const string Boot = "Boot";
    public const string Splash = "Splash";
    public const string StartupFailed = "Startup Failed";
    public const string MainMenu = "Main Menu";
    public const string QuickMatch = "Quick Match";
    public const string CommandLineMatch = "Command Line Match";
    public const string SelectMode = "Select Mode";
    public const string MatchSetup = "Match Setup";
    public const string Match = "Match";
    public const string MatchFailed = "Match Failed";
    public const string Statistics = "Statistics";
    public const string About = "About";
    public const string Settings = "Settings";
    public const string Recordings = "Recordings";
    public const string QuitConfirm = "Quit Confirm";
    public const string Quit = "Quit";

    /// <summary>The state machines the screens run, by name.</summary>
    public const string StartupMachine = "Startup";
    public const string QuickSetupMachine = "Quick Setup";
    public const string CommandLineMachine = "Command Line Setup";
    public const string MatchMachine = "Match";
    public const string StartupFailedMachine = "Startup Failed";
    public const string MatchFailedMachine = "Match Failed";
    public const string QuitConfirmMachine = "Quit Confirm";

    /// <summary>Global variables the flow's message boxes read.</summary>
    public const string FailureTitle = "failure_title";
    public const string FailureMessage = "failure_message";

    public const string MenuSceneName = "menu";

    /// <summary>How the game starts and what it is.</summary>
    public sealed class Options
    {
        /// <summary>A match asked for on the command line: played right after the splash.</summary>
        public QuickMatchSettings? QuickMatch { get; set; }

        public string Version { get; set; } = "1.0";

        /// <summary>Real seconds the splash stays at least.</summary>
        public float MinimumSplashSeconds { get; set; } = 0.35f;

        /// <summary>Whether the menus' art is made on a worker thread while the splash shows (the window does; tests step frame by frame).</summary>
        public bool PreloadInBackground { get; set; }
    }

    /// <summary>What a started game is made of, for the host and for tests.</summary>
    public sealed record Running(SceneObject Root, GameManager Manager, Animator Flow, ScreenSet Screens, Container Container)
    {
        public StateMachine Machine(string name) => Root.GetComponents<StateMachine>().First(m => m.FsmName == name);

        /// <summary>The screen the flow is on.</summary>
        public string? Screen => Flow.GetCurrentStateInfo(0).State?.Name;
    }

    /// <summary>Starts the game with the shipped installer; null (with one error line) when it is missing.</summary>
    public static Running? StartShipped(World world, Options options)
    {
        var template = R.Resources.installer.Load();
        if (template is null)
        {
            Log.Error("The installer template is missing; the game cannot start");
            return null;
        }
        var installerObject = template.Instantiate(world, null, null, null, null);
        world.Scenes.KeepAcrossLoads(installerObject);
        var installer = installerObject.GetComponent<Installer>();
        if (installer is null)
        {
            Log.Error("The installer template has no installer; the game cannot start");
            return null;
        }
        return Start(world, installer.CreateContainer(), options);
    }

    /// <summary>Builds the screens, the flow and its machines in <paramref name="world"/>; the flow starts on the next frame.</summary>
    public static Running Start(World world, Container container, Options options)
    {
        container.Attach(world);
        if (!world.Scenes.IsRegistered(MenuSceneName)) Flow.MenuScene.Register(world.Scenes);
        var globals = world.Service<GlobalVariables>();
        if (!globals.IsDefined(FailureTitle)) globals.DefineString(FailureTitle);
        if (!globals.IsDefined(FailureMessage)) globals.DefineString(FailureMessage);

        // the player's settings (volumes, interface size, bindings) are in effect before any screen shows
        world.Service<GameSettings>();
        world.Service<Input.ControlBindings>();
        var screens = GameScreens.Build(world, container, options.Version);
        SceneObject root;
        using (world.BeginConstruction(container))
        {
            root = world.CreateObject("Game");
            root.Tag = R.Tags.GameController;
            root.AddComponent<AudioSource>();
            var sounds = root.AddComponent<InterfaceSounds>();
            sounds.Move = InterfaceSoundClips.Move;
            sounds.Press = InterfaceSoundClips.Press;
            sounds.Back = InterfaceSoundClips.Back;
            sounds.Toggle = InterfaceSoundClips.Toggle;
            sounds.Step = InterfaceSoundClips.Step;
            var music = root.AddComponent<MusicPlayer>();
            music.MenuTheme = MusicTracks.MenuTheme;
            music.MatchLoop = MusicTracks.MatchLoop;
            music.MatchPanel = screens.HudPanel;
            root.AddComponent<MatchTimelineRecorder>();
            // in last man standing the view follows a survivor once the player is out
            root.AddComponent<CameraFollowsLocalPlayer>();
            // demos and window tests read what a command-line match did
            if (options.QuickMatch is not null)
            {
                ShotTally.Watch(world);
                root.AddComponent<QuickMatchReport>().ScoreLabel = screens.Hud.ScoreLabel;
            }
            // the game backend's machine runs for the whole game; the start-up asks it to sign in and each match's end to save
            var backendTarget = world.Service<Online.Backend.GameBackend>().Client is null ? null : FsmEventTarget.ToObject(root, BackendFlow.MachineName);
            if (backendTarget is not null)
            {
                var backend = root.AddComponent<StateMachine>();
                backend.FsmName = BackendFlow.MachineName;
                backend.Graph = BackendFlow.Build(FsmEventTarget.ToObject(root, StartupMachine), Data.ShippedBackend.CatalogVersion);
            }
            AddMachine(root, StartupMachine, StartupGraph(options, backendTarget));
            AddMachine(root, QuickSetupMachine, QuickSetupGraph());
            if (options.QuickMatch is { } settings) AddMachine(root, CommandLineMachine, CommandLineGraph(settings));
            AddMachine(root, MatchMachine, MatchGraph(screens, backendTarget));
            if (screens.Player is { } player)
            {
                AddMachine(root, LoadoutFlow.LoadoutMachine, LoadoutFlow.LoadoutGraph(player, backendTarget));
                AddMachine(root, LoadoutFlow.CustomiseMachine, LoadoutFlow.CustomiseGraph(player, backendTarget));
            }
            AddMachine(root, StartupFailedMachine, MessageGraph(StartupFailedMachine, FsmString.Global(FailureTitle), FsmString.Global(FailureMessage), "retry", "play_offline"));
            AddMachine(root, MatchFailedMachine, MessageGraph(MatchFailedMachine, "error", FsmString.Global(FailureMessage), "ok", null));
            AddMachine(root, QuitConfirmMachine, MessageGraph(QuitConfirmMachine, "quit", "quit_question", "yes", "no"));
            root.AddComponent<FsmInjector>().container = container;
            var flow = root.AddComponent<Animator>();
            flow.RuntimeController = Controller(options.QuickMatch is not null);
            flow.UpdateMode = AnimatorUpdateMode.UnscaledTime;
            root.AddComponent<GameManager>();
        }
        world.Scenes.KeepAcrossLoads(root);
        return new Running(root, root.GetComponent<GameManager>()!, root.GetComponent<Animator>()!, screens, container);
    }

    private static void AddMachine(SceneObject root, string name, StateMachineGraph graph)
    {
        var machine = root.AddComponent<StateMachine>();
        machine.FsmName = name;
        machine.Graph = graph;
        // the flow's screens start and stop each machine
        machine.Enabled = false;
    }

    // ---------------------------------------------------------------- the flow controller

    /// <summary>
    /// The screens and the ways between them. Every parameter the game manager and the buttons
    /// write is declared with its kind, whether or not a transition reads it.
    /// </summary>
    public static AnimatorController Controller(bool commandLineMatch) => AnimatorController.Build("match_manager", b =>
    {
        DeclareParameters(b);
        b.Layer("Base", l =>
        {
            var buttons = FlowTriggers.Buttons;
            void Screen(string name, params StateMachineBehaviour[] behaviours)
            {
                var state = l.State(name).Behaviour(new FlowScreen(buttons));
                foreach (var behaviour in behaviours) state.Behaviour(behaviour);
            }

            Screen(Boot);
            Screen(Splash, new RunMachineWhileActive(StartupMachine));
            Screen(StartupFailed, new RunMachineWhileActive(StartupFailedMachine));
            Screen(MainMenu, new LoadSceneOnEnter(MenuSceneName), new ShowPanelOnEnter(R.Tags.UIPanelMainMenu), new BoolWhileActive("is_in_main_menu"));
            Screen(QuickMatch, new RunMachineWhileActive(QuickSetupMachine));
            if (commandLineMatch) Screen(CommandLineMatch, new RunMachineWhileActive(CommandLineMachine));
            Screen(SelectMode, new ShowPanelOnEnter(R.Tags.UIPanelSelectMatchMode));
            Screen(MatchSetup, new ShowPanelOnEnter(R.Tags.UIPanelBotMatchSetup));
            Screen(Match, new RunMachineWhileActive(MatchMachine));
            Screen(MatchFailed, new RunMachineWhileActive(MatchFailedMachine));
            Screen(Statistics, new ShowPanelOnEnter(R.Tags.UIPanelStats));
            Screen(About, new ShowPanelOnEnter(R.Tags.UIPanelAbout));
            Screen(LoadoutFlow.Loadout, new ShowPanelOnEnter(R.Tags.UIPanelProfile), new RunMachineWhileActive(LoadoutFlow.LoadoutMachine));
            Screen(LoadoutFlow.Customise, new ShowPanelOnEnter(R.Tags.UIPanelCustomize), new RunMachineWhileActive(LoadoutFlow.CustomiseMachine));
            Screen(LoadoutFlow.Achievements, new ShowPanelOnEnter(UI.Screens.AchievementsScreen.PanelTag));
            Screen(Settings, new ShowPanelOnEnter(R.Tags.UIPanelSetup));
            // over the main menu, which stays
            Screen(Recordings, new ShowRecordingsWhileActive());
            Screen(QuitConfirm, new RunMachineWhileActive(QuitConfirmMachine));
            Screen(Quit, new QuitOnEnter());
            l.Default(Boot);

            var afterStartup = commandLineMatch ? CommandLineMatch : MainMenu;
            l.Transition(Boot, Splash).When(FlowTriggers.Awake);
            l.Transition(Splash, afterStartup).When(FlowTriggers.Success);
            l.Transition(Splash, StartupFailed).When(FlowTriggers.Failure);
            l.Transition(StartupFailed, Splash).When(FlowTriggers.Positive);
            l.Transition(StartupFailed, afterStartup).When(FlowTriggers.Negative);

            l.Transition(MainMenu, QuickMatch).When(FlowTriggers.QuickMatch);
            l.Transition(MainMenu, SelectMode).When(FlowTriggers.CustomMatch);
            l.Transition(MainMenu, Statistics).When(FlowTriggers.Statistics);
            l.Transition(MainMenu, About).When(FlowTriggers.About);
            l.Transition(MainMenu, LoadoutFlow.Loadout).When(FlowTriggers.Loadout);
            l.Transition(MainMenu, LoadoutFlow.Customise).When(FlowTriggers.Customise);
            l.Transition(MainMenu, LoadoutFlow.Achievements).When(FlowTriggers.Achievements);
            l.Transition(MainMenu, Settings).When(FlowTriggers.Settings);
            l.Transition(MainMenu, Recordings).When(FlowTriggers.Recordings);
            l.Transition(MainMenu, QuitConfirm).When(FlowTriggers.Quit);

            l.Transition(QuickMatch, Match).When(FlowTriggers.StartMatch);
            if (commandLineMatch) l.Transition(CommandLineMatch, Match).When(FlowTriggers.StartMatch);
            foreach (var mode in (string[])[FlowTriggers.DeathMatch, FlowTriggers.TeamDeathMatch, FlowTriggers.CaptureTheFlag, FlowTriggers.LastManStanding])
                l.Transition(SelectMode, MatchSetup).When(mode);
            l.Transition(SelectMode, MainMenu).When(FlowTriggers.Cancel);
            l.Transition(MatchSetup, Match).When(FlowTriggers.StartMatch);
            l.Transition(MatchSetup, SelectMode).When(FlowTriggers.Cancel);

            l.Transition(Match, Statistics).When(FlowTriggers.MatchSummary);
            l.Transition(Match, MainMenu).When(FlowTriggers.LeaveMatch);
            l.Transition(Match, MatchFailed).When(FlowTriggers.Failure);
            l.Transition(MatchFailed, MainMenu).When(FlowTriggers.Positive);

            l.Transition(Statistics, MainMenu).When(FlowTriggers.Cancel);
            l.Transition(Statistics, Match).When(FlowTriggers.StartMatch);
            l.Transition(About, MainMenu).When(FlowTriggers.Cancel);
            foreach (var own in (string[])[LoadoutFlow.Loadout, LoadoutFlow.Customise, LoadoutFlow.Achievements]) l.Transition(own, MainMenu).When(FlowTriggers.Cancel);
            l.Transition(Settings, MainMenu).When(FlowTriggers.Cancel);
            l.Transition(Recordings, MainMenu).When(FlowTriggers.Cancel);
            l.Transition(QuitConfirm, Quit).When(FlowTriggers.Positive);
            l.Transition(QuitConfirm, MainMenu).When(FlowTriggers.Negative);
            l.Transition(QuitConfirm, MainMenu).When(FlowTriggers.Cancel);
        });
    });

    // the parameters of the flow with their kinds; the realtime ones are declared though nothing here writes them
    private static readonly string[] _bools =
    [
        "is_master", "has_match_started", "is_match_online", "is_player_alive", "is_in_room", "is_signed_in_to_social", "true",
        "is_joystick_connected", "is_debug", "is_ready_for_recording", "is_in_main_menu", "is_backend",
    ];

    private static readonly string[] _ints = ["match_phase", "players_count", "match_mode", "level_id", "bot_count", "login_method", "desired_quality_level"];

    private static readonly string[] _floats = ["match_duration_multiplier", "master_time", "respawn_delay", "match_duration", "ammo_left", "match_completed_delay", "player_health"];

    private static void DeclareParameters(AnimatorController.Builder b)
    {
        foreach (var name in R.Animation.match_manager.Names)
        {
            if (Array.IndexOf(_bools, name) >= 0) b.Bool(name, name == "true");
            else if (Array.IndexOf(_ints, name) >= 0) b.Int(name);
            else if (Array.IndexOf(_floats, name) >= 0) b.Float(name);
            else b.Trigger(name);
        }
    }

    // ---------------------------------------------------------------- the machines the screens run

    private static StateMachineGraph StartupGraph(Options options, FsmEventTarget? backend) => StateMachineGraph.Build(StartupMachine, b =>
    {
        // crash reports name the project, the version and this installation from the start on
        b.State("Crash Reporting").Do(new InitCrashReportingAction { projectId = new FsmString(CrashReportingProject) }).OnFinished("Sign In");
        // PERF: the sign-in (the store or the server, off the main thread) runs while the splash
        // gets the pictures ready, not after it; whichever ends first waits for the other
        var defaults = new MatchDefaultsAction();
        var preload = new PreloadAction { resources = PreloadedResources(), minimumSeconds = options.MinimumSplashSeconds, inBackground = options.PreloadInBackground };
        if (backend is null)
        {
            // without a backend the profile is this run's only
            b.State("Sign In").Do(defaults).Do(new SignInPlaceholderAction()).Do(preload).OnFinished("Configuration");
        }
        else
        {
            b.State("Sign In")
                .Do(defaults)
                .Do(new SendEventToAction { target = backend, sendEvent = BackendFlow.SignInEvent })
                .Do(preload)
                .OnFinished("Await Sign In")
                .On(BackendFlow.SignedInEvent, "Preload Rest").On(BackendFlow.SignInFailedEvent, "Preload Rest Then Fail");
            // the pictures are ready: only the answer is awaited (a state with nothing to do waits for its events)
            b.State("Await Sign In").On(BackendFlow.SignedInEvent, "Configuration").On(BackendFlow.SignInFailedEvent, "Sign In Failed");
            // answered first: the rest of the pictures (those loaded already are not made again)
            PreloadAction Rest() => new() { resources = preload.resources, inBackground = options.PreloadInBackground };
            b.State("Preload Rest").Do(Rest()).OnFinished("Configuration");
            b.State("Preload Rest Then Fail").Do(Rest()).OnFinished("Sign In Failed");
            // the player is told that this session would not be kept, and chooses: retry or play on
            // (a match asked for on the command line plays on at once; the log says why)
            if (options.QuickMatch is not null) b.State("Sign In Failed").OnFinished("Configuration");
            else
            {
                b.State("Sign In Failed")
                    .Do(new DescribeSignInFailure { title = FsmString.Global(FailureTitle), message = FsmString.Global(FailureMessage) })
                    .OnFinished("Failed");
            }
        }
        // checked once the backend's configuration has been read over the built-in one
        b.State("Configuration")
            .Do(new CheckConfigurationAction { title = FsmString.Global(FailureTitle), message = FsmString.Global(FailureMessage), failedEvent = "CONFIGURATION_FAILED" })
            .OnFinished("Done")
            .On("CONFIGURATION_FAILED", "Failed");
        // playing offline or on a fresh profile in place of an unreadable one is told before the menus (a match asked for on the command line goes straight on)
        if (backend is null || options.QuickMatch is not null) b.State("Done").Do(new SetFlowTriggerAction { trigger = FlowTriggers.Success });
        else
        {
            b.State("Done")
                .Do(new BackendNoticeAction { title = FsmString.Global(FailureTitle), message = FsmString.Global(FailureMessage), noticeEvent = "NOTICE", nothingEvent = "NOTHING" })
                .On("NOTICE", "Notice").On("NOTHING", "Menus");
            b.State("Notice")
                .Do(new ShowMessagePanelAction { title = FsmString.Global(FailureTitle), message = FsmString.Global(FailureMessage), showPositiveBtn = true, positiveTerm = "ok" })
                .Do(new WaitForFlowTriggerAction { trigger = FlowTriggers.Positive, setEvent = "OK" })
                .On("OK", "Menus");
            b.State("Menus").Do(new SetFlowTriggerAction { trigger = FlowTriggers.Success });
        }
        b.State("Failed").Do(new SetFlowTriggerAction { trigger = FlowTriggers.Failure });
        b.Start("Crash Reporting");
    });

    /// <summary>The project the game's crash reports belong to.</summary>
    public const string CrashReportingProject = "ferrum-arena";

    private static StateMachineGraph QuickSetupGraph() => StateMachineGraph.Build(QuickSetupMachine, b =>
    {
        b.State("Randomize").Do(new RandomizeMatch()).OnFinished("Go");
        b.State("Go").Do(new SetFlowTriggerAction { trigger = FlowTriggers.StartMatch });
    });

    private static StateMachineGraph CommandLineGraph(QuickMatchSettings settings) => StateMachineGraph.Build(CommandLineMachine, b =>
    {
        StateAction prepare = settings.RandomMatch ? new RandomizeMatch() : new PrepareQuickMatchAction { settings = settings };
        b.State("Prepare").Do(prepare).OnFinished("Go");
        b.State("Go").Do(new SetFlowTriggerAction { trigger = FlowTriggers.StartMatch });
    });

    private const string TimeUp = "TIME_UP";
    private const string LoadFailed = "LOAD_FAILED";

    /// <summary>
    /// One match: prepare, the loading screen while the level loads, then the state of the chosen
    /// mode (the HUD, the achievement rules, the mode's action and the clock) until the time is
    /// up, then the results (the profile updated, the final scoreboard) until the player goes on.
    /// </summary>
    private static StateMachineGraph MatchGraph(ScreenSet screens, FsmEventTarget? backend) => StateMachineGraph.Build(MatchMachine, b =>
    {
        b.String("level_name");
        b.String("mode_name");
        b.String("match_line");
        b.Object("score_label", screens.Hud.ScoreLabel);
        b.GameObject("hud", screens.HudPanel.SceneObject);
        b.GameObject("game_over", screens.GameOver.SceneObject);
        b.Bool("is_player_alive");
        b.Int("xp");
        b.String("rank_reached");
        b.State("Prepare").Do(new PrepareMatchAction { levelName = FsmString.Ref("level_name"), modeName = FsmString.Ref("mode_name"), matchLine = FsmString.Ref("match_line") })
            .OnFinished("Loading");
        b.State("Loading")
            .Do(new ShowLoadingPanelAction { title = FsmString.Ref("level_name"), message = FsmString.Ref("match_line") })
            .Do(new LoadLevelAction { failedEvent = LoadFailed })
            .OnFinished("Choose Mode")
            .On(LoadFailed, "Failed");
        b.State("Choose Mode").Do(new ChooseModeAction
        {
            deathMatchEvent = "DM",
            teamDeathMatchEvent = "TDM",
            captureTheFlagEvent = "CTF",
            lastManStandingEvent = "LMS",
        }).On("DM", "Play DM").On("TDM", "Play TDM").On("CTF", "Play CTF").On("LMS", "Play LMS");
        foreach (var mode in Enum.GetValues<MatchMode>())
        {
            var state = b.State("Play " + mode)
                .Do(new ShowPanelAction { panelGO = FsmGameObject.Ref("hud") })
                // the achievement rules first, so they hear every kill before the mode counts it
                .Do(new InstallEvaluatorsAction { evaluatorsPrefab = AchievementRules.Template });
            var match = ModeActions.Create(mode, Combat.AmmoPickupTemplate.Template);
            match.label = FsmObject.Ref("score_label");
            match.isPlayerAlive = FsmBool.Ref("is_player_alive");
            state.Do(match).Do(new MatchClockAction { match = match, timeUpEvent = TimeUp }).On(TimeUp, "Over");
            // last man standing also ends itself, a moment after the deciding death
            if (mode == MatchMode.LMS) state.On(ModeActions.MatchCompletedEvent, "Over");
        }
        b.State("Over")
            .Do(new EndMatchTimelineAction())
            .Do(new UpdatePlayerStatsAction { matchData = FsmObject.Global(GameGlobals.MatchData), playerData = FsmObject.Global(GameGlobals.PlayerData) })
            .Do(new AnnounceRankAction { playerData = FsmObject.Global(GameGlobals.PlayerData), xp = FsmInt.Ref("xp"), rankReached = FsmString.Ref("rank_reached") })
            .Do(new SendEventToAction { target = backend, sendEvent = backend is null ? (FsmEvent?)null : BackendFlow.SaveProfileEvent })
            .Do(new ShowPanelAction { panelGO = FsmGameObject.Ref("game_over") });
        b.State("Failed").Do(new DescribeLoadFailure { message = FsmString.Global(FailureMessage), levelName = FsmString.Ref("level_name") })
            .Do(new SetFlowTriggerAction { trigger = FlowTriggers.Failure });
        b.Start("Prepare");
    });

    // a literal title or message is a term; one read from a variable is already text
    private static StateMachineGraph MessageGraph(string name, FsmString title, FsmString message, string positive, string? negative) =>
        StateMachineGraph.Build(name, b => b.State("Ask").Do(new ShowMessagePanelAction
        {
            title = title,
            message = message,
            localizeTitle = !title.IsReference,
            localizeMessage = !message.IsReference,
            showPositiveBtn = true,
            showNegativeBtn = negative is not null,
            positiveTerm = positive,
            negativeTerm = negative ?? "",
        }));

    /// <summary>What the splash gets ready: the pictures of the menus, the levels, the weapons, the ranks, the medals.</summary>
    private static IReadOnlyList<Resource> PreloadedResources()
    {
        var list = new List<Resource>();
        list.AddRange(R.Resources.Textures.Levels.GetContents());
        list.AddRange(R.Resources.Platform_Icons.GetContents());
        list.AddRange(R.Resources.Weapon_Icons.GetContents());
        list.AddRange(R.Resources.Ranks.GetContents());
        list.AddRange(R.Resources.Achievement_Icons.GetContents());
        return list;
    }

    /// <summary>The message of a start-up whose sign-in failed.</summary>
    private sealed class DescribeSignInFailure : StateAction
    {
        public FsmString title = new();
        public FsmString message = new();

        public override void OnEnter()
        {
            title.Value = Localization.Current.GetTerm("sign_in_failed_title");
            message.Value = Localization.Current.GetTerm("sign_in_failed");
            Finish();
        }
    }

    /// <summary>Puts the failed level's name into the message the player will read.</summary>
    private sealed class DescribeLoadFailure : StateAction
    {
        public FsmString message = new();
        public FsmString levelName = new();

        public override void OnEnter()
        {
            message.Value = Localization.Current.Format("level_load_failed", levelName.Value);
            Finish();
        }
    }
}
