using Ferrum.Engine.Animation;
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;

namespace Ferrum.Flow;

/// <summary>Sets a trigger of the flow controller (on the game manager), then finishes: how a state machine tells the screens it is done.</summary>
public sealed class SetFlowTriggerAction : StateAction
{
    public FsmString trigger = new();

    public override void OnEnter()
    {
        var flow = GameManager.Instance?.Flow ?? SceneObject.GetComponent<Animator>();
        if (flow is null) Log.Error($"There is no flow controller to tell \"{trigger.Value}\"");
        else flow.SetTrigger(trigger.Value);
        Finish();
    }
}
