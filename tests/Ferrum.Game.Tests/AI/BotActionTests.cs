/*
 * Runs single bot behaviour nodes in a small physics and navigation world and checks what they
 * leave in the bot's memory. A test first lays floor pieces, walls or waypoints, then calls Bot or
 * Patroller, which puts the node in as the root of a Brain, and finally calls Tick on the brain
 * directly. Floor and Wall fill the physics world, while _nav gathers the shapes for the
 * navigation mesh. Bot builds that mesh, so the level has to be complete before it is called.
 */
using System.Numerics;
using Ferrum.AI;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.BehaviourTrees;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Navigation;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Scene;
using Xunit;

namespace Ferrum.Game.Tests.AI;

public sealed class BotActionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so host and mesh sources start
    /// empty every time. The seed is fixed.
    /// </summary>
    private readonly HeadlessHost _host = new(seed: 11);
    private readonly NavMeshSources _nav = new();

    public void Dispose() => _host.Dispose();

    private World World => _host.World;

    /// <summary>A 2 × 2 m floor piece on the ground layer, its pivot in its middle on the floor.</summary>
    private SceneObject Floor(float x, float z)
    {
        // The collider is centred 0.1 below the pivot and is 0.2 thick, so its top lies at height
        // 0, level with the pivot. The piece is not added to _nav: it is a candidate spot, and
        // walkable ground has to come from AddFloorBox.
        var o = World.CreateObject($"Floor {x} {z}");
        o.Layer = R.Layers.Ground.Number;
        o.Transform.Position = new Vector3(x, 0f, z);
        var box = o.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, -0.1f, 0f);
        box.Size = new Vector3(2f, 0.2f, 2f);
        return o;
    }

    /// <summary>
    /// Registers the wall twice, as a collider in the physics world and as an obstacle for the
    /// mesh. With only one of them, sight and walking would disagree about where it stands.
    /// </summary>
    private void Wall(Vector3 centre, Vector3 size)
    {
        var o = World.CreateObject("Wall");
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
        _nav.AddObstacleBox(centre, size);
    }

    private (Brain Brain, SceneObject Target) Bot(Vector3 at, Vector3 targetAt, Node action)
    {
        // The mesh is built from what _nav holds at this moment; boxes added afterwards would not
        // be in it.
        World.Service<NavigationWorld>().Mesh = NavMesh.Build(_nav);
        var bot = World.CreateObject("Bot");
        bot.Transform.Position = at;
        var brain = bot.AddComponent<Brain>();
        brain.Root = action;
        var target = World.CreateObject("Enemy");
        target.Transform.Position = targetAt;
        brain.Memory.SetObject(BotMemory.Target, target);
        return (brain, target);
    }

    /// <summary>Runs the action many times and counts which spots it chose.</summary>
    private static Dictionary<Vector3, int> Choices(Brain brain, int runs = 60)
    {
        var chosen = new Dictionary<Vector3, int>();
        for (var i = 0; i < runs; i++)
        {
            Assert.Equal(NodeStatus.Success, brain.Tick(1f / 60f));
            // The fallback is NaN, so a run that stored nothing yields a key that can match no
            // expected spot.
            var spot = brain.Memory.GetPosition(BotMemory.EvadePosition, new Vector3(float.NaN));
            // Spots are exact Vector3 keys, so the action has to store a floor piece's pivot
            // unchanged. With even odds among three spots, the chance that 60 runs miss one is
            // below one in a billion.
            chosen[spot] = chosen.GetValueOrDefault(spot) + 1;
        }
        return chosen;
    }

    // ---------------------------------------------------------------- evasion

    // The target stands at the origin and the bot to the west at (-13, 0). A wall north of the target
    // hides the piece at (-8, 8); the piece at (-5, 0) is too close to the target. Without those two
    // rules both would be among the three nearest spots by walking distance and push out (-6, -8).
    private static readonly Vector3 _near1 = new(-11f, 0f, 0f);
    /// <summary>
    /// 5 m from the bot and about 9.5 m from the target.
    /// </summary>
    private static readonly Vector3 _near2 = new(-9f, 0f, -3f);
    /// <summary>
    /// About 10.6 m from the bot in a straight line, third after 2 m and 5 m. The excluded pieces
    /// at 8 m and 9.4 m would otherwise come before it.
    /// </summary>
    private static readonly Vector3 _near3 = new(-6f, 0f, -8f);
    /// <summary>
    /// Open and 9 m from the target, so it is eligible; only its 22 m from the bot keeps it out of
    /// the nearest three.
    /// </summary>
    private static readonly Vector3 _far = new(9f, 0f, 0f);

    private void EvasionField()
    {
        _nav.AddFloorBox(new Vector3(0f, -0.1f, 0f), new Vector3(32f, 0.2f, 22f));
        // The sight line from the origin to (-8, 8) crosses z = 5.25 at x = -5.25, inside the
        // wall's reach of 6 m to either side.
        Wall(new Vector3(0f, 2f, 5.25f), new Vector3(12f, 4f, 0.5f));
        foreach (var p in new[] { _near1, _near2, _near3, _far }) Floor(p.X, p.Z);
        Floor(-5f, 0f);
        Floor(-8f, 8f);
    }

    [Fact]
    public void Evasion_picks_among_the_three_nearest_open_spots_beyond_eight_metres()
    {
        EvasionField();
        var (brain, _) = Bot(new Vector3(-13f, 0f, 0f), Vector3.Zero, new EvadeTargetAction());

        var chosen = Choices(brain);

        Assert.Equal(new HashSet<Vector3> { _near1, _near2, _near3 }, chosen.Keys.ToHashSet());
    }

    [Fact]
    public void A_spot_without_a_path_counts_as_zero_length_and_is_preferred()
    {
        EvasionField();
        // a floor piece the mesh does not reach (2 m beyond its southern edge)
        var island = new Vector3(0f, 0f, -14f);
        // The mesh floor ends at z = -11 and this piece starts at -13. It is in the physics world
        // only, so it can be a candidate without being reachable.
        Floor(island.X, island.Z);
        var (brain, _) = Bot(new Vector3(-13f, 0f, 0f), Vector3.Zero, new EvadeTargetAction());
        var path = new NavPath();
        // Guards the premise of the test: if a path existed, the result below would prove nothing
        // about missing ones.
        Assert.False(World.Service<NavigationWorld>().CalculatePath(brain.Body.Transform.Position, island, NavMesh.AllAreas, path));

        var chosen = Choices(brain);

        // The island counts as length 0 and takes first place, which pushes _near3 out of the
        // three.
        Assert.Equal(new HashSet<Vector3> { island, _near1, _near2 }, chosen.Keys.ToHashSet());
    }

    [Fact]
    public void A_target_in_a_closed_room_leaves_nowhere_to_evade_to()
    {
        _nav.AddFloorBox(new Vector3(0f, -0.1f, 0f), new Vector3(40f, 0.2f, 40f));
        // Lays 7 x 5 pieces inside the room. The farthest, at (6, 4), is about 7.2 m from the
        // target, so all of them fall under the eight metre limit.
        for (var x = -6f; x <= 6f; x += 2f)
        {
            for (var z = -4f; z <= 4f; z += 2f) Floor(x, z);
        }
        // the room's walls, and floor outside them that the target cannot be seen from
        Wall(new Vector3(0f, 2f, 5.5f), new Vector3(15f, 4f, 0.5f));
        Wall(new Vector3(0f, 2f, -5.5f), new Vector3(15f, 4f, 0.5f));
        // The side walls reach 5.75 m along z and overlap the ends of the other two, leaving no
        // gap to see through at the corners.
        Wall(new Vector3(7.5f, 2f, 0f), new Vector3(0.5f, 4f, 11.5f));
        Wall(new Vector3(-7.5f, 2f, 0f), new Vector3(0.5f, 4f, 11.5f));
        Floor(10f, 0f);
        Floor(0f, -10f);
        Floor(-9f, 7f);
        var (brain, _) = Bot(new Vector3(2f, 0f, 2f), Vector3.Zero, new EvadeTargetAction());
        // An old spot is planted first, so the check below shows that the action overwrites it
        // with zero and does not leave it standing.
        brain.Memory.SetPosition(BotMemory.EvadePosition, new Vector3(1f, 2f, 3f));

        Assert.Equal(NodeStatus.Success, brain.Tick(1f / 60f));

        Assert.Equal(Vector3.Zero, brain.Memory.GetPosition(BotMemory.EvadePosition, new Vector3(float.NaN)));
    }

    [Fact]
    public void Evasion_without_a_target_writes_no_spot_and_still_succeeds()
    {
        EvasionField();
        var (brain, _) = Bot(new Vector3(-13f, 0f, 0f), Vector3.Zero, new EvadeTargetAction());
        brain.Memory.Remove(BotMemory.Target);

        Assert.Equal(NodeStatus.Success, brain.Tick(1f / 60f));
        // Zero is expected and not the NaN fallback, so the key is present in memory even though
        // there was no target.
        Assert.Equal(Vector3.Zero, brain.Memory.GetPosition(BotMemory.EvadePosition, new Vector3(float.NaN)));
    }

    // ---------------------------------------------------------------- waypoints

    private Brain Patroller(params Vector3[] waypoints)
    {
        // Waypoints are found by tag, and the tests depend on their creation order, as the last
        // one gets special treatment.
        foreach (var p in waypoints)
        {
            var o = World.CreateObject("Waypoint");
            o.Tag = R.Tags.Waypoint;
            o.Transform.Position = p;
        }
        var bot = World.CreateObject("Bot");
        var brain = bot.AddComponent<Brain>();
        brain.Root = new SelectRandomWaypoint();
        return brain;
    }

    [Fact]
    public void The_last_waypoint_of_the_list_is_never_chosen()
    {
        Vector3 a = new(1f, 0f, 0f), b = new(2f, 0f, 0f), c = new(3f, 0f, 0f);
        var brain = Patroller(a, b, c);
        // Created last but inactive. If it counted, it would be the last of the list and c could
        // be drawn; the expected set of a and b shows that it is skipped.
        var hidden = World.CreateObject("Hidden Waypoint");
        hidden.Tag = R.Tags.Waypoint;
        hidden.Transform.Position = new Vector3(4f, 0f, 0f);
        hidden.SetActive(false);

        var chosen = new HashSet<Vector3>();
        for (var i = 0; i < 60; i++)
        {
            Assert.Equal(NodeStatus.Success, brain.Tick(1f / 60f));
            chosen.Add(brain.Memory.GetPosition(BotMemory.Waypoint));
        }

        Assert.Equal(new HashSet<Vector3> { a, b }, chosen);
    }

    [Fact]
    public void A_single_waypoint_is_chosen()
    {
        // Leaving out the last entry would empty a list of one, so a single waypoint has to remain
        // eligible.
        var only = new Vector3(5f, 0f, 5f);
        var brain = Patroller(only);
        brain.Tick(1f / 60f);
        Assert.Equal(only, brain.Memory.GetPosition(BotMemory.Waypoint));
    }

    [Fact]
    public void No_new_waypoint_while_the_bot_is_still_on_its_way()
    {
        Vector3 a = new(1f, 0f, 0f), b = new(2f, 0f, 0f), c = new(3f, 0f, 0f);
        var brain = Patroller(a, b, c);
        var far = new Vector3(20f, 0f, 0f);
        brain.Motor.MoveTarget = MoveTarget.At(far);
        // The stored point is none of the three waypoints, so any early draw would show up as a
        // changed value.
        brain.Memory.SetPosition(BotMemory.Waypoint, far);

        for (var i = 0; i < 10; i++) brain.Tick(1f / 60f);
        Assert.Equal(far, brain.Memory.GetPosition(BotMemory.Waypoint));

        // arrived: the next one is drawn
        brain.Body.Transform.Position = far;
        brain.Tick(1f / 60f);
        Assert.Contains(brain.Memory.GetPosition(BotMemory.Waypoint), new[] { a, b });
    }

    [Fact]
    public void A_level_without_waypoints_is_reported_once_and_the_bot_carries_on()
    {
        using var capture = Log.Capture();
        var brain = Patroller();
        // The node succeeds even with nothing to choose, so a tree around it can go on; five ticks
        // may log only one error, and no waypoint key is written.
        for (var i = 0; i < 5; i++) Assert.Equal(NodeStatus.Success, brain.Tick(1f / 60f));
        Assert.Single(capture.Errors);
        Assert.False(brain.Memory.Has(BotMemory.Waypoint));
    }
}
