using Ferrum.Engine.Scene;

namespace Ferrum.Player;

public delegate void InstantiatedEventHandler(SceneObject sender, InstantiatedEventArgs e);

public delegate void SpawnedHandler(SceneObject sender, SpawnedEventArgs e);

public delegate void HealthChangedHandler(SceneObject sender, DamageReceivedEventArgs e);

public delegate void DestroyedHandler(SceneObject sender, DestroyedEventArgs e);

public delegate void KilledHandler(SceneObject sender, KilledEventArgs e);

/// <summary>A combatant had its first frame.</summary>
public sealed class InstantiatedEventArgs : EventArgs
{
    public Controller? Player { get; set; }

    /// <summary>The registry itself, not a copy.</summary>
    public List<Controller>? PlayersList { get; set; }
}

/// <summary>A combatant was placed at a spawn point with full health.</summary>
public sealed class SpawnedEventArgs : EventArgs
{
    public Controller? Player { get; set; }

    /// <summary>The registry itself, not a copy.</summary>
    public List<Controller>? PlayersList { get; set; }
}

/// <summary>A combatant's health was written (damage, healing or the full health of a spawn).</summary>
public sealed class DamageReceivedEventArgs : EventArgs
{
    public Controller? Player { get; set; }

    /// <summary>Health before the write minus health after it; negative when health rose.</summary>
    public float Damage { get; set; }

    /// <summary>Health after the write.</summary>
    public float Health { get; set; }

    public bool IsDead => Health <= 0f;
}

/// <summary>A combatant object was destroyed.</summary>
public sealed class DestroyedEventArgs : EventArgs
{
    /// <summary>The destroyed combatant, which may already be gone when read.</summary>
    public WeakReference<Controller>? PlayerReference { get; set; }

    /// <summary>The registry, from which the combatant has already been removed.</summary>
    public List<Controller>? PlayersList { get; set; }
}

/// <summary>A combatant died of a hit.</summary>
public sealed class KilledEventArgs : EventArgs
{
    /// <summary>The victim.</summary>
    public Controller? Player { get; set; }

    /// <summary>The shooter of the fatal damage (possibly the victim).</summary>
    public Controller? Killer { get; set; }

    public bool IsSuicide => Player is not null && ReferenceEquals(Player, Killer);
}
