/*
 * Holds an enum value boxed as Enum beside the enum type it belongs to, as a literal or as a named
 * reference whose reads and writes the base class forwards. Of, Ref and Global take that type from
 * their type argument, and Get and Set convert to and from it.
 */
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.StateMachines;

/// <summary>A variable holding an enum value of one enum type.</summary>
public sealed class FsmEnum : FsmVariable<Enum?>
{
    public FsmEnum(Type enumType, Enum? value = null) : base(value, null, FsmVariableScope.Literal)
    {
        if (!enumType.IsEnum) throw new ArgumentException($"{enumType.Name} is not an enum type", nameof(enumType));
        EnumType = enumType;
    }

    /// <summary>
    /// A reference starts as null, so Get returns the enum's zero value until a target is found.
    /// </summary>
    private FsmEnum(Type enumType, string name, FsmVariableScope scope) : base(null, name, scope) => EnumType = enumType;

    public Type EnumType { get; }

    public static FsmEnum Of<TEnum>(TEnum value) where TEnum : struct, Enum => new(typeof(TEnum), value);

    public static FsmEnum Ref<TEnum>(string name) where TEnum : struct, Enum => new(typeof(TEnum), name, FsmVariableScope.Machine);

    public static FsmEnum Global<TEnum>(string name) where TEnum : struct, Enum => new(typeof(TEnum), name, FsmVariableScope.Global);

    /// <summary>The value as <typeparamref name="TEnum"/>; the enum's zero value when unset or of another type.</summary>
    public TEnum Get<TEnum>() where TEnum : struct, Enum => Value is TEnum e ? e : default;

    /// <summary>
    /// Checks against this variable's own EnumType before Value forwards to any target; a mismatch
    /// is logged and leaves the old value.
    /// </summary>
    public void Set<TEnum>(TEnum value) where TEnum : struct, Enum
    {
        if (typeof(TEnum) != EnumType)
        {
            Log.Error($"FsmEnum {Name} holds {EnumType.Name} values, not {typeof(TEnum).Name}");
            return;
        }
        Value = value;
    }
}
