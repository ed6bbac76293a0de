using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Physics;

/// <summary>
/// Ties a point of this object's body to a point of another body at a fixed distance (0: a ball joint).
/// Put it on an object that has a <see cref="Rigidbody"/>.
/// </summary>
public sealed class DistanceJoint : Behaviour
{
    private PhysicsWorld? _physics;
    private Rigidbody? _connectedBody;
    internal Rigidbody? Body;

    /// <summary>The body at the other end.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            if (_connectedBody == value) return;
            _connectedBody = value;
            _physics?.BodiesChanged();
        }
    }

    /// <summary>The joint point in this object's local space.</summary>
    public Vector3 Anchor { get; set; }

    /// <summary>The joint point in the connected body's local space.</summary>
    public Vector3 ConnectedAnchor { get; set; }

    /// <summary>The distance kept between the two points.</summary>
    public float Distance { get; set; }

    /// <summary>Softness: 0 is rigid, larger values stretch (metres per newton).</summary>
    public float Compliance { get; set; }

    /// <summary>Links this body to <paramref name="other"/> by a ball joint at a world point, as the two stand now.</summary>
    public void ConnectAt(Rigidbody other, Vector3 worldPoint)
    {
        ConnectedBody = other;
        Anchor = Transform.InverseTransformPoint(worldPoint);
        ConnectedAnchor = other.Transform.InverseTransformPoint(worldPoint);
        Distance = 0f;
    }

    protected override void OnEnable()
    {
        _physics = World.Service<PhysicsWorld>();
        _physics.Joints.Add(this);
        _physics.BodiesChanged();
    }

    protected override void OnDisable()
    {
        if (_physics is null) return;
        _physics.Joints.Remove(this);
        _physics.BodiesChanged();
    }
}
