using System.Numerics;

namespace Ferrum.Engine.Navigation;

/// <summary>Shape of a navigation obstacle's footprint.</summary>
public enum NavObstacleShape
{
    /// <summary>An oriented rectangle (the footprint of a turned box).</summary>
    Box,

    /// <summary>A disc (the footprint of a pillar or an upright capsule).</summary>
    Circle,
}

/// <summary>
/// Something agents cannot stand in: a turned rectangle or a disc on the ground plane, spanning
/// heights <see cref="MinY"/> to <see cref="MaxY"/>. Cells whose floor lies under the obstacle's
/// bottom (with headroom for an agent) or above its top are not blocked, so overhead pipes and the
/// slab a floor stands on can be passed in as obstacles without harm.
/// </summary>
public readonly record struct NavObstacle(
    NavObstacleShape Shape,
    Vector2 Center,
    Vector2 HalfExtents,
    float YawDegrees,
    float Radius,
    float MinY = float.NegativeInfinity,
    float MaxY = float.PositiveInfinity)
{
    public static NavObstacle Box(Vector2 center, Vector2 halfExtents, float yawDegrees = 0f, float minY = float.NegativeInfinity, float maxY = float.PositiveInfinity) =>
        new(NavObstacleShape.Box, center, halfExtents, yawDegrees, 0f, minY, maxY);

    public static NavObstacle Circle(Vector2 center, float radius, float minY = float.NegativeInfinity, float maxY = float.PositiveInfinity) =>
        new(NavObstacleShape.Circle, center, Vector2.Zero, 0f, radius, minY, maxY);
}
