using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Navigation;

/// <summary>
/// A rectangle of walkable floor seen from above: its centre and half extents on the ground plane
/// (x, z), turned by <see cref="YawDegrees"/> about the vertical axis, at height <see cref="Top"/>,
/// belonging to a named area ("Walkable" by default).
/// </summary>
public readonly record struct NavFloor(Vector2 Center, Vector2 HalfExtents, float YawDegrees, float Top, string Area = NavMesh.WalkableArea);

/// <summary>
/// What a navigation mesh is built from: walkable floor rectangles and obstacle footprints, as
/// plain data. The level loader fills it from its floor and obstacle boxes (<see cref="AddFloorBox"/>,
/// <see cref="AddObstacleBox"/>, or the scene-object overloads that read a transform), then calls
/// <see cref="NavMesh.Build"/>.
/// </summary>
public sealed class NavMeshSources
{
    public List<NavFloor> Floors { get; } = [];

    public List<NavObstacle> Obstacles { get; } = [];

    public void Clear()
    {
        Floors.Clear();
        Obstacles.Clear();
    }

    /// <summary>Adds the top face of a box (centre, full size, yaw) as walkable floor of <paramref name="area"/>.</summary>
    public void AddFloorBox(Vector3 center, Vector3 size, float yawDegrees = 0f, string area = NavMesh.WalkableArea) =>
        Floors.Add(new NavFloor(new Vector2(center.X, center.Z), new Vector2(MathF.Abs(size.X), MathF.Abs(size.Z)) * 0.5f, yawDegrees, center.Y + MathF.Abs(size.Y) * 0.5f, area));

    /// <summary>Adds a box (centre, full size, yaw) that agents walk around.</summary>
    public void AddObstacleBox(Vector3 center, Vector3 size, float yawDegrees = 0f)
    {
        var half = new Vector3(MathF.Abs(size.X), MathF.Abs(size.Y), MathF.Abs(size.Z)) * 0.5f;
        Obstacles.Add(NavObstacle.Box(new Vector2(center.X, center.Z), new Vector2(half.X, half.Z), yawDegrees, center.Y - half.Y, center.Y + half.Y));
    }

    /// <summary>Adds an upright cylinder (pillar, barrel) that agents walk around.</summary>
    public void AddObstacleCylinder(Vector3 baseCenter, float radius, float height) =>
        Obstacles.Add(NavObstacle.Circle(new Vector2(baseCenter.X, baseCenter.Z), MathF.Abs(radius), baseCenter.Y, baseCenter.Y + MathF.Abs(height)));

    /// <summary>
    /// Adds the top of a box given in the local space of <paramref name="sceneObject"/> (as a box
    /// collider's centre and size) as walkable floor. The object's yaw and scale apply; pitch and roll
    /// are ignored (floors lie flat).
    /// </summary>
    public void AddFloor(SceneObject sceneObject, Vector3 localCenter, Vector3 localSize, string area = NavMesh.WalkableArea)
    {
        var (center, size, yaw) = WorldBox(sceneObject.Transform, localCenter, localSize);
        AddFloorBox(center, size, yaw, area);
    }

    /// <summary>Adds a box given in the local space of <paramref name="sceneObject"/> as an obstacle (yaw and scale apply).</summary>
    public void AddObstacle(SceneObject sceneObject, Vector3 localCenter, Vector3 localSize)
    {
        var (center, size, yaw) = WorldBox(sceneObject.Transform, localCenter, localSize);
        AddObstacleBox(center, size, yaw);
    }

    private static (Vector3 Center, Vector3 Size, float Yaw) WorldBox(Transform t, Vector3 localCenter, Vector3 localSize)
    {
        var scale = t.LossyScale;
        return (t.TransformPoint(localCenter), localSize * new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z)), MathEx.Yaw(t.Rotation));
    }
}
