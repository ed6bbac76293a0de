using Ferrum.Engine.Animation;
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;

namespace Ferrum.Flow;

/// <summary>
/// Runs the state machine of that name (on the flow's own object) while the state is active: it
/// starts from its first state on entering and stops (leaving its state) on exit.
/// </summary>
public sealed class RunMachineWhileActive(string machineName) : StateMachineBehaviour
{
    public string MachineName { get; } = machineName;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var machine = Find(animator);
        if (machine is null)
        {
            Log.Error($"Flow state {stateInfo.State?.Name} has no state machine {MachineName} to run");
            return;
        }
        // entered again while it runs (the same screen once more): start it over
        if (machine.Enabled) machine.Enabled = false;
        machine.Enabled = true;
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var machine = Find(animator);
        if (machine is not null) machine.Enabled = false;
    }

    private StateMachine? Find(Animator animator)
    {
        var components = animator.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is StateMachine m && !m.IsDestroyed && m.FsmName == MachineName) return m;
        }
        return null;
    }
}
