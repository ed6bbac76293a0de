/*
 * Plays deathmatches in a headless fixture and checks spawning, scoring, respawns, pickups, the
 * clock label and the end of a match. Tests create a DeathMatchFixture, usually call StartMatch to
 * bring all combatants in, then deal damage directly and step time to see the results. Players
 * holds the bots first and the local combatant last, and the tests index it by that order. Timing
 * checks are written relative to RespawnDelay, so they follow it if it changes.
 */
using System.Numerics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.StateMachines;
using Ferrum.Matches;
using Ferrum.Player;
using Xunit;

namespace Ferrum.Game.Tests.Matches;

/// <summary>The deathmatch of <see cref="MatchFixture{TAction}"/>.</summary>
public sealed class DeathMatchFixture(int bots, float duration = 180f, StateAction? before = null, StateAction? after = null)
    : MatchFixture<DeathMatchAction>(bots, duration, before, after);

public sealed class DeathMatchTests
{
    [Fact]
    public void Bots_come_one_per_frame_and_the_local_combatant_last()
    {
        using var f = new DeathMatchFixture(bots: 3);
        var counts = new List<int>();
        for (var frame = 0; frame < 6; frame++)
        {
            // The count is taken before the step, so entry n shows the state after n steps.
            counts.Add(f.Players.Count);
            f.Step();
        }

        // the flow enters on its first frame; then one combatant per frame
        Assert.Equal([0, 0, 1, 2, 3, 4], counts);
        Assert.IsType<LocalPlayerController>(f.Players[^1]);
        Assert.All(f.Players.Take(3), p => Assert.IsType<BotController>(p));
        Assert.True(f.PlayerAlive);
        Assert.Equal("Alive", f.Listener.ActiveStateName);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-2, 1)]
    [InlineData(1, 2)]
    public void A_match_without_bots_starts_with_the_local_combatant_alone(int bots, int expected)
    {
        using var f = new DeathMatchFixture(bots);
        f.StartMatch();

        Assert.Equal(expected, f.Players.Count);
        Assert.True(f.Players[^1].IsLocal);
    }

    [Fact]
    public void Kills_are_counted_with_the_lead_never_falling_and_the_dead_respawn_with_full_weapons()
    {
        using var f = new DeathMatchFixture(bots: 3);
        f.StartMatch();
        var (a, b, c) = (f.Players[0], f.Players[1], f.Players[2]);
        var local = f.Players[3];

        // the user shoots bot a: a death for a, a point and 5 experience for the user, a pickup above a
        var at = a.Transform.Position;
        // Emptied while still alive, so that the full count at the end can only come from the
        // respawn.
        a.WeaponManager!.AllWeapons[0].EmptyAmmo();
        // The first argument is the one who deals the damage, and a single hit of 5 kills.
        a.ReceiveDamage(local, 5f);
        Assert.Equal((1, 0), (a.Deaths, a.Kills));
        Assert.Equal((1, 1, 5), (local.Kills, local.Score, local.XP));
        Assert.Equal(1, f.Action.PlayerScore);
        // The lead follows the best of the others, not the user, so the user's own point leaves it
        // at 0.
        Assert.Equal(0, f.Action.LeadScore);
        var pickup = Assert.Single(f.Pickups());
        Assert.Equal(at + Vector3.UnitY, pickup.Transform.Position);

        // bot b kills bot c twice (after c respawns), bot c kills b once: the lead is 2 and stays 2
        c.ReceiveDamage(b, 5f);
        // Steps past the delay because c has to be alive again to be killed a second time; a comes
        // back in the same stretch.
        f.Combat.Host.StepSeconds(DeathMatchFixture.RespawnDelay + 0.1f);
        Assert.True(c.Health > 0f);
        c.ReceiveDamage(b, 5f);
        b.ReceiveDamage(c, 5f);
        // Bot c now has 1 point and b has 2, so the later kill must not replace the lead.
        Assert.Equal(2, f.Action.LeadScore);
        Assert.Equal(2, b.Score);
        // One pickup for each bot death so far: a once, c twice and b once.
        Assert.Equal(4, f.Pickups().Length);

        // bot a spent its clip before dying: the respawn refilled it
        Assert.True(a.Health > 0f);
        var weapon = Assert.Single(a.WeaponManager!.AllWeapons);
        Assert.Equal(50, weapon.TotalAmmoLeft);
    }

    [Fact]
    public void The_local_combatants_death_tells_the_flow_drops_nothing_and_it_comes_back()
    {
        using var f = new DeathMatchFixture(bots: 1);
        f.StartMatch();
        var bot = f.Players[0];
        var local = f.Players[1];

        local.ReceiveDamage(bot, 5f);

        Assert.False(f.PlayerAlive);
        Assert.Equal("Dead", f.Listener.ActiveStateName);
        Assert.Empty(f.Pickups());
        Assert.Equal(1, f.Action.LeadScore);
        Assert.Equal(0, f.Action.PlayerScore);

        // The two steps bracket the delay, stopping 0.2 s before it and ending 0.2 s after it, so
        // a respawn that is too early or too late fails.
        f.Combat.Host.StepSeconds(DeathMatchFixture.RespawnDelay - 0.2f);
        Assert.False(f.PlayerAlive);
        f.Combat.Host.StepSeconds(0.4f);
        Assert.True(f.PlayerAlive);
        Assert.Equal("Alive", f.Listener.ActiveStateName);
        Assert.True(local.Health > 0f);
    }

    [Fact]
    public void Killing_yourself_costs_a_death_and_scores_nothing()
    {
        using var f = new DeathMatchFixture(bots: 1);
        f.StartMatch();
        var local = f.Players[1];

        local.ReceiveDamage(local, 5f);

        Assert.Equal((1, 0, 0, 0), (local.Deaths, local.Kills, local.Score, local.XP));
        Assert.Equal(0, f.Action.PlayerScore);
    }

    /// <summary>
    /// Parts of a second are cut off: 180 - 54.6 = 125.4 s shows as 02:05. From an hour up, an
    /// hours field appears that keeps counting past a day (24:00:00), and an overrun match stays at
    /// 00:00.
    /// </summary>
    [Theory]
    [InlineData(180f, 54.6f, "02:05")]
    [InlineData(1200f, 0f, "20:00")]
    [InlineData(3600f, 0.5f, "59:59")]
    [InlineData(3660f, 0f, "1:01:00")]
    [InlineData(7200f, 2f, "1:59:58")]
    [InlineData(86400f, 0f, "24:00:00")]
    [InlineData(60f, 59.5f, "00:00")]
    [InlineData(60f, 61f, "00:00")]
    public void The_label_shows_the_scores_and_the_time_left(float duration, float after, string clock)
    {
        using var f = new DeathMatchFixture(bots: 0, duration);
        f.Step();
        if (after > 0f) f.Combat.Host.StepSeconds(after);

        Assert.Equal(DeathMatchAction.FormatLabel(0, 0, f.Action.TimeLeft), f.Label.Content);
        Assert.EndsWith($"\n{clock}</size>", f.Label.Content);
        Assert.StartsWith("<color=fff><size=20>you </size><size=40>0</size></color><size=40>|0</size>", f.Label.Content);
    }

    /// <summary>
    /// 1e9 seconds is about 31.7 years and fits a TimeSpan. 1e12 is beyond its maximum of about
    /// 9.2e11 seconds, as are the larger values, so those must be clamped; NaN counts as no time
    /// left.
    /// </summary>
    [Theory]
    [InlineData(1e9, 0.0)]
    [InlineData(1e9, 1.0)]
    [InlineData(1e12, 0.0)]
    [InlineData(double.MaxValue, 5.0)]
    [InlineData(float.PositiveInfinity, 5.0)]
    [InlineData(double.NaN, 5.0)]
    public void A_duration_past_any_match_keeps_a_clock_that_neither_throws_nor_stands_still(double duration, double elapsed)
    {
        var left = MatchClock.Left(duration, elapsed);
        var later = MatchClock.Left(duration, elapsed + 1.0);

        if (double.IsNaN(duration)) Assert.Equal(TimeSpan.Zero, left);
        else Assert.True(left > TimeSpan.FromDays(365), left.ToString());
        // the clock runs down wherever it is not clamped
        if (duration == 1e9) Assert.Equal(TimeSpan.FromSeconds(1), left - later);
        // The hours shown are total hours with no days split off: 1e9 seconds gives 277777.
        Assert.Equal(MatchClock.Shown(left).Hours, (int)Math.Min(int.MaxValue, Math.Floor(left.TotalHours)));
    }

    [Fact]
    public void Leaving_the_match_leaves_its_combatants_standing_behind_the_result_until_the_next_match()
    {
        using var f = new DeathMatchFixture(bots: 2);
        f.StartMatch();
        // A copy is needed because the match's own list is empty after leaving.
        var players = f.Players.ToList();
        // Leaves a respawn pending when the match ends; stepping past the delay below shows that
        // it no longer happens.
        players[0].ReceiveDamage(players[1], 5f);

        f.Flow.SendEvent("LEAVE");
        f.Step();
        f.Combat.Host.StepSeconds(DeathMatchFixture.RespawnDelay + 0.5f);

        // the scene stands: everybody is still there, the dead one where it fell, nobody respawned
        Assert.Empty(f.Players);
        Assert.All(players, p => Assert.True(p.SceneObject.ActiveSelf));
        Assert.False(players[0].Health > 0f);
        // and nobody acts or counts any more
        Assert.All(players, p => Assert.False(p.Enabled));
        Assert.All(players, p => Assert.False(p.Animator!.GetBool(Ferrum.Data.Catalogue.R.Animation.character.is_trigger_pressed)));
        players[1].ReceiveDamage(players[2], 5f);
        Assert.Equal(0, players[2].Score);

        // the next match puts them away and brings its own
        f.Flow.SendEvent("AGAIN");
        // Six frames are enough for the flow to enter and then bring in two bots and the local
        // combatant, one per frame.
        f.Combat.Host.Step(6);
        Assert.All(players, p => Assert.False(p.SceneObject.ActiveSelf));
        Assert.Equal(3, f.Players.Count);
        // The new match has to use other combatants, not the old ones switched back on.
        Assert.DoesNotContain(f.Players, players.Contains);
    }

    [Fact]
    public void Each_death_respawns_after_its_own_delay_and_deaths_in_one_frame_come_back_together()
    {
        using var f = new DeathMatchFixture(bots: 4);
        f.StartMatch();
        var (a, b, c, d) = (f.Players[0], f.Players[1], f.Players[2], f.Players[3]);
        var local = f.Players[4];

        a.ReceiveDamage(local, 5f);
        f.Combat.Host.StepSeconds(1f);
        b.ReceiveDamage(local, 5f);
        c.ReceiveDamage(local, 5f);
        d.ReceiveDamage(local, 5f);

        // With D as the delay, a died at 0 and the others at 1 s. This step ends at D + 0.1, the
        // next at D + 0.9, just before the others are due, and the last at D + 1.1.
        f.Combat.Host.StepSeconds(DeathMatchFixture.RespawnDelay - 1f + 0.1f);
        Assert.True(a.Health > 0f);
        Assert.All([b, c, d], p => Assert.False(p.Health > 0f));
        f.Combat.Host.StepSeconds(0.8f);
        Assert.False(b.Health > 0f);
        f.Combat.Host.StepSeconds(0.2f);
        Assert.All([a, b, c, d], p => Assert.True(p.Health > 0f));

        // the same combatant killed again later comes back again
        a.ReceiveDamage(local, 5f);
        f.Combat.Host.StepSeconds(DeathMatchFixture.RespawnDelay + 0.1f);
        Assert.True(a.Health > 0f);
        // Four first deaths plus the second one of a.
        Assert.Equal(5, local.Kills);
    }

    [Fact]
    public void The_match_makes_its_spare_pickups_switched_off_at_the_start_and_a_death_lays_one_down()
    {
        using var f = new DeathMatchFixture(bots: 3);
        // Must be set before the start, since the spare pickups are made from it then.
        f.Action.ammoPickupPrefab = Ferrum.Content.Combat.AmmoPickupTemplate.Template;
        f.StartMatch();
        // Counted once the spares exist. The same count after the death shows that a spare was
        // switched on and no new object was created.
        var objects = f.World.Objects.Count;
        var (a, local) = (f.Players[0], f.Players[3]);

        // spares lie nowhere a bot could find them
        Assert.Empty(f.Pickups());
        var at = a.Transform.Position;
        a.ReceiveDamage(local, 5f);
        f.Step();

        var pickup = Assert.Single(f.Pickups());
        Assert.Equal(at + Vector3.UnitY, pickup.Transform.Position);
        Assert.True(pickup.GetComponent<ParticleSystem>()!.Enabled);
        Assert.Equal(objects, f.World.Objects.Count);
    }

    [Fact]
    public void Kills_respawns_and_the_ticking_label_allocate_nothing_once_the_match_runs()
    {
        using var f = new DeathMatchFixture(bots: 3);
        f.Action.ammoPickupPrefab = Ferrum.Content.Combat.AmmoPickupTemplate.Template;
        f.StartMatch();
        var (a, b, c, local) = (f.Players[0], f.Players[1], f.Players[2], f.Players[3]);
        void Round()
        {
            a.ReceiveDamage(local, 5f);
            f.Step();
            b.ReceiveDamage(c, 5f);
            f.Combat.Host.StepSeconds(1.5f);
            // At 1.5 s a is still waiting to respawn, so this kill goes to the local combatant as
            // well, making two per round. The long step afterwards brings everybody back before
            // the next round.
            c.ReceiveDamage(a.Health > 0f ? a : local, 5f);
            f.Combat.Host.StepSeconds(DeathMatchFixture.RespawnDelay + 1f);
        }
        // the first rounds fill the reused lists and buffers
        for (var i = 0; i < 5; i++) Round();

        // Counts only allocations made on this thread, so it covers stepping that runs on the
        // calling thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        Round();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Five warm-up rounds and two measured ones, at two kills each, give 14.
        Assert.Equal(14, local.Kills);
        Assert.All([a, b, c], p => Assert.True(p.Health > 0f));
    }
}
