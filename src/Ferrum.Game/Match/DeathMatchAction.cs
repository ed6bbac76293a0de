using System.Globalization;
using Ferrum.Engine.Scene;
using Ferrum.Player;

namespace Ferrum.Matches;

/// <summary>
/// Free-for-all: every kill is a point and 5 experience for the killer; the label shows the local
/// score against the best bot's and the time left.
/// </summary>
public class DeathMatchAction : MatchAction
{
    public const string LABEL_FORMAT =
        "<color=fff><size=20>you </size><size=40>{0}</size></color><size=40>|{1}</size><size=20> lead</size><size=25>\n{2:00}:{3:00}</size>";

    /// <summary>The score line of a match with an hour or more left.</summary>
    public const string LABEL_FORMAT_HOURS =
        "<color=fff><size=20>you </size><size=40>{0}</size></color><size=40>|{1}</size><size=20> lead</size><size=25>\n{4}:{2:00}:{3:00}</size>";

    protected int _leadScore;
    protected int _playerScore;

    public int LeadScore => _leadScore;

    public int PlayerScore => _playerScore;

    public override void OnEnter()
    {
        base.OnEnter();
        _leadScore = 0;
        _playerScore = 0;
        // the line is shown from the first frame of the match, with the full time
        OnUpdate();
    }

    public override void OnUpdate() => ShowScoreLine(LABEL_FORMAT, LABEL_FORMAT_HOURS, _playerScore, _leadScore);

    /// <summary>The score line for a local score, the lead and the time left (hours shown when there are any).</summary>
    public static string FormatLabel(int playerScore, int leadScore, TimeSpan timeLeft)
    {
        var (hours, minutes, seconds) = MatchClock.Shown(timeLeft);
        return string.Format(CultureInfo.InvariantCulture, hours > 0 ? LABEL_FORMAT_HOURS : LABEL_FORMAT, playerScore, leadScore, minutes, seconds, hours);
    }

    protected override void OnPlayerKilled(SceneObject sender, KilledEventArgs e)
    {
        var victim = e.Player;
        var killer = e.Killer;
        if (victim is null) return;
        victim.Deaths++;
        // a combatant killed by its own weapon takes the death but earns nothing for it
        if (killer is not null && !e.IsSuicide)
        {
            killer.Kills++;
            killer.Score++;
            killer.XP += 5;
            if (killer.IsLocal) _playerScore = killer.Score;
            else _leadScore = Math.Max(_leadScore, killer.Score);
        }
        base.OnPlayerKilled(sender, e);
        SpawnPlayer(victim);
    }
}
