namespace Ferrum.AI;

/// <summary>
/// Names of the variables in a bot brain's memory, and the only place they are written: the
/// contract between the bot, its factory, its behaviour tree and the tree's nodes.
/// </summary>
public static class BotMemory
{
    // written by the bot and its factory

    /// <summary>Scene object: the enemy the bot has perceived, absent when none.</summary>
    public const string Target = "target";

    /// <summary>Float: the bot's health fraction as last written.</summary>
    public const string Health = "health";

    /// <summary>Scene object (the spawn point, set at spawn) or position (a patrol waypoint).</summary>
    public const string Waypoint = "waypoint";

    /// <summary>Position: where the bot goes to dodge its target (zero when there is no spot).</summary>
    public const string EvadePosition = "evade_position";

    public const string IsClipFull = "is_clip_full";
    public const string IsClipEmpty = "is_clip_empty";
    public const string HasAmmoLeft = "has_ammo_left";
    public const string OursFlagTaken = "ours_flag_taken";
    public const string EnemyFlagTaken = "enemy_flag_taken";
    public const string OursFlagDropped = "ours_flag_dropped";
    public const string EnemyFlagDropped = "enemy_flag_dropped";
    public const string HasFlag = "has_flag";
    /// <summary>String: the perception aspect the bot looks for (its enemies' team name).</summary>
    public const string TargetAspect = "target_aspect";

    public const string Team = "team";
    public const string EnemyTeam = "enemy_team";
    /// <summary>Floats, seconds: bounds of the bot's reaction delay.</summary>
    public const string MinReactionTime = "min_reaction_time";

    public const string MaxReactionTime = "max_reaction_time";

    /// <summary>Float: below this health the bot breaks off to heal in cover (0: it fights on; set from the difficulty).</summary>
    public const string CoverHealth = "cover_health";

    // the tree's own working memory

    /// <summary>Bool: the target is in view this tick.</summary>
    public const string TargetVisible = "target_visible";

    /// <summary>Position: where the target was last seen.</summary>
    public const string TargetLastSeen = "target_last_seen";

    /// <summary>Bool: the reaction delay after a new target has passed.</summary>
    public const string ReadyToFire = "ready_to_fire";

    /// <summary>Bool: the aim is to snap onto the target once.</summary>
    public const string SnapAim = "snap_aim";

    /// <summary>Bool: the trigger is to be held.</summary>
    public const string ShouldFire = "should_fire";

    /// <summary>Bool: the target is within the held weapon's reach.</summary>
    public const string InRange = "in_range";

    /// <summary>Float, metres: the held weapon's reach.</summary>
    public const string WeaponReach = "weapon_reach";

    /// <summary>Bool: the bot was hit since the last tick (consumed by the waits).</summary>
    public const string UnderFire = "under_fire";

    /// <summary>Scene object: the ammunition pickup the bot fetches.</summary>
    public const string Pickup = "pickup";

    /// <summary>Position: where the bot sidesteps to while shooting.</summary>
    public const string StrafePosition = "strafe_position";

    /// <summary>Scene object: the capture-the-flag goal the bot heads for.</summary>
    public const string FlagDestination = "flag_goal";

    /// <summary>String: the bot's part in its team's capture-the-flag plan (<see cref="FlagRoles"/>); absent outside it.</summary>
    public const string Role = "role";

    /// <summary>Scene object: the team mate an escort keeps close to (the carrier of the enemy flag).</summary>
    public const string EscortTarget = "escort_target";

    /// <summary>Position: the spot around the own base a defender walks to.</summary>
    public const string GuardSpot = "guard_spot";

    /// <summary>Position: the next stop of a flag carrier on its way home.</summary>
    public const string FlagRoute = "flag_route";

    /// <summary>Bool: nobody comes back in this match (last man standing): hunt the survivors and keep alive.</summary>
    public const string HuntSurvivors = "hunt_survivors";

    /// <summary>Scene object: the survivor a bot hunts in last man standing.</summary>
    public const string HuntTarget = "hunt_target";

    /// <summary>Position: where a hurt bot hides from its target.</summary>
    public const string CoverSpot = "cover_spot";
}
