using System.Numerics;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Physics;
using Xunit;

namespace Ferrum.Engine.Tests.Physics;

public sealed class StaleTransformQueryTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private PhysicsWorld PhysicsWorld => _host.World.Service<PhysicsWorld>();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_deep_in_a_moved_body_is_found_where_it_is_after_moves_between_queries(bool readMiddleBetweenMoves)
    {
        // a body moved several times between two queries, with a part of it read in between (that part
        // fresh again, the collider below it still stale): the query sees the collider at its latest place
        var root = _host.World.CreateObject("body");
        var middle = _host.World.CreateObject("spine", root.Transform);
        var tip = _host.World.CreateObject("head", middle.Transform);
        tip.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        tip.AddComponent<SphereCollider>().Radius = 0.25f;
        Assert.True(PhysicsWorld.Raycast(new Vector3(-5f, 1f, 0f), Vector3.UnitX, 10f));

        for (var step = 1; step <= 3; step++)
        {
            root.Transform.Position = new Vector3(0f, 0f, 4f * step);
            if (readMiddleBetweenMoves) _ = middle.Transform.Position;
            root.Transform.Position = new Vector3(0f, 0f, 4f * step + 2f);
            var z = 4f * step + 2f;
            Assert.True(PhysicsWorld.Raycast(new Vector3(-5f, 1f, z), Vector3.UnitX, out var hit, 10f));
            Assert.Same(tip, hit.SceneObject);
            Assert.False(PhysicsWorld.Raycast(new Vector3(-5f, 1f, z - 2f), Vector3.UnitX, 10f));
        }
    }
}
