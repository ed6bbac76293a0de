using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.BehaviourTrees;

/// <summary>
/// Makes its scene object perceivable by the brains' sensors through a list of named aspects.
/// Only an <see cref="Active"/> entity on an active object is perceived.
/// </summary>
public sealed class PerceptionEntity : Behaviour
{
    private PerceptionRegistry? _registry;

    /// <summary>The aspects this entity shows, in order (the first is the main one).</summary>
    public List<Aspect> Aspects { get; } = [];

    /// <summary>Whether sensors may perceive this entity at all.</summary>
    public bool Active { get; set; } = true;

    /// <summary>The point sensors aim their line of sight at, relative to the object's position (world axes).</summary>
    public Vector3 SightOffset { get; set; } = new(0f, 1f, 0f);

    /// <summary>The point sensors look at.</summary>
    public Vector3 SightPoint => Transform.Position + SightOffset;

    /// <summary>Whether a sensor may see this entity now.</summary>
    public bool IsPerceivable => Active && IsActiveAndEnabled;

    /// <summary>Adds an aspect and returns the entity (for builders).</summary>
    public PerceptionEntity WithAspect(string name)
    {
        Aspects.Add(new Aspect(name));
        return this;
    }

    public bool HasAspect(string name)
    {
        for (var i = 0; i < Aspects.Count; i++)
        {
            if (string.Equals(Aspects[i].Name, name, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    protected override void OnEnable()
    {
        _registry = World.Service<PerceptionRegistry>();
        _registry.Add(this);
    }

    protected override void OnDisable() => _registry?.Remove(this);
}
