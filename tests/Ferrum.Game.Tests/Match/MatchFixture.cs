/*
 * Builds a playable match in code: the constructor fills the configuration and the match record,
 * binds the combatant factories, places the spawn points and wires two state machines. The flow
 * machine runs the mode action, which sends its events to the listener machine and reaches the
 * label and the alive flag through variables of the flow's graph. A test creates the fixture,
 * changes the match record if it needs to, calls StartMatch and then reads the outcome from
 * Action, Listener and Label. Time moves on only when the test steps it.
 */
using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;
using Ferrum.Engine.UI;
using Ferrum.Game.Tests.Combat;
using Ferrum.Matches;
using Ferrum.Model;
using Ferrum.Player;

namespace Ferrum.Game.Tests.Matches;

/// <summary>
/// A match of one mode running as the one state of a small flow, with plain combatant templates,
/// four spawn points of each kind (free, red and blue) and a listener machine that records the
/// flow events (and the end of last man standing). Other actions may share the match state,
/// before or after the mode action.
/// </summary>
public class MatchFixture<TAction> : IDisposable where TAction : MatchAction, new()
{
    /// <summary>
    /// In seconds. The constructor writes it to the configuration, and tests step slightly longer
    /// than this to see a respawn, or the lack of one.
    /// </summary>
    public const float RespawnDelay = 3f;

    public MatchFixture(int bots, float duration = 180f, StateAction? before = null, StateAction? after = null, int seed = 1, Action<MatchFixture<TAction>>? prepare = null)
    {
        Combat = new CombatFixture(seed);
        Combat.Config.RespawnDelay = RespawnDelay;
        Combat.Config.Weapons = [CombatFixture.Weapon("rifle", clipSize: 10, clipLimit: 5)];
        Combat.Config.Camouflages = [new Camouflage { Id = "plain", Texture = Texture.Solid("plain", Color.White) }];
        Combat.Config.BotNames = ["Anna", "Bert", "Cleo", "Dara", "Emil"];
        Combat.Match.BotCount = bots;
        Combat.Match.Duration = duration;
        // XPMultiplier is not set here, so a test that depends on recorded experience sets its
        // own.
        Combat.Match.Difficulty = new Difficulty { Name = "normal", BotAimDamping = 0.2f, BotHealthRegenerationDelay = 3f };
        var container = Combat.Container;
        container.Bind(new LocalPlayerController.Creator(container, CombatFixture.CombatantTemplate<LocalPlayerController>("player", OnPlayerLayer)));
        container.BindSingle<LocalPlayerController.Factory>();
        container.Bind(new BotController.Creator(container, CombatFixture.CombatantTemplate<BotController>("bot", OnPlayerLayer)));
        container.BindSingle<BotController.Factory>();
        // Each kind gets a row at x = 0, 10, 20 and 30. The rows differ in z (0 free, -30 red, 30
        // blue), so a test can tell from z alone on which side a combatant spawned.
        for (var i = 0; i < 4; i++)
        {
            Combat.SpawnPoint(new Vector3(i * 10f, 0f, 0f));
            Combat.SpawnPoint(new Vector3(i * 10f, 0f, -30f), R.Tags.RedSpawn);
            Combat.SpawnPoint(new Vector3(i * 10f, 0f, 30f), R.Tags.BlueSpawn);
        }
        // Runs once the configuration, factories and spawn points exist, but before the label, the
        // machines and the action do. A callback may change Combat and the world, while Label,
        // Listener, Action and Flow are still null.
        prepare?.Invoke(this);

        var canvas = Widgets.CreateCanvas(World, "HUD");
        Label = Widgets.Create(canvas.SceneObject, "Score", new Vector2(300f, 90f)).SceneObject.AddComponent<Text>();

        // The listener has to exist before the action, whose event target refers to it.
        var listenerObject = World.CreateObject("Listener");
        Listener = listenerObject.AddComponent<StateMachine>();
        Listener.Graph = StateMachineGraph.Build("listener", b =>
        {
            b.State("Waiting").On("PLAYER_SPAWNED", "Alive").On("PLAYER_KILLED", "Dead").On("MATCH_COMPLETED", "Over");
            b.State("Alive").On("PLAYER_KILLED", "Dead").On("MATCH_COMPLETED", "Over");
            b.State("Dead").On("PLAYER_SPAWNED", "Alive").On("MATCH_COMPLETED", "Over");
            // The transition back to itself makes a repeated end event enter the state again and
            // be counted. No other event leads out, so a later spawn or death cannot hide that the
            // match ended.
            b.State("Over").Do(new CountEvents { Counter = this }).On("MATCH_COMPLETED", "Over");
            b.Start("Waiting");
        });

        // The label and the alive flag are references by name. They only work because the graph
        // below declares variables called "label" and "alive", so the names must change together.
        Action = new TAction
        {
            ammoPickupPrefab = new Template("pickup", o => o.Tag = R.Tags.Pickup),
            target = FsmEventTarget.ToMachine(Listener),
            playerSpawnedEvent = "PLAYER_SPAWNED",
            playerKilledEvent = "PLAYER_KILLED",
            label = FsmObject.Ref("label"),
            isPlayerAlive = FsmBool.Ref("alive"),
        };
        // Only this mode is given an end event here, so CompletedEvents is of use only to its
        // tests.
        if (Action is LastManStanding lms) lms.matchCompletedEvent = "MATCH_COMPLETED";
        var graph = StateMachineGraph.Build("flow", b =>
        {
            b.Object("label", Label);
            b.Bool("alive");
            var match = b.State("Match");
            if (before is not null) match.Do(before);
            match.Do(Action);
            if (after is not null) match.Do(after);
            // AGAIN leads back into Match with the same action instance, so a test can leave a
            // match and enter it a second time.
            match.On("LEAVE", "Menu");
            b.State("Menu").On("AGAIN", "Match");
            b.Start("Match");
        });
        // The actions get their services before the graph is handed to the flow machine, so they
        // are complete by the time the state is entered.
        container.Inject(Action);
        foreach (var extra in (StateAction?[])[before, after])
        {
            if (extra is not null) container.Inject(extra);
        }
        var flowObject = World.CreateObject("Flow");
        Flow = flowObject.AddComponent<StateMachine>();
        Flow.Graph = graph;
    }

    private static void OnPlayerLayer(SceneObject o) => o.Layer = R.Layers.Player.Number;

    public CombatFixture Combat { get; }

    public World World => Combat.World;

    public TAction Action { get; }

    /// <summary>How many times the listener has heard that the match is over.</summary>
    public int CompletedEvents { get; private set; }

    public StateMachine Flow { get; }

    public StateMachine Listener { get; }

    public Text Label { get; }

    /// <summary>
    /// Reads the variable that the action holds as isPlayerAlive, so it shows what the action
    /// reported and not the combatant's health.
    /// </summary>
    public bool PlayerAlive => Flow.GetVariable<FsmBool>("alive")!.Value;

    public void Step(int frames = 1) => Combat.Host.Step(frames);

    /// <summary>Runs until every combatant of the match exists.</summary>
    public void StartMatch() => Step(Math.Max(0, Combat.Match.BotCount) + 2);

    /// <summary>
    /// Tests rely on the order of this list: bots first, the local combatant last.
    /// </summary>
    public IReadOnlyList<Controller> Players => Action.Players;

    public SceneObject[] Pickups() => World.FindAllWithTag(R.Tags.Pickup);

    public void Dispose()
    {
        // The world belongs to the combat fixture, so the machines, the label and the combatants
        // need no clean-up of their own here.
        Combat.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Counts every entry of the listener's "Over" state (each end event enters it anew).</summary>
    private sealed class CountEvents : StateAction
    {
        public MatchFixture<TAction>? Counter;

        /// <summary>
        /// Being nested in the fixture, this class may use the private setter of CompletedEvents.
        /// </summary>
        public override void OnEnter()
        {
            if (Counter is not null) Counter.CompletedEvents++;
        }
    }
}

