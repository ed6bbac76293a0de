using System.Numerics;
using Ferrum.Engine.BehaviourTrees;

namespace Ferrum.AI;

/// <summary>
/// Succeeds when the scene object or position in <paramref name="variable"/> lies within
/// <paramref name="distance"/> metres of the bot on the ground (heights ignored), or, with
/// <paramref name="beyond"/>, when it lies farther or the variable is empty.
/// </summary>
public sealed class WithinNode(string variable, float distance, bool beyond = false) : Node
{
    protected override NodeStatus OnTick(Brain brain)
    {
        var memory = brain.Memory;
        Vector3 at;
        switch (memory.KindOf(variable))
        {
            case MemoryKind.SceneObject:
                at = memory.GetObject(variable)!.Transform.Position;
                break;
            case MemoryKind.Position:
                at = memory.GetPosition(variable);
                break;
            default:
                return beyond ? NodeStatus.Success : NodeStatus.Failure;
        }
        var d = at - brain.Body.Transform.Position;
        d.Y = 0f;
        var inside = d.LengthSquared() <= distance * distance;
        return inside != beyond ? NodeStatus.Success : NodeStatus.Failure;
    }
}
