/*
 * Plays quick matches in a headless host and judges them by their events, final scores and flow
 * state. Start registers the shipped content and launches a match; a test then subscribes to the
 * Flag or Controller events, steps the host and compares its own counters with the match object.
 * The seeds are fixed, so thresholds such as 20 kills belong to those particular runs. The log
 * capture is opened before the host and so disposed after it, and its errors must be empty at the
 * end.
 */
using Ferrum.AI;
using Ferrum.Content.Flow;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Scene;
using Ferrum.Flow;
using Ferrum.Matches;
using Ferrum.Model;
using Ferrum.Player;
using Xunit;

namespace Ferrum.Content.Tests.AI;

/// <summary>Whole quick matches of the team modes and last man standing on the refinery, played by the bots and the scripted player.</summary>
public sealed class ModeMatchTests
{
    private static QuickMatchFlow.Running Start(HeadlessHost host, MatchMode mode, bool friendlyFire = false, float duration = 180f)
    {
        var world = host.World;
        ShippedContent.RegisterResources();
        ShippedContent.RegisterScenes(world);
        var settings = new QuickMatchSettings { Mode = mode, Level = "refinery", Bots = 7, Duration = duration, Difficulty = 1, Autoplay = true, FriendlyFire = friendlyFire };
        return QuickMatchFlow.StartShipped(world, settings)!;
    }

    [Fact]
    public void In_three_minutes_of_capture_the_flag_the_teams_share_out_their_parts_and_a_flag_is_captured()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost(seed: 5);
        // a little longer than the three minutes played, so the clock does not end it under the test
        var running = Start(host, MatchMode.CTF, duration: 200f);
        int captures = 0, takes = 0;
        Flag.Scored += (_, _) => captures++;
        Flag.Taken += (_, _) => takes++;
        var roles = new HashSet<string>();

        for (var frame = 0; frame < 60 * 180; frame++)
        {
            host.Step();
            // Roles are sampled every half second, 360 times in the match, and gathered over all
            // the bots. A role held for less than 30 frames can slip between two samples.
            if (frame % 30 != 0) continue;
            foreach (var p in Controller.Players)
            {
                // The pattern passes over the scripted player, bots without a brain and bots that
                // have no role yet.
                if (p is BotController { Brain: { } brain } && brain.Memory.GetString(BotMemory.Role) is { } role) roles.Add(role);
            }
        }

        var match = Assert.IsType<CaptureTheFlagAction>(running.Match);
        Assert.Equal(QuickMatchFlow.FlagMatchState, running.Flow.ActiveStateName);
        Assert.True(captures >= 1, $"{takes} takes, no capture");
        // One capture is worth one point, so the events heard and the two scores must agree.
        Assert.Equal(captures, match.RedScore + match.BlueScore);
        foreach (var role in (string[])[FlagRoles.Attack, FlagRoles.Defend, FlagRoles.Carry, FlagRoles.Return, FlagRoles.Hunt, FlagRoles.Escort])
            Assert.Contains(role, roles);
        // nobody drops ammunition in capture the flag
        Assert.DoesNotContain(host.World.FindAllWithTag(Ferrum.Data.Catalogue.R.Tags.Pickup), p => p.ActiveInHierarchy);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Last_man_standing_ends_three_seconds_after_the_last_deciding_death_with_one_survivor_or_none()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost(seed: 3);
        var running = Start(host, MatchMode.LMS);
        var lastDeath = 0f;
        Controller.Killed += (_, _) => lastDeath = host.World.Clock.Time;

        // Both conditions matter: if the state changed with no death recorded, lastDeath would
        // still be 0 and the delay below would be measured from time zero.
        var ended = host.StepUntil(() => running.Flow.ActiveStateName != QuickMatchFlow.LastManStandingState && lastDeath > 0f, maxFrames: 60 * 180);

        Assert.True(ended, "the match ran out of time");
        var match = Assert.IsType<LastManStanding>(running.Match);
        // Zero is allowed because the last two can die together.
        Assert.True(match.PlayersCount <= 1);
        Assert.True(Controller.Players.Count(p => p.Health > 0f) <= 1);
        Assert.InRange(host.World.Clock.Time - lastDeath, LastManStanding.EndDelay - 0.05f, LastManStanding.EndDelay + 0.1f);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void In_team_deathmatch_with_friendly_fire_the_bots_never_kill_a_team_mate()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost(seed: 5);
        // The 200 s clock outlasts the 180 s stepped below, so the match is still the running one
        // when its scores are read.
        var running = Start(host, MatchMode.TDM, friendlyFire: true, duration: 200f);
        int enemyKills = 0, friendlyKills = 0;
        Controller.Killed += (_, e) =>
        {
            // Kills by the scripted player count on neither side. A bot named as its own killer
            // has its victim's team, so that would count as a friendly kill.
            if (e.Killer is not BotController killer || e.Player is not { } victim) return;
            if (killer.Team == victim.Team) friendlyKills++;
            else enemyKills++;
        };

        host.StepSeconds(180f);

        var match = Assert.IsType<TeamDeathMatchAction>(running.Match);
        Assert.True(enemyKills >= 20, $"{enemyKills} kills");
        Assert.Equal(0, friendlyKills);
        Assert.True(match.RedScore > 0 && match.BlueScore > 0);
        Assert.Empty(log.Errors);
    }
}
