using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Animation;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.UI.Loadout;

namespace Ferrum.Content.UI;

/// <summary>
/// The HUD's weapon switcher under the weapon panel on the right: the held weapon's silhouette,
/// bright as far as its ammunition reaches and faint beyond, with its clip and reserve; pressed
/// and held it opens downward into the other weapons that have ammunition, and letting go over
/// one switches to it.
/// </summary>
public static class WeaponSwitcher
{
    public const float EntryWidth = 200f;
    public const float EntryHeight = 62f;

    private static readonly Color Face = new(0.04f, 0.05f, 0.07f, 0.55f);
    private static readonly Color FaceOn = new(1f, 0.62f, 0.2f, 0.35f);
    private static readonly Color IconFull = new(0.35f, 0.85f, 1f, 1f);
    private static readonly Color IconSpent = new(1f, 1f, 1f, 0.18f);

    private static AnimatorController? _entryController;

    /// <summary>The <c>weapon_item</c> machine of an entry: steady, or blinking while <c>blink</c> is set.</summary>
    public static AnimatorController EntryController => _entryController ??= AnimatorController.Build("weapon_item", b => b
        .Bool("blink")
        .Layer("Base", l =>
        {
            l.State("Steady").Behaviour(new WeaponItemBlink(blinking: false));
            l.State("Blink").Behaviour(new WeaponItemBlink(blinking: true));
            l.Default("Steady");
            l.Transition("Steady", "Blink").When("blink");
            l.Transition("Blink", "Steady").WhenNot("blink");
        }));

    public static WeaponsListView Create(SceneObject hud, Vector2 topRight)
    {
        var rt = Widgets.Create(hud, "Weapon Switcher", UiKit.TopRight, UiKit.TopRight, topRight, new Vector2(EntryWidth, EntryHeight), UiKit.TopRight);
        var o = rt.SceneObject;
        // the list's own area takes the presses that open it (the held weapon's entry lets them through)
        o.AddComponent<Image>().Color = Color.Clear;
        o.AddComponent<ToggleGroup>().AllowSwitchOff = true;
        var layout = o.AddComponent<VerticalLayoutGroup>();
        layout.ChildHeight = EntryHeight;
        layout.Spacing = 4f;
        layout.FitContent = true;
        var list = o.AddComponent<WeaponsListView>();
        list.ViewPrefab = Entry;
        return list;
    }

    /// <summary>One weapon: a dim silhouette with the bright one over it filled by the ammunition left, and the numbers.</summary>
    public static readonly Template Entry = new("Weapon Switcher Entry", static o =>
    {
        var rt = o.AddComponent<RectTransform>();
        rt.Set(UiKit.TopLeft, UiKit.TopRight, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, EntryHeight));
        o.AddComponent<Image>().Color = Face;
        o.AddComponent<CanvasGroup>();
        var animator = o.AddComponent<Animator>();
        animator.RuntimeController = EntryController;
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        var toggle = o.AddComponent<Toggle>();
        toggle.Checkmark = UiKit.Rect(UiKit.Fill(o, "Picked"), FaceOn);

        var bg = UiKit.Rect(UiKit.Box(o, "Icon", new Vector2(0f, 0.5f), new Vector2(8f, 2f), new Vector2(104f, 52f)), IconSpent);
        bg.SceneObject.Tag = R.Tags.UIImageBG;
        bg.PreserveAspect = true;
        var fill = UiKit.Rect(UiKit.Box(o, "Icon Fill", new Vector2(0f, 0.5f), new Vector2(8f, 2f), new Vector2(104f, 52f)), IconFull);
        fill.SceneObject.Tag = R.Tags.UIImageFill;
        fill.PreserveAspect = true;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        var label = UiKit.Label(UiKit.Box(o, "Ammo", new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(80f, 40f)), "", 20, UiTheme.Ink, TextAnchor.MiddleRight, bold: true);
        label.SceneObject.Tag = R.Tags.UILabel;
    });
}
