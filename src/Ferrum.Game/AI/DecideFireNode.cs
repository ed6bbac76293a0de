using System.Numerics;
using Ferrum.Engine.BehaviourTrees;
using WeaponManager = Ferrum.Weapon.WeaponManager;

namespace Ferrum.AI;

/// <summary>
/// Decides whether the trigger is held: the target is in view and within the held weapon's reach
/// ("in_range", the reach in "weapon_reach"), not so close that the weapon would hurt the bot itself
/// (a grenade's blast), the reaction delay has passed and the clip is not empty ("should_fire").
/// Always succeeds.
/// </summary>
public sealed class DecideFireNode(float range) : Node
{
    private WeaponManager? _weapons;

    protected override NodeStatus OnTick(Brain brain)
    {
        var memory = brain.Memory;
        _weapons ??= brain.Body.GetComponent<WeaponManager>();
        var weapon = _weapons?.CurrentWeapon;
        var reach = WeaponReach.Of(weapon, range);
        memory.SetFloat(BotMemory.WeaponReach, reach);
        var target = memory.GetObject(BotMemory.Target);
        var distanceSq = target is null ? float.PositiveInfinity : Vector3.DistanceSquared(target.Transform.Position, brain.Body.Transform.Position);
        var inRange = distanceSq <= reach * reach;
        memory.SetBool(BotMemory.InRange, inRange);
        var nearest = WeaponReach.Nearest(weapon);
        var fire = inRange
            && distanceSq >= nearest * nearest
            && memory.GetBool(BotMemory.TargetVisible)
            && memory.GetBool(BotMemory.ReadyToFire)
            && !memory.GetBool(BotMemory.IsClipEmpty);
        memory.SetBool(BotMemory.ShouldFire, fire);
        return NodeStatus.Success;
    }
}
