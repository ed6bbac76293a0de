/*
 * Lays out the achievements panel and the template its cards are made from. Build puts a
 * two-column grid inside a scroll view and gives the AchievementsListView on that grid the Card
 * template; the cards themselves are not made here. The template leaves its texts empty and marks
 * its parts with tags, so a part is told apart by its tag and not by a stored reference. Build
 * returns the list view rather than the panel.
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
/// Every achievement as a card in two scrolling columns: its medal (a locked one until it is
/// earned), name, what it asks, a bar and the percentage done. Back at the bottom.
/// </summary>
public static class AchievementsScreen
{
    /// <summary>The screen's panel tag (the flow shows it by this).</summary>
    public const string PanelTag = "UIPanelAchievements";

    public const float CardHeight = 92f;
    /// <summary>
    /// Two cards and the 16 unit gap give the list its width in Build: 2 * 584 + 16 = 1184. The
    /// card's inner positions are plain numbers fitted to this size, so a change here means
    /// checking them too.
    /// </summary>
    public const float CardWidth = 584f;

    public static AchievementsListView Build(SceneObject canvas)
    {
        var panel = UiKit.Panel<PanelBase>(canvas, "Achievements", PanelTag);
        var o = panel.SceneObject;
        UiKit.Backdrop(o, new Color(0.01f, 0.015f, 0.025f, 0.86f));
        UiKit.Title(o, "achievements", UiKit.TopLeft, new Vector2(UiTheme.Margin, -34f), 700f, UiTheme.HeadingSize + 14);

        // The height of 500 shows exactly five rows: 5 * 92 + 4 * 10.
        var list = UiKit.Box(o, "List", UiKit.TopLeft, new Vector2(UiTheme.Margin, -120f), new Vector2(2 * CardWidth + 16f, 500f));
        // The clear rectangle draws nothing, but it gives the pointer something to hit in the gaps
        // between cards.
        UiKit.Rect(list, Color.Clear).RaycastTarget = true;
        var scroll = list.SceneObject.AddComponent<ScrollView>();
        var content = Widgets.Create(list.SceneObject, "Cards", UiKit.TopLeft, UiKit.TopRight, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1f));
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(CardWidth, CardHeight);
        grid.Spacing = new Vector2(16f, 10f);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        grid.FitContent = true;
        scroll.Content = content;
        var view = content.SceneObject.AddComponent<AchievementsListView>();
        view.ViewPrefab = Card;
        view.RefreshOnShow = true;

        var back = UiKit.BackButton(panel, o, FlowTriggers.Cancel, UiKit.BottomLeft, new Vector2(UiTheme.Margin, 28f));
        panel.GetComponent<NavigationScope>()!.DefaultSelection = back;
        return view;
    }

    /// <summary>
    /// Painted on first use and then shared by all cards, so the list does not paint a medal per
    /// card.
    /// </summary>
    private static Texture? _locked;

    /// <summary>The medal an achievement shows until it is earned: a dark disc with a padlock.</summary>
    public static Texture LockedMedal => _locked ??= Art.IconArt.LockedMedal();

    private static readonly Template Card = new("Achievement Card", static o =>
    {
        o.AddComponent<RectTransform>();
        UiKit.Rect(Widgets.RectOf(o), UiTheme.Card);
        var icon = UiKit.Box(o, "Medal", new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(72f, 72f)).SceneObject;
        icon.Tag = R.Tags.Icon;
        var medal = icon.AddComponent<RawImage>();
        medal.Texture = LockedMedal;
        medal.RaycastTarget = false;
        // The title runs from x = 100 to 480 and the percentage from 488 to 568, so a long title
        // has 8 units to spare before the number.
        Tagged(UiKit.Label(UiKit.Box(o, "Title", UiKit.TopLeft, new Vector2(100f, -10f), new Vector2(380f, 26f)), "", 20, UiTheme.Ink, bold: true), R.Tags.Title);
        Tagged(UiKit.Label(UiKit.Box(o, "Description", UiKit.TopLeft, new Vector2(100f, -36f), new Vector2(466f, 34f)), "", 14, UiTheme.InkDim, TextAnchor.UpperLeft, wrap: true),
            R.Tags.Description);
        Tagged(UiKit.Label(UiKit.Box(o, "Percent", UiKit.TopRight, new Vector2(-16f, -10f), new Vector2(80f, 26f)), "", 20, UiTheme.Accent, TextAnchor.MiddleRight, bold: true),
            R.Tags.ProgressDescription);
        // Counted from the card's top, the description ends at 70 and the bar takes 74 to 80 of
        // the 92 units.
        var bar = UiKit.ProgressBar(o, "Progress", UiKit.BottomLeft, new Vector2(100f, 12f), new Vector2(466f, 6f), UiTheme.Accent);
        bar.SceneObject.Tag = R.Tags.Progress;
    });

    private static void Tagged(Text text, string tag) => text.SceneObject.Tag = tag;
}
