using Ferrum.Engine.Scene;
using Ferrum.Player;

namespace Ferrum.Content.Flow;

/// <summary>
/// Counts the shots released in one world, for the match report, the window tests and the
/// benchmark. Each combatant gets a <see cref="ShotListener"/> that hears the same shot animation
/// event as its weapon manager, so the game itself keeps no counter.
/// </summary>
public sealed class ShotTally
{
    private bool _watching;

    /// <summary>Shots released since the tally started watching.</summary>
    public long Shots { get; internal set; }

    /// <summary>The world's tally, watching every combatant made from now on.</summary>
    public static ShotTally Watch(World world)
    {
        var tally = world.Service<ShotTally>();
        if (tally._watching) return tally;
        tally._watching = true;
        world.Service<CombatantRegistry>().Instantiated += (_, e) =>
        {
            if (e.Player is { } combatant && combatant.SceneObject.GetComponent<ShotListener>() is null)
            {
                combatant.SceneObject.AddComponent<ShotListener>().Tally = tally;
            }
        };
        return tally;
    }
}

/// <summary>Counts the shot animation events of its combatant into a <see cref="ShotTally"/>.</summary>
public sealed class ShotListener : Behaviour
{
    internal ShotTally? Tally { get; set; }

    /// <summary>The animation event of a shot leaving the held weapon (the weapon manager hears it too).</summary>
    public void OnShootAnimationStart()
    {
        // a shot counts only when a weapon is held, as the weapon manager fires only then
        if (Tally is not null && SceneObject.GetComponent<Weapon.WeaponManager>()?.CurrentWeapon is not null) Tally.Shots++;
    }
}
