/*
 * Plays whole quick matches without a window and checks what the player would see and hear: flow
 * states, HUD texts, pause, weapons, crosshair, kill prompts and awards. A test builds a Game with
 * a fixed seed, starts the flow with its own settings and steps the host until a state or a player
 * count is reached. It then acts through scripted input or by calling ReceiveDamage directly,
 * steps again and asserts. StepUntil limits count frames, 30 to a simulated second, so 300 means
 * ten seconds of game time. LocalPlayerController.Instance is null until the soldier has spawned,
 * so it is read only after such a wait.
 */
using System.Numerics;
using Ferrum.Content.Flow;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Input;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Flow;
using Ferrum.Input;
using Ferrum.Player;
using Ferrum.UI.Hud;
using Xunit;

namespace Ferrum.Content.Tests.Flow;

public sealed class QuickMatchFlowTests
{
    [Fact]
    public void A_short_match_ends_on_time_shows_the_result_and_starts_again_on_reload()
    {
        using var game = new Game(seed: 7);
        var (host, script) = (game.Host, game.Script);
        using var log = Log.Capture();

        var running = game.Start(new QuickMatchSettings { Level = "laboratory", Bots = 2, Duration = 4f });
        Assert.True(host.StepUntil(() => running.Flow.ActiveStateName == QuickMatchFlow.MatchState, 300));
        // Two bots and the local player make three; the match state is entered before all of them
        // need to be there.
        Assert.True(host.StepUntil(() => running.Match.Players.Count == 3, 30));
        // Kept to show further down that the next match spawns a new soldier and does not reuse
        // this one.
        var firstLocal = LocalPlayerController.Instance;
        // a touch brings the on-screen controls during the fight
        var controls = running.Hud.OnScreenControls!.GetComponent<OnScreenControlsVisibility>()!;
        var events = host.World.Service<EventSystem>();
        // The finger is down for two frames and then lifted. The controls must still be shown a
        // frame after that, so a touch brings them up for longer than it lasts.
        events.SetPointer(1, new System.Numerics.Vector2(640f, 300f), true);
        host.Step(2);
        events.RemovePointer(1);
        host.Step();
        Assert.True(controls.IsShown);

        // the clock runs out and the result replaces the fight, without the controls over it
        Assert.True(host.StepUntil(() => running.Flow.ActiveStateName == QuickMatchFlow.ResultState, 300));
        // One more frame lets the HUD react to the state change before it is looked at.
        host.Step();
        Assert.False(controls.IsShown);
        // The result counts everyone who took part, 2 bots + 1 player = 3, although the player
        // list is already empty by now.
        Assert.Contains(" of 3 ", running.Hud.MessageLabel.Content);
        Assert.Empty(running.Match.Players);

        // a reload pressed at once is ignored, one after the pause starts the next match
        script.Tap(InputActions.Reload);
        host.Step(2);
        Assert.Equal(QuickMatchFlow.ResultState, running.Flow.ActiveStateName);
        // The wait comes from the action's own constant. The frames already stepped in the result
        // state come on top of it, so the second tap falls after the pause.
        host.StepSeconds(RestartOnReloadAction.PAUSE);
        script.Tap(InputActions.Reload);
        Assert.True(host.StepUntil(() => running.Flow.ActiveStateName == QuickMatchFlow.MatchState, 300));
        Assert.Equal("", running.Hud.MessageLabel.Content);
        Assert.True(host.StepUntil(() => running.Match.Players.Count == 3, 30));
        Assert.NotSame(firstLocal, LocalPlayerController.Instance);
        // The score label must start again from zero, not carry over the last match's points. Only
        // the start is compared, as other text may follow.
        Assert.StartsWith("<color=fff><size=20>you </size><size=40>0</size></color>", running.Hud.ScoreLabel.Content);
        Assert.True(!log.Errors.Any(), string.Join("\n", log.Errors));
    }

    [Fact]
    public void Pause_freezes_the_match_clock_and_the_bots_and_a_second_press_goes_on_where_it_stopped()
    {
        using var game = new Game(seed: 3);
        var (host, script) = (game.Host, game.Script);
        using var log = Log.Capture();

        var running = game.Start(new QuickMatchSettings { Level = "refinery", Bots = 3, Duration = 120f });
        Assert.True(host.StepUntil(() => running.Match.Players.Count == 4, 400));
        // Lets the match run for a while, so that the pause stops a running clock and bots already
        // in play.
        host.StepSeconds(2f);
        var bot = Assert.IsType<BotController>(running.Match.Players.First(p => p is BotController));

        script.Tap(InputActions.Pause);
        // The tap needs frames to be read and take effect; values taken earlier could still change
        // and break the exact comparisons below.
        host.Step(2);
        var timeLeft = running.Match.TimeLeft;
        var botAt = bot.Transform.Position;
        var shots = host.World.Service<ShotTally>().Shots;
        // The host goes on stepping for three seconds while the game is paused. Nothing may
        // advance, so clock, position and shot count are compared for equality, without a
        // tolerance.
        host.StepSeconds(3f);
        Assert.Equal(timeLeft, running.Match.TimeLeft);
        Assert.Equal(botAt, bot.Transform.Position);
        Assert.Equal(shots, host.World.Service<ShotTally>().Shots);
        Assert.Equal(PauseOnKey.PausedText, running.Hud.MessageLabel.Content);

        script.Tap(InputActions.Pause);
        host.StepSeconds(1f);
        // One second was stepped, so about one second must be gone; the margin covers the frames
        // in which the key press is handled. Had the three paused seconds counted too, the
        // difference would be near 4.
        Assert.InRange((timeLeft - running.Match.TimeLeft).TotalSeconds, 0.8, 1.2);
        Assert.Equal("", running.Hud.MessageLabel.Content);
        Assert.True(!log.Errors.Any(), string.Join("\n", log.Errors));
    }

    [Fact]
    public void A_new_player_carries_two_weapons_that_play_differently_and_E_and_Q_switch_them_in_the_first_match()
    {
        using var game = new Game(seed: 2);
        var (host, script) = (game.Host, game.Script);
        using var log = Log.Capture();
        var running = game.Start(new QuickMatchSettings { Level = "refinery", Bots = 1, Duration = 120f });
        // The pattern fails on null as well as on a soldier without health, so this waits until
        // the player has spawned and is alive.
        Assert.True(host.StepUntil(() => LocalPlayerController.Instance is { Health: > 0f }, 400));
        var weapons = LocalPlayerController.Instance!.WeaponManager!;
        // The order is part of the check: the first weapon listed is the one in hand at the start.
        Assert.Equal(["assault_rifle", "shotgun"], weapons.AllWeapons.Select(w => w.Info.Id));
        Assert.Equal("assault_rifle", weapons.CurrentWeapon!.Info.Id);
        var weaponName = running.Hud.Canvas.SceneObject.FindChild("Weapon")!.FindChild("Name")!.GetComponent<Text>()!;

        script.Tap(InputActions.NextWeapon);
        // Switching is not instant, so a second passes before the weapon and its label are read.
        host.StepSeconds(1f);
        Assert.Equal("shotgun", weapons.CurrentWeapon!.Info.Id);
        Assert.Equal("SHOTGUN", weaponName.Content);
        script.Tap(InputActions.PreviousWeapon);
        host.StepSeconds(1f);
        Assert.Equal("assault_rifle", weapons.CurrentWeapon!.Info.Id);
        Assert.True(!log.Errors.Any(), string.Join("\n", log.Errors));
    }

    [Fact]
    public void A_marker_over_the_players_head_follows_it_and_goes_while_it_is_dead()
    {
        using var game = new Game(seed: 2);
        var host = game.Host;
        var running = game.Start(new QuickMatchSettings { Level = "refinery", Bots = 1, Duration = 120f });
        Assert.True(host.StepUntil(() => LocalPlayerController.Instance is { Health: > 0f }, 400));
        var local = LocalPlayerController.Instance!;
        var marker = running.Hud.Canvas.SceneObject.FindChild("Player Marker")!;
        var image = marker.GetComponent<Image>()!;
        // Three samples half a second apart, so the marker has to stay with the soldier and not
        // just start in the right place.
        for (var i = 0; i < 3; i++)
        {
            host.StepSeconds(0.5f);
            Assert.True(ScreenProjection.WorldToScreenPoint(local.Transform.Position, out var feet));
            // Marker and soldier are compared in screen pixels, hence the projection of the
            // soldier's world position just above.
            var at = marker.GetComponent<RectTransform>()!.Position;
            Assert.True(image.Enabled);
            Assert.InRange(at.X, feet.X - 10f, feet.X + 10f);
            // above the head, not somewhere else on the screen
            Assert.InRange(at.Y - feet.Y, 20f, 200f);
        }

        // Five points of damage kill a soldier outright. The argument is the attacker, here the
        // only bot.
        local.ReceiveDamage(running.Match.Players.First(p => p != local), 5f);
        host.Step(2);
        // On death the image is switched off while its object stays, so the reference taken
        // earlier remains valid.
        Assert.False(image.Enabled);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Aiming_up_or_down_the_screen_puts_the_crosshair_above_or_below_the_soldier(float aim)
    {
        using var game = new Game(seed: 4);
        var (host, script, world) = (game.Host, game.Script, game.Host.World);
        game.Start(new QuickMatchSettings { Level = "refinery", Bots = 1, Duration = 120f });
        Assert.True(host.StepUntil(() => LocalPlayerController.Instance is not null, 400));

        script.SetAxis(InputActions.VerticalAim, aim);
        // Gives the aim a second to swing round and settle before positions are read.
        host.StepSeconds(1f);
        var local = LocalPlayerController.Instance!;
        Assert.True(ScreenProjection.WorldToScreenPoint(local.Transform.Position, out var soldier));
        // Multiplying by the aim lets one check serve both cases: with aim -1 and the crosshair 50
        // pixels below the soldier, -1 * -50 = 50, which is over 20.
        var crosshair = world.FindWithTag("Crosshair")!.GetComponent<RectTransform>()!.Position;
        // widget pixels grow upward: aiming up the screen (+z) must put the crosshair higher
        Assert.True(aim * (crosshair.Y - soldier.Y) > 20f, $"crosshair at {crosshair}, soldier at {soldier}");
    }

    [Fact]
    public void From_the_spawn_on_the_crosshair_stays_on_the_line_of_fire_and_clear_of_the_hud_panels()
    {
        using var game = new Game(seed: 4);
        var (host, world) = (game.Host, game.Host.World);
        game.Start(new QuickMatchSettings { Level = "refinery", Bots = 1, Duration = 120f });
        Assert.True(host.StepUntil(() => LocalPlayerController.Instance is { Health: > 0f }, 400));
        var local = LocalPlayerController.Instance!;
        var crosshair = world.FindWithTag("Crosshair")!.GetComponent<RectTransform>()!;
        // The score panel must stay first, because the search for a reach below takes panels[0].
        var panels = new[] { "Score Panel", "Health", "Weapon" }.Select(n => (n, world.FindByName(n)!.GetComponent<RectTransform>()!)).ToArray();
        var moved = 0;
        // The soldier and aim of the frame before. They are zero in the first round, when only the
        // current frame can give a sensible line.
        Vector2 lastSoldier = default, lastAim = default;
        // True if p lies within 1.5 pixels of the segment from a to b. The clamp makes points past
        // an end count by their distance to that end: with a = (0, 0), b = (100, 0) and p = (120,
        // 0), t goes from 1.2 to 1 and the distance is 20, so the answer is false.
        static bool OnSegment(Vector2 p, Vector2 a, Vector2 b)
        {
            var ab = b - a;
            // When a and b nearly coincide the division would be by almost zero, so t is 0 and the
            // distance to a decides.
            var t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            return Vector2.Distance(p, a + t * ab) < 1.5f;
        }

        // at spawn the aim looks up the screen, past the soldier; the aim's reach is set so that it
        // ends under the score panel whatever the level's camera does
        var score = panels[0].Item2.ScreenRect;
        // Tries reaches from 6 to 19.5 in half steps and keeps the first that puts the aim point
        // at the height of the score panel. If none does, the last one stays and the count of
        // moved frames at the end shows it.
        for (var reach = 6f; reach < 20f; reach += 0.5f)
        {
            local.Offset = local.Offset with { Z = reach };
            host.Step();
            Assert.True(ScreenProjection.WorldToScreenPoint(local.AimPoint, out var point));
            if (point.Y > score.Y && point.Y < score.YMax) break;
        }
        // Gives the crosshair one more frame to follow the last change of reach.
        host.Step();
        for (var frame = 0; frame < 30; frame++)
        {
            host.Step();
            var cross = crosshair.ScreenRect;
            foreach (var (name, panel) in panels)
            {
                var p = panel.ScreenRect;
                // Two rectangles overlap only if they do so on both axes. The comparisons are
                // strict, so touching edges are allowed.
                Assert.False(cross.X < p.XMax && cross.XMax > p.X && cross.Y < p.YMax && cross.YMax > p.Y, $"frame {frame}: the crosshair {cross} covers the {name} panel {p}");
            }
            Assert.True(ScreenProjection.WorldToScreenPoint(local.Transform.Position, out var body));
            Assert.True(ScreenProjection.WorldToScreenPoint(local.AimPoint, out var aimed));
            var (soldier, aim) = (new Vector2(body.X, body.Y), new Vector2(aimed.X, aimed.Y));
            // between the soldier and the aim point, on the straight line (of this frame or, when
            // the crosshair's hook ran before the aim moved, of the frame before)
            var c = cross.Center;
            Assert.True(OnSegment(c, soldier, aim) || OnSegment(c, lastSoldier, lastAim), $"frame {frame}: crosshair {c}, soldier {soldier}, aim {aim}");
            // Counts frames in which the crosshair was held away from the aim point. It must be
            // over a pixel from both this frame's aim and the last one's, so that a crosshair one
            // frame late is not taken for a moved one.
            if (Vector2.Distance(c, aim) > 1f && Vector2.Distance(c, lastAim) > 1f) moved++;
            (lastSoldier, lastAim) = (soldier, aim);
        }
        // the fault this guards against happened: the aim point itself was under a panel
        Assert.True(moved > 0, "the aim point never lay under a panel; the test shows nothing");
    }

    [Fact]
    public void Kills_of_and_by_the_player_are_announced_one_after_another_each_for_two_seconds()
    {
        using var game = new Game(seed: 6);
        using var log = Log.Capture();
        var running = game.Start(new QuickMatchSettings { Level = "refinery", Bots = 2, Duration = 120f });
        Assert.True(game.Host.StepUntil(() => running.Match.Players.Count == 3, 400));
        var local = LocalPlayerController.Instance!;
        var bots = running.Match.Players.OfType<BotController>().ToArray();
        var prompt = game.Host.World.FindByName("Event Prompt")!;
        var label = prompt.GetComponentInChildren<Text>()!;
        var fade = prompt.GetComponent<CanvasGroup>()!;

        // a kill between two bots says nothing; the player's kill and death queue up in order
        bots[0].ReceiveDamage(bots[1], 5f);
        // The receiver is hit by the argument: the player kills bots[1], who is then named as the
        // player's killer. No frame passes between the calls, so both messages have to wait their
        // turn in the queue.
        bots[1].ReceiveDamage(local, 5f);
        local.ReceiveDamage(bots[1], 5f);
        game.Host.Step(2);
        Assert.Equal($"You killed {bots[1].PlayerName}", label.Content);
        Assert.Equal(1f, fade.Alpha);
        // The extra tenth of a second, three frames, goes just past the end of the first message.
        game.Host.StepSeconds(MatchEventPrompt.ShowSeconds + 0.1f);
        Assert.Equal($"Killed by {bots[1].PlayerName}", label.Content);

        // nothing more to say: the prompt fades out
        game.Host.StepSeconds(MatchEventPrompt.ShowSeconds + 1.5f);
        // The second message has had its full time, and the further 1.5 seconds leave room for the
        // fade to reach exactly zero.
        Assert.Equal(0f, fade.Alpha);
        Assert.True(!log.Errors.Any(), string.Join("\n", log.Errors));
    }

    [Fact]
    public void The_HUD_names_every_other_soldier_in_their_team_colour_and_reddens_as_the_player_is_hurt()
    {
        using var game = new Game(seed: 3);
        using var log = Log.Capture();
        var running = game.Start(new QuickMatchSettings { Mode = Model.MatchMode.TDM, Level = "refinery", Bots = 5, Duration = 60f });
        Assert.True(game.Host.StepUntil(() => running.Match.Players.Count == 6, 400));
        game.Host.Step(3);
        var local = LocalPlayerController.Instance!;
        var tags = game.Host.World.FindObjectsOfType<PlayersTagsListView>().Single();
        var shown = new List<string>();
        foreach (var child in tags.Transform.Children)
        {
            // Inactive children are not on screen, so they do not count as name tags.
            if (!child.SceneObject.ActiveSelf) continue;
            var label = child.SceneObject.FindComponentWithTag<Text>(Ferrum.Data.Catalogue.R.Tags.UILabel)!;
            // Single throws if no soldier or more than one has the name, so a wrong or ambiguous
            // tag fails here.
            var soldier = running.Match.Players.Single(p => p.PlayerName == label.Content);
            Assert.False(soldier.IsLocal);
            // Compares the blue and red channels and not an exact colour, so shades can change as
            // long as the team's own channel is the stronger.
            Assert.True(soldier.Team == Team.Blue ? label.Color.B > label.Color.R : label.Color.R > label.Color.B, $"{soldier.PlayerName} of {soldier.Team}: {label.Color}");
            shown.Add(label.Content);
        }
        // Six soldiers less the player, who has no tag.
        Assert.Equal(5, shown.Count);

        var overlay = game.Host.World.FindObjectsOfType<BloodOverlay>().Single();
        Assert.Equal(0f, overlay.Alpha);
        var enemy = running.Match.Players.First(p => p.Team != local.Team);
        // Half a point hurts without killing, unlike the 5 used elsewhere to kill.
        local.ReceiveDamage(enemy, 0.5f);
        game.Host.StepSeconds(1.5f);
        Assert.True(overlay.Alpha > 0.4f, $"{overlay.Alpha}");
        Assert.True(!log.Errors.Any(), string.Join("\n", log.Errors));
    }

    [Fact]
    public void Achievements_are_announced_with_their_sound_and_the_match_lands_in_the_profile_with_the_new_rank()
    {
        using var game = new Game(seed: 5);
        var device = new Engine.Audio.HeadlessAudioDevice();
        // Set before the match starts, so that the award and rank sounds are recorded in Played.
        game.Host.World.Service<Engine.Audio.AudioPlayback>().Device = device;
        using var log = Log.Capture();
        var running = game.Start(new QuickMatchSettings { Level = "refinery", Bots = 2, Duration = 8f, Difficulty = 2 });
        var profile = running.Container.Resolve<Model.Player>();
        // A starting total from which this match's experience reaches a new rank; the rank text
        // and sound checked below depend on it.
        profile.Statistics!.TotalScore!.XP = 90;
        var awards = new List<string>();
        Ferrum.Progression.Evaluator.AchievementAwarded += (_, e) => awards.Add(e.Achievement!.Id!);

        // in every mode's state the rules come first, before the mode action hears any kill
        foreach (var mode in Enum.GetValues<Model.MatchMode>())
        {
            var actions = running.Flow.Graph!.FindState(QuickMatchFlow.StateOf(mode))!.Actions;
            Assert.IsType<Ferrum.Progression.InstallEvaluatorsAction>(actions[0]);
            Assert.Single(actions, a => a is Matches.MatchAction);
        }

        Assert.True(game.Host.StepUntil(() => running.Match.Players.Count == 3, 400));
        var local = LocalPlayerController.Instance!;
        var bot = running.Match.Players.OfType<BotController>().First();
        bot.ReceiveDamage(local, 5f);
        // No frame is stepped after the damage, so the award has to be raised within the
        // ReceiveDamage call itself.
        Assert.Equal(["first_blood"], awards);

        // the kill, then the award's experience at the veteran's multiplier, with the award sound
        var multiplier = running.Container.Resolve<Model.Match>().Difficulty!.XPMultiplier;
        // Multiplier and award are read from the match and the configuration, so the expected
        // texts follow when those values are tuned.
        var firstBlood = running.Container.Resolve<Model.GameConfig>().Achievements!.Single(a => a.Id == "first_blood").XP;
        var label = game.Host.World.FindByName("Event Prompt")!.GetComponentInChildren<Text>()!;
        game.Host.Step(2);
        Assert.Equal($"You killed {bot.PlayerName}", label.Content);
        game.Host.StepSeconds(MatchEventPrompt.ShowSeconds + 0.1f);
        // The cast cuts off the fraction: an award of 25 at a multiplier of 1.5 would be 37.5 and
        // show as 37.
        Assert.Equal($"{MatchEventPrompt.AwardColor}First Blood +{(int)(firstBlood * multiplier)} XP</color>", label.Content);
        Assert.Contains(device.Played, p => p.Clip.Name == "award");

        Assert.True(game.Host.StepUntil(() => running.Flow.ActiveStateName == QuickMatchFlow.ResultState, 600));
        var last = profile.Statistics.LastMatchScore!;
        // The multiplier is applied to the soldier's whole experience and cut to an integer once,
        // so adding up separately rounded awards could give a different number.
        Assert.Equal((int)(local.XP * multiplier), last.XP);
        // A lower bound and not an exact sum, so that anything else earned during the match does
        // not break it.
        Assert.True(last.XP >= (int)((5 + firstBlood) * multiplier), $"{last.XP}");
        Assert.Equal(90 + last.XP, profile.Statistics.TotalScore.XP);
        Assert.Equal(local.Kills, last.Kills);
        Assert.Contains(profile.AchievementsProgress!, p => p.Id == "first_blood" && p.Steps == 1);
        Assert.Contains($"+{last.XP} XP", running.Hud.MessageLabel.Content);
        Assert.Contains($"New rank: {Model.Ranks.Current(profile.Statistics.TotalScore.XP)!.Name}", running.Hud.MessageLabel.Content);
        Assert.Contains(device.Played, p => p.Clip.Name == "rank_up");

        // the next match keeps the one set of rules: a first blood is awarded once, not twice
        game.Host.StepSeconds(RestartOnReloadAction.PAUSE);
        game.Script.Tap(InputActions.Reload);
        // The list was emptied for the result screen, so three players here belong to the new
        // match.
        Assert.True(game.Host.StepUntil(() => running.Match.Players.Count == 3, 600));
        // Drops the awards of the first match, so the list below shows only what the second one
        // gives.
        awards.Clear();
        running.Match.Players.OfType<BotController>().First().ReceiveDamage(LocalPlayerController.Instance!, 5f);
        Assert.Equal(["first_blood"], awards);
        Assert.Single(game.Host.World.FindObjectsOfType<Ferrum.Progression.FirstBloodEvaluator>());
        Assert.True(!log.Errors.Any(), string.Join("\n", log.Errors));
    }

    [Fact]
    public void An_autoplayed_match_earns_achievements_that_the_profile_keeps()
    {
        using var game = new Game(seed: 2);
        using var log = Log.Capture();
        var running = game.Start(new QuickMatchSettings { Level = "reactor", Bots = 8, Duration = 90f, Difficulty = 0, Autoplay = true });
        var profile = running.Container.Resolve<Model.Player>();
        var awards = new List<string>();
        Ferrum.Progression.Evaluator.AchievementAwarded += (_, e) => awards.Add(e.Achievement!.Id!);

        // 30 * 120 = 3600 frames are two minutes of game time, enough for the 90-second match and
        // the loading before it.
        Assert.True(game.Host.StepUntil(() => running.Flow.ActiveStateName == QuickMatchFlow.ResultState, 30 * 120));

        Assert.NotEmpty(awards);
        // The list holds one entry per award, so an achievement earned again appears more than
        // once; the profile is asked for each id once.
        foreach (var id in awards.Distinct()) Assert.Contains(profile.AchievementsProgress!, p => p.Id == id && p.Steps > 0);
        Assert.True(profile.Statistics!.TotalScore!.XP > 0);
        Assert.Contains(log.Lines, l => l.Text.StartsWith("Profile: ", StringComparison.Ordinal) && l.Text.Contains(awards[0], StringComparison.Ordinal));
        Assert.True(!log.Errors.Any(), string.Join("\n", log.Errors));
    }

    /// <summary>A headless game with the shipped content and a scripted first player, at 30 frames a second.</summary>
    private sealed class Game : IDisposable
    {
        public Game(int seed)
        {
            Host = new HeadlessHost(seed, frameTime: 1f / 30f);
            ShippedContent.RegisterResources();
            ShippedContent.RegisterScenes(Host.World);
            var input = Host.World.Service<InputManager>();
            InputActions.RegisterAll(input);
            // Scripted input is attached to player 0, the one the tests steer; taps and axis
            // values given to Script reach the game as that player's actions.
            Script = input.GetPlayer(0).AddScriptedInput();
        }

        public HeadlessHost Host { get; }

        public ScriptedInput Script { get; }

        public QuickMatchFlow.Running Start(QuickMatchSettings settings)
        {
            var running = QuickMatchFlow.StartShipped(Host.World, settings);
            Assert.NotNull(running);
            return running;
        }

        public void Dispose() => Host.Dispose();
    }
}
