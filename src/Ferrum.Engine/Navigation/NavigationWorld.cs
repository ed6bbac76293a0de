using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Navigation;

/// <summary>
/// The world's navigation: the current mesh, its agents and the per-frame path budget. Agents
/// advance in <see cref="FramePhase.Simulation"/>: each moves by its velocity (set by others, or
/// accelerated toward its desired velocity), then agents that overlap are pushed apart.
/// Get it with <c>world.Service&lt;NavigationWorld&gt;()</c>; the level loader sets <see cref="Mesh"/>.
/// </summary>
public sealed class NavigationWorld : IWorldService, IFrameSystem
{
    private readonly List<NavMeshAgent> _agents = [];
    private readonly Queue<NavMeshAgent> _pending = new();
    private World? _world;
    private NavMesh? _mesh;
    private int _budgetFrame = -1;
    private int _queriesThisFrame;
    private bool _reportedMissingMesh;

    /// <summary>The mesh agents walk on, or none. Setting it makes every agent with a destination plan again.</summary>
    public NavMesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _reportedMissingMesh = false;
            for (var i = 0; i < _agents.Count; i++) _agents[i].OnMeshChanged();
        }
    }

    /// <summary>Agent path computations per frame; requests beyond it wait for a later frame (the agent's path is pending).</summary>
    public int PathQueriesPerFrame { get; set; } = 16;

    /// <summary>Enabled agents on active objects.</summary>
    public IReadOnlyList<NavMeshAgent> Agents => _agents;

    /// <summary>Path requests waiting for budget.</summary>
    public int PendingRequests => _pending.Count;

    void IWorldService.Attach(World world)
    {
        _world = world;
        world.AddSystem(FramePhase.Simulation, 0, this);
    }

    /// <summary>Sets an area's traversal cost on the current mesh, for every agent.</summary>
    public void SetAreaCost(string area, float cost)
    {
        if (RequireMesh() is { } mesh) mesh.SetAreaCost(area, cost);
    }

    /// <summary>An area's traversal cost on the current mesh (1 without a mesh).</summary>
    public float GetAreaCost(string area) => RequireMesh()?.GetAreaCost(area) ?? 1f;

    /// <summary>Computes a path at once on the current mesh (not budgeted); invalid without a mesh.</summary>
    public bool CalculatePath(Vector3 start, Vector3 end, int areaMask, NavPath path)
    {
        if (RequireMesh() is { } mesh) return mesh.CalculatePath(start, end, areaMask, path);
        path.Clear();
        return false;
    }

    /// <inheritdoc cref="NavMesh.SamplePosition"/>
    public bool SamplePosition(Vector3 point, float maxDistance, out NavMeshHit hit, int areaMask = NavMesh.AllAreas)
    {
        if (_mesh is not null) return _mesh.SamplePosition(point, maxDistance, out hit, areaMask);
        hit = new NavMeshHit(false, point, float.PositiveInfinity, -1);
        return false;
    }

    internal NavMesh? RequireMesh()
    {
        if (_mesh is null && !_reportedMissingMesh)
        {
            _reportedMissingMesh = true;
            Log.Error("No navigation mesh is loaded: paths are invalid");
        }
        return _mesh;
    }

    internal void Register(NavMeshAgent agent)
    {
        if (!_agents.Contains(agent)) _agents.Add(agent);
    }

    internal void Unregister(NavMeshAgent agent) => _agents.Remove(agent);

    /// <summary>True (and counted) when another path may be computed this frame.</summary>
    internal bool TryTakeBudget()
    {
        var frame = _world?.Clock.FrameCount ?? 0;
        if (frame != _budgetFrame)
        {
            _budgetFrame = frame;
            _queriesThisFrame = 0;
        }
        if (_queriesThisFrame >= PathQueriesPerFrame) return false;
        _queriesThisFrame++;
        return true;
    }

    internal void Enqueue(NavMeshAgent agent) => _pending.Enqueue(agent);

    public void RunPhase(FramePhase phase)
    {
        if (phase != FramePhase.Simulation || _world is null) return;

        while (_pending.Count > 0 && TryTakeBudget())
        {
            var agent = _pending.Dequeue();
            agent.ServeQueuedRequest();
        }

        var dt = _world.Clock.DeltaTime;
        if (dt <= 0f) return;
        for (var i = 0; i < _agents.Count; i++) _agents[i].Advance(dt, _agents);
        Separate();
        for (var i = 0; i < _agents.Count; i++) _agents[i].AfterAdvance(_agents);
    }

    /// <summary>Pushes overlapping agents apart, each by its share of the overlap.</summary>
    // PERF: all pairs; a match has a handful of agents, so a grid would cost more than it saves
    private void Separate()
    {
        for (var i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            for (var j = i + 1; j < _agents.Count; j++)
            {
                var b = _agents[j];
                var pa = a.Transform.Position;
                var pb = b.Transform.Position;
                var delta = new Vector2(pb.X - pa.X, pb.Z - pa.Z);
                var minDistance = a.Radius + b.Radius;
                var distSq = delta.LengthSquared();
                if (distSq >= minDistance * minDistance || MathF.Abs(pa.Y - pb.Y) > 1.5f) continue;
                var dist = MathF.Sqrt(distSq);
                var normal = dist > 1e-4f ? delta / dist : new Vector2(1f, 0f);
                var pushA = new Vector3(-normal.X, 0f, -normal.Y) * (minDistance - dist);
                if (a.UpdatePosition && b.UpdatePosition)
                {
                    // half each; whoever is against a wall leaves the rest to the other
                    var movedA = a.Nudge(pushA * 0.5f);
                    if (!b.Nudge(-pushA * (movedA ? 0.5f : 1f)) && movedA) a.Nudge(pushA * 0.5f);
                }
                else if (a.UpdatePosition)
                {
                    a.Nudge(pushA);
                }
                else if (b.UpdatePosition)
                {
                    b.Nudge(-pushA);
                }
            }
        }
    }
}
