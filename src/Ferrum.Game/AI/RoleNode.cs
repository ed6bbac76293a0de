using Ferrum.Engine.BehaviourTrees;

namespace Ferrum.AI;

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
        var current = memory.GetString(BotMemory.Role);
        if (current is null)
        {
            current = brain.Random.Value < attackShare ? Attack : Defend;
            memory.SetString(BotMemory.Role, current);
        }
        return string.Equals(current, role, StringComparison.Ordinal) ? NodeStatus.Success : NodeStatus.Failure;
    }
}
