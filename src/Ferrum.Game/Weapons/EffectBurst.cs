using System.Numerics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;

namespace Ferrum.Weapon;

/// <summary>
/// A one-shot effect kept ready on the weapon (impact sparks, an explosion): playing it moves it to
/// a point, turns it along a surface normal and makes each of its particle systems emit its
/// emission rate's worth at once. Particles live in world space, so they stay where they were born.
/// PERF: reused for every impact instead of making an effect object per hit.
/// </summary>
public sealed class EffectBurst : Behaviour
{
    private readonly List<ParticleSystem> _systems = [];

    /// <summary>How many times it was played (for tests and the combat range's counters).</summary>
    public int PlayCount { get; private set; }

    protected override void OnCreate() => SceneObject.GetComponentsInChildren(_systems, includeInactive: true);

    public void Play(Vector3 point, Vector3 normal)
    {
        PlayCount++;
        Transform.SetPositionAndRotation(point, Aim.Along(normal));
        for (var i = 0; i < _systems.Count; i++) _systems[i].Emit((int)_systems[i].EmissionRate);
    }
}
