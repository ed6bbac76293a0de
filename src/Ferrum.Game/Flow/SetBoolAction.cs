using Ferrum.Engine.StateMachines;

namespace Ferrum.Flow;

/// <summary>Sets a bool variable on enter, then finishes.</summary>
public sealed class SetBoolAction : StateAction
{
    public FsmBool variable = new();

    public bool value;

    public override void OnEnter()
    {
        variable.Value = value;
        Finish();
    }
}
