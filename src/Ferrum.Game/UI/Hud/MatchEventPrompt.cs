using Ferrum.Data.Catalogue;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Injection;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Matches;
using Ferrum.Player;
using Ferrum.Progression;

namespace Ferrum.UI.Hud;

/// <summary>
/// Short event messages over the match, one after another: "Killed by …" when the local player
/// dies, "You killed …" (or "Friendly fire!" for a team mate) when it kills, and an earned
/// achievement with the experience it brings at this difficulty (with the award sound), and what
/// the others do with the flags in capture the flag (taken, returned, a team scores). Each
/// message stays at least <see cref="ShowSeconds"/> of game time, with its sound; an idle prompt fades out
/// over about a second. Messages are made when the event arrives and wait in a queue; a
/// deactivated prompt keeps its queue and starts showing again when it comes back.
/// </summary>
public sealed class MatchEventPrompt : Behaviour
{
    public const float ShowSeconds = 2f;

    /// <summary>The markup that opens an award message.</summary>
    public const string AwardColor = "<color=#f0c84a>";

    private readonly Queue<Message> _messageQueue = new(16);

    // PERF: message texts are made once per term and name (or achievement) in a language and kept;
    // a combatant's are made when it spawns, the awards' when the prompt is switched on, so a kill
    // or an award in the match builds no string
    private readonly Dictionary<(string Term, string Name), string> _namedTexts = [];
    private readonly Dictionary<Model.Achievement, (int XP, string Text)> _awardTexts = [];
    private string? _textsLanguage;
    [Inject] private readonly Model.GameConfig? _gameConfig = null;
    private Text? _label;
    private AudioSource? _audioSource;
    private CanvasGroup? _canvasGroup;
    private AudioClip? _prompt;
    private AudioClip? _award;
    private float _showUntil = float.NegativeInfinity;
    [Inject] private readonly Model.Match? _matchData = null;

    private readonly record struct Message(string Text, AudioClip? Sound);

    /// <summary>Messages waiting to be shown.</summary>
    public int Queued => _messageQueue.Count;

    protected override void OnCreate()
    {
        // the label sits on the prompt itself or on a child over the prompt's panel
        _label = SceneObject.GetComponentInChildren<Text>();
        _audioSource = SceneObject.GetComponentInParent<AudioSource>();
        _canvasGroup = SceneObject.GetComponent<CanvasGroup>();
        _prompt = R.Resources.Sounds.prompt.Load();
        _award = R.Resources.Sounds.award.Load() ?? _prompt;
        Controller.Killed += OnKilled;
        Controller.Spawned += OnSpawned;
        Evaluator.AchievementAwarded += OnAchievementAwarded;
        Flag.Taken += OnFlagTaken;
        Flag.Secured += OnFlagSecured;
        Flag.Scored += OnFlagScored;
    }

    protected override void OnDestroy()
    {
        Controller.Killed -= OnKilled;
        Controller.Spawned -= OnSpawned;
        Evaluator.AchievementAwarded -= OnAchievementAwarded;
        Flag.Taken -= OnFlagTaken;
        Flag.Secured -= OnFlagSecured;
        Flag.Scored -= OnFlagScored;
    }

    // a prompt switched back on starts a new display loop at once
    protected override void OnEnable()
    {
        _showUntil = float.NegativeInfinity;
        var achievements = _gameConfig?.Achievements;
        if (achievements is null) return;
        foreach (var a in achievements)
        {
            if (a is not null) AwardText(a);
        }
    }

    private void OnSpawned(SceneObject sender, SpawnedEventArgs e)
    {
        if (e.Player is not { } player) return;
        NamedText("killed_by", player.PlayerName);
        NamedText("killed", player.PlayerName);
    }

    private void OnKilled(SceneObject sender, KilledEventArgs e)
    {
        if (e.Player is not { } victim) return;
        var killer = e.Killer;
        if (victim.IsLocal)
        {
            // blowing yourself up reads as being killed by yourself
            _messageQueue.Enqueue(new Message(NamedText("killed_by", (killer ?? victim).PlayerName), _prompt));
        }
        else if (killer is { IsLocal: true })
        {
            var teamMate = victim.Team != Team.None && victim.Team == killer.Team;
            _messageQueue.Enqueue(new Message(teamMate ? Localization.Current.GetTerm("friendly_fire") : NamedText("killed", victim.PlayerName), _prompt));
        }
    }

    private void OnAchievementAwarded(SceneObject sender, AchievementAwardedEventArgs e)
    {
        if (e.Achievement is not { } achievement) return;
        _messageQueue.Enqueue(new Message(AwardText(achievement), _award));
    }

    private string NamedText(string term, string name)
    {
        ForgetTextsOfAnotherLanguage();
        if (_namedTexts.TryGetValue((term, name), out var text)) return text;
        text = Localization.Current.Format(term, name);
        _namedTexts[(term, name)] = text;
        return text;
    }

    private string AwardText(Model.Achievement achievement)
    {
        ForgetTextsOfAnotherLanguage();
        // what the award will be worth in the profile: its experience at this match's difficulty
        var xp = (int)(achievement.XP * (_matchData?.Difficulty?.XPMultiplier ?? 1f));
        if (_awardTexts.TryGetValue(achievement, out var made) && made.XP == xp) return made.Text;
        // awards read in gold, apart from the kill messages
        var text = AwardColor + Localization.Current.Format("event_prompt", ProgressionTexts.Name(achievement), xp) + "</color>";
        _awardTexts[achievement] = (xp, text);
        return text;
    }

    private void ForgetTextsOfAnotherLanguage()
    {
        var language = Localization.Current.CurrentLanguage;
        if (ReferenceEquals(language, _textsLanguage)) return;
        _textsLanguage = language;
        _namedTexts.Clear();
        _awardTexts.Clear();
    }

    // the local player knows what it did itself: only the others' flag deeds are told
    private void OnFlagTaken(SceneObject sender, FlagEventArgs e) =>
        FlagMessage(e, e.Flag?.Team == Team.Blue ? "blue_flag_taken" : "red_flag_taken");

    private void OnFlagSecured(SceneObject sender, FlagEventArgs e) =>
        FlagMessage(e, e.Flag?.Team == Team.Blue ? "blue_flag_secured" : "red_flag_secured");

    // a captured blue flag is the red team's point
    private void OnFlagScored(SceneObject sender, FlagEventArgs e) =>
        FlagMessage(e, e.Flag?.Team == Team.Blue ? "red_team_scores" : "blue_team_scores");

    private void FlagMessage(FlagEventArgs e, string term)
    {
        if (e.Player is { IsLocal: true }) return;
        _messageQueue.Enqueue(new Message(Localization.Current.GetTerm(term), _prompt));
    }

    protected override void OnUpdate()
    {
        var clock = World.Clock;
        if (clock.Time < _showUntil) return;
        if (_messageQueue.Count > 0)
        {
            var message = _messageQueue.Dequeue();
            if (_label is not null) _label.Content = message.Text;
            if (_canvasGroup is not null) _canvasGroup.Alpha = 1f;
            if (message.Sound is not null) _audioSource?.PlayOneShot(message.Sound);
            _showUntil = clock.Time + ShowSeconds;
            return;
        }
        if (_canvasGroup is not null && _canvasGroup.Alpha > 0f) _canvasGroup.Alpha = MathF.Max(0f, _canvasGroup.Alpha - clock.SmoothDeltaTime);
    }
}
