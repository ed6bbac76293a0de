using Ferrum.Engine.Scene;

namespace Ferrum.Engine.BehaviourTrees;

/// <summary>
/// Base of a game's own tree actions. <see cref="Start"/> runs when the action's node is entered,
/// <see cref="Execute"/> on every tick while it runs, <see cref="Stop"/> when it leaves (finished
/// or abandoned). An action is named after its class unless it sets <see cref="Name"/>.
/// </summary>
public abstract class BehaviourAction
{
    private Brain? _brain;

    protected BehaviourAction() => Name = GetType().Name;

    public string Name { get; protected set; }

    /// <summary>The brain running this action (set before <see cref="Start"/>).</summary>
    public Brain Brain => _brain ?? throw new InvalidOperationException($"{Name} is not running in a brain");

    public Memory Memory => Brain.Memory;

    /// <summary>The brain's body: the bot's scene object.</summary>
    public SceneObject Body => Brain.Body;

    public Motor Motor => Brain.Motor;

    internal void Bind(Brain brain) => _brain = brain;

    public virtual void Start() { }

    public abstract NodeStatus Execute();

    public virtual void Stop() { }

    public override string ToString() => Name;
}
