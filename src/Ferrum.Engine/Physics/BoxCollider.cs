using System.Numerics;

namespace Ferrum.Engine.Physics;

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
