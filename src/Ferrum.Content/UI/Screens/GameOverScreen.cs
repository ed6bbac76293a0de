/*
 * Builds the end-of-match panel and stores its changing parts in the PanelGameOver's own
 * properties, with the texts left empty for later. The single board and the pair of team boards
 * are both made up front in the same card, so either kind of match can use the one panel. A banner
 * for a newly reached rank lies below them, and Continue leads on through the MatchSummary
 * trigger.
 */
using System.Numerics;
using Ferrum.Content.Flow;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Player;
using Ferrum.UI.Hud;

namespace Ferrum.Content.UI.Screens;

/// <summary>The end of a match: the headline and the player's line at the top, the final scoreboard (one, or one per team), and Continue.</summary>
public static class GameOverScreen
{
    public static PanelGameOver Build(SceneObject canvas)
    {
        var panel = UiKit.Panel<PanelGameOver>(canvas, "Game Over", R.Tags.UIPanelGameOver);
        var o = panel.SceneObject;
        UiKit.Backdrop(o, new Color(0.01f, 0.015f, 0.025f, 0.8f));
        var headline = UiKit.Box(o, "Headline", UiKit.TopCentre, new Vector2(0f, -34f), new Vector2(900f, 70f));
        panel.Headline = UiKit.Label(headline, "", UiTheme.TitleSize, UiTheme.Accent, TextAnchor.MiddleCenter, bold: true);
        panel.Summary = UiKit.Label(UiKit.Box(o, "Summary", UiKit.TopCentre, new Vector2(0f, -108f), new Vector2(900f, 30f)), "", 22, UiTheme.Ink, TextAnchor.MiddleCenter);

        var card = UiKit.Card(o, "Scores", UiKit.TopCentre, new Vector2(0f, -156f), new Vector2(1040f, 440f));
        var c = card.SceneObject;
        panel.EveryoneBoard = ScoreboardLayout.Board(c, "Everyone", Team.None, UiKit.TopCentre, new Vector2(0f, -16f), new Vector2(640f, 410f));
        // Blue and Red share this parent, so the pair can be shown or hidden as one. It overlaps
        // the single board, so only one of the two is meant to be visible at a time.
        var teams = UiKit.Fill(c, "Teams").SceneObject;
        panel.TeamBoards = teams;
        panel.BlueBoard = ScoreboardLayout.Board(teams, "Blue", Team.Blue, UiKit.TopLeft, new Vector2(16f, -16f), new Vector2(496f, 410f), "team_blue", new Color(0.45f, 0.7f, 1f));
        // Each team board is 496 wide and set in by 16, so Blue ends at 512, Red starts at 528 and
        // 16 units stay free between them in the 1040 wide card.
        panel.RedBoard = ScoreboardLayout.Board(teams, "Red", Team.Red, UiKit.TopRight, new Vector2(-16f, -16f), new Vector2(496f, 410f), "team_red", new Color(1f, 0.42f, 0.36f));

        // a rank the match brought, with its insignia, under the boards
        var rank = UiKit.Box(o, "New Rank", UiKit.BottomCentre, new Vector2(0f, 22f), new Vector2(620f, 80f)).SceneObject;
        var banner = rank.AddComponent<Ferrum.Progression.RankReachedBanner>();
        // The visible parts sit in a child so that they can be switched off without switching off
        // the banner component on the parent.
        var content = UiKit.Fill(rank, "Content").SceneObject;
        banner.Content = content;
        banner.Insignia = UiKit.Rect(UiKit.Box(content, "Insignia", UiKit.TopLeft, new Vector2(8f, -4f), new Vector2(72f, 72f)), Color.White);
        banner.Label = UiKit.Label(UiKit.Fill(content, "Line", left: 96f), "", 30, new Color(0.94f, 0.78f, 0.29f, 1f), TextAnchor.MiddleLeft, bold: true);

        var next = UiKit.FlowButton(o, "Continue", "continue", FlowTriggers.MatchSummary, UiKit.BottomRight, new Vector2(-UiTheme.Margin, 34f), new Vector2(260f, 54f),
            24, TextAnchor.MiddleCenter);
        var scope = panel.GetComponent<NavigationScope>()!;
        scope.DefaultSelection = next;
        // Continue is the only way on from here, so confirming and cancelling both end at the same
        // button.
        scope.CancelButton = next;
        return panel;
    }
}
