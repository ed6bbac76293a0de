using Ferrum.Engine.Scene;

namespace Ferrum.Player;

/// <summary>
/// The combatants of one world and the five class-wide combatant events. <see cref="Controller"/>
/// reaches it through its class-wide facades (<c>Controller.Players</c>, <c>Controller.Killed += …</c>),
/// so a new world starts with no combatants and no handlers. Handlers run in subscription order.
/// </summary>
public sealed class CombatantRegistry
{
    /// <summary>Every combatant object that exists in the world, in creation order. Never replaced.</summary>
    public List<Controller> Players { get; } = [];

    /// <summary>The most recently created local combatant (it may have been destroyed since).</summary>
    public LocalPlayerController? LocalPlayer { get; set; }

    // PERF: spawn choice scratch, shared by every combatant of the world (one thread)
    internal List<SceneObject> SpawnPoints { get; } = [];

    internal List<(float Score, int Key, int Order)> SpawnScores { get; } = [];

    public event InstantiatedEventHandler? Instantiated;

    public event SpawnedHandler? Spawned;

    public event HealthChangedHandler? DamageReceived;

    public event DestroyedHandler? Destroyed;

    public event KilledHandler? Killed;

    /// <summary>The registry of the current world (made on first use).</summary>
    public static CombatantRegistry Current => World.Current.Service<CombatantRegistry>();

    internal bool HasSpawnedHandlers => Spawned is not null;

    internal bool HasDamageReceivedHandlers => DamageReceived is not null;

    internal bool HasKilledHandlers => Killed is not null;

    internal void RaiseInstantiated(SceneObject sender, InstantiatedEventArgs e) => Instantiated?.Invoke(sender, e);

    internal void RaiseSpawned(SceneObject sender, SpawnedEventArgs e) => Spawned?.Invoke(sender, e);

    internal void RaiseDamageReceived(SceneObject sender, DamageReceivedEventArgs e) => DamageReceived?.Invoke(sender, e);

    internal void RaiseDestroyed(SceneObject sender, DestroyedEventArgs e) => Destroyed?.Invoke(sender, e);

    internal void RaiseKilled(SceneObject sender, KilledEventArgs e) => Killed?.Invoke(sender, e);
}
