/*
 * Registers a scene under the name "menu" and builds it in code: light and camera first, then
 * plain blocks for the hangar, then a soldier parented to a turntable. The soldier's pose and act
 * are made before the weapon holder is set up, since it needs both to attach a weapon. From then
 * on the holder answers the weapon picks raised by the loadout list and swaps the weapon in place,
 * while the turntable turns a little on each update.
 */
using System.Numerics;
using Ferrum.Content.Characters;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Injection;
using Ferrum.Engine.Scene;
using Ferrum.Model;
using Ferrum.UI.Loadout;
using SceneData = Ferrum.Engine.Scene.Scene;

namespace Ferrum.Content.Flow;

/// <summary>
/// The scene behind the menus: a soldier at ease on a lit steel platform in a dark hangar, on the
/// right of the picture (the menu's words take the left), turning slowly on the platform, with
/// warm lamps along the back wall.
/// </summary>
public static class MenuScene
{
    public static readonly Color Background = new(0.035f, 0.045f, 0.06f);

    public static void Register(SceneManager scenes)
    {
        // The build index comes from the scene catalogue; when no entry is called "menu" the index
        // falls back to 1.
        var entry = R.Scenes.All.FirstOrDefault(static s => s.Name == "menu");
        scenes.Register("menu", entry?.BuildIndex ?? 1, static scene => Build(scene));
    }

    private static void Build(SceneData scene)
    {
        var world = World.Current;
        SceneStage.Light(world, Background, new Color(0.46f, 0.5f, 0.58f), new Color(0.22f, 0.2f, 0.18f), 8f, 24f, 0.8f,
            new Vector3(-0.6f, -0.75f, 0.5f), new Color(1f, 0.9f, 0.78f), 1.35f);
        var camera = SceneStage.MainCamera(world, Background, 34f).SceneObject;
        camera.Transform.Position = new Vector3(-1.35f, 1.6f, -4.4f);
        // The turntable stands at the origin and the camera aims 0.62 to the negative x side of
        // it, which pushes the soldier off the centre of the picture.
        camera.Transform.LookAt(new Vector3(-0.62f, 1.0f, 0f));

        Block(world, "Floor", new Vector3(0f, -0.25f, 4f), new Vector3(30f, 0.5f, 30f), new Color(0.2f, 0.21f, 0.23f), specular: 0.25f);
        Block(world, "Platform", new Vector3(0f, 0.04f, 0f), new Vector3(2.6f, 0.08f, 2.6f), new Color(0.36f, 0.37f, 0.4f), specular: 0.5f);
        // This slab fills y 0.08 to 0.09, right on the platform's top (0.04 + 0.04), and reaches
        // 0.02 past it on each side to show as a glowing rim.
        Block(world, "Platform Edge", new Vector3(0f, 0.085f, 0f), new Vector3(2.64f, 0.01f, 2.64f), new Color(0.15f, 0.15f, 0.16f), emission: new Color(0.9f, 0.5f, 0.12f) * 0.35f);
        Block(world, "Back Wall", new Vector3(0f, 3f, 5f), new Vector3(30f, 6f, 0.4f), new Color(0.3f, 0.32f, 0.36f));
        for (var i = -3; i <= 3; i++)
        {
            // Seven pillars stand from x -7.2 to 7.2. Lamps and stripes are shifted by half a
            // step, 1.2, into the gaps; a stripe is 2.05 wide because that is what a 0.35 pillar
            // leaves of a 2.4 step.
            var x = i * 2.4f;
            Block(world, "Pillar", new Vector3(x, 3f, 4.6f), new Vector3(0.35f, 6f, 0.4f), new Color(0.18f, 0.19f, 0.21f));
            Block(world, "Lamp", new Vector3(x + 1.2f, 2.4f, 4.75f), new Vector3(1.5f, 0.1f, 0.05f), new Color(0.1f, 0.1f, 0.1f), emission: new Color(1f, 0.72f, 0.4f));
            Block(world, "Stripe", new Vector3(x + 1.2f, 0.6f, 4.78f), new Vector3(2.05f, 0.06f, 0.02f), new Color(0.1f, 0.1f, 0.1f), emission: new Color(0.3f, 0.75f, 1f) * 0.6f);
        }
        Block(world, "Crate", new Vector3(-2.7f, 0.45f, 2.2f), new Vector3(0.9f, 0.9f, 0.9f), new Color(0.45f, 0.33f, 0.2f));
        // The lower crate ends at y 0.9, and this one starts there: 1.25 less half of 0.7.
        Block(world, "Crate Top", new Vector3(-2.55f, 1.25f, 2.3f), new Vector3(0.7f, 0.7f, 0.7f), new Color(0.42f, 0.31f, 0.19f));
        Block(world, "Drum", new Vector3(2.6f, 0.5f, 2.6f), new Vector3(0.6f, 1f, 0.6f), new Color(0.55f, 0.16f, 0.12f), MeshShape.Cylinder);

        var turntable = world.CreateObject("Turntable");
        turntable.AddComponent<Turntable>();
        var soldier = world.CreateObject("Menu Soldier", turntable.Transform);
        // A local rotation, so the 200 degrees stay a fixed offset while the parent turns.
        soldier.Transform.LocalRotation = MathEx.YawRotation(200f);
        var pose = SoldierModel.Build(soldier, armor: 0, SoldierLooks.DefaultCamouflage);
        // the soldier wears the saved armour and camouflage, and the screens that choose them dress it
        soldier.Tag = R.Tags.Player;
        soldier.AddComponent<Ferrum.Player.CustomizationManager>();
        var act = soldier.AddComponent<GalleryAct>();
        soldier.AddComponent<HeldWeapon>().Setup(pose, act);
    }

    /// <summary>
    /// The weapon in the menu soldier's hands: the one last chosen for the loadout (the first
    /// configured weapon before any choice), changed as soon as the player picks another.
    /// </summary>
    private sealed class HeldWeapon : Behaviour
    {
        [Inject] private readonly GameConfig? _gameConfig = null;
        [Inject] private readonly Model.Player? _playerData = null;
        private SoldierPose? _pose;
        private GalleryAct? _act;
        private SceneObject? _weapon;
        private string? _weaponId;
        private WeaponSelectedHandler? _onSelected;

        public void Setup(SoldierPose pose, GalleryAct act)
        {
            _pose = pose;
            _act = act;
            // The last entry of the saved list wins. A missing or empty list falls back to the
            // assault rifle's id.
            var chosen = _playerData?.selectedWeapons;
            Hold(Find(chosen is { Count: > 0 } ? chosen[^1] : Weapons.WeaponRecords.AssaultRifle));
        }

        protected override void OnCreate()
        {
            _onSelected = Hold;
            WeaponItem.Selected += _onSelected;
        }

        protected override void OnDestroy()
        {
            // The event belongs to the type, not to this scene, so a handler left on it would keep
            // this object reachable and go on calling Hold after the menu is gone.
            if (_onSelected is not null) WeaponItem.Selected -= _onSelected;
        }

        /// <summary>
        /// Gives null when the configuration, its weapon list or the id is missing; Hold accepts
        /// that.
        /// </summary>
        private Model.Weapon? Find(string id) => _gameConfig?.Weapons?.FirstOrDefault(w => w.Id == id);

        private void Hold(Model.Weapon? record)
        {
            // A pick that arrives before Setup has no pose or act to work with and is ignored.
            if (_pose?.WeaponAnchor is not { } anchor || _act is null) return;
            // An unknown weapon, or one without a prefab, shows the first template instead of
            // empty hands.
            var template = record?.Prefab ?? Weapons.WeaponTemplates.All[0];
            // Picking the held weapon again changes nothing, which spares a destroy and a new
            // instance.
            if (_weapon is not null && record?.Id == _weaponId) return;
            _weapon?.Destroy();
            _weapon = template.Instantiate(anchor);
            _weapon.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            _weaponId = record?.Id;
            // The left hand's grip belongs to the weapon instance, so the act is set up again
            // after each swap; a weapon without a controller passes null.
            _act.Setup(_pose, Vector3.Zero, GalleryAct.Part.Stand, _weapon.GetComponent<Ferrum.Weapon.Controller>()?.LeftHandTransform);
        }
    }

    /// <summary>
    /// Takes the centre and the full size: the floor at y -0.25 with height 0.5 has its top at 0.
    /// </summary>
    private static void Block(World world, string name, Vector3 at, Vector3 size, Color color, MeshShape shape = MeshShape.Box, float specular = 0.15f, Color? emission = null)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = at;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Place(Vector3.Zero, size);
        renderer.Material = new Material(color) { Specular = specular, Emission = emission ?? Color.Clear };
    }

    /// <summary>Turns the platform slowly, on real time, so the soldier shows from every side.</summary>
    private sealed class Turntable : Behaviour
    {
        /// <summary>
        /// A full turn takes 360 / 9 = 40 seconds.
        /// </summary>
        public const float DegreesPerSecond = 9f;

        protected override void OnUpdate() =>
            Transform.Rotation = MathEx.YawRotation(DegreesPerSecond * World.Clock.UnscaledDeltaTime) * Transform.Rotation;
    }
}
