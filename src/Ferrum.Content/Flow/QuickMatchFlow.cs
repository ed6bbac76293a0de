using Ferrum.Content.Data;
using Ferrum.Content.Progression;
using Ferrum.Content.UI;
using Ferrum.Data.Bindings;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Injection;
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;
using Ferrum.Flow;
using Ferrum.Matches;
using Ferrum.Model;
using Ferrum.Online.Backend;
using Ferrum.Progression;

namespace Ferrum.Content.Flow;

/// <summary>
/// A match started straight from the command line: prepare the match record, load the level, run
/// the mode until the time is up, fold the results into the profile, then show the result until
/// the player leaves. The flow object, the HUD, the shared audio source and the achievement rules
/// live across level loads.
/// </summary>
public static class QuickMatchFlow
{
    public const string PrepareState = "Prepare";
    public const string LoadState = "Load Level";
    public const string ChooseModeState = "Choose Mode";
    public const string MatchState = "Match";
    public const string TeamMatchState = "Team Match";
    public const string FlagMatchState = "Flag Match";
    public const string LastManStandingState = "Last Man Standing";
    public const string MatchOverState = "Match Over";
    public const string ResultState = "Result";
    public const string TimeUpEvent = "TIME_UP";
    public const string MatchCompletedEvent = "MATCH_COMPLETED";
    public const string RestartEvent = "RESTART";
    public const string LoadFailedEvent = "LOAD_FAILED";
    public const string PlayerSpawnedEvent = "PLAYER_SPAWNED";
    public const string PlayerKilledEvent = "PLAYER_KILLED";
    public const string SignInState = "Sign In";
    public const string SaveProfileState = "Save Profile";

    /// <summary>The state that plays each mode.</summary>
    public static string StateOf(MatchMode mode) => mode switch
    {
        MatchMode.TDM => TeamMatchState,
        MatchMode.CTF => FlagMatchState,
        MatchMode.LMS => LastManStandingState,
        _ => MatchState,
    };

    /// <summary>What a started quick match is made of, for the host and for tests.</summary>
    public sealed record Running(StateMachine Flow, MatchHud Hud, IReadOnlyDictionary<MatchMode, MatchAction> Modes, Container Container)
    {
        /// <summary>The action of the mode the match record names (the one playing, once the level is loaded).</summary>
        public MatchAction Match => Modes.TryGetValue(Container.Resolve<Model.Match>().Mode, out var action) ? action : Modes[MatchMode.DM];
    }

    /// <summary>
    /// Builds the flow in <paramref name="world"/> and starts it. <paramref name="container"/> must
    /// hand out the shared records and the two combatant factories.
    /// </summary>
    public static Running Start(World world, QuickMatchSettings settings, Container container, Template? ammoPickup)
    {
        container.Attach(world);

        var hud = MatchHud.Create(world);
        world.Scenes.KeepAcrossLoads(hud.Canvas.SceneObject);

        var root = world.CreateObject("Game");
        root.Tag = R.Tags.Root;
        root.AddComponent<AudioSource>();
        ShotTally.Watch(world);
        root.AddComponent<QuickMatchReport>().ScoreLabel = hud.ScoreLabel;
        root.AddComponent<CameraFollowsLocalPlayer>();
        root.AddComponent<PauseOnKey>().Label = hud.MessageLabel;
        if (settings.Autoplay) Ferrum.Input.Autoplay.AutoplayInput.Start(world);
        world.Scenes.KeepAcrossLoads(root);

        var modes = new Dictionary<MatchMode, MatchAction>
        {
            [MatchMode.DM] = Configure(new DeathMatchAction(), ammoPickup),
            [MatchMode.TDM] = Configure(new TeamDeathMatchAction(), ammoPickup),
            [MatchMode.CTF] = Configure(new CaptureTheFlagAction(), ammoPickup),
            [MatchMode.LMS] = Configure(new LastManStanding { matchCompletedEvent = MatchCompletedEvent }, ammoPickup),
        };
        // with a game backend, the profile is read before the first match and written after each
        var flow = root.AddComponent<StateMachine>();
        flow.FsmName = "Quick Match";
        StateMachine? backend = null;
        if (world.Service<GameBackend>().Client is not null)
        {
            backend = root.AddComponent<StateMachine>();
            backend.FsmName = BackendFlow.MachineName;
            backend.Graph = BackendFlow.Build(FsmEventTarget.ToMachine(flow), ShippedBackend.CatalogVersion);
        }
        var graph = StateMachineGraph.Build("Quick Match", b =>
        {
            b.Object("score_label", hud.ScoreLabel);
            b.Object("message_label", hud.MessageLabel);
            b.Bool("is_player_alive");
            b.Int("xp");
            b.String("rank_reached");
            b.Int("place");
            b.Int("players");
            b.Int("kills");
            b.Int("deaths");
            if (backend is not null)
            {
                b.State(SignInState)
                    .Do(new SendEventToAction { target = FsmEventTarget.ToMachine(backend), sendEvent = BackendFlow.SignInEvent })
                    .On(BackendFlow.SignedInEvent, PrepareState).On(BackendFlow.SignInFailedEvent, PrepareState);
            }
            StateAction prepare = settings.RandomMatch ? new RandomizeMatch() : new PrepareQuickMatchAction { settings = settings };
            b.State(PrepareState).Do(prepare).OnFinished(LoadState);
            b.State(LoadState).Do(new LoadLevelAction { failedEvent = LoadFailedEvent }).OnFinished(ChooseModeState).On(LoadFailedEvent, ResultState);
            b.State(ChooseModeState).Do(new ChooseModeAction
            {
                deathMatchEvent = "DM",
                teamDeathMatchEvent = "TDM",
                captureTheFlagEvent = "CTF",
                lastManStandingEvent = "LMS",
            }).On("DM", MatchState).On("TDM", TeamMatchState).On("CTF", FlagMatchState).On("LMS", LastManStandingState);
            foreach (var (mode, action) in modes)
            {
                // the achievement rules first, so they hear every kill before the mode action counts it
                var state = b.State(StateOf(mode))
                    .Do(new InstallEvaluatorsAction { evaluatorsPrefab = AchievementRules.Template })
                    .Do(new RememberResultAction { place = FsmInt.Ref("place"), players = FsmInt.Ref("players"), kills = FsmInt.Ref("kills"), deaths = FsmInt.Ref("deaths") })
                    .Do(action)
                    .Do(new MatchClockAction { match = action, timeUpEvent = TimeUpEvent })
                    .On(TimeUpEvent, MatchOverState);
                // last man standing also ends itself, three seconds after the deciding death
                if (mode == MatchMode.LMS) state.On(MatchCompletedEvent, MatchOverState);
            }
            b.State(MatchOverState)
                .Do(new UpdatePlayerStatsAction { matchData = FsmObject.Global(GameGlobals.MatchData), playerData = FsmObject.Global(GameGlobals.PlayerData) })
                .Do(new AnnounceRankAction { playerData = FsmObject.Global(GameGlobals.PlayerData), xp = FsmInt.Ref("xp"), rankReached = FsmString.Ref("rank_reached") })
                .OnFinished(backend is null ? ResultState : SaveProfileState);
            if (backend is not null)
            {
                b.State(SaveProfileState)
                    .Do(new SendEventToAction { target = FsmEventTarget.ToMachine(backend), sendEvent = BackendFlow.SaveProfileEvent })
                    .OnFinished(ResultState);
            }
            b.State(ResultState).Do(new ShowResultAction
            {
                label = FsmObject.Ref("message_label"),
                place = FsmInt.Ref("place"),
                players = FsmInt.Ref("players"),
                kills = FsmInt.Ref("kills"),
                deaths = FsmInt.Ref("deaths"),
                xp = FsmInt.Ref("xp"),
                rankReached = FsmString.Ref("rank_reached"),
            }).Do(new RestartOnReloadAction { label = FsmObject.Ref("message_label"), restartEvent = RestartEvent }).On(RestartEvent, PrepareState);
            b.Start(backend is null ? PrepareState : SignInState);
        });
        flow.Graph = graph;
        // fills the state actions on its first frame, before the machine enters its first state
        root.AddComponent<FsmInjector>().container = container;
        return new Running(flow, hud, modes, container);
    }

    /// <summary>The settings every mode action shares in this flow.</summary>
    private static MatchAction Configure(MatchAction action, Template? ammoPickup)
    {
        action.ammoPickupPrefab = ammoPickup;
        action.playerSpawnedEvent = PlayerSpawnedEvent;
        action.playerKilledEvent = PlayerKilledEvent;
        action.label = FsmObject.Ref("score_label");
        action.isPlayerAlive = FsmBool.Ref("is_player_alive");
        return action;
    }

    /// <summary>
    /// Starts a quick match with the shipped installer (records, combatant templates and
    /// factories); null (with one error line) when it is missing, so the caller can show something else.
    /// </summary>
    public static Running? StartShipped(World world, QuickMatchSettings settings)
    {
        var template = R.Resources.installer.Load();
        if (template is null)
        {
            Log.Error("The installer template is missing; no match can start");
            return null;
        }
        var installerObject = template.Instantiate(world, null, null, null, null);
        world.Scenes.KeepAcrossLoads(installerObject);
        var installer = installerObject.GetComponent<Installer>();
        if (installer is null)
        {
            Log.Error("The installer template has no installer; no match can start");
            return null;
        }
        return Start(world, settings, installer.CreateContainer(), Combat.AmmoPickupTemplate.Template);
    }
}
