namespace Ferrum.Engine.Animation;

/// <summary>A transition between two states of a layer (or from any state).</summary>
public sealed class AnimatorStateTransition
{
    private readonly List<AnimatorCondition> _conditions = [];

    internal AnimatorStateTransition(AnimatorState? from, AnimatorState to)
    {
        From = from;
        To = to;
    }

    /// <summary>The source state; null for a transition from any state.</summary>
    public AnimatorState? From { get; }

    public AnimatorState To { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    /// <summary>When set, the transition waits until the source state's normalised time reaches <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; internal set; }

    public float ExitTime { get; internal set; } = 1f;

    /// <summary>Crossfade length in seconds (0 switches at once).</summary>
    public float Duration { get; internal set; }

    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset { get; internal set; }

    /// <summary>For a transition from any state: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; internal set; } = true;

    internal List<AnimatorCondition> ConditionList => _conditions;

    internal int[] ConditionParameterIndex { get; set; } = [];

    public override string ToString() => $"{From?.Name ?? "Any"} -> {To.Name}";
}
