using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Model;
using Ferrum.Player;
using Ferrum.UI.Lists;
using Ferrum.UI.Panels;

namespace Ferrum.UI.Hud;

/// <summary>
/// The end of a match: a headline (victory for first place, else the place reached), the player's
/// numbers, and the final scoreboard (one board, or one per team in the team modes). Continue goes
/// on to the statistics.
/// </summary>
public sealed class PanelGameOver : PanelBase
{
    [Engine.Injection.Inject]
    private readonly Match _matchData = null!;

    public Text? Headline { get; set; }

    public Text? Summary { get; set; }

    /// <summary>The free-for-all board, and the two team boards with their container.</summary>
    public PlayerScoresListView? EveryoneBoard { get; set; }

    public SceneObject? TeamBoards { get; set; }

    public PlayerScoresListView? BlueBoard { get; set; }

    public PlayerScoresListView? RedBoard { get; set; }

    protected override void OnShow()
    {
        var teams = _matchData.Mode is MatchMode.TDM or MatchMode.CTF;
        EveryoneBoard?.SceneObject.SetActive(!teams);
        TeamBoards?.SetActive(teams);
        EveryoneBoard?.Refresh();
        BlueBoard?.Refresh();
        RedBoard?.Refresh();
        var local = LocalPlayerController.Instance;
        var terms = Localization.Current;
        var place = local?.Place ?? 0;
        var players = Controller.Players.Count;
        if (Headline is not null) Headline.Content = terms.GetTerm(place == 1 ? "victory" : "match_over").ToUpperInvariant();
        if (Summary is not null)
        {
            Summary.Content = local is null
                ? ""
                // the counts in the plural form of the language ("1 death", "2 deaths"; "5 zabójstw")
                : terms.Format("match_summary_line", place, players, terms.FormatPlural("kills_count", local.Kills), terms.FormatPlural("deaths_count", local.Deaths));
        }
    }
}
