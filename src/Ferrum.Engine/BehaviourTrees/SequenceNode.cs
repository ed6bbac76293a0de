namespace Ferrum.Engine.BehaviourTrees;

/// <summary>
/// Runs its children in order until one fails. A running child is resumed on the next tick. A
/// reactive sequence re-checks the children before the running one on every tick and abandons
/// the running child when one of them fails.
/// </summary>
public sealed class SequenceNode(bool reactive = false) : Composite
{
    private int _current;

    public bool Reactive { get; } = reactive;

    protected override void OnEnter(Brain brain) => _current = 0;

    protected override NodeStatus OnTick(Brain brain) => TickInOrder(this, brain, ref _current, Reactive, NodeStatus.Success);

    internal static NodeStatus TickInOrder(Composite self, Brain brain, ref int current, bool reactive, NodeStatus continueOn)
    {
        var children = self.ChildSpan;
        for (var i = reactive ? 0 : current; i < children.Length; i++)
        {
            var status = children[i].Tick(brain);
            if (status == continueOn) continue;
            // an earlier child decided: the one that was running further on is abandoned
            if (current != i && current < children.Length) children[current].Abort(brain);
            current = i;
            return status;
        }
        current = 0;
        return continueOn;
    }
}
