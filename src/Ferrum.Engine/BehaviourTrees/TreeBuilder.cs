/*
 * Collects the nodes of a behaviour tree through chained calls. The public methods end in Node,
 * which appends to this builder's list and returns the same builder. Methods that take a callback
 * run it at once on a new inner builder, so nested lambdas become nested nodes and a parent is
 * appended only after its children exist. Tree.Instantiate runs the outermost callback and then
 * reads Nodes, so call order becomes child order.
 */
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.BehaviourTrees;

/// <summary>Appends nodes in order; nested builders fill composites and decorators.</summary>
public sealed class TreeBuilder
{
    /// <summary>
    /// Order matters: Tree.Instantiate returns a lone entry as the root itself and wraps several in
    /// a sequence that ticks them in this order.
    /// </summary>
    internal List<Node> Nodes { get; } = [];

    /// <summary>Adds any node.</summary>
    public TreeBuilder Node(Node node)
    {
        // The instance is stored as given. A tree's callback runs again for each brain, so create
        // the node inside it; one captured from outside would carry its state from brain to brain.
        Nodes.Add(node);
        return this;
    }

    public TreeBuilder Sequence(Action<TreeBuilder> children, bool reactive = false, string? name = null) =>
        Composite(new SequenceNode(reactive), children, name);

    public TreeBuilder Selector(Action<TreeBuilder> children, bool reactive = false, string? name = null) =>
        Composite(new SelectorNode(reactive), children, name);

    /// <summary>
    /// With the defaults and three children, one failure fails the node on that tick, while success
    /// needs all three.
    /// </summary>
    public TreeBuilder Parallel(Action<TreeBuilder> children, ParallelPolicy success = ParallelPolicy.RequireAll,
        ParallelPolicy failure = ParallelPolicy.RequireOne, string? name = null) =>
        Composite(new ParallelNode(success, failure), children, name);

    /// <summary>Runs one child picked at random each time it is entered.</summary>
    public TreeBuilder Random(Action<TreeBuilder> children, string? name = null) => Composite(new RandomNode(), children, name);

    public TreeBuilder Invert(Action<TreeBuilder> child) => Node(new InverterNode(Single(child, "Invert")));

    public TreeBuilder Succeed(Action<TreeBuilder> child) => Node(new SucceederNode(Single(child, "Succeed")));

    /// <summary>Waits a fixed number of seconds.</summary>
    public TreeBuilder Timer(float seconds) => Node(new TimerNode(seconds));

    /// <summary>Waits a time drawn between two float memory variables.</summary>
    public TreeBuilder Timer(string minVariable, string maxVariable) => Node(new TimerNode(minVariable, maxVariable));

    public TreeBuilder IsTrue(string variable) => Node(new BoolCondition(variable, true));

    public TreeBuilder IsFalse(string variable) => Node(new BoolCondition(variable, false));

    public TreeBuilder Compare(string variable, Comparison comparison, float value) => Node(new FloatCondition(variable, comparison, value));

    public TreeBuilder StringEquals(string variable, string value) => Node(new StringCondition(variable, value));

    public TreeBuilder HasValue(string variable) => Node(new HasValueCondition(variable));

    /// <summary>Writes the nearest entity with <paramref name="aspect"/> seen by a sensor into a variable.</summary>
    public TreeBuilder Detect(string sensor, string aspect, string into) => Node(DetectNode.ForAspect(sensor, aspect, into));

    /// <summary>Like <see cref="Detect"/>, with the aspect name read from a string variable.</summary>
    public TreeBuilder DetectAspectIn(string sensor, string aspectVariable, string into) =>
        Node(DetectNode.ForAspectIn(sensor, aspectVariable, into));

    /// <summary>Moves toward a position or scene object held by a variable; succeeds on arrival.</summary>
    public TreeBuilder MoveTo(string variable, float closeEnoughDistance = 0f) => Node(new MoveNode(variable, closeEnoughDistance));

    /// <summary>Runs a new instance of a custom action.</summary>
    public TreeBuilder Action<T>() where T : BehaviourAction, new() => Node(new ActionNode(new T()));

    /// <summary>
    /// Takes a ready instance, so build it inside the callback to keep one per brain; the generic
    /// overload does so itself.
    /// </summary>
    public TreeBuilder Action(BehaviourAction action) => Node(new ActionNode(action));

    /// <summary>
    /// The flag travels as 1 or 0, and the node turns it back into a bool by testing for non-zero.
    /// </summary>
    public TreeBuilder SetBool(string parameter, bool value) =>
        Node(new SetAnimatorParameterNode(parameter, AnimatorParameterKind.Bool, value ? 1f : 0f));

    /// <summary>
    /// The value passes through a float, which holds each integer exactly only up to 16,777,216
    /// either side of zero.
    /// </summary>
    public TreeBuilder SetInteger(string parameter, int value) =>
        Node(new SetAnimatorParameterNode(parameter, AnimatorParameterKind.Int, value));

    public TreeBuilder SetFloat(string parameter, float value) =>
        Node(new SetAnimatorParameterNode(parameter, AnimatorParameterKind.Float, value));

    public TreeBuilder SetTrigger(string parameter) =>
        Node(new SetAnimatorParameterNode(parameter, AnimatorParameterKind.Trigger, 0f));

    /// <summary>
    /// If the callback throws, this composite is never appended, but siblings added earlier stay in
    /// the outer list and Tree.Instantiate still uses them after logging.
    /// </summary>
    private TreeBuilder Composite(Composite node, Action<TreeBuilder> children, string? name)
    {
        if (name is not null) node.Name = name;
        var inner = new TreeBuilder();
        children(inner);
        for (var i = 0; i < inner.Nodes.Count; i++) node.Add(inner.Nodes[i]);
        return Node(node);
    }

    /// <summary>
    /// Gives a decorator exactly one child whatever the callback adds, logging an error when the
    /// count is not one.
    /// </summary>
    private static Node Single(Action<TreeBuilder> child, string what)
    {
        var inner = new TreeBuilder();
        child(inner);
        if (inner.Nodes.Count == 1) return inner.Nodes[0];
        if (inner.Nodes.Count == 0)
        {
            Log.Error($"{what} needs one child; it has none");
            // An empty sequence has nothing to tick and succeeds at once.
            return new SequenceNode();
        }
        Log.Error($"{what} takes one child; running its {inner.Nodes.Count} children as a sequence");
        var seq = new SequenceNode();
        for (var i = 0; i < inner.Nodes.Count; i++) seq.Add(inner.Nodes[i]);
        return seq;
    }
}
