/*
 * Drives navigation agents through a headless world and checks how they plan, move, stop and
 * refuse requests. The constructor builds a floor with one box obstacle and gives the mesh to the
 * world's NavigationWorld before an agent exists; the Agent helper then adds agents to that world.
 * A typical test sets a destination, steps the host by frames and reads back position, velocity
 * and path state. xUnit creates a new instance per test case, so changes to the mesh, area costs
 * or query budget do not leak between cases.
 */
using System.Numerics;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Navigation;
using Ferrum.Engine.Scene;
using Xunit;

namespace Ferrum.Engine.Tests.Navigation;

public sealed class NavMeshAgentTests : IDisposable
{
    /// <summary>
    /// With _boxSize this covers x -1 to 1 and z -3 to 3. The floor reaches z -7 to 7, so there is
    /// a passage both north and south of the box, which the rerouting test depends on.
    /// </summary>
    private static readonly Vector3 _boxCenter = new(0f, 1f, 0f);
    private static readonly Vector3 _boxSize = new(2f, 2f, 6f);

    private readonly HeadlessHost _host = new(seed: 3);
    private readonly NavigationWorld _nav;

    public NavMeshAgentTests()
    {
        _nav = _host.World.Service<NavigationWorld>();
        var sources = NavMeshTests.Floor(24f, 14f);
        sources.AddObstacleBox(_boxCenter, _boxSize);
        _nav.Mesh = NavMesh.Build(sources);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The object is placed before the component is added, so the agent is attached at its start
    /// position and not at the origin.
    /// </summary>
    private NavMeshAgent Agent(Vector3 at, string name = "agent")
    {
        var o = _host.World.CreateObject(name);
        o.Transform.Position = at;
        return o.AddComponent<NavMeshAgent>();
    }

    /// <summary>
    /// Height is ignored and the comparisons are strict, so a point exactly on a face counts as
    /// outside.
    /// </summary>
    private static bool InsideBox(Vector3 p) => MathF.Abs(p.X - _boxCenter.X) < _boxSize.X / 2f && MathF.Abs(p.Z - _boxCenter.Z) < _boxSize.Z / 2f;

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(2f)]
    public void An_agent_walks_around_the_obstacle_and_stops_within_its_stopping_distance(float stoppingDistance)
    {
        var agent = Agent(new Vector3(-8f, 0f, 0.5f));
        agent.StoppingDistance = stoppingDistance;
        var target = new Vector3(8f, 0f, -0.5f);

        Assert.True(agent.SetDestination(target));
        Assert.True(agent.HasPath);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        // The straight line is already about 16.03 long, so a distance measured along the path
        // must exceed 16 before a single frame has run.
        Assert.True(agent.RemainingDistance > 16f);

        var wentInside = false;
        // The condition also serves as a probe: it notes whether the agent was inside the box
        // while waiting for arrival. Arrival needs low speed as well as distance, because an agent
        // can be within range and still be slowing down.
        var arrived = _host.StepUntil(() =>
        {
            wentInside |= InsideBox(agent.Transform.Position);
            return agent.RemainingDistance <= stoppingDistance && agent.Velocity.Length() < 0.05f;
        }, maxFrames: 60 * 20);

        Assert.True(arrived);
        Assert.False(wentInside);
        var left = Flat(agent.Transform.Position, target);
        // For a stopping distance of 2 this accepts 1.7 to 2.05. For 0 the lower bound is negative
        // and only the 0.05 limit matters.
        Assert.InRange(left, stoppingDistance - 0.3f, stoppingDistance + 0.05f);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        // staying put once there
        var at = agent.Transform.Position;
        _host.Step(30);
        Assert.True(Flat(at, agent.Transform.Position) < 0.01f);
    }

    [Fact]
    public void Desired_velocity_points_at_the_next_corner_at_full_speed_and_eases_near_the_end()
    {
        var agent = Agent(new Vector3(-8f, 0f, 4f));
        // Steering is still computed but the transform stays put, so the desired velocity can be
        // read at a known position.
        agent.UpdatePosition = false;
        agent.Speed = 2f;
        agent.SetDestination(new Vector3(8f, 0f, 4f));
        _host.Step();

        Assert.Equal(2f, agent.DesiredVelocity.Length(), 3);
        Assert.True(agent.DesiredVelocity.X > 1.99f);
        Assert.Equal(new Vector3(-8f, 0f, 4f), agent.Transform.Position);

        // Warp drops the path, so the destination has to be set again. The agent is now 0.4 from
        // its goal, close enough for easing to show after one step.
        agent.Warp(new Vector3(7.6f, 0f, 4f));
        agent.SetDestination(new Vector3(8f, 0f, 4f));
        _host.Step();
        var eased = agent.DesiredVelocity.Length();
        Assert.InRange(eased, 0.1f * 2f, 1.99f);
    }

    [Fact]
    public void Two_agents_crossing_head_on_never_overlap_and_both_arrive()
    {
        var a = Agent(new Vector3(-8f, 0f, 4.5f), "a");
        var b = Agent(new Vector3(8f, 0f, 4.5f), "b");
        a.SetDestination(new Vector3(8f, 0f, 4.5f));
        b.SetDestination(new Vector3(-8f, 0f, 4.5f));
        // Starting at infinity lets the first measured distance replace it.
        var closest = float.PositiveInfinity;

        var done = _host.StepUntil(() =>
        {
            closest = MathF.Min(closest, Flat(a.Transform.Position, b.Transform.Position));
            return a.RemainingDistance < 0.05f && b.RemainingDistance < 0.05f;
        }, maxFrames: 60 * 30);

        Assert.True(done);
        Assert.True(closest >= a.Radius + b.Radius - 0.01f, $"closest {closest}");
        // Guards the check above, which would also pass if the two agents had stayed far apart.
        Assert.True(closest < 3f, "the agents never met");
    }

    [Fact]
    public void A_velocity_set_from_outside_moves_the_body_by_exactly_that_and_the_mesh_edge_stops_it()
    {
        var agent = Agent(new Vector3(-8f, 0f, 0f));
        agent.UpdateRotation = false;
        agent.SetDestination(new Vector3(8f, 0f, 0f));
        var dt = _host.FrameTime;

        // The path leads toward +X, so movement along Z alone, with X still at -8, shows that the
        // assigned velocity replaced the steering for this step.
        agent.Velocity = new Vector3(0f, 0f, 1.5f);
        _host.Step();
        Assert.Equal(1.5f * dt, agent.Transform.Position.Z, 4);
        Assert.Equal(-8f, agent.Transform.Position.X, 4);

        // pushed toward the floor's edge (z = 7) it slides to a stop on the last walkable cells
        for (var i = 0; i < 400; i++)
        {
            // Assigned again before each step so that the push, not the path toward +X, drives the
            // whole loop.
            agent.Velocity = new Vector3(0f, 0f, 3f);
            _host.Step();
        }
        // The walkable area ends one agent radius inside the floor's edge at z = 7; the extra 0.01
        // is rounding tolerance.
        Assert.InRange(agent.Transform.Position.Z, 6f, 7f - _nav.Mesh!.AgentRadius + 0.01f);
        Assert.True(agent.IsOnNavMesh);

        agent.UpdatePosition = false;
        var at = agent.Transform.Position;
        agent.Velocity = new Vector3(-3f, 0f, 0f);
        _host.Step();
        Assert.Equal(at, agent.Transform.Position);
    }

    [Fact]
    public void A_stopped_agent_keeps_its_path_but_stands_still_until_resumed()
    {
        var agent = Agent(new Vector3(-8f, 0f, 4f));
        agent.SetDestination(new Vector3(8f, 0f, 4f));
        _host.Step(30);
        var moving = agent.Velocity.Length();

        agent.Stop();
        // These frames let the agent settle before its position is taken, because the later
        // comparison is exact.
        _host.Step(60);
        var at = agent.Transform.Position;
        _host.Step(10);

        Assert.True(moving > 1f);
        Assert.True(agent.HasPath);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        Assert.Equal(at, agent.Transform.Position);

        agent.Resume();
        _host.Step(10);
        Assert.True(agent.Transform.Position.X > at.X + 0.1f);
    }

    [Fact]
    public void Warp_places_the_agent_without_walking_and_forgets_its_path()
    {
        var agent = Agent(new Vector3(-8f, 0f, 4f));
        agent.SetDestination(new Vector3(8f, 0f, 4f));
        _host.Step(5);

        // The requested point is 0.4 above the floor; the agent ends up on the surface at y = 0
        // with X and Z unchanged.
        Assert.True(agent.Warp(new Vector3(6f, 0.4f, -5f)));

        Assert.Equal(new Vector3(6f, 0f, -5f), agent.Transform.Position);
        Assert.False(agent.HasPath);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        _host.Step(10);
        Assert.Equal(new Vector3(6f, 0f, -5f), agent.Transform.Position);

        // Capturing starts after the successful warp, so the single error belongs to the refused
        // one. Its target, x = 40, is far beyond the floor's edge at x = 12.
        using var cap = Log.Capture();
        Assert.False(agent.Warp(new Vector3(40f, 0f, 0f)));
        Assert.Single(cap.Errors);
    }

    [Fact]
    public void A_disabled_agent_neither_moves_nor_answers_paths_and_says_so_once()
    {
        var agent = Agent(new Vector3(-8f, 0f, 4f));
        agent.SetDestination(new Vector3(8f, 0f, 4f));
        _host.Step(10);
        agent.Enabled = false;
        var at = agent.Transform.Position;
        using var cap = Log.Capture();

        // The non-short-circuit operator runs both calls whatever the first returns, which the
        // single-error check below needs: two refused requests, one message.
        var accepted = agent.SetDestination(new Vector3(0f, 0f, -5f)) | agent.SetDestination(new Vector3(0f, 0f, -5f));
        _host.Step(20);

        Assert.False(accepted);
        Assert.Single(cap.Errors);
        Assert.Equal(at, agent.Transform.Position);
        Assert.False(agent.HasPath);
        Assert.False(agent.PathPending);
        Assert.Equal(NavPathStatus.Invalid, agent.PathStatus);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);

        agent.Enabled = true;
        Assert.True(agent.SetDestination(new Vector3(0f, 0f, -5f)));
        _host.Step(40);
        Assert.True(Flat(at, agent.Transform.Position) > 0.5f);
    }

    [Fact]
    public void Path_requests_beyond_the_frame_budget_stay_pending_until_a_later_frame()
    {
        // With one query per frame, the order of the requests decides the outcome: a uses the
        // budget at once and b has to wait for the next step.
        _nav.PathQueriesPerFrame = 1;
        var a = Agent(new Vector3(-8f, 0f, 4f), "a");
        var b = Agent(new Vector3(-8f, 0f, -4f), "b");
        _host.Step();

        a.SetDestination(new Vector3(8f, 0f, 4f));
        b.SetDestination(new Vector3(8f, 0f, -4f));

        Assert.False(a.PathPending);
        Assert.True(a.HasPath);
        Assert.True(b.PathPending);
        Assert.False(b.HasPath);
        // An infinite distance keeps a waiting agent from looking like one that has arrived when
        // code compares RemainingDistance with a threshold.
        Assert.Equal(float.PositiveInfinity, b.RemainingDistance);

        _host.Step();
        Assert.False(b.PathPending);
        Assert.True(b.HasPath);
        Assert.Equal(NavPathStatus.Complete, b.PathStatus);
    }

    [Fact]
    public void Area_costs_set_through_the_world_reroute_every_agent()
    {
        // the gap north of the box becomes expensive: both agents then plan around its south side
        var sources = NavMeshTests.Floor(24f, 14f);
        sources.AddObstacleBox(_boxCenter, _boxSize);
        // This patch covers x -2 to 2 and z 3 to 7, the full width of the northern passage, so a
        // route on that side cannot avoid it.
        sources.AddFloorBox(new Vector3(0f, -0.5f, 5f), new Vector3(4f, 1f, 4f), area: "area_1");
        _nav.Mesh = NavMesh.Build(sources);
        var a = Agent(new Vector3(-8f, 0f, 1f), "a");
        var b = Agent(new Vector3(-8f, 0f, 2f), "b");

        _nav.SetAreaCost("area_1", 9f);
        a.SetDestination(new Vector3(8f, 0f, 1f));
        b.SetDestination(new Vector3(8f, 0f, 2f));

        Assert.Equal(9f, _nav.GetAreaCost("area_1"));
        // The box's south face is at z = -3, so a corner beyond it proves that the route passes on
        // the south side.
        Assert.All([a, b], agent => Assert.Contains(agent.Path.Corners.ToArray(), c => c.Z < -3f));

        // A changed cost shows up in the next path that is requested, so a needs a new
        // SetDestination before its corners are read.
        _nav.SetAreaCost("area_1", 1f);
        a.SetDestination(new Vector3(8f, 0f, 1.2f));
        Assert.Contains(a.Path.Corners.ToArray(), c => c.Z > 3f);
    }

    [Fact]
    public void Agents_turn_toward_where_they_walk_only_when_asked_to()
    {
        var turning = Agent(new Vector3(-8f, 0f, 4f), "turning");
        var fixedFacing = Agent(new Vector3(-8f, 0f, -4f), "fixed");
        fixedFacing.UpdateRotation = false;
        turning.SetDestination(new Vector3(8f, 0f, 4f));
        fixedFacing.SetDestination(new Vector3(8f, 0f, -4f));

        _host.Step(90);

        // Walking along +X corresponds to a yaw of 90. Precision 0 compares whole degrees, while
        // the agent with rotation switched off must still have its initial yaw of 0.
        Assert.Equal(90f, MathEx.Yaw(turning.Transform.Rotation), 0);
        Assert.Equal(0f, MathEx.Yaw(fixedFacing.Transform.Rotation), 3);
    }
}
