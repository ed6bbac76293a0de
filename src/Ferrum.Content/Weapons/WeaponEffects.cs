using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Weapon;

namespace Ferrum.Content.Weapons;

/// <summary>
/// Builders of the weapons' visual effects: projectile systems, muzzle flashes and smoke, tracer
/// streaks, impact sparks, flames, explosions and beams. Each adds objects and components to a
/// parent; the weapon templates put them together.
/// </summary>
public static class WeaponEffects
{
    /// <summary>What shots collide with: level geometry and combatants (not pickups, triggers or ragdoll parts).</summary>
    public static readonly int ProjectileMask = R.LayerMask.Default | R.LayerMask.Ground | R.LayerMask.Wall | R.LayerMask.Player | R.LayerMask.AutomaticDoors;

    public static Material Glow(Color tint) => new(tint, ShadingMode.Additive) { MainTexture = EffectTextures.Glow };

    public static Material Smoke(Color tint) => new(tint, ShadingMode.Transparent) { MainTexture = EffectTextures.Smoke };

    /// <summary>A particle system that only emits when told (volleys and bursts): no playing on enable, no looping.</summary>
    public static ParticleSystem Burst(SceneObject parent, string name, int count, float speed, float lifetime, float size, Material material,
        float cone = 10f, ParticleShape shape = ParticleShape.Cone)
    {
        var o = parent.AddChild(name);
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnEnable = false;
        ps.Loop = false;
        ps.EmissionRate = count;
        ps.StartSpeed = speed;
        ps.StartLifetime = lifetime;
        ps.StartSize = size;
        ps.ConeAngle = cone;
        ps.Shape = shape;
        ps.Material = material;
        ps.StartColor = Color.White;
        return ps;
    }

    /// <summary>A burst only the picture depends on (flashes, smoke, sparks): not advanced while no camera sees it.</summary>
    private static ParticleSystem Cosmetic(SceneObject parent, string name, int count, float speed, float lifetime, float size, Material material,
        float cone = 10f, ParticleShape shape = ParticleShape.Cone)
    {
        var ps = Burst(parent, name, count, speed, lifetime, size, material, cone, shape);
        ps.Cosmetic = true;
        return ps;
    }

    /// <summary>
    /// The projectiles of a gun: fast particles that die on what they hit and report it to the weapon,
    /// with a tracer streak behind each. <paramref name="pellets"/> per volley.
    /// </summary>
    public static ParticleSystem Bullets(SceneObject container, int pellets, float speed, float range, Color tracer, float tracerLength, float size = 0.05f)
    {
        var ps = Burst(container, "Bullets", pellets, speed, range / speed, size, Glow(tracer));
        ps.MaxParticles = Math.Max(16, pellets * 6);
        ps.CollisionEnabled = true;
        ps.CollisionMask = ProjectileMask;
        ps.CollisionResponse = ParticleCollisionResponse.Die;
        ps.StartSpeedVariation = 0.05f;
        ps.SceneObject.AddComponent<ProjectileParticle>();
        var tracers = ps.SceneObject.AddComponent<ParticleTracers>();
        tracers.PoolSize = Math.Max(4, pellets * 3);
        tracers.Length = tracerLength;
        tracers.Width = size * 0.8f;
        tracers.HeadColor = tracer;
        tracers.TailColor = new Color(tracer.R * 0.3f, tracer.G * 0.15f, 0f, 0f);
        tracers.Material = new Material(Color.White, ShadingMode.Additive);
        return ps;
    }

    /// <summary>The flash and the puff of smoke of a shot, emitted with every volley.</summary>
    public static void MuzzleFlash(SceneObject container, Color flash, float size)
    {
        var f = Cosmetic(container, "Flash", 2, 0.6f, 0.05f, size, Glow(flash), cone: 15f);
        f.StartSizeVariation = 0.3f;
        f.SizeOverLifetime = 1.6f;
        f.ColorOverLifetime = new Color(1f, 0.6f, 0.3f, 0f);
        var core = Cosmetic(container, "FlashCore", 1, 0f, 0.035f, size * 0.45f, Glow(new Color(1f, 1f, 0.9f)));
        core.SizeOverLifetime = 0.5f;
        var smoke = Cosmetic(container, "Smoke", 3, 0.8f, 0.7f, size * 0.5f, Smoke(new Color(0.55f, 0.55f, 0.55f, 0.35f)), cone: 25f);
        smoke.SizeOverLifetime = 4f;
        smoke.ColorOverLifetime = new Color(1f, 1f, 1f, 0f);
        smoke.GravityModifier = -0.05f;
        smoke.Drag = 2f;
        smoke.StartLifetimeVariation = 0.3f;
    }

    /// <summary>Sparks and a small flash where a shot lands, kept ready on the weapon and moved to each hit.</summary>
    public static EffectBurst ImpactSparks(SceneObject weapon, Color spark, int sparks = 8)
    {
        var o = weapon.AddChild("ImpactSparks");
        var s = Cosmetic(o, "Sparks", sparks, 4.5f, 0.4f, 0.035f, Glow(spark), cone: 70f);
        s.GravityModifier = 1f;
        s.StartSpeedVariation = 0.6f;
        s.StartLifetimeVariation = 0.4f;
        s.CollisionEnabled = true;
        s.CollisionMask = R.LayerMask.Ground | R.LayerMask.Default;
        s.CollisionResponse = ParticleCollisionResponse.Bounce;
        s.Bounciness = 0.4f;
        s.ColorOverLifetime = new Color(1f, 0.4f, 0.1f, 0f);
        s.MaxParticles = sparks * 12;
        var f = Cosmetic(o, "Flash", 1, 0f, 0.06f, 0.25f, Glow(new Color(1f, 0.85f, 0.5f)));
        f.SizeOverLifetime = 0.4f;
        f.MaxParticles = 12;
        var dust = Cosmetic(o, "Dust", 2, 0.6f, 0.5f, 0.1f, Smoke(new Color(0.5f, 0.48f, 0.45f, 0.4f)), cone: 40f);
        dust.SizeOverLifetime = 3f;
        dust.ColorOverLifetime = new Color(1f, 1f, 1f, 0f);
        dust.MaxParticles = 24;
        return o.AddComponent<EffectBurst>();
    }

    /// <summary>A grenade's blast: a white flash, a fireball, flying sparks that bounce and a column of smoke.</summary>
    public static EffectBurst Explosion(SceneObject weapon, float radius)
    {
        var o = weapon.AddChild("Explosion");
        var flash = Cosmetic(o, "Flash", 1, 0f, 0.15f, radius * 1.2f, Glow(new Color(1f, 0.95f, 0.8f)));
        flash.SizeOverLifetime = 1.4f;
        flash.ColorOverLifetime = new Color(1f, 0.5f, 0.2f, 0f);
        var fire = Cosmetic(o, "Fireball", 28, radius * 0.9f, 0.55f, radius * 0.3f, Glow(new Color(1f, 0.55f, 0.15f)), shape: ParticleShape.Sphere);
        fire.ShapeRadius = radius * 0.15f;
        fire.Drag = 3f;
        fire.SizeOverLifetime = 2.2f;
        fire.StartLifetimeVariation = 0.35f;
        fire.ColorOverLifetime = new Color(0.6f, 0.1f, 0.02f, 0f);
        fire.MaxParticles = 120;
        var sparks = Cosmetic(o, "Sparks", 36, radius * 2.2f, 0.9f, 0.05f, Glow(new Color(1f, 0.8f, 0.4f)), shape: ParticleShape.Sphere);
        sparks.GravityModifier = 1f;
        sparks.StartSpeedVariation = 0.5f;
        sparks.CollisionEnabled = true;
        sparks.CollisionMask = R.LayerMask.Ground | R.LayerMask.Default | R.LayerMask.Wall;
        sparks.CollisionResponse = ParticleCollisionResponse.Bounce;
        sparks.ColorOverLifetime = new Color(1f, 0.3f, 0.05f, 0f);
        sparks.MaxParticles = 150;
        var smoke = Cosmetic(o, "Smoke", 14, radius * 0.35f, 1.8f, radius * 0.35f, Smoke(new Color(0.25f, 0.24f, 0.23f, 0.6f)), cone: 50f);
        smoke.GravityModifier = -0.12f;
        smoke.Drag = 1.2f;
        smoke.SizeOverLifetime = 3f;
        smoke.StartLifetimeVariation = 0.3f;
        smoke.ColorOverLifetime = new Color(1f, 1f, 1f, 0f);
        smoke.MaxParticles = 60;
        return o.AddComponent<EffectBurst>();
    }

    /// <summary>
    /// The flame: a looping stream of growing, rising, fading particles that stops on what it
    /// touches and burns combatants it reaches; a hot core and soot follow it while it burns.
    /// </summary>
    public static ParticleSystem Flame(SceneObject container, float range)
    {
        var o = container.AddChild("Flame");
        var flame = o.AddComponent<ParticleSystem>();
        flame.PlayOnEnable = false;
        flame.Loop = true;
        flame.EmissionRate = 70f;
        flame.StartSpeed = range * 1.4f;
        flame.StartSpeedVariation = 0.15f;
        flame.StartLifetime = 0.7f;
        flame.StartLifetimeVariation = 0.2f;
        flame.StartSize = 0.18f;
        flame.SizeOverLifetime = 5f;
        flame.Drag = 1.1f;
        flame.GravityModifier = -0.25f;
        flame.StartColor = new Color(1f, 0.75f, 0.35f);
        flame.ColorOverLifetime = new Color(0.9f, 0.2f, 0.05f, 0f);
        flame.Material = Glow(Color.White);
        flame.CollisionEnabled = true;
        flame.CollisionMask = ProjectileMask;
        flame.CollisionResponse = ParticleCollisionResponse.Die;
        flame.MaxParticles = 200;
        o.AddComponent<ProjectileParticle>();

        var core = o.AddChild("Core").AddComponent<ParticleSystem>();
        core.PlayOnEnable = false;
        core.EmissionRate = 50f;
        core.StartSpeed = range * 1.1f;
        core.StartLifetime = 0.18f;
        core.StartSize = 0.09f;
        core.SizeOverLifetime = 2.5f;
        core.ConeAngle = 3f;
        core.StartColor = new Color(0.55f, 0.7f, 1f);
        core.ColorOverLifetime = new Color(1f, 0.8f, 0.4f, 0f);
        core.Material = Glow(Color.White);
        core.Cosmetic = true;
        core.SceneObject.AddComponent<EmissionFollower>().Leader = flame;

        var soot = o.AddChild("Soot").AddComponent<ParticleSystem>();
        soot.PlayOnEnable = false;
        soot.EmissionRate = 14f;
        soot.StartSpeed = range * 0.9f;
        soot.StartLifetime = 1.3f;
        soot.StartSize = 0.3f;
        soot.SizeOverLifetime = 4f;
        soot.ConeAngle = 12f;
        soot.Drag = 1.5f;
        soot.GravityModifier = -0.2f;
        soot.StartColor = new Color(0.15f, 0.13f, 0.12f, 0.45f);
        soot.ColorOverLifetime = new Color(1f, 1f, 1f, 0f);
        soot.Material = Smoke(Color.White);
        soot.Cosmetic = true;
        soot.SceneObject.AddComponent<EmissionFollower>().Leader = flame;
        return flame;
    }

    /// <summary>The small blue flame that burns at the nozzle while the weapon is held.</summary>
    public static void PilotLight(SceneObject parent)
    {
        var ps = parent.AddChild("PilotLight").AddComponent<ParticleSystem>();
        ps.EmissionRate = 25f;
        ps.StartSpeed = 0.25f;
        ps.StartLifetime = 0.25f;
        ps.StartSize = 0.04f;
        ps.SizeOverLifetime = 0.3f;
        ps.ConeAngle = 20f;
        ps.GravityModifier = -0.3f;
        ps.StartColor = new Color(0.4f, 0.6f, 1f);
        ps.ColorOverLifetime = new Color(1f, 0.7f, 0.3f, 0f);
        ps.Material = Glow(Color.White);
        ps.MaxParticles = 20;
        ps.Cosmetic = true;
    }

    /// <summary>
    /// A beam object (inactive until the weapon fires): a glowing, scrolling line from the muzzle to
    /// what it hits, a glow at the emitter and a spray of sparks at the far end.
    /// </summary>
    public static (SceneObject Beam, LineRenderer Line, Transform Hit) Beam(SceneObject muzzle, Color color, float width, Texture texture)
    {
        var o = muzzle.AddChild("Beam");
        var line = o.AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, new Vector3(0f, 0f, 20f)]);
        line.StartWidth = width;
        line.EndWidth = width * 0.8f;
        line.StartColor = color;
        line.EndColor = Color.Lerp(color, Color.White, 0.25f);
        var material = new Material(Color.White, ShadingMode.Additive) { MainTexture = texture };
        material.SetTextureScale(Material.MainTex, new Vector2(4f, 1f));
        line.Material = material;
        // the beam scrolls its texture: the offset's slot exists from the start, so the first shot adds none
        line.Material.SetTextureOffset(Material.MainTex, Vector2.Zero);

        // soft glows: additive, so a dimmed tint keeps the colour instead of burning to white
        var dim = new Color(color.R * 0.45f, color.G * 0.45f, color.B * 0.45f);
        var glow = o.AddComponent<MeshRenderer>();
        glow.Shape = MeshShape.Sphere;
        glow.Material = new Material(dim, ShadingMode.Additive);
        glow.Place(Vector3.Zero, new Vector3(width * 1.8f));

        var hit = o.AddChild("Hit");
        var hitGlow = hit.AddComponent<MeshRenderer>();
        hitGlow.Shape = MeshShape.Sphere;
        hitGlow.Material = new Material(dim, ShadingMode.Additive);
        hitGlow.Place(Vector3.Zero, new Vector3(width * 2.5f));
        var sparks = hit.AddComponent<ParticleSystem>();
        sparks.EmissionRate = 45f;
        sparks.Shape = ParticleShape.Sphere;
        sparks.StartSpeed = 2.5f;
        sparks.StartSpeedVariation = 0.6f;
        sparks.StartLifetime = 0.3f;
        sparks.StartSize = 0.035f;
        sparks.GravityModifier = 0.8f;
        sparks.StartColor = Color.Lerp(color, Color.White, 0.5f);
        sparks.ColorOverLifetime = new Color(color.R, color.G, color.B, 0f);
        sparks.Material = Glow(Color.White);
        sparks.MaxParticles = 60;
        sparks.Cosmetic = true;
        o.SetActive(false);
        return (o, line, hit.Transform);
    }

    /// <summary>A faint aiming line from the muzzle to whatever is in front of it.</summary>
    public static void LaserSight(SceneObject muzzle, Color color)
    {
        var o = muzzle.AddChild("LaserSight");
        o.Transform.LocalPosition = new Vector3(0f, -0.025f, -0.02f);
        o.Layer = Ferrum.Engine.Physics.Physics.IgnoreRaycastLayer;
        var line = o.AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, new Vector3(0f, 0f, 15f)]);
        line.Width = 0.008f;
        line.StartColor = color;
        line.EndColor = new Color(color.R, color.G, color.B, 0.2f);
        o.AddComponent<Ferrum.Weapon.LaserSight>();
    }
}
