using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Physics;

/// <summary>
/// A shape of the physics world. It takes the layer of its scene object, is turned and scaled with
/// its transform, and is part of the world exactly while it is enabled on an active object: a
/// disabled collider or one on an inactive object is never hit and never touches a trigger volume.
/// A trigger collider (<see cref="IsTrigger"/>) blocks nothing; it reports what enters and leaves it.
/// </summary>
public abstract class Collider : Behaviour
{
    private static int _nextId;
    private bool _isTrigger;

    // creation order; overlap queries report colliders in this order
    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal PhysicsWorld? Physics;
    internal int Slot = -1;

    // bumped on every join and leave of the world, so a trigger pair remembers which registration it saw
    internal int Registration;

    // carried by a rigid body or a character mover (found when it joins the world): such colliders
    // count as moving for trigger volumes from the start
    internal bool Carried;

    // set once the transform changes after the collider has been through a physics step
    internal bool Moved;
    internal bool SeenByStep;

    /// <summary>True for a trigger volume: passed through by bodies and movers, reports enter and leave.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Physics?.OnColliderChanged(this);
        }
    }

    /// <summary>The physics layer (that of the scene object).</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>True while the collider is part of the physics world (enabled on an active object).</summary>
    public bool IsInWorld => Slot >= 0;

    /// <summary>World-space bounding box of the shape (up to date with the transform).</summary>
    public Aabb Bounds
    {
        get
        {
            if (Physics is not null && Slot >= 0) return Physics.ShapeOf(this).Bounds;
            ComputeShape(out var shape);
            return shape.Bounds;
        }
    }

    /// <summary>The point of the shape nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        WorldShape shape;
        if (Physics is not null && Slot >= 0) shape = Physics.ShapeOf(this);
        else ComputeShape(out shape);
        return Geometry.ClosestPoint(in shape, point);
    }

    protected sealed override void OnEnable() => World.Service<PhysicsWorld>().Register(this);

    protected sealed override void OnDisable() => Physics?.Unregister(this);

    /// <summary>Works out the world shape from the transform and the collider's own dimensions.</summary>
    internal abstract void ComputeShape(out WorldShape shape);

    /// <summary>Call when a dimension changes, so the world index follows.</summary>
    private protected void DimensionsChanged() => Physics?.OnColliderChanged(this);

    private protected static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
