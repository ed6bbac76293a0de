using System.Collections.Concurrent;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.StateMachines;

/// <summary>
/// Hands work from any thread to the main thread: answers of asynchronous services are posted
/// here and run at the start of a later frame (before input), so game code never needs a lock.
/// Take the queue on the main thread (<c>world.Service&lt;MainThreadQueue&gt;()</c>) and pass it to
/// the worker; <see cref="Post(Action)"/> is thread-safe. Work posted while the queue drains waits for
/// the next frame.
/// </summary>
public sealed class MainThreadQueue : IWorldService, IFrameSystem
{
    private readonly ConcurrentQueue<(Action<object?> Work, object? State)> _items = new();

    /// <summary>Number of items waiting.</summary>
    public int Count => _items.Count;

    public void Attach(World world) => world.AddSystem(FramePhase.Input, int.MinValue, this);

    /// <summary>Runs <paramref name="work"/> on the main thread at the start of the next frame.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _items.Enqueue((static s => ((Action)s!)(), work));
    }

    /// <summary>Runs <paramref name="work"/> with <paramref name="state"/> on the main thread (no closure needed).</summary>
    public void Post(Action<object?> work, object? state)
    {
        ArgumentNullException.ThrowIfNull(work);
        _items.Enqueue((work, state));
    }

    public void RunPhase(FramePhase phase) => Drain();

    /// <summary>Runs what was posted before this call; each item's failure is logged and the rest still run.</summary>
    public void Drain()
    {
        var n = _items.Count;
        for (var i = 0; i < n && _items.TryDequeue(out var item); i++)
        {
            try
            {
                item.Work(item.State);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Main-thread work item");
            }
        }
    }
}
