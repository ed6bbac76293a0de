using System.Numerics;
using Ferrum.AI;
using Ferrum.Engine.Animation;
using Ferrum.Engine.BehaviourTrees;
using Ferrum.Engine.Navigation;
using Ferrum.Engine.Scene;
using Ferrum.MatchRules;
using Ferrum.Player;
using Ferrum.Weapon;
using WeaponManager = Ferrum.Weapon.WeaponManager;

namespace Ferrum.Content.AI;

/// <summary>
/// Perception of the bot tree: looks for the nearest enemy (the aspect named by "target_aspect"),
/// sticks to it while it stays in view, and keeps "target" while it is seen and for a while after; a new target starts the reaction
/// delay, drawn between "min_reaction_time" and "max_reaction_time", after which the bot may fire.
/// The eyes are used every <paramref name="scanInterval"/> seconds (each bot at its own phase);
/// in between the last look stands. Always succeeds.
/// </summary>
// PERF: a look costs a line test per enemy in view; ten looks a second are plenty for a reaction
public sealed class TrackTargetNode(string sensorName, float forgetSeconds, float scanInterval) : Node
{
    // PERF: the enemies in view, refilled at every look
    private readonly List<PerceptionEntity> _inView = new(32);
    private VisualSensor? _sensor;
    private SceneObject? _tracked;
    private PerceptionEntity? _trackedEntity;
    private PerceptionEntity? _lastSeen;
    private float _seenTime;
    private float _readyTime;
    private float _nextScan = float.NaN;

    protected override NodeStatus OnTick(Brain brain)
    {
        var memory = brain.Memory;
        var now = brain.Time;
        if (float.IsNaN(_nextScan)) _nextScan = now + brain.Random.Range(0f, scanInterval);
        if (now >= _nextScan)
        {
            _nextScan = now + scanInterval;
            _sensor ??= brain.GetSensor(sensorName);
            if (_sensor is null) ReportOnce($"the brain has no sensor \"{sensorName}\"");
            var aspect = memory.GetString(BotMemory.TargetAspect);
            _lastSeen = _sensor is null || aspect is null ? null : Choose(_sensor, aspect);
        }
        var seen = _lastSeen is { IsPerceivable: true } entity && !entity.SceneObject.IsDestroyed ? entity : null;

        if (seen is not null)
        {
            var o = seen.SceneObject;
            if (o != _tracked || memory.GetObject(BotMemory.Target) != o)
            {
                _tracked = o;
                _trackedEntity = seen;
                _readyTime = now + Draw(brain, memory);
                memory.SetBool(BotTree.ReadyToFire, false);
            }
            _seenTime = now;
            memory.SetObject(BotMemory.Target, o);
            memory.SetBool(BotTree.TargetVisible, true);
            memory.SetPosition(BotTree.TargetLastSeen, o.Transform.Position);
            if (now >= _readyTime && !memory.GetBool(BotTree.ReadyToFire))
            {
                memory.SetBool(BotTree.ReadyToFire, true);
                memory.SetBool(BotTree.SnapAim, true);
            }
            return NodeStatus.Success;
        }

        memory.SetBool(BotTree.TargetVisible, false);
        // a dead enemy is not worth looking for; one that hid is given up after a while
        var gone = _tracked is null || _tracked.IsDestroyed || _trackedEntity is not { IsPerceivable: true };
        if (_tracked is not null && (gone || now - _seenTime > forgetSeconds)) Forget(memory);
        return NodeStatus.Success;
    }

    /// <summary>
    /// The enemy to watch among those in view: the one already tracked while it stays in view, unless
    /// another stands at less than half its distance; otherwise the nearest. Flipping between two
    /// enemies at about the same distance would restart the reaction delay on every look, and the bot
    /// would never fire.
    /// </summary>
    // PERF: the candidates come nearest first without their line tests; only those that could be the
    // answer are tested, usually one or two instead of every enemy in front of the bot
    private PerceptionEntity? Choose(VisualSensor sensor, string aspect)
    {
        var count = sensor.Candidates(aspect, _inView);
        if (count == 0) return null;
        var kept = -1;
        if (_trackedEntity is not null)
        {
            for (var i = 0; i < count; i++)
            {
                if (_inView[i] != _trackedEntity) continue;
                if (sensor.CanSee(i)) kept = i;
                break;
            }
        }
        // a nearer enemy takes over from the tracked one only at less than half its distance
        var limit = kept < 0 ? float.PositiveInfinity : sensor.CandidateDistanceSquared(kept) * 0.25f;
        for (var i = 0; i < count && i != kept; i++)
        {
            if (sensor.CandidateDistanceSquared(i) >= limit) break;
            if (sensor.CanSee(i)) return _inView[i];
        }
        return kept < 0 ? null : _inView[kept];
    }

    private void Forget(Memory memory)
    {
        _tracked = null;
        _trackedEntity = null;
        memory.Remove(BotMemory.Target);
        memory.SetBool(BotTree.ReadyToFire, false);
    }

    private static float Draw(Brain brain, Memory memory)
    {
        var min = memory.GetFloat(BotMemory.MinReactionTime);
        var max = memory.GetFloat(BotMemory.MaxReactionTime, min);
        return max > min ? brain.Random.Range(min, max) : min;
    }
}

/// <summary>Notices when the bot's health dropped since the last tick ("under_fire" set). Always succeeds.</summary>
public sealed class WatchHealthNode : Node
{
    private float _last = float.NaN;

    protected override NodeStatus OnTick(Brain brain)
    {
        var memory = brain.Memory;
        if (!memory.TryGetFloat(BotMemory.Health, out var health)) return NodeStatus.Success;
        if (health < _last - 1e-4f && health > 0f) memory.SetBool(BotTree.UnderFire, true);
        _last = health;
        return NodeStatus.Success;
    }
}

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
        memory.SetFloat(BotTree.WeaponReach, reach);
        var target = memory.GetObject(BotMemory.Target);
        var distanceSq = target is null ? float.PositiveInfinity : Vector3.DistanceSquared(target.Transform.Position, brain.Body.Transform.Position);
        var inRange = distanceSq <= reach * reach;
        memory.SetBool(BotTree.InRange, inRange);
        var nearest = WeaponReach.Nearest(weapon);
        var fire = inRange
            && distanceSq >= nearest * nearest
            && memory.GetBool(BotTree.TargetVisible)
            && memory.GetBool(BotTree.ReadyToFire)
            && !memory.GetBool(BotMemory.IsClipEmpty);
        memory.SetBool(BotTree.ShouldFire, fire);
        return NodeStatus.Success;
    }
}

/// <summary>
/// Holds the trigger (an animation bool) exactly while a memory bool says so: one node where a
/// selector of a condition and two setters took five ticks a frame. Fails when the body has no
/// animator.
/// </summary>
public sealed class HoldTriggerNode(string parameter, string variable) : Node
{
    private readonly int _id = AnimatorHash.Of(parameter);
    private IAnimatorParameters? _animator;

    protected override NodeStatus OnTick(Brain brain)
    {
        if (!FindAnimator(brain, parameter, ref _animator)) return NodeStatus.Failure;
        _animator.SetBool(_id, brain.Memory.GetBool(variable));
        return NodeStatus.Success;
    }
}

/// <summary>How far a weapon is worth firing, and how much it can be expected to do at a distance.</summary>
public static class WeaponReach
{
    /// <summary>Beyond this many metres a grenade's long flight gives a moving man time to leave its blast.</summary>
    public const float LobReach = 20f;

    /// <summary>Half the width of a man, as the spread of a volley sees him (metres).</summary>
    public const float BodyHalfWidth = 0.5f;

    /// <summary>A lobbed grenade catches a moving man in its blast about this often.</summary>
    public const float LobHitShare = 1f;

    /// <summary>
    /// The weapon's range, short of <paramref name="limit"/> (a flame or a shotgun wasted at 25 m
    /// gives the bot away and kills nobody). A grenade's range is its blast, not its flight: a launcher
    /// reaches as far as a lob still finds its man. No weapon keeps the limit.
    /// </summary>
    public static float Of(Weapon.Controller? weapon, float limit)
    {
        if (weapon is null || !weapon.HasInfo) return limit;
        if (weapon is GrenadeLauncherController) return MathF.Min(limit, LobReach);
        var own = weapon.Info.Range * 0.9f;
        return own > 0f ? MathF.Min(limit, own) : limit;
    }

    /// <summary>
    /// Closer than this the weapon hurts its shooter badly: nine tenths of a grenade's blast (at its edge
    /// the blast does a tenth of its damage); 0 for the rest.
    /// </summary>
    public static float Nearest(Weapon.Controller? weapon) =>
        weapon is GrenadeLauncherController { HasInfo: true } launcher ? launcher.Info.Range * 0.9f : 0f;

    /// <summary>
    /// Damage a second the weapon can be expected to deal to a man <paramref name="distance"/> metres
    /// away: its mean damage × rate, × the pellets of a volley, × the share of them that land (the
    /// spread cone's disc at that distance against a man's width; beams do not spread), a share for
    /// lobbed grenades. The best-weapon score alone counts one pellet of a shotgun and ignores spread,
    /// so it would pick a rifle over a shotgun at three metres and a flame over it at five.
    /// </summary>
    public static float Expected(Weapon.Controller weapon, float distance)
    {
        var score = WeaponManager.Score(weapon.Info);
        switch (weapon)
        {
            case GrenadeLauncherController:
                return score * LobHitShare;
            case FlamethrowerController:
                return score;
            case ProjectileWeaponController gun when gun.ParticleEffects.Count > 0:
                var volley = gun.ParticleEffects[0];
                var spread = MathF.Max(distance, 0.1f) * MathF.Tan(volley.ConeAngle * (MathF.PI / 180f));
                var share = spread <= BodyHalfWidth ? 1f : BodyHalfWidth * BodyHalfWidth / (spread * spread);
                return score * MathF.Max(1f, volley.EmissionRate) * share;
            default:
                return score;
        }
    }
}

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
        if (now < _next || !memory.GetBool(BotTree.TargetVisible) || memory.GetObject(BotMemory.Target) is not { } target)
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

/// <summary>Succeeds at most once every so many seconds (a fixed time, or drawn anew between two bounds); fails in between.</summary>
public sealed class CooldownNode(float minSeconds, float maxSeconds) : Node
{
    private float _next = float.NegativeInfinity;

    public CooldownNode(float seconds) : this(seconds, seconds) { }

    protected override NodeStatus OnTick(Brain brain)
    {
        if (brain.Time < _next) return NodeStatus.Failure;
        _next = brain.Time + (maxSeconds > minSeconds ? brain.Random.Range(minSeconds, maxSeconds) : minSeconds);
        return NodeStatus.Success;
    }
}

/// <summary>Writes a bool into memory and succeeds.</summary>
public sealed class SetMemoryBoolNode(string variable, bool value) : Node
{
    protected override NodeStatus OnTick(Brain brain)
    {
        brain.Memory.SetBool(variable, value);
        return NodeStatus.Success;
    }
}

/// <summary>
/// Holds position for a time drawn between two bounds, cut short when the bot is hit ("under_fire"
/// is consumed). Succeeds when the time is up or the bot was hit.
/// </summary>
public sealed class EngageWaitNode(float minSeconds, float maxSeconds) : Node
{
    private float _until;

    protected override void OnEnter(Brain brain)
    {
        brain.Memory.SetBool(BotTree.UnderFire, false);
        _until = brain.Time + brain.Random.Range(minSeconds, maxSeconds);
    }

    protected override NodeStatus OnTick(Brain brain)
    {
        if (brain.Memory.GetBool(BotTree.UnderFire))
        {
            brain.Memory.SetBool(BotTree.UnderFire, false);
            return NodeStatus.Success;
        }
        return brain.Time >= _until ? NodeStatus.Success : NodeStatus.Running;
    }
}

/// <summary>
/// Succeeds when a position variable holds a spot (not the zero vector) that lies on the navigation
/// mesh (so the bot does not try to walk into a tank whose floor piece was offered) and is worth the
/// walk: farther than <paramref name="minDistance"/> from the bot.
/// </summary>
public sealed class HasReachableSpotNode(string variable, float minDistance) : Node
{
    private const float Snap = 1f;

    protected override NodeStatus OnTick(Brain brain)
    {
        if (!brain.Memory.TryGetPosition(variable, out var spot) || spot == Vector3.Zero) return NodeStatus.Failure;
        var d = spot - brain.Body.Transform.Position;
        d.Y = 0f;
        if (d.LengthSquared() <= minDistance * minDistance) return NodeStatus.Failure;
        var navigation = brain.World.Service<NavigationWorld>();
        return navigation.SamplePosition(spot, Snap, out _) ? NodeStatus.Success : NodeStatus.Failure;
    }
}

/// <summary>
/// Picks a point a few metres to one side of the line to the target (either side at random, the other
/// when the floor ends or something stands in the way) into a position variable, so a bot with nowhere
/// better to go keeps moving while it shoots. Fails when neither side has room.
/// </summary>
public sealed class StrafeSpotNode(string into, float minStep, float maxStep) : Node
{
    protected override NodeStatus OnTick(Brain brain)
    {
        var memory = brain.Memory;
        if (memory.GetObject(BotMemory.Target) is not { } target) return NodeStatus.Failure;
        var mesh = brain.World.Service<NavigationWorld>().Mesh;
        if (mesh is null) return NodeStatus.Failure;
        var from = brain.Body.Transform.Position;
        var to = target.Transform.Position - from;
        to.Y = 0f;
        if (to.LengthSquared() < 1e-4f) to = brain.Body.Transform.Forward;
        to = Vector3.Normalize(to);
        var side = new Vector3(to.Z, 0f, -to.X);
        if (brain.Random.Value < 0.5f) side = -side;
        var step = brain.Random.Range(minStep, maxStep);
        for (var attempt = 0; attempt < 2; attempt++, side = -side)
        {
            var goal = from + side * step;
            // the mesh ends (or a crate stands) on the way: stop short of it
            if (mesh.Raycast(from, goal, out var hit)) goal = hit.Position - side * 0.3f;
            var flat = goal - from;
            flat.Y = 0f;
            if (flat.LengthSquared() < minStep * minStep * 0.25f) continue;
            memory.SetPosition(into, goal);
            return NodeStatus.Success;
        }
        return NodeStatus.Failure;
    }
}

/// <summary>
/// When the held weapon has run dry, puts the nearest ammunition pickup (an active object tagged
/// "Pickup") within reach into "pickup" and succeeds; otherwise fails.
/// </summary>
public sealed class FindAmmoPickupNode(float reach) : Node
{
    private readonly List<SceneObject> _found = new(32);

    protected override NodeStatus OnTick(Brain brain)
    {
        var memory = brain.Memory;
        if (!memory.TryGetBool(BotMemory.HasAmmoLeft, out var hasAmmo) || hasAmmo) return NodeStatus.Failure;
        var body = brain.Body.Transform.Position;
        SceneObject? best = null;
        var bestSq = reach * reach;
        _found.Clear();
        brain.World.FindAllWithTag(R.Tags.Pickup, _found);
        for (var i = 0; i < _found.Count; i++)
        {
            var d = Vector3.DistanceSquared(_found[i].Transform.Position, body);
            if (d > bestSq) continue;
            best = _found[i];
            bestSq = d;
        }
        _found.Clear();
        if (best is null)
        {
            memory.Remove(BotTree.Pickup);
            return NodeStatus.Failure;
        }
        memory.SetObject(BotTree.Pickup, best);
        return NodeStatus.Success;
    }
}

/// <summary>
/// Runs a walk for at most a number of seconds, and gives it up sooner when the body has stood
/// pinned (less than <see cref="StuckDistance"/> in <see cref="StuckSeconds"/>) against something
/// the mesh let through; then it abandons the child, forgets the motor's move target (or the
/// waypoint choice would keep sending the bot to the spot it cannot reach) and fails.
/// </summary>
public sealed class TimeLimitNode(float seconds, Node child) : Decorator(child)
{
    public const float StuckSeconds = 2f;
    public const float StuckDistance = 0.3f;

    private float _until;
    private float _nextCheck;
    private Vector3 _checkedAt;

    protected override void OnEnter(Brain brain)
    {
        _until = brain.Time + seconds;
        _nextCheck = brain.Time + StuckSeconds;
        _checkedAt = brain.Body.Transform.Position;
    }

    protected override NodeStatus OnTick(Brain brain)
    {
        var status = Child.Tick(brain);
        if (status != NodeStatus.Running) return status;
        var now = brain.Time;
        var stuck = false;
        if (now >= _nextCheck)
        {
            var at = brain.Body.Transform.Position;
            var moved = at - _checkedAt;
            moved.Y = 0f;
            stuck = moved.LengthSquared() < StuckDistance * StuckDistance;
            _checkedAt = at;
            _nextCheck = now + StuckSeconds;
        }
        if (now < _until && !stuck) return NodeStatus.Running;
        Child.Abort(brain);
        brain.Motor.MoveTarget = MoveTarget.None;
        return NodeStatus.Failure;
    }
}

/// <summary>What a capture-the-flag branch heads for.</summary>
public enum FlagGoal
{
    /// <summary>The bot's own flag base (to score the flag it carries, or to guard it).</summary>
    OwnBase,

    /// <summary>The bot's own flag, wherever it is (dropped, or on the carrier's back).</summary>
    OwnFlag,

    /// <summary>The other team's flag.</summary>
    EnemyFlag,
}

/// <summary>
/// Puts the scene object of a capture-the-flag goal into "flag_goal", reading the bot's side from
/// "team". Fails outside capture the flag (no team, no flags, no base).
/// </summary>
public sealed class FlagGoalNode(FlagGoal goal) : Node
{
    protected override NodeStatus OnTick(Brain brain)
    {
        var memory = brain.Memory;
        var team = memory.GetString(BotMemory.Team) switch
        {
            "red" => Team.Red,
            "blue" => Team.Blue,
            _ => Team.None,
        };
        if (team == Team.None) return NodeStatus.Failure;
        var enemy = team == Team.Red ? Team.Blue : Team.Red;
        SceneObject? found = goal switch
        {
            FlagGoal.OwnBase => brain.World.FindWithTag(team == Team.Red ? R.Tags.RedFlagBase : R.Tags.BlueFlagBase),
            FlagGoal.OwnFlag => Flag.GetFlag(team) is { IsAlive: true } own ? own.SceneObject : null,
            _ => Flag.GetFlag(enemy) is { IsAlive: true } theirs ? theirs.SceneObject : null,
        };
        if (found is null || !found.ActiveInHierarchy)
        {
            memory.Remove(BotTree.FlagDestination);
            return NodeStatus.Failure;
        }
        memory.SetObject(BotTree.FlagDestination, found);
        return NodeStatus.Success;
    }
}

/// <summary>
/// Succeeds when the bot plays <paramref name="role"/> ("attack" or "defend" in "role"). A bot
/// without a role gets one on its first look: attackers with the chance <paramref name="attackShare"/>.
/// </summary>
public sealed class RoleNode(string role, float attackShare) : Node
{
    public const string Attack = "attack";
    public const string Defend = "defend";

    protected override NodeStatus OnTick(Brain brain)
    {
        var memory = brain.Memory;
        var current = memory.GetString(BotTree.Role);
        if (current is null)
        {
            current = brain.Random.Value < attackShare ? Attack : Defend;
            memory.SetString(BotTree.Role, current);
        }
        return string.Equals(current, role, StringComparison.Ordinal) ? NodeStatus.Success : NodeStatus.Failure;
    }
}
