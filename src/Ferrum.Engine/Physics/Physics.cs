using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Physics;

/// <summary>
/// Layer constants and query shortcuts that run against the current world's <see cref="PhysicsWorld"/>.
/// A layer mask is an int whose bit n stands for layer n.
/// </summary>
public static class Physics
{
    /// <summary>The layer that the default queries skip ("Ignore Raycast").</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    /// <summary>Every one of the 32 layers.</summary>
    public const int AllLayers = -1;

    /// <summary>The number of layers.</summary>
    public const int LayerCount = 32;

    /// <summary>The mask of one layer.</summary>
    public static int MaskOf(int layer) => layer is >= 0 and < LayerCount ? 1 << layer : 0;

    private static PhysicsWorld Current => World.Current.Service<PhysicsWorld>();

    /// <inheritdoc cref="PhysicsWorld.Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggers)"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Current.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.Raycast(Vector3, Vector3, float, int, QueryTriggers)"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Current.Raycast(origin, direction, maxDistance, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.RaycastAll"/>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Current.RaycastAll(origin, direction, results, maxDistance, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.Linecast(Vector3, Vector3, out RaycastHit, int, QueryTriggers)"/>
    public static bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggers triggers = QueryTriggers.Ignore) =>
        Current.Linecast(from, to, out hit, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.Linecast(Vector3, Vector3, int, QueryTriggers)"/>
    public static bool Linecast(Vector3 from, Vector3 to, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Current.Linecast(from, to, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.OverlapSphere"/>
    public static int OverlapSphere(Vector3 centre, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggers triggers = QueryTriggers.Ignore) =>
        Current.OverlapSphere(centre, radius, results, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.SphereCast"/>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Current.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.SetLayerCollision"/>
    public static void SetLayerCollision(int layerA, int layerB, bool collide) => Current.SetLayerCollision(layerA, layerB, collide);

    /// <inheritdoc cref="PhysicsWorld.GetLayerCollision"/>
    public static bool GetLayerCollision(int layerA, int layerB) => Current.GetLayerCollision(layerA, layerB);
}
