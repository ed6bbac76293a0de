/*
 * On the first frame this walks from each state machine to its graph, states and actions and hands
 * every action to the container. The container reference must be set before that frame, since the
 * walk is not repeated.
 */
using Ferrum.Engine.Injection;
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;

namespace Ferrum.Data.Bindings;

/// <summary>Fills the state actions of every state machine on its object from the container, once, on its first frame.</summary>
public sealed class FsmInjector : Behaviour
{
#pragma warning disable IDE1006 // an editor field of the injector
    [Inject]
    public Container? container;
#pragma warning restore IDE1006

    protected override void OnFirstFrame()
    {
        if (container is null)
        {
            Log.Error($"{nameof(FsmInjector)} on {SceneObject.Name} has no container; its state actions are not filled");
            return;
        }
        var machines = SceneObject.GetComponents<StateMachine>();
        // Only logged: the array is empty, so the loop below does nothing.
        if (machines.Length == 0) Log.Error($"{nameof(FsmInjector)} on {SceneObject.Name} has no state machine beside it");
        foreach (var machine in machines)
        {
            var graph = machine.Graph;
            // A machine without a graph is skipped without a message; the rest are still filled.
            if (graph is null) continue;
            foreach (var state in graph.States)
            {
                foreach (var action in state.Actions) container.Inject(action);
            }
        }
    }
}
