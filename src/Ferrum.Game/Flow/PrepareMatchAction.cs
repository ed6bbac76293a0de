using Ferrum.Engine.Injection;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;

namespace Ferrum.Flow;

/// <summary>
/// Gets the match record ready to play as the match machine starts: applies the program's
/// overrides (a fixed length), writes the level's name and a line saying the mode, the bots and
/// the time limit into the machine's variables for the loading screen (a quick match's choices are
/// news to the player), and says in the log what is about to be played.
/// </summary>
public sealed class PrepareMatchAction : StateAction
{
    [Inject]
    public Model.Match MatchData { get; set; } = null!;

    public FsmString levelName = new();
    public FsmString modeName = new();
    public FsmString matchLine = new();

    public override void OnEnter()
    {
        var overrides = World.Current.Service<MatchOverrides>();
        if (overrides.Duration is { } seconds) MatchData.Duration = seconds;
        if (overrides.Autoplay && World.Current.GetService<Input.Autoplay.AutoplayInput>() is null) Input.Autoplay.AutoplayInput.Start(World.Current);
        levelName.Value = MatchData.Level?.Name ?? "";
        var terms = Localization.Current;
        modeName.Value = terms.GetTerm(UI.Setup.BotMatchSetupPanel.ModeTerm(MatchData.Mode));
        matchLine.Value = modeName.Value + "  ·  " + terms.Format("bot_count", MatchData.BotCount) + "  ·  " + terms.Format("time_limit", (int)MathF.Ceiling(MatchData.Duration / 60f));
        Log.Info($"Match: {MatchData.Mode} in {MatchData.Level?.Name ?? "no level"}, {MatchData.BotCount} bots, {MatchData.Duration:0} s, {MatchData.Difficulty?.Name ?? "no difficulty"}, friendly fire {(MatchData.FriendlyFire ? "on" : "off")}");
        Finish();
    }
}
