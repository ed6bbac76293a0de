/*
 * Plays last man standing matches through MatchFixture and checks points, places, the label, the
 * end event and the camera. Start brings each test to the same point, with all combatants in the
 * match and the label written. In Players the bots come first and the local combatant last, so
 * with three bots it is Players[3]. Deaths are caused directly with ReceiveDamage, and stepping
 * frames or seconds afterwards lets the label, the timers and the state machines catch up.
 */
using Ferrum.Engine.Resources;
using Ferrum.Matches;
using Xunit;

namespace Ferrum.Game.Tests.Matches;

// the label's texts come from the process-wide localisation, replaced here by two plain terms
[Collection(ProcessWide.Name)]
public sealed class LastManStandingTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the earlier localisation.
    /// xUnit makes a new instance for each test, so the swap and the restore in Dispose enclose
    /// every single one.
    /// </summary>
    private readonly Localization _before = Localization.Current;

    public LastManStandingTests()
    {
        var registry = new ResourceRegistry();
        registry.Register("Locale/English", () => new TextDocument("English", """{ "enemies_left": "left {0} {1:00}:{2:00}", "you_score_no": "place {0}" }"""));
        Localization.Current = new Localization(registry, new Preferences());
    }

    public void Dispose() => Localization.Current = _before;

    private static MatchFixture<LastManStanding> Start(int bots)
    {
        var f = new MatchFixture<LastManStanding>(bots);
        f.StartMatch();
        // the label follows from the frame after the local combatant came
        f.Step();
        return f;
    }

    [Fact]
    public void Each_death_is_a_point_for_every_survivor_and_nobody_comes_back()
    {
        using var f = Start(bots: 3);
        var (a, b, c) = (f.Players[0], f.Players[1], f.Players[2]);
        var local = f.Players[3];
        Assert.Equal(4, f.Action.PlayersCount);
        // Three enemies, and a little less than the 180 seconds that the fixture gives a match by
        // default.
        Assert.Equal("left 3 02:59", f.Label.Content);

        b.ReceiveDamage(a, 5f);
        f.Step();

        Assert.Equal((0, 1, 0), (b.Kills, b.Deaths, b.Score));
        // the kill itself is no point; surviving it is, for the killer as for everyone else alive
        Assert.Equal((1, 0, 1, 5), (a.Kills, a.Deaths, a.Score, a.XP));
        Assert.Equal((1, 1), (c.Score, local.Score));
        Assert.Equal(3, f.Action.PlayersCount);
        Assert.StartsWith("left 2 ", f.Label.Content);
        Assert.Single(f.Pickups());

        // Ten seconds are well past the fixture's RespawnDelay of three, and three combatants
        // still live, so neither a respawn nor the end of the match may have come.
        f.Combat.Host.StepSeconds(10f);
        Assert.True(b.Health <= 0f, "the dead stay dead");
        Assert.Equal(0, f.CompletedEvents);
    }

    [Fact]
    public void The_local_combatant_out_early_reads_its_place_and_gets_no_respawn()
    {
        using var f = Start(bots: 3);
        var local = f.Players[3];
        f.Players[0].ReceiveDamage(f.Players[1], 5f);

        // The first death gave one point to each of three survivors and this one gives a second to
        // two of them. The scores are then 0, 2, 2 and 1, which puts the local combatant third.
        local.ReceiveDamage(f.Players[1], 5f);
        f.Step();

        Assert.False(f.PlayerAlive);
        Assert.Equal("Dead", f.Listener.ActiveStateName);
        // one point behind the two survivors (and ahead of the first victim)
        Assert.Equal(3, local.Place);
        Assert.Equal("place 3", f.Label.Content);
        f.Combat.Host.StepSeconds(MatchFixture<LastManStanding>.RespawnDelay + 1f);
        Assert.False(f.PlayerAlive);
        // Passes with at most one pickup, which the first victim accounts for, so the local
        // combatant's death must not add another.
        Assert.Empty(f.Pickups().Skip(1));
    }

    [Fact]
    public void The_match_ends_three_seconds_after_the_death_that_leaves_one()
    {
        using var f = Start(bots: 2);
        var (a, b) = (f.Players[0], f.Players[1]);
        var local = f.Players[2];
        a.ReceiveDamage(local, 5f);
        b.ReceiveDamage(local, 5f);
        Assert.Equal(1, f.Action.PlayersCount);

        // The two steps lie on either side of EndDelay: 0.1 seconds before it no event has come,
        // 0.1 seconds after it there is one, and five more seconds must not repeat it.
        f.Combat.Host.StepSeconds(LastManStanding.EndDelay - 0.1f);
        Assert.Equal(0, f.CompletedEvents);
        f.Combat.Host.StepSeconds(0.2f);
        Assert.Equal(1, f.CompletedEvents);
        f.Combat.Host.StepSeconds(5f);
        Assert.Equal(1, f.CompletedEvents);
    }

    [Fact]
    public void One_blast_that_kills_the_last_two_ends_the_match_twice()
    {
        using var f = Start(bots: 2);
        var (a, b) = (f.Players[0], f.Players[1]);
        var local = f.Players[2];
        // Needed for the local combatant's damage to itself, further down, to kill it.
        f.Combat.Match.FriendlyFire = true;
        a.ReceiveDamage(local, 5f);
        // the blast takes the thrower and the last enemy in the same frame
        b.ReceiveDamage(local, 5f);
        local.ReceiveDamage(local, 5f);

        Assert.Equal(0, f.Action.PlayersCount);
        // The two bots count as kills, its own death does not.
        Assert.Equal(2, local.Kills);
        f.Combat.Host.StepSeconds(LastManStanding.EndDelay + 0.2f);
        // The second death leaves one combatant and the third leaves none. Each of them brings its
        // own end event.
        Assert.Equal(2, f.CompletedEvents);
    }

    [Fact]
    public void Once_the_player_is_out_the_camera_follows_the_survivor_nearest_to_where_it_fell_and_then_the_next()
    {
        using var f = Start(bots: 2);
        // The fixture runs the mode's action directly and leaves the mode in the match record
        // alone, so it is set here by hand.
        f.Combat.Match.Mode = Model.MatchMode.LMS;
        var camera = f.World.CreateObject("Main Camera").AddComponent<Ferrum.Flow.CameraController>();
        f.World.CreateObject("Game").AddComponent<Ferrum.Flow.CameraFollowsLocalPlayer>();
        var (a, b) = (f.Players[0], f.Players[1]);
        var local = f.Players[2];
        (local.Transform.Position, a.Transform.Position, b.Transform.Position) = (new(0f, 0f, 0f), new(4f, 0f, 0f), new(12f, 0f, 0f));
        f.Step();
        Assert.Equal(local, camera.Target);

        local.ReceiveDamage(b, 5f);
        f.Step();
        // From where the local combatant fell, a is 4 units away and b is 12.
        Assert.Equal(a, camera.Target);

        a.ReceiveDamage(b, 5f);
        f.Step();
        Assert.Equal(b, camera.Target);
    }
}
