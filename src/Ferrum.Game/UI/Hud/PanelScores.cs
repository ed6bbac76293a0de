using Ferrum.Engine.Scene;
using Ferrum.Model;
using Ferrum.UI.Lists;
using Ferrum.UI.Panels;

namespace Ferrum.UI.Hud;

/// <summary>The scoreboard during a match, over the HUD while Tab is held.</summary>
public sealed class PanelScores : PanelBase
{
    [Engine.Injection.Inject]
    private readonly Match _matchData = null!;

    public PlayerScoresListView? EveryoneBoard { get; set; }

    public SceneObject? TeamBoards { get; set; }

    protected override void OnShow()
    {
        var teams = _matchData.Mode is MatchMode.TDM or MatchMode.CTF;
        EveryoneBoard?.SceneObject.SetActive(!teams);
        TeamBoards?.SetActive(teams);
    }
}
