using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;
using Ferrum.Player;

namespace Ferrum.Matches;

/// <summary>
/// Every combatant for itself and nobody comes back: each death is a point for everyone still
/// standing, and three seconds after the death that leaves one combatant or none the action tells
/// the flow that the match is over. The label counts the enemies left with the time, or, once the
/// local combatant is out, the place it finished in.
/// </summary>
public class LastManStanding : MatchAction
{
    public const string EnemiesLeftTerm = "enemies_left";
    public const string YourPlaceTerm = "you_score_no";

    /// <summary>Seconds between the deciding death and the end event.</summary>
    public const float EndDelay = 3f;

    /// <summary>Sent to <see cref="MatchAction.target"/> when one combatant or none is left.</summary>
    public FsmEvent? matchCompletedEvent;

    /// <summary>Combatants created in this match minus those killed since.</summary>
    public int PlayersCount { get; private set; }

    // PERF: the label is written again only when what it shows changes
    private int _shownEnemies = int.MinValue;
    private int _shownMinutes;
    private int _shownSeconds;
    private int _shownPlace = int.MinValue;
    private string? _shownFormat;

    public override void OnEnter()
    {
        PlayersCount = 0;
        _shownEnemies = int.MinValue;
        _shownPlace = int.MinValue;
        _shownFormat = null;
        base.OnEnter();
    }

    // a construction that failed (reported by the factory) adds nobody to the count
    protected override Controller? ConstructBot()
    {
        var bot = Counted(base.ConstructBot());
        // nobody comes back: the bot hunts the survivors and hides to heal
        if (bot is BotController { Brain: { } brain }) brain.Memory.SetBool(AI.BotMemory.HuntSurvivors, true);
        return bot;
    }

    protected override Controller? ConstructPlayer() => Counted(base.ConstructPlayer());

    private Controller? Counted(Controller? made)
    {
        if (made is not null) PlayersCount++;
        return made;
    }

    protected override void OnPlayerKilled(SceneObject sender, KilledEventArgs e)
    {
        var victim = e.Player;
        if (victim is null) return;
        victim.Deaths++;
        // blowing oneself up is a death, not a kill
        if (e.Killer is { } killer && !e.IsSuicide)
        {
            killer.Kills++;
            killer.XP += 5;
        }
        for (var i = 0; i < playersList.Count; i++)
        {
            var survivor = playersList[i];
            if (survivor is not null && !survivor.SceneObject.IsDestroyed && survivor.Health > 0f) survivor.Score++;
        }
        base.OnPlayerKilled(sender, e);
        PlayersCount--;
        // a blast that kills the last two sends this twice; the flow acts on the first
        if (PlayersCount <= 1) SendEventDelayed(matchCompletedEvent, EndDelay, target);
    }

    public override void OnUpdate()
    {
        var local = LocalPlayer;
        if (local is null || _label is null) return;
        var terms = Localization.Current;
        if (isPlayerAlive.Value)
        {
            var format = terms.GetTerm(EnemiesLeftTerm);
            // the text has room for minutes and seconds only: whole hours are not shown
            var (_, minutes, seconds) = MatchClock.Shown(TimeLeft);
            var enemies = PlayersCount - 1;
            if (ReferenceEquals(format, _shownFormat) && enemies == _shownEnemies && minutes == _shownMinutes && seconds == _shownSeconds) return;
            _shownFormat = format;
            _shownEnemies = enemies;
            _shownMinutes = minutes;
            _shownSeconds = seconds;
            _shownPlace = int.MinValue;
            // PERF: written into the label's own buffer, so a new second builds no string
            _label.SetFormatted(format, enemies, minutes, seconds);
            return;
        }
        var placeFormat = terms.GetTerm(YourPlaceTerm);
        var place = local.Place;
        if (ReferenceEquals(placeFormat, _shownFormat) && place == _shownPlace) return;
        _shownFormat = placeFormat;
        _shownPlace = place;
        _shownEnemies = int.MinValue;
        _label.SetFormatted(placeFormat, place);
    }
}
