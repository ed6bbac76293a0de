/*
 * Builds the ammunition pickup from code: a trigger sphere, a halo, sparkles and a two-part case
 * hang on one root, and the pickup component added last ties them together. It takes its clip from
 * the game's sounds and its lifetime from the halo, so picture and pickup share one duration. The
 * two case meshes are kept in static fields and reused whenever the builder runs again, while
 * materials are made anew on each run.
 */
using System.Numerics;
using Ferrum.Content.Sounds;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Weapon;

namespace Ferrum.Content.Weapons;

/// <summary>The ammunition pickup a fallen bot leaves: a glowing, turning ammunition case with a trigger and a chime.</summary>
public static class PickupTemplates
{
    /// <summary>How long an untaken pickup lies: the life of its glow.</summary>
    public const float Lifetime = 20f;

    private static MeshData? _case;
    private static MeshData? _bands;

    public static readonly Template AmmoPickup = new("ammo_pickup", static root =>
    {
        root.Layer = R.Layers.Pickup.Number;
        root.Tag = R.Tags.Pickup;
        root.AddComponent(new SphereCollider { Radius = 0.9f, IsTrigger = true });
        var audio = root.AddComponent<AudioSource>();

        // the glow is the pickup's effect: one halo that lives as long as the pickup lies
        var glow = root.AddComponent<ParticleSystem>();
        // The cap of one particle keeps 4 a second from stacking halos: a single one fills the
        // only slot for its 20 seconds.
        glow.EmissionRate = 4f;
        glow.MaxParticles = 1;
        glow.StartSpeed = 0f;
        glow.StartLifetime = Lifetime;
        glow.StartSize = 1.4f;
        glow.StartColor = new Color(1f, 0.8f, 0.3f, 0.9f);
        glow.ColorOverLifetime = new Color(1f, 1f, 1f, 0.35f);
        glow.Material = WeaponEffects.Glow(Color.White);

        var sparkles = root.AddChild("Sparkles").AddComponent<ParticleSystem>();
        // About 11 sparkles are alive at once (10 a second for 1.1 seconds), well under the cap of
        // 30.
        sparkles.EmissionRate = 10f;
        sparkles.Shape = ParticleShape.Sphere;
        sparkles.ShapeRadius = 0.35f;
        sparkles.StartSpeed = 0.15f;
        sparkles.StartLifetime = 1.1f;
        sparkles.StartSize = 0.05f;
        sparkles.GravityModifier = -0.08f;
        sparkles.StartColor = new Color(1f, 0.9f, 0.5f);
        sparkles.ColorOverLifetime = new Color(1f, 0.6f, 0.2f, 0f);
        sparkles.Material = WeaponEffects.Glow(Color.White);
        sparkles.MaxParticles = 30;

        var model = root.AddChild("Case");
        model.AddComponent<Hover>();
        var body = model.AddComponent<MeshRenderer>();
        body.Mesh = _case ??= new MeshComposer()
            .Box(Vector3.Zero, new Vector3(0.42f, 0.24f, 0.26f))
            .Box(new Vector3(0f, 0.15f, 0f), new Vector3(0.16f, 0.05f, 0.05f)) // handle
            .Build("ammo_case");
        body.Material = new Material(new Color(0.28f, 0.32f, 0.18f)) { Specular = 0.4f };
        var bands = model.AddComponent<MeshRenderer>();
        // The bands are 0.01 taller and deeper than the case, so they stand 0.005 proud on each
        // face and don't flicker against it.
        bands.Mesh = _bands ??= new MeshComposer()
            .Box(new Vector3(-0.12f, 0f, 0f), new Vector3(0.05f, 0.25f, 0.27f))
            .Box(new Vector3(0.12f, 0f, 0f), new Vector3(0.05f, 0.25f, 0.27f))
            .Build("ammo_case_bands");
        bands.Material = new Material(new Color(1f, 0.75f, 0.15f), ShadingMode.Unlit) { Emission = new Color(0.6f, 0.4f, 0.05f) };
        model.Transform.LocalPosition = new Vector3(0f, -0.55f, 0f);

        var pickup = root.AddComponent<Weapon.AmmoPickup>();
        pickup.PickupClip = GameSounds.Pickup;
        pickup.Effect = glow;
        // Read back from the halo, so a changed glow lifetime carries over to the pickup.
        pickup.Lifetime = glow.StartLifetime;
        audio.Volume = 0.9f;
    });
}
