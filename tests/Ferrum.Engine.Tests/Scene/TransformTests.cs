/*
 * These tests check transforms, angle helpers, component lookup through the hierarchy and message
 * sending. Each works on objects in a headless world and reads results back directly, without
 * stepping a frame. The longest one applies random writes to two equal trees and then compares
 * them with each other and with a plain recursive calculation. That calculation has to follow the
 * same order of operations as the transform, since the results are compared exactly and not within
 * a tolerance.
 */
using System.Numerics;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Scene;
using Xunit;

namespace Ferrum.Engine.Tests.Scene;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Allows for rounding, which a turn by 90 degrees brings in. The message shows both vectors,
    /// since a bare failed condition would not.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Parenting_keeps_or_drops_the_world_placement()
    {
        var parent = _host.World.CreateObject("parent").Transform;
        // The parent is both moved and turned, so keeping the world placement and keeping the
        // local one give clearly different results.
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = MathEx.YawRotation(90);

        var kept = _host.World.CreateObject("kept").Transform;
        kept.Position = new Vector3(1, 2, 3);
        kept.SetParent(parent, keepWorldPlacement: true);
        Near(new Vector3(1, 2, 3), kept.Position);

        var dropped = _host.World.CreateObject("dropped").Transform;
        dropped.Position = new Vector3(0, 0, 1);
        dropped.SetParent(parent, keepWorldPlacement: false);
        // local (0,0,1) turned by a yaw of 90 points along +x
        Near(new Vector3(11, 0, 0), dropped.Position);

        // Moving the parent by 10 along x carries the child from 11 to 21, so the world position
        // follows later changes of the parent.
        parent.Position = new Vector3(20, 0, 0);
        Near(new Vector3(21, 0, 0), dropped.Position);
    }

    [Fact]
    public void Look_rotation_yaw_pitch_and_signed_angles_follow_the_world_axes()
    {
        // Forward is +z, so looking along +x is a yaw of 90, and turning +z by the result must
        // give +x.
        var right = MathEx.LookRotation(Vector3.UnitX);
        Assert.Equal(90f, MathEx.Yaw(right), 3);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, right));

        // One down for one forward is 45 degrees, and looking down counts as positive pitch.
        var down = MathEx.LookRotation(new Vector3(0, -1, 1));
        Assert.Equal(45f, MathEx.Pitch(down), 3);

        Assert.Equal(90f, MathEx.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
        Assert.Equal(-90f, MathEx.SignedAngle(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), 3);
        // The result is the shortest signed way round: 330 - 350 is -20 as it stands, while 10 -
        // 350 = -340 wraps to 20.
        Assert.Equal(-20f, MathEx.DeltaAngle(350f, 330f), 3);
        Assert.Equal(20f, MathEx.DeltaAngle(350f, 10f), 3);
    }

    [Fact]
    public void Hierarchy_lookups_go_self_first_then_depth_first_and_skip_inactive_unless_asked()
    {
        var w = _host.World;
        var root = w.CreateObject("root");
        var a = root.AddChild("a");
        var a1 = a.AddChild("a1");
        var b = root.AddChild("b");
        // Added in the order a1, b, root, which differs from the expected result, so the order
        // must come from the hierarchy and not from creation.
        a1.AddComponent<Marker>().Id = "a1";
        b.AddComponent<Marker>().Id = "b";
        root.AddComponent<Marker>().Id = "root";
        // a1 stays switched on itself but is skipped in the first search because its parent is
        // off.
        a.SetActive(false);

        var active = new List<Marker>();
        root.GetComponentsInChildren(active);
        Assert.Equal(["root", "b"], active.Select(m => m.Id));

        var all = new List<Marker>();
        root.GetComponentsInChildren(all, includeInactive: true);
        Assert.Equal(["root", "a1", "b"], all.Select(m => m.Id));
    }

    private sealed class Marker : Behaviour
    {
        public string Id = "";

        public int Pings;

        public void Ping() => Pings++;
    }

    [Fact]
    public void A_message_reaches_every_receiver_and_an_unknown_one_logs_one_error()
    {
        var o = _host.World.CreateObject("m");
        var m1 = o.AddComponent<Marker>();
        var m2 = o.AddComponent<Marker>();
        using var capture = Log.Capture();
        o.SendMessage("Ping");
        Assert.Equal(1, m1.Pings);
        Assert.Equal(1, m2.Pings);
        // Two components lack this method, yet one line is logged for the message as a whole.
        o.SendMessage("Pong");
        Assert.Single(capture.Errors);
    }

    private class BaseReceiver : Behaviour
    {
        public readonly List<string> Heard = [];

        /// <summary>
        /// Private in a base class, so reflection on the derived type alone does not return it. The
        /// lookup has to go through the base types as well.
        /// </summary>
        private void Hit() => Heard.Add("base hit");

        protected void Heal(int amount) => Heard.Add($"base heal {amount}");
    }

    private sealed class DerivedReceiver : BaseReceiver
    {
        public void Hit(string how) => Heard.Add($"hit {how}");

        /// <summary>
        /// An overload of the base class's method and not an override: both exist on the object,
        /// and the message has to choose between them.
        /// </summary>
        public void Heal(float amount) => Heard.Add($"heal {amount}");

        public void Three(int a, int b, int c) => Heard.Add("three");
    }

    [Fact]
    public void A_message_finds_private_and_inherited_receivers_and_matches_its_argument()
    {
        var o = _host.World.CreateObject("r");
        var r = o.AddComponent<DerivedReceiver>();
        using var capture = Log.Capture();

        // a fitting argument (null fits a reference parameter) goes to the one-parameter receiver,
        // one it cannot take to the base class's parameterless one
        o.SendMessage("Hit", "hard");
        // Sent without an argument, this still goes to the one-parameter method, with null as its
        // value. The parameterless method is used by the next call, because 3 does not fit a
        // string.
        o.SendMessage("Hit");
        o.SendMessage("Hit", 3);
        // the most derived one-parameter method wins; an argument it cannot take is not delivered
        o.SendMessage("Heal", 2.5f);
        // The float method is chosen as the most derived one, and an int is not converted for it.
        // The base method that takes an int is not tried, so nothing is heard.
        o.SendMessage("Heal", 7);
        // methods of three parameters are no receivers
        Assert.False(o.SendMessage("Three", requireReceiver: false));

        Assert.Equal(["hit hard", "hit ", "base hit", "heal 2.5"], r.Heard);
        // The one error comes from the undelivered Heal. The call for Three asked for no receiver,
        // so it returned false without logging.
        Assert.Single(capture.Errors);
    }
    /// <summary>
    /// A chain of five transforms with a side branch, written in a random mix of local and world
    /// setters, re-parenting and reads. The world values are kept between reads and worked out only
    /// when stale; each must equal, to the bit, what the local values up the hierarchy work out to
    /// from scratch, and the combined world setter must give what the two single setters give.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void World_placements_kept_between_writes_equal_the_locals_worked_out_afresh_to_the_bit(int seed)
    {
        // Seeded, so a failing case repeats with the same steps.
        var rng = new Random(seed);
        var w = _host.World;
        // Both trees get the same local writes and moves. The twins take world placements through
        // the two single setters and skip the extra reads, so the trees differ in how they got to
        // the same state.
        var nodes = new Transform[6];
        var twins = new Transform[6];
        for (var i = 0; i < nodes.Length; i++)
        {
            // Nodes 0 to 4 form the chain, and node 5 hangs beside node 3 under node 2.
            var parent = i switch { 0 => null, 5 => nodes[2], _ => nodes[i - 1] };
            var twinParent = i switch { 0 => null, 5 => twins[2], _ => twins[i - 1] };
            nodes[i] = w.CreateObject("n" + i, parent).Transform;
            twins[i] = w.CreateObject("t" + i, twinParent).Transform;
        }
        // Values from -2 to 2, used for positions, for angles in radians and, shifted, for scales.
        float R() => (float)(rng.NextDouble() * 4 - 2);
        Quaternion Turn() => Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(R(), R(), R()));

        for (var step = 0; step < 400; step++)
        {
            var i = rng.Next(nodes.Length);
            var node = nodes[i];
            var twin = twins[i];
            // Rolls 0 to 4 write. Rolls 5 to 7 read, except that 5 moves the branch when node 5
            // was picked.
            switch (rng.Next(8))
            {
                case 0:
                    var p = new Vector3(R(), R(), R());
                    node.LocalPosition = p;
                    twin.LocalPosition = p;
                    break;
                case 1:
                    var q = Turn();
                    node.LocalRotation = q;
                    twin.LocalRotation = q;
                    break;
                case 2:
                    // Between 0.5 and 2.5, so no scale is zero or negative. World setters have to
                    // undo the parents' scale, which a zero would make impossible.
                    var s = new Vector3(0.5f + MathF.Abs(R()), 0.5f + MathF.Abs(R()), 0.5f + MathF.Abs(R()));
                    node.LocalScale = s;
                    twin.LocalScale = s;
                    break;
                case 3:
                    var wp = new Vector3(R(), R(), R());
                    var wq = Turn();
                    node.SetPositionAndRotation(wp, wq);
                    twin.Position = wp;
                    twin.Rotation = wq;
                    break;
                case 4:
                    var lp = new Vector3(R(), R(), R());
                    var lq = Turn();
                    node.SetLocalPositionAndRotation(lp, lq);
                    twin.SetLocalPositionAndRotation(lp, lq);
                    break;
                case 5 when i == 5:
                    // the branch moves between two parents, keeping its world placement
                    var to = node.Parent == nodes[2] ? 3 : 2;
                    node.SetParent(nodes[to]);
                    twin.SetParent(twins[to]);
                    break;
                default:
                    // The values are thrown away; the reads matter. They bring the kept world
                    // values up to date, so a later write to this node or one above it must mark
                    // them stale again.
                    _ = node.Position;
                    _ = node.Rotation;
                    _ = node.LossyScale;
                    break;
            }
        }

        for (var i = 0; i < nodes.Length; i++)
        {
            // Exact equality, so the combined world setter must do the same arithmetic as position
            // followed by rotation.
            Assert.Equal(twins[i].LocalPosition, nodes[i].LocalPosition);
            Assert.Equal(twins[i].LocalRotation, nodes[i].LocalRotation);
            var (matrix, rotation, scale) = WorkedOutFromLocals(nodes[i]);
            Assert.Equal(matrix, nodes[i].LocalToWorld);
            Assert.Equal(rotation, nodes[i].Rotation);
            Assert.Equal(scale, nodes[i].LossyScale);
            Assert.Equal(matrix.Translation, nodes[i].Position);
        }
    }

    /// <summary>The world placement from the local values up the hierarchy, with nothing kept from before.</summary>
    private static (Matrix4x4 Matrix, Quaternion Rotation, Vector3 Scale) WorkedOutFromLocals(Transform t)
    {
        // System.Numerics uses row vectors, so the factors apply from left to right: scale, then
        // turn, then move.
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        if (t.Parent is null) return (local, t.LocalRotation, t.LocalScale);
        var (matrix, rotation, scale) = WorkedOutFromLocals(t.Parent);
        // The matrix has the parent on the right, but the quaternion product has it on the left,
        // since there the right factor applies first. The rotation is normalized at each level
        // below the root. Changing the order or leaving out a step would alter the last bits and
        // fail the comparison.
        return (local * matrix, Quaternion.Normalize(rotation * t.LocalRotation), scale * t.LocalScale);
    }
}
