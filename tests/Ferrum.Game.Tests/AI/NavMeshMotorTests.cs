/*
 * Checks how the motor turns a move target into the agent's destination, stopping distance and
 * path, and how it judges arrival. The constructor builds a flat navigation mesh, puts a bot on it
 * and hands the motor to the bot's brain. A test sets MoveTarget and calls Move, which plans and
 * answers whether the bot has arrived; the walking itself happens only while the host steps. Tests
 * that follow a journey therefore alternate Move with steps.
 */
using System.Numerics;
using Ferrum.AI;
using Ferrum.Engine.BehaviourTrees;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Navigation;
using Xunit;

namespace Ferrum.Game.Tests.AI;

public sealed class NavMeshMotorTests : IDisposable
{
    private static readonly Vector3 _start = new(-8f, 0f, 0f);

    private readonly HeadlessHost _host = new(seed: 5);
    private readonly NavMeshAgent _agent;
    private readonly NavMeshMotor _motor = new();

    public NavMeshMotorTests()
    {
        var sources = new NavMeshSources();
        // Centred 0.1 below zero and 0.2 thick, the floor has its top at y = 0, the height of the
        // start and of the goals.
        sources.AddFloorBox(new Vector3(0f, -0.1f, 0f), new Vector3(24f, 0.2f, 12f));
        _host.World.Service<NavigationWorld>().Mesh = NavMesh.Build(sources);

        var bot = _host.World.CreateObject("Bot");
        bot.Transform.Position = _start;
        _agent = bot.AddComponent<NavMeshAgent>();
        // Assigning the motor to the brain is what ties it to a body; the agent is added
        // beforehand, and the motor is later expected to report that same agent.
        bot.AddComponent<Brain>().Motor = _motor;
    }

    public void Dispose() => _host.Dispose();

    private Vector3 BotPosition => _agent.Transform.Position;

    /// <summary>
    /// Measures in the ground plane only, so a small height difference between the walked surface
    /// and the goal does not count as a gap.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void The_motor_drives_the_agent_of_its_brains_body()
    {
        Assert.Same(_agent, _motor.Agent);
        Assert.Same(_agent.SceneObject, _motor.Body);
    }

    /// <summary>
    /// The default distance is 0.1: a target asking for 0.01 is raised to it, while 0.5 and 2 are
    /// larger and stand as they are.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f)]
    [InlineData(0.01f, 0.1f)]
    [InlineData(0.5f, 0.5f)]
    public void The_bot_stops_at_the_larger_of_the_default_and_the_targets_own_distance(float targetDistance, float expectedStop)
    {
        var goal = new Vector3(8f, 0f, 0f);
        _motor.MoveTarget = MoveTarget.At(goal, targetDistance);

        // The goal is 16 m away, so this first call cannot report arrival, but it already hands
        // the stopping distance to the agent for the next check.
        Assert.False(_motor.Move());
        Assert.Equal(expectedStop, _agent.StoppingDistance);
        // Arrival alone is not enough to end the wait: the bot may still be rolling when Move
        // first says true, and the gap is only worth measuring once it has come to rest.
        var arrived = _host.StepUntil(() => _motor.Move() && _agent.Velocity.Length() < 0.05f, maxFrames: 60 * 15);

        Assert.True(arrived);
        var gap = Flat(BotPosition, goal);
        // For a stop of 2 m the gap may lie between 1.75 and 2.01 m. For 0.1 the lower bound is
        // negative, so only the upper one bites.
        Assert.InRange(gap, expectedStop - 0.25f, expectedStop + 0.01f);
        Assert.True(_motor.IsAt(goal));
        Assert.True(_motor.IsAt(_motor.MoveTarget));
    }

    [Fact]
    public void The_same_target_keeps_the_path_and_a_one_centimetre_move_replans_it()
    {
        var goal = new Vector3(8f, 0f, 3f);
        _motor.MoveTarget = MoveTarget.At(goal);
        _motor.Move();
        // The first path point records where planning began, so it serves as the marker for
        // replanning: while it stays the same, the path has been kept.
        var plannedFrom = _agent.Path[0];
        Assert.Equal(_start.X, plannedFrom.X, 2);

        // walking on with the same target every tick: the path still starts where it was planned
        for (var i = 0; i < 30; i++)
        {
            _host.Step();
            Assert.False(_motor.Move());
        }
        // Without this distance the next check would prove little, since a path planned again from
        // nearly the same spot would start at nearly the same point.
        Assert.True(Flat(BotPosition, _start) > 1f);
        Assert.Equal(plannedFrom, _agent.Path[0]);

        // a vertical change alone is no move either
        _motor.MoveTarget = MoveTarget.At(goal + new Vector3(0f, 0.5f, 0f));
        _motor.Move();
        Assert.Equal(plannedFrom, _agent.Path[0]);

        // a target moved 1 cm sideways is planned again, from where the bot stands now
        _motor.MoveTarget = MoveTarget.At(goal + new Vector3(0.01f, 0f, 0f));
        _motor.Move();
        Assert.NotEqual(plannedFrom, _agent.Path[0]);
        Assert.True(Flat(_agent.Path[0], BotPosition) < 0.3f);
        Assert.Equal(goal.X + 0.01f, _agent.Destination.X, 4);
    }

    [Fact]
    public void A_followed_object_is_followed_as_it_moves()
    {
        var enemy = _host.World.CreateObject("Enemy");
        enemy.Transform.Position = new Vector3(6f, 0f, -3f);
        _motor.MoveTarget = MoveTarget.Following(enemy, 1f);
        _motor.Move();
        Assert.Equal(enemy.Transform.Position, _agent.Destination);

        enemy.Transform.Position = new Vector3(6f, 0f, 3f);
        _host.Step();
        // MoveTarget is not set again; calling Move is enough for the enemy's new position to
        // reach the agent.
        _motor.Move();
        Assert.Equal(enemy.Transform.Position, _agent.Destination);

        // once it is gone the target is invalid: not arrived, and the agent keeps what it had
        _host.World.Destroy(enemy);
        _host.Step();
        Assert.False(_motor.Move());
        Assert.Equal(new Vector3(6f, 0f, 3f), _agent.Destination);
    }

    [Fact]
    public void An_invalid_target_is_not_arrived_and_leaves_the_agent_alone()
    {
        // A value unlike the default of 0.1 makes it visible if Move writes to the agent despite
        // the invalid target.
        _agent.StoppingDistance = 0.7f;
        _motor.MoveTarget = MoveTarget.None;

        Assert.False(_motor.Move());
        Assert.False(_agent.HasPath);
        Assert.Equal(0.7f, _agent.StoppingDistance);
    }

    [Fact]
    public void Arrival_ignores_height_and_uses_the_agents_stopping_distance()
    {
        // a target where the bot stands is reached at once
        _motor.MoveTarget = MoveTarget.At(_start);
        Assert.True(_motor.Move());

        // Within the default 0.1, an offset of 0.05 sideways counts as arrived even 3 m higher,
        // while 0.15 on the level does not.
        Assert.True(_motor.IsAt(_start + new Vector3(0.05f, 3f, 0f)));
        Assert.False(_motor.IsAt(_start + new Vector3(0.15f, 0f, 0f)));

        // The point passed to IsAt carries no distance of its own. Move must run first to give the
        // agent the 2 m stop, after which 1.9 m away counts as arrived.
        _motor.MoveTarget = MoveTarget.At(_start, 2f);
        _motor.Move();
        Assert.True(_motor.IsAt(_start + new Vector3(1.9f, 0f, 0f)));
    }

    [Fact]
    public void Facing_is_always_granted_and_the_capabilities_stay_off()
    {
        // A point straight behind the bot is the hardest case for facing, so being granted here
        // shows that direction plays no part.
        var behind = BotPosition - _agent.Transform.Forward * 5f;
        Assert.True(_motor.IsFacing(behind));
        Assert.True(_motor.IsFacing(MoveTarget.At(behind)));
        _motor.FaceTarget = MoveTarget.At(behind);
        Assert.True(_motor.Face());

        // The setters accept true without complaint, but the getters still answer false.
        _motor.Allow3DMovement = true;
        _motor.AllowOffGraphMovement = true;
        _motor.Allow3DRotation = true;
        Assert.False(_motor.Allow3DMovement);
        Assert.False(_motor.AllowOffGraphMovement);
        Assert.False(_motor.Allow3DRotation);
    }

    [Fact]
    public void Stop_halts_the_agent_on_its_way_and_the_next_move_walks_on()
    {
        var goal = new Vector3(8f, 0f, 0f);
        _motor.MoveTarget = MoveTarget.At(goal);
        _motor.Move();
        _host.Step(20);
        _motor.Stop();
        Assert.True(_agent.IsStopped);
        // Gives the agent time to brake before its position is noted; the next 30 frames must then
        // leave that position exactly unchanged.
        _host.Step(60);
        var stoppedAt = BotPosition;
        _host.Step(30);
        Assert.Equal(stoppedAt, BotPosition);

        // the same target again (a movement node entered anew): on to the goal
        Assert.True(_host.StepUntil(() => _motor.Move(), maxFrames: 60 * 15));
        // The limit is the default stopping distance of 0.1 plus a millimetre for rounding.
        Assert.True(Flat(BotPosition, goal) <= 0.1f + 1e-3f);
    }
}
