using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Navigation;

/// <summary>
/// Walks its object over the world's navigation mesh. Setting <see cref="Destination"/> plans a path
/// (at once while the frame's path budget lasts, otherwise on a later frame, with
/// <see cref="PathPending"/> true meanwhile). Every frame in <see cref="FramePhase.Simulation"/> the
/// agent works out its <see cref="DesiredVelocity"/> toward the next corner and moves the body by
/// <see cref="Velocity"/>: the velocity someone set this frame (a bot's root motion), or else its own,
/// accelerated toward the desired velocity. The body stays on the mesh and out of other agents.
/// A disabled agent neither moves nor answers paths.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    private const float SlowestEasedFraction = 0.1f;
    // how far beyond touching an agent ahead steering starts to pass it (metres)
    private const float AvoidLookAhead = 1.5f;

    private readonly NavPath _path = new();
    private readonly NavPath _scratch = new();
    private NavigationWorld? _navigation;
    private IMotionMover? _mover;
    private Vector3 _destination;
    private bool _hasDestination;
    private bool _pathPending;
    private bool _queued;
    private int _nextCorner;
    private Vector3 _velocity;
    private bool _velocitySetThisFrame;
    private Vector3 _desiredVelocity;
    private NavPathStatus _status = NavPathStatus.Invalid;
    private bool _reportedInactive;
    private float _speed = 3.5f;
    private float _radius = 0.4f;

    /// <summary>The agent's index in its world's agent list during the agents' phase (the neighbour grid's name for it).</summary>
    internal int GridIndex = -1;

    /// <summary>Top speed in metres per second (must be above 0; bots divide by it).</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                Log.Error($"{this}: agent speed {value} refused, it must be above 0");
                return;
            }
            _speed = value;
        }
    }

    /// <summary>How fast the agent changes its own velocity, metres per second squared.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>Turn rate when <see cref="UpdateRotation"/> is on, degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>The agent has arrived when the remaining distance is at most this.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Size of the agent for keeping agents apart (the mesh is eroded by its own build radius).</summary>
    public float Radius
    {
        get => _radius;
        set => _radius = float.IsFinite(value) ? MathF.Max(0f, value) : _radius;
    }

    /// <summary>Slows down on the approach to the end of the path (on by default).</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Areas the agent may walk (all by default).</summary>
    public int AreaMask { get; set; } = NavMesh.AllAreas;

    /// <summary>Whether the agent moves its body (on by default). Off, something else (root motion) moves it.</summary>
    public bool UpdatePosition { get; set; } = true;

    /// <summary>Whether the agent turns its body toward where it walks (on by default).</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>A stopped agent keeps its path but wants no velocity until resumed.</summary>
    public bool IsStopped { get; set; }

    /// <summary>The place last asked for (as given, before snapping onto the mesh).</summary>
    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>Whether the agent holds a path with corners (the previous one while a new one is pending).</summary>
    public bool HasPath => IsActiveAndEnabled && _path.CornerCount > 0;

    /// <summary>True from setting a destination until its path has been computed.</summary>
    public bool PathPending => IsActiveAndEnabled && _pathPending;

    /// <summary>Status of the last computed path (invalid before any, and while disabled).</summary>
    public NavPathStatus PathStatus => IsActiveAndEnabled ? _status : NavPathStatus.Invalid;

    /// <summary>The corners of the current path (from where the path started to its end).</summary>
    public NavPath Path => _path;

    /// <summary>The corner the agent is heading for, or its own position without a path.</summary>
    public Vector3 SteeringTarget => _path.CornerCount > 0 ? _path[Math.Min(_nextCorner, _path.CornerCount - 1)] : Transform.Position;

    /// <summary>
    /// Distance left along the path: to the next corner over the ground, then corner to corner.
    /// Infinite while the path is pending or the agent disabled; 0 without a path.
    /// </summary>
    public float RemainingDistance => !IsActiveAndEnabled || _pathPending ? float.PositiveInfinity : PathDistance();

    /// <summary>
    /// Where the agent wants to go: toward the next corner at <see cref="Speed"/>, easing down over the
    /// last braking distance (v²/2a, at least half a metre) before the stopping distance, zero once
    /// there, when stopped, without a path or disabled.
    /// </summary>
    public Vector3 DesiredVelocity => IsActiveAndEnabled ? _desiredVelocity : Vector3.Zero;

    /// <summary>
    /// The agent's velocity. Setting it (a bot does, from its root motion) makes the agent move its
    /// body by exactly that this frame instead of steering itself.
    /// </summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            if (!IsFinite(value))
            {
                Log.Error($"{this}: agent velocity {value} refused");
                return;
            }
            _velocity = value;
            _velocitySetThisFrame = true;
        }
    }

    /// <summary>Whether the body stands over a walkable cell of the current mesh.</summary>
    public bool IsOnNavMesh => Navigation.Mesh is { } mesh && mesh.IsWalkable(mesh.CellAt(Transform.Position));

    private NavigationWorld Navigation => _navigation ??= World.Service<NavigationWorld>();

    /// <summary>
    /// Asks for a path to <paramref name="target"/>. False (with one error line until the agent is
    /// enabled again) when the agent is disabled or the target is not a number.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled)
        {
            if (!_reportedInactive)
            {
                _reportedInactive = true;
                Log.Error($"{this}: a destination can only be set on an enabled agent");
            }
            return false;
        }
        if (!IsFinite(target))
        {
            Log.Error($"{this}: destination {target} refused");
            return false;
        }
        _destination = target;
        _hasDestination = true;
        RequestPath();
        return true;
    }

    /// <summary>Forgets the destination and the path.</summary>
    public void ResetPath()
    {
        _hasDestination = false;
        _pathPending = false;
        _path.Clear();
        _status = NavPathStatus.Invalid;
        _nextCorner = 0;
        _desiredVelocity = Vector3.Zero;
    }

    public void Stop() => IsStopped = true;

    public void Resume() => IsStopped = false;

    /// <summary>
    /// Puts the body at <paramref name="position"/> (dropped onto the mesh when it is near it) without
    /// walking, forgetting the path and the velocity. False, with an error, when the point is off the mesh
    /// (the body is still placed there).
    /// </summary>
    public bool Warp(Vector3 position)
    {
        if (!IsFinite(position))
        {
            Log.Error($"{this}: warp to {position} refused");
            return false;
        }
        var onMesh = true;
        if (Navigation.Mesh is { } mesh)
        {
            if (mesh.SamplePosition(position, mesh.QuerySnapDistance + mesh.CellSize, out var hit, AreaMask)) position = hit.Position;
            else
            {
                onMesh = false;
                Log.Error($"{this}: warp target {position} is off the navigation mesh");
            }
        }
        Transform.Position = position;
        ResetPath();
        _velocity = Vector3.Zero;
        _velocitySetThisFrame = false;
        return onMesh;
    }

    protected override void OnEnable()
    {
        _reportedInactive = false;
        _mover = GetComponent<IMotionMover>();
        Navigation.Register(this);
    }

    protected override void OnDisable()
    {
        _navigation?.Unregister(this);
        ResetPath();
        _velocity = Vector3.Zero;
        _velocitySetThisFrame = false;
    }

    // ---------------------------------------------------------------- planning

    private void RequestPath()
    {
        if (Navigation.TryTakeBudget())
        {
            ComputePath();
            return;
        }
        _pathPending = true;
        if (_queued) return;
        _queued = true;
        Navigation.Enqueue(this);
    }

    internal void ServeQueuedRequest()
    {
        _queued = false;
        if (!_pathPending || !IsActiveAndEnabled || !_hasDestination) return;
        ComputePath();
    }

    internal void OnMeshChanged()
    {
        if (_hasDestination) RequestPath();
        else ResetPath();
    }

    private void ComputePath()
    {
        _pathPending = false;
        var nav = Navigation;
        var mesh = nav.RequireMesh();
        if (mesh is null || !mesh.CalculatePath(Transform.Position, _destination, AreaMask, _scratch))
        {
            _path.Clear();
            _status = NavPathStatus.Invalid;
            _desiredVelocity = Vector3.Zero;
            return;
        }
        _path.CopyFrom(_scratch);
        _status = _path.Status;
        _nextCorner = Math.Min(1, _path.CornerCount - 1);
    }

    // ---------------------------------------------------------------- moving

    /// <summary>One frame: choose the velocity, move the body, pass reached corners.</summary>
    internal void Advance(float dt)
    {
        var desired = ComputeDesired();
        if (!_velocitySetThisFrame) _velocity = MathEx.MoveTowards(_velocity, desired, Acceleration * dt);
        _velocitySetThisFrame = false;

        if (UpdatePosition && _velocity.LengthSquared() > 1e-10f)
        {
            var step = _velocity * dt;
            // never run past the end of the path on our own steam
            var remaining = PathDistance();
            if (_path.CornerCount > 0 && _nextCorner >= _path.CornerCount - 1)
            {
                var flat = new Vector2(step.X, step.Z).Length();
                if (flat > remaining && flat > 0f) step *= remaining / flat;
            }
            Nudge(step);
        }
        if (UpdateRotation) Turn(dt);
        PassCorners(dt);
    }

    /// <summary>After every agent has moved and been separated: the desired velocity others read this frame.</summary>
    internal void AfterAdvance()
    {
        PassCorners(0f);
        _desiredVelocity = ComputeDesired();
    }

    /// <summary>Moves the body over the ground, sliding along the mesh's edge; false when the move was cut short.</summary>
    internal bool Nudge(Vector3 displacement)
    {
        var from = Transform.Position;
        var to = from + new Vector3(displacement.X, 0f, displacement.Z);
        var full = true;
        if (Navigation.Mesh is { } mesh)
        {
            var here = mesh.CellAt(from);
            var onMesh = IsWalkable(mesh, here);
            var cell = mesh.CellAt(to);
            if (onMesh && !IsReachable(mesh, here, cell))
            {
                full = false;
                // slide along whichever axis is still open
                var alongX = new Vector3(to.X, from.Y, from.Z);
                var alongZ = new Vector3(from.X, from.Y, to.Z);
                var cx = mesh.CellAt(alongX);
                var cz = mesh.CellAt(alongZ);
                if (MathF.Abs(displacement.X) >= MathF.Abs(displacement.Z) && IsReachable(mesh, here, cx)) (to, cell) = (alongX, cx);
                else if (IsReachable(mesh, here, cz)) (to, cell) = (alongZ, cz);
                else if (IsReachable(mesh, here, cx)) (to, cell) = (alongX, cx);
                else return false;
            }
            if (IsWalkable(mesh, cell)) to.Y = mesh.GetCellHeight(cell);
        }
        else
        {
            to.Y = from.Y;
        }
        if (_mover is not null && _mover is Component { IsAlive: true }) _mover.Move(to - from);
        else Transform.Position = to;
        Navigation.AgentMoved(this);
        return full;
    }

    /// <summary>Distance left along the held path (0 without one).</summary>
    private float PathDistance()
    {
        var count = _path.CornerCount;
        if (count == 0) return 0f;
        var corners = _path.Corners;
        var k = Math.Min(_nextCorner, count - 1);
        var p = Transform.Position;
        var distance = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(corners[k].X, corners[k].Z));
        for (var i = k + 1; i < count; i++) distance += Vector3.Distance(corners[i - 1], corners[i]);
        return distance;
    }

    private bool IsWalkable(NavMesh mesh, int cell) => mesh.GetCellArea(cell) is var a && a >= 0 && (AreaMask & (1 << a)) != 0;

    private bool IsReachable(NavMesh mesh, int from, int to) =>
        IsWalkable(mesh, to) && MathF.Abs(mesh.GetCellHeight(to) - mesh.GetCellHeight(from)) <= mesh.MaxClimb;

    private void Turn(float dt)
    {
        var flat = new Vector2(_velocity.X, _velocity.Z);
        if (flat.LengthSquared() < 0.01f || dt <= 0f) return;
        var current = MathEx.Yaw(Transform.Rotation);
        var target = MathF.Atan2(flat.X, flat.Y) * MathEx.Rad2Deg;
        var delta = MathEx.DeltaAngle(current, target);
        var max = AngularSpeed * dt;
        Transform.Rotation = MathEx.YawRotation(current + Math.Clamp(delta, -max, max));
    }

    /// <summary>Moves on to the next corner once the current one is close (closer when walking slowly).</summary>
    private void PassCorners(float dt)
    {
        var count = _path.CornerCount;
        if (count == 0) return;
        var p = Transform.Position;
        var reach = MathF.Max(0.2f, _velocity.Length() * dt * 1.5f);
        while (_nextCorner < count - 1)
        {
            var c = _path[_nextCorner];
            var dx = c.X - p.X;
            var dz = c.Z - p.Z;
            if (dx * dx + dz * dz > reach * reach) break;
            _nextCorner++;
        }
    }

    private Vector3 ComputeDesired()
    {
        if (IsStopped || _path.CornerCount == 0 || !_hasDestination) return Vector3.Zero;
        var remaining = PathDistance();
        if (remaining <= StoppingDistance) return Vector3.Zero;
        var p = Transform.Position;
        var target = _path[Math.Min(_nextCorner, _path.CornerCount - 1)];
        var dir = new Vector2(target.X - p.X, target.Z - p.Z);
        var len = dir.Length();
        if (len < 1e-4f) return Vector3.Zero;
        dir /= len;

        var speed = _speed;
        if (AutoBraking)
        {
            var braking = MathF.Max(0.5f, _speed * _speed / (2f * MathF.Max(Acceleration, 0.01f)));
            var fraction = (remaining - StoppingDistance) / braking;
            if (fraction < 1f) speed *= MathF.Max(fraction, SlowestEasedFraction);
        }
        dir = Avoid(dir, p, Navigation.SteeringNeighbours(this, p, AvoidLookAhead));
        return new Vector3(dir.X, 0f, dir.Y) * speed;
    }

    /// <summary>Steers to the right of agents just ahead, so that two agents meeting head on pass each other.</summary>
    // PERF: only the agents the world's neighbour grid puts within reach, in list order
    private Vector2 Avoid(Vector2 dir, Vector3 p, List<NavMeshAgent> agents)
    {
        var steer = Vector2.Zero;
        for (var i = 0; i < agents.Count; i++)
        {
            var other = agents[i];
            if (other == this) continue;
            var q = other.Transform.Position;
            if (MathF.Abs(q.Y - p.Y) > 1.5f) continue;
            var rel = new Vector2(q.X - p.X, q.Z - p.Z);
            var clearance = _radius + other._radius;
            var lookAhead = clearance + AvoidLookAhead;
            var distSq = rel.LengthSquared();
            if (distSq > lookAhead * lookAhead) continue;
            var ahead = Vector2.Dot(rel, dir);
            if (ahead <= 0f) continue;
            var side = dir.X * rel.Y - dir.Y * rel.X; // > 0: the other is on our left
            var lateral = MathF.Abs(side);
            if (lateral > clearance + 0.1f) continue;
            var weight = 1f - MathF.Sqrt(distSq) / lookAhead;
            // step to the side away from it; dead ahead, always to the right
            var right = new Vector2(dir.Y, -dir.X);
            steer += (side >= -1e-3f ? right : -right) * weight * 1.5f;
        }
        if (steer == Vector2.Zero) return dir;
        var d = dir + steer;
        var l = d.Length();
        return l > 1e-4f ? d / l : dir;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
