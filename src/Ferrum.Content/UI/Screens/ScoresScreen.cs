/*
 * Builds two arrangements of the scoreboard in one card: a single board for everyone, and a pair
 * of team boards under a shared parent. They cover the same area, so the panel is given both, to
 * be switched as alternatives. The boards themselves come from ScoreboardLayout.
 */
using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Player;
using Ferrum.UI.Hud;

namespace Ferrum.Content.UI.Screens;

/// <summary>The scoreboard over the match while Tab (or a pad's Back) is held.</summary>
public static class ScoresScreen
{
    public static PanelScores Build(SceneObject canvas)
    {
        var panel = UiKit.Panel<PanelScores>(canvas, "Scores", R.Tags.UIPanelScoresDM);
        var o = panel.SceneObject;
        // The match goes on behind this, so the backdrop must not catch the pointer.
        UiKit.Backdrop(o, new Color(0f, 0f, 0f, 0.35f)).RaycastTarget = false;
        var card = UiKit.Card(o, "Scores", UiKit.Centre, new Vector2(0f, 10f), new Vector2(1040f, 470f));
        var c = card.SceneObject;
        UiKit.Term(UiKit.Box(c, "Title", UiKit.TopLeft, new Vector2(24f, -14f), new Vector2(400f, 32f)), "scores", 24, UiTheme.Ink, bold: true, upper: true);
        panel.EveryoneBoard = ScoreboardLayout.Board(c, "Everyone", Team.None, UiKit.TopCentre, new Vector2(0f, -56f), new Vector2(640f, 400f));
        var teams = UiKit.Fill(c, "Teams").SceneObject;
        panel.TeamBoards = teams;
        // Two boards of 496 with 16 at the sides leave 16 between them in the card's 1040.
        ScoreboardLayout.Board(teams, "Blue", Team.Blue, UiKit.TopLeft, new Vector2(16f, -56f), new Vector2(496f, 400f), "team_blue", new Color(0.45f, 0.7f, 1f));
        ScoreboardLayout.Board(teams, "Red", Team.Red, UiKit.TopRight, new Vector2(-16f, -56f), new Vector2(496f, 400f), "team_red", new Color(1f, 0.42f, 0.36f));
        return panel;
    }
}
