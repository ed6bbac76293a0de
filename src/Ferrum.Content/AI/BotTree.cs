using Ferrum.AI;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.BehaviourTrees;

namespace Ferrum.Content.AI;

/// <summary>
/// The bots' behaviour tree and the brain set-up that goes with it (motor and eyes). Every frame,
/// in order: look for enemies, notice hits, decide on the trigger, reload, change weapons (when dry,
/// or for the enemy's distance), snap the
/// aim onto a new target once the reaction delay is over (never firing through a team mate); then
/// move, by priority: fetch ammunition when dry, carry the enemy flag home by the safest way known,
/// take cover when badly hurt in last man standing, play the team's capture-the-flag plan (return
/// the own flag, hunt its carrier, grab or push for the enemy flag, escort the own carrier), fight
/// (chase where the target was last seen, close in while it is beyond the weapon's reach, or dodge
/// to a spot with a line of fire, strafing as the body keeps turning to the aim), go for the enemy
/// flag, guard the own base, hunt the nearest survivor in last man standing, or patrol the level's
/// waypoints.
/// </summary>
public static class BotTree
{
    /// <summary>Name of the bot's visual sensor.</summary>
    public const string Eyes = "eyes";

    /// <summary>An attacker waits this far from the enemy flag while it heals, metres.</summary>
    public const float GuardReach = 10f;

    /// <summary>An attacker grabs the enemy flag only with this much health or more.</summary>
    public const float GrabHealth = 0.5f;

    /// <summary>An attacker fights an enemy this near instead of pushing on to the enemy flag, metres.</summary>
    public const float PushPast = 9f;

    /// <summary>Below this health any bot that will not come back (last man standing) looks for cover.</summary>
    public const float CoverHealth = 0.45f;

    private const string TriggerParameter = "is_trigger_pressed";
    private const string ReloadParameter = "reload";

    /// <summary>How far the eyes see, metres.</summary>
    public const float SightRange = 30f;

    /// <summary>Full opening angle of the eyes, degrees.</summary>
    public const float FieldOfView = 140f;

    /// <summary>Targets farther than this are not shot at.</summary>
    public const float FireRange = 25f;

    /// <summary>Weapons that reach less than this fight up close: they close in instead of dodging away.</summary>
    public const float DodgeReach = 12f;

    /// <summary>Seconds between two looks of the eyes.</summary>
    public const float ScanInterval = 0.1f;

    /// <summary>An enemy out of sight this long is given up.</summary>
    public const float ForgetSeconds = 4f;

    /// <summary>A walk after a moving enemy heads for where it stood until it has strayed this far (metres).</summary>
    public const float FollowSlack = 1f;

    /// <summary>Ammunition pickups this close are fetched when the weapon is dry.</summary>
    public const float PickupReach = 20f;

    /// <summary>The tree; each brain that takes it gets its own nodes.</summary>
    public static Tree Tree { get; } = Tree.Build("bot", Build);

    /// <summary>
    /// Makes a brain a bot's: its tree, the navigation motor on its body's agent, and eyes that walls,
    /// crates, pipes and tanks block. Also gives the world's perception its physics line of sight.
    /// </summary>
    public static void Configure(Brain brain)
    {
        var perception = brain.World.Service<PerceptionRegistry>();
        if (perception.LineOfSight is OpenLineOfSight) perception.LineOfSight = new PhysicsLineOfSight();
        brain.Motor = new NavMeshMotor();
        brain.AddSensor(new VisualSensor(Eyes)
        {
            Range = SightRange,
            FieldOfView = FieldOfView,
            LineOfSightMask = R.LayerMask.Default,
            EyeOffset = new System.Numerics.Vector3(0f, 1.6f, 0f),
        });
        brain.Tree = Tree;
    }

    private static void Build(TreeBuilder b) => b.Selector(reactive: true, name: "bot", children: life => life
        // dead: let go of the trigger and wait for the respawn
        .Sequence(dead => dead
            .Compare(BotMemory.Health, Comparison.LessOrEqual, 0f)
            .Succeed(release => release.SetBool(TriggerParameter, false)))
        .Sequence(reactive: true, name: "alive", children: Alive));

    private static void Alive(TreeBuilder root) => root
        .Node(new TrackTargetNode(Eyes, ForgetSeconds, ScanInterval))
        .Node(new WatchHealthNode())
        .Node(new DecideFireNode(FireRange))
        // never through a team mate
        .Node(new ClearShotNode())
        .Node(new HoldTriggerNode(TriggerParameter, BotMemory.ShouldFire))
        .Succeed(reload => reload.Sequence(q => q
            .IsTrue(BotMemory.IsClipEmpty)
            .IsTrue(BotMemory.HasAmmoLeft)
            .Node(new CooldownNode(1.5f))
            .SetTrigger(ReloadParameter)))
        .Succeed(rearm => rearm.Sequence(q => q
            .IsFalse(BotMemory.HasAmmoLeft)
            .Node(new CooldownNode(1f))
            .Node(new SwitchToBestWeaponAction())))
        .Node(new WeaponForRangeNode(FireRange, 2f))
        .Succeed(snap => snap.Sequence(q => q
            .IsTrue(BotMemory.SnapAim)
            .Node(new SetMemoryBoolNode(BotMemory.SnapAim, false))
            .Node(new LookAtTargetAction())))
        .Node(new RoleNode())
        .Selector(reactive: true, name: "move", children: Move);

    private static void Move(TreeBuilder move) => move
        // dry: fetch ammunition nearby
        .Sequence(reactive: true, name: "fetch ammo", children: fetch => fetch
            .Node(new FindAmmoPickupNode(PickupReach))
            .Node(new TimeLimitNode(10f, new MoveNode(BotMemory.Pickup, 0.5f))))
        // carrying the enemy flag: home by the safest way known, shooting on the way
        .Sequence(reactive: true, name: "carry flag home", children: carry => carry
            .IsTrue(BotMemory.HasFlag)
            .Node(new CarrierRouteNode())
            .Node(new TimeLimitNode(40f, new MoveNode(BotMemory.FlagRoute, 0.5f))))
        // badly hurt, hide from the target and heal: in last man standing (nobody comes back) every
        // bot does, elsewhere those practised enough to pull back
        .Sequence(name: "take cover", children: cover => cover
            .Node(new NeedsCoverNode(CoverHealth))
            .HasValue(BotMemory.Target)
            .Node(new CooldownNode(6f))
            .Node(new CoverSpotNode())
            .Node(new TimeLimitNode(5f, new MoveNode(BotMemory.CoverSpot, 0.5f)))
            .Node(new WaitHealedNode(0.85f, 8f)))
        // capture the flag, by the team's plan: return our dropped flag, hunt whoever carries it,
        // push on for theirs past enemies not in the way, escort our carrier
        .Sequence(reactive: true, name: "return our flag", children: back => back
            .StringEquals(BotMemory.Role, FlagRoles.Return)
            .Node(new FlagGoalNode(FlagGoal.OwnFlag))
            .Node(new TimeLimitNode(30f, new MoveNode(BotMemory.FlagDestination, 0.3f))))
        .Sequence(reactive: true, name: "hunt the carrier", children: hunt => hunt
            .StringEquals(BotMemory.Role, FlagRoles.Hunt)
            .Node(new FlagGoalNode(FlagGoal.OwnFlag))
            .Node(new TimeLimitNode(30f, new MoveNode(BotMemory.FlagDestination, 1.5f, FollowSlack))))
        .Sequence(reactive: true, name: "take their flag", children: take => take
            .StringEquals(BotMemory.Role, FlagRoles.Attack)
            .Node(new FlagGoalNode(FlagGoal.EnemyFlag))
            // a hurt attacker first gets its health back: a flag grabbed by one is dropped again at once
            .Compare(BotMemory.Health, Comparison.GreaterOrEqual, GrabHealth)
            // an enemy in sight close by is fought first; one out of sight, or farther, is shot at on the way
            .Selector(push => push
                .IsFalse(BotMemory.TargetVisible)
                .Node(new WithinNode(BotMemory.Target, PushPast, beyond: true)))
            .Node(new TimeLimitNode(40f, new MoveNode(BotMemory.FlagDestination, 0.3f))))
        .Sequence(reactive: true, name: "escort", children: escort => escort
            .StringEquals(BotMemory.Role, FlagRoles.Escort)
            .HasValue(BotMemory.EscortTarget)
            .Node(new TimeLimitNode(20f, new MoveNode(BotMemory.EscortTarget, 3f, 1.5f))))
        // fight: chase to where the target was last seen, or dodge to a spot with a line of fire
        .Sequence(reactive: true, name: "fight", children: fight => fight
            .HasValue(BotMemory.Target)
            .Selector(tactics => tactics
                .Sequence(reactive: true, name: "chase", children: chase => chase
                    .IsFalse(BotMemory.TargetVisible)
                    .Node(new TimeLimitNode(ForgetSeconds, new MoveNode(BotMemory.TargetLastSeen, 1f))))
                // in sight but out of the weapon's reach: walk at it until it is in reach
                .Sequence(reactive: true, name: "close in", children: close => close
                    .IsFalse(BotMemory.InRange)
                    .Node(new TimeLimitNode(6f, new MoveNode(BotMemory.Target, 2f, FollowSlack))))
                .Sequence(name: "dodge", children: dodge => dodge
                    // evasion spots lie beyond 8 m: no use to a flame or a shotgun
                    .Compare(BotMemory.WeaponReach, Comparison.Greater, DodgeReach)
                    .Node(new CooldownNode(2f, 4f))
                    .Node(new EvadeTargetAction())
                    .Node(new HasReachableSpotNode(BotMemory.EvadePosition, 2f))
                    .Node(new TimeLimitNode(6f, new MoveNode(BotMemory.EvadePosition, 1f)))
                    .Node(new EngageWaitNode(0.3f, 1.5f, BotMemory.UnderFire)))
                // nowhere better to go: sidestep while shooting
                .Sequence(name: "strafe", children: strafe => strafe
                    .Node(new StrafeSpotNode(BotMemory.StrafePosition, 1.5f, 4f))
                    .Node(new TimeLimitNode(2.5f, new MoveNode(BotMemory.StrafePosition, 0.5f)))
                    .Node(new EngageWaitNode(0.2f, 0.8f, BotMemory.UnderFire)))
                .Node(new EngageWaitNode(0.5f, 1.2f, BotMemory.UnderFire))))
        // hurt: close in on the flag and wait there, healing, until fit to grab it
        .Sequence(reactive: true, name: "go for their flag", children: go => go
            .StringEquals(BotMemory.Role, FlagRoles.Attack)
            .Node(new FlagGoalNode(FlagGoal.EnemyFlag))
            .Node(new TimeLimitNode(40f, new MoveNode(BotMemory.FlagDestination, GuardReach)))
            .Node(new EngageWaitNode(0.5f, 1.5f, BotMemory.UnderFire)))
        // defenders walk between spots around the base, watching it
        .Sequence(name: "guard our base", children: guard => guard
            .StringEquals(BotMemory.Role, FlagRoles.Defend)
            .Node(new GuardSpotNode(2.5f, 7f))
            .Node(new TimeLimitNode(10f, new MoveNode(BotMemory.GuardSpot, 0.7f)))
            .Node(new EngageWaitNode(1.5f, 3.5f, BotMemory.UnderFire)))
        // last man standing: nobody idles while survivors are left
        .Sequence(name: "hunt survivors", children: hunt => hunt
            .Node(new HuntSurvivorNode())
            .Node(new TimeLimitNode(8f, new MoveNode(BotMemory.HuntTarget, 3f, 1.5f))))
        .Sequence(name: "patrol", children: patrol => patrol
            .Node(new SelectRandomWaypoint())
            .Node(new TimeLimitNode(25f, new MoveNode(BotMemory.Waypoint, 1f))));
}
