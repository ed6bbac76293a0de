/*
 * Registers a scene whose content is built entirely in code: light, camera, a tiled floor and one
 * soldier per armour variant. One loop index picks each soldier's armour, camouflage, weapon,
 * place and part, so the lists it reads must be at least as long as the armour count. Build only
 * sets the stage; the GalleryAct added to each soldier drives it from frame to frame.
 */
using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using SceneData = Ferrum.Engine.Scene.Scene;

namespace Ferrum.Content.Characters;

/// <summary>
/// A showroom of the soldier: the six armour variants in six camouflages, each acting out a part
/// of the character graph on a loop (walking a circle, strafing, sprinting, rolling, dying into
/// the ragdoll and getting up, aiming about and shooting with reloads), each carrying one of the game's weapons (held, not fired).
/// </summary>
public static class CharacterGallery
{
    public const string SceneName = "character_gallery";

    public static void Register(SceneManager scenes) => scenes.Register(SceneName, 100, static scene => Build(scene));

    private static readonly Color _sky = new(0.36f, 0.42f, 0.5f);

    private static void Build(SceneData scene)
    {
        var world = World.Current;
        SceneStage.Light(world, _sky, new Color(0.45f, 0.48f, 0.55f), new Color(0.25f, 0.23f, 0.2f), 30f, 80f, 0.3f,
            new Vector3(0.45f, -1f, 0.6f), new Color(1f, 0.95f, 0.86f), 1f);

        var cameraObject = SceneStage.MainCamera(world, _sky, 50f).SceneObject;
        cameraObject.Transform.Position = new Vector3(2.4f, 3.3f, 9.2f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0.8f, 1.8f));

        var floor = world.CreateObject("Floor");
        floor.Layer = R.Layers.Ground.Number;
        // The slab is 0.5 high and centred at -0.25, so its top lies at y = 0, the height at which
        // the soldiers are placed.
        floor.Transform.Position = new Vector3(0f, -0.25f, 2f);
        floor.AddComponent<Ferrum.Engine.Physics.BoxCollider>().Size = new Vector3(40f, 0.5f, 40f);
        var floorRenderer = floor.AddComponent<MeshRenderer>();
        floorRenderer.Place(Vector3.Zero, new Vector3(40f, 0.5f, 40f));
        floorRenderer.Material = new Material(new Color(0.42f, 0.43f, 0.44f)) { MainTexture = FloorTiles(), Specular = 0.1f };
        floorRenderer.Material.SetTextureScale(Material.MainTex, new Vector2(20f, 20f));

        Color[][] camos = [SoldierLooks.Woodland, SoldierLooks.Desert, SoldierLooks.Urban, SoldierLooks.Navy, SoldierLooks.Crimson, SoldierLooks.Arctic];
        for (var i = 0; i < SoldierModel.ArmorCount; i++)
        {
            // Three to a row: index 4 gives column 1 and row 1, so its home is (0, 0, 3.6), in the
            // row nearer the camera.
            var column = i % 3;
            var row = i / 3;
            var home = new Vector3(-2.6f + 2.6f * column, 0f, 3.6f * row);
            var root = world.CreateObject("Soldier " + SoldierArmor.Names[i]);
            root.Transform.Position = home;
            var camo = SoldierLooks.Camouflage("gallery_camo_" + i, camos[i], 11 + i * 5);
            var pose = SoldierModel.Build(root, i, camo);
            var weapon = Weapons.WeaponTemplates.All[i].Instantiate(pose.WeaponAnchor!);
            weapon.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            var act = root.AddComponent<GalleryAct>();
            // The cast ties the index to the order of Part, from 0 for WalkCircle to 5 for Shoot.
            // A weapon without a controller gives a null grip, which leaves the left hand alone.
            act.Setup(pose, home, (GalleryAct.Part)i, weapon.GetComponent<Ferrum.Weapon.Controller>()?.LeftHandTransform);
        }
    }

    private static Texture FloorTiles()
    {
        const int size = 32;
        var t = new Texture("gallery_floor", size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Only the first column and row are dark, so repeated tiles share a joint one
                // pixel wide, not two. Elsewhere the grey varies slightly: x = 3, y = 2 gives 47 %
                // 5 = 2, hence 0.82 + 0.04 × 0.4 = 0.836.
                var edge = x == 0 || y == 0;
                var shade = edge ? 0.55f : 0.82f + 0.04f * (((x * 7 + y * 13) % 5) / 5f);
                t.SetPixel(x, y, new Color(shade, shade, shade * 1.02f));
            }
        }
        t.MarkChanged();
        return t;
    }
}
