using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.BehaviourTrees;

/// <summary>
/// A brain's eyes: sees perception entities with a given aspect within a range and a field of
/// view, when the line between the eye and the entity is free on <see cref="LineOfSightMask"/>.
/// Results come nearest first. The body's own entities are never seen.
/// </summary>
public sealed class VisualSensor(string name)
{
    private readonly List<PerceptionEntity> _candidates = [];
    private readonly List<PerceptionEntity> _seen = [];

    public string Name { get; } = name;

    /// <summary>The brain that owns this sensor.</summary>
    public Brain? Brain { get; internal set; }

    /// <summary>How far the sensor sees, in world units.</summary>
    public float Range { get; set; } = 20f;

    /// <summary>Full opening angle of the view cone in degrees (360 sees all around).</summary>
    public float FieldOfView { get; set; } = 90f;

    /// <summary>Layers whose colliders block the view.</summary>
    public int LineOfSightMask { get; set; } = ~0;

    /// <summary>The eye position relative to the body, in the body's own frame.</summary>
    public Vector3 EyeOffset { get; set; } = new(0f, 1.6f, 0f);

    /// <summary>The eye's world position.</summary>
    public Vector3 EyePosition => Brain is null ? EyeOffset : Brain.Body.Transform.TransformPoint(EyeOffset);

    /// <summary>
    /// Appends the entities with <paramref name="aspect"/> this sensor sees now to
    /// <paramref name="results"/> (cleared first), nearest first; returns their number.
    /// </summary>
    public int Detect(string aspect, List<PerceptionEntity> results)
    {
        results.Clear();
        if (Brain is null) return 0;
        var world = Brain.World;
        var registry = world.Service<PerceptionRegistry>();
        var body = Brain.Body;
        var bodyTransform = body.Transform;
        var eye = bodyTransform.TransformPoint(EyeOffset);
        var forward = bodyTransform.Forward;
        var halfFov = FieldOfView * 0.5f;
        var rangeSq = Range * Range;
        var sight = registry.LineOfSight;

        _candidates.Clear();
        registry.Query(eye, Range, _candidates);
        for (var i = 0; i < _candidates.Count; i++)
        {
            var e = _candidates[i];
            if (!e.IsPerceivable || !e.HasAspect(aspect)) continue;
            var target = e.SceneObject;
            if (target == body || target.Transform.IsChildOf(bodyTransform)) continue;
            var point = e.SightPoint;
            var to = point - eye;
            var distSq = to.LengthSquared();
            if (distSq > rangeSq) continue;
            if (halfFov < 180f && distSq > 1e-8f && MathEx.Angle(forward, to) > halfFov) continue;
            if (!sight.IsClear(eye, point, LineOfSightMask, body, target)) continue;
            InsertByDistance(results, e, distSq, eye);
        }
        return results.Count;
    }

    /// <summary>The nearest entity with <paramref name="aspect"/> in view, or null.</summary>
    public PerceptionEntity? DetectNearest(string aspect) => Detect(aspect, _seen) > 0 ? _seen[0] : null;

    private static void InsertByDistance(List<PerceptionEntity> results, PerceptionEntity e, float distSq, Vector3 eye)
    {
        // PERF: a handful of entities: insertion keeps the list sorted without a comparer delegate
        var index = results.Count;
        while (index > 0 && (results[index - 1].SightPoint - eye).LengthSquared() > distSq) index--;
        results.Insert(index, e);
    }
}
