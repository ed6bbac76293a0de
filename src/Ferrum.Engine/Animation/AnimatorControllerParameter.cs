/*
 * Describes a declared parameter: its identity is fixed at construction, while the builder fills
 * in the default afterwards.
 */
namespace Ferrum.Engine.Animation;

/// <summary>Kinds of animator parameters.</summary>
public enum AnimatorControllerParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}

/// <summary>A parameter declared by a controller, with its default value.</summary>
public sealed class AnimatorControllerParameter
{
    internal AnimatorControllerParameter(string name, AnimatorControllerParameterType type, int index)
    {
        Name = name;
        NameHash = AnimatorHash.Of(name);
        Type = type;
        Index = index;
    }

    public string Name { get; }

    public int NameHash { get; }

    public AnimatorControllerParameterType Type { get; }

    /// <summary>
    /// The builder writes only the default that matches the type, and none for a trigger; the
    /// others stay zero or false.
    /// </summary>
    public float DefaultFloat { get; internal set; }

    public int DefaultInt { get; internal set; }

    public bool DefaultBool { get; internal set; }

    /// <summary>
    /// Position in the controller's parameter list.
    /// </summary>
    internal int Index { get; }

    public override string ToString() => $"{Type} {Name}";
}
