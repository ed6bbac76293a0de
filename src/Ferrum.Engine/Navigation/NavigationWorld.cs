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
    private readonly AgentGrid _grid = new();
    private readonly List<NavMeshAgent> _steeringNear = new(64);
    private readonly List<NavMeshAgent> _separationNear = new(64);
    private bool _gridFilled;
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

    /// <summary>
    /// Whether steering and separation find an agent's neighbours through a grid of the ground plane
    /// (on) or by walking every agent (off, for comparison): either way they see the same agents in
    /// the same order and agree to the bit.
    /// </summary>
    internal bool UseNeighbourGrid { get; set; } = true;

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
        _grid.Fill(_agents);
        _gridFilled = true;
        for (var i = 0; i < _agents.Count; i++) _agents[i].Advance(dt);
        Separate();
        for (var i = 0; i < _agents.Count; i++) _agents[i].AfterAdvance();
        _gridFilled = false;
    }

    /// <summary>An agent moved its body during the agents' phase: the neighbour grid follows.</summary>
    internal void AgentMoved(NavMeshAgent agent)
    {
        if (_gridFilled) _grid.Moved(agent);
    }

    /// <summary>
    /// The agents (other than <paramref name="agent"/>) that steering may have to pass, in list order:
    /// those whose position may lie within <paramref name="lookAhead"/> of the agent's own edge.
    /// </summary>
    internal List<NavMeshAgent> SteeringNeighbours(NavMeshAgent agent, Vector3 p, float lookAhead)
    {
        if (!_gridFilled || !UseNeighbourGrid) return _agents;
        _grid.Near(_agents, p, agent.Radius + _grid.MaxRadius + lookAhead, -1, _steeringNear);
        return _steeringNear;
    }

    /// <summary>The agents after index <paramref name="after"/> in the list that may overlap <paramref name="a"/>, in list order.</summary>
    private List<NavMeshAgent> SeparationNeighbours(NavMeshAgent a, int after)
    {
        if (!UseNeighbourGrid)
        {
            _separationNear.Clear();
            for (var j = after + 1; j < _agents.Count; j++) _separationNear.Add(_agents[j]);
            return _separationNear;
        }
        _grid.Near(_agents, a.Transform.Position, a.Radius + _grid.MaxRadius, after, _separationNear);
        return _separationNear;
    }

    /// <summary>Pushes overlapping agents apart, each by its share of the overlap.</summary>
    // PERF: each agent meets only the later agents the grid puts near it; when a push moves it, it
    // looks again from where it now stands, so it meets exactly the pairs a walk over all would
    private void Separate()
    {
        for (var i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            var near = SeparationNeighbours(a, i);
            for (var k = 0; k < near.Count; k++)
            {
                var b = near[k];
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
                if (!a.UpdatePosition || !UseNeighbourGrid) continue;
                // a may stand somewhere else now: the agents after b that it may overlap, seen from here
                near = SeparationNeighbours(a, b.GridIndex);
                k = -1;
            }
        }
    }
}
