/*
 * Lays out score tables from one set of column measures, _columns, which both the header and the
 * row template read so that the two line up. Board places an optional team title, the header and
 * the rows box under one another, then puts a list view on the rows box and gives it the template
 * from Row. The cells start empty and carry tags, which is how the values find their place in a
 * row. Callers choose the team, the place and the size, and get the list view back.
 */
using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Player;
using Ferrum.UI.Lists;

namespace Ferrum.Content.UI.Screens;

/// <summary>
/// A scoreboard as a table: a header (place, player, score, kills, deaths) and the rows of a
/// <see cref="PlayerScoresListView"/> stacked under it, each row from one template.
/// </summary>
public static class ScoreboardLayout
{
    /// <summary>
    /// Shared by the template, its cells and the layout group that stacks the rows; they have to
    /// agree or rows overlap or leave gaps.
    /// </summary>
    public const float RowHeight = 34f;

    // column x positions from the row's left edge, and widths
    private static readonly (string Tag, float X, float Width, TextAnchor Align)[] _columns =
    [
        (R.Tags.UILabelItemPlayerScorePlace, 14f, 36f, TextAnchor.MiddleLeft),
        (R.Tags.UILabelItemPlayerScoreName, 92f, 230f, TextAnchor.MiddleLeft),
        (R.Tags.UILabelItemPlayerScoreScore, -190f, 60f, TextAnchor.MiddleRight),
        (R.Tags.UILabelItemPlayerScoreKills, -110f, 60f, TextAnchor.MiddleRight),
        (R.Tags.UILabelItemPlayerScoreDeaths, -30f, 60f, TextAnchor.MiddleRight),
    ];

    /// <summary>One row: the highlight (the row's own image), the five numbers and names, and the person-or-bot icon.</summary>
    public static Template Row() => new("Score Row", o =>
    {
        // Runs for the object a row is made from; the template begins with a bare object, so the
        // RectTransform comes first and the rest hangs from it.
        var rt = o.AddComponent<RectTransform>();
        rt.Set(UiKit.TopLeft, UiKit.TopRight, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, RowHeight));
        o.AddComponent<Image>().RaycastTarget = false;
        // Stretched along the bottom edge and 1 high, so it parts this row from the next.
        var rule = Widgets.Create(o, "Rule", Vector2.Zero, new Vector2(1f, 0f), Vector2.Zero, new Vector2(0f, 1f), new Vector2(0.5f, 0f));
        UiKit.Rect(rule, UiTheme.Rule);
        foreach (var (tag, x, w, align) in _columns)
        {
            // The sign of X picks the side: a negative one is measured from the right edge, with
            // the cell's right side placed there. Deaths at -30 ends 30 short of the right edge at
            // any board width, so the numbers stay put while the space after the name grows or
            // shrinks.
            var anchor = x < 0f ? new Vector2(1f, 0.5f) : new Vector2(0f, 0.5f);
            var cell = Widgets.Create(o, tag, anchor, anchor, new Vector2(x, 0f), new Vector2(w, RowHeight), new Vector2(x < 0f ? 1f : 0f, 0.5f));
            cell.SceneObject.Tag = tag;
            var bold = tag == R.Tags.UILabelItemPlayerScoreScore || tag == R.Tags.UILabelItemPlayerScorePlace;
            UiKit.Label(cell, "", UiTheme.BodySize, tag == R.Tags.UILabelItemPlayerScorePlace ? UiTheme.InkDim : UiTheme.Ink, align, bold);
        }
        // Takes 56 to 80 from the left, between the place, which ends at 50, and the name, which
        // starts at 92.
        var icon = Widgets.Create(o, "System", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(56f, 0f), new Vector2(24f, 24f), new Vector2(0f, 0.5f));
        icon.SceneObject.Tag = R.Tags.UIImageItemPlayerScoreSystem;
        icon.SceneObject.AddComponent<RawImage>().RaycastTarget = false;
    });

    /// <summary>A header and a board of one team under it, in a box of the given size (top-left placed).</summary>
    public static PlayerScoresListView Board(SceneObject parent, string name, Team team, Vector2 anchor, Vector2 position, Vector2 size, string? titleTerm = null, Color? titleColor = null)
    {
        var box = UiKit.Box(parent, name, anchor, position, size);
        var b = box.SceneObject;
        // Height used up by the title: 34 with one, 0 without, and everything below is moved down
        // by it.
        var top = 0f;
        if (titleTerm is not null)
        {
            UiKit.Term(UiKit.Box(b, "Team", UiKit.TopLeft, new Vector2(14f, 0f), new Vector2(size.X - 28f, 30f)), titleTerm, 22, titleColor ?? UiTheme.Ink, bold: true, upper: true);
            top = 34f;
        }
        var header = Widgets.Create(b, "Header", UiKit.TopLeft, UiKit.TopRight, new Vector2(0f, -top), new Vector2(0f, 28f), new Vector2(0.5f, 1f));
        UiKit.Rect(header, new Color(1f, 1f, 1f, 0.05f));
        // Matched to _columns by index, so both need the same order and this one at least as many
        // entries.
        string[] terms = ["place_short", "player", "score", "kills", "deaths"];
        for (var i = 0; i < _columns.Length; i++)
        {
            var (_, x, w, align) = _columns[i];
            var anchor2 = x < 0f ? new Vector2(1f, 0.5f) : new Vector2(0f, 0.5f);
            // The player heading starts at 56, over the icon, and not at the name's 92; the extra
            // 36 of width keeps its right end at 322, where the names end too.
            var cell = Widgets.Create(header.SceneObject, "Head " + terms[i], anchor2, anchor2, new Vector2(i == 1 ? 56f : x, 0f), new Vector2(i == 1 ? w + 36f : w, 28f), new Vector2(x < 0f ? 1f : 0f, 0.5f));
            UiKit.Term(cell, terms[i], 13, UiTheme.InkFaint, align, bold: true, upper: true);
        }
        // Fills the box below the header. The box is stretched around its centre, so it is made
        // shorter by top + 30 and moved down by half of that, which leaves the bottom edge where
        // it was: with a title, 64 less height and 32 down.
        var rows = Widgets.Create(b, "Rows", Vector2.Zero, Vector2.One, new Vector2(0f, -(top + 30f) * 0.5f), new Vector2(0f, -(top + 30f)), new Vector2(0.5f));
        rows.SceneObject.AddComponent<RowsFit>().MaxHeight = RowHeight;
        var layout = rows.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildHeight = RowHeight;
        layout.ControlChildWidth = true;
        var list = rows.SceneObject.AddComponent<PlayerScoresListView>();
        list.Team = team;
        list.BatchSize = 8;
        list.ViewPrefab = Row();
        list.RefreshOnShow = true;
        return list;
    }
}
