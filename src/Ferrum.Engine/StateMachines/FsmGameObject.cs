using Ferrum.Engine.Scene;

namespace Ferrum.Engine.StateMachines;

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
