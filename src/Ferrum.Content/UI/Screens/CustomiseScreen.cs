/*
 * Builds the panel for picking armour and camouflage, and the templates for one entry of each.
 * Build fills the left side with a three-column armour grid and, below it, a scroll view with a
 * ten-column swatch grid, both as wide as ColumnWidth. The armour list gets its template and names
 * here, while the swatch grid is returned empty in Parts, and SwatchEntry is public so that the
 * code filling the grid can use it. In both templates a Toggle carries the worn state and a
 * ButtonStyle the look under the pointer.
 */
using System.Numerics;
using Ferrum.Content.Flow;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.UI.Loadout;
using Ferrum.UI.Panels;

namespace Ferrum.Content.UI.Screens;

/// <summary>
/// Armour and camouflage: the six armours as a row of named toggles, then every camouflage as a
/// scrolling grid of small swatches with the worn one's name above it; the soldier of the menu
/// scene on the right wears whatever is picked, at once. Back at the bottom.
/// </summary>
public static class CustomiseScreen
{
    public const float Swatch = 58f;
    public const float SwatchGap = 6f;
    public const int Columns = 10;
    /// <summary>
    /// A row has one gap fewer than it has swatches, so the last gap is taken off: 10 * (58 + 6) -
    /// 6 = 634.
    /// </summary>
    public const float ColumnWidth = Columns * (Swatch + SwatchGap) - SwatchGap;

    /// <summary>The armours' names, by armour number.</summary>
    public static readonly IReadOnlyList<string> ArmourTerms = ["armor_trooper", "armor_heavy", "armor_scout", "armor_commando", "armor_juggernaut", "armor_ranger"];

    /// <summary>What the flow's customisation machine needs of the screen.</summary>
    public sealed record Parts(PanelBase Panel, SceneObject Camouflages, Text CamouflageName, ArmourListView Armours);

    /// <summary>
    /// Made once on first use and shared by the swatches, which all point to the same tile.
    /// </summary>
    private static Texture? _placeholder;

    /// <summary>The plain tile a swatch shows until its pattern is painted.</summary>
    public static Texture Placeholder => _placeholder ??= Texture.Solid("ui/swatch_placeholder", new Color(0.16f, 0.18f, 0.21f));

    public static Parts Build(SceneObject canvas)
    {
        var panel = UiKit.Panel<PanelBase>(canvas, "Customise", R.Tags.UIPanelCustomize);
        var o = panel.SceneObject;
        UiKit.SideFade(o, 900f);
        UiKit.Title(o, "customize", UiKit.TopLeft, new Vector2(UiTheme.Margin, -34f), 600f, UiTheme.HeadingSize + 14);

        UiKit.Term(UiKit.Box(o, "Armour Caption", UiKit.TopLeft, new Vector2(UiTheme.Margin, -116f), new Vector2(300f, 24f)), "armor", UiTheme.SmallSize, UiTheme.InkDim, bold: true, upper: true);
        // Two rows of 44 with a gap of 8 make the height 96, which fits six armours in three
        // columns; a seventh would need a third row and would run into the camouflage caption
        // below.
        var armourRt = UiKit.Box(o, "Armours", UiKit.TopLeft, new Vector2(UiTheme.Margin, -144f), new Vector2(ColumnWidth, 2 * 44f + 8f));
        var grid = armourRt.SceneObject.AddComponent<GridLayoutGroup>();
        // Two gaps of 8 are taken off before dividing: (634 - 16) / 3 = 206 per cell.
        grid.CellSize = new Vector2((ColumnWidth - 2 * 8f) / 3f, 44f);
        grid.Spacing = new Vector2(8f, 8f);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        armourRt.SceneObject.AddComponent<ToggleGroup>();
        var armours = armourRt.SceneObject.AddComponent<ArmourListView>();
        armours.ViewPrefab = ArmourEntry;
        armours.BatchSize = ArmourListView.ArmourCount;
        armours.RefreshOnShow = true;
        // The names are matched by position, so the order of ArmourTerms has to follow the armour
        // numbers.
        armours.NameTerms = ArmourTerms;

        UiKit.Term(UiKit.Box(o, "Camouflage Caption", UiKit.TopLeft, new Vector2(UiTheme.Margin, -266f), new Vector2(200f, 24f)), "camouflage", UiTheme.SmallSize, UiTheme.InkDim, bold: true, upper: true);
        // The name starts where the 200 wide caption ends and is aligned right, so it finishes
        // level with the right edge of the armour grid.
        var name = UiKit.Label(UiKit.Box(o, "Camouflage Name", UiKit.TopLeft, new Vector2(UiTheme.Margin + 200f, -266f), new Vector2(ColumnWidth - 200f, 24f)), "", UiTheme.BodySize, UiTheme.Accent,
            TextAnchor.MiddleRight, bold: true);

        // Five rows without the last gap, plus the grid's padding of 6 above and 6 below: 5 * 64 -
        // 6 + 12 = 326. The list's width gets the same 12, or ten columns would not fit between
        // the paddings.
        const float viewHeight = 5 * (Swatch + SwatchGap) - SwatchGap + 12f;
        var list = UiKit.Box(o, "Camouflages", UiKit.TopLeft, new Vector2(UiTheme.Margin, -296f), new Vector2(ColumnWidth + 12f, viewHeight));
        UiKit.Rect(list, new Color(0f, 0f, 0f, 0.3f)).RaycastTarget = true;
        var scroll = list.SceneObject.AddComponent<ScrollView>();
        // Equal to the distance from one row to the next, 58 + 6 = 64, so it has to follow the
        // swatch size.
        scroll.ScrollSensitivity = Swatch + SwatchGap;
        var content = Widgets.Create(list.SceneObject, "Swatches", UiKit.TopLeft, UiKit.TopRight, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1f));
        content.SceneObject.Tag = R.Tags.CamosList;
        var swatches = content.SceneObject.AddComponent<GridLayoutGroup>();
        swatches.CellSize = new Vector2(Swatch, Swatch);
        swatches.Spacing = new Vector2(SwatchGap, SwatchGap);
        swatches.Padding = new Padding(6, 6, 6, 6);
        swatches.Constraint = GridConstraint.FixedColumnCount;
        swatches.ConstraintCount = Columns;
        swatches.FitContent = true;
        content.SceneObject.AddComponent<ToggleGroup>();
        scroll.Content = content;

        var back = UiKit.BackButton(panel, o, FlowTriggers.Cancel, UiKit.BottomLeft, new Vector2(UiTheme.Margin, 28f));
        panel.GetComponent<NavigationScope>()!.DefaultSelection = back;
        // The swatch container and the name label go out with the panel because both are still
        // empty at this point.
        return new Parts(panel, content.SceneObject, name, armours);
    }

    /// <summary>One armour: its name on a face that lights while it is worn.</summary>
    private static readonly Template ArmourEntry = new("Armour Choice", static o =>
    {
        o.AddComponent<RectTransform>();
        var face = o.AddComponent<Image>();
        face.Color = new Color(0.07f, 0.09f, 0.12f, 0.86f);
        var toggle = o.AddComponent<Toggle>();
        toggle.Checkmark = UiKit.Rect(UiKit.Fill(o, "Worn"), new Color(1f, 0.62f, 0.2f, 0.22f));
        // The bar sits under an object of its own so that ChosenMark can follow the toggle for it,
        // apart from the tint that the toggle handles as its checkmark.
        var marks = UiKit.Fill(o, "Marks").SceneObject;
        marks.AddComponent<ChosenMark>().Toggle = toggle;
        UiKit.Rect(UiKit.Box(marks, "Bar", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(4f, 44f)), UiTheme.Accent);
        var label = UiKit.Label(UiKit.Fill(o, "Name", 16f, 0f, 8f, 0f), "", UiTheme.BodySize, UiTheme.Ink, bold: true);
        var accent = Widgets.Create(o, "Accent", UiKit.BottomLeft, UiKit.TopLeft, Vector2.Zero, Vector2.Zero, new Vector2(0f, 0.5f));
        var style = o.AddComponent<Ferrum.UI.ButtonStyle>();
        style.Face = face;
        style.Accent = UiKit.Rect(accent, UiTheme.Accent);
        style.Label = label;
    });

    /// <summary>One camouflage: the pattern in a dark frame that turns to the accent colour while worn.</summary>
    public static readonly Template SwatchEntry = new("Camouflage Swatch", static o =>
    {
        o.AddComponent<RectTransform>();
        var frame = o.AddComponent<Image>();
        frame.Color = new Color(0.02f, 0.025f, 0.035f, 1f);
        frame.SceneObject.Tag = R.Tags.Icon;
        frame.Enabled = false;
        var toggle = o.AddComponent<Toggle>();
        toggle.Checkmark = UiKit.Rect(UiKit.Fill(o, "Worn"), UiTheme.Accent);
        // The inset of 3 leaves a 52 unit pattern in a 58 unit swatch. The accent fill added
        // before it lies beneath, so only a 3 unit rim of it shows while the swatch is worn.
        var pattern = UiKit.Fill(o, "Pattern", 3f, 3f, 3f, 3f).SceneObject.AddComponent<RawImage>();
        pattern.RaycastTarget = false;
        var swatch = o.AddComponent<CamouflageSwatch>();
        swatch.Image = pattern;
        swatch.Placeholder = Placeholder;
        // Added after the pattern so that the tint lies over it. Its normal colour is clear, which
        // leaves the pattern untinted until the pointer or a press changes the style.
        var hover = UiKit.Rect(UiKit.Fill(o, "Hover"), new Color(1f, 1f, 1f, 0.16f));
        var style = o.AddComponent<Ferrum.UI.ButtonStyle>();
        style.Face = hover;
        style.FaceNormal = Color.Clear;
        style.FaceHot = new Color(1f, 1f, 1f, 0.18f);
        style.FacePressed = new Color(1f, 0.62f, 0.2f, 0.3f);
    });
}
