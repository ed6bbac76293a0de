using System.Numerics;
using Ferrum.Content.Sounds;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Weapon;

namespace Ferrum.Content.Combat;

/// <summary>
/// The ammunition a dead bot drops: a small glowing ammunition case with rising sparks (whose
/// lifetime is how long the pickup lies), a trigger volume on the <c>Pickup</c> layer tagged
/// "Pickup" (the bots look for that tag), an audio source and the pickup chime.
/// </summary>
public static class AmmoPickupTemplate
{
    /// <summary>Seconds an untaken pickup lies before it fades.</summary>
    public const float Lifetime = 20f;

    private static Template? _template;

    public static Template Template => _template ??= new Template("ammo_pickup", static root =>
    {
        root.Tag = R.Tags.Pickup;
        root.Layer = R.Layers.Pickup.Number;
        var amber = new Color(1f, 0.72f, 0.18f);
        var caseMesh = root.AddComponent<MeshRenderer>();
        caseMesh.Mesh = MeshData.Box;
        caseMesh.Material = new Material(new Color(0.22f, 0.26f, 0.2f)) { Emission = new Color(0.25f, 0.18f, 0.04f), Specular = 0.5f };
        caseMesh.Place(new Vector3(0f, -0.75f, 0f), new Vector3(0.5f, 0.28f, 0.32f));
        var band = root.AddComponent<MeshRenderer>();
        band.Mesh = MeshData.Box;
        band.Material = new Material(amber, ShadingMode.Unlit);
        band.Place(new Vector3(0f, -0.66f, 0f), new Vector3(0.52f, 0.05f, 0.34f));

        var glow = root.AddComponent<ParticleSystem>();
        glow.StartLifetime = Lifetime;
        glow.Loop = true;
        glow.Duration = Lifetime;
        glow.EmissionRate = 3f;
        glow.MaxParticles = 80;
        glow.Shape = ParticleShape.Sphere;
        glow.ShapeRadius = 0.35f;
        glow.StartSpeed = 0.08f;
        glow.StartSize = 0.12f;
        glow.StartColor = amber;
        glow.ColorOverLifetime = new Color(1f, 0.4f, 0.05f, 0f);
        glow.SizeOverLifetime = 0.3f;
        glow.GravityModifier = -0.004f;
        glow.Drag = 0.6f;
        // only the picture: the pickup times itself by the glow's lifetime setting, not by its particles
        glow.Cosmetic = true;

        root.AddComponent(new SphereCollider { IsTrigger = true, Radius = 0.9f, Center = new Vector3(0f, -0.3f, 0f) });
        root.AddComponent<AudioSource>();
        root.AddComponent(new AmmoPickup { PickupClip = GameSounds.Pickup });
    });
}
