using Ferrum.Engine.BehaviourTrees;
using Ferrum.Engine.Scene;
using Ferrum.Weapon;

namespace Ferrum.AI;

/// <summary>Has the bot take up its best weapon that still has ammunition (the weapon manager decides which that is).</summary>
public sealed class SwitchToBestWeaponAction : Node
{
    private WeaponManager? _weaponManager;
    private bool _reportedMissing;

    public SwitchToBestWeaponAction() => Name = nameof(SwitchToBestWeaponAction);

    protected override void OnEnter(Brain brain)
    {
        _weaponManager = brain.Body.GetComponent<WeaponManager>();
        if (_weaponManager is not null || _reportedMissing) return;
        _reportedMissing = true;
        Log.Error($"{brain.Body.Name}: {Name} needs a weapon manager on the brain's body");
    }

    protected override NodeStatus OnTick(Brain brain)
    {
        _weaponManager?.SwitchToBestWeapon();
        return NodeStatus.Success;
    }
}
