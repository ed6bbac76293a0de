namespace Ferrum.Engine.Scene;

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
