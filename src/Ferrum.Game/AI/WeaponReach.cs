using Ferrum.Weapon;
using WeaponManager = Ferrum.Weapon.WeaponManager;

namespace Ferrum.AI;

/// <summary>How far a weapon is worth firing, and how much it can be expected to do at a distance.</summary>
public static class WeaponReach
{
    /// <summary>Beyond this many metres a grenade's long flight gives a moving man time to leave its blast.</summary>
    public const float LobReach = 20f;

    /// <summary>Half the width of a man, as the spread of a volley sees him (metres).</summary>
    public const float BodyHalfWidth = 0.5f;

    /// <summary>A lobbed grenade catches a moving man in its blast about this often.</summary>
    public const float LobHitShare = 1f;

    /// <summary>
    /// The weapon's range, short of <paramref name="limit"/> (a flame or a shotgun wasted at 25 m
    /// gives the bot away and kills nobody). A grenade's range is its blast, not its flight: a launcher
    /// reaches as far as a lob still finds its man. No weapon keeps the limit.
    /// </summary>
    public static float Of(Weapon.Controller? weapon, float limit)
    {
        if (weapon is null || !weapon.HasInfo) return limit;
        if (weapon is GrenadeLauncherController) return MathF.Min(limit, LobReach);
        var own = weapon.Info.Range * 0.9f;
        return own > 0f ? MathF.Min(limit, own) : limit;
    }

    /// <summary>
    /// Closer than this the weapon hurts its shooter badly: nine tenths of a grenade's blast (at its edge
    /// the blast does a tenth of its damage); 0 for the rest.
    /// </summary>
    public static float Nearest(Weapon.Controller? weapon) =>
        weapon is GrenadeLauncherController { HasInfo: true } launcher ? launcher.Info.Range * 0.9f : 0f;

    /// <summary>
    /// Damage a second the weapon can be expected to deal to a man <paramref name="distance"/> metres
    /// away: its mean damage × rate, × the pellets of a volley, × the share of them that land (the
    /// spread cone's disc at that distance against a man's width; beams do not spread), a share for
    /// lobbed grenades. The best-weapon score alone counts one pellet of a shotgun and ignores spread,
    /// so it would pick a rifle over a shotgun at three metres and a flame over it at five.
    /// </summary>
    public static float Expected(Weapon.Controller weapon, float distance)
    {
        var score = WeaponManager.Score(weapon.Info);
        switch (weapon)
        {
            case GrenadeLauncherController:
                return score * LobHitShare;
            case FlamethrowerController:
                return score;
            case ProjectileWeaponController gun when gun.ParticleEffects.Count > 0:
                var volley = gun.ParticleEffects[0];
                var spread = MathF.Max(distance, 0.1f) * MathF.Tan(volley.ConeAngle * (MathF.PI / 180f));
                var share = spread <= BodyHalfWidth ? 1f : BodyHalfWidth * BodyHalfWidth / (spread * spread);
                return score * gun.PelletsPerVolley * share;
            default:
                return score;
        }
    }
}
