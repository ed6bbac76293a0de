using System.Numerics;

namespace Ferrum.Engine.BehaviourTrees;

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
