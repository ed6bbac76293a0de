using System.Numerics;
using Ferrum.Engine.Animation;

namespace Ferrum.Engine.BehaviourTrees;

/// <summary>
/// Waits a time of game time, then succeeds. The time is fixed, or drawn when the node is
/// entered uniformly between the values of two float memory variables.
/// </summary>
public sealed class TimerNode : Node
{
    private readonly float _seconds;
    private readonly string? _minVariable;
    private readonly string? _maxVariable;
    private float _endTime;

    /// <summary>A fixed wait.</summary>
    public TimerNode(float seconds) => _seconds = seconds;

    /// <summary>A wait drawn between the values of two memory variables (seconds).</summary>
    public TimerNode(string minVariable, string maxVariable)
    {
        _minVariable = minVariable;
        _maxVariable = maxVariable;
    }

    /// <summary>The length of the current (or last) wait.</summary>
    public float Duration { get; private set; }

    protected override void OnEnter(Brain brain)
    {
        Duration = _seconds;
        if (_minVariable is not null && _maxVariable is not null)
        {
            if (!brain.Memory.TryGetFloat(_minVariable, out var min) | !brain.Memory.TryGetFloat(_maxVariable, out var max))
                ReportOnce($"memory floats \"{_minVariable}\" and \"{_maxVariable}\" must be set; missing ones count as 0");
            Duration = brain.Random.Range(min, max);
        }
        if (Duration < 0f) Duration = 0f;
        _endTime = brain.Time + Duration;
    }

    protected override NodeStatus OnTick(Brain brain) => brain.Time >= _endTime ? NodeStatus.Success : NodeStatus.Running;
}

/// <summary>Comparison of a float memory variable against a value.</summary>
public enum Comparison
{
    Less,
    LessOrEqual,
    Equal,
    NotEqual,
    GreaterOrEqual,
    Greater,
}

/// <summary>Succeeds when a bool memory variable equals a value (an absent bool reads as false).</summary>
public sealed class BoolCondition(string variable, bool expected) : Node
{
    protected override NodeStatus OnTick(Brain brain) =>
        brain.Memory.GetBool(variable) == expected ? NodeStatus.Success : NodeStatus.Failure;
}

/// <summary>Succeeds when a float memory variable compares true against a value; fails when it is absent.</summary>
public sealed class FloatCondition(string variable, Comparison comparison, float value) : Node
{
    protected override NodeStatus OnTick(Brain brain)
    {
        if (!brain.Memory.TryGetFloat(variable, out var v)) return NodeStatus.Failure;
        var ok = comparison switch
        {
            Comparison.Less => v < value,
            Comparison.LessOrEqual => v <= value,
            Comparison.Equal => v == value,
            Comparison.NotEqual => v != value,
            Comparison.GreaterOrEqual => v >= value,
            _ => v > value,
        };
        return ok ? NodeStatus.Success : NodeStatus.Failure;
    }
}

/// <summary>Succeeds when a string memory variable equals a value (ordinal).</summary>
public sealed class StringCondition(string variable, string expected) : Node
{
    protected override NodeStatus OnTick(Brain brain) =>
        string.Equals(brain.Memory.GetString(variable), expected, StringComparison.Ordinal) ? NodeStatus.Success : NodeStatus.Failure;
}

/// <summary>Succeeds when a memory variable holds a value (a destroyed scene object does not count).</summary>
public sealed class HasValueCondition(string variable) : Node
{
    protected override NodeStatus OnTick(Brain brain) => brain.Memory.Has(variable) ? NodeStatus.Success : NodeStatus.Failure;
}

/// <summary>
/// Looks through one of the brain's visual sensors for the nearest entity with an aspect and
/// writes its scene object into a memory variable (success), or removes the variable when
/// nothing is seen (failure). The aspect is a fixed name or the value of a string variable.
/// </summary>
public sealed class DetectNode : Node
{
    private readonly string _sensorName;
    private readonly string? _aspect;
    private readonly string? _aspectVariable;
    private readonly string _into;
    private VisualSensor? _sensor;

    private DetectNode(string sensorName, string? aspect, string? aspectVariable, string into)
    {
        _sensorName = sensorName;
        _aspect = aspect;
        _aspectVariable = aspectVariable;
        _into = into;
    }

    /// <summary>Detects entities with a fixed aspect name.</summary>
    public static DetectNode ForAspect(string sensorName, string aspect, string into) => new(sensorName, aspect, null, into);

    /// <summary>Detects entities whose aspect is named by a string memory variable.</summary>
    public static DetectNode ForAspectIn(string sensorName, string aspectVariable, string into) => new(sensorName, null, aspectVariable, into);

    protected override NodeStatus OnTick(Brain brain)
    {
        _sensor ??= brain.GetSensor(_sensorName);
        if (_sensor is null)
        {
            ReportOnce($"the brain has no sensor \"{_sensorName}\"");
            return NodeStatus.Failure;
        }
        var aspect = _aspect ?? brain.Memory.GetString(_aspectVariable!);
        var seen = aspect is null ? null : _sensor.DetectNearest(aspect);
        if (seen is null)
        {
            brain.Memory.Remove(_into);
            return NodeStatus.Failure;
        }
        brain.Memory.SetObject(_into, seen.SceneObject);
        return NodeStatus.Success;
    }
}

/// <summary>
/// Moves the brain's motor toward the value of a memory variable: a position, or a scene object
/// that is followed as it moves. Succeeds on arrival, fails when the variable holds neither;
/// abandoning it stops the motor (the move target is kept). With a <paramref name="followSlack"/>
/// above zero a followed object is headed for at the spot where it was last taken, taken again once
/// it has strayed more than that many metres from it (heights ignored).
/// </summary>
// PERF: every new spot handed to a navigation motor is a path search; a chase that takes its quarry's
// spot anew only every metre searches a few times a second instead of every frame
public sealed class MoveNode(string variable, float closeEnoughDistance = 0f, float followSlack = 0f) : Node
{
    private Vector3 _spot;
    private bool _hasSpot;

    protected override void OnEnter(Brain brain) => _hasSpot = false;

    protected override NodeStatus OnTick(Brain brain)
    {
        var memory = brain.Memory;
        MoveTarget target;
        switch (memory.KindOf(variable))
        {
            case MemoryKind.Position:
                target = MoveTarget.At(memory.GetPosition(variable), closeEnoughDistance);
                break;
            case MemoryKind.SceneObject:
                var followed = memory.GetObject(variable)!;
                if (followSlack <= 0f)
                {
                    target = MoveTarget.Following(followed, closeEnoughDistance);
                    break;
                }
                var at = followed.Transform.Position;
                var strayed = at - _spot;
                strayed.Y = 0f;
                if (!_hasSpot || strayed.LengthSquared() > followSlack * followSlack)
                {
                    _spot = at;
                    _hasSpot = true;
                }
                target = MoveTarget.At(_spot, closeEnoughDistance);
                break;
            default:
                return NodeStatus.Failure;
        }
        var motor = brain.Motor;
        motor.MoveTarget = target;
        return motor.Move() ? NodeStatus.Success : NodeStatus.Running;
    }

    protected override void OnAbort(Brain brain) => brain.Motor.Stop();
}

/// <summary>Kinds of animation parameter a tree can set.</summary>
public enum AnimatorParameterKind
{
    Bool,
    Int,
    Float,
    Trigger,
}

/// <summary>
/// Sets a parameter of the animation state machine on the brain's body (found through
/// <see cref="IAnimatorParameters"/> on the body or under it). Fails when the body has none.
/// </summary>
public sealed class SetAnimatorParameterNode : Node
{
    private readonly int _id;
    private readonly AnimatorParameterKind _kind;
    private readonly float _value;
    private IAnimatorParameters? _animator;

    public SetAnimatorParameterNode(string parameter, AnimatorParameterKind kind, float value)
    {
        Parameter = parameter;
        _id = AnimatorHash.Of(parameter);
        _kind = kind;
        _value = value;
    }

    public string Parameter { get; }

    protected override NodeStatus OnTick(Brain brain)
    {
        if (!FindAnimator(brain, Parameter, ref _animator)) return NodeStatus.Failure;
        switch (_kind)
        {
            case AnimatorParameterKind.Bool: _animator.SetBool(_id, _value != 0f); break;
            case AnimatorParameterKind.Int: _animator.SetInteger(_id, (int)_value); break;
            case AnimatorParameterKind.Float: _animator.SetFloat(_id, _value); break;
            default: _animator.SetTrigger(_id); break;
        }
        return NodeStatus.Success;
    }
}
