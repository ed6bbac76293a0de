using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.BehaviourTrees;

/// <summary>A named quality by which sensors recognise an entity (for example a team name).</summary>
public sealed class Aspect(string name)
{
    public string Name { get; set; } = name;

    public override string ToString() => Name;
}

/// <summary>
/// Answers whether a straight line between two points is free of obstacles on a layer mask.
/// <c>viewer</c> and <c>target</c> are the two bodies at the ends of the
/// line: their own colliders never block it.
/// </summary>
public interface ILineOfSight
{
    bool IsClear(Vector3 from, Vector3 to, int layerMask, SceneObject? viewer, SceneObject? target);
}

/// <summary>A line of sight that nothing blocks (a world without obstacles).</summary>
public sealed class OpenLineOfSight : ILineOfSight
{
    public static readonly OpenLineOfSight Instance = new();

    public bool IsClear(Vector3 from, Vector3 to, int layerMask, SceneObject? viewer, SceneObject? target) => true;
}
