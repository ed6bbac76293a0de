using System.Numerics;

namespace Ferrum.Engine.Physics;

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
