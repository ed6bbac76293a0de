using Ferrum.Engine.Scene;

namespace Ferrum.Engine.BehaviourTrees;

/// <summary>
/// A motor that slides and turns the body's transform directly at fixed speeds (no navigation,
/// no collisions). Handy for tests, props and simple demos.
/// </summary>
public sealed class TransformMotor : Motor
{
    private bool _moving;

    /// <summary>Walking speed in units per second.</summary>
    public float Speed { get; set; } = 3f;

    /// <summary>Turning speed in degrees per second.</summary>
    public float TurnSpeed { get; set; } = 360f;

    public override bool Move()
    {
        if (!MoveTarget.IsValid || Body is null) return false;
        if (IsAt(MoveTarget))
        {
            _moving = false;
            return true;
        }
        _moving = true;
        return false;
    }

    public override void Stop() => _moving = false;

    public override void ApplyMotionTransforms(float deltaTime)
    {
        if (!_moving || Body is null || !MoveTarget.IsValid) return;
        var t = Body.Transform;
        var goal = MoveTarget.Position;
        if (!Allow3DMovement) goal.Y = t.Position.Y;
        var next = MathEx.MoveTowards(t.Position, goal, Speed * deltaTime);
        var dir = next - t.Position;
        dir.Y = 0f;
        if (dir.LengthSquared() > 1e-8f)
        {
            var want = MathEx.LookRotation(dir);
            var angle = MathEx.Angle(t.Forward, dir);
            var step = angle <= 1e-3f ? 1f : MathEx.Clamp01(TurnSpeed * deltaTime / angle);
            t.Rotation = MathEx.Nlerp(t.Rotation, want, step);
        }
        t.Position = next;
        if (IsAt(MoveTarget)) _moving = false;
    }
}
