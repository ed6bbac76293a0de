/*
 * Checks three HUD widgets in a running test world: the blood overlay, the name tags over soldiers
 * and the information label. Each test builds its widget on a canvas, spawns soldiers or sets the
 * clock where needed, steps frames and compares the result with values worked out here. The
 * overlay and the tags move gradually, so the number of frames stepped is part of what is
 * expected. Helpers set up the overlay and the tag layer, and turn a chosen screen place into a
 * world position.
 */
using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Game.Tests.Combat;
using Ferrum.Matches;
using Ferrum.Player;
using Ferrum.UI.Hud;
using Xunit;

namespace Ferrum.Game.Tests.UI;

public sealed class HudWidgetTests : IDisposable
{
    private readonly CombatFixture _f = new();

    public HudWidgetTests() => _f.SpawnPoint(new Vector3(3f, 0f, 3f));

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The image's material starts fully transparent, and the image is added before the overlay
    /// that tints it.
    /// </summary>
    private BloodOverlay Overlay()
    {
        var canvas = Widgets.CreateCanvas(_f.World, "HUD");
        var o = Widgets.CreateStretched(canvas.SceneObject, "Blood").SceneObject;
        o.AddComponent<Image>().Material.Color = new Color(1f, 1f, 1f, 0f);
        return o.AddComponent<BloodOverlay>();
    }

    // the overlay closes 4 × frame time of the gap every frame
    private static float Approach(float from, float to, int frames) => to + (from - to) * MathF.Pow(1f - 4f * CombatFixture.Frame, frames);

    /// <summary>
    /// With a frame of 1/60 s, each frame closes 4/60 = 1/15 of the gap. One hit of 0.3 therefore
    /// shows 0.3 / 15 = 0.02 after one frame and about 0.295 after 60. Hits add up without a cap,
    /// so 0.6 and 0.9 aim at 1.5.
    /// </summary>
    public static TheoryData<string, float[], int, float, float> Wounds => new()
    {
        // what happened, damage of each hit to the player, frames after the last, target, alpha
        { "one hit", [0.3f], 1, 0.3f, Approach(0f, 0.3f, 1) },
        { "one hit, a second later", [0.3f], 60, 0.3f, Approach(0f, 0.3f, 60) },
        { "two hits add up", [0.25f, 0.25f], 120, 0.5f, Approach(0f, 0.5f, 120) },
        // a dead soldier's target lies past 1: drawn fully red
        { "killed", [0.6f, 0.9f], 120, 1.5f, Approach(0f, 1.5f, 120) },
    };

    [Theory]
    [MemberData(nameof(Wounds))]
    public void The_blood_overlay_eases_toward_the_player_s_missing_health(string what, float[] hits, int frames, float target, float alpha)
    {
        var overlay = Overlay();
        var local = _f.Spawn<LocalPlayerController>(Vector3.Zero);
        // Longer than the longest case runs, so healing cannot lower the target while the overlay
        // is easing.
        local.HealthRegenerationDelay = 100f;
        var bot = _f.Spawn<TestCombatant>(new Vector3(6f, 0f, 0f));
        local.Spawn();
        bot.Spawn();
        _f.Host.Step();
        foreach (var damage in hits) local.ReceiveDamage(bot, damage);
        _f.Host.Step(frames);
        // The target is compared more tightly than the alpha, which gathers rounding over up to
        // 120 frames.
        Assert.True(MathF.Abs(target - overlay.DesiredAlpha) < 1e-4f, $"{what}: target {overlay.DesiredAlpha}");
        Assert.True(MathF.Abs(alpha - overlay.Alpha) < 1e-3f, $"{what}: alpha {overlay.Alpha}, expected {alpha}");
    }

    [Fact]
    public void The_overlay_ignores_others_follows_regeneration_down_and_clears_at_once_on_a_spawn()
    {
        var overlay = Overlay();
        var local = _f.Spawn<LocalPlayerController>(Vector3.Zero);
        var bot = _f.Spawn<TestCombatant>(new Vector3(6f, 0f, 0f));
        local.Spawn();
        bot.Spawn();
        _f.Host.Step();

        // a bot's wounds are not the player's
        bot.ReceiveDamage(local, 0.5f);
        _f.Host.Step(30);
        Assert.Equal(0f, overlay.DesiredAlpha);
        Assert.Equal(0f, overlay.Alpha);

        // wounded, then healing after the delay: the target falls with the health
        local.ReceiveDamage(bot, 0.6f);
        _f.Host.Step(50);
        var wounded = overlay.Alpha;
        Assert.True(wounded > 0.3f, $"{wounded}");
        // Waits past the delay, counted from the last hit, so that some health has returned.
        _f.Host.StepSeconds(local.HealthRegenerationDelay + 1f);
        Assert.True(overlay.DesiredAlpha < 0.6f - 0.1f, $"{overlay.DesiredAlpha}");
        // The target is the missing health, 1 minus Health: a soldier healed to 0.6 has a target
        // of 0.4.
        Assert.True(MathF.Abs(overlay.DesiredAlpha - (1f - local.Health)) < 0.02f, $"{overlay.DesiredAlpha} vs health {local.Health}");

        // killed, then back at a spawn point: clear in the same frame, no fading out
        local.ReceiveDamage(bot, 2f);
        _f.Host.Step(60);
        // A hit of 2 takes even full health to -1 or lower, so the target is at least 1, and 60
        // frames cover about 98% of the way.
        Assert.True(overlay.Alpha > 0.9f, $"{overlay.Alpha}");
        local.Spawn();
        // Checked before another frame runs: the spawn itself must clear both the target and the
        // drawn colour. The frame stepped afterwards shows that the overlay does not ease back up.
        Assert.Equal(0f, overlay.DesiredAlpha);
        Assert.Equal(new Color(1f, 1f, 1f, 0f), overlay.SceneObject.GetComponent<Image>()!.Material.Color);
        _f.Host.Step();
        Assert.Equal(0f, overlay.Alpha);
    }

    // ---------------------------------------------------------------- name tags

    private const float Depth = 10f;

    private (PlayersTagsListView Tags, Camera Camera) TagsUnderCamera()
    {
        // the camera at the origin looking along +z: a world point's viewport place is easy to choose
        var eye = _f.World.CreateObject("Main Camera");
        // The tag marks this as the main camera, through which the name tags are placed.
        eye.Tag = Camera.MainCameraTag;
        var camera = eye.AddComponent<Camera>();
        var canvas = Widgets.CreateCanvas(_f.World, "HUD");
        var layer = Widgets.CreateStretched(canvas.SceneObject, "Name Tags").SceneObject;
        var tags = layer.AddComponent<PlayersTagsListView>();
        // With no offset a tag sits exactly on its soldier's position, so the expected pixels
        // follow from the viewport place alone.
        tags.Offset = Vector3.Zero;
        tags.ViewPrefab = new Template("Tag", view =>
        {
            Widgets.RectOf(view).SizeDelta = new Vector2(200f, 26f);
            Widgets.CreateStretched(view, "Name").SceneObject.AddComponent<Text>();
            var flag = Widgets.Create(view, "Flag", new Vector2(24f, 24f)).SceneObject;
            // The tests find the flag picture by this tag, so it has to be on the object that is
            // switched on and off.
            flag.Tag = R.Tags.Icon;
            flag.AddComponent<Image>();
        });
        return (tags, camera);
    }

    /// <summary>The world point <see cref="Depth"/> metres in front of the camera seen at viewport (x, y).</summary>
    private static Vector3 AtViewport(Camera camera, float x, float y)
    {
        // Reverses the perspective projection. At a given depth the view reaches depth × tan(half
        // the field of view) up and down, and that times the aspect to each side. Viewport (0.5,
        // 0.5) gives (0, 0, 10), and x = 1 lies on the right edge.
        var tanHalf = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        return new Vector3((2f * x - 1f) * Depth * tanHalf * Camera.Aspect, (2f * y - 1f) * Depth * tanHalf, Depth);
    }

    private static Text Label(SceneObject view) => view.GetComponentInChildren<Text>()!;

    /// <summary>
    /// The alpha is 1 minus the distance from the centre in viewport units. The corner (1, 1) is
    /// √0.5 = 0.7071 away and gives 0.2929, and (0, 0.25) is √(0.25 + 0.0625) = 0.5590 away and
    /// gives 0.4410.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 1f)]
    [InlineData(1f, 0.5f, 0.5f)]
    [InlineData(0.5f, 0f, 0.5f)]
    [InlineData(0.75f, 0.5f, 0.75f)]
    [InlineData(1f, 1f, 0.2929f)]
    [InlineData(0f, 0.25f, 0.4410f)]
    public void A_name_tag_is_opaque_at_the_screen_s_centre_and_fades_toward_its_edges(float x, float y, float alpha)
    {
        var (tags, camera) = TagsUnderCamera();
        var bot = _f.Spawn<TestCombatant>(AtViewport(camera, x, y));
        _f.Host.Step(2);

        var view = tags.Transform.GetChild(0).SceneObject;
        Assert.True(view.ActiveSelf);
        Assert.Equal(alpha, Label(view).Color.A, 3);
        Assert.Equal(bot.PlayerName, Label(view).Content);
        // the first placement jumps onto the soldier
        var rect = view.GetComponent<RectTransform>()!;
        // The test screen is 1280 × 720 with y counted from the bottom, so viewport (0.5, 0) is
        // pixel (640, 0).
        Assert.True(Vector2.Distance(new Vector2(x * 1280f, y * 720f), new Vector2(rect.Position.X, rect.Position.Y)) < 0.5f, $"{rect.Position}");
    }

    [Fact]
    public void Tags_glide_after_their_soldiers_skip_the_player_wear_team_colours_and_show_the_flag_of_a_carrier()
    {
        var (tags, camera) = TagsUnderCamera();
        // The spawn order decides the child order of the tags: the player is 0, the mate 1 and the
        // enemy 2. The player gets a view too, but it stays inactive.
        var local = _f.Spawn<LocalPlayerController>(AtViewport(camera, 0.5f, 0.5f), Team.Blue);
        var mate = _f.Spawn<TestCombatant>(AtViewport(camera, 0.4f, 0.5f), Team.Blue);
        var enemy = _f.Spawn<TestCombatant>(AtViewport(camera, 0.6f, 0.5f), Team.Red);
        // new tags start in the middle of the screen, near enough to glide to these two
        _f.Host.Step(60);

        var views = new SceneObject[3];
        for (var i = 0; i < 3; i++) views[i] = tags.Transform.GetChild(i).SceneObject;
        Assert.False(views[0].ActiveSelf);
        Assert.True(views[1].ActiveSelf && views[2].ActiveSelf);
        var blue = Label(views[1]).Color;
        var red = Label(views[2]).Color;
        Assert.True(blue.B > blue.R && red.R > red.B, $"blue {blue}, red {red}");

        // a small step glides a third of the way a frame (frame time / 0.05 s), a long one jumps
        var rect = views[2].GetComponent<RectTransform>()!;
        var before = rect.Position.X;
        Assert.Equal(0.6f * 1280f, before, 1);
        // Adding 20/1280 to the viewport x moves the soldier 20 pixels across the screen, of which
        // about 6.7 are covered in the first frame.
        enemy.Transform.Position = AtViewport(camera, 0.6f + 20f / 1280f, 0.5f);
        _f.Host.Step();
        Assert.Equal(before + 20f * (CombatFixture.Frame / tags.PositionDamping), rect.Position.X, 1);
        // The tag is now near pixel 775 and the soldier at 1152. That gap of about 377 pixels is
        // crossed in one frame, unlike the 128 pixels from the centre at the start.
        enemy.Transform.Position = AtViewport(camera, 0.9f, 0.5f);
        _f.Host.Step();
        Assert.Equal(0.9f * 1280f, rect.Position.X, 1);

        // no flags in this match: no icon; a carried flag shows over its carrier only
        var icon = views[2].FindChildrenWithTag(R.Tags.Icon)[0];
        Assert.False(icon.ActiveSelf);
        // Both bases and both flags are set up before a bearer is named, and a frame is stepped
        // after each change so the tags can pick it up.
        _f.SpawnPoint(new Vector3(-20f, 0f, 0f), R.Tags.RedFlagBase);
        _f.SpawnPoint(new Vector3(20f, 0f, 0f), R.Tags.BlueFlagBase);
        _f.World.CreateObject("red flag").AddComponent(new Flag { Team = Team.Red });
        var blueFlag = _f.World.CreateObject("blue flag").AddComponent(new Flag { Team = Team.Blue });
        Assert.NotNull(Flag.Red);
        _f.Host.Step();
        blueFlag.Bearer = enemy;
        _f.Host.Step();
        Assert.True(icon.ActiveSelf);
        Assert.False(views[1].FindChildrenWithTag(R.Tags.Icon)[0].ActiveSelf);
        blueFlag.Bearer = null;
        _f.Host.Step();
        Assert.False(icon.ActiveSelf);

        // a combatant that goes takes its tag with it
        mate.SceneObject.Destroy();
        _f.Host.Step(2);
        // Views are reused, not destroyed: the enemy's name moves down to child 1, and child 2
        // remains in the layer but inactive.
        Assert.Equal(2, tags.Count);
        Assert.Equal(enemy.PlayerName, Label(tags.Transform.GetChild(1).SceneObject).Content);
        Assert.False(tags.Transform.GetChild(2).SceneObject.ActiveSelf);
        Assert.Same(local, LocalPlayerController.Instance);
    }

    // ---------------------------------------------------------------- information label

    [Theory]
    [InlineData("FPS %f %q", 1f / 59.6f, 1f, "Fast", "FPS 60 Fast")]
    // slow motion does not change how many frames are drawn
    [InlineData("%f fps", 1f / 60f, 0.5f, "Standard", "60 fps")]
    [InlineData("%f fps", 1f / 50f, 0f, "Standard", "50 fps")]
    [InlineData("{%q} 100%% %x %f%f", 1f / 30f, 1f, "Low {1}", "{Low {1}} 100%% %x 3030")]
    public void The_information_label_fills_in_its_codes(string template, float frameTime, float timeScale, string quality, string expected)
    {
        // A host with its own frame time, because %f comes from the real length of a frame: 1/59.6
        // s rounds to 60, and a time scale of 0 still gives 50. Codes the label does not know,
        // such as %x, and the doubled %% stay as written, and braces in the template or in the
        // quality name pass through untouched.
        using var host = new Engine.Hosting.HeadlessHost(1, frameTime);
        host.World.Clock.TimeScale = timeScale;
        host.World.Service<GraphicsQuality>().Name = quality;
        var canvas = Widgets.CreateCanvas(host.World, "HUD");
        var o = Widgets.CreateStretched(canvas.SceneObject, "Info").SceneObject;
        o.AddComponent<Text>().Content = template;
        o.AddComponent<InfoLabel>();
        host.Step(3);
        Assert.Equal(expected, o.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void The_information_label_names_the_version_the_engine_the_device_and_the_system()
    {
        var manifest = new Ferrum.Data.Bindings.BuildManifest { bundleVersion = "1.2", buildNumber = 57 };
        // Bound before the label is created, so that it can find the manifest for %v and %u.
        _f.Container.Bind(manifest);
        var canvas = Widgets.CreateCanvas(_f.World, "HUD");
        var o = Widgets.CreateStretched(canvas.SceneObject, "Info").SceneObject;
        o.AddComponent<Text>().Content = "%v|%u|%d|%o";
        o.AddComponent<InfoLabel>();
        _f.Host.Step();
        var device = Ferrum.Online.SideServices.Of(o).Device;
        // %v joins version and build number as 1.2+57. The device and system names are read from
        // the same service the label uses, so the test does not depend on the machine it runs on.
        Assert.Equal($"1.2+57|{manifest.engineVersion}|{device.DeviceModel}|{device.OperatingSystem}", o.GetComponent<Text>()!.Content);
    }
}
