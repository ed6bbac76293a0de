using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.StateMachines;

/// <summary>Where a state-machine variable keeps its value.</summary>
public enum FsmVariableScope
{
    /// <summary>The value is typed into the graph and held by the variable itself.</summary>
    Literal,

    /// <summary>Reads and writes go to the variable of that name of the machine running the action.</summary>
    Machine,

    /// <summary>Reads and writes go to the global variable of that name.</summary>
    Global,
}

/// <summary>
/// A typed variable of the state-machine runtime: either a literal or a reference by name to a
/// variable of its machine or to a global variable. Machine references are resolved when the
/// machine starts; global references on first use (and again when the world changes).
/// </summary>
public abstract class FsmVariable
{
    private protected FsmVariable(string? name, FsmVariableScope scope)
    {
        Name = name;
        Scope = scope;
    }

    /// <summary>For a declared variable its own name; for a reference the name it points at.</summary>
    public string? Name { get; internal set; }

    public FsmVariableScope Scope { get; }

    /// <summary>True when this variable forwards to another (machine or global) variable.</summary>
    public bool IsReference => Scope != FsmVariableScope.Literal;

    public abstract Type ValueType { get; }

    /// <summary>The value as an object (boxes value types: for tools and bindings, not per-frame code).</summary>
    public abstract object? RawValue { get; set; }

    /// <summary>Points a machine reference at the variable of <paramref name="machine"/>; logs when there is none.</summary>
    internal abstract void ResolveOn(StateMachine machine);

    public override string ToString() => Scope switch
    {
        FsmVariableScope.Machine => $"{GetType().Name} -> {Name}",
        FsmVariableScope.Global => $"{GetType().Name} -> global {Name}",
        _ => $"{GetType().Name} {RawValue}",
    };
}

/// <summary>A state-machine variable holding a value of type <typeparamref name="T"/>.</summary>
public abstract class FsmVariable<T> : FsmVariable
{
    private T _value;
    private FsmVariable<T>? _target;
    private World? _globalWorld;
    private bool _reportedMissing;

    private protected FsmVariable(T value, string? name, FsmVariableScope scope)
        : base(name, scope) => _value = value;

    public override Type ValueType => typeof(T);

    /// <summary>The value; a reference reads and writes its target.</summary>
    public T Value
    {
        get
        {
            var target = Target();
            return target is null ? _value : target.Value;
        }
        set
        {
            var target = Target();
            if (target is null) _value = value;
            else target.Value = value;
        }
    }

    public override object? RawValue
    {
        get => Value;
        set
        {
            if (value is T t) Value = t;
            else if (value is null && default(T) is null) Value = default!;
            else Log.Error($"{GetType().Name} {Name}: cannot hold a {value?.GetType().Name ?? "null"}");
        }
    }

    private FsmVariable<T>? Target()
    {
        switch (Scope)
        {
            case FsmVariableScope.Literal:
                return null;
            case FsmVariableScope.Machine:
                return _target;
            default:
                // PERF: the global is looked up once per world, then read straight through
                if (!World.HasCurrent) return _target;
                var world = World.Current;
                if (_globalWorld == world && _target is not null) return _target;
                _target = world.Service<GlobalVariables>().Find<T>(Name!, !_reportedMissing, GetType());
                _globalWorld = world;
                if (_target is null) _reportedMissing = true;
                return _target;
        }
    }

    internal override void ResolveOn(StateMachine machine)
    {
        if (Scope != FsmVariableScope.Machine) return;
        var found = machine.FindVariable(Name!);
        if (found is FsmVariable<T> typed && found.GetType() == GetType())
        {
            _target = typed;
            return;
        }
        _target = null;
        Log.Error(found is null
            ? $"State machine {machine.FsmName} on {machine.SceneObject.Name} has no variable \"{Name}\""
            : $"Variable \"{Name}\" of state machine {machine.FsmName} is a {found.GetType().Name}, not a {GetType().Name}");
    }
}

/// <summary>A string variable (never null: an unset value reads as the empty string).</summary>
public sealed class FsmString : FsmVariable<string>
{
    public FsmString() : this("") { }

    public FsmString(string? value) : base(value ?? "", null, FsmVariableScope.Literal) { }

    private FsmString(string name, FsmVariableScope scope) : base("", name, scope) { }

    /// <summary>A reference to the machine's string variable <paramref name="name"/>.</summary>
    public static FsmString Ref(string name) => new(name, FsmVariableScope.Machine);

    /// <summary>A reference to the global string variable <paramref name="name"/>.</summary>
    public static FsmString Global(string name) => new(name, FsmVariableScope.Global);

    public static implicit operator FsmString(string? value) => new(value);
}

/// <summary>A bool variable.</summary>
public sealed class FsmBool : FsmVariable<bool>
{
    public FsmBool() : this(false) { }

    public FsmBool(bool value) : base(value, null, FsmVariableScope.Literal) { }

    private FsmBool(string name, FsmVariableScope scope) : base(false, name, scope) { }

    public static FsmBool Ref(string name) => new(name, FsmVariableScope.Machine);

    public static FsmBool Global(string name) => new(name, FsmVariableScope.Global);

    public static implicit operator FsmBool(bool value) => new(value);
}

/// <summary>A 32-bit integer variable.</summary>
public sealed class FsmInt : FsmVariable<int>
{
    public FsmInt() : this(0) { }

    public FsmInt(int value) : base(value, null, FsmVariableScope.Literal) { }

    private FsmInt(string name, FsmVariableScope scope) : base(0, name, scope) { }

    public static FsmInt Ref(string name) => new(name, FsmVariableScope.Machine);

    public static FsmInt Global(string name) => new(name, FsmVariableScope.Global);

    public static implicit operator FsmInt(int value) => new(value);
}

/// <summary>A float variable.</summary>
public sealed class FsmFloat : FsmVariable<float>
{
    public FsmFloat() : this(0f) { }

    public FsmFloat(float value) : base(value, null, FsmVariableScope.Literal) { }

    private FsmFloat(string name, FsmVariableScope scope) : base(0f, name, scope) { }

    public static FsmFloat Ref(string name) => new(name, FsmVariableScope.Machine);

    public static FsmFloat Global(string name) => new(name, FsmVariableScope.Global);

    public static implicit operator FsmFloat(float value) => new(value);
}

/// <summary>A 3-vector variable.</summary>
public sealed class FsmVector3 : FsmVariable<Vector3>
{
    public FsmVector3() : this(Vector3.Zero) { }

    public FsmVector3(Vector3 value) : base(value, null, FsmVariableScope.Literal) { }

    private FsmVector3(string name, FsmVariableScope scope) : base(Vector3.Zero, name, scope) { }

    public static FsmVector3 Ref(string name) => new(name, FsmVariableScope.Machine);

    public static FsmVector3 Global(string name) => new(name, FsmVariableScope.Global);

    public static implicit operator FsmVector3(Vector3 value) => new(value);
}

/// <summary>
/// A variable holding any object (a record, a component, a widget). <see cref="As{T}"/> also finds
/// a component on a held scene object.
/// </summary>
public sealed class FsmObject : FsmVariable<object?>
{
    public FsmObject() : this(null) { }

    public FsmObject(object? value) : base(value, null, FsmVariableScope.Literal) { }

    private FsmObject(string name, FsmVariableScope scope) : base(null, name, scope) { }

    public static FsmObject Ref(string name) => new(name, FsmVariableScope.Machine);

    public static FsmObject Global(string name) => new(name, FsmVariableScope.Global);

    /// <summary>
    /// The value as a <typeparamref name="T"/>: the value itself when it is one, else the first such
    /// component when it is a scene object or a component; null otherwise (destroyed things read as null).
    /// </summary>
    public T? As<T>() where T : class
    {
        var value = Value;
        switch (value)
        {
            case Component c when !c.IsAlive:
                return null;
            case SceneObject o when o.IsDestroyed:
                return null;
            case T t:
                return t;
            case SceneObject o:
                return o.GetComponent<T>();
            case Component c:
                return c.SceneObject.GetComponent<T>();
            default:
                return null;
        }
    }
}

/// <summary>A variable holding a scene object (a destroyed object reads as null).</summary>
public sealed class FsmGameObject : FsmVariable<SceneObject?>
{
    public FsmGameObject() : this(null) { }

    public FsmGameObject(SceneObject? value) : base(value, null, FsmVariableScope.Literal) { }

    private FsmGameObject(string name, FsmVariableScope scope) : base(null, name, scope) { }

    public static FsmGameObject Ref(string name) => new(name, FsmVariableScope.Machine);

    public static FsmGameObject Global(string name) => new(name, FsmVariableScope.Global);

    public static implicit operator FsmGameObject(SceneObject? value) => new(value);

    /// <summary>The held object unless it has been destroyed.</summary>
    public SceneObject? Live => Value is { IsDestroyed: false } o ? o : null;
}

/// <summary>A variable holding an enum value of one enum type.</summary>
public sealed class FsmEnum : FsmVariable<Enum?>
{
    public FsmEnum(Type enumType, Enum? value = null) : base(value, null, FsmVariableScope.Literal)
    {
        if (!enumType.IsEnum) throw new ArgumentException($"{enumType.Name} is not an enum type", nameof(enumType));
        EnumType = enumType;
    }

    private FsmEnum(Type enumType, string name, FsmVariableScope scope) : base(null, name, scope) => EnumType = enumType;

    public Type EnumType { get; }

    public static FsmEnum Of<TEnum>(TEnum value) where TEnum : struct, Enum => new(typeof(TEnum), value);

    public static FsmEnum Ref<TEnum>(string name) where TEnum : struct, Enum => new(typeof(TEnum), name, FsmVariableScope.Machine);

    public static FsmEnum Global<TEnum>(string name) where TEnum : struct, Enum => new(typeof(TEnum), name, FsmVariableScope.Global);

    /// <summary>The value as <typeparamref name="TEnum"/>; the enum's zero value when unset or of another type.</summary>
    public TEnum Get<TEnum>() where TEnum : struct, Enum => Value is TEnum e ? e : default;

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

/// <summary>A variable holding an array of values of one element type.</summary>
public sealed class FsmArray : FsmVariable<object?[]>
{
    public FsmArray(Type elementType, params object?[] values) : base(values, null, FsmVariableScope.Literal) => ElementType = elementType;

    private FsmArray(Type elementType, string name, FsmVariableScope scope) : base([], name, scope) => ElementType = elementType;

    public Type ElementType { get; }

    public static FsmArray Ref(Type elementType, string name) => new(elementType, name, FsmVariableScope.Machine);

    public static FsmArray Global(Type elementType, string name) => new(elementType, name, FsmVariableScope.Global);

    public int Length => Value.Length;

    public object? this[int index]
    {
        get => Value[index];
        set => Value[index] = value;
    }

    /// <summary>Resizes the held array, keeping the leading values.</summary>
    public void Resize(int length)
    {
        var values = Value;
        Array.Resize(ref values, Math.Max(0, length));
        Value = values;
    }
}
