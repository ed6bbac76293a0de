using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Physics;

namespace Ferrum.Content.Weapons;

/// <summary>
/// How fast a weapon really fires: one soldier of the range holds the trigger at a wall (so a beam
/// always has something to burn and nobody is hurt) while the ammunition its clip loses is timed,
/// from the first shot to the clip's last round (or a few seconds for a long one). The rate
/// counts rounds per second for guns and launchers, and ammunition per second for beams and the
/// flamethrower; either way it should be the record's rate of fire. The tests and the combat-range
/// benchmark run it for every weapon.
/// </summary>
public static class FireRateTrial
{
    public readonly record struct Result(string Weapon, float RecordRate, float MeasuredRate, float Used, float Seconds);

    /// <summary>Runs the trial for <paramref name="weaponId"/> in a world of its own stepped <paramref name="frameTime"/> at a time.</summary>
    public static Result Run(string weaponId, float frameTime, float maxSeconds = 4f)
    {
        using var host = new HeadlessHost(seed: 3, frameTime: frameTime);
        var world = host.World;
        CombatRange.Ground(world, centreX: 0f, length: 120f);
        var pair = CombatRange.Arm(world, 1, weaponId);
        var (shooter, target) = (pair[0], pair[1]);
        shooter.Phase = 0f;
        shooter.Burst = shooter.Cycle = float.MaxValue;
        target.Burst = 0f;
        // the target stands far off behind a wall: grenades burst and beams burn there, out of everybody's reach
        target.Home = shooter.Transform.Position + new Vector3(0f, 0f, 30f);
        target.Transform.Position = target.Home;
        var wall = world.CreateObject("Trial wall");
        wall.Layer = R.Layers.Ground.Number;
        wall.Transform.Position = shooter.Transform.Position + new Vector3(0f, 1.5f, 12f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(12f, 3f, 0.5f);

        // the trigger waits until the weapon is drawn (a soldier armed on its first frame plays the draw)
        shooter.Opponent = null;
        host.StepSeconds(1f);
        shooter.Opponent = target;

        float Clip() => shooter.WeaponManager?.CurrentWeapon is { } w ? w.ExactClipAmmoLeft : 0f;
        var record = shooter.Weapon?.RateOfFire ?? 0f;
        var limit = (int)MathF.Ceiling(10f / frameTime);
        var frames = 0;
        // up to the first round leaving
        for (; frames < limit; frames++)
        {
            var clip = Clip();
            host.Step();
            if (Clip() < clip) break;
        }
        var startClip = Clip();
        var startTime = world.Clock.Time;
        var lastClip = startClip;
        var lastTime = startTime;
        while (frames++ < limit && world.Clock.Time - startTime < maxSeconds && lastClip > 0f)
        {
            host.Step();
            var clip = Clip();
            if (clip >= lastClip) continue;
            lastClip = clip;
            lastTime = world.Clock.Time;
        }
        var used = startClip - lastClip;
        var seconds = lastTime - startTime;
        return new Result(weaponId, record, seconds > 0f ? used / seconds : 0f, used, seconds);
    }
}
