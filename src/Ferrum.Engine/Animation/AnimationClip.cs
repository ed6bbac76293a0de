using System.Numerics;

namespace Ferrum.Engine.Animation;

/// <summary>Root motion of a clip at one moment: velocity in the body's own frame (units per second) and turn speed (degrees per second, positive turns right).</summary>
public readonly record struct RootMotionSample(Vector3 Velocity, float TurnSpeed);

/// <summary>A clip's root motion as a function of the animator's parameters and the clip's normalised time (0..1).</summary>
public delegate RootMotionSample RootMotionCurve(IAnimatorParameters parameters, float normalizedTime);

/// <summary>The value a clip gives an animated float parameter at a normalised time (0..1 within the loop).</summary>
public delegate float ParameterCurve(float normalizedTime);

/// <summary>A float parameter a clip animates (hand weights that follow a reload, for example).</summary>
public sealed record AnimatedParameter(string Parameter, ParameterCurve Curve)
{
    public int ParameterHash { get; } = AnimatorHash.Of(Parameter);
}

/// <summary>An event placed on a clip at a normalised time: calls <see cref="FunctionName"/> on the object's components.</summary>
public sealed record AnimationEventDefinition(float NormalizedTime, string FunctionName)
{
    public string StringParameter { get; init; } = "";

    public float FloatParameter { get; init; }

    public int IntParameter { get; init; }

    public object? ObjectParameter { get; init; }
}

/// <summary>
/// An animation clip: a name (override controllers replace clips by it), a length, looping, a
/// playback speed that may follow a float parameter, a root-motion curve and events at normalised
/// times. There is no skeletal data: renderers pose characters procedurally from the animator's
/// states, times and weights.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationEventDefinition> _events = [];
    private readonly List<AnimatedParameter> _curves = [];
    private readonly string? _speedParameter;

    public AnimationClip(string name, float length, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Length = length > 0f ? length : 0f;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Length in seconds at speed 1 (0 for a pose; such a clip plays as if it lasted one second).</summary>
    public float Length { get; }

    public bool Loop { get; }

    /// <summary>Playback speed multiplier.</summary>
    public float Speed { get; init; } = 1f;

    /// <summary>When set, the speed is also multiplied by this float parameter of the animator.</summary>
    public string? SpeedParameter
    {
        get => _speedParameter;
        init
        {
            _speedParameter = value;
            SpeedParameterId = string.IsNullOrEmpty(value) ? 0 : AnimatorHash.Of(value);
        }
    }

    internal int SpeedParameterId { get; private init; }

    /// <summary>Root motion the clip moves the body by (none when null).</summary>
    public RootMotionCurve? RootMotion { get; init; }

    /// <summary>Events in normalised-time order.</summary>
    public IReadOnlyList<AnimationEventDefinition> Events => _events;

    /// <summary>Float parameters the clip drives while it plays.</summary>
    public IReadOnlyList<AnimatedParameter> Curves => _curves;

    /// <summary>Duration used for time keeping: <see cref="Length"/>, or one second for a pose.</summary>
    internal float EffectiveLength => Length > 0f ? Length : 1f;

    /// <summary>Places an event at <paramref name="normalizedTime"/> (0..1) calling <paramref name="functionName"/>.</summary>
    public AnimationClip Event(float normalizedTime, string functionName) =>
        Event(new AnimationEventDefinition(normalizedTime, functionName));

    public AnimationClip Event(AnimationEventDefinition definition)
    {
        ArgumentException.ThrowIfNullOrEmpty(definition.FunctionName);
        var t = Math.Clamp(definition.NormalizedTime, 0f, 1f);
        if (t != definition.NormalizedTime) definition = definition with { NormalizedTime = t };
        var index = _events.Count;
        while (index > 0 && _events[index - 1].NormalizedTime > t) index--;
        _events.Insert(index, definition);
        return this;
    }

    /// <summary>
    /// Makes the clip drive the float parameter <paramref name="parameter"/> with <paramref name="curve"/>
    /// (a static lambda keeps the pass allocation-free). While any clip of a controller animates a
    /// parameter, the animation owns it: each pass it is the blend of the playing clips' values,
    /// clips without the curve counting as the parameter's default.
    /// </summary>
    public AnimationClip Curve(string parameter, ParameterCurve curve)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        ArgumentNullException.ThrowIfNull(curve);
        var hash = AnimatorHash.Of(parameter);
        _curves.RemoveAll(c => c.ParameterHash == hash);
        _curves.Add(new AnimatedParameter(parameter, curve));
        return this;
    }

    /// <summary>Makes the clip hold <paramref name="parameter"/> at a constant <paramref name="value"/>.</summary>
    public AnimationClip Curve(string parameter, float value)
    {
        var constant = new ConstantCurve(value);
        return Curve(parameter, constant.Evaluate);
    }

    private sealed class ConstantCurve(float value)
    {
        public float Evaluate(float normalizedTime) => value;
    }

    /// <summary>A root-motion curve that moves at a constant body-frame velocity and turn speed.</summary>
    public static RootMotionCurve ConstantMotion(Vector3 velocity, float turnSpeed = 0f)
    {
        var sample = new RootMotionSample(velocity, turnSpeed);
        return (_, _) => sample;
    }

    public override string ToString() => $"Clip {Name}";
}

/// <summary>A clip playing on an animator and its current blend weight.</summary>
public readonly record struct AnimatorClipInfo(AnimationClip? Clip, float Weight);
