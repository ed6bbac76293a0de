namespace Ferrum.Engine.Animation;

/// <summary>One condition of a transition.</summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode Mode, string Parameter, float Threshold)
{
    public int ParameterHash { get; } = AnimatorHash.Of(Parameter);
}

/// <summary>
/// An animation graph asset: parameters, layers, states, transitions. Build one with
/// <see cref="Build"/>; it holds no run-time state, so many animators share it.
/// </summary>
public sealed partial class AnimatorController : RuntimeAnimatorController
{
    private readonly List<AnimatorControllerParameter> _parameters = [];
    private readonly Dictionary<int, int> _parameterIndex = [];
    private readonly List<AnimatorControllerLayer> _layers = [];
    private readonly List<AnimatorState> _allStates = [];
    private readonly List<AnimationClip> _clips = [];

    private AnimatorController(string name) => Name = name;

    public override string Name { get; }

    public override AnimatorController Controller => this;

    public IReadOnlyList<AnimatorControllerParameter> Parameters => _parameters;

    public IReadOnlyList<AnimatorControllerLayer> Layers => _layers;

    /// <summary>Every distinct clip of the graph.</summary>
    public IReadOnlyList<AnimationClip> AnimationClips => _clips;

    internal IReadOnlyList<AnimatorState> AllStates => _allStates;

    public override AnimationClip? ResolveClip(AnimationClip? clip) => clip;

    /// <summary>Index of the parameter with hash <paramref name="id"/>, or -1.</summary>
    internal int ParameterIndex(int id) => _parameterIndex.TryGetValue(id, out var i) ? i : -1;

    public AnimatorControllerParameter? FindParameter(string name)
    {
        var i = ParameterIndex(AnimatorHash.Of(name));
        return i < 0 ? null : _parameters[i];
    }

    public bool HasClip(string clipName)
    {
        for (var i = 0; i < _clips.Count; i++)
        {
            if (_clips[i].Name == clipName) return true;
        }
        return false;
    }

    /// <summary>
    /// Builds a controller. Mistakes (unknown states or parameters, a condition that does not fit
    /// its parameter's kind, a transition with neither condition nor exit time) are logged once and
    /// the faulty piece is left out; the rest of the graph works.
    /// </summary>
    public static AnimatorController Build(string name, Action<Builder> build)
    {
        var controller = new AnimatorController(name);
        var builder = new Builder(controller);
        build(builder);
        builder.Complete();
        return controller;
    }
}
