namespace Ferrum.Engine.Animation;

/// <summary>A state of a layer: a clip (or none), a speed, transitions and state behaviours.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorStateTransition> _transitions = [];
    private readonly List<StateMachineBehaviour> _behaviours = [];

    internal AnimatorState(string layerName, string name, AnimationClip? clip, int index)
    {
        Name = name;
        Clip = clip;
        Index = index;
        NameHash = AnimatorHash.Of(name);
        FullPath = layerName + "." + name;
        FullPathHash = AnimatorHash.Of(FullPath);
    }

    public string Name { get; }

    /// <summary>"Layer.State".</summary>
    public string FullPath { get; }

    public int NameHash { get; }

    public int FullPathHash { get; }

    /// <summary>The clip of the base controller (override controllers may replace it by name).</summary>
    public AnimationClip? Clip { get; }

    /// <summary>Speed multiplier of the state.</summary>
    public float Speed { get; internal set; } = 1f;

    /// <summary>When set, the state's speed is also multiplied by this float parameter (kept when an override swaps the clip).</summary>
    public string? SpeedParameter { get; internal set; }

    internal int SpeedParameterHash => string.IsNullOrEmpty(SpeedParameter) ? 0 : AnimatorHash.Of(SpeedParameter);

    public IReadOnlyList<AnimatorStateTransition> Transitions => _transitions;

    public IReadOnlyList<StateMachineBehaviour> Behaviours => _behaviours;

    /// <summary>Index among all states of the controller.</summary>
    internal int Index { get; }

    internal List<AnimatorStateTransition> TransitionList => _transitions;

    internal List<StateMachineBehaviour> BehaviourList => _behaviours;

    public override string ToString() => FullPath;
}
