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
    /// Seconds within which the next kill continues a multi-kill chain. A fresh soldier goes down
    /// to 1.3 s of perfect assault-rifle fire (12 hits at 9 a second) or 2.3 s of the pistol, and
    /// turning onto the next one takes about half a second, so two clean rifle kills in a row fit
    /// in four seconds while pistol kills do only when the second target was already hurt. In
    /// autoplay matches about a third of the kills that follow another in the same life come
    /// within four seconds (the median gap is five seconds or more): a double kill stays an event,
    /// a triple a rare one. The descriptions of the three achievements say "4 seconds".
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
