namespace Ferrum.Engine.BehaviourTrees;

/// <summary>
/// Waits a time of game time, then succeeds. The time is fixed, or drawn when the node is
/// entered uniformly between the values of two float memory variables.
/// </summary>
public sealed class TimerNode : Node
{
    private readonly float _seconds;
    private readonly string? _minVariable;
    private readonly string? _maxVariable;
    private float _endTime;

    /// <summary>A fixed wait.</summary>
    public TimerNode(float seconds) => _seconds = seconds;

    /// <summary>A wait drawn between the values of two memory variables (seconds).</summary>
    public TimerNode(string minVariable, string maxVariable)
    {
        _minVariable = minVariable;
        _maxVariable = maxVariable;
    }

    /// <summary>The length of the current (or last) wait.</summary>
    public float Duration { get; private set; }

    protected override void OnEnter(Brain brain)
    {
        Duration = _seconds;
        if (_minVariable is not null && _maxVariable is not null)
        {
            if (!brain.Memory.TryGetFloat(_minVariable, out var min) | !brain.Memory.TryGetFloat(_maxVariable, out var max))
                ReportOnce($"memory floats \"{_minVariable}\" and \"{_maxVariable}\" must be set; missing ones count as 0");
            Duration = brain.Random.Range(min, max);
        }
        if (Duration < 0f) Duration = 0f;
        _endTime = brain.Time + Duration;
    }

    protected override NodeStatus OnTick(Brain brain) => brain.Time >= _endTime ? NodeStatus.Success : NodeStatus.Running;
}
