namespace Ferrum.Engine.Scene;

/// <summary>
/// PERF: the argument record of an event raised often, reused for every raise. Only while a
/// handler raises the same event again (re-entry) is a fresh record handed out, so the handlers of
/// the outer raise keep reading their own values.
/// </summary>
public sealed class EventRecord<T> where T : class, new()
{
    // made with its owner, so a first raise in the middle of a match (a bot's first death) makes nothing
    private readonly T _reused = new();
    private int _depth;

    /// <summary>The record to fill for one raise; call <see cref="Release"/> once the handlers have run.</summary>
    public T Take()
    {
        var record = _depth == 0 ? _reused : new T();
        _depth++;
        return record;
    }

    /// <summary>Ends the raise begun by the matching <see cref="Take"/>.</summary>
    public void Release() => _depth--;
}
