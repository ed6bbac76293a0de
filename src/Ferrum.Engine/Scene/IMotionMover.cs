using System.Numerics;

namespace Ferrum.Engine.Scene;

/// <summary>
/// A component that moves its object by a wanted world displacement while respecting the world
/// (the character mover slides along walls). Root motion goes through it when an object has one.
/// </summary>
public interface IMotionMover
{
    void Move(Vector3 worldDisplacement);
}
