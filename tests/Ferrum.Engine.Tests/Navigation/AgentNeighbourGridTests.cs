using System.Numerics;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Navigation;
using Xunit;

namespace Ferrum.Engine.Tests.Navigation;

/// <summary>
/// Steering and separation find neighbours through a grid of the ground plane; walking every agent
/// instead must give the very same motion, frame by frame, to the bit.
/// </summary>
public sealed class AgentNeighbourGridTests
{
    /// <summary>A crowd on a 30 × 16 m floor around a block: two groups walking through each other, one crossing them, some standing, a heap spreading out.</summary>
    private sealed class Crowd : IDisposable
    {
        private readonly HeadlessHost _host = new(seed: 5);
        public readonly List<NavMeshAgent> Agents = [];

        public Crowd(bool useGrid)
        {
            var nav = _host.World.Service<NavigationWorld>();
            nav.UseNeighbourGrid = useGrid;
            var sources = NavMeshTests.Floor(30f, 16f);
            sources.AddObstacleBox(new Vector3(0f, 1f, -4f), new Vector3(2f, 2f, 3f));
            nav.Mesh = NavMesh.Build(sources);
            // first to move each frame: a sprinter back and forth through it all, several cells a second
            var sprinter = Add(new Vector3(-13f, 0f, 0f), new Vector3(13f, 0f, 0.3f), 0.4f);
            sprinter.Speed = 40f;
            sprinter.Acceleration = 400f;
            for (var i = 0; i < 6; i++)
            {
                Add(new Vector3(-12f, 0f, -3f + i * 0.9f), new Vector3(12f, 0f, 3f - i * 0.9f), 0.3f + 0.05f * i);
                Add(new Vector3(12f, 0f, -2.5f + i * 0.9f), new Vector3(-12f, 0f, -2.5f + i * 0.9f), 0.4f);
            }
            for (var i = 0; i < 4; i++) Add(new Vector3(-1.5f + i, 0f, 7f), new Vector3(1.5f - i, 0f, -7f), 0.5f);
            // two that stand in the way, one of them pinned (it is pushed by nobody, only pushes)
            Add(new Vector3(0f, 0f, 0.5f), null, 0.45f);
            Add(new Vector3(4f, 0f, -1f), null, 0.6f).UpdatePosition = false;
            // a heap of agents dropped on one spot on a cell corner, which the first pushes spread far
            for (var i = 0; i < 10; i++) Add(new Vector3(-7.5f + 0.01f * i, 0f, 5f - 0.013f * i), null, 0.9f - 0.05f * i);
        }

        private NavMeshAgent Add(Vector3 at, Vector3? goal, float radius)
        {
            var o = _host.World.CreateObject("agent " + Agents.Count);
            o.Transform.Position = at;
            var agent = o.AddComponent<NavMeshAgent>();
            agent.Radius = radius;
            agent.Speed = 2.5f + 0.1f * (Agents.Count % 5);
            if (goal is { } g) agent.SetDestination(g);
            Agents.Add(agent);
            return agent;
        }

        public void Step() => _host.Step();

        public void Dispose() => _host.Dispose();
    }

    [Fact]
    public void A_crowd_moves_the_same_with_the_grid_as_with_every_pair()
    {
        using var grid = new Crowd(useGrid: true);
        using var allPairs = new Crowd(useGrid: false);
        var closest = float.PositiveInfinity;
        var steered = 0;
        for (var frame = 0; frame < 600; frame++)
        {
            grid.Step();
            allPairs.Step();
            for (var i = 0; i < grid.Agents.Count; i++)
            {
                var a = grid.Agents[i];
                var b = allPairs.Agents[i];
                Assert.True(a.Transform.Position == b.Transform.Position, $"frame {frame}, {a.SceneObject.Name}: at {a.Transform.Position} with the grid, {b.Transform.Position} without");
                Assert.True(a.DesiredVelocity == b.DesiredVelocity, $"frame {frame}, {a.SceneObject.Name}: wants {a.DesiredVelocity} with the grid, {b.DesiredVelocity} without");
                // steering turned it off the straight line to its next corner
                var toCorner = a.SteeringTarget - a.Transform.Position;
                var wanted = a.DesiredVelocity;
                if (wanted.LengthSquared() > 0.01f && toCorner.LengthSquared() > 0.01f &&
                    Vector3.Dot(Vector3.Normalize(wanted), Vector3.Normalize(toCorner)) < 0.99f) steered++;
                for (var j = i + 1; j < grid.Agents.Count; j++)
                {
                    var p = a.Transform.Position;
                    var q = grid.Agents[j].Transform.Position;
                    closest = MathF.Min(closest, Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z)) - a.Radius - grid.Agents[j].Radius);
                }
            }
        }
        // the crowd did meet: agents steered round one another and were pushed apart
        Assert.True(steered > 50, $"only {steered} agent frames steered round another");
        Assert.True(closest < 0.05f, $"the agents never came near each other (closest gap {closest})");
    }
}
