/*
 * Tests the score boards: the ranking of players, the split by team, and re-sorting after a kill.
 * Combatants come from the combat fixture with their figures set directly, and Board builds a list
 * view for one team with rows made from a tagged template. The ranking test refreshes the board
 * itself, while the kill test only steps the host and expects the boards to follow. Results are
 * read both from Standings and from the texts in the rows.
 */
using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Game.Tests.Combat;
using Ferrum.Player;
using Ferrum.UI.Lists;
using Xunit;

namespace Ferrum.Game.Tests.UI;

public sealed class ScoreboardTests : IDisposable
{
    private readonly CombatFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The template wires no references; the tags are what identify the cells, for the tests as
    /// well. Five children carry a text and the icon carries a raw image.
    /// </summary>
    private static Template Row() => new("score row", static o =>
    {
        o.AddComponent<RectTransform>();
        o.AddComponent<Image>();
        foreach (var tag in (string[])[R.Tags.UILabelItemPlayerScorePlace, R.Tags.UILabelItemPlayerScoreName, R.Tags.UILabelItemPlayerScoreScore,
                     R.Tags.UILabelItemPlayerScoreKills, R.Tags.UILabelItemPlayerScoreDeaths])
        {
            var label = o.AddChild(tag);
            label.Tag = tag;
            label.AddComponent<Text>();
        }
        var icon = o.AddChild("icon");
        icon.Tag = R.Tags.UIImageItemPlayerScoreSystem;
        icon.AddComponent<RawImage>();
    });

    private PlayerScoresListView Board(Team team)
    {
        PlayerScoresListView board;
        using (_f.World.BeginConstruction(null))
        {
            board = Widgets.CreateCanvas(_f.World, "board " + team).SceneObject.AddComponent<PlayerScoresListView>();
            board.Team = team;
            board.BatchSize = 4;
            board.ViewPrefab = Row();
        }
        return board;
    }

    /// <summary>
    /// Sets the figures directly instead of playing them out. Where score, kills and deaths are all
    /// equal, the order of these calls decides the ranking.
    /// </summary>
    private TestCombatant Combatant(string name, int score, int kills, int deaths, Team team = Team.None)
    {
        var c = _f.Spawn<TestCombatant>(Vector3.Zero, team);
        c.SceneObject.Name = name;
        c.Score = score;
        c.Kills = kills;
        c.Deaths = deaths;
        return c;
    }

    /// <summary>
    /// The rows add one rule at a time: score alone, then kills at equal score, then fewer deaths
    /// at equal kills, then a full tie. In the last row b and c both have 5 points and 9 deaths, so
    /// c's single kill puts it first.
    /// </summary>
    public static TheoryData<string, string> Standings() => new()
    {
        // name:score/kills/deaths in joining order, then the expected order
        { "a:1/1/0 b:3/3/0 c:2/2/0", "b c a" },
        { "a:2/1/0 b:2/3/0", "b a" },
        { "a:2/2/5 b:2/2/1", "b a" },
        { "a:2/2/2 b:2/2/2 c:2/2/2", "a b c" },
        { "a:0/0/0 b:5/0/9 c:5/1/9", "c b a" },
    };

    [Theory]
    [MemberData(nameof(Standings))]
    public void The_board_ranks_by_score_then_kills_then_fewest_deaths_and_keeps_ties_in_joining_order(string players, string expected)
    {
        var board = Board(Team.None);
        // Maps each controller back to its short name, so the standings can be compared as one
        // string.
        var byName = new Dictionary<Controller, string>();
        foreach (var entry in players.Split(' '))
        {
            var name = entry[..entry.IndexOf(':')];
            // For "b:3/3/0" the name is "b" and the numbers are 3, 3 and 0, passed on as score,
            // kills and deaths.
            var n = entry[(entry.IndexOf(':') + 1)..].Split('/').Select(int.Parse).ToArray();
            byName[Combatant(name, n[0], n[1], n[2])] = name;
        }
        board.Refresh();
        Assert.Equal(expected, string.Join(" ", board.Standings.Select(p => byName[p])));
        // the rows say the same, with places counted from 1
        var rows = board.Transform.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject).ToArray();
        // Views come in batches of 4 and the cases have two or three players, so spare rows exist;
        // only active ones count as shown.
        Assert.Equal(board.Standings.Count, rows.Length);
        Assert.Equal("1", rows[0].FindComponentWithTag<Text>(R.Tags.UILabelItemPlayerScorePlace)!.Content);
        Assert.Equal(board.Standings[0].PlayerName, rows[0].FindComponentWithTag<Text>(R.Tags.UILabelItemPlayerScoreName)!.Content);
    }

    [Fact]
    public void Team_boards_list_only_their_team_and_a_kill_resorts_them_at_once_even_hidden()
    {
        var everyone = Board(Team.None);
        var blue = Board(Team.Blue);
        var red = Board(Team.Red);
        _f.SpawnPoint(new Vector3(5f, 0f, 5f));
        var b1 = Combatant("b1", 0, 0, 0, Team.Blue);
        var b2 = Combatant("b2", 0, 0, 0, Team.Blue);
        var r1 = Combatant("r1", 0, 0, 0, Team.Red);
        var loner = Combatant("loner", 0, 0, 0);
        // The order of spawning keeps b1 ahead of b2 while both have no points, which the kill
        // below then reverses.
        foreach (var c in new Controller[] { b1, b2, r1, loner }) c.Spawn();
        _f.Host.Step();

        Assert.Equal([b1, b2], blue.Standings);
        Assert.Equal([r1], red.Standings);
        // A board for Team.None lists the players without a team, not everybody, so the three team
        // members are missing here.
        Assert.Equal([loner], everyone.Standings);

        // the match counts the kill after the boards have heard of it (it subscribed later)
        KilledHandler count = (_, e) => { if (e.Killer is { } k) k.Score++; };
        // Killed is a static event, so the handler is taken off in the finally block; otherwise it
        // would go on counting kills in later tests, even after a failure here.
        Controller.Killed += count;
        try
        {
            r1.ReceiveDamage(b2, 5f);
            // The score changes only after the boards have had the event, so a board that sorted
            // inside its own handler would still see 0 to 0. The frame gives it the chance to sort
            // with the new score.
            _f.Host.Step();
        }
        finally
        {
            Controller.Killed -= count;
        }
        Assert.Equal([b2, b1], blue.Standings);
        // The first row now belongs to b2 and shows its one point, so the texts were refilled and
        // not just the standings.
        Assert.Equal("1", blue.Transform.GetChild(0).SceneObject.FindComponentWithTag<Text>(R.Tags.UILabelItemPlayerScoreScore)!.Content);
    }
}
