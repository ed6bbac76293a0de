using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.BehaviourTrees;
using Ferrum.Engine.Navigation;
using Ferrum.Engine.Scene;
using Ferrum.Matches;
using Ferrum.Player;

namespace Ferrum.AI;

/// <summary>
/// The way home for a bot carrying the enemy flag: the safest route it knows to its own base.
/// Every few seconds it weighs the straight walk home against detours through the level's
/// waypoints, each by its length plus the danger along it: the enemies the bot or its team mates
/// have in sight, and any enemy close enough to be heard, threaten the stretches of the route near
/// them. Writes the next stop into "flag_route" (a waypoint of a detour until the bot reaches it,
/// then the base). Fails outside capture the flag.
/// </summary>
// PERF: one path search every RethinkSeconds for each of the one or two carriers of a match
public sealed class CarrierRouteNode : Node
{
    /// <summary>Seconds between two looks for a safer way.</summary>
    public const float RethinkSeconds = 2f;

    /// <summary>An enemy threatens the parts of a route within this many metres of it.</summary>
    public const float ThreatRadius = 12f;

    /// <summary>Enemies this close are known to the carrier even unseen (heard).</summary>
    public const float HearingRadius = 10f;

    /// <summary>What a metre under full threat costs, in metres of walking.</summary>
    public const float DangerWeight = 3f;

    /// <summary>Detours longer than this many times the straight walk are not considered.</summary>
    public const float LongestDetour = 1.8f;

    /// <summary>Waypoints considered as detours (the nearest to the middle of the way).</summary>
    public const int Detours = 8;

    /// <summary>How much longer than its two straight legs a walk through a detour is taken to be.</summary>
    public const float DetourCorners = 1.15f;

    private const float StopReached = 2.5f;
    private const float SampleStep = 2f;

    private readonly NavPath _path = new();
    private readonly Vector3[] _legs = new Vector3[3];
    private readonly List<SceneObject> _waypoints = new(32);
    private readonly List<Vector3> _threats = new(16);
    private readonly List<Candidate> _candidates = new(32);
    private Controller? _self;
    private float _rethinkAt = float.NegativeInfinity;
    private Vector3? _via;

    private readonly record struct Candidate(float Distance, Vector3 Point);

    // PERF: one delegate for every sort (sorting through an IComparer makes a new delegate each time)
    private static readonly Comparison<Candidate> _byDistance = static (a, b) => a.Distance.CompareTo(b.Distance);

    /// <summary>The detour point being walked to, if any (tests and debugging).</summary>
    public Vector3? Via => _via;

    protected override void OnEnter(Brain brain)
    {
        _rethinkAt = float.NegativeInfinity;
        _via = null;
    }

    protected override NodeStatus OnTick(Brain brain)
    {
        _self ??= brain.Body.GetComponent<Controller>();
        if (_self is null || _self.Team == Team.None || Flag.GetFlag(_self.Team) is not { IsAlive: true } own) return NodeStatus.Failure;
        var home = own.BasePosition;
        var at = _self.Transform.Position;
        if (_via is { } v && Flat(v - at).Length() < StopReached) _via = null;
        if (brain.Time >= _rethinkAt)
        {
            _rethinkAt = brain.Time + RethinkSeconds;
            _via = Choose(brain.World, at, home);
        }
        brain.Memory.SetPosition(BotMemory.FlagRoute, _via ?? home);
        return NodeStatus.Success;
    }

    /// <summary>The waypoint to pass through on the way from <paramref name="from"/> to <paramref name="home"/>, or null to go straight.</summary>
    public Vector3? Choose(World world, Vector3 from, Vector3 home)
    {
        var navigation = world.Service<NavigationWorld>();
        if (navigation.Mesh is null || _self is null) return null;
        GatherThreats(from);
        // nobody known on the way: straight home
        if (_threats.Count == 0) return null;
        if (!navigation.CalculatePath(from, home, NavMesh.AllAreas, _path)) return null;
        var straight = _path.Length;
        var best = straight + DangerWeight * Danger(_path.Corners);

        // the waypoints nearest the middle of the way are the detours worth weighing
        _waypoints.Clear();
        world.FindAllWithTag(R.Tags.Waypoint, _waypoints);
        _candidates.Clear();
        var middle = (from + home) * 0.5f;
        for (var i = 0; i < _waypoints.Count; i++)
        {
            var p = _waypoints[i].Transform.Position;
            // a waypoint behind the carrier or past the base is no way home
            if (Flat(p - from).Length() < StopReached || Flat(p - home).Length() < StopReached) continue;
            _candidates.Add(new Candidate(Vector3.DistanceSquared(p, middle), p));
        }
        _candidates.Sort(_byDistance);
        Vector3? choice = null;
        var mesh = navigation.Mesh;
        var region = mesh.GetCellRegion(mesh.CellAt(from));
        for (var i = 0; i < _candidates.Count && i < Detours; i++)
        {
            var via = _candidates[i].Point;
            // PERF: a detour is judged along its two straight legs (a little longer for the corners of the
            // walk), so weighing it costs no path search; the agent finds the real way to the stop it is given
            if (region >= 0 && mesh.GetCellRegion(mesh.CellAt(via)) != region) continue;
            _legs[0] = from;
            _legs[1] = via;
            _legs[2] = home;
            var length = (Flat(via - from).Length() + Flat(home - via).Length()) * DetourCorners;
            if (length > straight * LongestDetour) continue;
            var cost = length + DangerWeight * Danger(_legs);
            if (cost >= best) continue;
            best = cost;
            choice = via;
        }
        return choice;
    }

    /// <summary>The enemies the carrier knows of: those its team's bots have in sight, and those close enough to hear.</summary>
    private void GatherThreats(Vector3 from)
    {
        _threats.Clear();
        var players = Controller.Players;
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (p.Team == _self!.Team || !(p.Health > 0f)) continue;
            if (Flat(p.Transform.Position - from).Length() <= HearingRadius || SeenByTeam(p)) _threats.Add(p.Transform.Position);
        }
    }

    private bool SeenByTeam(Controller enemy)
    {
        var players = Controller.Players;
        for (var i = 0; i < players.Count; i++)
        {
            if (players[i] is not BotController mate || mate.Team != _self!.Team || !(mate.Health > 0f)) continue;
            var memory = mate.Brain?.Memory;
            if (memory is not null && memory.GetObject(BotMemory.Target) == enemy.SceneObject && memory.GetBool(BotMemory.TargetVisible)) return true;
        }
        return false;
    }

    /// <summary>Metres of the route under threat, each weighed by how near the nearest threat is.</summary>
    private float Danger(ReadOnlySpan<Vector3> corners)
    {
        var danger = 0f;
        for (var c = 1; c < corners.Length; c++)
        {
            var a = corners[c - 1];
            var b = corners[c];
            var length = Flat(b - a).Length();
            var steps = Math.Max(1, (int)MathF.Ceiling(length / SampleStep));
            for (var s = 0; s < steps; s++)
            {
                var point = Vector3.Lerp(a, b, (s + 0.5f) / steps);
                var worst = 0f;
                for (var t = 0; t < _threats.Count; t++)
                {
                    var d = Flat(_threats[t] - point).Length();
                    if (d >= ThreatRadius) continue;
                    var threat = 1f - d / ThreatRadius;
                    worst = MathF.Max(worst, threat * threat);
                }
                danger += worst * (length / steps);
            }
        }
        return danger;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
