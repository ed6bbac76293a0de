using Ferrum.Engine.BehaviourTrees;
using Ferrum.Engine.Scene;
using Ferrum.Weapon;

namespace Ferrum.AI;

/// <summary>Has the bot take up its best weapon that still has ammunition (the weapon manager decides which that is).</summary>
public sealed class SwitchToBestWeaponAction : BehaviourAction
{
    private WeaponManager? _weaponManager;
    private bool _reportedMissing;

    public SwitchToBestWeaponAction() => Name = nameof(SwitchToBestWeaponAction);

    public override void Start()
    {
        _weaponManager = Body.GetComponent<WeaponManager>();
        if (_weaponManager is not null || _reportedMissing) return;
        _reportedMissing = true;
        Log.Error($"{Body.Name}: {Name} needs a weapon manager on the brain's body");
    }

    public override NodeStatus Execute()
    {
        _weaponManager?.SwitchToBestWeapon();
        return NodeStatus.Success;
    }
}
