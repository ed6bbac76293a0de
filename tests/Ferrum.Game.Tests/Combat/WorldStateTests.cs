/*
 * Checks that state held in static members, such as the player list, the flags, the bot names and
 * the event handlers, does not pass from one CombatFixture to the next. The test fills a first
 * world, disposes it, then opens a second in the same process and expects it to start empty.
 */
using System.Numerics;
using Ferrum.Input;
using Ferrum.Matches;
using Ferrum.Player;
using Xunit;

namespace Ferrum.Game.Tests.Combat;

public sealed class WorldStateTests
{
    [Fact]
    public void A_second_world_starts_with_no_combatants_flags_names_or_handlers_of_the_first()
    {
        var heardByFirst = new List<string>();
        using (var first = new CombatFixture())
        {
            Controller.Instantiated += (_, _) => heardByFirst.Add("instantiated");
            Controller.Spawned += (_, _) => heardByFirst.Add("spawned");
            Controller.DamageReceived += (_, _) => heardByFirst.Add("damage");
            Controller.Killed += (_, _) => heardByFirst.Add("killed");
            Flag.Taken += (_, _) => heardByFirst.Add("taken");
            MatchAction.MatchStarted += (_, _) => heardByFirst.Add("started");
            Joystick.AxisChanged += (_, _) => heardByFirst.Add("axis");
            var local = first.Spawn<LocalPlayerController>(Vector3.Zero);
            first.Spawn<TestCombatant>(new Vector3(3f, 0f, 0f));
            Flag.Red = first.World.CreateObject("red flag").AddComponent<Flag>();
            BotController.Factory.Names.Push("Left over");
            first.Host.Step();
            Assert.Equal(2, Controller.Players.Count);
            Assert.Same(local, LocalPlayerController.Instance);
            // Proves that the handlers really were attached; without this, the empty list expected
            // at the end would prove nothing.
            Assert.Contains("instantiated", heardByFirst);
        }
        // Drops everything heard up to and including the disposal, so any later entry can come
        // only from a handler that outlived its world.
        heardByFirst.Clear();

        using var second = new CombatFixture();
        // These checks must come before the second world spawns anyone, since its own combatants
        // fill the same static list.
        Assert.Empty(Controller.Players);
        Assert.Null(Flag.Red);
        Assert.Empty(BotController.Factory.Names);
        Assert.Null(LocalPlayerController.Instance);

        var killsInSecond = 0;
        Controller.Killed += (_, _) => killsInSecond++;
        var shooter = second.Spawn<TestCombatant>(Vector3.Zero);
        var victim = second.Spawn<TestCombatant>(new Vector3(3f, 0f, 0f));
        second.Host.Step();
        victim.Spawn();
        // Spawning, damaging and killing here gives surviving handlers for those events a chance
        // to fire, and the damage is enough for exactly one kill.
        victim.ReceiveDamage(shooter, 2f);
        second.Host.Step();

        Assert.Equal(1, killsInSecond);
        Assert.Equal([shooter, victim], Controller.Players);
        Assert.Empty(heardByFirst);
    }
}
