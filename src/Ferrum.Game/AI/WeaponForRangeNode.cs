using System.Numerics;
using Ferrum.Engine.BehaviourTrees;
using Ferrum.Engine.Scene;
using WeaponManager = Ferrum.Weapon.WeaponManager;

namespace Ferrum.AI;

/// <summary>
/// With an enemy in view, holds the weapon for its distance: the one expected to do most damage
/// (<see cref="WeaponReach.Expected"/>) among those with ammunition that reach it and are safe at it,
/// else the one that reaches farthest of the safe ones; a flame is no use at 10 m when the shotgun
/// beside it is, a rifle beats a shotgun's scattered pellets at 15 m, and a grenade is not fired at
/// an enemy within its own blast. Switches at most every <paramref name="cooldown"/> seconds (a switch
/// costs the draw). Always succeeds.
/// </summary>
public sealed class WeaponForRangeNode(float limit, float cooldown) : Node
{
    /// <summary>Seconds between two looks at the distance while the enemy stays the same.</summary>
    public const float LookInterval = 0.2f;

    private WeaponManager? _weapons;
    private float _next;
    private float _nextLook;
    private SceneObject? _looked;

    protected override NodeStatus OnTick(Brain brain)
    {
        var memory = brain.Memory;
        var now = brain.Time;
        if (now < _next || !memory.GetBool(BotMemory.TargetVisible) || memory.GetObject(BotMemory.Target) is not { } target)
            return NodeStatus.Success;
        // PERF: a distance changes little in a fifth of a second; a new enemy is looked at at once
        if (now < _nextLook && target == _looked) return NodeStatus.Success;
        _nextLook = now + LookInterval;
        _looked = target;
        _weapons ??= brain.Body.GetComponent<WeaponManager>();
        if (_weapons?.CurrentWeapon is not { HasInfo: true } current) return NodeStatus.Success;
        var distance = Vector3.Distance(target.Transform.Position, brain.Body.Transform.Position);
        var choice = Choose(_weapons.AllWeapons, distance, limit);
        if (choice is null || choice == current || choice.Info.Id is not { } id) return NodeStatus.Success;
        _next = brain.Time + cooldown;
        _weapons.SwitchToWeapon(id);
        return NodeStatus.Success;
    }

    /// <summary>The weapon for an enemy <paramref name="distance"/> metres away, or null when none has ammunition and is safe there.</summary>
    public static Weapon.Controller? Choose(IReadOnlyList<Weapon.Controller> weapons, float distance, float limit)
    {
        Weapon.Controller? best = null, farthest = null;
        float bestScore = float.NegativeInfinity, farthestReach = 0f;
        for (var i = 0; i < weapons.Count; i++)
        {
            var w = weapons[i];
            if (!w.HasInfo || !w.HasAmmoLeft || distance < WeaponReach.Nearest(w)) continue;
            var reach = WeaponReach.Of(w, limit);
            if (reach > farthestReach)
            {
                farthest = w;
                farthestReach = reach;
            }
            if (reach < distance) continue;
            var score = WeaponReach.Expected(w, distance);
            if (score > bestScore)
            {
                best = w;
                bestScore = score;
            }
        }
        return best ?? farthest;
    }
}
