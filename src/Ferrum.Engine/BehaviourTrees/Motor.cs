using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.BehaviourTrees;

/// <summary>
/// What moves a brain's body. Movement nodes set <see cref="MoveTarget"/> and call
/// <see cref="Move"/> every tick; games derive their own motors (for example one that steers a
/// navigation agent). The base moves nothing: it only answers arrival and facing questions from
/// the body's placement.
/// </summary>
public class Motor
{
    private float _defaultCloseEnoughDistance = 0.1f;

    /// <summary>The brain this motor serves (set when the brain takes it).</summary>
    public Brain? Brain { get; internal set; }

    /// <summary>The body being moved, or null before <see cref="InitBody"/>.</summary>
    public SceneObject? Body { get; private set; }

    /// <summary>The current move target (movement nodes write it).</summary>
    public MoveTarget MoveTarget { get; set; }

    /// <summary>The current facing target.</summary>
    public MoveTarget FaceTarget { get; set; }

    /// <summary>Called when the brain gets its body (or a new one); null when it has none.</summary>
    public virtual void InitBody(SceneObject? body) => Body = body;

    /// <summary>Arrival distance used when a move target asks for less.</summary>
    public virtual float DefaultCloseEnoughDistance
    {
        get => _defaultCloseEnoughDistance;
        set => _defaultCloseEnoughDistance = value < 0f ? 0f : value;
    }

    /// <summary>Whether the motor may move along the vertical axis.</summary>
    public virtual bool Allow3DMovement { get; set; }

    /// <summary>Whether the motor may leave its movement graph (navigation mesh).</summary>
    public virtual bool AllowOffGraphMovement { get; set; }

    /// <summary>Whether the motor may tilt the body (pitch and roll), not just turn it.</summary>
    public virtual bool Allow3DRotation { get; set; }

    /// <summary>Runs before the brain's tick: read the body's placement.</summary>
    public virtual void UpdateMotionTransforms(float deltaTime) { }

    /// <summary>Runs after the brain's tick: write what the tick decided to the body.</summary>
    public virtual void ApplyMotionTransforms(float deltaTime) { }

    /// <summary>Moves toward <see cref="MoveTarget"/>; true once the body has arrived.</summary>
    public virtual bool Move() => MoveTarget.IsValid && IsAt(MoveTarget);

    /// <summary>Turns toward <see cref="FaceTarget"/>; true once the body faces it.</summary>
    public virtual bool Face() => !FaceTarget.IsValid || IsFacing(FaceTarget);

    /// <summary>Stops any movement in progress.</summary>
    public virtual void Stop() { }

    public virtual bool IsAt(MoveTarget target) =>
        target.IsValid && DistanceTo(target.Position) <= MathF.Max(DefaultCloseEnoughDistance, target.CloseEnoughDistance);

    public virtual bool IsAt(Vector3 position) => DistanceTo(position) <= DefaultCloseEnoughDistance;

    public virtual bool IsFacing(MoveTarget target) => !target.IsValid || IsFacing(target.Position);

    /// <summary>True when the body's forward direction points at the position within <see cref="FacingTolerance"/> degrees.</summary>
    public virtual bool IsFacing(Vector3 position)
    {
        if (Body is null) return false;
        var to = position - Body.Transform.Position;
        var forward = Body.Transform.Forward;
        if (!Allow3DRotation)
        {
            to.Y = 0f;
            forward.Y = 0f;
        }
        if (to.LengthSquared() < 1e-8f) return true;
        return MathEx.Angle(forward, to) <= FacingTolerance;
    }

    /// <summary>Angle in degrees within which the body counts as facing a point.</summary>
    public float FacingTolerance { get; set; } = 5f;

    /// <summary>Distance from the body to a point; horizontal only unless 3D movement is allowed.</summary>
    protected float DistanceTo(Vector3 position)
    {
        if (Body is null) return float.PositiveInfinity;
        var d = position - Body.Transform.Position;
        if (!Allow3DMovement) d.Y = 0f;
        return d.Length();
    }
}
