using System.Numerics;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Rendering;

/// <summary>One particle meeting a collider, as reported to <see cref="IParticleCollisionReceiver"/>s.</summary>
public readonly struct ParticleCollision
{
    public ParticleCollision(ParticleSystem system, Collider collider, Vector3 point, Vector3 normal, Vector3 velocity)
    {
        System = system;
        Collider = collider;
        Point = point;
        Normal = normal;
        Velocity = velocity;
    }

    /// <summary>The particle system the particle belongs to.</summary>
    public ParticleSystem System { get; }

    /// <summary>The collider the particle hit.</summary>
    public Collider Collider { get; }

    /// <summary>The scene object the particle hit (the collider's object).</summary>
    public SceneObject Other => Collider.SceneObject;

    public Vector3 Point { get; }

    public Vector3 Normal { get; }

    /// <summary>The particle's velocity just before the impact.</summary>
    public Vector3 Velocity { get; }
}
