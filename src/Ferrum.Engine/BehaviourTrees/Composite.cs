namespace Ferrum.Engine.BehaviourTrees;

/// <summary>A node with an ordered list of children.</summary>
public abstract class Composite : Node
{
    // PERF: an array, so the composites' loops index it directly instead of through a list interface
    // on every child of every tick; children are added only while a tree is built
    private Node[] _children = [];

    public IReadOnlyList<Node> Children => _children;

    /// <summary>The children in order, for the composites' own loops.</summary>
    internal ReadOnlySpan<Node> ChildSpan => _children;

    public void Add(Node child) => _children = [.. _children, child];

    /// <summary>Abandons every child still running.</summary>
    protected override void OnExit(Brain brain)
    {
        var children = _children;
        for (var i = 0; i < children.Length; i++) children[i].Abort(brain);
    }
}
