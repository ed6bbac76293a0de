using System.Globalization;
using Ferrum.Engine.Injection;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;
using Ferrum.Engine.UI;
using Ferrum.Model;
using Ferrum.Player;

namespace Ferrum.Flow;

/// <summary>Fills the shared match record from a quick match's settings, then finishes.</summary>
public sealed class PrepareQuickMatchAction : StateAction
{
    public QuickMatchSettings settings = new();

    [Inject]
    public GameConfig GameConfig { get; set; } = null!;

    [Inject]
    public Model.Match MatchData { get; set; } = null!;

    public override void OnEnter()
    {
        settings.ApplyTo(MatchData, GameConfig);
        Log.Info($"Quick match: {MatchData.Mode} in {MatchData.Level?.Name ?? "no level"}, bots: {MatchData.BotCount}, {MatchData.Duration:0} s, {MatchData.Difficulty?.Name ?? "no difficulty"}");
        Finish();
    }
}

/// <summary>
/// The end of a quick match: the local combatant's place, kills and deaths in one centred line,
/// kept until the player leaves. The numbers come from the variables that
/// <see cref="RememberResultAction"/> filled; the words are locale terms, counted ones in the
/// plural form of the language.
/// </summary>
public sealed class ShowResultAction : StateAction
{
    public const string RESULT_FORMAT = "<size=44><b>{0}</b></size>\n{1}  ·  {2}  ·  {3}\n<size=22><color=#9aa4ad>{4}</color></size>";

    /// <summary>Holds the text widget to write the result into.</summary>
    public FsmObject label = new();

    public FsmInt place = new();
    public FsmInt players = new();
    public FsmInt kills = new();
    public FsmInt deaths = new();

    public override void OnEnter()
    {
        if (label.Value is Text text) text.Content = Format(Localization.Current, place.Value, players.Value, kills.Value, deaths.Value);
        else Log.Error("ShowResultAction has no text widget to write the result into");
        Finish();
    }

    public static string Format(Localization terms, int place, int players, int kills, int deaths)
    {
        var headline = (place == 1 ? terms.GetTerm("victory") : terms.GetTerm("match_over")).ToUpperInvariant();
        var standing = place > 0 ? terms.Format("result_place", place, players) : "-";
        return string.Format(
            CultureInfo.InvariantCulture, RESULT_FORMAT, headline, standing,
            terms.FormatPlural("kills_count", kills), terms.FormatPlural("deaths_count", deaths), terms.GetTerm("play_again_hint"));
    }
}

/// <summary>
/// Notes the local combatant's standing as the match state is left, before the match action
/// removes the combatants (so it must come before the match action in its state).
/// </summary>
public sealed class RememberResultAction : StateAction
{
    public FsmInt place = new();
    public FsmInt players = new();
    public FsmInt kills = new();
    public FsmInt deaths = new();

    public override void OnExit()
    {
        var local = LocalPlayerController.Instance;
        players.Value = Controller.Players.Count;
        place.Value = local?.Place ?? 0;
        kills.Value = local?.Kills ?? 0;
        deaths.Value = local?.Deaths ?? 0;
    }
}

/// <summary>
/// Waits on the result screen for the player to ask for another match (the reload action: R, a
/// pad face button or the on-screen Reload button), then clears the message and sends
/// <see cref="restartEvent"/>. A short pause first, so a press still held from the fight does
/// not skip the result.
/// </summary>
public sealed class RestartOnReloadAction : StateAction
{
    public const float PAUSE = 1.5f;

    public FsmObject label = new();

    public FsmEvent? restartEvent;

    private float _enteredAt;

    public override void OnEnter() => _enteredAt = World.Current.Clock.Time;

    public override void OnUpdate()
    {
        if (World.Current.Clock.Time - _enteredAt < PAUSE) return;
        var input = World.Current.Service<Engine.Input.InputManager>();
        if (input.Players.Count == 0 || !input.GetPlayer(0).GetButtonDown(Ferrum.Input.InputActions.Reload)) return;
        if (label.Value is Text text) text.Content = "";
        SendEvent(restartEvent);
    }
}
