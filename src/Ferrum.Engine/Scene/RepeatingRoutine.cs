namespace Ferrum.Engine.Scene;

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
