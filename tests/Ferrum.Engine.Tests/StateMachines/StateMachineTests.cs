/*
 * These tests run small state machine graphs in a headless world and check the order of action
 * hooks, transitions, variables, delayed and targeted events, restarts and the main-thread queue.
 * A graph is built in code, put on a machine component, and starts when the host is next stepped;
 * after that, events sent from the test take effect at once. A recording action writes its hooks
 * to a list owned by the test, and small special actions copy variables or send events. Log
 * capture is opened before the step that is expected to report an error.
 */
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;
using Xunit;

namespace Ferrum.Engine.Tests.StateMachines;

public sealed class StateMachineTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = [];

    public void Dispose() => _host.Dispose();

    /// <summary>Records its hooks; finishes on enter or after a number of updates.</summary>
    private sealed class Step : StateAction
    {
        public required List<string> Log;
        public required string Id;
        /// <summary>
        /// The default of -1 is never reached by a count that goes up from 1, so the action stays
        /// unfinished. 0 finishes on enter, and 2 on the second update.
        /// </summary>
        public int FinishAfterUpdates = -1;
        public FsmEvent? SendOnEnter;
        private int _updates;

        public override void OnEnter()
        {
            Log.Add($"{Id}.enter");
            // The same action object is used again when its state is entered again, so the count
            // has to start over.
            _updates = 0;
            if (SendOnEnter is not null) SendEvent(SendOnEnter);
            if (FinishAfterUpdates == 0) Finish();
        }

        public override void OnUpdate()
        {
            Log.Add($"{Id}.update");
            if (++_updates == FinishAfterUpdates) Finish();
        }

        public override void OnExit() => Log.Add($"{Id}.exit");
    }

    /// <summary>
    /// The graph is set after the component is added, which works because the machine does not
    /// start before the next step. Passing an object puts several machines on it, told apart by
    /// name.
    /// </summary>
    private StateMachine Machine(StateMachineGraph graph, SceneObject? on = null, string name = "FSM")
    {
        var m = (on ?? _host.World.CreateObject("fsm")).AddComponent<StateMachine>();
        m.FsmName = name;
        m.Graph = graph;
        return m;
    }

    [Fact]
    public void Actions_run_in_order_and_the_state_finishes_after_its_last_action()
    {
        var graph = StateMachineGraph.Build("order", g =>
        {
            g.State("A")
                .Do(new Step { Log = _log, Id = "a1", FinishAfterUpdates = 0 })
                .Do(new Step { Log = _log, Id = "a2", FinishAfterUpdates = 2 })
                .OnFinished("B");
            g.State("B").Do(new Step { Log = _log, Id = "b" });
        });
        var m = Machine(graph);

        _host.Step(); // start: enter A
        Assert.Equal(["a1.enter", "a2.enter"], _log);
        Assert.Equal("A", m.ActiveStateName);

        _host.Step(); // a2 updates once; a1 has finished and gets no update
        Assert.Equal("A", m.ActiveStateName);
        _host.Step(); // a2 finishes on its second update: FINISHED moves on in the same frame
        // Both actions get their exit, in list order, including a1, which had finished long
        // before. B is entered in the same frame but gets no update in it.
        Assert.Equal(["a1.enter", "a2.enter", "a2.update", "a2.update", "a1.exit", "a2.exit", "b.enter"], _log);
        Assert.Equal("B", m.ActiveStateName);
        Assert.Equal(FsmEvent.FinishedName, m.LastEventName);
    }

    [Fact]
    public void An_event_sent_from_enter_waits_until_every_enter_of_the_state_has_run()
    {
        var graph = StateMachineGraph.Build("reentrant", g =>
        {
            g.State("A")
                .Do(new Step { Log = _log, Id = "a1", SendOnEnter = "go" })
                .Do(new Step { Log = _log, Id = "a2" })
                .On("go", "B");
            g.State("B").Do(new Step { Log = _log, Id = "b" });
        });
        var m = Machine(graph);
        _host.Step();
        // The event is sent during a1's enter, yet a2 still enters before the first exit.
        // Otherwise a2 would be left without having been entered.
        Assert.Equal(["a1.enter", "a2.enter", "a1.exit", "a2.exit", "b.enter"], _log);
        Assert.Equal("B", m.ActiveStateName);
    }

    [Fact]
    public void Events_follow_state_then_global_transitions_and_unknown_events_are_ignored()
    {
        var graph = StateMachineGraph.Build("events", g =>
        {
            g.State("Idle").On("play", "Match");
            g.State("Match").Do(new Step { Log = _log, Id = "m" }).On("play", "Idle");
            g.State("Menu");
            g.Global("quit", "Menu");
        });
        var m = Machine(graph);
        _host.Step();
        Assert.Equal("Idle", m.ActiveStateName); // an empty state finishes at once, but Idle has no FINISHED transition
        // No transition matches in the state or among the global ones, so the machine stays where
        // it is.
        m.SendEvent("nothing");
        Assert.Equal("Idle", m.ActiveStateName);
        m.SendEvent("play");
        Assert.Equal("Match", m.ActiveStateName);
        // Match has no transition for this event, so the global one applies.
        m.SendEvent("quit");
        Assert.Equal("Menu", m.ActiveStateName);
        // No frame is stepped after entering Match, so m has no update; the events alone moved the
        // machine.
        Assert.Equal(["m.enter", "m.exit"], _log);
    }

    [Fact]
    public void A_looping_graph_is_stopped_and_logged()
    {
        // Both states are empty and finish at once, so A and B would hand over to each other
        // forever within one frame.
        var graph = StateMachineGraph.Build("loop", g =>
        {
            g.State("A").OnFinished("B");
            g.State("B").OnFinished("A");
        });
        using var cap = Log.Capture();
        var m = Machine(graph);
        _host.Step();
        Assert.Single(cap.Errors, e => e.Contains("transitions in one pass"));
        // The pass is cut short, but the machine is not switched off.
        Assert.True(m.IsRunning);
    }

    private sealed class CopyAction : StateAction
    {
        public FsmString From = "";
        public FsmString To = new();

        public override void OnEnter()
        {
            // The added mark shows how many copies a value has been through.
            To.Value = From.Value + "!";
            Finish();
        }
    }

    [Fact]
    public void Bound_variables_read_and_write_through_to_machine_and_global_variables()
    {
        var globals = _host.World.Service<GlobalVariables>();
        // Defined before the machine runs, since using an undefined global is an error.
        globals.DefineString("player_name", "ada");
        var copyIn = new CopyAction { From = FsmString.Global("player_name"), To = FsmString.Ref("greeting") };
        var copyOut = new CopyAction { From = FsmString.Ref("greeting"), To = FsmString.Global("player_name") };
        var graph = StateMachineGraph.Build("vars", g =>
        {
            g.String("greeting");
            g.State("In").Do(copyIn).OnFinished("Out");
            g.State("Out").Do(copyOut);
        });
        var m = Machine(graph);
        // One step is enough for both states, because each copy finishes on enter. "ada" becomes
        // "ada!" in the machine variable, and from there "ada!!" in the global.
        _host.Step();
        Assert.Equal("ada!", m.GetVariable<FsmString>("greeting")!.Value);
        Assert.Equal("ada!!", globals.GetString("player_name"));

        // code writes to the global are seen through the action's reference
        globals.SetString("player_name", "bob");
        Assert.Equal("bob", copyOut.To.Value);
    }

    [Fact]
    public void Undefined_globals_and_missing_machine_variables_fail_with_one_clear_line()
    {
        var globals = _host.World.Service<GlobalVariables>();
        using var cap = Log.Capture();
        Assert.False(globals.SetObject("match_data", new object()));
        Assert.Null(globals.GetObject("match_data"));
        // The refused write and the failed read log one line each, so two in all.
        Assert.Equal(2, cap.Errors.Count(e => e.Contains("\"match_data\" is not defined")));

        globals.DefineInt("count", 3);
        // A global keeps the type it was defined with; a write of another type is refused with
        // false and a line naming both types.
        Assert.False(globals.SetObject("count", "x"));
        Assert.Contains(cap.Errors, e => e.Contains("\"count\" is a FsmInt, not a FsmObject"));

        var action = new CopyAction { From = FsmString.Ref("missing"), To = FsmString.Global("also_missing") };
        Machine(StateMachineGraph.Build("bad", g => g.State("S").Do(action)));
        _host.Step(3);
        Assert.Contains(cap.Errors, e => e.Contains("has no variable \"missing\""));
        // Still one line after three frames, so the missing global is not reported again on each
        // frame.
        Assert.Single(cap.Errors, e => e.Contains("\"also_missing\" is not defined"));
        Assert.Equal("!", action.To.Value); // fell back to the literal
    }

    private sealed class DelayedSender : StateAction
    {
        public FsmEvent? Event;
        public float Delay;

        public override void OnEnter() => SendEventDelayed(Event, Delay);
    }

    [Fact]
    public void A_delayed_event_arrives_after_its_delay_even_when_its_state_was_left()
    {
        var graph = StateMachineGraph.Build("delay", g =>
        {
            g.State("Wait").Do(new DelayedSender { Event = "done", Delay = 0.5f }).On("leave", "Elsewhere");
            g.State("Elsewhere").On("done", "Done");
            g.State("Done");
        });
        var m = Machine(graph);
        _host.Step(); // enters Wait at t = 1/60, the event is due at 0.5167
        // Leaves the sending state before the event is due. The event belongs to the machine and
        // is handled by Elsewhere, which has the transition for it.
        m.SendEvent("leave");
        // Negative until the event has arrived, so the condition below can tell when to stop.
        var arrivedAt = -1f;
        // The limit of 200 frames, about 3.3 seconds, ends the test if the event never comes.
        _host.StepUntil(() =>
        {
            if (m.ActiveStateName == "Done") arrivedAt = _host.World.Clock.Time;
            return arrivedAt >= 0f;
        }, 200);
        // The event is due at 1/60 + 0.5 = 0.5167 and may come up to one frame later, at 0.5333.
        // The small margin covers rounding in the summed frame times.
        Assert.InRange(arrivedAt, 0.5f + 1f / 60f - 1e-4f, 0.5f + 2f / 60f + 1e-4f);
    }

    [Fact]
    public void Events_reach_another_machine_through_a_target_by_machine_object_and_name()
    {
        var receiverGraph = StateMachineGraph.Build("receiver", g =>
        {
            g.State("Off").On("ping", "On");
            g.State("On").On("ping", "Off");
        });
        var other = _host.World.CreateObject("other");
        var first = Machine(receiverGraph, other, "first");
        // This one stays in On when pinged again, unlike the first machine, which switches back
        // and forth.
        var second = Machine(StateMachineGraph.Build("receiver2", g =>
        {
            g.State("Off").On("ping", "On");
            g.State("On");
        }), other, "second");

        // Kept in a variable so that the test can send through the action after its machine has
        // started.
        var sender = new TargetSender();
        var senderMachine = Machine(StateMachineGraph.Build("sender", g =>
        {
            g.GameObject("other_object", other);
            g.State("Idle").Do(sender);
        }));
        _host.Step();

        sender.Send(FsmEventTarget.ToMachine(first), "ping");
        // Both machines are on the same object, but naming one of them leaves the other in Off.
        Assert.Equal(("On", "Off"), (first.ActiveStateName, second.ActiveStateName));

        sender.Send(sender.Bound, "ping"); // every machine on the object bound to the graph variable
        // A target without a machine name reaches both: the first goes back to Off and the second
        // moves to On.
        Assert.Equal(("Off", "On"), (first.ActiveStateName, second.ActiveStateName));

        sender.Send(FsmEventTarget.ToObject(other, "first"), "ping");
        Assert.Equal(("On", "On"), (first.ActiveStateName, second.ActiveStateName));
        Assert.Equal("Idle", senderMachine.ActiveStateName);

        using var cap = Log.Capture();
        sender.Send(FsmEventTarget.ToObject(other, "third"), "ping");
        // The object exists but has no machine of that name, which is logged and not thrown.
        Assert.Single(cap.Errors, e => e.Contains("no state machine named third"));
    }

    private sealed class TargetSender : StateAction
    {
        /// <summary>
        /// Refers to the variable by name and is made before any machine exists, so the object can
        /// only be looked up later, through the machine the action runs in.
        /// </summary>
        public readonly FsmEventTarget Bound = FsmEventTarget.ToObject(FsmGameObject.Ref("other_object"));

        public void Send(FsmEventTarget target, FsmEvent e) => SendEvent(target, e);
    }

    [Fact]
    public void Disabling_exits_the_state_and_enabling_starts_over()
    {
        var graph = StateMachineGraph.Build("restart", g =>
        {
            g.State("A").Do(new Step { Log = _log, Id = "a" }).On("next", "B");
            g.State("B").Do(new Step { Log = _log, Id = "b" });
        });
        var m = Machine(graph);
        _host.Step();
        m.SendEvent("next");
        // Disabling leaves the state at once: b gets its exit and there is no active state,
        // without a step.
        m.Enabled = false;
        Assert.Null(m.ActiveState);
        m.Enabled = true;
        // The restart begins in A, the graph's first state, and not in B, where the machine was
        // when it was disabled.
        _host.Step();
        Assert.Equal(["a.enter", "a.exit", "b.enter", "b.exit", "a.enter"], _log);
    }

    [Fact]
    public async Task Answers_posted_from_another_thread_run_on_the_main_thread_on_a_later_frame()
    {
        var queue = _host.World.Service<MainThreadQueue>();
        // Null means the callback has not run, which no thread id could be mistaken for.
        int? ranOn = null;
        var ranAtFrame = -1;
        var postedAtFrame = _host.World.Clock.FrameCount;
        // Awaited, so the callback is surely queued before the next check. That check then shows
        // that posting does not run it.
        await Task.Run(() =>
        {
            queue.Post(() =>
            {
                ranOn = Environment.CurrentManagedThreadId;
                ranAtFrame = _host.World.Clock.FrameCount;
            });
        });
        Assert.Null(ranOn);
        // Throws when the queue runs it inside the step. The step must still complete, with the
        // exception turning up as a logged line.
        queue.Post(_ => throw new InvalidOperationException("boom"), null);
        using var cap = Log.Capture();
        // Read after the await, which may resume the test on another thread. The thread that calls
        // Step is the one that counts as the main thread here.
        var stepThread = Environment.CurrentManagedThreadId;
        _host.Step();
        Assert.Equal(stepThread, ranOn);
        Assert.Equal(postedAtFrame + 1, ranAtFrame);
        Assert.Single(cap.Errors, e => e.Contains("boom"));
    }
}
