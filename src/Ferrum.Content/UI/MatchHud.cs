using System.Numerics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.UI.Hud;

namespace Ferrum.Content.UI;

/// <summary>
/// The match HUD: the score-and-time line at the top (written by the running match action), the
/// crosshair on the aim point, health at the bottom left, the weapon and its ammunition at the
/// bottom right, and a centred line for messages such as the result of the match.
/// </summary>
public sealed class MatchHud
{
    private static readonly Color Panel = new(0.04f, 0.05f, 0.07f, 0.55f);
    private static readonly Color Accent = new(0.35f, 0.85f, 1f, 1f);

    private MatchHud(Canvas canvas, Text scoreLabel, Text messageLabel)
    {
        Canvas = canvas;
        ScoreLabel = scoreLabel;
        MessageLabel = messageLabel;
    }

    public Canvas Canvas { get; }

    /// <summary>The on-screen sticks and buttons (their own canvas, above the HUD).</summary>
    public SceneObject? OnScreenControls { get; private init; }

    /// <summary>The text the match action keeps up to date with the score and the time left.</summary>
    public Text ScoreLabel { get; }

    /// <summary>A large centred line; empty unless something must be said (the result).</summary>
    public Text MessageLabel { get; }

    public static MatchHud Create(World world)
    {
        var canvas = Widgets.CreateCanvas(world, "HUD", sortOrder: 10);
        var root = canvas.SceneObject;

        // score and time, top centre, on a slim panel
        var scorePanel = Widgets.Create(root, "Score Panel", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(300f, 92f), new Vector2(0.5f, 1f));
        scorePanel.SceneObject.AddComponent<Image>().Color = Panel;
        var score = Widgets.CreateStretched(scorePanel.SceneObject, "Score").SceneObject.AddComponent<Text>();
        score.Alignment = TextAnchor.MiddleCenter;
        score.FontSize = 24;
        score.Color = new Color(1f, 0.8f, 0.35f, 1f);
        score.Wrap = false;
        // the match writes the time into the score line; this label stays empty
        var timer = Widgets.Create(scorePanel.SceneObject, "Timer", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 4f), new Vector2(0f, 18f), new Vector2(0.5f, 0f)).SceneObject;
        timer.Tag = Ferrum.Data.Catalogue.R.Tags.UILabelTimer;
        var timerLabel = timer.AddComponent<Text>();
        timerLabel.FontSize = 14;
        timerLabel.Alignment = TextAnchor.MiddleCenter;
        timerLabel.RaycastTarget = false;
        timer.AddComponent<Ferrum.UI.Hud.Timer>();

        // version and picture quality, small and faint in the bottom-left corner (the window counts the frames itself)
        var info = Widgets.Create(root, "Info", Vector2.Zero, Vector2.Zero, new Vector2(10f, 6f), new Vector2(520f, 20f), Vector2.Zero).SceneObject;
        var infoLabel = info.AddComponent<Text>();
        infoLabel.Content = "v%v  ·  %q";
        infoLabel.FontSize = 13;
        infoLabel.Alignment = TextAnchor.LowerLeft;
        infoLabel.Wrap = false;
        infoLabel.RichText = false;
        infoLabel.Color = new Color(1f, 1f, 1f, 0.45f);
        infoLabel.RaycastTarget = false;
        info.AddComponent<InfoLabel>();

        // crosshair: a ring with a dot, drawn by code
        var cross = Widgets.Create(root, "Crosshair", new Vector2(40f, 40f));
        cross.SceneObject.Tag = "Crosshair";
        var crossImage = cross.SceneObject.AddComponent<Image>();
        crossImage.Sprite = new Sprite(CrosshairTexture());
        crossImage.Color = new Color(1f, 1f, 1f, 0.9f);
        var crosshair = cross.SceneObject.AddComponent<Crosshair>();

        // in capture the flag: one arrow per flag around the user's soldier, pointing to it
        FlagArrow(root, Ferrum.Player.Team.Red, new Color(1f, 0.35f, 0.12f, 0.95f));
        FlagArrow(root, Ferrum.Player.Team.Blue, new Color(0.25f, 0.6f, 1f, 0.95f));

        // the player's own soldier: a marker over its head, under every panel
        var marker = Widgets.Create(root, "Player Marker", new Vector2(42f, 37f));
        var markerImage = marker.SceneObject.AddComponent<Image>();
        markerImage.Sprite = new Sprite(MarkerTexture());
        markerImage.Color = Accent;
        markerImage.RaycastTarget = false;
        marker.SceneObject.AddComponent<PlayerMarker>();
        marker.SceneObject.Transform.SetSiblingIndex(0);

        // the other soldiers' names over their heads, under the player's marker
        NameTags(root).SceneObject.Transform.SetSiblingIndex(0);

        // blood from the screen's edges as the player is hurt, under everything else
        var blood = Widgets.CreateStretched(root, "Blood Overlay");
        var bloodImage = blood.SceneObject.AddComponent<Image>();
        bloodImage.Sprite = HudArt.Blood;
        bloodImage.RaycastTarget = false;
        bloodImage.Material.Color = new Color(1f, 1f, 1f, 0f);
        blood.SceneObject.AddComponent<BloodOverlay>();
        blood.SceneObject.Transform.SetSiblingIndex(0);

        // health, bottom left
        var healthFrame = Widgets.Create(root, "Health", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(24f, -20f), new Vector2(320f, 46f), new Vector2(0f, 1f));
        healthFrame.SceneObject.AddComponent<Image>().Color = Panel;
        var healthCaption = Widgets.Create(healthFrame.SceneObject, "Caption", new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(12f, 0f), new Vector2(70f, 0f), new Vector2(0f, 0.5f)).SceneObject.AddComponent<Text>();
        healthCaption.Content = "HP";
        healthCaption.FontSize = 22;
        healthCaption.Bold = true;
        healthCaption.Alignment = TextAnchor.MiddleLeft;
        healthCaption.Color = Accent;
        var barBack = Widgets.Create(healthFrame.SceneObject, "Bar", new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(26f, 0f), new Vector2(-76f, -20f));
        barBack.SceneObject.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.12f);
        var fill = Widgets.CreateStretched(barBack.SceneObject, "Fill").SceneObject.AddComponent<Image>();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 1f;
        // the bar's driver sits beside the frame it shows and hides
        var bar = Widgets.Create(root, "Health Driver", Vector2.Zero).SceneObject.AddComponent<HealthBar>();
        bar.Fill = fill;
        bar.Root = healthFrame.SceneObject;

        // weapon, bottom right
        var weaponFrame = Widgets.Create(root, "Weapon", new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-24f, -40f), new Vector2(260f, 84f), new Vector2(1f, 1f));
        weaponFrame.SceneObject.AddComponent<Image>().Color = Panel;
        var weaponName = Widgets.Create(weaponFrame.SceneObject, "Name", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(-14f, -6f), new Vector2(-28f, 26f), new Vector2(0.5f, 1f)).SceneObject.AddComponent<Text>();
        weaponName.FontSize = 18;
        weaponName.Alignment = TextAnchor.UpperRight;
        weaponName.Color = Accent;
        weaponName.Wrap = false;
        var ammo = Widgets.Create(weaponFrame.SceneObject, "Ammo", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(-14f, 6f), new Vector2(-28f, 48f), new Vector2(0.5f, 0f)).SceneObject.AddComponent<Text>();
        ammo.FontSize = 38;
        ammo.Bold = true;
        ammo.Alignment = TextAnchor.LowerRight;
        ammo.Wrap = false;
        var status = Widgets.Create(root, "Weapon Driver", Vector2.Zero).SceneObject.AddComponent<WeaponStatus>();
        status.Root = weaponFrame.SceneObject;
        status.NameLabel = weaponName;
        status.AmmoLabel = ammo;
        // under it, the switcher: press and hold to pick another weapon
        var switcher = WeaponSwitcher.Create(root, new Vector2(-24f, -132f));

        // messages, centre, on a dark panel while there is one
        var backdrop = Widgets.Create(root, "Message Backdrop", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 120f), new Vector2(620f, 150f)).SceneObject;
        var backdropImage = backdrop.AddComponent<Image>();
        backdropImage.Color = Panel;
        backdropImage.RaycastTarget = false;
        backdrop.SetActive(false);
        var message = Widgets.Create(root, "Message", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 120f), new Vector2(900f, 160f)).SceneObject.AddComponent<Text>();
        message.FontSize = 30;
        message.Alignment = TextAnchor.MiddleCenter;
        var messageDriver = message.SceneObject.AddComponent<MessageBackdrop>();
        messageDriver.Label = message;
        messageDriver.Backdrop = backdrop;

        // kill messages under the score line on a dark panel (cyan alone is lost on the light
        // floors), fading together when nothing happens
        var prompt = Widgets.Create(root, "Event Prompt", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -112f), new Vector2(640f, 44f), new Vector2(0.5f, 1f)).SceneObject;
        var promptPanel = prompt.AddComponent<Image>();
        promptPanel.Color = Panel;
        promptPanel.RaycastTarget = false;
        var promptText = Widgets.CreateStretched(prompt, "Text").SceneObject.AddComponent<Text>();
        promptText.FontSize = 26;
        promptText.Bold = true;
        promptText.Alignment = TextAnchor.MiddleCenter;
        promptText.Color = Accent;
        promptText.RaycastTarget = false;
        prompt.AddComponent<CanvasGroup>().Alpha = 0f;
        prompt.AddComponent<Ferrum.Engine.Audio.AudioSource>();
        prompt.AddComponent<MatchEventPrompt>();

        crosshair.Avoid = [scorePanel, healthFrame, weaponFrame, Widgets.RectOf(prompt), Widgets.RectOf(switcher.SceneObject)];

        // the two sticks and the touch buttons: on a desktop hidden until a touch or a press on
        // them, and again while a keyboard or a game pad is in use
        var controls = Ferrum.Content.UI.OnScreenControls.Create(world, startHidden: true);
        world.Scenes.KeepAcrossLoads(controls);

        return new MatchHud(canvas, score, message) { OnScreenControls = controls };
    }

    private static Texture? _arrowTexture;

    /// <summary>The list of name tags over the whole screen; each tag is a name with its shadow and a flag above.</summary>
    private static RectTransform NameTags(SceneObject root)
    {
        var layer = Widgets.CreateStretched(root, "Name Tags");
        layer.SceneObject.Tag = Ferrum.Data.Catalogue.R.Tags.UIListViewPlayersTags;
        var list = layer.SceneObject.AddComponent<PlayersTagsListView>();
        list.BatchSize = 8;
        list.ViewPrefab = new Template("Name Tag", view =>
        {
            // the pivot at the bottom centre stands on the point over the soldier's head
            var rt = Widgets.RectOf(view);
            rt.SizeDelta = new Vector2(200f, 26f);
            rt.Pivot = new Vector2(0.5f, 0f);
            var shadow = Widgets.Create(view, "Shadow", Vector2.Zero, Vector2.One, new Vector2(1.5f, -1.5f), Vector2.Zero).SceneObject.AddComponent<Text>();
            var name = Widgets.CreateStretched(view, "Name").SceneObject;
            name.Tag = Ferrum.Data.Catalogue.R.Tags.UILabel;
            var label = name.AddComponent<Text>();
            foreach (var t in (ReadOnlySpan<Text>)[shadow, label])
            {
                t.FontSize = 19;
                t.Bold = true;
                t.Alignment = TextAnchor.MiddleCenter;
                t.Wrap = false;
                t.RichText = false;
                t.ShrinkToFit = true;
                t.RaycastTarget = false;
            }
            shadow.Color = new Color(0f, 0f, 0f, 0.85f);
            var flag = Widgets.Create(view, "Flag", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, 2f), new Vector2(24f, 24f), new Vector2(0.5f, 0f)).SceneObject;
            flag.Tag = Ferrum.Data.Catalogue.R.Tags.Icon;
            var flagImage = flag.AddComponent<Image>();
            flagImage.Sprite = HudArt.Flag;
            flagImage.RaycastTarget = false;
            flag.SetActive(false);
        });
        return layer;
    }

    private static void FlagArrow(SceneObject root, Ferrum.Player.Team team, Color colour)
    {
        var arrow = Widgets.Create(root, $"{team} Flag Arrow", new Vector2(34f, 40f));
        arrow.SceneObject.Tag = team == Ferrum.Player.Team.Red ? Ferrum.Data.Catalogue.R.Tags.UIRedFlag : Ferrum.Data.Catalogue.R.Tags.UIBlueFlag;
        var image = arrow.SceneObject.AddComponent<Image>();
        image.Sprite = new Sprite(_arrowTexture ??= ArrowTexture());
        image.Color = colour;
        image.RaycastTarget = false;
        arrow.SceneObject.AddComponent<FlagIndicator>().Team = team;
    }

    /// <summary>An arrow head pointing up, white with a dark rim, for tinting.</summary>
    private static Texture ArrowTexture()
    {
        const int w = 48;
        const int h = 56;
        var t = new Texture("hud/flag_arrow", w, h) { Repeat = false };
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // rows count from the top of the picture; the tip is at the top
                var fromTop = h - 1 - y;
                var half = (w / 2f - 2f) * fromTop / (h - 1f);
                var dx = MathF.Abs(x - (w - 1) / 2f);
                // a notch at the back makes it read as an arrow, not a triangle
                var notch = fromTop > h * 0.7f && dx < (fromTop - h * 0.7f) * 0.9f;
                var inside = dx <= half && !notch;
                var rim = dx > half - 3.5f || fromTop < 4 || (fromTop > h * 0.7f && dx < (fromTop - h * 0.7f) * 0.9f + 3.5f);
                var c = inside ? (rim ? new Color(0.1f, 0.1f, 0.1f, 1f) : Color.White) : new Color(0f, 0f, 0f, 0f);
                t.SetPixel(x, y, c);
            }
        }
        return t;
    }

    /// <summary>A thin ring with four ticks and a centre dot, white on transparent, for tinting.</summary>
    private static Texture CrosshairTexture()
    {
        const int size = 64;
        var t = new Texture("hud/crosshair", size, size) { Repeat = false };
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x - c;
                var dy = y - c;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var ring = Coverage(MathF.Abs(r - 20f), 1.6f);
                var dot = Coverage(r, 2.6f);
                var tick = (MathF.Abs(dx) < 1.5f && MathF.Abs(dy) > 24f && MathF.Abs(dy) < 31f) || (MathF.Abs(dy) < 1.5f && MathF.Abs(dx) > 24f && MathF.Abs(dx) < 31f) ? 1f : 0f;
                var a = MathF.Max(MathF.Max(ring, dot), tick);
                // a dark outline keeps it readable on bright floors
                var outline = MathF.Max(Coverage(MathF.Abs(r - 20f), 3.2f), Coverage(r, 4f)) * 0.6f;
                var lum = a > 0f ? 1f : 0f;
                t.SetPixel(x, y, new Color(lum, lum, lum, MathF.Max(a, outline)));
            }
        }
        return t;
    }

    /// <summary>A triangle pointing down at the soldier, white with a dark rim so it reads on light and dark floors, for tinting.</summary>
    private static Texture MarkerTexture()
    {
        const int width = 68;
        const int height = 60;
        const float margin = 4f;
        const float rim = 3f;
        var t = new Texture("hud/player_marker", width, height) { Repeat = false };
        var centre = (width - 1) * 0.5f;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // rows from the top: the flat side up, the point at the bottom
                var halfWidth = (centre - margin) * (1f - (y - margin) / (height - 2f * margin));
                var inside = MathF.Min(y - margin, halfWidth - MathF.Abs(x - centre));
                var alpha = Math.Clamp(inside + 0.5f, 0f, 1f);
                var lum = inside > rim ? 1f : 0.08f;
                t.SetPixel(x, y, new Color(lum, lum, lum, alpha));
            }
        }
        return t;
    }

    private static float Coverage(float distance, float halfWidth) => Math.Clamp(halfWidth - distance + 0.5f, 0f, 1f);
}
