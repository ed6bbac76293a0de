namespace Ferrum.Engine.BehaviourTrees;

/// <summary>Succeeds at most once every so many seconds (a fixed time, or drawn anew between two bounds); fails in between.</summary>
public sealed class CooldownNode(float minSeconds, float maxSeconds) : Node
{
    private float _next = float.NegativeInfinity;

    public CooldownNode(float seconds) : this(seconds, seconds) { }

    protected override NodeStatus OnTick(Brain brain)
    {
        if (brain.Time < _next) return NodeStatus.Failure;
        _next = brain.Time + (maxSeconds > minSeconds ? brain.Random.Range(minSeconds, maxSeconds) : minSeconds);
        return NodeStatus.Success;
    }
}
