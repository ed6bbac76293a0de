using Ferrum.Engine.Scene;

namespace Ferrum.Engine.StateMachines;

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
