using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Rendering;

/// <summary>Whether a bouncing particle is in the air or has come down onto a floor.</summary>
public enum ParticleContact : byte
{
    Flying,
    Sliding,
    Resting,
}

/// <summary>One live particle. Positions are in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;

    /// <summary>Flying, sliding along a floor after its bounces died down, or lying still there (no longer moved or tested).</summary>
    public ParticleContact Contact;

    /// <summary>The floor it slides or lies on.</summary>
    public Vector3 SurfaceNormal;

    public readonly bool Resting => Contact == ParticleContact.Resting;

    /// <summary>0 when born, 1 at the end of its life.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? MathEx.Clamp01(Age / Lifetime) : 1f;
}
