using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Input;

namespace Ferrum.Content.UI;

/// <summary>
/// The on-screen controls canvas: a movement stick at the bottom left, an aiming stick at the
/// bottom right whose touch also fires, and reload, dodge and sprint buttons beside it. Made for
/// thumbs and usable with the mouse; the rings stay visible so the sticks can be found. By default
/// the canvas hides itself while a keyboard or game pad is in use.
/// </summary>
public static class OnScreenControls
{
    public const string Name = "OnScreenControls";

    /// <summary>Drawn above the HUD.</summary>
    public const int SortOrder = 20;

    /// <summary>Centres of the sticks, in canvas units from their bottom corners.</summary>
    public static readonly Vector2 StickInset = new(210f, 200f);

    public const float TouchZoneSize = 360f;

    public const float RingSize = 240f;

    public const float KnobSize = 110f;

    public const float ButtonSize = 104f;

    private static readonly Color _ring = new(1f, 1f, 1f, 0.5f);
    private static readonly Color _knob = new(0.92f, 0.94f, 0.97f, 0.85f);
    private static readonly Color _fireKnob = new(1f, 0.45f, 0.32f, 0.9f);
    private static readonly Color _buttonFace = new(0.08f, 0.09f, 0.12f, 0.6f);

    private static Sprite? _ringSprite;
    private static Sprite? _discSprite;

    public static readonly Template Template = new(Name, Build);

    /// <summary>
    /// Makes the canvas in the current world, after giving the first player the custom controller
    /// and map it feeds. <paramref name="hideWhileKeyboardOrPadInUse"/> switches the auto-hiding;
    /// <paramref name="startHidden"/> keeps them hidden until a touch or a press on them (a desktop).
    /// </summary>
    public static SceneObject Create(World world, bool hideWhileKeyboardOrPadInUse = true, bool startHidden = false)
    {
        OnScreenControlMap.Install(world);
        var root = Template.Instantiate(world, null, null, null, null);
        var visibility = root.GetComponent<OnScreenControlsVisibility>()!;
        visibility.HideWhileKeyboardOrPadInUse = hideWhileKeyboardOrPadInUse;
        visibility.StartsHidden = startHidden;
        return root;
    }

    private static void Build(SceneObject root)
    {
        root.Tag = R.Tags.OnScreenControls;
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        root.AddComponent<CanvasGroup>();
        root.AddComponent<OnScreenControlsVisibility>();

        var move = Stick(root, "MovementStick", R.Tags.MovementJoystick, new Vector2(0f, 0f), new Vector2(StickInset.X, StickInset.Y), _knob);
        var aim = Stick(root, "AimStick", R.Tags.RotationJoystick, new Vector2(1f, 0f), new Vector2(-StickInset.X, StickInset.Y), _fireKnob);
        // touching the aiming stick fires; the stick's drag end releases it
        aim.AddComponent<Button>();
        _ = move;

        var reload = RoundButton(root, "Reload", R.Tags.UIBtnReload, new Vector2(-StickInset.X - 205f, 95f));
        var dodge = RoundButton(root, "Roll", R.Tags.UIBtnDodge, new Vector2(-StickInset.X - 200f, 235f));
        var sprint = RoundButton(root, "Sprint", R.Tags.UIBtnSprint, new Vector2(-StickInset.X - 95f, 375f));

        var controller = root.AddComponent<OnScreenController>();
        controller.ReloadButton = reload;
        controller.ShootButton = aim;
        controller.SprintButton = sprint;
        controller.DodgeButton = dodge;
        root.AddComponent<MogaController>();
        root.AddComponent<MouseController>();
        root.AddComponent<TrackMouseMovement>();
    }

    private static SceneObject Stick(SceneObject root, string name, string tag, Vector2 corner, Vector2 position, Color knob)
    {
        var zone = Widgets.Create(root, name, corner, corner, position, new Vector2(TouchZoneSize, TouchZoneSize));
        var o = zone.SceneObject;
        o.Tag = tag;
        // an invisible zone larger than the ring catches the thumb
        o.AddComponent<Image>().Color = Color.Clear;

        var ring = Widgets.Create(o, "OuterRing", new Vector2(RingSize, RingSize));
        ring.SceneObject.Tag = R.Tags.UIJoystickOuterRing;
        var ringImage = ring.SceneObject.AddComponent<Image>();
        ringImage.Sprite = RingSprite();
        ringImage.Color = _ring;
        ringImage.RaycastTarget = false;

        var inner = Widgets.Create(o, "InnerRing", new Vector2(KnobSize, KnobSize));
        inner.SceneObject.Tag = R.Tags.UIJoystickInnerRing;
        var knobImage = inner.SceneObject.AddComponent<Image>();
        knobImage.Sprite = DiscSprite();
        knobImage.Color = knob;
        knobImage.RaycastTarget = false;

        var stick = o.AddComponent<Joystick>();
        stick.Radius = 100;
        stick.Deadzone = 0.1f;
        stick.Damping = 0.05f;
        stick.HideOnUp = false;
        stick.Visible = true;
        return o;
    }

    private static SceneObject RoundButton(SceneObject root, string caption, string tag, Vector2 position)
    {
        var corner = new Vector2(1f, 0f);
        var rt = Widgets.Create(root, caption, corner, corner, position, new Vector2(ButtonSize, ButtonSize));
        var o = rt.SceneObject;
        o.Tag = tag;
        var face = o.AddComponent<Image>();
        face.Sprite = DiscSprite();
        face.Color = _buttonFace;
        o.AddComponent<Button>();

        var ring = Widgets.CreateStretched(o, "Ring").SceneObject.AddComponent<Image>();
        ring.Sprite = RingSprite();
        ring.Color = _ring;
        ring.RaycastTarget = false;

        var label = Widgets.CreateStretched(o, "Label").SceneObject.AddComponent<Text>();
        label.Content = caption;
        label.FontSize = 18;
        label.Bold = true;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = new Color(0.95f, 0.96f, 0.98f, 0.95f);
        label.RaycastTarget = false;
        return o;
    }

    // ---------------------------------------------------------------- art made by code

    private const int ArtSize = 128;

    private static Sprite RingSprite() => _ringSprite ??= new Sprite(Round("onscreen_ring", 0.86f, 1f));

    private static Sprite DiscSprite() => _discSprite ??= new Sprite(Round("onscreen_disc", 0f, 1f));

    // white where the distance from the centre (a fraction of the radius) is inside [inner, outer],
    // with a one-pixel soft edge so the shape stays smooth when scaled
    private static Texture Round(string name, float inner, float outer)
    {
        var t = new Texture(name, ArtSize, ArtSize) { Repeat = false };
        var half = ArtSize * 0.5f;
        for (var y = 0; y < ArtSize; y++)
        {
            for (var x = 0; x < ArtSize; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(half)) / (half - 1f);
                var edge = 1f / half;
                var a = MathEx.Clamp01((outer - d) / edge + 0.5f);
                if (inner > 0f) a *= MathEx.Clamp01((d - inner) / edge + 0.5f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }
        return t;
    }
}
