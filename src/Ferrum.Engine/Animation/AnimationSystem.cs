using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Animation;

/// <summary>
/// The animation pass of a world: in <see cref="FramePhase.Animation"/> it advances every enabled
/// animator by the frame time (game time, or real time for unscaled animators), in the order they
/// were enabled. PERF: a flat array walked without allocation; removals during the pass leave
/// holes that are closed afterwards.
/// </summary>
public sealed class AnimationSystem : IWorldService, IFrameSystem
{
    private Animator?[] _items = new Animator?[64];
    private int _count;
    private int _holes;
    private bool _walking;
    private Clock? _clock;

    /// <summary>Number of animators the pass advances.</summary>
    public int Count => _count - _holes;

    public void Attach(World world)
    {
        _clock = world.Clock;
        world.AddSystem(FramePhase.Animation, 0, this);
    }

    internal void Register(Animator animator)
    {
        if (animator.SystemSlot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = animator;
        animator.SystemSlot = _count++;
    }

    internal void Unregister(Animator animator)
    {
        var i = animator.SystemSlot;
        if (i < 0) return;
        _items[i] = null;
        animator.SystemSlot = -1;
        _holes++;
        if (!_walking) Compact();
    }

    public void RunPhase(FramePhase phase)
    {
        if (_clock is null) return;
        _walking = true;
        try
        {
            var n = _count;
            for (var i = 0; i < n; i++)
            {
                var a = _items[i];
                if (a is null) continue;
                var dt = a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? _clock.UnscaledDeltaTime : _clock.DeltaTime;
                try
                {
                    a.Update(dt);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"Animator on {a.SceneObject.Name}");
                }
            }
        }
        finally
        {
            _walking = false;
            if (_holes > 0) Compact();
        }
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var a = _items[read];
            if (a is null) continue;
            _items[write] = a;
            a.SystemSlot = write++;
        }
        for (var i = write; i < _count; i++) _items[i] = null;
        _count = write;
        _holes = 0;
    }
}
