namespace Ferrum.Engine.Animation;

/// <summary>
/// What an <see cref="Animator"/> runs: a controller graph, or an override controller that swaps
/// some of a base controller's clips.
/// </summary>
public abstract class RuntimeAnimatorController
{
    public abstract string Name { get; }

    /// <summary>The graph underneath (the controller itself, or the base of an override).</summary>
    public abstract AnimatorController Controller { get; }

    /// <summary>The clip that plays where the graph has <paramref name="clip"/>.</summary>
    public abstract AnimationClip? ResolveClip(AnimationClip? clip);

    public override string ToString() => Name;
}
