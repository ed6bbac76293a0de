using Ferrum.Engine.Physics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Rendering;

/// <summary>
/// The particle systems of a world that are enabled on active objects: advances them in the
/// simulation phase (after navigation agents) and lists them for the renderer.
/// </summary>
public sealed class ParticleWorld : IWorldService, IFrameSystem
{
    private readonly List<ParticleSystem> _systems = [];
    private readonly List<ParticleSystem> _stepping = [];
    private bool _changed;
    private World? _world;
    private int _seeds;

    public IReadOnlyList<ParticleSystem> Systems => _systems;

    internal int NextSeed() => unchecked((_world?.Random.Seed ?? 0) * 7919 + ++_seeds * 104729);

    void IWorldService.Attach(World world)
    {
        _world = world;
        world.AddSystem(FramePhase.Simulation, 10, this);
    }

    void IFrameSystem.RunPhase(FramePhase phase)
    {
        if (phase != FramePhase.Simulation || _world is null || _systems.Count == 0) return;
        var physics = _world.Service<PhysicsWorld>();
        var dt = _world.Clock.DeltaTime;
        // a collision handler may switch systems off (or on): step the ones enabled when the phase began,
        // from a copy that is taken again only after the set changed (PERF: a match holds hundreds)
        if (_changed)
        {
            _changed = false;
            _stepping.Clear();
            _stepping.AddRange(_systems);
        }
        for (var i = 0; i < _stepping.Count; i++)
        {
            var s = _stepping[i];
            if (s.IsActiveAndEnabled) s.Step(dt, physics);
        }
    }

    internal void Add(ParticleSystem system)
    {
        if (_systems.Contains(system)) return;
        _systems.Add(system);
        _changed = true;
    }

    internal void Remove(ParticleSystem system)
    {
        if (_systems.Remove(system)) _changed = true;
    }
}
