/*
 * Builds weapon geometry from simple shapes and hangs it under a scene object given by the caller.
 * Each public method hands Build a cache name, two colours, two anchor positions and a function
 * that lays out the shapes. Build runs that function only when the name is not in the cache yet,
 * then adds a model, a muzzle and a left-hand object to the root. Meshes are shared through a
 * dictionary behind a lock, while materials and scene objects are new for each call. Shape
 * positions and anchors use the same weapon coordinates, so moving a barrel or a grip usually
 * means moving its anchor too.
 */
using System.Numerics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;

namespace Ferrum.Content.Weapons;

/// <summary>Where the parts of a built weapon model are: the muzzle the shots leave from and the left hand's grip.</summary>
public readonly record struct WeaponModel(SceneObject Model, Transform Muzzle, Transform LeftHand);

/// <summary>
/// The seven weapon models, each made of shapes baked into a body mesh (metal and polymer) and a
/// detail mesh (paint, glowing parts). The weapon's origin is where the right hand holds it;
/// +z runs out of the barrel. Meshes are baked once and shared by every copy.
/// </summary>
public static class WeaponModels
{
    /// <summary>
    /// Keyed by the name passed to Build, and entries are never removed. Every copy of a weapon
    /// points at the same two meshes, so changing one in place would change all copies.
    /// </summary>
    private static readonly Dictionary<string, (MeshData Body, MeshData Detail)> _meshes = new(StringComparer.Ordinal);
    /// <summary>
    /// Held over both the lookup and the baking, so two threads asking for the same new weapon bake
    /// it once.
    /// </summary>
    private static readonly object _gate = new();

    public static readonly Color Gunmetal = new(0.22f, 0.23f, 0.25f);
    public static readonly Color Polymer = new(0.1f, 0.1f, 0.11f);

    /// <summary>
    /// The body colour lies a quarter of the way from Gunmetal to white, which takes its first
    /// component from 0.22 to 0.415.
    /// </summary>
    public static WeaponModel Pistol(SceneObject root) => Build(root, "pistol", Color.Lerp(Gunmetal, Color.White, 0.25f), new Color(0.55f, 0.35f, 0.2f),
        new Vector3(0f, 0.075f, 0.2f), new Vector3(0f, -0.02f, 0.04f),
        static (body, detail) =>
        {
            // The numbers fit together as centre, then full size, with z along the barrel: this
            // slide runs from z -0.05 to 0.19, where the barrel tip is centred.
            body.Box(new Vector3(0f, 0.06f, 0.07f), new Vector3(0.04f, 0.045f, 0.24f)); // slide
            body.Tube(new Vector3(0f, 0.062f, 0.19f), 0.022f, 0.03f); // barrel tip
            body.Box(new Vector3(0f, 0.025f, 0.05f), new Vector3(0.036f, 0.03f, 0.18f)); // frame
            body.Box(new Vector3(0f, -0.04f, -0.02f), new Vector3(0.034f, 0.11f, 0.05f), Tilt(-0.28f)); // grip
            body.Box(new Vector3(0f, 0.0f, 0.03f), new Vector3(0.01f, 0.03f, 0.05f)); // trigger guard
            // Shares the centre and tilt of the grip but is 0.038 wide against 0.034, so it stands
            // 0.002 proud on each side. With equal widths the two surfaces would coincide and
            // flicker. Move both shapes together.
            detail.Box(new Vector3(0f, -0.04f, -0.02f), new Vector3(0.038f, 0.08f, 0.035f), Tilt(-0.28f)); // grip panels
            detail.Box(new Vector3(0f, 0.087f, 0.17f), new Vector3(0.008f, 0.01f, 0.01f)); // front sight
        });

    /// <summary>
    /// The left hand's z of 0.3 falls within the hand guard, which covers z 0.26 to 0.46.
    /// </summary>
    public static WeaponModel AssaultRifle(SceneObject root) => Build(root, "assault_rifle", Polymer, new Color(0.33f, 0.3f, 0.2f),
        new Vector3(0f, 0.05f, 0.68f), new Vector3(0f, 0.0f, 0.3f),
        static (body, detail) =>
        {
            body.Box(new Vector3(0f, 0.05f, 0.12f), new Vector3(0.06f, 0.08f, 0.36f)); // receiver
            body.Tube(new Vector3(0f, 0.05f, 0.5f), 0.025f, 0.34f); // barrel
            // Ends at z 0.685 (0.66 plus half of 0.05), so the muzzle anchor at 0.68 sits just
            // inside its front face.
            body.Tube(new Vector3(0f, 0.05f, 0.66f), 0.04f, 0.05f); // flash hider
            body.Box(new Vector3(0f, 0.05f, 0.36f), new Vector3(0.055f, 0.065f, 0.2f)); // hand guard
            body.Box(new Vector3(0f, -0.04f, 0.16f), new Vector3(0.035f, 0.14f, 0.07f), Tilt(0.25f)); // magazine
            body.Box(new Vector3(0f, -0.03f, -0.02f), new Vector3(0.035f, 0.1f, 0.045f), Tilt(-0.3f)); // grip
            body.Box(new Vector3(0f, 0.035f, -0.19f), new Vector3(0.045f, 0.09f, 0.22f)); // stock
            body.Box(new Vector3(0f, 0.11f, 0.1f), new Vector3(0.03f, 0.04f, 0.1f)); // sight housing
            // Wider than the hand guard (0.06 against 0.055) but lower (0.05 against 0.065), so
            // paint shows on the sides while polymer stays visible above and below.
            detail.Box(new Vector3(0f, 0.052f, 0.36f), new Vector3(0.06f, 0.05f, 0.18f)); // painted guard
            detail.Box(new Vector3(0f, 0.035f, -0.19f), new Vector3(0.05f, 0.07f, 0.16f)); // painted stock
            detail.Box(new Vector3(0f, 0.13f, 0.1f), new Vector3(0.025f, 0.006f, 0.05f)); // sight glass
        });

    /// <summary>
    /// The left-hand anchor shares z 0.4 with the wooden pump, so the two have to move together.
    /// </summary>
    public static WeaponModel Shotgun(SceneObject root) => Build(root, "shotgun", Gunmetal, new Color(0.4f, 0.24f, 0.12f),
        new Vector3(0f, 0.06f, 0.72f), new Vector3(0f, 0.02f, 0.4f),
        static (body, detail) =>
        {
            body.Box(new Vector3(0f, 0.05f, 0.1f), new Vector3(0.065f, 0.085f, 0.28f)); // receiver
            body.Tube(new Vector3(0f, 0.065f, 0.44f), 0.045f, 0.58f); // barrel
            // Lies 0.04 below the barrel, while the two half-widths add up to 0.0425, so the tubes
            // overlap slightly and leave no gap.
            body.Tube(new Vector3(0f, 0.025f, 0.4f), 0.04f, 0.46f); // magazine tube
            body.Box(new Vector3(0f, -0.03f, -0.02f), new Vector3(0.035f, 0.1f, 0.045f), Tilt(-0.3f)); // grip
            detail.Box(new Vector3(0f, 0.03f, 0.4f), new Vector3(0.07f, 0.07f, 0.16f)); // wooden pump
            detail.Box(new Vector3(0f, 0.02f, -0.22f), new Vector3(0.05f, 0.1f, 0.3f), Tilt(0.08f)); // wooden stock
            detail.Tube(new Vector3(0f, 0.065f, 0.72f), 0.05f, 0.02f); // bead ring
        });

    public static WeaponModel Flamethrower(SceneObject root) => Build(root, "flamethrower", Gunmetal, new Color(0.85f, 0.4f, 0.08f),
        new Vector3(0f, 0.05f, 0.7f), new Vector3(0f, 0.0f, 0.34f),
        static (body, detail) =>
        {
            body.Box(new Vector3(0f, 0.05f, 0.1f), new Vector3(0.07f, 0.09f, 0.32f)); // body
            body.Tube(new Vector3(0f, 0.05f, 0.48f), 0.05f, 0.4f); // wand
            body.Tube(new Vector3(0f, 0.05f, 0.68f), 0.08f, 0.06f); // nozzle
            body.Tube(new Vector3(0f, 0.0f, 0.66f), 0.015f, 0.06f); // pilot light
            body.Box(new Vector3(0f, -0.03f, -0.02f), new Vector3(0.035f, 0.1f, 0.045f), Tilt(-0.3f)); // grip
            body.Box(new Vector3(0f, -0.02f, 0.32f), new Vector3(0.035f, 0.09f, 0.04f), Tilt(0.1f)); // fore grip
            detail.Tube(new Vector3(0f, -0.06f, 0.12f), 0.1f, 0.26f); // fuel tank
            // Same axis as the tank but 0.104 across against 0.1, which keeps the band 0.002
            // outside the tank's surface.
            detail.Tube(new Vector3(0f, -0.06f, 0.12f), 0.104f, 0.03f); // tank band
            detail.Box(new Vector3(0f, 0.11f, 0.05f), new Vector3(0.02f, 0.03f, 0.1f)); // valve
        });

    public static WeaponModel GrenadeLauncher(SceneObject root) => Build(root, "grenade_launcher", Polymer, new Color(0.3f, 0.34f, 0.2f),
        new Vector3(0f, 0.06f, 0.5f), new Vector3(0f, 0.0f, 0.3f),
        static (body, detail) =>
        {
            body.Box(new Vector3(0f, 0.04f, 0.05f), new Vector3(0.06f, 0.08f, 0.22f)); // frame
            body.Tube(new Vector3(0f, 0.06f, 0.33f), 0.09f, 0.34f); // wide tube
            // Centred on z 0.5, where the wide tube ends (0.33 plus 0.17) and where the muzzle
            // anchor is.
            body.Tube(new Vector3(0f, 0.06f, 0.5f), 0.1f, 0.03f); // muzzle ring
            body.Box(new Vector3(0f, -0.03f, -0.02f), new Vector3(0.035f, 0.1f, 0.045f), Tilt(-0.3f)); // grip
            body.Box(new Vector3(0f, 0.02f, -0.2f), new Vector3(0.04f, 0.07f, 0.22f)); // stock
            detail.Tube(new Vector3(0f, 0.03f, 0.06f), 0.16f, 0.14f); // revolving drum
            detail.Box(new Vector3(0f, 0.13f, 0.2f), new Vector3(0.015f, 0.05f, 0.03f)); // ladder sight
        });

    /// <summary>
    /// Passes glowDetail, so the detail colour also becomes the light given off by the strips and
    /// the lens.
    /// </summary>
    public static WeaponModel Lasgun(SceneObject root) => Build(root, "lasgun", new Color(0.75f, 0.76f, 0.78f), new Color(1f, 0.15f, 0.1f),
        new Vector3(0f, 0.05f, 0.62f), new Vector3(0f, 0.0f, 0.3f),
        static (body, detail) =>
        {
            body.Box(new Vector3(0f, 0.05f, 0.12f), new Vector3(0.06f, 0.09f, 0.4f)); // body
            body.Box(new Vector3(0f, 0.05f, 0.42f), new Vector3(0.04f, 0.06f, 0.24f)); // emitter housing
            body.Tube(new Vector3(0f, 0.05f, 0.58f), 0.03f, 0.08f); // lens
            body.Box(new Vector3(0f, -0.03f, -0.02f), new Vector3(0.035f, 0.1f, 0.045f), Tilt(-0.3f)); // grip
            body.Box(new Vector3(0f, 0.03f, -0.2f), new Vector3(0.035f, 0.08f, 0.2f)); // stock
            body.Box(new Vector3(0f, -0.01f, 0.14f), new Vector3(0.05f, 0.05f, 0.1f)); // power cell
            // Covers x 0.029 to 0.035 while the body's side is at 0.03, so the strip is rooted in
            // the body and still shows.
            detail.Box(new Vector3(0.032f, 0.06f, 0.14f), new Vector3(0.006f, 0.015f, 0.3f)); // glowing strip, right
            detail.Box(new Vector3(-0.032f, 0.06f, 0.14f), new Vector3(0.006f, 0.015f, 0.3f)); // glowing strip, left
            detail.Tube(new Vector3(0f, 0.05f, 0.62f), 0.022f, 0.01f); // lit lens
        }, glowDetail: true);

    public static WeaponModel PlasmaRifle(SceneObject root) => Build(root, "plasma_rifle", new Color(0.16f, 0.18f, 0.24f), new Color(0.25f, 0.6f, 1f),
        new Vector3(0f, 0.05f, 0.66f), new Vector3(0f, 0.0f, 0.3f),
        static (body, detail) =>
        {
            body.Box(new Vector3(0f, 0.05f, 0.08f), new Vector3(0.08f, 0.1f, 0.34f)); // body
            body.Box(new Vector3(0.03f, 0.05f, 0.45f), new Vector3(0.015f, 0.07f, 0.36f)); // right prong
            body.Box(new Vector3(-0.03f, 0.05f, 0.45f), new Vector3(0.015f, 0.07f, 0.36f)); // left prong
            body.Box(new Vector3(0f, -0.03f, -0.02f), new Vector3(0.035f, 0.1f, 0.045f), Tilt(-0.3f)); // grip
            body.Box(new Vector3(0f, 0.04f, -0.2f), new Vector3(0.05f, 0.09f, 0.2f)); // stock
            // Centres fall at z 0.32, 0.40, 0.48 and 0.56. The prongs leave a gap of 0.045 and the
            // coils are 0.05 across, so each coil reaches into both prongs.
            for (var i = 0; i < 4; i++) detail.Tube(new Vector3(0f, 0.05f, 0.32f + i * 0.08f), 0.05f, 0.018f); // coils between the prongs
            detail.Ball(new Vector3(0f, 0.12f, 0.06f), new Vector3(0.05f, 0.04f, 0.12f)); // plasma chamber
        }, glowDetail: true);

    /// <summary>
    /// Turns about the sideways axis, so a part leans along the barrel and never to the left or
    /// right; -0.3 radians is about -17 degrees.
    /// </summary>
    private static Quaternion Tilt(float radians) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, radians);

    /// <summary>
    /// The name alone decides which meshes are used: on a cache hit compose is not called, so two
    /// weapons must not share a name. Colours and anchors are applied on every call. Calling it
    /// twice on one root adds a second set of children.
    /// </summary>
    private static WeaponModel Build(SceneObject root, string name, Color bodyColor, Color detailColor, Vector3 muzzle, Vector3 leftHand,
        Action<MeshComposer, MeshComposer> compose, bool glowDetail = false)
    {
        (MeshData Body, MeshData Detail) meshes;
        lock (_gate)
        {
            if (!_meshes.TryGetValue(name, out meshes))
            {
                var body = new MeshComposer();
                var detail = new MeshComposer();
                // Runs inside the lock. If it throws, nothing has been stored and the next call
                // bakes again.
                compose(body, detail);
                meshes = (body.Build("weapon_" + name + "_body"), detail.Build("weapon_" + name + "_detail"));
                _meshes[name] = meshes;
            }
        }
        var model = root.AddChild("Model");
        // Body and detail are separate renderers on one object because each carries its own
        // material.
        var bodyRenderer = model.AddComponent<MeshRenderer>();
        bodyRenderer.Mesh = meshes.Body;
        // A new material for each copy, so recolouring one weapon leaves the others alone.
        bodyRenderer.Material = new Material(bodyColor) { Specular = 0.7f };
        var detailRenderer = model.AddComponent<MeshRenderer>();
        detailRenderer.Mesh = meshes.Detail;
        // Glowing detail is unlit and emits its own colour, so scene lighting does not darken it;
        // other detail is lit, with a weaker highlight than the body.
        detailRenderer.Material = glowDetail
            ? new Material(detailColor, ShadingMode.Unlit) { Emission = detailColor }
            : new Material(detailColor) { Specular = 0.3f };
        // A child of the root and not of the model, so the anchor is in weapon coordinates and
        // stays put if the model object alone is moved.
        var muzzleObject = root.AddChild("Muzzle");
        muzzleObject.Transform.LocalPosition = muzzle;
        var hand = root.AddChild("LeftHand");
        hand.Transform.LocalPosition = leftHand;
        return new WeaponModel(model, muzzleObject.Transform, hand.Transform);
    }
}
