using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Physics;

/// <summary>
/// A body moved by the physics step. A kinematic body follows its transform (animation drives it) and
/// pushes others without being pushed; a non-kinematic one falls under gravity, collides with the
/// solid colliders of the world (bodies do not collide with each other) and drives its transform.
/// Its shape is the first solid collider on its own object. Joints (<see cref="DistanceJoint"/>) tie bodies together.
/// </summary>
public sealed class Rigidbody : Behaviour, IColliderCarrier
{
    private bool _isKinematic;
    private float _mass = 1f;
    private PhysicsWorld? _physics;

    // solver state (world pose, previous pose within a sub-step, velocities)
    internal Vector3 X;
    internal Quaternion Q = Quaternion.Identity;
    internal Vector3 PrevX;
    internal Quaternion PrevQ = Quaternion.Identity;
    internal Vector3 V;
    internal Vector3 W;
    internal float InvMass = 1f;
    internal float InvInertia = 1f;
    internal int Depth;
    internal bool PoseKnown;
    internal bool Touching;
    internal bool Sleeping;
    internal bool Shaken;
    internal bool PartnerMoves;
    // the transform's scale, read once a step for the joints' anchor arms
    internal Vector3 Scale = Vector3.One;
    internal float SlowTime;
    internal Vector3 StepStartX;
    internal Quaternion StepStartQ = Quaternion.Identity;
    internal readonly List<int> Nearby = new(32);
    internal readonly List<(Vector3 Local, float Radius)> Contacts = new(8);

    /// <summary>Mass in kilograms (at least 0.001).</summary>
    public float Mass
    {
        get => _mass;
        set => _mass = MathF.Max(0.001f, value);
    }

    /// <summary>When set the body follows its transform; when cleared the physics step moves it.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            // start from where the transform is now (the animated pose of a bone, say)
            PoseKnown = false;
            WakeUp();
            _physics?.BodiesChanged();
        }
    }

    /// <summary>Whether gravity pulls the body.</summary>
    public bool UseGravity { get; set; } = true;

    /// <summary>
    /// Linear velocity in metres per second (world). A kinematic body reports the speed of its motion
    /// only while a joint ties it to a simulated body; otherwise it reads zero.
    /// </summary>
    public Vector3 Velocity
    {
        get => V;
        set
        {
            V = value;
            if (value != Vector3.Zero) WakeUp();
            // a kinematic body tied to nothing loose reads zero again after the next step
            if (_isKinematic) _physics?.BodiesChanged();
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => W;
        set
        {
            W = value;
            if (value != Vector3.Zero) WakeUp();
        }
    }

    /// <summary>
    /// True once the body has barely moved for half a second: it then stays put, costs nothing and
    /// holds its joint partners, until something wakes it (a velocity, a kinematic switch, a moving partner).
    /// </summary>
    public bool IsSleeping => Sleeping;

    /// <summary>Makes a sleeping body take part in the physics step again.</summary>
    public void WakeUp()
    {
        Sleeping = false;
        SlowTime = 0f;
    }

    /// <summary>Fraction of linear speed lost per second (air drag), 0 and up.</summary>
    public float Drag { get; set; } = 0.05f;

    /// <summary>Fraction of angular speed lost per second, 0 and up.</summary>
    public float AngularDrag { get; set; } = 0.5f;

    /// <summary>Friction against the world's colliders (0 slides, 1 grips).</summary>
    public float Friction { get; set; } = 0.6f;

    /// <summary>The world position of the body's centre as the solver last left it.</summary>
    public Vector3 Position => PoseKnown ? X : Transform.Position;

    protected override void OnEnable()
    {
        _physics = World.Service<PhysicsWorld>();
        PoseKnown = false;
        WakeUp();
        _physics.Bodies.Add(this);
        _physics.BodiesChanged();
        _physics.RefreshCarriers();
    }

    protected override void OnDisable()
    {
        if (_physics is null) return;
        _physics.Bodies.Remove(this);
        _physics.BodiesChanged();
        _physics.RefreshCarriers();
    }
}
