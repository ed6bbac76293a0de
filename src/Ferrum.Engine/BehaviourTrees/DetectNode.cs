namespace Ferrum.Engine.BehaviourTrees;

/// <summary>
/// Looks through one of the brain's visual sensors for the nearest entity with an aspect and
/// writes its scene object into a memory variable (success), or removes the variable when
/// nothing is seen (failure). The aspect is a fixed name or the value of a string variable.
/// </summary>
public sealed class DetectNode : Node
{
    private readonly string _sensorName;
    private readonly string? _aspect;
    private readonly string? _aspectVariable;
    private readonly string _into;
    private VisualSensor? _sensor;

    private DetectNode(string sensorName, string? aspect, string? aspectVariable, string into)
    {
        _sensorName = sensorName;
        _aspect = aspect;
        _aspectVariable = aspectVariable;
        _into = into;
    }

    /// <summary>Detects entities with a fixed aspect name.</summary>
    public static DetectNode ForAspect(string sensorName, string aspect, string into) => new(sensorName, aspect, null, into);

    /// <summary>Detects entities whose aspect is named by a string memory variable.</summary>
    public static DetectNode ForAspectIn(string sensorName, string aspectVariable, string into) => new(sensorName, null, aspectVariable, into);

    protected override NodeStatus OnTick(Brain brain)
    {
        _sensor ??= brain.GetSensor(_sensorName);
        if (_sensor is null)
        {
            ReportOnce($"the brain has no sensor \"{_sensorName}\"");
            return NodeStatus.Failure;
        }
        var aspect = _aspect ?? brain.Memory.GetString(_aspectVariable!);
        var seen = aspect is null ? null : _sensor.DetectNearest(aspect);
        if (seen is null)
        {
            brain.Memory.Remove(_into);
            return NodeStatus.Failure;
        }
        brain.Memory.SetObject(_into, seen.SceneObject);
        return NodeStatus.Success;
    }
}
