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

/// <summary>A box with a centre and a size in the object's local space, turned and scaled with the transform.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    /// <summary>Centre in local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            DimensionsChanged();
        }
    }

    /// <summary>Full edge lengths in local space (negative values are taken as positive).</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = Vector3.Abs(value);
            DimensionsChanged();
        }
    }

    internal override void ComputeShape(out WorldShape shape)
    {
        var t = Transform;
        var rotation = t.Rotation;
        var half = Vector3.Abs(_size * t.LossyScale) * 0.5f;
        shape = WorldShape.Box(t.TransformPoint(_center), rotation, half);
    }
}

/// <summary>A sphere with a centre in local space; its radius grows with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            DimensionsChanged();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Max(0f, value);
            DimensionsChanged();
        }
    }

    internal override void ComputeShape(out WorldShape shape)
    {
        var t = Transform;
        shape = WorldShape.Sphere(t.TransformPoint(_center), _radius * MaxAbs(t.LossyScale));
    }
}

/// <summary>
/// A capsule standing along the object's up axis: a centre, a radius and a total height (caps
/// included). The radius scales with the larger horizontal scale axis, the height with the vertical one.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            DimensionsChanged();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Max(0f, value);
            DimensionsChanged();
        }
    }

    /// <summary>Total height from the bottom of the lower cap to the top of the upper one.</summary>
    public float Height
    {
        get => _height;
        set
        {
            _height = MathF.Max(0f, value);
            DimensionsChanged();
        }
    }

    internal override void ComputeShape(out WorldShape shape)
    {
        var t = Transform;
        var scale = t.LossyScale;
        var radius = _radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        var halfSegment = MathF.Max(0f, _height * MathF.Abs(scale.Y) * 0.5f - radius);
        var centre = t.TransformPoint(_center);
        var up = t.Up;
        shape = WorldShape.Capsule(centre - up * halfSegment, centre + up * halfSegment, radius);
    }
}
