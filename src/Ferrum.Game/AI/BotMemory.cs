namespace Ferrum.AI;

/// <summary>
/// Names of the variables in a bot brain's memory: the contract between the bot, its factory, its
/// behaviour tree and the tree's actions.
/// </summary>
public static class BotMemory
{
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
}
