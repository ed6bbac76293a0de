/*
 * Adapts a BehaviourAction to the node lifecycle, passing the result of Execute on as the tick's
 * status.
 */
namespace Ferrum.Engine.BehaviourTrees;

/// <summary>The tree node that runs a <see cref="BehaviourAction"/>.</summary>
public sealed class ActionNode : Node
{
    public ActionNode(BehaviourAction action)
    {
        Action = action;
        Name = action.Name;
    }

    public BehaviourAction Action { get; }

    protected override void OnEnter(Brain brain)
    {
        // Must precede Start, which may read Brain, Memory or Body; these throw while no brain is
        // bound.
        Action.Bind(brain);
        Action.Start();
    }

    protected override NodeStatus OnTick(Brain brain) => Action.Execute();

    protected override void OnExit(Brain brain) => Action.Stop();
}
