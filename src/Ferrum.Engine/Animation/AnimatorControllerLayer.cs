namespace Ferrum.Engine.Animation;

/// <summary>A layer of a controller: its states, default state, transitions from any state and weight.</summary>
public sealed class AnimatorControllerLayer
{
    private readonly List<AnimatorState> _states = [];
    private readonly List<AnimatorStateTransition> _anyStateTransitions = [];

    internal AnimatorControllerLayer(string name, int index, float defaultWeight)
    {
        Name = name;
        Index = index;
        DefaultWeight = defaultWeight;
    }

    public string Name { get; }

    public int Index { get; }

    /// <summary>The weight the layer starts with (the first layer always weighs 1).</summary>
    public float DefaultWeight { get; }

    /// <summary>Whether the inverse-kinematics pass runs for this layer (on by default for the first layer).</summary>
    public bool IKPass { get; internal set; }

    public AnimatorState? DefaultState { get; internal set; }

    public IReadOnlyList<AnimatorState> States => _states;

    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => _anyStateTransitions;

    internal List<AnimatorState> StateList => _states;

    internal List<AnimatorStateTransition> AnyStateList => _anyStateTransitions;

    public AnimatorState? FindState(string name)
    {
        for (var i = 0; i < _states.Count; i++)
        {
            if (_states[i].Name == name) return _states[i];
        }
        return null;
    }

    public override string ToString() => $"Layer {Name}";
}
