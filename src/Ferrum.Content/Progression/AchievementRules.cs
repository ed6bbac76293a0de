using Ferrum.Engine.Scene;
using Ferrum.Progression;

namespace Ferrum.Content.Progression;

/// <summary>
/// The achievement rules of the game, one component each on one object that every match installs
/// before its mode action (<see cref="InstallEvaluatorsAction"/>), with their authored values: the
/// multi-kill window and one specialist per weapon-specific achievement of the configuration.
/// </summary>
public static class AchievementRules
{
    /// <summary>
    /// Seconds within which the next kill continues a multi-kill chain. A soldier goes down to two
    /// seconds of rifle fire or about three of the pistol, and the next target is rarely more than
    /// a second's turn away, so two kills within four seconds come only from a fight the player
    /// carried quickly from one enemy to the next (or one grenade); a longer window would hand
    /// out double kills for ordinary back-to-back duels.
    /// </summary>
    public const float MultiKillWindow = 4f;

    /// <summary>Specialist achievements and the weapon whose kills they count.</summary>
    public static readonly IReadOnlyList<(string Achievement, string Weapon)> Specialists =
    [
        ("pistol_specialist", "pistol"),
        ("assault_rifle_specialist", "assault_rifle"),
        ("shotgun_specialist", "shotgun"),
        ("flamethrower_specialist", "flamethrower"),
        ("grenade_launcher_specialist", "grenade_launcher"),
        ("lasgun_specialist", "lasgun"),
        ("plasma_rifle_specialist", "plasma_rifle"),
    ];

    /// <summary>The object holding every rule.</summary>
    public static readonly Template Template = new("Achievements", root =>
    {
        root.AddComponent<FirstBloodEvaluator>();
        root.AddComponent<BackFromTheDeadEvaluator>();
        root.AddComponent<KillStreakEvaluator>();
        root.AddComponent<MultiKillEvaluator>().MaxDelay = MultiKillWindow;
        root.AddComponent<RevengeEvaluator>();
        root.AddComponent<FlagEvaluator>();
        foreach (var (achievement, weapon) in Specialists)
        {
            var specialist = root.AddComponent<SpecialistEvaluator>();
            specialist.AchievementId = achievement;
            specialist.WeaponId = weapon;
        }
    });
}
