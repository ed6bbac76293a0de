using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Physics;

/// <summary>Whether a query reports trigger volumes.</summary>
public enum QueryTriggers
{
    /// <summary>Trigger volumes are passed through.</summary>
    Ignore,

    /// <summary>Trigger volumes are hit like solid colliders.</summary>
    Collide,
}

/// <summary>One ray-cast hit: where, the surface normal there, how far along the ray, and what was hit.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    /// <summary>The world point where the ray met the surface.</summary>
    public Vector3 Point { get; }

    /// <summary>The outward surface normal at <see cref="Point"/> (unit length).</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance { get; }

    /// <summary>The collider hit; null in an empty hit record.</summary>
    public Collider? Collider { get; }

    /// <summary>The scene object of the collider hit.</summary>
    public SceneObject? SceneObject => Collider?.SceneObject;

    /// <summary>The transform of the collider hit.</summary>
    public Transform? Transform => Collider?.Transform;
}
