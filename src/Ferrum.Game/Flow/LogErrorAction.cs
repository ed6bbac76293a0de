using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;

namespace Ferrum.Flow;

/// <summary>Writes one error line (<see cref="prefix"/> followed by <see cref="text"/>) on enter, then finishes.</summary>
public sealed class LogErrorAction : StateAction
{
    public string prefix = "";

    public FsmString text = new();

    public override void OnEnter()
    {
        Log.Error(prefix + text.Value);
        Finish();
    }
}
