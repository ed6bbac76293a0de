/*
 * Drives iterator-based sequences: starting one runs its first step at once, and if it yields it
 * joins the running list. After each step the sequence calls back into Arm, which turns the
 * yielded wait into the values the two resume passes test. Stopping a sequence only clears its
 * running flag, so list positions hold during a pass until Compact drops the ended entries.
 */
namespace Ferrum.Engine.Scene;

/// <summary>Resumes timed sequences in the frame phases the world gives it.</summary>
public sealed class SequenceScheduler
{
    private readonly World _world;
    private readonly List<Sequence> _running = [];
    /// <summary>
    /// Counts finished end-of-frame passes; ResumePass is measured against it.
    /// </summary>
    private int _endOfFramePasses;
    private bool _inEndOfFramePass;

    internal SequenceScheduler(World world) => _world = world;

    /// <summary>Number of sequences currently running.</summary>
    public int Count => _running.Count;

    internal Sequence Start(Behaviour owner, IEnumerator<Wait> routine)
    {
        var sequence = new Sequence(owner, routine);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Error($"Cannot start a sequence on {owner}: its object is inactive");
            sequence.Stop();
            return sequence;
        }
        (owner.Sequences ??= []).Add(sequence);
        // Runs the first step inside this call, so a routine that ends before its first yield is
        // never listed.
        if (sequence.Step(this)) List(sequence);
        return sequence;
    }

    internal Sequence Restart(Sequence sequence, IEnumerator<Wait> routine)
    {
        var owner = sequence.Owner;
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Error($"Cannot start a sequence on {owner}: its object is inactive");
            return sequence;
        }
        // Must come before Step, which reports an ended sequence while IsRunning is false.
        sequence.Rearm(routine);
        (owner.Sequences ??= []).Add(sequence);
        if (sequence.Step(this)) List(sequence);
        return sequence;
    }

    private void List(Sequence sequence)
    {
        // A sequence stopped and restarted before compaction still holds its old slot; adding it
        // again would step it twice per pass.
        if (sequence.Listed) return;
        sequence.Listed = true;
        _running.Add(sequence);
    }

    internal void Arm(Sequence s, Wait wait)
    {
        var clock = _world.Clock;
        s.WaitKind = wait.WaitKind;
        s.Condition = wait.Condition;
        switch (wait.WaitKind)
        {
            case Wait.Kind.NextFrame:
                s.ResumeFrame = clock.FrameCount + 1;
                break;
            case Wait.Kind.Seconds:
                // The frame bound makes even a zero duration wait one frame.
                s.ResumeFrame = clock.FrameCount + 1;
                s.ResumeAt = clock.Time + wait.Duration;
                break;
            case Wait.Kind.EndOfFrame:
                // With 5 passes finished, a wait armed outside a pass gets 5 and resumes in the
                // next one; armed during a pass it gets 6, so that pass cannot resume it again.
                s.ResumePass = _endOfFramePasses + (_inEndOfFramePass ? 1 : 0);
                break;
            case Wait.Kind.Until:
                s.ResumeFrame = clock.FrameCount;
                break;
        }
    }

    /// <summary>Resumes sequences waiting for a frame, a time or a condition.</summary>
    internal void ResumeFrameWaits()
    {
        var clock = _world.Clock;
        var n = _running.Count;
        // Steps may start sequences, which are appended past n and left for a later pass; the
        // second test guards against the list shrinking meanwhile.
        for (var i = 0; i < n && i < _running.Count; i++)
        {
            var s = _running[i];
            if (!s.IsRunning) continue;
            var ready = s.WaitKind switch
            {
                Wait.Kind.NextFrame => clock.FrameCount >= s.ResumeFrame,
                Wait.Kind.Seconds => clock.FrameCount >= s.ResumeFrame && clock.Time >= s.ResumeAt - 1e-6f,
                Wait.Kind.Until => SafeCondition(s),
                _ => false,
            };
            if (ready) s.Step(this);
        }
        Compact();
    }

    /// <summary>Resumes sequences waiting for the end of the frame.</summary>
    internal void ResumeEndOfFrameWaits()
    {
        _inEndOfFramePass = true;
        var n = _running.Count;
        for (var i = 0; i < n && i < _running.Count; i++)
        {
            var s = _running[i];
            if (s.IsRunning && s.WaitKind == Wait.Kind.EndOfFrame && s.ResumePass <= _endOfFramePasses) s.Step(this);
        }
        _inEndOfFramePass = false;
        _endOfFramePasses++;
        Compact();
    }

    private static bool SafeCondition(Sequence s)
    {
        try
        {
            return s.Condition!();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Sequence condition of {s.Owner}");
            // Ends the sequence, so a throwing condition is not polled again every frame.
            s.Stop();
            return false;
        }
    }

    /// <summary>
    /// Keeps the survivors in order: A, stopped B, C becomes A, C. Clearing Listed lets a later
    /// Restart add B again.
    /// </summary>
    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _running.Count; read++)
        {
            var s = _running[read];
            if (s.IsRunning) _running[write++] = s;
            else s.Listed = false;
        }
        if (write < _running.Count) _running.RemoveRange(write, _running.Count - write);
    }
}
