namespace Ferrum.Engine.BehaviourTrees;

/// <summary>A node with an ordered list of children.</summary>
public abstract class Composite : Node
{
    private readonly List<Node> _children = [];

    public IReadOnlyList<Node> Children => _children;

    public void Add(Node child) => _children.Add(child);

    /// <summary>Abandons every child still running.</summary>
    protected override void OnExit(Brain brain)
    {
        for (var i = 0; i < _children.Count; i++) _children[i].Abort(brain);
    }
}
