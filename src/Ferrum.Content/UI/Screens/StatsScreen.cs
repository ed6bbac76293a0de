/*
 * Builds the statistics screen: a rank card on top, a table and a chart below it, and a replay
 * card between the bottom buttons. Build lays out the rank card itself and then calls Table, Chart
 * and Replay. Values leave this code by two routes: the rank and table widgets are marked with
 * tags, while the chart, the replay card and the play-again button are stored in the panel's
 * fields. A widget of the first kind that loses its tag has no other handle here.
 */
using System.Numerics;
using Ferrum.Content.Flow;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Online;
using Ferrum.Online.Recording;
using Ferrum.UI.Stats;

namespace Ferrum.Content.UI.Screens;

/// <summary>
/// The statistics: the rank with its insignia and the way to the next one across the top, the
/// table of last match against lifetime on the left, and the chart of the last match on the right.
/// </summary>
public static class StatsScreen
{
    public static PanelStats Build(SceneObject canvas)
    {
        var panel = UiKit.Panel<PanelStats>(canvas, "Statistics", R.Tags.UIPanelStats);
        var o = panel.SceneObject;
        UiKit.Backdrop(o, new Color(0.01f, 0.015f, 0.025f, 0.86f));
        UiKit.Title(o, "statistics", UiKit.TopLeft, new Vector2(UiTheme.Margin, -34f), 600f, UiTheme.HeadingSize + 14);

        // rank, level and progress
        var rank = UiKit.Card(o, "Rank", UiKit.TopLeft, new Vector2(UiTheme.Margin, -116f), new Vector2(1184f, 136f)).SceneObject;
        var icon = UiKit.Box(rank, "Insignia", new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(112f, 112f));
        // White leaves the insignia's own colours unchanged, since the image colour acts as a
        // tint.
        var iconImage = UiKit.Rect(icon, Color.White);
        iconImage.PreserveAspect = true;
        icon.SceneObject.Tag = R.Tags.RankIcon;
        Tagged(UiKit.Label(UiKit.Box(rank, "Rank Name", UiKit.TopLeft, new Vector2(170f, -20f), new Vector2(600f, 40f)), "", 32, UiTheme.Ink, bold: true), R.Tags.Rank);
        Tagged(UiKit.Label(UiKit.Box(rank, "Level", UiKit.TopRight, new Vector2(-28f, -24f), new Vector2(300f, 32f)), "", 24, UiTheme.Accent, TextAnchor.MiddleRight, bold: true), R.Tags.Level);
        // ProgressBar returns the fill and not the track, so the tag below lands on the image
        // whose FillAmount shows the progress. It starts at 0.
        var progress = UiKit.ProgressBar(rank, "Progress", UiKit.TopLeft, new Vector2(170f, -76f), new Vector2(986f, 10f), UiTheme.Accent);
        progress.SceneObject.Tag = R.Tags.Progress;
        Tagged(UiKit.Label(UiKit.Box(rank, "Progress Description", UiKit.TopLeft, new Vector2(170f, -96f), new Vector2(986f, 24f)), "", UiTheme.SmallSize, UiTheme.InkDim),
            R.Tags.ProgressDescription);

        // Table needs no panel because its widgets are reached by tag; Chart and Replay take it
        // because they store references in it.
        Table(o);
        Chart(o, panel);
        Replay(o, panel);

        // Besides making the button, this call sets it as the CancelButton of the panel's
        // NavigationScope, which is how Esc and a pad's B reach it. The scope was added by
        // UiKit.Panel, so the panel has to come from there.
        var back = UiKit.BackButton(panel, o, FlowTriggers.Cancel, UiKit.BottomLeft, new Vector2(UiTheme.Margin, 28f));
        var again = UiKit.FlowButton(o, "Play Again", "play_again", FlowTriggers.StartMatch, UiKit.BottomRight, new Vector2(-UiTheme.Margin, 28f), new Vector2(240f, 50f),
            alignment: TextAnchor.MiddleCenter);
        var scope = panel.GetComponent<NavigationScope>()!;
        scope.DefaultSelection = again;
        panel.PlayAgainButton = again;
        _ = back;
        return panel;
    }

    /// <summary>
    /// The tag goes on the scene object that holds the text, not on the text component.
    /// </summary>
    private static void Tagged(Text text, string tag) => text.SceneObject.Tag = tag;

    /// <summary>
    /// Between the bottom buttons, switched off until a video of the match has been kept: its
    /// thumbnail cycling through the recording, a button to watch it and one to the recordings.
    /// </summary>
    private static void Replay(SceneObject o, PanelStats panel)
    {
        // Across the 600: thumbnail 12 to 124, Watch 140 to 370, Recordings 378 to 588. The second
        // button hangs from the right edge, so widening the card opens a gap between the two.
        var card = UiKit.Card(o, "Replay", UiKit.BottomCentre, new Vector2(0f, 14f), new Vector2(600f, 80f)).SceneObject;
        card.Tag = R.Tags.UIReplay;
        var thumb = UiKit.Box(card, "Replay Thumbnail", new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(112f, 63f)).SceneObject;
        thumb.Tag = R.Tags.UIReplayThumb;
        thumb.AddComponent<RawImage>().RaycastTarget = false;
        thumb.AddComponent<ReplayAnimatedThumb>();
        // The recorder is looked up on each click, through the captured card, so building the
        // screen does not require the service to be there yet.
        UiKit.Button(card, "Watch", "replay_watch", new Vector2(0f, 0.5f), new Vector2(140f, 0f), new Vector2(230f, 48f),
            () => SideServices.Of(card).Recorder.PlayLastRecording(), alignment: TextAnchor.MiddleCenter);
        UiKit.Button(card, "Recordings", "recordings_title", new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(210f, 48f),
            () => SideServices.Of(card).Recorder.ShowRecordings(), alignment: TextAnchor.MiddleCenter);
        // Switched off after its children are in place; the reference stored next lets the panel
        // switch it on without a search by tag.
        card.SetActive(false);
        panel.ReplayContainer = card;
    }

    private static void Table(SceneObject o)
    {
        // Starts at -268, 16 below the rank card, which ends at -116 - 136 = -252. The chart card
        // uses the same top and height, so move them together.
        var card = UiKit.Card(o, "Numbers", UiKit.TopLeft, new Vector2(UiTheme.Margin, -268f), new Vector2(560f, 356f)).SceneObject;
        // Right edges of the two number columns. Boxes are placed at edge minus width so that
        // figures, headings and icons end on one line: 140 + 160, 160 + 140 and 180 + 120 all give
        // 300.
        const float lastX = 300f;
        const float totalX = 520f;
        UiKit.Term(UiKit.Box(card, "Last Head", UiKit.TopLeft, new Vector2(lastX - 140f, -18f), new Vector2(140f, 24f)), "last_match", 13, UiTheme.InkFaint, TextAnchor.MiddleRight, bold: true, upper: true);
        UiKit.Term(UiKit.Box(card, "Total Head", UiKit.TopLeft, new Vector2(totalX - 160f, -18f), new Vector2(160f, 24f)), "total", 13, UiTheme.InkFaint, TextAnchor.MiddleRight, bold: true, upper: true);
        (string Term, string Last, string Total)[] rows =
        [
            ("xp", R.Tags.UILabelLastMatchXP, R.Tags.UILabelTotalXP),
            ("kills", R.Tags.UILabelLastMatchKills, R.Tags.UILabelTotalKills),
            ("deaths", R.Tags.UILabelLastMatchDeaths, R.Tags.UILabelTotalDeaths),
            ("kd_ratio", R.Tags.UILabelLastMatchKDRatio, R.Tags.UILabelTotalKDRatio),
        ];
        // Top of the current row, counted down from the card's top. Four rows of 56 take it from
        // -52 to -276, where the weapon row goes. A fifth would put that row's icons at -342 to
        // -398, past the card's height of 356.
        var y = -52f;
        foreach (var (term, last, total) in rows)
        {
            // The anchors span the card's top edge, so the width of -40 means the card's width
            // less 40: a 520 wide rule with 20 free at both ends.
            UiKit.Rect(Widgets.Create(card, "Rule", UiKit.TopLeft, UiKit.TopRight, new Vector2(0f, y + 1f), new Vector2(-40f, 1f), new Vector2(0.5f, 1f)), UiTheme.Rule);
            UiKit.Term(UiKit.Box(card, term, UiKit.TopLeft, new Vector2(24f, y - 8f), new Vector2(200f, 40f)), term, 20, UiTheme.InkDim, bold: true, upper: true);
            // The tag string doubles as the object's name. "0" stands until a value is written.
            Tagged(UiKit.Label(UiKit.Box(card, last, UiKit.TopLeft, new Vector2(lastX - 160f, y - 8f), new Vector2(160f, 40f)), "0", 26, UiTheme.Ink, TextAnchor.MiddleRight, bold: true), last);
            Tagged(UiKit.Label(UiKit.Box(card, total, UiKit.TopLeft, new Vector2(totalX - 180f, y - 8f), new Vector2(180f, 40f)), "0", 26, UiTheme.Ink, TextAnchor.MiddleRight, bold: true), total);
            y -= 56f;
        }
        // Here y has already moved past the last row, so this rule closes the table and the weapon
        // row hangs from the same value.
        UiKit.Rect(Widgets.Create(card, "Rule", UiKit.TopLeft, UiKit.TopRight, new Vector2(0f, y + 1f), new Vector2(-40f, 1f), new Vector2(0.5f, 1f)), UiTheme.Rule);
        UiKit.Term(UiKit.Box(card, "Favourite", UiKit.TopLeft, new Vector2(24f, y - 14f), new Vector2(200f, 48f)), "favourite_weapon", 16, UiTheme.InkDim, bold: true, upper: true, wrap: true);
        var lastIcon = UiKit.Rect(UiKit.Box(card, "Last Weapon", UiKit.TopLeft, new Vector2(lastX - 120f, y - 10f), new Vector2(120f, 56f)), Color.White);
        lastIcon.PreserveAspect = true;
        lastIcon.SceneObject.Tag = R.Tags.UIImageLastMatchFavWeapon;
        var totalIcon = UiKit.Rect(UiKit.Box(card, "Total Weapon", UiKit.TopLeft, new Vector2(totalX - 120f, y - 10f), new Vector2(120f, 56f)), Color.White);
        totalIcon.PreserveAspect = true;
        totalIcon.SceneObject.Tag = R.Tags.UIImageTotalFavWeapon;
    }

    private static void Chart(SceneObject o, PanelStats panel)
    {
        var card = UiKit.Card(o, "Last Match", UiKit.TopRight, new Vector2(-UiTheme.Margin, -268f), new Vector2(608f, 356f)).SceneObject;
        UiKit.Term(UiKit.Box(card, "Title", UiKit.TopLeft, new Vector2(24f, -14f), new Vector2(300f, 26f)), "match_chart", 13, UiTheme.InkFaint, bold: true, upper: true);
        // The swatches take their colours from MatchChart, so the key follows the chart's lines.
        // Counted from the right edge, this one ends at -200 and its name starts at -110 - 84 =
        // -194, a gap of 6; the deaths pair repeats it. Both centre on -24.
        UiKit.Rect(UiKit.Box(card, "Kills Key", UiKit.TopRight, new Vector2(-200f, -22f), new Vector2(18f, 4f)), MatchChart.KillsLine);
        UiKit.Term(UiKit.Box(card, "Kills Name", UiKit.TopRight, new Vector2(-110f, -12f), new Vector2(84f, 24f)), "kills", 13, UiTheme.InkDim);
        UiKit.Rect(UiKit.Box(card, "Deaths Key", UiKit.TopRight, new Vector2(-96f, -22f), new Vector2(18f, 4f)), MatchChart.DeathsLine);
        UiKit.Term(UiKit.Box(card, "Deaths Name", UiKit.TopRight, new Vector2(-6f, -12f), new Vector2(84f, 24f)), "deaths", 13, UiTheme.InkDim);

        var area = UiKit.Box(card, "Plot Area", UiKit.TopLeft, new Vector2(24f, -50f), new Vector2(560f, 140f));
        UiKit.Rect(area, new Color(1f, 1f, 1f, 0.03f));
        // Stretched along the bottom edge of the area and 1 high; the zero width adds nothing to
        // the parent's.
        UiKit.Rect(Widgets.Create(area.SceneObject, "Axis", Vector2.Zero, new Vector2(1f, 0f), Vector2.Zero, new Vector2(0f, 1f), new Vector2(0.5f, 0f)), new Color(1f, 1f, 1f, 0.25f));
        // The plot is smaller than its area, 556 by 130 within 560 by 140, which keeps it off the
        // axis line and leaves more room at the top.
        var plot = UiKit.Fill(area.SceneObject, "Plot", 2f, 2f, 2f, 8f);
        // The component sits on the card and works through the references assigned below, so they
        // must be set before it starts; the construction scope around the build gives that time.
        var chart = card.AddComponent<MatchChart>();
        chart.Plot = plot;
        chart.ScaleLabel = UiKit.Label(UiKit.Box(card, "Scale", UiKit.TopLeft, new Vector2(24f, -194f), new Vector2(560f, 20f)), "", 13, UiTheme.InkFaint, TextAnchor.MiddleRight);
        // Made with Term so that it follows the language, unlike the scale label, whose text is
        // plain content. It hangs on the area, so it stays centred over the plot.
        chart.EmptyLabel = UiKit.Term(UiKit.Box(area.SceneObject, "Empty", UiKit.Centre, Vector2.Zero, new Vector2(500f, 30f)), "no_match_yet", UiTheme.SmallSize, UiTheme.InkFaint,
            TextAnchor.MiddleCenter);
        UiKit.Term(UiKit.Box(card, "Weapons Title", UiKit.TopLeft, new Vector2(24f, -222f), new Vector2(300f, 22f)), "weapon_time", 13, UiTheme.InkFaint, bold: true, upper: true);
        // An empty container handed to the chart. It spans -250 to -346, which leaves 10 above the
        // card's lower edge.
        chart.Bars = UiKit.Box(card, "Bars", UiKit.TopLeft, new Vector2(24f, -250f), new Vector2(560f, 96f));
        panel.Chart = chart;
    }
}
