using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;

namespace Ferrum.Weapon;

/// <summary>
/// Sits on a projectile particle system and hands each particle's collision to the weapon it
/// belongs to (the nearest projectile weapon on its object or above it).
/// </summary>
public sealed class ProjectileParticle : Behaviour, IParticleCollisionReceiver
{
    private ProjectileWeaponController? _weaponManager;
    private ParticleSystem? _particleSystem;

    /// <summary>The weapon the collisions are reported to.</summary>
    public ProjectileWeaponController? Weapon => _weaponManager;

    protected override void OnCreate()
    {
        _weaponManager = SceneObject.GetComponentInParent<ProjectileWeaponController>(includeInactive: true);
        _particleSystem = SceneObject.GetComponent<ParticleSystem>();
        if (_weaponManager is null) Log.Error($"{SceneObject.Name}: projectile particles without a projectile weapon above them");
    }

    public void OnParticleCollision(in ParticleCollision collision)
    {
        _weaponManager?.OnProjectileCollision(collision.Other, _particleSystem, collision.Point, collision.Normal);
    }
}
