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
    private readonly List<PerceptionEntity> _candidates = new(32);
    private readonly List<PerceptionEntity> _inView = new(32);
    private readonly List<float> _distances = new(32);
    private List<PerceptionEntity>? _listed;
    private Vector3 _eye;
    private ILineOfSight? _sight;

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
        var count = Candidates(aspect, _inView);
        for (var i = 0; i < count; i++)
        {
            if (CanSee(i)) results.Add(_inView[i]);
        }
        return results.Count;
    }

    /// <summary>The nearest entity with <paramref name="aspect"/> in view, or null.</summary>
    public PerceptionEntity? DetectNearest(string aspect)
    {
        var count = Candidates(aspect, _inView);
        for (var i = 0; i < count; i++)
        {
            if (CanSee(i)) return _inView[i];
        }
        return null;
    }

    /// <summary>
    /// The first stage of a look: fills <paramref name="results"/> (cleared first) with the entities
    /// with <paramref name="aspect"/> within range and the field of view, nearest first, whose line of
    /// sight has not been tested yet; returns their number. <see cref="CanSee"/> then tests candidate
    /// by candidate, so a caller that wants the nearest visible one pays for a line test or two, not
    /// one per enemy in front of it. The list must stay as filled until the next call.
    /// </summary>
    public int Candidates(string aspect, List<PerceptionEntity> results)
    {
        results.Clear();
        _distances.Clear();
        _listed = results;
        if (Brain is null) return 0;
        var world = Brain.World;
        var registry = world.Service<PerceptionRegistry>();
        var body = Brain.Body;
        var bodyTransform = body.Transform;
        var eye = bodyTransform.TransformPoint(EyeOffset);
        var forward = bodyTransform.Forward;
        var halfFov = FieldOfView * 0.5f;
        var rangeSq = Range * Range;
        _eye = eye;
        _sight = registry.LineOfSight;

        _candidates.Clear();
        registry.Query(eye, Range, _candidates);
        for (var i = 0; i < _candidates.Count; i++)
        {
            var e = _candidates[i];
            if (!e.IsPerceivable || !e.HasAspect(aspect)) continue;
            var target = e.SceneObject;
            if (target == body) continue;
            var point = e.SightPoint;
            var to = point - eye;
            var distSq = to.LengthSquared();
            if (distSq > rangeSq) continue;
            if (halfFov < 180f && distSq > 1e-8f && MathEx.Angle(forward, to) > halfFov) continue;
            if (target.Transform.IsChildOf(bodyTransform)) continue;
            InsertByDistance(results, e, distSq);
        }
        return results.Count;
    }

    /// <summary>Squared distance from the eye to candidate <paramref name="index"/> of the last <see cref="Candidates"/> call.</summary>
    public float CandidateDistanceSquared(int index) => _distances[index];

    /// <summary>Whether the line from the eye to candidate <paramref name="index"/> of the last <see cref="Candidates"/> call is free.</summary>
    public bool CanSee(int index)
    {
        if (Brain is null || _listed is null || _sight is null || (uint)index >= (uint)_listed.Count) return false;
        var e = _listed[index];
        return _sight.IsClear(_eye, e.SightPoint, LineOfSightMask, Brain.Body, e.SceneObject);
    }

    private void InsertByDistance(List<PerceptionEntity> results, PerceptionEntity e, float distSq)
    {
        // PERF: a handful of entities: insertion keeps the list sorted without a comparer delegate,
        // and the distances are kept beside it rather than worked out again at every comparison
        var index = results.Count;
        while (index > 0 && _distances[index - 1] > distSq) index--;
        results.Insert(index, e);
        _distances.Insert(index, distSq);
    }
}
