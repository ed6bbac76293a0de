using Ferrum.Engine.Injection;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Model;
using Ferrum.Player;
using Ferrum.UI.Lists;
using Ferrum.UI.Panels;

namespace Ferrum.UI.Hud;

/// <summary>
/// The end of a match: a headline (victory for first place, the winning team in the team modes),
/// the player's place with kills and deaths, and the final scoreboard (one board, or one per team
/// in the team modes). The place is read off the board itself, so the two always agree. Continue
/// goes on to the statistics.
/// </summary>
public sealed class PanelGameOver : PanelBase
{
    [Inject]
    private readonly Match _matchData = null!;

    public Text? Headline { get; set; }

    public Text? Summary { get; set; }

    /// <summary>The free-for-all board, and the two team boards with their container.</summary>
    public PlayerScoresListView? EveryoneBoard { get; set; }

    public SceneObject? TeamBoards { get; set; }

    public PlayerScoresListView? BlueBoard { get; set; }

    public PlayerScoresListView? RedBoard { get; set; }

    /// <summary>Whether the mode plays in two teams.</summary>
    public static bool IsTeamMode(MatchMode mode) => mode is MatchMode.TDM or MatchMode.CTF;

    protected override void OnShow()
    {
        var teams = IsTeamMode(_matchData.Mode);
        EveryoneBoard?.SceneObject.SetActive(!teams);
        TeamBoards?.SetActive(teams);
        EveryoneBoard?.Refresh();
        BlueBoard?.Refresh();
        RedBoard?.Refresh();
        var local = LocalPlayerController.Instance;
        var terms = Localization.Current;
        var board = teams ? (local?.Team == Team.Red ? RedBoard : BlueBoard) : EveryoneBoard;
        var standings = board?.Standings;
        var place = standings is null || local is null ? 0 : IndexOf(standings, local) + 1;
        if (Headline is not null) Headline.Content = terms.GetTerm(HeadlineTerm(teams, place)).ToUpperInvariant();
        if (Summary is null) return;
        Summary.Content = local is null || standings is null
            ? ""
            : terms.Format("match_place", place, standings.Count) + "  ·  " + terms.FormatPlural("kills_count", local.Kills) + "  ·  " + terms.FormatPlural("deaths_count", local.Deaths);
    }

    private string HeadlineTerm(bool teams, int place)
    {
        if (!teams) return place == 1 ? "victory" : "match_over";
        var blue = TeamScore(BlueBoard);
        var red = TeamScore(RedBoard);
        return blue == red ? "draw" : blue > red ? "blue_wins" : "red_wins";
    }

    /// <summary>A team's score: the sum of its members' scores.</summary>
    public static int TeamScore(PlayerScoresListView? board)
    {
        if (board is null) return 0;
        var sum = 0;
        var standings = board.Standings;
        for (var i = 0; i < standings.Count; i++) sum += standings[i].Score;
        return sum;
    }

    private static int IndexOf(IReadOnlyList<Controller> list, Controller player)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], player)) return i;
        }
        return -1;
    }
}
