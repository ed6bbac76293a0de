/*
 * These tests pin down when behaviour hooks and sequences run, by stepping a headless host frame
 * by frame and comparing what was recorded. One nested behaviour writes its hooks to a shared
 * static list, another notes frame numbers from a sequence, and a third creates an object in the
 * middle of an update. The exact frame numbers in the checks depend on the host starting at frame
 * 0 and moving on by one frame of 1/60 second per step. Disposing the test disposes its host.
 */
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Scene;
using Xunit;

namespace Ferrum.Engine.Tests.Scene;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Static, so recorders made inside a template can be observed without a reference to them.
        /// It outlives a single test, so a test that uses it must clear it first.
        /// </summary>
        public static readonly List<string> Calls = [];
        public string Id = "";

        protected override void OnCreate() => Calls.Add($"{Id}.create");
        protected override void OnEnable() => Calls.Add($"{Id}.enable");
        protected override void OnFirstFrame() => Calls.Add($"{Id}.first");
        protected override void OnUpdate() => Calls.Add($"{Id}.update");
        protected override void OnAfterFrame() => Calls.Add($"{Id}.after");
        protected override void OnDisable() => Calls.Add($"{Id}.disable");
        protected override void OnDestroy() => Calls.Add($"{Id}.destroy");
    }

    [Fact]
    public void Hooks_run_in_frame_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        Recorder.Calls.Clear();
        // The id is set after AddComponent returns, yet the create hook already sees it: a
        // template holds the hooks back until its set-up callback is done.
        var template = new Template("thing", o => o.AddComponent<Recorder>().Id = "a");
        var obj = template.Instantiate();
        Assert.Equal(["a.create", "a.enable"], Recorder.Calls);

        _host.Step();
        Assert.Equal(["a.create", "a.enable", "a.first", "a.update", "a.after"], Recorder.Calls);

        Recorder.Calls.Clear();
        // Destroying only marks the object. It still gets its update and after-frame calls in this
        // frame, and the disable and destroy hooks run in EndFrame. The step is split in two here
        // to look between those points.
        obj.Destroy();
        Assert.False(obj.IsDestroyed);
        _host.World.StepSimulation(1f / 60f);
        Assert.Equal(["a.update", "a.after"], Recorder.Calls);
        _host.World.EndFrame();
        Assert.Equal(["a.update", "a.after", "a.disable", "a.destroy"], Recorder.Calls);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void A_disabled_behaviour_gets_no_frame_calls_and_starts_only_when_enabled()
    {
        Recorder.Calls.Clear();
        var obj = _host.World.CreateObject("x");
        // The id is given before the component is added, because on a live object the create and
        // enable hooks do not wait for later set-up code.
        var r = new Recorder { Id = "r" };
        obj.AddComponent(r);
        r.Enabled = false;
        Assert.Equal(["r.create", "r.enable", "r.disable"], Recorder.Calls);
        Recorder.Calls.Clear();
        // Three frames pass without a call. The first-frame hook is not used up meanwhile: it runs
        // once the behaviour is enabled.
        _host.Step(3);
        Assert.Empty(Recorder.Calls);

        Recorder.Calls.Clear();
        r.Enabled = true;
        _host.Step();
        Assert.Equal(["r.enable", "r.first", "r.update", "r.after"], Recorder.Calls);
    }

    private sealed class Ticker : Behaviour
    {
        public readonly List<int> Frames = [];

        public IEnumerator<Wait> EveryFrame()
        {
            while (true)
            {
                Frames.Add(World.Clock.FrameCount);
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void Deactivating_an_object_stops_its_sequences_but_disabling_the_behaviour_does_not()
    {
        var obj = _host.World.CreateObject("t");
        var t = obj.AddComponent<Ticker>();
        // The body runs up to its first yield at once, so frame 0 is noted before any step. Two
        // steps enabled and two disabled add four more, which gives the 5 below.
        var s = t.StartSequence(t.EveryFrame());
        _host.Step(2);
        t.Enabled = false;
        _host.Step(2);
        Assert.True(s.IsRunning);
        Assert.Equal(5, t.Frames.Count);

        // Unlike disabling the behaviour, this stops the sequence immediately, without waiting for
        // a step.
        obj.SetActive(false);
        Assert.False(s.IsRunning);
        _host.Step(3);
        Assert.Equal(5, t.Frames.Count);
    }

    [Fact]
    public void Sequences_wait_seconds_one_frame_and_the_end_of_the_frame()
    {
        var obj = _host.World.CreateObject("s");
        var t = obj.AddComponent<Ticker>();
        var log = new List<string>();
        IEnumerator<Wait> Routine()
        {
            log.Add($"start@{t.World.Clock.FrameCount}");
            yield return Wait.NextFrame;
            log.Add($"frame@{t.World.Clock.FrameCount}");
            yield return Wait.EndOfFrame;
            log.Add($"end@{t.World.Clock.FrameCount}");
            yield return Wait.Seconds(0.5f);
            log.Add($"seconds@{t.World.Clock.FrameCount}");
        }
        _host.Step(); // frame 1
        t.StartSequence(Routine());
        // Forty steps end at frame 41, well past the expected end of the wait at frame 32.
        _host.Step(40);
        // 0.5 s after frame 2 at 60 frames per second is frame 32
        Assert.Equal(["start@1", "frame@2", "end@2", "seconds@32"], log);
    }

    [Fact]
    public void A_repeating_sequence_restarted_after_a_deactivation_reuses_its_objects_and_runs_as_a_loop_would()
    {
        var obj = _host.World.CreateObject("r");
        var t = obj.AddComponent<Ticker>();
        var steps = new List<int>();
        // Captured by the callback below, so the test can refill it later without making a new
        // routine.
        var left = 3;
        // The callback returns whether to go on. Starting from 3 it returns true, true, false, so
        // it runs three times, on frames 2, 3 and 4.
        var routine = new RepeatingRoutine(Wait.EndOfFrame, () =>
        {
            steps.Add(t.World.Clock.FrameCount);
            return --left > 0;
        });
        _host.Step(); // frame 1
        // With null there is no earlier sequence to reuse, so a new one is made.
        var first = t.RestartSequence(null, routine);
        // like while (true) { yield return wait; step(); }: no step before the first wait
        Assert.Empty(steps);
        _host.Step(5);
        Assert.Equal([2, 3, 4], steps);
        Assert.False(first.IsRunning);

        // run again after it ended: the same sequence object, the loop from its start
        left = 100;
        // Clearing keeps the list's capacity of 4. Frames 7, 8, 10 and 11 are added from here on,
        // which just fits; one more step would make the list grow and spoil the allocation check
        // below.
        steps.Clear();
        var again = t.RestartSequence(first, routine.Reset());
        Assert.Same(first, again);
        _host.Step(2);
        Assert.Equal([7, 8], steps);

        // a running sequence is not taken over: a second one starts
        var second = t.RestartSequence(again, new RepeatingRoutine(Wait.NextFrame, () => true));
        Assert.NotSame(again, second);

        // switched off it stops with its object, and starting it again allocates nothing
        obj.SetActive(false);
        Assert.False(again.IsRunning);
        _host.Step();
        obj.SetActive(true);
        t.RestartSequence(again, routine.Reset());
        _host.Step();
        obj.SetActive(false);
        obj.SetActive(true);
        // Counts bytes allocated by this thread alone, so tests running on other threads do not
        // disturb it. The unmeasured restart before it takes any one-time allocations out of the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var restarted = t.RestartSequence(again, routine.Reset());
        _host.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(again, restarted);
        Assert.True(restarted.IsRunning);
        // Shows that the restarted routine really ran in the measured frame, so the zero was not
        // reached by doing nothing.
        Assert.Equal(_host.World.Clock.FrameCount, steps[^1]);
    }

    [Fact]
    public void First_frame_runs_before_the_first_update_even_when_created_during_an_update()
    {
        Recorder.Calls.Clear();
        var spawner = _host.World.CreateObject("spawner").AddComponent<Spawner>();
        _host.Step();
        // The child is made during the update of frame 1 and gets create and enable at once, but
        // no frame calls until frame 2.
        Assert.Equal(["child.create", "child.enable"], Recorder.Calls);
        _host.Step();
        Assert.Equal(["child.create", "child.enable", "child.first", "child.update", "child.after"], Recorder.Calls);
        Assert.True(spawner.Spawned);
    }

    private sealed class Spawner : Behaviour
    {
        public bool Spawned;

        protected override void OnUpdate()
        {
            // Without this guard the second step would create another child and add its hooks to
            // the list.
            if (Spawned) return;
            Spawned = true;
            new Template("child", o => o.AddComponent<Recorder>().Id = "child").Instantiate();
        }
    }
}
