using Ferrum.Engine.BehaviourTrees;
using Ferrum.Player;

namespace Ferrum.AI;

/// <summary>
/// Writes the bot's capture-the-flag role from its team's plan (<see cref="FlagRoles"/>) into
/// "role" (and, for an escort, whom it escorts into "escort_target"), or removes them outside capture
/// the flag. Always succeeds; the branches compare the role.
/// </summary>
public sealed class RoleNode : Node
{
    private Controller? _self;
    private FlagRoles? _roles;

    protected override NodeStatus OnTick(Brain brain)
    {
        _self ??= brain.Body.GetComponent<Controller>();
        _roles ??= brain.World.Service<FlagRoles>();
        var role = _self is null ? null : _roles.RoleOf(_self, brain.Time);
        // memory forgets a name set to null
        brain.Memory.SetString(BotMemory.Role, role);
        brain.Memory.SetObject(BotMemory.EscortTarget, ReferenceEquals(role, FlagRoles.Escort) ? _roles.EscortedOf(_self!.Team)?.SceneObject : null);
        return NodeStatus.Success;
    }
}
