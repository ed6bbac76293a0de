/*
 * Runs behaviour trees on brains in a headless world and checks how nodes start, tick, stop and
 * report. Tree.Build describes a tree, MakeBrain puts it on a new bot, and stepping the host ticks
 * the brain, whose LastStatus holds the latest result. Scripted actions write their hooks into one
 * shared list, so a test can compare the exact order of calls across a whole tree. Later tests
 * cover animator parameters, movement through a motor and the allocation of a tick. Once a tree
 * has finished, the next tick enters it anew, which several tests rely on.
 */
using System.Numerics;
using Ferrum.Engine.Animation;
using Ferrum.Engine.BehaviourTrees;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Scene;
using Xunit;

namespace Ferrum.Engine.Tests.BehaviourTrees;

public sealed class TreeTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 7);
    private readonly List<string> _calls = [];

    public void Dispose() => _host.Dispose();

    /// <summary>An action that reports a scripted series of results and records its hooks.</summary>
    private sealed class Scripted : BehaviourAction
    {
        /// <summary>
        /// The list is shared by the actions of a test, so the entries also show the order between
        /// different actions.
        /// </summary>
        private readonly List<string> _calls;
        private readonly NodeStatus[] _results;
        private int _next;

        /// <summary>
        /// Needs at least one result: with none, Execute would read index -1 and throw.
        /// </summary>
        public Scripted(List<string> calls, string name, params NodeStatus[] results)
        {
            _calls = calls;
            _results = results;
            Name = name;
        }

        /// <summary>
        /// Resets the position, so entering the action again replays its series from the first
        /// result.
        /// </summary>
        public override void Start()
        {
            _next = 0;
            _calls.Add($"{Name}.start");
        }

        public override NodeStatus Execute()
        {
            // Past the end of the series the last result repeats: with Running, Success the third
            // call gives Success again.
            var r = _results[Math.Min(_next++, _results.Length - 1)];
            _calls.Add($"{Name}.{r}");
            return r;
        }

        public override void Stop() => _calls.Add($"{Name}.stop");
    }

    /// <summary>
    /// Sets no Name, which lets a test see the name an action gets by default.
    /// </summary>
    private sealed class NamedAfterClass : BehaviourAction
    {
        public override NodeStatus Execute() => NodeStatus.Success;
    }

    /// <summary>
    /// The bot starts at the origin without motor, sensors or variables; a test adds what its tree
    /// needs before the first step.
    /// </summary>
    private Brain MakeBrain(Tree tree)
    {
        var bot = _host.World.CreateObject("bot");
        var brain = bot.AddComponent<Brain>();
        brain.Tree = tree;
        return brain;
    }

    private Scripted S(string name, params NodeStatus[] results) => new(_calls, name, results);

    [Fact]
    public void A_selector_falls_through_a_failing_child_to_the_next_one()
    {
        var brain = MakeBrain(Tree.Build(b => b.Selector(s => s
            .Action(S("a", NodeStatus.Failure))
            .Action(S("b", NodeStatus.Success))
            .Action(S("c", NodeStatus.Success)))));

        _host.Step();

        // One tick goes through two children: the failing one is stopped before the next starts.
        // Nothing from c appears, because a selector ends at its first success.
        Assert.Equal(["a.start", "a.Failure", "a.stop", "b.start", "b.Success", "b.stop"], _calls);
        Assert.Equal(NodeStatus.Success, brain.LastStatus);
    }

    [Fact]
    public void A_running_child_resumes_on_the_next_tick_without_restarting_its_siblings()
    {
        var brain = MakeBrain(Tree.Build(b => b.Sequence(q => q
            .Action(S("a", NodeStatus.Success))
            .Action(S("b", NodeStatus.Running, NodeStatus.Running, NodeStatus.Success))
            .Action(S("c", NodeStatus.Success)))));

        _host.Step();
        Assert.Equal(NodeStatus.Running, brain.LastStatus);
        _host.Step();
        _host.Step();

        // The first step runs a and leaves b running, the second goes straight to b, and the third
        // finishes b and runs c in the same tick. A second a.start would mean the sequence had
        // begun again.
        Assert.Equal(
            ["a.start", "a.Success", "a.stop", "b.start", "b.Running", "b.Running", "b.Success", "b.stop", "c.start", "c.Success", "c.stop"],
            _calls);
        Assert.Equal(NodeStatus.Success, brain.LastStatus);
        Assert.Equal(3, brain.TickCount);
    }

    [Fact]
    public void A_reactive_selector_abandons_a_running_lower_branch_when_a_higher_one_wakes_up()
    {
        // Reactive means the higher branch is tried again on each tick. While alarm is unset its
        // condition fails, so the first two ticks stay with patrol.
        var brain = MakeBrain(Tree.Build(b => b.Selector(reactive: true, children: s => s
            .Sequence(q => q.IsTrue("alarm").Action(S("flee", NodeStatus.Running)))
            .Action(S("patrol", NodeStatus.Running)))));

        _host.Step(2);
        brain.Memory.SetBool("alarm", true);
        _host.Step();

        // The order at the end matters: flee is started and ticked before patrol gets its stop, so
        // for a moment both actions are active.
        Assert.Equal(["patrol.start", "patrol.Running", "patrol.Running", "flee.start", "flee.Running", "patrol.stop"], _calls);
    }

    /// <summary>
    /// One child succeeds and the other keeps running. Needing one success ends the parallel at
    /// once and stops slow; needing both leaves it running with slow untouched. No child fails, so
    /// the failure policy never decides here.
    /// </summary>
    [Theory]
    [InlineData(ParallelPolicy.RequireOne, ParallelPolicy.RequireOne, NodeStatus.Success)]
    [InlineData(ParallelPolicy.RequireAll, ParallelPolicy.RequireOne, NodeStatus.Running)]
    public void A_parallel_decides_by_its_policies_and_stops_children_still_running(
        ParallelPolicy success, ParallelPolicy failure, NodeStatus expected)
    {
        var brain = MakeBrain(Tree.Build(b => b.Parallel(p => p
            .Action(S("quick", NodeStatus.Success))
            .Action(S("slow", NodeStatus.Running)), success, failure)));

        _host.Step();

        Assert.Equal(expected, brain.LastStatus);
        Assert.Equal(expected == NodeStatus.Success, _calls.Contains("slow.stop"));
    }

    [Fact]
    public void Disabling_the_brain_stops_the_running_action()
    {
        var brain = MakeBrain(Tree.Build(b => b.Action(S("work", NodeStatus.Running))));
        _host.Step();
        brain.Enabled = false;
        _host.Step();

        // The second step adds no further tick, and the action still gets its stop although it
        // never finished.
        Assert.Equal(["work.start", "work.Running", "work.stop"], _calls);
    }

    [Fact]
    public void Decorators_and_conditions_read_memory()
    {
        // All four children must succeed. With target absent the inverted check passes, and
        // Succeed turns the failing test of the unset has_flag into a success, so health and
        // target alone decide the three outcomes below.
        var brain = MakeBrain(Tree.Build(b => b.Sequence(q => q
            .Invert(i => i.HasValue("target"))
            .Compare("health", Comparison.Greater, 0.5f)
            .StringEquals("team", "blue")
            .Succeed(s => s.IsTrue("has_flag")))));

        brain.Memory.SetFloat("health", 0.75f);
        brain.Memory.SetString("team", "blue");
        _host.Step();
        Assert.Equal(NodeStatus.Success, brain.LastStatus);

        brain.Memory.SetFloat("health", 0.25f);
        _host.Step();
        Assert.Equal(NodeStatus.Failure, brain.LastStatus);

        // Health goes back above 0.5 first, so the failure that follows can only come from the
        // target now being present.
        brain.Memory.SetFloat("health", 1f);
        brain.Memory.SetObject("target", _host.World.CreateObject("enemy"));
        _host.Step();
        Assert.Equal(NodeStatus.Failure, brain.LastStatus);
    }

    /// <summary>
    /// The rows cover a normal range, an empty one and one with its ends reversed: 0.9 and 0.3 have
    /// to give waits between 0.3 and 0.9.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.6f)]
    [InlineData(1.5f, 1.5f)]
    [InlineData(0.9f, 0.3f)]
    public void The_random_timer_waits_between_its_two_memory_values(float min, float max)
    {
        var brain = MakeBrain(Tree.Build(b => b.Timer("min_reaction_time", "max_reaction_time")));
        brain.Memory.SetFloat("min_reaction_time", min);
        brain.Memory.SetFloat("max_reaction_time", max);
        var timer = (TimerNode)brain.Root!;
        var lo = MathF.Min(min, max);
        var hi = MathF.Max(min, max);
        var durations = new HashSet<float>();

        for (var round = 0; round < 40; round++)
        {
            // This step enters the timer: in the first round because the tree is new, later
            // because the round before ended in success. The wait is drawn on entry, so Duration
            // can be read right after it.
            _host.Step();
            var entered = _host.World.Clock.Time;
            Assert.InRange(timer.Duration, lo, hi);
            durations.Add(timer.Duration);
            Assert.True(_host.StepUntil(() => brain.LastStatus == NodeStatus.Success, 1000));
            var waited = _host.World.Clock.Time - entered;
            // the timer finishes on the first frame at or after its duration
            Assert.InRange(waited, timer.Duration - 1e-4f, timer.Duration + _host.FrameTime + 1e-3f);
        }
        // Equal ends give the same wait in each round, so variety is asked for only when the range
        // has a width.
        if (lo < hi) Assert.True(durations.Count > 10, "the wait is drawn anew on each entry");
    }

    [Fact]
    public void A_fixed_timer_succeeds_after_its_time()
    {
        var brain = MakeBrain(Tree.Build(b => b.Timer(0.5f)));
        _host.Step();
        var entered = _host.World.Clock.Time;
        // 0.45 s is short of the 0.5 s, so the timer has to be running still.
        _host.StepSeconds(0.45f);
        Assert.Equal(NodeStatus.Running, brain.LastStatus);
        Assert.True(_host.StepUntil(() => brain.LastStatus == NodeStatus.Success, 60));
        Assert.InRange(_host.World.Clock.Time - entered, 0.5f - 1e-4f, 0.5f + _host.FrameTime);
        // One step after the success the timer is entered again and waits from the start, so the
        // status is Running once more.
        _host.Step();
        Assert.Equal(NodeStatus.Running, brain.LastStatus);
    }

    [Fact]
    public void Random_picks_each_child_over_many_entries()
    {
        var brain = MakeBrain(Tree.Build(b => b.Random(r => r
            .Action(S("x", NodeStatus.Success))
            .Action(S("y", NodeStatus.Success))
            .Action(S("z", NodeStatus.Success)))));
        _host.Step(60);

        foreach (var name in new[] { "x", "y", "z" }) Assert.Contains($"{name}.Success", _calls);
        // Each tick enters the node afresh and runs exactly one child to success, so 60 steps give
        // 60 successes. With even draws, the chance that one of the three is never picked is below
        // one in a billion.
        Assert.Equal(60, _calls.Count(c => c.EndsWith(".Success", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_custom_action_is_named_after_its_class_and_reaches_the_brain()
    {
        var brain = MakeBrain(Tree.Build(b => b.Action<NamedAfterClass>()));
        // The cast relies on a tree with a single action having that action's node as its root.
        var node = (ActionNode)brain.Root!;
        Assert.Equal("NamedAfterClass", node.Name);
        // The step comes before the links to brain, body and memory are read, so they have to be
        // in place once the action has run.
        _host.Step();
        Assert.Same(brain, node.Action.Brain);
        Assert.Same(brain.SceneObject, node.Action.Body);
        Assert.Same(brain.Memory, node.Action.Memory);
    }

    /// <summary>
    /// A tree serves as a plan from which each brain makes its own nodes. If nodes were shared, the
    /// running state of one bot would leak into the other.
    /// </summary>
    [Fact]
    public void Two_brains_with_one_tree_get_their_own_nodes()
    {
        var tree = Tree.Build(b => b.Action<NamedAfterClass>());
        var a = MakeBrain(tree);
        var b2 = MakeBrain(tree);
        Assert.NotSame(a.Root, b2.Root);
    }

    [Fact]
    public void A_throwing_action_fails_with_one_error_line()
    {
        using var cap = Log.Capture();
        var brain = MakeBrain(Tree.Build(b => b.Action(new Throwing())));
        // The action throws whenever it is ticked, yet the five steps go on, the result counts as
        // a failure and a single error is logged.
        _host.Step(5);
        Assert.Equal(NodeStatus.Failure, brain.LastStatus);
        Assert.Equal(1, cap.ErrorCount);
    }

    private sealed class Throwing : BehaviourAction
    {
        public override NodeStatus Execute() => throw new InvalidOperationException("broken");
    }

    /// <summary>
    /// Stands in for an animator by storing what the nodes write, keyed by parameter id. It claims
    /// to have any parameter, drops integers and trigger resets, and the damped SetFloat stores the
    /// value at once, ignoring damping.
    /// </summary>
    private sealed class FakeAnimator : Component, IAnimatorParameters
    {
        public readonly Dictionary<int, float> Floats = [];
        public readonly Dictionary<int, bool> Bools = [];
        public readonly List<int> Triggers = [];

        public bool GetBool(int id) => Bools.GetValueOrDefault(id);
        public void SetBool(int id, bool value) => Bools[id] = value;
        public int GetInteger(int id) => 0;
        public void SetInteger(int id, int value) { }
        public float GetFloat(int id) => Floats.GetValueOrDefault(id);
        public void SetFloat(int id, float value) => Floats[id] = value;
        public void SetFloat(int id, float value, float dampTime, float deltaTime) => Floats[id] = value;
        public void SetTrigger(int id) => Triggers.Add(id);
        public void ResetTrigger(int id) { }
        public bool HasParameter(int id) => true;
    }

    [Fact]
    public void Animation_parameters_are_set_on_the_body_and_a_missing_animator_fails_once()
    {
        var brain = MakeBrain(Tree.Build(b => b.Sequence(q => q
            .SetBool("is_trigger_pressed", true).SetFloat("speed", 2.5f).SetTrigger("reload"))));
        // This bot has no animator: each of the three ticks fails, but the error is logged once.
        // The capture closes before the second brain is built, so only this part is counted.
        using (var cap = Log.Capture())
        {
            _host.Step(3);
            Assert.Equal(NodeStatus.Failure, brain.LastStatus);
            Assert.Equal(1, cap.ErrorCount);
        }

        var other = MakeBrain(Tree.Build(b => b.Sequence(q => q
            .SetBool("is_trigger_pressed", true).SetFloat("speed", 2.5f).SetTrigger("reload"))));
        // The animator sits on a child and not on the bot itself, so the nodes have to look below
        // the body to find it.
        var anim = other.SceneObject.AddChild("rig").AddComponent<FakeAnimator>();
        _host.Step();
        Assert.Equal(NodeStatus.Success, other.LastStatus);
        // Names are turned into ids by AnimatorHash.Of, so the fake's tables have to be read with
        // the same hash.
        Assert.True(anim.Bools[AnimatorHash.Of("is_trigger_pressed")]);
        Assert.Equal(2.5f, anim.Floats[AnimatorHash.Of("speed")]);
        Assert.Equal([AnimatorHash.Of("reload")], anim.Triggers);
    }

    [Fact]
    public void Move_walks_the_body_to_a_position_and_follows_a_scene_object()
    {
        var brain = MakeBrain(Tree.Build(b => b.MoveTo("waypoint", closeEnoughDistance: 0.5f)));
        brain.Motor = new TransformMotor { Speed = 6f };
        brain.Memory.SetPosition("waypoint", new Vector3(3f, 0f, 4f));

        _host.Step();
        Assert.Equal(NodeStatus.Running, brain.LastStatus);
        // The goal is 5 units away and counts as reached within 0.5, so 4.5 units at speed 6 take
        // about 0.75 s.
        Assert.True(_host.StepUntil(() => brain.LastStatus == NodeStatus.Success, 120));
        var body = brain.Body.Transform;
        Assert.InRange(Vector3.Distance(body.Position, new Vector3(3f, 0f, 4f)), 0f, 0.5f);
        Assert.True(brain.Motor.MoveTarget.IsValid);

        var leader = _host.World.CreateObject("leader");
        leader.Transform.Position = new Vector3(-4f, 0f, 4f);
        brain.Memory.SetObject("waypoint", leader);
        // LastStatus still holds Success from the first walk. These steps replace it with Running,
        // as the leader is too far to reach in ten frames; without them the wait below could end
        // at once.
        _host.Step(10);
        // Moving the leader in mid-walk shows that the object itself is followed, not the position
        // it had when the walk began.
        leader.Transform.Position = new Vector3(-4f, 0f, -4f);
        Assert.True(_host.StepUntil(() => brain.LastStatus == NodeStatus.Success, 240));
        Assert.InRange(Vector3.Distance(body.Position, leader.Transform.Position), 0f, 0.5f);

        // Without the variable the move has no goal, so it fails on the next tick and does not
        // keep walking to the last one.
        brain.Memory.Remove("waypoint");
        _host.Step();
        Assert.Equal(NodeStatus.Failure, brain.LastStatus);
    }

    [Fact]
    public void A_followed_object_with_slack_is_headed_for_where_it_was_taken_until_it_strays_beyond_the_slack()
    {
        var brain = MakeBrain(Tree.Build(b => b.Node(new MoveNode("target", 0.5f, followSlack: 1f))));
        // Slow enough that the body stays far from the quarry over three steps and the node keeps
        // running.
        brain.Motor = new TransformMotor { Speed = 0.5f };
        var quarry = _host.World.CreateObject("quarry");
        quarry.Transform.Position = new Vector3(0f, 0f, 10f);
        brain.Memory.SetObject("target", quarry);

        _host.Step();
        Assert.Equal(new Vector3(0f, 0f, 10f), brain.Motor.MoveTarget.Position);
        // a sidestep within the slack (and any climb) leaves the spot as it was
        quarry.Transform.Position = new Vector3(0.7f, 3f, 10.6f);
        _host.Step();
        // The ground offset is sqrt(0.7² + 0.6²), about 0.92 and within the slack of 1. Counting
        // the climb of 3 would give more than 3 and move the spot.
        Assert.Equal(new Vector3(0f, 0f, 10f), brain.Motor.MoveTarget.Position);
        // The motor gets a fixed point and no object to follow, so the node alone decides when the
        // goal moves.
        Assert.Null(brain.Motor.MoveTarget.FollowedObject);
        // beyond it the spot is taken again
        quarry.Transform.Position = new Vector3(1.2f, 0f, 10f);
        _host.Step();
        // 1.2 from the spot first taken exceeds the slack of 1, so the present position becomes
        // the new spot.
        Assert.Equal(new Vector3(1.2f, 0f, 10f), brain.Motor.MoveTarget.Position);
    }

    [Fact]
    public void The_base_motor_answers_arrival_in_the_ground_plane_with_the_larger_distance()
    {
        var body = _host.World.CreateObject("body");
        var motor = new Motor();
        motor.InitBody(body);

        // A height difference of 3 does not matter. Together with the next line this places the
        // motor's own arrival distance between 0.05 and 0.5.
        Assert.True(motor.IsAt(new Vector3(0.05f, 3f, 0f)));
        Assert.False(motor.IsAt(new Vector3(0.5f, 0f, 0f)));
        // The target's distance of 2 is larger than the motor's own, so 1.9 counts as arrived. In
        // the next line the target asks for only 0.01, and the motor's own distance is still too
        // short for 0.5.
        Assert.True(motor.IsAt(MoveTarget.At(new Vector3(1.9f, 0f, 0f), 2f)));
        Assert.False(motor.IsAt(MoveTarget.At(new Vector3(0.5f, 0f, 0f), 0.01f)));
        Assert.False(motor.IsAt(MoveTarget.None));

        var gone = _host.World.CreateObject("gone");
        var follow = MoveTarget.Following(gone);
        Assert.True(follow.IsValid);
        gone.Destroy();
        _host.Step();
        // A follow target is valid only while its object lives; a copy kept by a caller turns
        // invalid without being told.
        Assert.False(follow.IsValid);

        Assert.True(motor.IsFacing(new Vector3(0f, 0f, 5f)));
        Assert.False(motor.IsFacing(new Vector3(0f, 0f, -5f)));
    }

    [Fact]
    public void Ticking_a_running_tree_allocates_nothing()
    {
        // Mixes a reactive selector, a sensor query, a parallel, a timer and moves, so one tick
        // passes through many kinds of node.
        var brain = MakeBrain(Tree.Build(b => b.Selector(reactive: true, children: s => s
            .Sequence(q => q.DetectAspectIn("eyes", "target_aspect", "target").MoveTo("target", 1f))
            .Parallel(p => p.Timer("min_reaction_time", "max_reaction_time").MoveTo("waypoint")))));
        brain.Motor = new TransformMotor { Speed = 0.01f };
        brain.AddSensor(new VisualSensor("eyes"));
        brain.Memory.SetString("target_aspect", "Red");
        // Waits of 100 to 200 s and a crawling motor keep the tree running throughout, so the
        // measurement covers steady ticks and not entries and exits.
        brain.Memory.SetFloat("min_reaction_time", 100f);
        brain.Memory.SetFloat("max_reaction_time", 200f);
        brain.Memory.SetPosition("waypoint", new Vector3(0f, 0f, 50f));
        for (var i = 0; i < 20; i++)
        {
            var e = _host.World.CreateObject($"e{i}");
            e.Transform.Position = new Vector3(i * 3f, 0f, i % 2 == 0 ? 30f : -30f);
            e.AddComponent<PerceptionEntity>().WithAspect(i % 2 == 0 ? "Red" : "Blue");
        }
        // These steps enter the nodes and let buffers grow before anything is measured.
        _host.Step(3);

        Assert.Equal(0, SteadyAllocation.Of(() =>
        {
            // Ticks the brain directly, which keeps the rest of the host's frame out of the count.
            for (var i = 0; i < 200; i++) brain.Tick(1f / 60f);
        }));
        Assert.Equal(NodeStatus.Running, brain.LastStatus);
    }
}
