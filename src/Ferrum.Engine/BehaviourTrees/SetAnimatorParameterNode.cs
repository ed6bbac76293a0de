using Ferrum.Engine.Animation;

namespace Ferrum.Engine.BehaviourTrees;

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
