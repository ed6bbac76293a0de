using Ferrum.Engine.Injection;
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;
using Ferrum.Engine.UI;
using Ferrum.Model;
using Ferrum.Player;
using Controller = Ferrum.Player.Controller;

namespace Ferrum.Matches;

public delegate void MatchStartedHandler(SceneObject sender, StartedEventArgs e);

/// <summary>Raised once at the start of every match; receivers use it only as a signal.</summary>
public sealed class StartedEventArgs : EventArgs
{
    /// <summary>Left empty by the match action.</summary>
    public Difficulty? DifficultyLevel { get; set; }
}

/// <summary>
/// The state action that runs one match while the flow sits in its state: it creates the bots one
/// per frame and then the local combatant, tells the flow when the local combatant spawns and
/// dies, drops ammunition where a bot dies and respawns the dead after the configured delay. Each
/// mode decides the counting.
/// </summary>
public abstract class MatchAction : StateAction
{
    // PERF: the handlers are made once per action, not on every enter
    private readonly SpawnedHandler _onSpawned;
    private readonly KilledHandler _onKilled;

    // PERF: dropped ammunition that vanished, laid down again at the next bot death instead of building a new one
    private readonly Stack<Weapon.AmmoPickup> _sparePickups = new();
    private readonly Action<Weapon.AmmoPickup> _keepPickup;

    // the combatants of the match that ended, standing behind its result until the next one starts
    private readonly List<Controller> _standing = [];

    // PERF: the dead waiting for their respawn, served by one sequence for the whole match instead of
    // one per death (room for the largest crowd from the start)
    private readonly List<PendingRespawn> _respawns = new(64);
    private Sequence? _respawner;

    private readonly record struct PendingRespawn(Controller Player, float At, int Frame);

    /// <summary>
    /// Spare pickups made at the start of a match for each bot (a pickup lies
    /// 20 s, and a busy match has up to about one and a half per bot lying at once).
    /// </summary>
    public const int SparePickupsPerBot = 2;

    protected MatchAction()
    {
        _onSpawned = OnPlayerSpawned;
        _onKilled = OnPlayerKilled;
        _keepPickup = _sparePickups.Push;
    }

    // ---------------------------------------------------------------- set in the flow graph

    /// <summary>The ammunition pickup dropped where a bot dies.</summary>
    public Template? ammoPickupPrefab;

    /// <summary>Where the two events below are sent (null: the own machine).</summary>
    public FsmEventTarget? target;

    public FsmEvent? playerSpawnedEvent;

    public FsmEvent? playerKilledEvent;

    /// <summary>Holds the HUD text widget that shows the score line.</summary>
    public FsmObject label = new();

    public FsmBool isPlayerAlive = new();

    // ---------------------------------------------------------------- run-time state

    /// <summary>Every combatant this action created, bots first, the local one last.</summary>
    protected readonly List<Controller> playersList = [];

    protected Text? _label;

    // PERF: the score line is formatted again only when one of its four numbers changes
    private int _shownFirst = int.MinValue;
    private int _shownSecond;
    private int _shownHours;
    private int _shownMinutes;
    private int _shownSeconds;

    [Inject]
    public LocalPlayerController.Factory LocalPlayerFactory { get; set; } = null!;

    [Inject]
    public BotController.Factory BotFactory { get; set; } = null!;

    [Inject]
    public GameConfig GameConfig { get; set; } = null!;

    [Inject]
    public Model.Match MatchData { get; set; } = null!;

    [Inject]
    public Model.Player PlayerData { get; set; } = null!;

    public Controller? LocalPlayer { get; private set; }

    /// <summary>Game time in seconds when the match started.</summary>
    public float StartTime { get; private set; }

    /// <summary>The combatants of this match, bots first, the local one last.</summary>
    public IReadOnlyList<Controller> Players => playersList;

    /// <summary>The duration minus the time since the start, to the millisecond; negative once the time is up.</summary>
    public TimeSpan TimeLeft => MatchClock.Left(MatchData.Duration, (double)World.Current.Clock.Time - StartTime);

    /// <summary>Handlers of the start of every match of the current world, called in subscription order.</summary>
    public static event MatchStartedHandler MatchStarted
    {
        add => World.Current.Service<MatchStartedHandlers>().Handlers.Add(value);
        remove => World.Current.Service<MatchStartedHandlers>().Handlers.Remove(value);
    }

    // ---------------------------------------------------------------- overridable steps

    protected virtual Controller? ConstructPlayer() => LocalPlayerFactory.Construct(Team.None);

    protected virtual Controller? ConstructBot() => BotFactory.Construct(Team.None);

    protected virtual void OnPlayerSpawned(SceneObject sender, SpawnedEventArgs e)
    {
        if (e.Player is not { IsLocal: true }) return;
        isPlayerAlive.Value = true;
        SendEvent(target, playerSpawnedEvent);
    }

    protected virtual void OnPlayerKilled(SceneObject sender, KilledEventArgs e)
    {
        var victim = e.Player;
        if (victim is null) return;
        if (victim.IsLocal)
        {
            ReportLocalDeath();
            return;
        }
        if (ammoPickupPrefab is null) return;
        var at = victim.Transform.Position + new System.Numerics.Vector3(0f, 1f, 0f);
        while (_sparePickups.TryPop(out var spare))
        {
            if (!spare.IsAlive) continue;
            spare.Reuse(at);
            return;
        }
        ammoPickupPrefab.Instantiate(at, System.Numerics.Quaternion.Identity).GetComponent<Weapon.AmmoPickup>()?.KeepForReuse(_keepPickup);
    }

    /// <summary>Tells the flow that the local combatant was killed.</summary>
    protected void ReportLocalDeath()
    {
        isPlayerAlive.Value = false;
        SendEvent(target, playerKilledEvent);
    }

    /// <summary>Makes the spare pickups of a match up front, switched off, so the first deaths build none.</summary>
    private void WarmPickups(int count)
    {
        if (ammoPickupPrefab is null) return;
        // spares of an earlier level went with it: forget them, so the pool holds only live pickups
        if (_sparePickups.Count > 0)
        {
            var spares = _sparePickups.ToArray();
            _sparePickups.Clear();
            for (var i = spares.Length - 1; i >= 0; i--)
            {
                if (spares[i].IsAlive) _sparePickups.Push(spares[i]);
            }
        }
        for (var i = _sparePickups.Count; i < count; i++)
        {
            var made = ammoPickupPrefab.Instantiate(new System.Numerics.Vector3(0f, -1000f, 0f), System.Numerics.Quaternion.Identity);
            made.SetActive(false);
            if (made.GetComponent<Weapon.AmmoPickup>() is not { } pickup)
            {
                // a drop that is not an ammunition pickup cannot be kept; one is made at each death
                made.Destroy();
                return;
            }
            pickup.KeepForReuse(_keepPickup);
            _sparePickups.Push(pickup);
        }
    }

    // ---------------------------------------------------------------- state hooks

    public override void OnEnter()
    {
        ClearStandingCombatants();
        Controller.Spawned += _onSpawned;
        Controller.Killed += _onKilled;
        _label = label.Value as Text;
        _shownFirst = int.MinValue;
        StartTime = World.Current.Clock.Time;
        WarmPickups(SparePickupsPerBot * Math.Max(0, MatchData.BotCount));
        StartSequence(SpawnBots());
        var started = World.Current.Service<MatchStartedHandlers>().Handlers;
        if (started.Count > 0)
        {
            var args = new StartedEventArgs();
            // a copy, so a handler may unsubscribe while being called
            foreach (var handler in started.ToArray()) handler(Fsm.SceneObject, args);
        }
    }

    /// <summary>
    /// The match is over: its combatants stop where they are (the living stand down, the dead stay
    /// where they fell) and the camera stays on the player, so the level stands behind the result
    /// instead of emptying. They are forgotten here and put away when the next match starts (or go
    /// with the level when another is loaded); nobody respawns after the end.
    /// </summary>
    public override void OnExit()
    {
        Controller.Spawned -= _onSpawned;
        Controller.Killed -= _onKilled;
        _respawns.Clear();
        foreach (var player in playersList)
        {
            if (player is null || player.SceneObject.IsDestroyed) continue;
            StandDown(player);
            _standing.Add(player);
        }
        playersList.Clear();
        LocalPlayer = null;
    }

    // what a combatant does by itself stops: its mind or its player's hands, its legs and its trigger
    private static void StandDown(Controller player)
    {
        var o = player.SceneObject;
        if (o.GetComponent<Engine.BehaviourTrees.Brain>() is { } brain) brain.Enabled = false;
        if (o.GetComponent<Engine.Navigation.NavMeshAgent>() is { Enabled: true } agent) agent.Enabled = false;
        player.Enabled = false;
        if (player.Animator is not { } animator) return;
        animator.SetBool(Data.Catalogue.R.Animation.character.is_trigger_pressed, false);
        animator.SetFloat(Data.Catalogue.R.Animation.character.movement_magnitude, 0f);
        animator.SetFloat(Data.Catalogue.R.Animation.character.move_strafe, 0f);
        animator.SetFloat(Data.Catalogue.R.Animation.character.move_forward, 0f);
    }

    /// <summary>The combatants of the last match, still standing behind its result, are put away.</summary>
    private void ClearStandingCombatants()
    {
        var camera = Flow.CameraController.Instance;
        foreach (var player in _standing)
        {
            if (player is null || player.SceneObject.IsDestroyed) continue;
            if (camera is not null && camera.Target == player) camera.Target = null;
            player.SceneObject.SetActive(false);
        }
        _standing.Clear();
    }

    /// <summary>
    /// Writes a score line of two numbers and the time left ({2:00}:{3:00}, with {4} hours in
    /// <paramref name="formatWithHours"/> while an hour or more is left) into the label, when any
    /// of them has changed since the last write.
    /// </summary>
    protected void ShowScoreLine(string format, string formatWithHours, int first, int second)
    {
        if (_label is null) return;
        var (hours, minutes, seconds) = MatchClock.Shown(TimeLeft);
        if (first == _shownFirst && second == _shownSecond && hours == _shownHours && minutes == _shownMinutes && seconds == _shownSeconds) return;
        _shownFirst = first;
        _shownSecond = second;
        _shownHours = hours;
        _shownMinutes = minutes;
        _shownSeconds = seconds;
        // PERF: written into the label's own buffer, so a new second or score builds no string
        _label.SetFormatted(hours > 0 ? formatWithHours : format, first, second, minutes, seconds, hours);
    }

    /// <summary>Respawns a combatant after the configured delay (unless it was removed or switched off by then).</summary>
    public void SpawnPlayer(Controller player)
    {
        var clock = World.Current.Clock;
        if (_respawner is not { IsRunning: true })
        {
            // respawns waiting when the machine's object was switched off went with it
            _respawns.Clear();
            _respawner = StartSequence(Respawns());
        }
        // due when a sequence waiting the delay would resume: after this frame, once the time has passed
        _respawns.Add(new PendingRespawn(player, clock.Time + GameConfig.RespawnDelay, clock.FrameCount + 1));
    }

    private IEnumerator<Wait> SpawnBots()
    {
        var n = MatchData.BotCount;
        while (n-- > 0)
        {
            yield return Wait.NextFrame;
            // the flow may have left the match while the bots were still coming
            if (Finished || !IsActive) yield break;
            // a bot whose template is missing has been reported by the factory
            if (ConstructBot() is { } bot) playersList.Add(bot);
        }
        yield return Wait.NextFrame;
        // a combatant made after the match was left would stay in the level for good
        if (Finished || !IsActive) yield break;
        LocalPlayer = ConstructPlayer();
        if (LocalPlayer is not null) playersList.Add(LocalPlayer);
    }

    private IEnumerator<Wait> Respawns()
    {
        // runs while the match does, and after it until the last waiting respawn is served
        while (IsActive || _respawns.Count > 0)
        {
            yield return Wait.NextFrame;
            var clock = World.Current.Clock;
            for (var i = 0; i < _respawns.Count;)
            {
                var due = _respawns[i];
                if (clock.FrameCount < due.Frame || clock.Time < due.At - 1e-6f)
                {
                    i++;
                    continue;
                }
                _respawns.RemoveAt(i);
                try
                {
                    Respawn(due.Player);
                }
                catch (Exception e)
                {
                    // one failed respawn must not hold up the others
                    Log.Exception(e, $"Respawn of {due.Player.SceneObject.Name}");
                }
            }
        }
        _respawner = null;
    }

    private static void Respawn(Controller player)
    {
        // a respawn still waiting when the match was left must not bring a removed combatant back
        if (player.SceneObject.IsDestroyed || !player.SceneObject.ActiveSelf) return;
        player.WeaponManager?.RefillAmmo();
        player.Spawn();
    }
}
