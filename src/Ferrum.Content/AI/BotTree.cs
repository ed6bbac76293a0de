using Ferrum.AI;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.BehaviourTrees;

namespace Ferrum.Content.AI;

/// <summary>
/// The bots' behaviour tree and the brain set-up that goes with it (motor and eyes). Every frame,
/// in order: look for enemies, notice hits, decide on the trigger, reload, change weapons (when dry,
/// or for the enemy's distance), snap the
/// aim onto a new target once the reaction delay is over; then move, by priority: fetch ammunition
/// when dry, fight (chase where the target was last seen, close in while it is beyond the weapon's
/// reach, or dodge to a spot with a line of fire, strafing as the body keeps turning to the aim),
/// or patrol the level's waypoints.
/// </summary>
public static class BotTree
{
    /// <summary>Name of the bot's visual sensor.</summary>
    public const string Eyes = "eyes";


    /// <summary>Share of the bots that go for the enemy flag in capture the flag; the others guard their base.</summary>
    public const float AttackShare = 0.6f;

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
        .Selector(reactive: true, name: "move", children: Move);

    private static void Move(TreeBuilder move) => move
        // dry: fetch ammunition nearby
        .Sequence(reactive: true, name: "fetch ammo", children: fetch => fetch
            .Node(new FindAmmoPickupNode(PickupReach))
            .Node(new TimeLimitNode(10f, new MoveNode(BotMemory.Pickup, 0.5f))))
        // carrying the enemy flag: home to score, shooting on the way
        .Sequence(reactive: true, name: "carry flag home", children: carry => carry
            .IsTrue(BotMemory.HasFlag)
            .Node(new FlagGoalNode(FlagGoal.OwnBase))
            .Node(new TimeLimitNode(40f, new MoveNode(BotMemory.FlagDestination, 0.5f))))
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
        // capture the flag: bring our dropped flag back, hunt whoever carries it, take theirs, guard ours
        .Sequence(reactive: true, name: "return our flag", children: back => back
            .IsTrue(BotMemory.OursFlagDropped)
            .Node(new FlagGoalNode(FlagGoal.OwnFlag))
            .Node(new TimeLimitNode(30f, new MoveNode(BotMemory.FlagDestination, 0.5f))))
        .Sequence(reactive: true, name: "hunt the carrier", children: hunt => hunt
            .IsTrue(BotMemory.OursFlagTaken)
            .Node(new FlagGoalNode(FlagGoal.OwnFlag))
            .Node(new TimeLimitNode(30f, new MoveNode(BotMemory.FlagDestination, 3f, FollowSlack))))
        .Sequence(reactive: true, name: "take their flag", children: take => take
            .IsFalse(BotMemory.EnemyFlagTaken)
            .Node(new RoleNode(RoleNode.Attack, AttackShare))
            .Node(new FlagGoalNode(FlagGoal.EnemyFlag))
            .Node(new TimeLimitNode(40f, new MoveNode(BotMemory.FlagDestination, 0.5f))))
        .Sequence(name: "guard our base", children: guard => guard
            .Node(new RoleNode(RoleNode.Defend, AttackShare))
            .Node(new CooldownNode(8f, 14f))
            // only where there is a flag to guard
            .Node(new FlagGoalNode(FlagGoal.OwnFlag))
            .Node(new FlagGoalNode(FlagGoal.OwnBase))
            .Node(new TimeLimitNode(25f, new MoveNode(BotMemory.FlagDestination, 3f))))
        .Sequence(name: "patrol", children: patrol => patrol
            .Node(new SelectRandomWaypoint())
            .Node(new TimeLimitNode(25f, new MoveNode(BotMemory.Waypoint, 1f))));
}
