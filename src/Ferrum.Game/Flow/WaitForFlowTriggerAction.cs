using Ferrum.Engine.Animation;
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;

namespace Ferrum.Flow;

/// <summary>
/// Waits until a trigger of the flow controller is set, takes it and sends <see cref="setEvent"/>:
/// how a machine hears the answer to a message box it showed while the flow stays on one screen
/// (the box's buttons set the flow's triggers).
/// </summary>
public sealed class WaitForFlowTriggerAction : StateAction
{
    public FsmString trigger = new();

    public FsmEvent? setEvent;

    private Animator? _flow;

    public override void OnEnter()
    {
        _flow = GameManager.Instance?.Flow ?? SceneObject.GetComponent<Animator>();
        if (_flow is null)
        {
            Log.Error($"There is no flow controller to wait for \"{trigger.Value}\"");
            SendEvent(setEvent);
            return;
        }
        // a press left over from before the question is not its answer
        _flow.ResetTrigger(trigger.Value);
    }

    public override void OnUpdate()
    {
        if (_flow is null || !_flow.GetBool(trigger.Value)) return;
        _flow.ResetTrigger(trigger.Value);
        SendEvent(setEvent);
    }
}
