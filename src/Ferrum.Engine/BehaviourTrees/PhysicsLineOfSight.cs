using System.Numerics;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.BehaviourTrees;

/// <summary>
/// What the bots' eyes use: the line between the eye and the seen point is blocked by any collider
/// on the mask (trigger volumes pass), except the colliders of the viewer and of the one looked at.
/// </summary>
public sealed class PhysicsLineOfSight : ILineOfSight
{
    // PERF: one shared buffer; every sensor runs on the main thread
    private readonly List<RaycastHit> _hits = [];

    public bool IsClear(Vector3 from, Vector3 to, int layerMask, SceneObject? viewer, SceneObject? target)
    {
        var along = to - from;
        var distance = along.Length();
        if (distance < 1e-4f) return true;
        // PERF: the nearest hit answers almost every look (nothing, or a wall); only when it is one of
        // the two bodies themselves does the full list of hits along the line decide
        if (!Ferrum.Engine.Physics.Physics.Linecast(from, to, out var first, layerMask, QueryTriggers.Ignore)) return true;
        if (first.Transform is { } nearest && !Belongs(nearest, viewer) && !Belongs(nearest, target)) return false;
        Ferrum.Engine.Physics.Physics.RaycastAll(from, along / distance, _hits, distance, layerMask, QueryTriggers.Ignore);
        var clear = true;
        for (var i = 0; i < _hits.Count; i++)
        {
            var hit = _hits[i].Transform;
            if (hit is null) continue;
            if (viewer is not null && hit.IsChildOf(viewer.Transform)) continue;
            if (target is not null && hit.IsChildOf(target.Transform)) continue;
            clear = false;
            break;
        }
        _hits.Clear();
        return clear;
    }

    private static bool Belongs(Transform hit, SceneObject? body) => body is not null && hit.IsChildOf(body.Transform);
}
