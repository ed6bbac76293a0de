using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Physics;

/// <summary>
/// Moves a combatant's upright capsule by the displacement it is asked for (root motion, mostly),
/// sliding along walls, crates and other combatants instead of passing into them. The capsule stands
/// on the object's position (<see cref="Center"/> is its middle in the object's frame) and stays upright
/// whatever the object's rotation. Colliders on the object itself and below it (its own capsule collider,
/// hit boxes, ragdoll bones) are never in the way; trigger volumes never are either.
/// </summary>
public sealed class CharacterMover : Behaviour, IMotionMover, IColliderCarrier
{
    // the capsule never advances more than this fraction of its radius between two pushes out of
    // the world, so even a thin wall cannot slip past its middle (that is what stops tunnelling)
    private const float MaxStepOfRadius = 0.5f;
    private const int MaxSubSteps = 256;
    private const float GroundProbe = 0.02f;

    private PhysicsWorld? _physics;
    private float _radius = 0.3f;
    private float _height = 1.8f;
    private float _fallSpeed;
    private bool _moved;

    /// <summary>Radius of the capsule in metres (at least 0.01).</summary>
    public float Radius
    {
        get => _radius;
        set => _radius = float.IsFinite(value) ? MathF.Max(0.01f, value) : _radius;
    }

    /// <summary>Full height of the capsule in metres, end caps included (never below twice the radius).</summary>
    public float Height
    {
        get => MathF.Max(_height, 2f * _radius);
        set => _height = float.IsFinite(value) ? MathF.Max(0f, value) : _height;
    }

    /// <summary>Middle of the capsule in the object's frame (by default it stands on the object's position).</summary>
    public Vector3 Center { get; set; } = new(0f, 0.9f, 0f);

    /// <summary>Layers that block the capsule (also filtered by the layer collision matrix of the object's layer).</summary>
    public int LayerMask { get; set; } = Physics.AllLayers;

    /// <summary>Steepest ground, in degrees from level, that counts as standing on something.</summary>
    public float SlopeLimit { get; set; } = 50f;

    /// <summary>
    /// Whether the mover lets the capsule fall when it stands on nothing; when nobody moved it since
    /// the last frame (a combatant standing still in the air), it falls by itself after the frame.
    /// </summary>
    public bool UseGravity { get; set; } = true;

    /// <summary>True when the latest move ended standing on ground no steeper than <see cref="SlopeLimit"/>.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>True when the latest move was held back sideways (a wall, a crate, another combatant).</summary>
    public bool HitSides { get; private set; }

    /// <summary>True when the latest move hit something overhead.</summary>
    public bool HitAbove { get; private set; }

    /// <summary>The movement the latest move actually made, per second of frame time (metres per second).</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>The current downward speed from gravity (metres per second, 0 while grounded).</summary>
    public float FallSpeed => _fallSpeed;

    /// <summary>
    /// Moves by <paramref name="worldDisplacement"/> (plus the fall of this frame while airborne), slid
    /// along whatever is in the way. A disabled mover moves the transform as asked.
    /// </summary>
    public void Move(Vector3 worldDisplacement)
    {
        if (!float.IsFinite(worldDisplacement.X) || !float.IsFinite(worldDisplacement.Y) || !float.IsFinite(worldDisplacement.Z))
        {
            Log.Error($"CharacterMover on '{SceneObject.Name}': displacement {worldDisplacement} is not a number; not moved");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Transform.Position += worldDisplacement;
            return;
        }
        var physics = _physics ??= World.Service<PhysicsWorld>();
        _moved = true;
        var dt = World.Clock.DeltaTime;
        if (UseGravity && dt > 0f)
        {
            _fallSpeed -= physics.Gravity.Y * dt;
            worldDisplacement.Y -= _fallSpeed * dt;
        }

        var start = Transform.Position;
        var position = start;
        var offset = Vector3.Transform(Center * Transform.LossyScale, Transform.Rotation);
        var half = MathF.Max(0f, Height * 0.5f - _radius);
        var mask = LayerMask & physics.CollisionMaskOf(SceneObject.Layer);
        var minGroundY = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * (MathF.PI / 180f));

        var length = worldDisplacement.Length();
        var steps = Math.Clamp((int)MathF.Ceiling(length / (_radius * MaxStepOfRadius)), 1, MaxSubSteps);
        var step = worldDisplacement / steps;
        var grounded = false;
        var sides = false;
        var above = false;
        // PERF: one depenetration per sub-step, each a handful of grid cells; nothing allocated
        for (var s = 0; s < steps; s++)
        {
            position += step;
            var a = position + offset - new Vector3(0f, half, 0f);
            var b = position + offset + new Vector3(0f, half, 0f);
            var push = physics.Depenetrate(ref a, ref b, _radius, mask, Transform, out var contact);
            if (push == Vector3.Zero) continue;
            position += push;
            var n = Vector3.Normalize(push);
            if (contact.Y >= minGroundY) grounded = true;
            if (n.Y < -0.5f) above = true;
            if (MathF.Abs(n.Y) < minGroundY) sides = true;
        }

        IsGrounded = grounded;
        HitSides = sides;
        HitAbove = above;
        if (grounded || (above && _fallSpeed < 0f)) _fallSpeed = 0f;
        Velocity = dt > 0f ? (position - start) / dt : Vector3.Zero;
        Transform.Position = position;
    }

    protected override void OnAfterFrame()
    {
        // nobody moved it since the last frame ended: standing on something it stays exactly where it
        // is; in the air it still falls (a move of nothing)
        if (!_moved && UseGravity && !IsGrounded)
        {
            if (StandsOnGround())
            {
                IsGrounded = true;
                _fallSpeed = 0f;
            }
            else Move(Vector3.Zero);
        }
        _moved = false;
    }

    /// <summary>Whether ground no steeper than the slope limit lies within a hair below the capsule.</summary>
    private bool StandsOnGround()
    {
        var physics = _physics ??= World.Service<PhysicsWorld>();
        var offset = Vector3.Transform(Center * Transform.LossyScale, Transform.Rotation);
        var half = MathF.Max(0f, Height * 0.5f - _radius);
        var probe = Transform.Position + offset - new Vector3(0f, GroundProbe, 0f);
        var a = probe - new Vector3(0f, half, 0f);
        var b = probe + new Vector3(0f, half, 0f);
        var push = physics.Depenetrate(ref a, ref b, _radius, LayerMask & physics.CollisionMaskOf(SceneObject.Layer), Transform, out var contact);
        return push != Vector3.Zero && contact.Y >= MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * (MathF.PI / 180f));
    }

    protected override void OnEnable()
    {
        _physics = World.Service<PhysicsWorld>();
        _physics.RefreshCarriers();
    }

    protected override void OnDisable()
    {
        _fallSpeed = 0f;
        _physics?.RefreshCarriers();
    }
}
