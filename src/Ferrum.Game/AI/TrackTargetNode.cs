using Ferrum.Engine.BehaviourTrees;
using Ferrum.Engine.Scene;
using Ferrum.Matches;
using Ferrum.Player;

namespace Ferrum.AI;

/// <summary>
/// Perception of the bot tree: looks for the nearest enemy (the aspect named by "target_aspect"),
/// or the enemy carrying the bot's own flag whenever he is in view,
/// sticks to it while it stays in view, and keeps "target" while it is seen and for a while after; a new target starts the reaction
/// delay, drawn between "min_reaction_time" and "max_reaction_time", after which the bot may fire.
/// The eyes are used every <paramref name="scanInterval"/> seconds (each bot at its own phase);
/// in between the last look stands. Always succeeds.
/// </summary>
// PERF: a look costs a line test per enemy in view; ten looks a second are plenty for a reaction
public sealed class TrackTargetNode(string sensorName, float forgetSeconds, float scanInterval) : Node
{
    // PERF: the enemies in view, refilled at every look
    private readonly List<PerceptionEntity> _inView = new(32);
    private VisualSensor? _sensor;
    private SceneObject? _tracked;
    private PerceptionEntity? _trackedEntity;
    private PerceptionEntity? _lastSeen;
    private float _seenTime;
    private float _readyTime;
    private float _nextScan = float.NaN;

    protected override NodeStatus OnTick(Brain brain)
    {
        var memory = brain.Memory;
        var now = brain.Time;
        if (float.IsNaN(_nextScan)) _nextScan = now + brain.Random.Range(0f, scanInterval);
        if (now >= _nextScan)
        {
            _nextScan = now + scanInterval;
            _sensor ??= brain.GetSensor(sensorName);
            if (_sensor is null) ReportOnce($"the brain has no sensor \"{sensorName}\"");
            var aspect = memory.GetString(BotMemory.TargetAspect);
            _lastSeen = _sensor is null || aspect is null ? null : Choose(_sensor, aspect, OwnFlagThief(memory));
        }
        var seen = _lastSeen is { IsPerceivable: true } entity && !entity.SceneObject.IsDestroyed ? entity : null;

        if (seen is not null)
        {
            var o = seen.SceneObject;
            if (o != _tracked || memory.GetObject(BotMemory.Target) != o)
            {
                _tracked = o;
                _trackedEntity = seen;
                _readyTime = now + Draw(brain, memory);
                memory.SetBool(BotMemory.ReadyToFire, false);
            }
            _seenTime = now;
            memory.SetObject(BotMemory.Target, o);
            memory.SetBool(BotMemory.TargetVisible, true);
            memory.SetPosition(BotMemory.TargetLastSeen, o.Transform.Position);
            if (now >= _readyTime && !memory.GetBool(BotMemory.ReadyToFire))
            {
                memory.SetBool(BotMemory.ReadyToFire, true);
                memory.SetBool(BotMemory.SnapAim, true);
            }
            return NodeStatus.Success;
        }

        memory.SetBool(BotMemory.TargetVisible, false);
        // a dead enemy is not worth looking for; one that hid is given up after a while
        var gone = _tracked is null || _tracked.IsDestroyed || _trackedEntity is not { IsPerceivable: true };
        if (_tracked is not null && (gone || now - _seenTime > forgetSeconds)) Forget(memory);
        return NodeStatus.Success;
    }

    /// <summary>The enemy carrying the bot's own flag, if one does (capture the flag only).</summary>
    private static PerceptionEntity? OwnFlagThief(Memory memory)
    {
        var team = FlagGoalNode.TeamOf(memory);
        if (team == Team.None) return null;
        return Flag.GetFlag(team) is { CurrentState: Flag.State.TAKEN, Bearer: { } bearer } && bearer.Team != team
            ? bearer.AIEntity
            : null;
    }

    /// <summary>
    /// The enemy to watch among those in view: the carrier of the bot's own flag whenever he is in
    /// view (stopping him matters more than anything else in a fight); else the one already tracked
    /// while it stays in view, unless another stands at less than half its distance; otherwise the
    /// nearest. Flipping between two enemies at about the same distance would restart the reaction
    /// delay on every look, and the bot would never fire.
    /// </summary>
    // PERF: the candidates come nearest first without their line tests; only those that could be the
    // answer are tested, usually one or two instead of every enemy in front of the bot
    private PerceptionEntity? Choose(VisualSensor sensor, string aspect, PerceptionEntity? thief)
    {
        var count = sensor.Candidates(aspect, _inView);
        if (count == 0) return null;
        if (thief is not null)
        {
            for (var i = 0; i < count; i++)
            {
                if (_inView[i] != thief) continue;
                if (sensor.CanSee(i)) return _inView[i];
                break;
            }
        }
        var kept = -1;
        if (_trackedEntity is not null)
        {
            for (var i = 0; i < count; i++)
            {
                if (_inView[i] != _trackedEntity) continue;
                if (sensor.CanSee(i)) kept = i;
                break;
            }
        }
        // a nearer enemy takes over from the tracked one only at less than half its distance
        var limit = kept < 0 ? float.PositiveInfinity : sensor.CandidateDistanceSquared(kept) * 0.25f;
        for (var i = 0; i < count && i != kept; i++)
        {
            if (sensor.CandidateDistanceSquared(i) >= limit) break;
            if (sensor.CanSee(i)) return _inView[i];
        }
        return kept < 0 ? null : _inView[kept];
    }

    private void Forget(Memory memory)
    {
        _tracked = null;
        _trackedEntity = null;
        memory.Remove(BotMemory.Target);
        memory.SetBool(BotMemory.ReadyToFire, false);
    }

    private static float Draw(Brain brain, Memory memory)
    {
        var min = memory.GetFloat(BotMemory.MinReactionTime);
        var max = memory.GetFloat(BotMemory.MaxReactionTime, min);
        return max > min ? brain.Random.Range(min, max) : min;
    }
}
