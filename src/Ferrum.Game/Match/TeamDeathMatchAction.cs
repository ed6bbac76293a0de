using System.Globalization;
using Ferrum.Engine.Scene;
using Ferrum.Player;

namespace Ferrum.Matches;

/// <summary>
/// Red against blue: the teams alternate in creation order (bots first, the local combatant last)
/// from a side opposite to a random seed team; a kill of an enemy is a point for the killer's team,
/// a kill of a team mate (or of oneself) costs the victim's team a point. The label shows the red
/// points first, then the blue ones, then the time left.
/// </summary>
public class TeamDeathMatchAction : MatchAction
{
    public const string LABEL_FORMAT =
        "<color=#FF4500C8><size=40>{0}</size></color><color=#166CA8C8><size=40>|{1}</size></color>\n<size=25>{2:00}:{3:00}</size>";

    /// <summary>The score line of a match with an hour or more left.</summary>
    public const string LABEL_FORMAT_HOURS =
        "<color=#FF4500C8><size=40>{0}</size></color><color=#166CA8C8><size=40>|{1}</size></color>\n<size=25>{4}:{2:00}:{3:00}</size>";

    /// <summary>The team given to the most recently created combatant (before the first: the random seed team).</summary>
    public Team lastSpawnedTeam;

    public int RedScore { get; set; }

    public int BlueScore { get; set; }

    public override void OnEnter()
    {
        base.OnEnter();
        lastSpawnedTeam = World.Current.Random.Value < 0.5f ? Team.Red : Team.Blue;
        RedScore = 0;
        BlueScore = 0;
        // the line is shown from the first frame of the match, with the full time
        OnUpdate();
    }

    public override void OnUpdate() => ShowScoreLine(LABEL_FORMAT, LABEL_FORMAT_HOURS, RedScore, BlueScore);

    /// <summary>The score line for the two team scores and the time left (hours shown when there are any).</summary>
    public static string FormatLabel(int redScore, int blueScore, TimeSpan timeLeft)
    {
        var (hours, minutes, seconds) = MatchClock.Shown(timeLeft);
        return string.Format(CultureInfo.InvariantCulture, hours > 0 ? LABEL_FORMAT_HOURS : LABEL_FORMAT, redScore, blueScore, minutes, seconds, hours);
    }

    /// <summary>The side of the next combatant: the other one than the last.</summary>
    protected Team NextTeam()
    {
        lastSpawnedTeam = lastSpawnedTeam == Team.Red ? Team.Blue : Team.Red;
        return lastSpawnedTeam;
    }

    protected override Controller? ConstructPlayer() => LocalPlayerFactory.Construct(NextTeam());

    protected override Controller? ConstructBot() => BotFactory.Construct(NextTeam());

    protected override void OnPlayerKilled(SceneObject sender, KilledEventArgs e)
    {
        var victim = e.Player;
        if (victim is null) return;
        base.OnPlayerKilled(sender, e);
        CountKill(e.Killer, victim);
        SpawnPlayer(victim);
    }

    /// <summary>A team kill (or one's own death) when both are on one side, otherwise an enemy kill.</summary>
    protected void CountKill(Controller? killer, Controller victim)
    {
        if (killer is null)
        {
            // nobody to credit: the victim only takes its death
            victim.Deaths++;
            return;
        }
        if (killer.Team == victim.Team) OnFriendlyFire(killer, victim);
        else OnKillScored(killer, victim);
    }

    /// <summary>The killer loses a point and so does the victim's team; no kill and no death are counted.</summary>
    protected virtual void OnFriendlyFire(Controller killer, Controller victim)
    {
        killer.Score--;
        if (victim.Team == Team.Red) RedScore--;
        else BlueScore--;
    }

    protected virtual void OnKillScored(Controller killer, Controller victim)
    {
        victim.Deaths++;
        killer.Kills++;
        killer.Score++;
        killer.XP += 5;
        if (killer.Team == Team.Red) RedScore++;
        else BlueScore++;
    }
}
