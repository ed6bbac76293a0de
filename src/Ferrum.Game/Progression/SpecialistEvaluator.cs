using Ferrum.Engine.Scene;
using Ferrum.Player;

namespace Ferrum.Progression;

/// <summary>
/// A weapon's specialist achievement: one step for each kill the user makes while holding that
/// weapon. One component is placed per weapon-specific achievement.
/// </summary>
public sealed class SpecialistEvaluator : KillEvaluator
{
    private string _achievementId = "";
    private string _weaponId = "";
    private string[] _ids = [""];

    public SpecialistEvaluator() : base(followsMatchStart: false)
    {
    }

    /// <summary>The achievement progressed (editor value).</summary>
    public string AchievementId
    {
        get => _achievementId;
        set
        {
            _achievementId = value ?? "";
            _ids = [_achievementId];
        }
    }

    /// <summary>The id of the weapon record whose kills count (editor value).</summary>
    public string WeaponId
    {
        get => _weaponId;
        set => _weaponId = value ?? "";
    }

    public override IReadOnlyList<string> AchievementIds => _ids;

    protected override void OnKilled(SceneObject sender, KilledEventArgs e)
    {
        var killer = e.Killer;
        if (!IsLocal(killer) || IsLocal(e.Player)) return;
        var weapon = killer!.WeaponManager?.CurrentWeapon;
        if (weapon is null || !weapon.HasInfo || !string.Equals(weapon.Info.Id, _weaponId, StringComparison.Ordinal)) return;
        IncrementProgress(_achievementId, 1);
    }
}
