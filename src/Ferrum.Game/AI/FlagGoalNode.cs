using Ferrum.Data.Catalogue;
using Ferrum.Engine.BehaviourTrees;
using Ferrum.Engine.Scene;
using Ferrum.Matches;
using Ferrum.Player;

namespace Ferrum.AI;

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
        var team = TeamOf(memory);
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
            memory.Remove(BotMemory.FlagDestination);
            return NodeStatus.Failure;
        }
        memory.SetObject(BotMemory.FlagDestination, found);
        return NodeStatus.Success;
    }

    /// <summary>The bot's side as its memory's "team" names it; <see cref="Team.None"/> outside the team modes.</summary>
    internal static Team TeamOf(Memory memory) => memory.GetString(BotMemory.Team) switch
    {
        "red" => Team.Red,
        "blue" => Team.Blue,
        _ => Team.None,
    };
}
