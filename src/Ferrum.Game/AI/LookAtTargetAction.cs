using System.Numerics;
using Ferrum.Engine.BehaviourTrees;
using Ferrum.Engine.Scene;
using Ferrum.Player;

namespace Ferrum.AI;

/// <summary>
/// Snaps the bot's aim onto its target at once, raised by the bot's aim height and off by the stray
/// of its aim (the bot's own aim smoothing carries on from there); without a target, 10 m straight ahead.
/// </summary>
public sealed class LookAtTargetAction : Node
{
    /// <summary>How far ahead a bot without a target looks.</summary>
    public const float LookAhead = 10f;

    private Controller? _playerController;
    private bool _reportedMissing;

    public LookAtTargetAction() => Name = nameof(LookAtTargetAction);

    protected override void OnEnter(Brain brain)
    {
        _playerController = brain.Body.GetComponent<Controller>();
        if (_playerController is not null || _reportedMissing) return;
        _reportedMissing = true;
        Log.Error($"{brain.Body.Name}: {Name} needs a combatant on the brain's body; the aim stays");
    }

    protected override NodeStatus OnTick(Brain brain)
    {
        if (_playerController is null) return NodeStatus.Success;
        var body = brain.Body.Transform;
        var p = brain.Memory.GetObject(BotMemory.Target) is { } target
            ? target.Transform.Position
            : body.Position + body.Forward * LookAhead;
        // a bot's snap lands where its unsteady aim would, not dead on
        var stray = _playerController is BotController bot && brain.Memory.Has(BotMemory.Target) ? bot.AimOffset : Vector3.Zero;
        _playerController.AimPoint = p + new Vector3(0f, _playerController.AimHeight, 0f) + stray;
        return NodeStatus.Success;
    }
}
