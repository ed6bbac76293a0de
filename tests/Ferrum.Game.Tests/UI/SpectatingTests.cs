/*
 * Tests what a fallen player sees: the spectating panel's caption and hint, stepping between
 * survivors, and the camera that goes with it. Watch builds a match with three named bots at known
 * distances, plus camera and panel, and starts it. Tests kill the local player to open the panel,
 * press its next and previous buttons, let others fall or wait for the respawn, and compare
 * caption and camera together. The type parameter selects the match rules, with or without
 * respawning. Localization.Current is replaced for each test and restored afterwards.
 */
using System.Numerics;
using Ferrum.Engine.Resources;
using Ferrum.Engine.UI;
using Ferrum.Engine.Input;
using Ferrum.Flow;
using Ferrum.Input;
using Ferrum.Game.Tests.Matches;
using Ferrum.Matches;
using Ferrum.Player;
using Ferrum.UI.Spectating;
using Xunit;

namespace Ferrum.Game.Tests.UI;

// the caption comes from the process-wide localisation, replaced here by the one term it uses
[Collection(ProcessWide.Name)]
public sealed class SpectatingTests : IDisposable
{
    private readonly Localization _localizationBefore = Localization.Current;

    public SpectatingTests()
    {
        var registry = new ResourceRegistry();
        // In the hint {0} is the key for going back and {1} the key for going on, so the keys Q
        // and E read "Q back, E on".
        registry.Register("Locale/English", () => new TextDocument("English", """{ "following": "watching {0}", "spectating_hint": "{0} back, {1} on" }"""));
        Localization.Current = new Localization(registry, new Preferences());
    }

    public void Dispose() => Localization.Current = _localizationBefore;

    /// <summary>A match with three bots (Anna, Bert, Cleo), the camera, the panel, and the player standing at the origin.</summary>
    private sealed class Watch<TAction> : IDisposable where TAction : MatchAction, new()
    {
        public readonly MatchFixture<TAction> Match;
        public readonly CameraController Camera;
        public readonly PanelSpectating Panel;
        public readonly Text Label;
        public readonly Text Hint;

        public Watch(float bertDistance = 3f, bool lastManStanding = false)
        {
            Match = new MatchFixture<TAction>(bots: 3);
            // Set before StartMatch, so the match begins under the last-man-standing mode.
            if (lastManStanding) Match.Combat.Match.Mode = Model.MatchMode.LMS;
            Camera = Match.World.CreateObject("Main Camera").AddComponent<CameraController>();
            Match.World.CreateObject("Game").AddComponent<CameraFollowsLocalPlayer>();
            var canvas = Widgets.CreateCanvas(Match.World, "Screens").SceneObject.AddChild("Spectating");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<CanvasGroup>();
            Label = canvas.AddChild("Label").AddComponent<Text>();
            Panel = canvas.AddComponent<PanelSpectating>();
            Panel.Label = Label;
            Hint = canvas.AddChild("Hint").AddComponent<Text>();
            Panel.Hint = Hint;
            Match.StartMatch();
            // the bots in the order they joined, named for the test: Anna 8 m away, Bert nearest, Cleo furthest
            var bots = Match.Players.Where(p => p is not LocalPlayerController).ToArray();
            (bots[0].PlayerName, bots[1].PlayerName, bots[2].PlayerName) = ("Anna", "Bert", "Cleo");
            // Bot searches by PlayerName, so the renaming above has to come first. From the
            // origin, Anna is 8 away, Bert 3 by default and Cleo 20, which makes Bert the first
            // one watched.
            Bot("Anna").Transform.Position = new Vector3(8f, 0f, 0f);
            Bot("Bert").Transform.Position = new Vector3(0f, 0f, bertDistance);
            Bot("Cleo").Transform.Position = new Vector3(-20f, 0f, 0f);
            Local.Transform.Position = Vector3.Zero;
            Match.Step();
        }

        public Controller Local => Match.Players.Single(p => p is LocalPlayerController);

        public Controller Bot(string name) => Match.Players.Single(p => p.PlayerName == name);

        /// <summary>
        /// The attacker is Anna, or Cleo when Anna is the victim, so a bot never kills itself and
        /// the local player is not credited.
        /// </summary>
        public void Kill(Controller victim) => victim.ReceiveDamage(Bot(victim == Bot("Anna") ? "Cleo" : "Anna"), 5f);

        /// <summary>
        /// Joins caption and camera target in one string, so a single comparison fails if the two
        /// disagree. Without a target the name is simply empty.
        /// </summary>
        public string Followed => $"{Label.Content} / camera on {Camera.Target?.PlayerName}";

        public void Dispose() => Match.Dispose();
    }

    /// <summary>
    /// The ring is Anna, Bert, Cleo in joining order, and watching starts at Bert as the nearest.
    /// Four presses of next therefore go Cleo, Anna, Bert, Cleo, and two of previous go Anna, Cleo.
    /// </summary>
    [Theory]
    [InlineData("", "watching Bert")]
    [InlineData("next", "watching Cleo")]
    [InlineData("next next", "watching Anna")]
    [InlineData("next next next next", "watching Cleo")]
    [InlineData("previous", "watching Anna")]
    [InlineData("previous previous", "watching Cleo")]
    [InlineData("next previous previous", "watching Anna")]
    public void Down_the_player_watches_the_nearest_survivor_and_steps_round_the_living_both_ways(string presses, string caption)
    {
        using var w = new Watch<DeathMatchAction>();
        Assert.False(w.Panel.IsVisible);
        w.Kill(w.Local);
        Assert.True(w.Panel.IsVisible);
        foreach (var press in presses.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (press == "next") w.Panel.OnNextPlayerBtnClick();
            else w.Panel.OnPreviousPlayerBtnClick();
        }
        // A frame passes before the check, so a choice that did not outlast one frame would be
        // noticed.
        w.Match.Step();
        // Cuts the name out of the caption: "watching Bert" must come with "camera on Bert".
        Assert.Equal($"{caption} / camera on {caption["watching ".Length..]}", w.Followed);
    }

    /// <summary>
    /// Cleo is being watched when somebody falls. If Cleo falls, next wraps to Anna; if Anna falls,
    /// Bert and Cleo remain and either direction leads to Bert; if Bert falls, previous skips him
    /// and reaches Anna.
    /// </summary>
    [Theory]
    [InlineData("Cleo", "next", "watching Anna")]
    [InlineData("Anna", "next", "watching Bert")]
    [InlineData("Anna", "previous", "watching Bert")]
    [InlineData("Bert", "previous", "watching Anna")]
    public void Someone_who_falls_between_two_presses_is_skipped_and_an_index_past_the_end_wraps(string falls, string press, string caption)
    {
        using var w = new Watch<DeathMatchAction>();
        w.Kill(w.Local);
        // follow the one at the end of the list (Cleo), then one of them falls
        w.Panel.OnNextPlayerBtnClick();
        Assert.Equal("watching Cleo", w.Label.Content);
        w.Kill(w.Bot(falls));
        if (press == "next") w.Panel.OnNextPlayerBtnClick();
        else w.Panel.OnPreviousPlayerBtnClick();
        Assert.Equal(caption, w.Label.Content);
        // Players is the static list the buttons step through, and the fallen bot must be gone
        // from it.
        Assert.DoesNotContain(PanelSpectating.Players, p => p.PlayerName == falls);
    }

    [Fact]
    public void The_hint_names_the_weapon_keys_as_the_player_bound_them()
    {
        using var w = new Watch<DeathMatchAction>();
        var bindings = w.Match.World.Service<ControlBindings>();
        // Loads the bindings from a fresh Preferences before the player falls, so the first hint
        // rests on what is loaded here.
        bindings.Load(new Preferences());
        w.Kill(w.Local);
        Assert.Equal("Q back, E on", w.Hint.Content);

        // TryBind wants the position of the slot, so it is looked up by its action and survives a
        // reordering of the slots.
        var next = ControlBindings.KeyboardSlots.ToList().FindIndex(s => s.Action == InputActions.NextWeapon);
        Assert.True(bindings.TryBind(BindingDevice.KeyboardAndMouse, next, (int)Key.X, out _));
        // The delay in seconds is turned into frames at 60 per second, with ten to spare. The
        // player must be alive again before a second fall can open the panel with the new key.
        w.Match.Step((int)(MatchFixture<DeathMatchAction>.RespawnDelay * 60f) + 10);
        w.Kill(w.Local);
        Assert.Equal("Q back, X on", w.Hint.Content);
    }

    [Fact]
    public void With_nobody_left_standing_the_caption_and_the_camera_stay_as_they_were()
    {
        using var w = new Watch<DeathMatchAction>();
        w.Kill(w.Local);
        var before = w.Followed;
        // The fallen player is named as the attacker, because Kill would need another bot for each
        // victim and here all three go down.
        foreach (var name in (string[])["Anna", "Bert", "Cleo"]) w.Bot(name).ReceiveDamage(w.Local, 5f);
        Assert.Empty(PanelSpectating.Players);
        // Pressing next with an empty list must neither throw nor clear what is shown.
        w.Panel.OnNextPlayerBtnClick();
        Assert.Equal(before, w.Followed);
    }

    [Fact]
    public void The_panel_goes_when_the_player_spawns_again_and_the_camera_comes_back_to_the_player()
    {
        using var w = new Watch<DeathMatchAction>();
        w.Kill(w.Local);
        w.Panel.OnNextPlayerBtnClick();
        // The camera has to be on a bot first, otherwise its return to the player below would
        // prove nothing.
        Assert.Equal(w.Bot("Cleo"), w.Camera.Target);
        w.Match.Step((int)(MatchFixture<DeathMatchAction>.RespawnDelay * 60f) + 10);
        // Confirms that the respawn took place, so the two checks after it are about a living
        // player.
        Assert.True(w.Local.Health > 0f);
        Assert.False(w.Panel.IsVisible);
        Assert.Equal(w.Local, w.Camera.Target);
    }

    [Fact]
    public void In_last_man_standing_the_caption_keeps_up_with_the_survivor_the_camera_moves_on_to()
    {
        // The type parameter chooses the action that runs the match and the flag sets the mode in
        // the match data; this test needs both.
        using var w = new Watch<LastManStanding>(bertDistance: 3f, lastManStanding: true);
        w.Kill(w.Local);
        w.Match.Step();
        Assert.Equal("watching Bert / camera on Bert", w.Followed);

        // Bert falls: the camera's own rule goes to the survivor nearest him, and the caption says so
        w.Kill(w.Bot("Bert"));
        w.Match.Step(2);
        Assert.Equal("watching Anna / camera on Anna", w.Followed);
        // Stepping continues from the bot the camera chose: with Anna and Cleo left, next after
        // Anna is Cleo.
        w.Panel.OnNextPlayerBtnClick();
        w.Match.Step(2);
        Assert.Equal("watching Cleo / camera on Cleo", w.Followed);
    }
}
