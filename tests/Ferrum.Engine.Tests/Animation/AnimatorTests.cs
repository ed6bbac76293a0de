/*
 * Tests the animator end to end: states, crossfades, triggers, events, root motion, inverse
 * kinematics, override controllers, error reporting and allocation. A test builds a graph with
 * AnimatorController.Build, puts it on a new object through Make, sets parameters and lets time
 * pass. Time passes either through _host, whose step is 1/60 s and updates the whole world, or
 * through animator.Update, which gives one animator a step of chosen length. The results are then
 * read from the state info, the parameters, the transform or small listener components that record
 * their calls. A parameter can be read back at once, but states, events and motion change only in
 * a pass, so a step must come between setting something and checking its effect.
 */
using System.Numerics;
using Ferrum.Engine.Animation;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Scene;
using Xunit;

namespace Ferrum.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Matches the length of one host step, so a damped setter called once before each step is
    /// given the time that really passes.
    /// </summary>
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Parameters are looked up by the hash of their name, so each string here must match the name
    /// a graph declares. They are static because the static root motion lambdas read them too.
    /// </summary>
    private static readonly int Go = AnimatorHash.Of("go");
    private static readonly int Hit = AnimatorHash.Of("hit");
    private static readonly int Speed = AnimatorHash.Of("speed");
    private static readonly int Health = AnimatorHash.Of("health");

    /// <summary>
    /// xunit makes a new instance of the class for each test and each theory row, so every case
    /// starts with an empty world and a clock at its default scale.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Gives each animator an object of its own, so one controller can be shared by several
    /// animators while their states and parameters stay separate. Receivers are added by the tests
    /// afterwards, when the animator already exists.
    /// </summary>
    private Animator Make(RuntimeAnimatorController controller, string name = "body")
    {
        var animator = _host.World.CreateObject(name).AddComponent<Animator>();
        animator.RuntimeController = controller;
        return animator;
    }

    /// <summary>
    /// Takes the event as an argument and keeps its weight, so a test can check both how often it
    /// fired and how strongly the clip was blended in at that moment.
    /// </summary>
    private sealed class StepListener : Behaviour
    {
        public readonly List<float> Weights = [];

        public void OnStep(AnimationEvent e) => Weights.Add(e.Weight);
    }

    /// <summary>
    /// Has the same method name without the argument, which shows that both signatures are called
    /// for one event. It only counts, so it allocates nothing and can serve in the allocation test.
    /// </summary>
    private sealed class PlainStepListener : Behaviour
    {
        public int Calls;

        public void OnStep() => Calls++;
    }

    [Fact]
    public void An_event_fires_once_per_loop_and_reaches_every_component_with_that_method()
    {
        var walk = new AnimationClip("walk", 1f, loop: true).Event(0.5f, "OnStep");
        var controller = AnimatorController.Build("c", b => b.Layer("Base", l => l.State("Walk", walk)));
        var animator = Make(controller);
        var withInfo = animator.SceneObject.AddComponent<StepListener>();
        var plain = animator.SceneObject.AddComponent<PlainStepListener>();
        using var cap = Log.Capture();

        // The extra quarter second ends the run midway between two events, so small rounding
        // errors in the summed time cannot add or lose a crossing.
        _host.StepSeconds(3.25f); // crosses 0.5, 1.5 and 2.5
        Assert.Equal([1f, 1f, 1f], withInfo.Weights);
        Assert.Equal(3, plain.Calls);

        // a step of 0 does not cross anything again
        animator.Update(0f);
        // The clip time is 3.25 here. The later step of 2 takes it to 5.25, past 3.5 and 4.5,
        // which makes 3 + 2 = 5 calls.
        animator.Update(0f);
        Assert.Equal(3, plain.Calls);

        // one long step that spans two loops fires the event twice
        animator.Update(2f);
        Assert.Equal(5, plain.Calls);
        // A component whose OnStep has either signature is a valid target, so neither listener may
        // cause an error line.
        Assert.Equal(0, cap.ErrorCount);
    }

    [Fact]
    public void An_event_of_a_clip_being_faded_out_carries_its_blend_weight()
    {
        var walk = new AnimationClip("walk", 1f, loop: true).Event(0.5f, "OnStep");
        var idle = new AnimationClip("idle", 1f, loop: true);
        var controller = AnimatorController.Build("c", b =>
        {
            b.Bool("go");
            b.Layer("Base", l =>
            {
                l.State("Walk", walk);
                l.State("Idle", idle);
                // The blend lasts a full second, so the weight of Walk falls by 0.1 in each tenth
                // of a second and can be predicted at the event.
                l.Transition("Walk", "Idle").When("go").Blend(1f);
            });
        });
        var animator = Make(controller);
        var listener = animator.SceneObject.AddComponent<StepListener>();
        animator.SetBool(Go, true);
        // Long enough to pass the event at 0.5 once, yet shorter than the blend, so the crossfade
        // is still running when the states are read.
        _host.StepSeconds(0.6f);

        // the crossfade began on the first pass; half a second later Walk weighs about one half
        var w = Assert.Single(listener.Weights);
        // The margin of 0.05 is three frames of a one second blend, which leaves room for the
        // frame on which the fade starts and the one on which the event is crossed.
        Assert.InRange(w, 0.45f, 0.55f);
        Assert.True(animator.IsInTransition(0));
        // Until the blend ends, the state being left stays the current one and the target is the
        // next one. Code that asks only for the current state sees the old one during a fade.
        Assert.Equal(AnimatorHash.Of("Base.Walk"), animator.GetCurrentStateInfo(0).FullPathHash);
        Assert.Equal(AnimatorHash.Of("Base.Idle"), animator.GetNextStateInfo(0).FullPathHash);
        // The two weights must add up to 1, or a pose blended from them would be scaled.
        Assert.Equal(1f, animator.GetCurrentStateInfo(0).Weight + animator.GetNextStateInfo(0).Weight, 4);
    }

    private static AnimatorController HitGraph() => AnimatorController.Build("hits", b =>
    {
        b.Trigger("hit");
        b.Bool("go");
        b.Layer("Base", l =>
        {
            l.State("Idle", new AnimationClip("idle", 1f, loop: true));
            l.State("Hit", new AnimationClip("hit", 0.5f));
            l.State("Away", new AnimationClip("away", 1f, loop: true));
            // The any-state transition also applies while Hit is playing. Without the ban on self
            // transitions a second trigger would restart the clip from its beginning.
            l.FromAny("Hit").When("hit").CanTransitionToSelf(false);
            // Exit time counts in clip lengths, so 1 means the end of the 0.5 s clip.
            l.Transition("Hit", "Idle").AfterExitTime(1f);
            l.Transition("Idle", "Away").When("go");
        });
    });

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_that_uses_it()
    {
        var animator = Make(HitGraph());
        _host.Step();
        animator.SetTrigger(Hit);
        animator.SetTrigger(Hit); // setting twice is still one hit
        // Setting a trigger only raises a flag, which can be read like a bool until a transition
        // takes it.
        Assert.True(animator.GetBool(Hit));
        _host.Step();
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Hit"));
        Assert.False(animator.GetBool(Hit));

        // the hit plays out and returns to idle by exit time, not restarted by the spent trigger
        _host.StepSeconds(0.55f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));

        // while Hit plays, a second trigger waits: the any-state transition may not restart Hit
        animator.SetTrigger(Hit);
        _host.Step();
        animator.SetTrigger(Hit);
        _host.Step();
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Hit"));
        // The trigger is used up only by a transition that is taken. This one was blocked, so the
        // flag stays raised for a later pass.
        Assert.True(animator.GetBool(Hit));
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_damped_setter_converges_as_its_damp_time_says(int framesPerSecond)
    {
        // The layer is empty because no pass is run: the damped setter changes the parameter
        // directly, with the time step it is given.
        var animator = Make(AnimatorController.Build("c", b => b.Float("speed").Layer("Base", _ => { })));
        const float damp = 0.5f;
        var dt = 1f / framesPerSecond;
        float After(float seconds)
        {
            // Starts from 0 again on each call, so the three measurements do not build on one
            // another.
            animator.SetFloat(Speed, 0f);
            // Stopping half a step early keeps rounding in t from adding or dropping a call. At 30
            // frames per second and 0.5 s the last t is 14/30, which makes exactly 15 calls.
            for (var t = 0f; t < seconds - dt * 0.5f; t += dt) animator.SetFloat(Speed, 1f, damp, dt);
            return animator.GetFloat(Speed);
        }
        // The same ranges hold for all three frame rates, so the smoothing must depend on elapsed
        // time and not on the number of calls. The exact curve gives 0.632 here, 0.950 after three
        // damp times and 0.99995 after ten.
        Assert.InRange(After(damp), 0.58f, 0.68f);      // about 1 - 1/e after one damp time
        Assert.InRange(After(3f * damp), 0.93f, 0.97f); // about 95 % after three
        Assert.InRange(After(10f * damp), 0.9999f, 1f);

        animator.SetFloat(Speed, 0.25f);
        // With no time passed the value must stay where it is, and with no damp time it must jump
        // straight to the target. Both are limits where a plain division of one by the other would
        // go wrong.
        animator.SetFloat(Speed, 1f, damp, 0f);
        Assert.Equal(0.25f, animator.GetFloat(Speed));
        animator.SetFloat(Speed, 1f, 0f, dt);
        Assert.Equal(1f, animator.GetFloat(Speed));
    }

    /// <summary>
    /// Stands for a body with its own way of moving. It sums the displacements without touching the
    /// transform, so any change of position would have to come from the animator.
    /// </summary>
    private sealed class Mover : Component, IMotionMover
    {
        public Vector3 Total;

        public void Move(Vector3 worldDisplacement) => Total += worldDisplacement;
    }

    /// <summary>
    /// Takes over root motion completely: the animator reports its displacement for the pass in
    /// DeltaPosition and leaves the transform to the receiver.
    /// </summary>
    private sealed class MotionTaker : Behaviour, IRootMotionReceiver
    {
        public Vector3 Total;
        public int Calls;

        public void OnAnimatorMove(Animator animator)
        {
            Total += animator.DeltaPosition;
            Calls++;
        }
    }

    private static AnimatorController WalkGraph()
    {
        // two metres per second forward per unit of "speed", turning 90 degrees per second when asked
        var walk = new AnimationClip("walk", 1f, loop: true)
        {
            RootMotion = static (p, _) => new RootMotionSample(new Vector3(0f, 0f, 2f * p.GetFloat(Speed)), p.GetBool(Go) ? 90f : 0f),
        };
        return AnimatorController.Build("walker", b =>
        {
            b.Float("speed");
            b.Bool("go");
            b.Layer("Base", l => l.State("Walk", walk));
        });
    }

    /// <summary>
    /// Five bodies share one graph and differ only in facing, components, rig and parameters. A
    /// speed of 1.5 gives 2 * 1.5 = 3 metres per second, so 60 steps of 1/60 s make 3 metres.
    /// </summary>
    [Fact]
    public void Root_motion_moves_the_body_by_the_curve_in_its_own_frame()
    {
        var controller = WalkGraph();
        var free = Make(controller, "free");
        var mover = Make(controller, "mover");
        var taker = Make(controller, "taker");
        var ragdoll = Make(controller, "ragdoll");
        var turner = Make(controller, "turner");
        var moverComponent = mover.SceneObject.AddComponent<Mover>();
        var takerComponent = taker.SceneObject.AddComponent<MotionTaker>();
        // The ragdoll is left out on purpose: it gets the same speed as the others but no avatar,
        // and so must stay where it is.
        foreach (var a in new[] { free, mover, taker, turner }) a.Avatar = new Avatar("rig");
        // The turner is left out so that it gets no speed and only its yaw changes.
        foreach (var a in new[] { free, mover, taker, ragdoll }) a.SetFloat(Speed, 1.5f);
        free.Transform.Rotation = MathEx.YawRotation(90f); // facing +x
        turner.SetBool(Go, true);

        _host.Step(60);

        // The curve points along local +z. Turned by the yaw of 90 degrees it must come out along
        // world +x.
        AssertNear(new Vector3(3f, 0f, 0f), free.Transform.Position);
        AssertNear(new Vector3(0f, 0f, 3f), moverComponent.Total);
        Assert.Equal(Vector3.Zero, mover.Transform.Position); // the mover decides, not the animator
        // The receiver is called once per pass, also when it does nothing but add up, so the sum
        // over 60 calls equals the distance of a body that moves itself.
        AssertNear(new Vector3(0f, 0f, 3f), takerComponent.Total);
        Assert.Equal(60, takerComponent.Calls);
        Assert.Equal(Vector3.Zero, taker.Transform.Position);
        Assert.Equal(Vector3.Zero, ragdoll.Transform.Position); // no rig: the animation drives nothing
        Assert.Equal(90f, MathEx.Yaw(turner.Transform.Rotation), 1);

        free.ApplyRootMotion = false;
        _host.Step(10);
        AssertNear(new Vector3(3f, 0f, 0f), free.Transform.Position);
        // Turning root motion off stops it from being applied to the transform, while Velocity
        // goes on reporting the 3 metres per second of the clip.
        Assert.Equal(3f, free.Velocity.Length(), 3); // still computed for whoever asks
    }

    /// <summary>
    /// Counts inverse kinematics passes. With a single layer in the graph that is one call per
    /// frame.
    /// </summary>
    private sealed class PassCounter : Behaviour, IInverseKinematicsReceiver
    {
        public int Calls;

        public void OnAnimatorIK(int layer) => Calls++;
    }

    /// <summary>
    /// Guards against a list of receivers that is gathered once and never refreshed: the animator
    /// has already run before the receivers appear, and runs on after they are gone.
    /// </summary>
    [Fact]
    public void Receivers_added_or_destroyed_after_the_animator_ran_take_part_from_the_next_pass_on()
    {
        var walk = new AnimationClip("walk", 1f, loop: true) { RootMotion = static (_, _) => new RootMotionSample(new Vector3(0f, 0f, 3f), 0f) };
        var controller = AnimatorController.Build("walker", b => b.Layer("Base", l => l.IKPass().State("Walk", walk)));
        var animator = Make(controller);
        animator.Avatar = new Avatar("rig");
        // Ten steps are 1/6 s, and at 3 metres per second that is 0.5 metres, the distance used
        // throughout this test.
        _host.Step(10);
        AssertNear(new Vector3(0f, 0f, 0.5f), animator.Transform.Position);

        var taker = animator.SceneObject.AddComponent<MotionTaker>();
        var counter = animator.SceneObject.AddComponent<PassCounter>();
        _host.Step(10);
        Assert.Equal(10, taker.Calls);
        Assert.Equal(10, counter.Calls);
        AssertNear(new Vector3(0f, 0f, 0.5f), animator.Transform.Position); // the receiver took the motion

        taker.Destroy();
        counter.Destroy();
        _host.Step(); // destruction takes effect as the frame ends
        // The counts are taken after the frame in which the receivers were destroyed, so the test
        // does not depend on whether they were still called in it.
        var (takerCalls, counterCalls, position) = (taker.Calls, counter.Calls, animator.Transform.Position);
        _host.Step(10);
        Assert.Equal(takerCalls, taker.Calls);
        Assert.Equal(counterCalls, counter.Calls);
        // With no receiver left the animator moves the body itself again, from where it stood and
        // without making up for motion the receiver had taken.
        AssertNear(position + new Vector3(0f, 0f, 0.5f), animator.Transform.Position);
    }

    /// <summary>
    /// Positions are summed over many frames of 1/60 s, which floats cannot hold exactly, so a
    /// millimetre of error is allowed.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Writes enters and exits into one list, so their order can be checked too. The enter line
    /// includes the normalized time, rounded to two decimals, which shows whether a state was
    /// entered at its start or partway through.
    /// </summary>
    private sealed class Recorder : StateMachineBehaviour
    {
        public readonly List<string> Calls = [];

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
            Calls.Add($"enter {stateInfo.State!.FullPath} @{stateInfo.NormalizedTime:0.##}");

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
            Calls.Add($"exit {stateInfo.State!.FullPath}");
    }

    [Fact]
    public void Swapping_an_override_controller_keeps_the_state_its_time_and_the_parameters()
    {
        var recorder = new Recorder();
        var shoot = new AnimationClip("shoot", 2f, loop: true);
        var controller = AnimatorController.Build("character", b =>
        {
            b.Float("health", 1f);
            b.Layer("Base", l =>
            {
                l.State("Idle", new AnimationClip("idle", 1f, loop: true));
                l.State("Shoot", shoot).Behaviour(recorder);
            });
            b.Layer("Upper", 0.5f, l => l.State("Aim", new AnimationClip("aim", 4f, loop: true)));
        });
        // The event at 0.9 lies beyond the 0.8 at which the test stops, so it is never reached and
        // needs no listener.
        var rifle = new AnimationClip("rifle_shoot", 1f, loop: true).Event(0.9f, "OnShoot");
        // The override names the clip to replace and not the state, so every state, layer and
        // parameter still comes from the base controller.
        var rifleSet = new AnimatorOverrideController(controller, "rifle").Override("shoot", rifle);

        var animator = Make(controller);
        animator.SetFloat(Health, 0.4f);
        animator.Play("Shoot", 0, 0.25f);
        _host.Step(30); // half a second: 0.25 + 0.5 / 2 = 0.5
        var before = animator.GetCurrentStateInfo(0);
        // The second layer uses a clip that is not overridden, which shows that the swap keeps the
        // time of all layers and not only of the one whose clip changes.
        var upperBefore = animator.GetCurrentStateInfo(1);
        Assert.Equal(AnimatorHash.Of("Base.Shoot"), before.FullPathHash);
        Assert.Equal(0.5f, before.NormalizedTime, 3);

        animator.SetControllerKeepingState(rifleSet);

        // Read without a step in between: unlike Play, the swap takes effect at once.
        var after = animator.GetCurrentStateInfo(0);
        Assert.Equal(before.FullPathHash, after.FullPathHash);
        Assert.Equal(before.NormalizedTime, after.NormalizedTime, 5);
        Assert.Equal(upperBefore.NormalizedTime, animator.GetCurrentStateInfo(1).NormalizedTime, 5);
        Assert.Same(rifle, after.Clip);
        Assert.Equal(0.4f, animator.GetFloat(Health));
        // The swap enters the running state again at its current time but reports no exit, so a
        // behaviour must cope with two enters in a row.
        Assert.Equal(["enter Base.Shoot @0.25", "enter Base.Shoot @0.5"], recorder.Calls);

        // the replacement clip's own length now sets the pace: 0.3 s is 0.3 of a 1 s clip
        _host.Step(18);
        Assert.Equal(0.8f, animator.GetCurrentStateInfo(0).NormalizedTime, 3);

        // and back to the plain controller
        animator.SetControllerKeepingState(controller);
        Assert.Same(shoot, animator.GetCurrentStateInfo(0).Clip);
        Assert.Equal(0.8f, animator.GetCurrentStateInfo(0).NormalizedTime, 3);
    }

    /// <summary>
    /// One parameter is followed through every source that can set it: a constant curve, a rising
    /// curve, a fade to a clip without the curve, the default, and finally a second layer.
    /// </summary>
    [Fact]
    public void Clip_curves_drive_their_parameter_through_crossfades_and_layers()
    {
        var controller = AnimatorController.Build("hands", b =>
        {
            b.Float("hand", 0.2f);
            b.Bool("go");
            b.Bool("aim");
            b.Layer("Base", l =>
            {
                l.State("Hold", new AnimationClip("hold", 1f, loop: true).Curve("hand", 1f));
                l.State("Reload", new AnimationClip("reload", 1f).Curve("hand", static t => t));
                l.State("Free", new AnimationClip("free", 1f, loop: true));
                l.Transition("Hold", "Reload").When("go");
                l.Transition("Reload", "Free").AfterExitTime(1f).Blend(0.5f);
            });
            b.Layer("Aim", 0.5f, l => l.State("Steady", new AnimationClip("steady", 1f, loop: true).Curve("hand", 0f)));
        });
        var animator = Make(controller);
        var hand = AnimatorHash.Of("hand");
        // The upper layer starts silent, so the first checks see the base layer alone.
        animator.SetLayerWeight(1, 0f);
        _host.Step();
        Assert.Equal(1f, animator.GetFloat(hand));

        animator.SetFloat(hand, 0.7f); // the animation owns the parameter: overwritten next pass
        animator.SetBool(Go, true);
        _host.Step();
        _host.StepSeconds(0.5f);
        // The curve of Reload returns its own time, so the parameter must equal the normalized
        // time whatever frame the state began on.
        Assert.Equal(animator.GetCurrentStateInfo(0).NormalizedTime, animator.GetFloat(hand), 4);

        // crossfade to a clip without the curve: halfway, halfway between the clip's end and the default
        _host.StepSeconds(0.5f + 0.25f);
        Assert.True(animator.IsInTransition(0));
        var w = animator.GetCurrentStateInfo(0).Weight;
        // The clip without a curve counts as the default of 0.2. With both weights near one half
        // the value is about 0.5 * 1 + 0.5 * 0.2 = 0.6. The actual weight is used so that the
        // check does not depend on the exact frame.
        Assert.Equal(w * 1f + (1f - w) * 0.2f, animator.GetFloat(hand), 4);
        _host.StepSeconds(0.5f);
        Assert.Equal(0.2f, animator.GetFloat(hand), 4);

        // a layer over it moves the value by its weight
        animator.SetLayerWeight(1, 0.25f);
        _host.Step();
        // The curve of the Aim layer is 0, so a weight of 0.25 takes a quarter of the value away:
        // 0.2 * 0.75 + 0 * 0.25 = 0.15.
        Assert.Equal(0.2f * 0.75f, animator.GetFloat(hand), 4);
    }

    [Fact]
    public void A_state_speed_parameter_paces_the_state_and_survives_an_override()
    {
        var fire = AnimatorHash.Of("rate");
        var controller = AnimatorController.Build("shooter", b =>
        {
            b.Float("rate", 1f);
            b.Layer("Base", l => l.State("Shoot", new AnimationClip("shoot", 1f, loop: true).Event(0.5f, "OnStep")).SpeedParameter("rate"));
        });
        var animator = Make(controller);
        var listener = animator.SceneObject.AddComponent<PlainStepListener>();
        animator.SetFloat(fire, 4f);
        _host.StepSeconds(1f);
        // At four times the speed a 1 s clip runs four loops in a second and passes its event in
        // each.
        Assert.Equal(4, listener.Calls);

        var fast = new AnimatorOverrideController(controller).Override("shoot", new AnimationClip("burst", 0.5f, loop: true).Event(0.5f, "OnStep"));
        animator.SetControllerKeepingState(fast);
        _host.StepSeconds(1f);
        // The replacement is half as long, so the same rate gives 4 / 0.5 = 8 loops in the next
        // second. The rate parameter and the speed link of the state must both outlive the swap
        // for this to hold.
        Assert.Equal(4 + 8, listener.Calls);
    }

    // a shot cycle that starts itself again at its end: the rate must not be rounded up to whole
    // frames, and a cycle shorter than a frame must still come round as often as the rate says
    [Theory]
    [InlineData(9f, 1f / 60f)]
    [InlineData(9f, 1f / 30f)]
    [InlineData(9f, 1f / 8f)]
    [InlineData(3.5f, 1f / 60f)]
    [InlineData(3.5f, 1f / 45f)]
    [InlineData(20f, 1f / 60f)]
    [InlineData(25f, 1f / 10f)]
    [InlineData(0.8f, 1f / 60f)]
    public void A_state_that_repeats_on_its_exit_time_keeps_its_beat_at_any_frame_rate(float rate, float frame)
    {
        var controller = AnimatorController.Build("shooter", b =>
        {
            b.Float("rate", 1f).Bool("go");
            b.Layer("Base", l =>
            {
                l.State("Aim", new AnimationClip("aim", 1f, loop: true));
                l.State("Shoot", new AnimationClip("shot", 1f).Event(0f, "OnStep")).SpeedParameter("rate");
                l.Transition("Aim", "Shoot").When("go");
                // While go is set, this transition and the one to Aim both become due at the exit
                // time. The one that repeats the shot stands first and must win, or each cycle
                // would lose time on a detour through Aim.
                l.Transition("Shoot", "Shoot").AfterExitTime(1f).When("go");
                l.Transition("Shoot", "Aim").AfterExitTime(1f);
            });
        });
        var animator = Make(controller);
        var listener = animator.SceneObject.AddComponent<PlainStepListener>();
        animator.SetFloat(AnimatorHash.Of("rate"), rate);
        animator.SetBool(Go, true);
        const float seconds = 6f;
        var frames = (int)MathF.Round(seconds / frame);
        // the first pass goes from aiming into the shot, whose first cycle starts with the next
        animator.Update(frame);
        Assert.Equal(0, listener.Calls);
        for (var i = 0; i < frames; i++) animator.Update(frame);

        // one shot leaves at the start and then one every 1 ÷ rate seconds
        var expected = (int)MathF.Floor(rate * frames * frame) + 1;
        Assert.InRange(listener.Calls, expected - 1, expected + 1);

        // let go: the cycle running ends, and no more start
        animator.SetBool(Go, false);
        for (var i = 0; i < frames; i++) animator.Update(frame);
        // The same range as before the release: at most the cycle already running is left to
        // finish, over another full 6 seconds.
        Assert.InRange(listener.Calls, expected - 1, expected + 1);
    }

    /// <summary>
    /// Greater and Less are strict, so a value equal to the threshold does not move the state. The
    /// bool modes ignore the threshold, and their value column means true when it is not 0.
    /// </summary>
    [Theory]
    [InlineData("f", AnimatorConditionMode.Greater, 0.5f, 0.6f, true)]
    [InlineData("f", AnimatorConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData("f", AnimatorConditionMode.Less, 0.5f, 0.4f, true)]
    [InlineData("i", AnimatorConditionMode.Equals, 3f, 3f, true)]
    [InlineData("i", AnimatorConditionMode.Equals, 3f, 2f, false)]
    [InlineData("i", AnimatorConditionMode.NotEqual, 3f, 2f, true)]
    [InlineData("i", AnimatorConditionMode.Greater, 3f, 4f, true)]
    [InlineData("i", AnimatorConditionMode.Less, 3f, 3f, false)]
    [InlineData("b", AnimatorConditionMode.If, 0f, 1f, true)]
    [InlineData("b", AnimatorConditionMode.IfNot, 0f, 1f, false)]
    [InlineData("b", AnimatorConditionMode.IfNot, 0f, 0f, true)]
    public void Conditions_test_their_parameter(string parameter, AnimatorConditionMode mode, float threshold, float value, bool moves)
    {
        var controller = AnimatorController.Build("c", b =>
        {
            b.Float("f");
            b.Int("i");
            b.Bool("b");
            b.Layer("Base", l =>
            {
                // The first state added is the one the layer starts in, and the states need no
                // clip to take part in transitions.
                l.State("A");
                l.State("B");
                l.Transition("A", "B").When(parameter, mode, threshold);
            });
        });
        var animator = Make(controller);
        var id = AnimatorHash.Of(parameter);
        // The setter has to match the kind of the parameter, because the wrong kind logs an error
        // and leaves the value alone.
        switch (parameter)
        {
            case "f":
                animator.SetFloat(id, value);
                break;
            case "i":
                animator.SetInteger(id, (int)value);
                break;
            default:
                animator.SetBool(id, value != 0f);
                break;
        }
        _host.Step();
        Assert.Equal(moves, animator.GetCurrentStateInfo(0).IsName("B"));
    }

    [Fact]
    public void Exit_time_of_a_looping_state_is_met_once_per_loop_and_play_starts_from_a_given_time()
    {
        var controller = AnimatorController.Build("c", b =>
        {
            b.Bool("go");
            b.Layer("Base", l =>
            {
                l.State("Loop", new AnimationClip("loop", 1f, loop: true));
                l.State("Next");
                l.Transition("Loop", "Next").When("go").AfterExitTime(0.75f);
            });
        });
        var animator = Make(controller);
        _host.StepSeconds(0.8f); // past 0.75 with go unset: nothing happens
        // The time is 0.8, already past the exit point of this loop. Setting go now must not count
        // as a late crossing, so the transition waits for 1.75, which the step from 1.3 to 1.8
        // passes.
        animator.SetBool(Go, true);
        _host.StepSeconds(0.5f); // 1.3: the next crossing is at 1.75
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Loop"));
        _host.StepSeconds(0.5f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Next"));

        animator.Play(AnimatorHash.Of("Base.Loop"), 0, 0.7f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Next")); // applied by the next pass
        // A pass of no length applies the pending Play without moving time, so the start time can
        // be checked as given. It is also below 0.75, so the exit does not fire although go is
        // still set.
        animator.Update(0f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Loop"));
        Assert.Equal(0.7f, animator.GetCurrentStateInfo(0).NormalizedTime, 5);
    }

    /// <summary>
    /// Sets its goals from within the pass, as a game component would, and notes which layers
    /// asked. The weight of 2 is out of range on purpose, to show that it is clamped to 1.
    /// </summary>
    private sealed class HandAimer : Behaviour, IInverseKinematicsReceiver
    {
        public readonly List<int> Layers = [];

        public void OnAnimatorIK(int layer)
        {
            Layers.Add(layer);
            var animator = GetComponent<Animator>()!;
            var hand = animator.GetBoneTransform(HumanBone.RightHand)!;
            animator.SetIKPosition(AvatarIKGoal.LeftHand, hand.Position + Vector3.UnitX);
            animator.SetIKPositionWeight(AvatarIKGoal.LeftHand, 0.75f);
            animator.SetIKRotation(AvatarIKGoal.RightHand, MathEx.YawRotation(30f));
            animator.SetIKRotationWeight(AvatarIKGoal.RightHand, 2f);
        }
    }

    [Fact]
    public void The_inverse_kinematics_pass_keeps_goals_for_the_renderer_and_needs_a_rig()
    {
        var controller = AnimatorController.Build("c", b =>
        {
            b.Layer("Base", l => l.State("Idle"));
            b.Layer("Arms", l => l.IKPass().State("Hold"));
            b.Layer("Face", l => l.State("Blink"));
        });
        var animator = Make(controller);
        var hand = animator.SceneObject.AddChild("RightHand");
        hand.Transform.LocalPosition = new Vector3(0.3f, 1.2f, 0f);
        // The avatar is read from the object's children, so the hand must be there before this
        // call for its bone to be found.
        animator.Avatar = Avatar.FromHierarchy("rig", animator.SceneObject);
        var aimer = animator.SceneObject.AddComponent<HandAimer>();

        _host.Step();
        // The base layer gets a pass without asking for one, Arms gets one through IKPass, and
        // Face, which does not ask, gets none.
        Assert.Equal([0, 1], aimer.Layers);
        var left = animator.GetIKGoal(AvatarIKGoal.LeftHand);
        AssertNear(new Vector3(1.3f, 1.2f, 0f), left.Position);
        Assert.Equal(0.75f, left.PositionWeight);
        Assert.Equal(1f, animator.GetIKRotationWeight(AvatarIKGoal.RightHand)); // clamped
        Assert.Equal(0f, animator.GetIKPositionWeight(AvatarIKGoal.RightFoot));

        animator.Avatar = null; // ragdoll: no pass, no goals
        _host.Step();
        Assert.Equal([0, 1], aimer.Layers);
        // Without a rig the goals of the previous pass must be dropped too, or the arm would go on
        // reaching for an old target.
        Assert.Equal(0f, animator.GetIKPositionWeight(AvatarIKGoal.LeftHand));
        Assert.Null(animator.GetBoneTransform(HumanBone.RightHand));
    }

    [Fact]
    public void Bad_graphs_and_unknown_parameters_log_one_clear_line_and_keep_running()
    {
        // Capturing starts before the graph is built, because the three faults in it are logged
        // while it is being built.
        using var cap = Log.Capture();
        var controller = AnimatorController.Build("broken", b =>
        {
            b.Float("speed");
            b.Layer("Base", l =>
            {
                l.State("A");
                l.State("B");
                l.Transition("A", "B").When("speed", AnimatorConditionMode.Equals, 1f); // floats have no equality
                l.Transition("A", "Nowhere").When("speed", AnimatorConditionMode.Greater, 0f);
                l.Transition("A", "B").When("missing");
            });
        });
        Assert.Equal(3, cap.ErrorCount);

        var animator = Make(controller);
        animator.SetFloat(Speed, 5f);
        for (var i = 0; i < 10; i++) animator.SetBool(Go, true);
        animator.SetInteger(Speed, 1);
        _host.Step(3);
        // A speed of 5 would satisfy the transition to the unknown state, and a transition that
        // had merely lost its bad condition would fire at once. Staying in A shows that a faulty
        // transition is never taken.
        Assert.True(animator.GetCurrentStateInfo(0).IsName("A"));
        // The count goes from 3 to 5 although the unknown id was set ten times, so a mistake made
        // every frame cannot flood the log.
        Assert.Equal(5, cap.ErrorCount); // one line for the unknown id, one for the wrong kind
        Assert.Contains(cap.Errors, e => e.Contains("parameter speed is a Float, not a Int"));
    }

    [Fact]
    public void The_animation_pass_follows_the_clock_and_skips_disabled_animators()
    {
        var clip = new AnimationClip("c", 2f, loop: true);
        var controller = AnimatorController.Build("c", b => b.Layer("Base", l => l.State("S", clip)));
        var a = Make(controller);
        var paused = Make(controller);
        var menu = Make(controller);
        menu.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        _host.Step(60);
        paused.Enabled = false;
        _host.World.Clock.TimeScale = 0.5f;
        _host.Step(60);
        // The clip lasts 2 s, so the first 60 steps take all three to 0.5. The next 60 add 0.25 at
        // half speed, nothing to the disabled one and 0.5 to the one on unscaled time.
        Assert.Equal(0.75f, a.GetCurrentStateInfo(0).NormalizedTime, 3);
        Assert.Equal(0.5f, paused.GetCurrentStateInfo(0).NormalizedTime, 3);
        Assert.Equal(1f, menu.GetCurrentStateInfo(0).NormalizedTime, 3);
        // The disabled animator has left the system, so only the other two are counted.
        Assert.Equal(2, _host.World.Service<AnimationSystem>().Count);
    }

    /// <summary>
    /// Makes the same kind of calls as HandAimer but keeps no list, since a growing list would show
    /// up as an allocation.
    /// </summary>
    private sealed class QuietAimer : Behaviour, IInverseKinematicsReceiver
    {
        public void OnAnimatorIK(int layer)
        {
            var animator = GetComponent<Animator>()!;
            animator.SetIKRotation(AvatarIKGoal.RightHand, animator.Transform.Rotation);
            animator.SetIKRotationWeight(AvatarIKGoal.RightHand, 1f);
        }
    }

    [Fact]
    public void A_running_animator_allocates_nothing_per_frame()
    {
        // Speed parameter, root motion and two events are combined in one clip, so the measured
        // frames run through all of these paths.
        var walk = new AnimationClip("walk", 0.5f, loop: true)
        {
            SpeedParameter = "speed",
            RootMotion = static (p, t) => new RootMotionSample(new Vector3(0f, 0f, p.GetFloat(Speed)), 10f * t),
        }.Event(0.25f, "OnStep").Event(0.75f, "OnStep");
        var controller = AnimatorController.Build("c", b =>
        {
            b.Float("speed", 1f);
            b.Bool("go");
            b.Trigger("hit");
            b.Layer("Base", l =>
            {
                l.State("Walk", walk);
                l.State("Hit", new AnimationClip("hit", 0.3f).Event(0.5f, "OnStep"));
                l.FromAny("Hit").When("hit").Blend(0.1f);
                l.Transition("Hit", "Walk").AfterExitTime(1f).Blend(0.1f);
            });
        });
        var animators = new List<Animator>();
        for (var i = 0; i < 8; i++)
        {
            var a = Make(controller);
            a.SceneObject.AddComponent<PlainStepListener>();
            a.SceneObject.AddComponent<QuietAimer>();
            a.Avatar = Avatar.FromHierarchy("rig", a.SceneObject);
            animators.Add(a);
        }
        void Run(int frames)
        {
            for (var f = 0; f < frames; f++)
            {
                for (var i = 0; i < animators.Count; i++)
                {
                    animators[i].SetFloat(Speed, 1.5f, 0.5f, Frame);
                    // Each animator is hit every 40 frames and a different one on each of the
                    // first 8, so plain playback, fades and triggers are mixed within the measured
                    // frames.
                    if (f % 40 == i) animators[i].SetTrigger(Hit);
                }
                _host.Step();
            }
        }
        // The first frames may allocate once while things are set up, so they run before the
        // measurement starts. Three rounds of hits make sure that the transitions have been used
        // as well.
        Run(120);
        Assert.Equal(0, SteadyAllocation.Of(() => Run(240)));
        // Guards against an empty success: zero allocation means nothing unless the clips were
        // really playing and firing their events.
        Assert.True(animators[0].SceneObject.GetComponent<PlainStepListener>()!.Calls > 10);
    }
}
