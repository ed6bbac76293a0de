using Ferrum.Engine.Scene;

namespace Ferrum.Engine.BehaviourTrees;

/// <summary>
/// A behaviour tree definition written as a C# builder. Every brain that takes it gets its own
/// node instances (the builder runs again), so node state and actions are never shared:
/// <code>
/// Tree.Build("bot", b => b.Selector(s => s
///     .Sequence(q => q.HasValue("target").Action&lt;EvadeTargetAction&gt;().MoveTo("evade_position"))
///     .Sequence(q => q.Action&lt;SelectRandomWaypoint&gt;().MoveTo("waypoint"))));
/// </code>
/// Several top-level nodes run as one sequence.
/// </summary>
public sealed class Tree
{
    private readonly Action<TreeBuilder> _build;

    private Tree(string name, Action<TreeBuilder> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    public static Tree Build(Action<TreeBuilder> build) => new("tree", build);

    public static Tree Build(string name, Action<TreeBuilder> build) => new(name, build);

    /// <summary>Builds a fresh set of nodes.</summary>
    public Node Instantiate()
    {
        var builder = new TreeBuilder();
        try
        {
            _build(builder);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Building behaviour tree {Name}");
        }
        var nodes = builder.Nodes;
        if (nodes.Count == 1) return nodes[0];
        if (nodes.Count == 0) Log.Error($"Behaviour tree {Name} has no nodes");
        var root = new SequenceNode { Name = Name };
        for (var i = 0; i < nodes.Count; i++) root.Add(nodes[i]);
        return root;
    }

    public override string ToString() => $"Tree {Name}";
}
