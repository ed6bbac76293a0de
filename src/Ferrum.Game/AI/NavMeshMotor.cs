using System.Numerics;
using Ferrum.Engine.BehaviourTrees;
using Ferrum.Engine.Navigation;
using Ferrum.Engine.Scene;

namespace Ferrum.AI;

/// <summary>
/// Moves a bot by handing its move target to the navigation agent on the bot's body. It never moves
/// or turns the body itself: the agent steers, the bot's animation moves it by root motion, and the
/// bot turns toward its aim point on its own, so every facing question is answered with yes.
/// </summary>
public sealed class NavMeshMotor : Motor
{
    /// <summary>Authored with the brain's settings: the arrival distance when a target asks for less.</summary>
    private float _closeEnoughDistance = 0.1f;

    private NavMeshAgent? _agent;

    /// <summary>The move-target position last handed to the agent as its destination.</summary>
    private Vector3 _lastPosition;

    /// <summary>The agent this motor drives, or none when the brain has no body (or the body no agent).</summary>
    public NavMeshAgent? Agent => _agent;

    public override void InitBody(SceneObject? body)
    {
        base.InitBody(body);
        _agent = body?.GetComponent<NavMeshAgent>();
        if (body is not null && _agent is null) Log.Error($"{body.Name}: a navigation motor needs a navigation agent on its body; the bot will not walk");
    }

    public override float DefaultCloseEnoughDistance
    {
        get => _closeEnoughDistance;
        set => _closeEnoughDistance = value;
    }

    // bots walk on the mesh, upright: these are fixed
    public override bool Allow3DMovement
    {
        get => false;
        set { }
    }

    public override bool AllowOffGraphMovement
    {
        get => false;
        set { }
    }

    public override bool Allow3DRotation
    {
        get => false;
        set { }
    }

    public override void UpdateMotionTransforms(float deltaTime) { }

    public override void ApplyMotionTransforms(float deltaTime) { }

    /// <summary>
    /// Steers the agent toward the move target; true once the bot has arrived. The destination is
    /// handed over only when the target moved horizontally or the agent has no path, so a path is not
    /// recomputed on every tick while a moving target is still followed. A stopped agent walks again.
    /// </summary>
    public override bool Move()
    {
        var target = MoveTarget;
        if (!target.IsValid || _agent is null) return false;
        // a movement node abandoned earlier stopped the agent; asking to move again means walk
        if (_agent.IsStopped) _agent.Resume();
        _agent.StoppingDistance = MathF.Max(DefaultCloseEnoughDistance, target.CloseEnoughDistance);
        var position = target.Position;
        var d = _lastPosition - position;
        d.Y = 0f;
        if (_agent.HasPath && d.LengthSquared() < 1e-12f)
        {
            if (_agent.PathPending || _agent.PathStatus == NavPathStatus.Invalid) return false;
            return _agent.RemainingDistance <= _agent.StoppingDistance;
        }
        _agent.SetDestination(position);
        _lastPosition = position;
        return IsAt(_agent.Destination);
    }

    public override bool Face() => true;

    public override void Stop() => _agent?.Stop();

    public override bool IsAt(MoveTarget target) => IsAt(target.Position);

    /// <summary>Whether the body stands within the agent's stopping distance of a point, heights ignored.</summary>
    public override bool IsAt(Vector3 position)
    {
        if (Body is null) return false;
        var d = position - Body.Transform.Position;
        d.Y = 0f;
        var reach = _agent?.StoppingDistance ?? DefaultCloseEnoughDistance;
        return d.Length() <= reach;
    }

    public override bool IsFacing(MoveTarget target) => true;

    public override bool IsFacing(Vector3 position) => true;
}
