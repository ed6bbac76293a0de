using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Flow;

/// <summary>
/// The box a level occupies, in world axes (the floor's extent, from its floor to its wall tops),
/// put on the level's root when it is built. The camera keeps its view inside it.
/// </summary>
public sealed class LevelBounds : Behaviour
{
    public Vector3 Min { get; set; }

    public Vector3 Max { get; set; }
}
