namespace Ferrum.Data.Common;

/// <summary>Editor marker: the string field holds a tag name of the catalogue.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TagAttribute : Attribute
{
}

/// <summary>Editor marker: the field names a parameter of an animation state machine, of the kind in <see cref="Type"/>.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AnimatorParamAttribute(Ferrum.Engine.Animation.AnimatorControllerParameterType type) : Attribute
{
    public Ferrum.Engine.Animation.AnimatorControllerParameterType Type { get; } = type;
}
