using Ferrum.Engine.Scene;
using Ferrum.Matches;
using Ferrum.Player;

namespace Ferrum.Progression;

/// <summary>
/// Base of the rules that count the user's kills since its last death or the match start (kill
/// streaks, kill chains): each kill by the user may earn the achievement the count has reached.
/// </summary>
public abstract class KillCountEvaluator : KillEvaluator
{
    private int _killCount;

    protected KillCountEvaluator() : base(followsMatchStart: true)
    {
    }

    /// <summary>Kills by the user counted so far.</summary>
    public int KillCount => _killCount;

    protected void ResetCount() => _killCount = 0;

    protected override void OnMatchStarted(SceneObject sender, StartedEventArgs e) => _killCount = 0;

    protected override void OnKilled(SceneObject sender, KilledEventArgs e)
    {
        if (IsLocal(e.Player))
        {
            _killCount = 0;
            return;
        }
        if (!IsLocal(e.Killer)) return;
        BeforeCounting();
        var id = AchievementFor(_killCount++);
        if (id is not null) IncrementProgress(id, 1);
    }

    /// <summary>A kill by the user is about to be counted.</summary>
    protected virtual void BeforeCounting()
    {
    }

    /// <summary>The achievement earned by the kill that follows <paramref name="counted"/> counted ones, or null.</summary>
    protected abstract string? AchievementFor(int counted);
}
