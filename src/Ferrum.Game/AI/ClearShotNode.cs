using System.Numerics;
using Ferrum.Engine.BehaviourTrees;
using Ferrum.Player;
using WeaponManager = Ferrum.Weapon.WeaponManager;

namespace Ferrum.AI;

/// <summary>
/// Lets go of the trigger ("should_fire" false) while a team mate stands in the line of fire, or,
/// with a weapon whose blast hurts around the point of impact, near the target. A bot in a team
/// match therefore never shoots through its own side (with friendly fire the shot would hurt them;
/// without it the body would still stop the shot). Always succeeds; free-for-all bots have no team
/// mates and fire as decided.
/// </summary>
public sealed class ClearShotNode : Node
{
    /// <summary>A team mate this close to the line of fire (metres, body included) blocks it.</summary>
    public const float LineClearance = 0.9f;

    /// <summary>The same for a beam, which a team mate stepping toward the line walks into before it goes out.</summary>
    public const float BeamClearance = 1.8f;

    /// <summary>A shot that misses is watched this far past the target, as a share of its distance.</summary>
    public const float OvershootShare = 1.5f;

    /// <summary>A miss is watched at least this far past the target (metres): at close range a share is only a step or two.</summary>
    public const float MissCarry = 12f;

    /// <summary>The clearance widens by this much per metre from the muzzle: shots spread, and a body keeps moving while they fly.</summary>
    public const float ClearanceGrowth = 0.05f;

    private const float MuzzleHeight = 1.3f;

    private Controller? _self;
    private WeaponManager? _weapons;

    protected override NodeStatus OnTick(Brain brain)
    {
        var memory = brain.Memory;
        if (!memory.GetBool(BotMemory.ShouldFire)) return NodeStatus.Success;
        _self ??= brain.Body.GetComponent<Controller>();
        if (_self is null || _self.Team == Team.None) return NodeStatus.Success;
        if (memory.GetObject(BotMemory.Target) is not { } target) return NodeStatus.Success;
        _weapons ??= brain.Body.GetComponent<WeaponManager>();
        // a grenade's blast reaches about as far around its impact as it is unsafe to fire it from
        var blast = WeaponReach.Nearest(_weapons?.CurrentWeapon);
        var muzzle = _self.Transform.Position + new Vector3(0f, MuzzleHeight, 0f);
        var aimed = target.Transform.Position + new Vector3(0f, _self.AimHeight, 0f);
        // a beam burns on for the rest of its shot after the trigger is let go: watch a wider lane
        var clearance = _weapons?.CurrentWeapon is Weapon.EnergyWeaponController ? BeamClearance : LineClearance;
        if (Blocked(_self, muzzle, aimed, blast, clearance) || Blocked(_self, muzzle, ShotEnd(muzzle, aimed, _self.AimPoint), 0f, clearance))
            memory.SetBool(BotMemory.ShouldFire, false);
        return NodeStatus.Success;
    }

    /// <summary>
    /// Where a shot toward <paramref name="aimPoint"/> could still hurt someone: an unsteady hand's aim
    /// strays off the target, and a shot that misses flies on past it, so the line runs along the aim
    /// to <see cref="OvershootShare"/> times the target's distance, and at least <see cref="MissCarry"/> past it.
    /// </summary>
    public static Vector3 ShotEnd(Vector3 from, Vector3 target, Vector3 aimPoint)
    {
        var along = aimPoint - from;
        var length = along.Length();
        if (length < 1e-3f) return target;
        var distance = Vector3.Distance(from, target);
        return from + along * (MathF.Max(distance * OvershootShare, distance + MissCarry) / length);
    }

    /// <summary>
    /// Whether a living team mate of <paramref name="shooter"/> stands within <paramref name="clearance"/>
    /// (widening by <see cref="ClearanceGrowth"/> a metre) of the shot from <paramref name="from"/> to <paramref name="to"/>, or within <paramref name="blast"/>
    /// of its end.
    /// </summary>
    public static bool Blocked(Controller shooter, Vector3 from, Vector3 to, float blast, float clearance = LineClearance)
    {
        var line = to - from;
        var lengthSq = line.LengthSquared();
        var length = MathF.Sqrt(lengthSq);
        var players = Controller.Players;
        for (var i = 0; i < players.Count; i++)
        {
            var mate = players[i];
            if (mate == shooter || mate.Team != shooter.Team || !(mate.Health > 0f)) continue;
            // the body's middle, at the height shots fly
            var body = mate.Transform.Position + new Vector3(0f, MuzzleHeight, 0f);
            if (blast > 0f && Vector3.DistanceSquared(body, to) < blast * blast) return true;
            if (lengthSq < 1e-6f) continue;
            var t = Vector3.Dot(body - from, line) / lengthSq;
            if (t <= 0f || t >= 1f) continue;
            var nearest = from + line * t;
            var off = body - nearest;
            // a body is tall: what counts is the distance across the ground, and the height only beyond it
            off.Y = MathF.Max(0f, MathF.Abs(off.Y) - 0.7f);
            var lane = clearance + ClearanceGrowth * length * t;
            if (off.LengthSquared() < lane * lane) return true;
        }
        return false;
    }
}
