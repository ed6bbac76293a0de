/*
 * Checks rigid bodies and distance joints by stepping a headless world and looking at where things
 * end up. The constructor lays a floor with its top at y = 0. BuildFigure then stands up a jointed
 * figure whose bodies start kinematic and are appended to the shared _bodies list, with the joints
 * going to _joints. Tests pick bodies by their index, so the order of building is part of the
 * setup. EnableRagdoll frees all the bodies and Loosen frees chosen ones; a push has to come after
 * the velocities are cleared.
 */
using System.Numerics;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Scene;
using Xunit;

namespace Ferrum.Engine.Tests.Physics;

public sealed class RagdollTests : IDisposable
{
    private const int RagdollLayer = 15;
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Nine entries per figure, in the order pelvis, chest, head, then arm, thigh and shin for the
    /// negative x side, then the same three for the positive side.
    /// </summary>
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<DistanceJoint> _joints = [];

    public RagdollTests()
    {
        var floor = _host.World.CreateObject("floor");
        floor.Layer = 10;
        floor.Transform.Position = new Vector3(0f, -0.25f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 0.5f, 20f);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Creates one limb with its collider and a kinematic body, and records the body. The position
    /// is set in world space after parenting, so callers need not work out offsets from the parent
    /// bone.
    /// </summary>
    private Rigidbody Bone(string name, Transform parent, Vector3 worldPosition, Func<SceneObject, Collider> shape)
    {
        var o = _host.World.CreateObject(name, parent);
        o.Layer = RagdollLayer;
        o.Tag = "Ragdol";
        o.Transform.Position = worldPosition;
        shape(o);
        var body = o.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        _bodies.Add(body);
        return body;
    }

    /// <summary>
    /// Returns a function instead of a collider, because the object it belongs to does not exist
    /// until Bone creates it.
    /// </summary>
    private static Func<SceneObject, Collider> Capsule(float radius, float height) => o =>
    {
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        return c;
    };

    private static Func<SceneObject, Collider> Box(float x, float y, float z) => o =>
    {
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(x, y, z);
        return c;
    };

    /// <summary>
    /// Ties child to parent at one world point, which must fit the pose the two bodies are standing
    /// in at the time. The joint sits on the child's object.
    /// </summary>
    private void Joint(Rigidbody child, Rigidbody parent, Vector3 worldPoint)
    {
        var j = child.SceneObject.AddComponent<DistanceJoint>();
        j.ConnectAt(parent, worldPoint);
        _joints.Add(j);
    }

    /// <summary>A standing figure of nine bodies: pelvis, chest, head, two arms, two thighs, two shins.</summary>
    private SceneObject BuildFigure(Vector3 at)
    {
        // The root has no body or collider of its own. While the limbs are kinematic, moving or
        // turning it carries the whole figure.
        var root = _host.World.CreateObject("combatant");
        root.Transform.Position = at;
        var pelvis = Bone("pelvis", root.Transform, at + new Vector3(0f, 1f, 0f), Box(0.35f, 0.2f, 0.2f));
        var chest = Bone("chest", pelvis.Transform, at + new Vector3(0f, 1.35f, 0f), Box(0.4f, 0.4f, 0.22f));
        var head = Bone("head", chest.Transform, at + new Vector3(0f, 1.7f, 0f), o =>
        {
            var s = o.AddComponent<SphereCollider>();
            s.Radius = 0.12f;
            return s;
        });
        // The pelvis ends at y = 1.1 and the chest starts at 1.15, so this joint lies in the gap
        // between them.
        Joint(chest, pelvis, at + new Vector3(0f, 1.12f, 0f));
        Joint(head, chest, at + new Vector3(0f, 1.57f, 0f));
        // The negative side comes first, which fixes the arms at indices 3 and 6.
        foreach (var side in new[] { -1f, 1f })
        {
            var arm = Bone("arm", chest.Transform, at + new Vector3(0.28f * side, 1.25f, 0f), Capsule(0.06f, 0.6f));
            var thigh = Bone("thigh", pelvis.Transform, at + new Vector3(0.1f * side, 0.72f, 0f), Capsule(0.08f, 0.48f));
            // Half of 0.48 below 0.25 puts the foot end at y = 0.01, just clear of the floor, so
            // the figure does not start in contact with it.
            var shin = Bone("shin", thigh.Transform, at + new Vector3(0.1f * side, 0.25f, 0f), Capsule(0.06f, 0.48f));
            Joint(arm, chest, at + new Vector3(0.25f * side, 1.52f, 0f));
            Joint(thigh, pelvis, at + new Vector3(0.1f * side, 0.95f, 0f));
            Joint(shin, thigh, at + new Vector3(0.1f * side, 0.49f, 0f));
        }
        return root;
    }

    /// <summary>
    /// Switches all recorded bodies between animated and simulated. It clears both velocities, so a
    /// push set before the call would be lost.
    /// </summary>
    private void EnableRagdoll(bool enable)
    {
        foreach (var b in _bodies)
        {
            b.IsKinematic = !enable;
            b.Velocity = Vector3.Zero;
            b.AngularVelocity = Vector3.Zero;
        }
    }

    [Fact]
    public void A_ragdoll_dropped_from_standing_falls_and_settles_on_the_floor()
    {
        BuildFigure(Vector3.Zero);
        _host.Step(10);
        // kinematic: the figure stands as built
        Assert.Equal(1.7f, _bodies[2].Transform.Position.Y, 3);

        EnableRagdoll(true);
        _bodies[1].Velocity = new Vector3(1.2f, 0f, 0.4f); // the killing shot tips the chest over
        // Tracked over all frames, so a body that sinks through the floor and is pushed back out
        // is caught too.
        var lowest = float.PositiveInfinity;
        for (var frame = 0; frame < 300; frame++)
        {
            _host.Step();
            foreach (var b in _bodies) lowest = MathF.Min(lowest, b.GetComponent<Collider>()!.Bounds.Min.Y);
        }

        // it fell: the head is near the floor, not held up by a stiff body
        Assert.True(_bodies[2].Transform.Position.Y < 0.45f, $"head at {_bodies[2].Transform.Position.Y}");
        // never through the floor, and at rest
        Assert.True(lowest > -0.04f, $"lowest point {lowest}");
        // The limits are small but not zero, as this test does not require the bodies to be
        // asleep.
        foreach (var b in _bodies)
        {
            Assert.True(b.Velocity.Length() < 0.1f, $"{b.SceneObject.Name} still moves at {b.Velocity.Length()}");
            Assert.True(b.AngularVelocity.Length() < 0.5f, $"{b.SceneObject.Name} still turns at {b.AngularVelocity.Length()}");
        }
        // the joints held
        foreach (var j in _joints)
        {
            // Each anchor is stored in the space of its own body. Taking both to world space gives
            // two points that would coincide in a perfect joint, and their distance is how far it
            // has been pulled apart.
            var a = j.Transform.TransformPoint(j.Anchor);
            var c = j.ConnectedBody!.Transform.TransformPoint(j.ConnectedAnchor);
            Assert.True(Vector3.Distance(a, c) < 0.03f, $"joint of {j.SceneObject.Name} apart by {Vector3.Distance(a, c)}");
        }
        // resting where it fell: another second changes nothing
        var head = _bodies[2].Transform.Position;
        _host.Step(60);
        Assert.True(Vector3.Distance(head, _bodies[2].Transform.Position) < 0.02f);
    }

    // Where the bodies of the scene below come to rest (position, then rotation), recorded from the
    // solver as it stood before bodies at rest and living limbs were taken out of its loop. Any
    // change to the solver's arithmetic moves these; a change in bookkeeping must not.
    private static readonly float[][] RestPoses =
    [
        [0.2865f, 0.1490f, 0.3047f, -0.1762f, 0.8191f, -0.4280f, -0.3389f],
        [0.2367f, 0.2176f, 0.0053f, -0.6614f, 0.1926f, -0.2499f, 0.6805f],
        [0.1746f, 0.1200f, -0.2399f, 0.9294f, -0.3163f, -0.1184f, -0.1488f],
        [-0.0545f, 0.2088f, 0.0127f, -0.4055f, 0.0094f, -0.1637f, 0.8993f],
        [0.1756f, 0.0966f, 0.3517f, -0.2381f, 0.0254f, -0.6264f, 0.7418f],
        [0.0723f, 0.0654f, 0.2254f, 0.6822f, -0.1874f, 0.1402f, 0.6927f],
        [0.7044f, 0.0732f, -0.0487f, -0.4089f, 0.1355f, 0.5509f, 0.7148f],
        [0.0311f, 0.0970f, 0.3228f, 0.1114f, -0.1457f, -0.6608f, 0.7278f],
        [0.0378f, 0.0654f, 0.1451f, 0.3039f, -0.0318f, 0.6267f, 0.7169f],
        [-2.9799f, 0.1825f, 0.3190f, -0.0175f, -0.0613f, -0.2493f, -0.9663f],
        [-3.2209f, 0.1926f, 0.4288f, 0.7243f, -0.2749f, 0.4260f, 0.4673f],
        [-3.4882f, 0.1200f, 0.4362f, 0.4985f, -0.0670f, -0.4273f, -0.7513f],
        [-3.3441f, 0.0753f, 0.0533f, 0.3982f, 0.2863f, 0.5564f, 0.6707f],
        [-2.8843f, 0.0836f, 0.1599f, 0.5482f, -0.0665f, 0.4312f, 0.7135f],
        [-2.9315f, 0.0672f, 0.1168f, -0.2335f, 0.1418f, -0.6527f, 0.7067f],
        [-3.0573f, 0.0770f, 0.5220f, 0.6681f, -0.5594f, -0.1354f, 0.4716f],
        [-2.6938f, 0.1234f, 0.1708f, 0.5061f, -0.2726f, 0.3242f, 0.7513f],
        [-2.7574f, 0.0598f, 0.0562f, -0.0199f, 0.0394f, -0.7067f, 0.7061f],
        [0.3777f, 1.2494f, 3.0000f, 0.0000f, 0.0000f, 0.1067f, 0.9943f],
        [0.8917f, 1.2512f, 3.0000f, 0.0000f, 0.0000f, 0.0222f, 0.9998f],
    ];

    /// <summary>
    /// Compares 20 bodies with RestPoses row by row: nine of the first figure, nine of the late one
    /// and the two hanging arms. The standing figure is not compared, but it shares the world with
    /// the others while they settle.
    /// </summary>
    [Fact]
    public void Fallen_ragdolls_come_to_rest_where_they_always_did()
    {
        // one falls at once, one while the first is settling, one stands throughout (its limbs
        // animated, tied to nothing that moves), and one lets only its arms hang from a chest that is
        // carried sideways
        var first = Figure(new Vector3(0f, 0f, 0f));
        var late = Figure(new Vector3(-3f, 0f, 0f));
        var standing = Figure(new Vector3(3f, 0f, 0f));
        var carried = Figure(new Vector3(0f, 0f, 3f));
        _host.Step(10);
        Loosen(first, new Vector3(1.2f, 0f, 0.4f));
        // The end of a range is excluded, so this frees only the arm at index 3 and the next line
        // only the one at 6. The push must be zero, because an array of one has no second body to
        // take it.
        Loosen(carried[3..4], Vector3.Zero);
        Loosen(carried[6..7], Vector3.Zero);
        for (var frame = 0; frame < 420; frame++)
        {
            if (frame == 90) Loosen(late, new Vector3(-0.5f, 0f, 1.1f));
            // The pelvis's parent is the figure's root. Sixty frames of 0.01 move it 0.6 along x,
            // so the arm built at x = 0.28 hangs near 0.88; its recorded rest is 0.8917.
            if (frame < 60) carried[0].Transform.Parent!.Position += new Vector3(0.01f, 0f, 0f);
            // The angle is set from the frame number instead of being added up, so the figure
            // keeps turning through the whole run.
            standing[0].Transform.Parent!.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, frame * 0.02f);
            _host.Step();
        }

        // This order must match the rows of RestPoses.
        Rigidbody[] resting = [.. first, .. late, carried[3], carried[6]];
        var actual = resting.Select(b => new[]
        {
            b.Transform.Position.X, b.Transform.Position.Y, b.Transform.Position.Z,
            b.Transform.Rotation.X, b.Transform.Rotation.Y, b.Transform.Rotation.Z, b.Transform.Rotation.W,
        }).ToArray();
        // Prints the poses in the same layout as the RestPoses rows. The invariant culture keeps
        // the decimal point on machines whose locale writes a comma.
        var table = string.Join("\n", actual.Select(v => "        [" + string.Join(", ", v.Select(f => f.ToString("0.0000", System.Globalization.CultureInfo.InvariantCulture) + "f")) + "],"));
        // The counts are checked first because the loop below indexes RestPoses by the length of
        // actual.
        Assert.True(RestPoses.Length == actual.Length, "rest poses now:\n" + table);
        for (var i = 0; i < actual.Length; i++)
        {
            // Three position values, then the four of the quaternion. They are compared one by
            // one, so the same rotation with all signs flipped would count as a difference.
            for (var k = 0; k < 7; k++)
            {
                // The recorded values are rounded to four decimals, which alone can put them off
                // by 0.00005; the tolerance is four times that.
                Assert.True(MathF.Abs(actual[i][k] - RestPoses[i][k]) < 2e-4f,
                    $"{resting[i].SceneObject.Name} of body {i}: {actual[i][k]} where it rested at {RestPoses[i][k]}; rest poses now:\n{table}");
            }
        }
        // the fallen ones lie still (the hanging arms may still swing a little)
        Assert.All(resting[..18], b => Assert.True(b.IsSleeping, $"{b.SceneObject.Name} is still awake"));
    }

    /// <summary>
    /// Builds a figure and returns just its own nine bodies, found by the length of _bodies
    /// beforehand, so that indices start again at 0 for each figure.
    /// </summary>
    private Rigidbody[] Figure(Vector3 at)
    {
        var from = _bodies.Count;
        BuildFigure(at);
        return [.. _bodies.Skip(from)];
    }

    /// <summary>
    /// Frees only the bodies given and starts them from rest. A push other than zero goes to index
    /// 1, the chest of a whole figure, so the array then needs at least two bodies.
    /// </summary>
    private static void Loosen(Rigidbody[] bodies, Vector3 push)
    {
        foreach (var b in bodies)
        {
            b.IsKinematic = false;
            b.Velocity = Vector3.Zero;
            b.AngularVelocity = Vector3.Zero;
        }
        if (push != Vector3.Zero) bodies[1].Velocity = push;
    }

    [Fact]
    public void Kinematic_bodies_follow_their_transform_and_dynamic_ones_drive_it()
    {
        var ball = _host.World.CreateObject("ball");
        ball.Transform.Position = new Vector3(2f, 3f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        var body = ball.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        _host.Step(30);
        Assert.Equal(3f, ball.Transform.Position.Y, 4);
        ball.Transform.Position = new Vector3(2f, 2f, 0f); // animation moves it
        // The body takes over the new place of its transform during a step, so one is needed
        // before body.Position is read.
        _host.Step();
        Assert.Equal(2f, body.Position.Y, 4);

        body.IsKinematic = false;
        _host.Step(120);
        // A ball of radius 0.25 resting on a floor at y = 0 has its centre at 0.25.
        Assert.Equal(0.25f, ball.Transform.Position.Y, 1);
        Assert.True(body.Velocity.Length() < 0.05f);

        // gravity can be switched off; velocity carries it
        body.UseGravity = false;
        body.Velocity = new Vector3(0f, 1f, 0f);
        _host.Step(60);
        // Rising at 1 unit per second for 60 steps from about 0.25 gives roughly 1.25. With
        // gravity still acting, the ball would have dropped back by then.
        Assert.InRange(ball.Transform.Position.Y, 1.1f, 1.3f);
    }
}
