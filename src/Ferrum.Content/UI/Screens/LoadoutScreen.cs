using System.Numerics;
using Ferrum.Content.Flow;
using Ferrum.Content.Sounds;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.UI;
using Ferrum.UI.Loadout;
using Ferrum.UI.Panels;

namespace Ferrum.Content.UI.Screens;

/// <summary>
/// The loadout: on the left a card per weapon (its silhouette, name, rate of fire, damage,
/// accuracy and clip) that takes it into the two the player carries, the soldier of the menu
/// scene on the right holding the latest choice, Back at the bottom.
/// </summary>
public static class LoadoutScreen
{
    public const float EntryHeight = 64f;
    public const float ListWidth = 660f;

    /// <summary>What the flow's loadout machine needs of the screen.</summary>
    public sealed record Parts(PanelBase Panel, SceneObject List, AudioSource Audio);

    public static Parts Build(SceneObject canvas)
    {
        var panel = UiKit.Panel<PanelBase>(canvas, "Loadout", R.Tags.UIPanelProfile);
        var o = panel.SceneObject;
        UiKit.SideFade(o, 900f);
        UiKit.Title(o, "weapons", UiKit.TopLeft, new Vector2(UiTheme.Margin, -34f), 600f, UiTheme.HeadingSize + 14);
        UiKit.Term(UiKit.Box(o, "Hint", UiKit.TopLeft, new Vector2(UiTheme.Margin, -118f), new Vector2(ListWidth, 26f)), "select_two_weapons", UiTheme.BodySize, UiTheme.InkDim);

        var content = ScrollList(o, "Weapons", new Vector2(UiTheme.Margin, -152f), new Vector2(ListWidth, 7 * (EntryHeight + 6f)), EntryHeight, 6f);
        var audio = o.AddComponent<AudioSource>();
        var back = UiKit.BackButton(panel, o, FlowTriggers.Cancel, UiKit.BottomLeft, new Vector2(UiTheme.Margin, 28f));
        panel.GetComponent<NavigationScope>()!.DefaultSelection = back;
        return new Parts(panel, content, audio);
    }

    /// <summary>A scrolling column; returns the object the rows go under (laid out top down).</summary>
    public static SceneObject ScrollList(SceneObject parent, string name, Vector2 position, Vector2 size, float rowHeight, float spacing)
    {
        var list = UiKit.Box(parent, name, UiKit.TopLeft, position, size);
        UiKit.Rect(list, Color.Clear).RaycastTarget = true;
        var scroll = list.SceneObject.AddComponent<ScrollView>();
        var content = Widgets.Create(list.SceneObject, "Rows", UiKit.TopLeft, UiKit.TopRight, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1f));
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.FitContent = true;
        layout.ChildHeight = rowHeight;
        layout.Spacing = spacing;
        scroll.Content = content;
        return content.SceneObject;
    }

    // the stat columns: caption term and x from the card's left edge
    private static readonly (string Term, float X)[] _stats = [("rate_of_fire", 256f), ("damage", 346f), ("accuracy", 436f), ("clip_size", 526f)];

    /// <summary>One weapon card: the whole card is the toggle; lit with an accent bar and a tick while chosen.</summary>
    public static readonly Template Entry = new("Loadout Weapon", static o =>
    {
        var rt = o.AddComponent<RectTransform>();
        rt.Set(UiKit.TopLeft, UiKit.TopRight, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, EntryHeight));
        var face = o.AddComponent<Image>();
        face.Color = new Color(0.07f, 0.09f, 0.12f, 0.86f);
        var toggle = o.AddComponent<Toggle>();
        var item = o.AddComponent<WeaponItem>();
        item.Toggle = toggle;
        item.SelectedClip = GameSounds.Reload;
        toggle.Checkmark = UiKit.Rect(UiKit.Fill(o, "Chosen"), new Color(1f, 0.62f, 0.2f, 0.12f));

        var accent = Widgets.Create(o, "Accent", UiKit.BottomLeft, UiKit.TopLeft, Vector2.Zero, Vector2.Zero, new Vector2(0f, 0.5f));
        var style = o.AddComponent<ButtonStyle>();
        style.Target = toggle;
        style.Face = face;
        style.Accent = UiKit.Rect(accent, UiTheme.Accent);
        // a chosen weapon cannot be tapped off, but must not look switched off either
        style.LabelDisabled = UiTheme.Ink;

        var icon = UiKit.Rect(UiKit.Box(o, "Icon", new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(96f, 48f)), UiTheme.Ink);
        icon.PreserveAspect = true;
        item.Icon = icon;
        item.TitleText = UiKit.Label(UiKit.Box(o, "Name", new Vector2(0f, 0.5f), new Vector2(124f, 0f), new Vector2(130f, 44f)), "", UiTheme.BodySize, UiTheme.Ink, bold: true, wrap: true);
        style.Label = item.TitleText;
        var values = new Text[_stats.Length];
        for (var i = 0; i < _stats.Length; i++)
        {
            var (term, x) = _stats[i];
            UiKit.Term(UiKit.Box(o, term, UiKit.TopLeft, new Vector2(x, -10f), new Vector2(84f, 18f)), term, 12, UiTheme.InkFaint, bold: true, upper: true);
            values[i] = UiKit.Label(UiKit.Box(o, term + " Value", UiKit.TopLeft, new Vector2(x, -30f), new Vector2(84f, 26f)), "", 20, UiTheme.Ink, bold: true);
        }
        item.RofText = values[0];
        item.DamageText = values[1];
        item.AccuracyText = values[2];
        item.ClipText = values[3];

        // the tick box at the right edge, and a bar down the left while chosen
        var box = UiKit.Box(o, "Box", new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(26f, 26f));
        UiKit.Rect(box, new Color(0.85f, 0.88f, 0.92f, 0.85f));
        UiKit.Rect(UiKit.Fill(box.SceneObject, "Well", 2f, 2f, 2f, 2f), new Color(0.03f, 0.04f, 0.06f, 1f));
        var marks = UiKit.Fill(o, "Marks").SceneObject;
        marks.AddComponent<ChosenMark>().Toggle = toggle;
        UiKit.Rect(UiKit.Box(marks, "Tick", new Vector2(1f, 0.5f), new Vector2(-22f, 0f), new Vector2(14f, 14f)), UiTheme.Accent);
        UiKit.Rect(UiKit.Box(marks, "Bar", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(4f, EntryHeight)), UiTheme.Accent);
    });
}
