using Ferrum.Data.Catalogue;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;
using Ferrum.Model;

namespace Ferrum.Progression;

/// <summary>
/// After the match's results went into the profile: tells the result screen what the match
/// earned. <see cref="xp"/> gets the match's experience and, when that experience lifted the
/// lifetime total into a higher rank, <see cref="rankReached"/> gets the "rank_reached" line with
/// the new rank's name (empty otherwise) and the rank-up fanfare plays. The profile as it now
/// stands goes into the log in one line. Finishes at once.
/// </summary>
public sealed class AnnounceRankAction : StateAction
{
    /// <summary>Holds the <see cref="Model.Player"/> record.</summary>
    public FsmObject playerData = new();

    public FsmInt xp = new();

    public FsmString rankReached = new();

    /// <summary>The rank reached in the last match, or null when the rank stayed.</summary>
    public Rank? Reached { get; private set; }

    public override void OnEnter()
    {
        Reached = null;
        rankReached.Value = "";
        var statistics = (playerData.Value as Model.Player)?.Statistics;
        if (statistics?.TotalScore is not { } total || statistics.LastMatchScore is not { } last)
        {
            xp.Value = 0;
            Finish();
            return;
        }
        xp.Value = last.XP;
        Reached = RankReached(total.XP - last.XP, total.XP);
        Log.Info(Describe((Model.Player)playerData.Value!));
        if (Reached is not null)
        {
            rankReached.Value = Localization.Current.Format("rank_reached", ProgressionTexts.Name(Reached));
            Log.Info($"New rank: {Reached.Name} at {total.XP} experience");
            if (R.Resources.Sounds.rank_up.Load() is { } fanfare)
                World.Current.FindWithTag(R.Tags.Root)?.GetComponent<AudioSource>()?.PlayOneShot(fanfare);
        }
        Finish();
    }

    /// <summary>One line on the profile: lifetime totals, level, rank and achievement progress.</summary>
    public static string Describe(Model.Player profile)
    {
        var total = profile.Statistics?.TotalScore ?? new Score();
        var rank = Ranks.Current(total.XP);
        var progress = profile.AchievementsProgress is { Count: > 0 } list ? string.Join(", ", list.Select(p => $"{p.Id} {p.Steps}")) : "none";
        return $"Profile: {total.Kills} kills, {total.Deaths} deaths, {total.XP} experience, level {profile.Statistics?.Level ?? 0} ({rank?.Name ?? "no rank"}); achievements: {progress}";
    }

    /// <summary>The rank held at <paramref name="after"/> experience when it is higher than the one held at <paramref name="before"/>; null otherwise.</summary>
    public static Rank? RankReached(int before, int after)
    {
        if (after <= before) return null;
        var now = Ranks.Current(after);
        if (now is null) return null;
        var then = Ranks.Current(before);
        return then is null || now.XPThreshold > then.XPThreshold ? now : null;
    }
}
