namespace Ferrum.Engine.Scene;

/// <summary>What a timed sequence waits for before its next step.</summary>
public readonly struct Wait
{
    internal enum Kind : byte
    {
        NextFrame,
        Seconds,
        EndOfFrame,
        Until,
    }

    internal readonly Kind WaitKind;
    internal readonly float Duration;
    internal readonly Func<bool>? Condition;

    private Wait(Kind kind, float duration, Func<bool>? condition)
    {
        WaitKind = kind;
        Duration = duration;
        Condition = condition;
    }

    /// <summary>Continue on the next frame (in the sequence phase).</summary>
    public static Wait NextFrame => new(Kind.NextFrame, 0f, null);

    /// <summary>Continue once this many seconds of game time have passed (at least one frame later).</summary>
    public static Wait Seconds(float seconds) => new(Kind.Seconds, seconds, null);

    /// <summary>Continue at the end of the current frame, after every after-frame hook.</summary>
    public static Wait EndOfFrame => new(Kind.EndOfFrame, 0f, null);

    /// <summary>Continue on the first frame on which <paramref name="condition"/> holds.</summary>
    public static Wait Until(Func<bool> condition) => new(Kind.Until, 0f, condition);
}

/// <summary>A running timed sequence (a C# iterator yielding <see cref="Wait"/> values).</summary>
public sealed class Sequence
{
    private IEnumerator<Wait> _routine;
    // in the scheduler's running list (a stopped sequence stays there until the list is compacted)
    internal bool Listed;
    internal Wait.Kind WaitKind;
    internal float ResumeAt;
    internal int ResumeFrame;
    internal int ResumePass;
    internal Func<bool>? Condition;

    internal Sequence(Behaviour owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        _routine = routine;
    }

    public Behaviour Owner { get; }

    /// <summary>False once the sequence has ended or was stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    internal void Rearm(IEnumerator<Wait> routine)
    {
        _routine = routine;
        IsRunning = true;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Owner.Sequences?.Remove(this);
    }

    /// <summary>Runs the next step; false when the sequence ended.</summary>
    internal bool Step(SequenceScheduler scheduler)
    {
        bool more;
        try
        {
            more = _routine.MoveNext();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Sequence of {Owner}");
            more = false;
        }
        if (!IsRunning) return false;
        if (!more)
        {
            Stop();
            return false;
        }
        scheduler.Arm(this, _routine.Current);
        return true;
    }
}

/// <summary>Resumes timed sequences in the frame phases the world gives it.</summary>
public sealed class SequenceScheduler
{
    private readonly World _world;
    private readonly List<Sequence> _running = [];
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
        sequence.Rearm(routine);
        (owner.Sequences ??= []).Add(sequence);
        if (sequence.Step(this)) List(sequence);
        return sequence;
    }

    private void List(Sequence sequence)
    {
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
                s.ResumeFrame = clock.FrameCount + 1;
                s.ResumeAt = clock.Time + wait.Duration;
                break;
            case Wait.Kind.EndOfFrame:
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
            s.Stop();
            return false;
        }
    }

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

/// <summary>
/// A loop that can be run again without building a new iterator: like
/// <c>while (true) { yield return wait; step(); }</c>, ending when the step returns false. Kept by
/// its owner and started again with <see cref="Behaviour.RestartSequence"/> after <see cref="Reset"/>.
/// PERF: for sequences started every time something happens (a weapon drawn), which must build nothing.
/// </summary>
public sealed class RepeatingRoutine : IEnumerator<Wait>
{
    private readonly Func<bool> _step;
    private readonly Wait _wait;
    private bool _started;

    public RepeatingRoutine(Wait wait, Func<bool> step)
    {
        _wait = wait;
        _step = step;
    }

    public Wait Current => _wait;

    object System.Collections.IEnumerator.Current => _wait;

    /// <summary>The first call only waits; every later one runs the step first (false ends the loop).</summary>
    public bool MoveNext()
    {
        if (_started && !_step()) return false;
        _started = true;
        return true;
    }

    /// <summary>Back to the start: the next run waits before its first step. Returns this routine.</summary>
    public RepeatingRoutine Reset()
    {
        _started = false;
        return this;
    }

    void System.Collections.IEnumerator.Reset() => Reset();

    public void Dispose()
    {
    }
}
