/*
 * Leaves the agent alone while it is travelling, then runs down a pause and sends it to a random
 * point the navigation world accepts.
 */
using System.Numerics;
using Ferrum.Engine.Navigation;
using Ferrum.Engine.Scene;

namespace Ferrum.Content.TestArena;

/// <summary>Walks its navigation agent to one random reachable point after another.</summary>
public sealed class Wanderer : Behaviour
{
    private NavMeshAgent? _agent;
    private Rng? _rng;
    private float _wait;

    /// <summary>
    /// Read once, on the first frame; later changes have no effect.
    /// </summary>
    public int Seed { get; set; }

    protected override void OnFirstFrame()
    {
        _agent = GetComponent<NavMeshAgent>();
        _rng = new Rng(Seed);
    }

    protected override void OnUpdate()
    {
        if (_agent is null || _rng is null || _agent.PathPending) return;
        if (_agent.HasPath && _agent.RemainingDistance > _agent.StoppingDistance + 0.1f) return;
        // Runs down only once the agent has no distance left to cover, so the pause drawn with a
        // destination is spent after arrival.
        _wait -= World.Clock.DeltaTime;
        if (_wait > 0f) return;
        var navigation = World.Service<NavigationWorld>();
        // If all eight points miss, _wait stays at or below zero and the next update tries again.
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var target = new Vector3(_rng.Range(-15f, 15f), 0f, _rng.Range(-9f, 17f));
            if (!navigation.SamplePosition(target, 1f, out var hit)) continue;
            _agent.SetDestination(hit.Position);
            _wait = _rng.Range(0.3f, 1.2f);
            return;
        }
    }
}
