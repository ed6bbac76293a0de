using Ferrum.Player;

namespace Ferrum.AI;

/// <summary>
/// Names of the variables in a bot brain's memory: the contract between the bot, its factory, its
/// behaviour tree and the tree's actions (the same names the bot itself writes).
/// </summary>
public static class BotMemory
{
    /// <summary>Scene object: the enemy the bot has perceived, absent when none.</summary>
    public const string Target = BotController.MemoryTarget;

    /// <summary>Float: the bot's health fraction as last written.</summary>
    public const string Health = BotController.MemoryHealth;

    /// <summary>Scene object (the spawn point, set at spawn) or position (a patrol waypoint).</summary>
    public const string Waypoint = BotController.MemoryWaypoint;

    /// <summary>Position: where the bot goes to dodge its target (zero when there is no spot).</summary>
    public const string EvadePosition = BotController.MemoryEvadePosition;

    public const string IsClipFull = BotController.MemoryIsClipFull;
    public const string IsClipEmpty = BotController.MemoryIsClipEmpty;
    public const string HasAmmoLeft = BotController.MemoryHasAmmoLeft;

    public const string OursFlagTaken = BotController.MemoryOursFlagTaken;
    public const string EnemyFlagTaken = BotController.MemoryEnemyFlagTaken;
    public const string OursFlagDropped = BotController.MemoryOursFlagDropped;
    public const string EnemyFlagDropped = BotController.MemoryEnemyFlagDropped;
    public const string HasFlag = BotController.MemoryHasFlag;

    /// <summary>String: the perception aspect the bot looks for (its enemies' team name).</summary>
    public const string TargetAspect = BotController.MemoryTargetAspect;
    public const string Team = BotController.MemoryTeam;
    public const string EnemyTeam = BotController.MemoryEnemyTeam;

    /// <summary>Floats, seconds: bounds of the bot's reaction delay.</summary>
    public const string MinReactionTime = BotController.MemoryMinReactionTime;
    public const string MaxReactionTime = BotController.MemoryMaxReactionTime;
}
