using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.BehaviourTrees;
using Ferrum.Engine.Scene;

namespace Ferrum.AI;

/// <summary>
/// Picks the bot's next patrol point among the level's "Waypoint" markers once it has reached the
/// last one (or has none). The draw never yields the last waypoint of the list unless it is the
/// only one; the levels place their waypoints with that in mind.
/// </summary>
public sealed class SelectRandomWaypoint : Node
{
    private readonly List<Vector3> _waypoints = [];
    private readonly List<SceneObject> _found = [];
    private bool _reportedNone;

    public SelectRandomWaypoint() => Name = nameof(SelectRandomWaypoint);

    /// <summary>The waypoint positions collected on entering, in scene order.</summary>
    public IReadOnlyList<Vector3> Waypoints => _waypoints;

    protected override void OnEnter(Brain brain)
    {
        _waypoints.Clear();
        _found.Clear();
        brain.Body.World.FindAllWithTag(R.Tags.Waypoint, _found);
        for (var i = 0; i < _found.Count; i++) _waypoints.Add(_found[i].Transform.Position);
        _found.Clear();
    }

    protected override NodeStatus OnTick(Brain brain)
    {
        var motor = brain.Motor;
        // still on the way to the last one
        if (motor.MoveTarget.IsValid && !motor.IsAt(motor.MoveTarget)) return NodeStatus.Success;
        if (_waypoints.Count == 0)
        {
            if (!_reportedNone)
            {
                _reportedNone = true;
                Log.Error($"{brain.Body.Name}: the level has no waypoints to patrol");
            }
            return NodeStatus.Success;
        }
        var index = brain.Random.Range(0, _waypoints.Count - 1);
        brain.Memory.SetPosition(BotMemory.Waypoint, _waypoints[index]);
        return NodeStatus.Success;
    }
}
