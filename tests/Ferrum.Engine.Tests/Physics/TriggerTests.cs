/*
 * Checks the enter and leave calls that trigger volumes send to the objects involved. Tests place
 * shapes with QueryTests.MakeShape, attach a Counter to record the calls, move an object by
 * writing its transform, and step the host. The logs are compared after a step, since that is when
 * overlaps are noticed. Most tests share the door and walker from MakeDoorAndWalker, where the
 * walker starts well outside the door.
 */
using System.Numerics;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Scene;
using Xunit;

namespace Ferrum.Engine.Tests.Physics;

public sealed class TriggerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Counts what is inside, the way a sliding door does, and writes a log of the calls.</summary>
    private sealed class Counter : Behaviour, ITriggerReceiver
    {
        /// <summary>
        /// Keeps the calls in order with the other object's name, so a repeated or misplaced call
        /// shows up in the comparison.
        /// </summary>
        public readonly List<string> Calls = [];
        /// <summary>
        /// Enters minus leaves. It stays raised if something inside goes away without a leave call.
        /// </summary>
        public int Count;

        public void OnTriggerEnter(Collider other)
        {
            Count++;
            Calls.Add("enter " + other.SceneObject.Name);
        }

        public void OnTriggerLeave(Collider other)
        {
            Count--;
            Calls.Add("leave " + other.SceneObject.Name);
        }
    }

    /// <summary>
    /// The door's volume spans z from -1 to 1 and the walker has a radius of 1, so they overlap
    /// once the walker is closer than 2 along z. It starts at -10. Both carry a Counter before the
    /// first step, so no call is missed.
    /// </summary>
    private (Counter Door, Counter Walker, SceneObject WalkerObject) MakeDoorAndWalker()
    {
        var world = _host.World;
        var door = QueryTests.MakeShape(world, "box", new Vector3(0f, 1f, 0f), layer: 11, trigger: true).SceneObject;
        // MakeShape names an object after its kind, while the logs are compared by these names.
        door.Name = "door";
        var walker = QueryTests.MakeShape(world, "capsule", new Vector3(0f, 1f, -10f), layer: 8).SceneObject;
        walker.Name = "walker";
        // a wall resting inside the door's volume never counts: neither of them moves
        var frame = QueryTests.MakeShape(world, "box", new Vector3(0.5f, 1f, 0f), layer: 16).SceneObject;
        frame.Name = "frame";
        return (door.AddComponent<Counter>(), walker.AddComponent<Counter>(), walker);
    }

    [Fact]
    public void Entering_and_leaving_is_reported_once_to_both_objects()
    {
        var (door, walker, walkerObject) = MakeDoorAndWalker();
        _host.Step(3);
        // The frame has overlapped the door through three steps, so an empty log shows that it was
        // not counted.
        Assert.Empty(door.Calls);

        walkerObject.Transform.Position = new Vector3(0f, 1f, 0.5f);
        _host.Step(5);
        walkerObject.Transform.Position += new Vector3(0.1f, 0f, 0f); // moving about inside changes nothing
        _host.Step(5);
        Assert.Equal(["enter walker"], door.Calls);
        Assert.Equal(["enter door"], walker.Calls);

        walkerObject.Transform.Position = new Vector3(0f, 1f, 10f);
        // The walker jumps from inside to far outside in one assignment, and a single step is
        // enough to report the leave.
        _host.Step();
        Assert.Equal(["enter walker", "leave walker"], door.Calls);
        Assert.Equal(["enter door", "leave door"], walker.Calls);
        Assert.Equal(0, door.Count);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("disable")]
    [InlineData("deactivate")]
    public void A_collider_that_vanishes_inside_leaves_no_leave_notification(string how)
    {
        var (door, _, walkerObject) = MakeDoorAndWalker();
        // This step runs with the walker still outside, so the enter call comes from the move that
        // follows.
        _host.Step();
        walkerObject.Transform.Position = new Vector3(0f, 1f, 0f);
        _host.Step();
        Assert.Equal(1, door.Count);

        switch (how)
        {
            case "destroy":
                walkerObject.Destroy();
                break;
            case "disable":
                walkerObject.GetComponent<Collider>()!.Enabled = false;
                break;
            default:
                walkerObject.SetActive(false);
                break;
        }
        // Several steps are run so that a late leave call would show up as well.
        _host.Step(3);
        Assert.Equal(["enter walker"], door.Calls);
        Assert.Equal(1, door.Count); // the door stays open
    }

    [Fact]
    public void The_layer_matrix_decides_which_layers_a_trigger_notices()
    {
        var (door, _, walkerObject) = MakeDoorAndWalker();
        // The layers are given as 11, 8 here and read back as 8, 11 below: the setting holds for
        // the pair in either order, and the service and the static class share it.
        _host.World.Service<PhysicsWorld>().SetLayerCollision(11, 8, false);
        Assert.False(Ferrum.Engine.Physics.Physics.GetLayerCollision(8, 11));
        _host.Step();
        walkerObject.Transform.Position = new Vector3(0f, 1f, 0f);
        _host.Step(3);
        // The walker stands in the middle of the door by now, so only the layer setting keeps the
        // log empty.
        Assert.Empty(door.Calls);

        // switching it back on lets the walker already inside enter
        Ferrum.Engine.Physics.Physics.SetLayerCollision(8, 11, true);
        // The walker has not moved since the last step. The enter call comes from the pair being
        // allowed, not from motion.
        _host.Step();
        Assert.Equal(["enter walker"], door.Calls);
    }

    [Fact]
    public void Two_trigger_volumes_meeting_make_one_pair()
    {
        var world = _host.World;
        var flag = QueryTests.MakeShape(world, "sphere", new Vector3(10f, 0f, 0f), trigger: true).SceneObject;
        flag.Name = "flag";
        var flagCounter = flag.AddComponent<Counter>();
        var baseObject = QueryTests.MakeShape(world, "box", Vector3.Zero, trigger: true).SceneObject;
        baseObject.Name = "base";
        var baseCounter = baseObject.AddComponent<Counter>();
        _host.Step();
        // Both shapes reach 1 unit, so from a gap of 8 they go to a deep overlap.
        flag.Transform.Position = new Vector3(0.5f, 0f, 0f);
        _host.Step(2);
        // Either volume could report the meeting, being a trigger itself. One entry in each log
        // after two steps shows that the pair is counted once, not once for each trigger.
        Assert.Equal(["enter base"], flagCounter.Calls);
        Assert.Equal(["enter flag"], baseCounter.Calls);
    }
}
