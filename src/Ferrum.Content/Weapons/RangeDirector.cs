/*
 * Listens for kills while it exists, counts those of soldiers on its list and starts a timed
 * sequence for each that refills and respawns the victim.
 */
using Ferrum.Engine.Scene;
using Ferrum.Player;

namespace Ferrum.Content.Weapons;

/// <summary>Brings the range's fallen back after <see cref="CombatRange.RespawnDelay"/> seconds, weapons refilled.</summary>
public sealed class RangeDirector : Behaviour
{
    private KilledHandler? _onKilled;

    public List<RangeDuelist> Soldiers { get; set; } = [];

    /// <summary>Deaths seen so far.</summary>
    public int Deaths { get; private set; }

    protected override void OnCreate()
    {
        _onKilled = OnKilled;
        Controller.Killed += _onKilled;
    }

    protected override void OnDestroy()
    {
        // The event is reached through the type, so a handler left on it would keep a destroyed
        // director reacting to kills.
        if (_onKilled is not null) Controller.Killed -= _onKilled;
    }

    private void OnKilled(SceneObject sender, KilledEventArgs e)
    {
        if (e.Player is not RangeDuelist victim || !Soldiers.Contains(victim)) return;
        Deaths++;
        StartSequence(Respawn(victim));
    }

    private static IEnumerator<Wait> Respawn(RangeDuelist victim)
    {
        yield return Wait.Seconds(CombatRange.RespawnDelay);
        // The victim may have been destroyed during the wait.
        if (!victim.Exists()) yield break;
        victim.WeaponManager?.RefillAmmo();
        victim.Spawn();
    }
}
