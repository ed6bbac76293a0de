/*
 * Resolves a quick match's settings against the injected configuration into the injected match
 * record, all within the state's enter call.
 */
using Ferrum.Engine.Injection;
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;
using Ferrum.Model;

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
        // Unset or unplayable settings are replaced here (no duration gives 180 seconds), so the
        // log line must come after and read the record.
        settings.ApplyTo(MatchData, GameConfig);
        Log.Info($"Quick match: {MatchData.Mode} in {MatchData.Level?.Name ?? "no level"}, bots: {MatchData.BotCount}, {MatchData.Duration:0} s, {MatchData.Difficulty?.Name ?? "no difficulty"}");
        Finish();
    }
}
