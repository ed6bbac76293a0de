using Ferrum.Engine.Scene;

namespace Ferrum.Engine.BehaviourTrees;

/// <summary>What a node reports after a tick.</summary>
public enum NodeStatus
{
    Success,
    Running,
    Failure,
}

/// <summary>
/// A node of a behaviour tree. A node is entered on the first tick after it last finished,
/// ticked while it reports <see cref="NodeStatus.Running"/>, and exited when it finishes or when
/// its parent abandons it (<see cref="Abort"/>). Each brain has its own node instances.
/// </summary>
public abstract class Node
{
    private bool _reportedFault;

    /// <summary>Name shown in logs and debugging (the node's type name unless set).</summary>
    public string Name { get; set; }

    protected Node()
    {
        var type = GetType();
        Name = type.Name;
        _hooks = Hooks.Of(type);
    }

    // PERF: most nodes of a tree are conditions and leaves that finish every tick and have no enter
    // or exit steps of their own; their empty hooks are not called (found once per node type)
    private readonly Hooks _hooks;

    private readonly record struct Hooks(bool Enter, bool Exit, bool Abort)
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Hooks> _byType = new();

        public static Hooks Of(Type type) => _byType.GetOrAdd(type, static t => new Hooks(
            Overrides(t, nameof(OnEnter)), Overrides(t, nameof(OnExit)), Overrides(t, nameof(OnAbort))));

        private static bool Overrides(Type type, string name) =>
            type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, [typeof(Brain)])?.DeclaringType != typeof(Node);
    }

    /// <summary>True between entering and finishing (or being abandoned).</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Enters the node if needed, runs one tick and exits it when it finishes.</summary>
    public NodeStatus Tick(Brain brain)
    {
        NodeStatus status;
        try
        {
            if (!IsRunning)
            {
                IsRunning = true;
                if (_hooks.Enter) OnEnter(brain);
            }
            status = OnTick(brain);
        }
        catch (Exception e)
        {
            Report(e, "tick");
            status = NodeStatus.Failure;
        }
        if (status != NodeStatus.Running && IsRunning)
        {
            IsRunning = false;
            if (_hooks.Exit) SafeExit(brain, aborted: false);
        }
        return status;
    }

    /// <summary>Abandons a running node: its exit steps (and those of its running children) run now.</summary>
    public void Abort(Brain brain)
    {
        if (!IsRunning) return;
        IsRunning = false;
        if (_hooks.Exit || _hooks.Abort) SafeExit(brain, aborted: true);
    }

    /// <summary>Runs when the node is entered, before its first tick.</summary>
    protected virtual void OnEnter(Brain brain) { }

    /// <summary>One tick of work.</summary>
    protected abstract NodeStatus OnTick(Brain brain);

    /// <summary>Runs only when a parent abandons the node while it was running (before <see cref="OnExit"/>).</summary>
    protected virtual void OnAbort(Brain brain) { }

    /// <summary>Runs whenever the node leaves: finished or abandoned.</summary>
    protected virtual void OnExit(Brain brain) { }

    /// <summary>Logs a fault of this node once, so a broken node does not flood the log every frame.</summary>
    protected void ReportOnce(string message)
    {
        if (_reportedFault) return;
        _reportedFault = true;
        Log.Error($"Behaviour tree node {Name}: {message}");
    }

    /// <summary>
    /// The animator parameters of the brain's body (on it or below it), found once and kept in
    /// <paramref name="animator"/>; false, with one error line, when the body has none.
    /// </summary>
    protected bool FindAnimator(Brain brain, string parameter, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] ref Animation.IAnimatorParameters? animator)
    {
        if (animator is not null) return true;
        var body = brain.Body;
        animator = body.GetComponent<Animation.IAnimatorParameters>() ?? body.GetComponentInChildren<Animation.IAnimatorParameters>(includeInactive: true);
        if (animator is not null) return true;
        ReportOnce($"no animator on {body.Name} to set \"{parameter}\"");
        return false;
    }

    private void SafeExit(Brain brain, bool aborted)
    {
        try
        {
            if (aborted) OnAbort(brain);
            OnExit(brain);
        }
        catch (Exception e)
        {
            Report(e, "exit");
        }
    }

    private void Report(Exception e, string where)
    {
        if (_reportedFault) return;
        _reportedFault = true;
        Log.Exception(e, $"Behaviour tree node {Name} ({where})");
    }

    public override string ToString() => Name;
}

/// <summary>A node that wraps one child and changes what it reports.</summary>
public abstract class Decorator : Node
{
    protected Decorator(Node child) => Child = child;

    public Node Child { get; }

    protected override void OnExit(Brain brain) => Child.Abort(brain);
}
