/*
 * Runs a whole match of seven bots on a shipped level without a window and judges it by its
 * outcome. The world is stepped frame by frame, and after each step the test samples every bot for
 * distance walked and trigger held. Totals, kills and captured error lines are checked after the
 * last frame.
 */
using System.Numerics;
using Ferrum.Content.Flow;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Scene;
using Ferrum.Flow;
using Ferrum.Model;
using Ferrum.Player;
using Xunit;

namespace Ferrum.Content.Tests.AI;

public sealed class BotMatchTests
{
    [Fact]
    public void In_a_three_minute_deathmatch_every_bot_roams_the_refinery_fires_and_kills_without_an_error_line()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost(seed: 5);
        var world = host.World;
        ShippedContent.RegisterResources();
        ShippedContent.RegisterScenes(world);
        var settings = new QuickMatchSettings { Mode = MatchMode.DM, Level = "refinery", Bots = 7, Duration = 180f, Difficulty = 1, Autoplay = true };
        Assert.NotNull(QuickMatchFlow.StartShipped(world, settings));

        var walked = new Dictionary<BotController, float>();
        var last = new Dictionary<BotController, Vector3>();
        var fired = new HashSet<BotController>();
        // Three minutes at 60 steps a second are 10,800 frames, which matches the Duration of 180
        // seconds.
        for (var frame = 0; frame < 60 * 180; frame++)
        {
            host.Step();
            foreach (var p in Controller.Players)
            {
                if (p is not BotController bot) continue;
                var at = bot.Transform.Position;
                // a respawn is a jump, not a walk
                if (last.TryGetValue(bot, out var before) && Vector3.Distance(before, at) < 1f) walked[bot] = walked.GetValueOrDefault(bot) + Vector3.Distance(before, at);
                // Stored after a jump as well, so measuring goes on from the respawn point in the
                // next frame.
                last[bot] = at;
                if (bot.Animator is { } animator && animator.GetBool(R.Animation.character.is_trigger_pressed)) fired.Add(bot);
            }
        }

        // A bot gets an entry once it has two samples less than a metre apart, so seven entries
        // mean that all bots were seen.
        Assert.Equal(7, walked.Count);
        foreach (var (bot, metres) in walked) Assert.True(metres > 100f, $"{bot.PlayerName} walked {metres:0} m");
        Assert.Equal(7, fired.Count);
        foreach (var bot in walked.Keys) Assert.True(bot.Kills >= 1, $"{bot.PlayerName} killed nobody");
        Assert.Empty(log.Errors);
    }
}
