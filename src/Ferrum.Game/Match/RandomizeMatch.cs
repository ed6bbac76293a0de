/*
 * Picks mode, bot count, difficulty, duration, level and friendly fire on entering the state,
 * writes them into the injected match settings that MatchAction reads for its bot count and clock,
 * and finishes at once.
 */
using Ferrum.Engine.Injection;
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;
using Ferrum.Model;

namespace Ferrum.Matches;

/// <summary>Fills the shared match settings with random ones for a quick match.</summary>
public sealed class RandomizeMatch : StateAction
{
    [Inject]
    public GameConfig GameConfig { get; set; } = null!;

    [Inject]
    public Model.Match MatchData { get; set; } = null!;

    public override void OnEnter()
    {
        var random = World.Current.Random;
        var difficulties = GameConfig.Difficulties ?? [];
        var levels = GameConfig.Levels ?? [];
        // Checked before the first write, so a refused configuration leaves the earlier settings
        // untouched; the action still finishes.
        if (difficulties.Length < 2 || levels.Length == 0)
        {
            Log.Error($"A random match needs at least two difficulties and one level (the configuration has {difficulties.Length} and {levels.Length})");
            Finish();
            return;
        }
        // the upper bounds are exclusive: never last man standing, never the last level
        MatchData.Mode = (MatchMode)random.Range(0, 4 - 1);
        // With a MaxBotCount of 16 this gives 1 to 7 bots.
        MatchData.BotCount = random.Range(1, GameConfig.MaxBotCount / 2);
        // Not random: the second to last entry, hence the minimum of two above.
        MatchData.Difficulty = difficulties[^2];
        // Whole minutes in seconds: 120 or 180.
        MatchData.Duration = random.Range(2, 4) * 60;
        MatchData.Level = levels[random.Range(0, levels.Length - 1)];
        MatchData.FriendlyFire = random.Value > 0.5f;
        Log.Info($"Random match: {MatchData.Mode} in {MatchData.Level?.Name ?? "no level"}, bots: {MatchData.BotCount}, {MatchData.Duration:0} s, {MatchData.Difficulty?.Name ?? "no difficulty"}, friendly fire {(MatchData.FriendlyFire ? "on" : "off")}");
        Finish();
    }
}
