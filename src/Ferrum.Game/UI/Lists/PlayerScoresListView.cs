using Ferrum.Data.Catalogue;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Matches;
using Ferrum.Player;

namespace Ferrum.UI.Lists;

/// <summary>
/// The scoreboard of one team (or of everybody in the free-for-all modes, team <see cref="Team.None"/>):
/// its combatants by score, then kills, then fewest deaths, ties keeping the order they joined in.
/// A row shows the place, name, score, kills, deaths and whether a person or a bot plays it, and
/// the local player's row is lit. The board sorts itself again after every spawn, kill, removal
/// and flag capture, shown or not: at the end of the frame the event came in, once the match has
/// counted it (the board hears of a kill before the match does, since it is made first).
/// </summary>
public sealed class PlayerScoresListView : ListView<Controller>
{
    /// <summary>The local player's row: white at this alpha behind it.</summary>
    public const float HighlightAlpha = 0.2f;

    private readonly List<Controller> _sorted = [];
    private List<Controller>? _playersList;
    private Team _team;
    private bool _stale;

    private SpawnedHandler? _onSpawned;
    private DestroyedHandler? _onDestroyed;
    private KilledHandler? _onKilled;
    private ScoredEventHandler? _onScored;

    /// <summary>The team this board lists; set before creation.</summary>
    public Team Team
    {
        get => _team;
        set => _team = value;
    }

    public override int Count => _playersList?.Count ?? 0;

    public override Controller GetItem(int c) => _playersList![c];

    /// <summary>The standings of the last refresh (empty before the first).</summary>
    public IReadOnlyList<Controller> Standings => _sorted;

    private sealed class Row
    {
        public Image? HighlightImage;
        public Engine.UI.Text? PlaceLabel;
        public Engine.UI.Text? PlayerLabel;
        public Engine.UI.Text? ScoreLabel;
        public Engine.UI.Text? KillsLabel;
        public Engine.UI.Text? DeathsLabel;
        public RawImage? SystemIcon;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        _onSpawned = (_, _) => _stale = true;
        _onDestroyed = (_, _) => _stale = true;
        _onKilled = (_, _) => _stale = true;
        _onScored = (_, _) => _stale = true;
        Controller.Spawned += _onSpawned;
        Controller.Destroyed += _onDestroyed;
        Controller.Killed += _onKilled;
        Flag.Scored += _onScored;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Controller.Spawned -= _onSpawned;
        Controller.Destroyed -= _onDestroyed;
        Controller.Killed -= _onKilled;
        Flag.Scored -= _onScored;
    }

    protected override void OnAfterFrame()
    {
        if (_stale) Refresh();
    }

    public override void Refresh()
    {
        _stale = false;
        // PERF: one reused list, sorted in place (insertion sort keeps ties in joining order)
        _sorted.Clear();
        var players = Controller.Players;
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (p is not null && p.IsAlive && p.Team == _team) _sorted.Add(p);
        }
        for (var i = 1; i < _sorted.Count; i++)
        {
            var p = _sorted[i];
            var j = i - 1;
            while (j >= 0 && RanksBelow(_sorted[j], p))
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }
            _sorted[j + 1] = p;
        }
        _playersList = _sorted;
        base.Refresh();
    }

    /// <summary>True when <paramref name="a"/> ranks strictly below <paramref name="b"/>.</summary>
    public static bool RanksBelow(Controller a, Controller b)
    {
        if (a.Score != b.Score) return a.Score < b.Score;
        if (a.Kills != b.Kills) return a.Kills < b.Kills;
        return a.Deaths > b.Deaths;
    }

    protected override void FillView(int c, SceneObject view, ref object? viewData)
    {
        if (viewData is not Row row)
        {
            row = new Row
            {
                HighlightImage = view.GetComponent<Image>(),
                PlaceLabel = view.FindComponentWithTag<Engine.UI.Text>(R.Tags.UILabelItemPlayerScorePlace),
                PlayerLabel = view.FindComponentWithTag<Engine.UI.Text>(R.Tags.UILabelItemPlayerScoreName),
                ScoreLabel = view.FindComponentWithTag<Engine.UI.Text>(R.Tags.UILabelItemPlayerScoreScore),
                KillsLabel = view.FindComponentWithTag<Engine.UI.Text>(R.Tags.UILabelItemPlayerScoreKills),
                DeathsLabel = view.FindComponentWithTag<Engine.UI.Text>(R.Tags.UILabelItemPlayerScoreDeaths),
                SystemIcon = view.FindComponentWithTag<RawImage>(R.Tags.UIImageItemPlayerScoreSystem),
            };
            viewData = row;
        }
        var player = GetItem(c);
        if (row.HighlightImage is not null) row.HighlightImage.Color = new Color(1f, 1f, 1f, player.IsLocal ? HighlightAlpha : 0f);
        // PERF: numbers go into the labels' own buffers
        row.PlaceLabel?.SetFormatted("{0}", c + 1);
        if (row.PlayerLabel is not null) row.PlayerLabel.Content = player.PlayerName;
        row.ScoreLabel?.SetFormatted("{0}", player.Score);
        row.KillsLabel?.SetFormatted("{0}", player.Kills);
        row.DeathsLabel?.SetFormatted("{0}", player.Deaths);
        if (row.SystemIcon is not null)
        {
            row.SystemIcon.Texture = player.IsLocal
                ? R.Resources.Platform_Icons.icon_platform_android.Load()
                : R.Resources.Platform_Icons.icon_platform_bot.Load();
        }
    }
}
