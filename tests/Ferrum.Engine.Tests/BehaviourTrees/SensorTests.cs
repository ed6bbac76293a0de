/*
 * Exercises sight for a bot at the origin that looks along +Z: its VisualSensor filters perception
 * entities by aspect, range, angle and line of sight and lists them nearest first. The constructor
 * gives the brain a tree with a single detect node, which on a host step reads the wanted aspect
 * from memory, asks the sensor and sets or clears the target variable. Tests either step the host
 * and read memory or call the sensor directly. Walls matter only in the test that installs
 * BoxWalls in the world's PerceptionRegistry.
 */
using System.Numerics;
using Ferrum.Engine.BehaviourTrees;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Scene;
using Xunit;

namespace Ferrum.Engine.Tests.BehaviourTrees;

public sealed class SensorTests : IDisposable
{
    private const int WallLayer = 3;
    private readonly HeadlessHost _host = new();
    private readonly Brain _brain;
    private readonly VisualSensor _eyes;

    public SensorTests()
    {
        var bot = _host.World.CreateObject("bot");
        // Showing Blue makes the bot a candidate for its own Blue query, which a later test uses
        // to check that it leaves itself out.
        bot.AddComponent<PerceptionEntity>().WithAspect("Blue");
        _brain = bot.AddComponent<Brain>();
        // A 90 degree field reaches 45 degrees to either side of forward. The mask has only bit 3
        // set (1 << 3 = 8), so walls on other layers cannot hide a target.
        _eyes = _brain.AddSensor(new VisualSensor("eyes") { Range = 20f, FieldOfView = 90f, LineOfSightMask = 1 << WallLayer });
        // The first name must match the sensor's; the other two are memory variables, one read for
        // the aspect and one written with the object found.
        _brain.Tree = Tree.Build(b => b.DetectAspectIn("eyes", "target_aspect", "target"));
        _brain.Memory.SetString("target_aspect", "Red");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Walls as boxes on layers: the line is blocked when it crosses a box on the mask.</summary>
    private sealed class BoxWalls : ILineOfSight
    {
        public readonly List<(Vector3 Min, Vector3 Max, int Layer)> Boxes = [];

        public bool IsClear(Vector3 from, Vector3 to, int layerMask, SceneObject? viewer, SceneObject? target)
        {
            foreach (var (min, max, layer) in Boxes)
            {
                if ((layerMask & (1 << layer)) != 0 && SegmentHitsBox(from, to, min, max)) return false;
            }
            return true;
        }

        /// <summary>
        /// Clips the segment, with t from 0 at a to 1 at b, to the box on one axis after another;
        /// an empty rest is a miss. Take a wall at x -1..1 and z 4.5..5.5: a line from x 0, z 0 to
        /// x 0, z 10 keeps t 0.45..0.55 and hits. A line to x 4, z 10 is left with 0..0.25 by the x
        /// axis, and z starts at 0.45, so it misses.
        /// </summary>
        private static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
        {
            float t0 = 0f, t1 = 1f;
            var d = b - a;
            for (var axis = 0; axis < 3; axis++)
            {
                var o = a[axis];
                var dir = d[axis];
                // Along an axis where the segment hardly moves, the division below would blow up.
                // It can then hit only if it already lies between the two faces.
                if (MathF.Abs(dir) < 1e-9f)
                {
                    if (o < min[axis] || o > max[axis]) return false;
                    continue;
                }
                var ta = (min[axis] - o) / dir;
                var tb = (max[axis] - o) / dir;
                // Travel in the negative direction meets the max face first; the swap keeps ta as
                // the entry and tb as the exit.
                if (ta > tb) (ta, tb) = (tb, ta);
                t0 = MathF.Max(t0, ta);
                t1 = MathF.Min(t1, tb);
                if (t0 > t1) return false;
            }
            return true;
        }
    }

    private PerceptionEntity Enemy(string name, Vector3 at, string aspect = "Red")
    {
        var o = _host.World.CreateObject(name);
        o.Transform.Position = at;
        return o.AddComponent<PerceptionEntity>().WithAspect(aspect);
    }

    [Fact]
    public void The_sensor_does_not_see_through_a_wall_and_finds_the_enemy_beside_it()
    {
        var walls = new BoxWalls();
        walls.Boxes.Add((new Vector3(-1f, 0f, 4.5f), new Vector3(1f, 3f, 5.5f), WallLayer));
        _host.World.Service<PerceptionRegistry>().LineOfSight = walls;
        var hidden = Enemy("hidden", new Vector3(0f, 0f, 10f));

        _host.Step();
        Assert.Null(_brain.Memory.GetObject("target"));
        Assert.Equal(NodeStatus.Failure, _brain.LastStatus);

        var open = Enemy("open", new Vector3(4f, 0f, 10f));
        _host.Step();
        Assert.Same(open.SceneObject, _brain.Memory.GetObject("target"));

        // a wall on a layer the sensor ignores does not block it
        walls.Boxes[0] = (walls.Boxes[0].Min, walls.Boxes[0].Max, WallLayer + 1);
        var seen = new List<PerceptionEntity>();
        Assert.Equal(2, _eyes.Detect("Red", seen));
        // Straight ahead at 10 is nearer than the other enemy at about 10.8, so the list starts
        // with this one.
        Assert.Same(hidden, seen[0]);
    }

    [Fact]
    public void Detection_respects_range_field_of_view_aspect_and_activity_nearest_first()
    {
        var far = Enemy("far", new Vector3(0f, 0f, 15f));
        var near = Enemy("near", new Vector3(1f, 0f, 5f));
        Enemy("behind", new Vector3(0f, 0f, -5f));
        Enemy("too far", new Vector3(0f, 0f, 25f));
        Enemy("side", new Vector3(8f, 0f, 2f));
        Enemy("friend", new Vector3(0f, 0f, 3f), aspect: "Blue");
        var seen = new List<PerceptionEntity>();

        // Two of six remain: behind and side fail on angle (side lies about 76 degrees off,
        // against 45), too far is 25 away against a range of 20, and friend shows another aspect.
        Assert.Equal(2, _eyes.Detect("Red", seen));
        Assert.Equal([near, far], seen);

        near.Active = false;
        Assert.Equal([far], Detect("Red"));
        far.SceneObject.SetActive(false);
        Assert.Empty(Detect("Red"));

        _eyes.FieldOfView = 360f;
        // The full circle lets in the two at distances 5 and about 8.2. The earlier pair stays
        // out, one through its own flag and one through its inactive scene object.
        Assert.Equal(["behind", "side"], Detect("Red").Select(e => e.SceneObject.Name));
        // the bot's own entity is never seen, even when it shows the aspect
        Assert.Equal(["friend"], Detect("Blue").Select(e => e.SceneObject.Name));
    }

    [Fact]
    public void The_detect_node_clears_its_variable_when_the_target_leaves_view()
    {
        var enemy = Enemy("enemy", new Vector3(0f, 0f, 6f));
        _host.Step();
        Assert.Same(enemy.SceneObject, _brain.Memory.GetObject("target"));
        // 30 is beyond the range of 20, so the next tick finds nobody and has to drop the old
        // target.
        enemy.Transform.Position = new Vector3(0f, 0f, 30f);
        _host.Step();
        Assert.False(_brain.Memory.Has("target"));
    }

    [Fact]
    public void Many_entities_go_through_the_grid_with_the_same_answers()
    {
        _eyes.FieldOfView = 360f;
        var expected = new List<string>();
        for (var i = 0; i < 60; i++)
        {
            var p = new Vector3((i % 10) * 7f - 30f, 0f, (i / 10) * 7f - 20f);
            Enemy($"e{i}", p);
            // Computes the sight distance by hand, from an eye 1.6 above the bot to a point 1
            // above the entity, so the expected names do not depend on the sensor's search.
            var d = p + new Vector3(0f, 1f, 0f) - new Vector3(0f, 1.6f, 0f);
            if (d.Length() <= 20f) expected.Add($"e{i}");
        }
        _host.Step();
        var seen = Detect("Red").Select(e => e.SceneObject.Name).ToList();
        Assert.Equal(expected.Order(), seen.Order());
        for (var i = 1; i < seen.Count; i++)
        {
            var a = _host.World.FindByName(seen[i - 1])!.Transform.Position;
            var b = _host.World.FindByName(seen[i])!.Transform.Position;
            // Ground distance gives the same order as sight distance, because the height
            // difference is 0.6 for each target.
            Assert.True(a.Length() <= b.Length() + 1e-3f, "nearest first");
        }
    }

    private List<PerceptionEntity> Detect(string aspect)
    {
        var list = new List<PerceptionEntity>();
        _eyes.Detect(aspect, list);
        return list;
    }
}
