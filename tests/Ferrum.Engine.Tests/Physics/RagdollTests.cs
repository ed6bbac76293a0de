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

    private void Joint(Rigidbody child, Rigidbody parent, Vector3 worldPoint)
    {
        var j = child.SceneObject.AddComponent<DistanceJoint>();
        j.ConnectAt(parent, worldPoint);
        _joints.Add(j);
    }

    /// <summary>A standing figure of nine bodies: pelvis, chest, head, two arms, two thighs, two shins.</summary>
    private SceneObject BuildFigure(Vector3 at)
    {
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
        Joint(chest, pelvis, at + new Vector3(0f, 1.12f, 0f));
        Joint(head, chest, at + new Vector3(0f, 1.57f, 0f));
        foreach (var side in new[] { -1f, 1f })
        {
            var arm = Bone("arm", chest.Transform, at + new Vector3(0.28f * side, 1.25f, 0f), Capsule(0.06f, 0.6f));
            var thigh = Bone("thigh", pelvis.Transform, at + new Vector3(0.1f * side, 0.72f, 0f), Capsule(0.08f, 0.48f));
            var shin = Bone("shin", thigh.Transform, at + new Vector3(0.1f * side, 0.25f, 0f), Capsule(0.06f, 0.48f));
            Joint(arm, chest, at + new Vector3(0.25f * side, 1.52f, 0f));
            Joint(thigh, pelvis, at + new Vector3(0.1f * side, 0.95f, 0f));
            Joint(shin, thigh, at + new Vector3(0.1f * side, 0.49f, 0f));
        }
        return root;
    }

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
        foreach (var b in _bodies)
        {
            Assert.True(b.Velocity.Length() < 0.1f, $"{b.SceneObject.Name} still moves at {b.Velocity.Length()}");
            Assert.True(b.AngularVelocity.Length() < 0.5f, $"{b.SceneObject.Name} still turns at {b.AngularVelocity.Length()}");
        }
        // the joints held
        foreach (var j in _joints)
        {
            var a = j.Transform.TransformPoint(j.Anchor);
            var c = j.ConnectedBody!.Transform.TransformPoint(j.ConnectedAnchor);
            Assert.True(Vector3.Distance(a, c) < 0.03f, $"joint of {j.SceneObject.Name} apart by {Vector3.Distance(a, c)}");
        }
        // resting where it fell: another second changes nothing
        var head = _bodies[2].Transform.Position;
        _host.Step(60);
        Assert.True(Vector3.Distance(head, _bodies[2].Transform.Position) < 0.02f);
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
        _host.Step();
        Assert.Equal(2f, body.Position.Y, 4);

        body.IsKinematic = false;
        _host.Step(120);
        Assert.Equal(0.25f, ball.Transform.Position.Y, 1);
        Assert.True(body.Velocity.Length() < 0.05f);

        // gravity can be switched off; velocity carries it
        body.UseGravity = false;
        body.Velocity = new Vector3(0f, 1f, 0f);
        _host.Step(60);
        Assert.InRange(ball.Transform.Position.Y, 1.1f, 1.3f);
    }
}
