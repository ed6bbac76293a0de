using System.Numerics;

namespace Ferrum.Engine.BehaviourTrees;

/// <summary>
/// Moves the brain's motor toward the value of a memory variable: a position, or a scene object
/// that is followed as it moves. Succeeds on arrival, fails when the variable holds neither;
/// abandoning it stops the motor (the move target is kept). With a <paramref name="followSlack"/>
/// above zero a followed object is headed for at the spot where it was last taken, taken again once
/// it has strayed more than that many metres from it (heights ignored).
/// </summary>
// PERF: every new spot handed to a navigation motor is a path search; a chase that takes its quarry's
// spot anew only every metre searches a few times a second instead of every frame
public sealed class MoveNode(string variable, float closeEnoughDistance = 0f, float followSlack = 0f) : Node
{
    private Vector3 _spot;
    private bool _hasSpot;

    protected override void OnEnter(Brain brain) => _hasSpot = false;

    protected override NodeStatus OnTick(Brain brain)
    {
        var memory = brain.Memory;
        MoveTarget target;
        switch (memory.KindOf(variable))
        {
            case MemoryKind.Position:
                target = MoveTarget.At(memory.GetPosition(variable), closeEnoughDistance);
                break;
            case MemoryKind.SceneObject:
                var followed = memory.GetObject(variable)!;
                if (followSlack <= 0f)
                {
                    target = MoveTarget.Following(followed, closeEnoughDistance);
                    break;
                }
                var at = followed.Transform.Position;
                var strayed = at - _spot;
                strayed.Y = 0f;
                if (!_hasSpot || strayed.LengthSquared() > followSlack * followSlack)
                {
                    _spot = at;
                    _hasSpot = true;
                }
                target = MoveTarget.At(_spot, closeEnoughDistance);
                break;
            default:
                return NodeStatus.Failure;
        }
        var motor = brain.Motor;
        motor.MoveTarget = target;
        return motor.Move() ? NodeStatus.Success : NodeStatus.Running;
    }

    protected override void OnAbort(Brain brain) => brain.Motor.Stop();
}
