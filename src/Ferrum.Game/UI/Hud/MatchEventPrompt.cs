using Ferrum.Data.Catalogue;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Player;

namespace Ferrum.UI.Hud;

/// <summary>
/// Short event messages over the match, one after another: "Killed by …" when the local player
/// dies, "You killed …" (or "Friendly fire!" for a team mate) when it kills. Each message stays at
/// least <see cref="ShowSeconds"/> of game time, with the prompt sound; an idle prompt fades out
/// over about a second. Messages are made when the event arrives and wait in a queue; a
/// deactivated prompt keeps its queue and starts showing again when it comes back.
/// </summary>
public sealed class MatchEventPrompt : Behaviour
{
    public const float ShowSeconds = 2f;

    private readonly Queue<string> _messageQueue = new();
    private Text? _label;
    private AudioSource? _audioSource;
    private CanvasGroup? _canvasGroup;
    private AudioClip? _prompt;
    private float _showUntil = float.NegativeInfinity;

    /// <summary>Messages waiting to be shown.</summary>
    public int Queued => _messageQueue.Count;

    protected override void OnCreate()
    {
        _label = SceneObject.GetComponent<Text>();
        _audioSource = SceneObject.GetComponentInParent<AudioSource>();
        _canvasGroup = SceneObject.GetComponent<CanvasGroup>();
        _prompt = R.Resources.Sounds.prompt.Load();
        Controller.Killed += OnKilled;
    }

    protected override void OnDestroy() => Controller.Killed -= OnKilled;

    // a prompt switched back on starts a new display loop at once
    protected override void OnEnable() => _showUntil = float.NegativeInfinity;

    private void OnKilled(SceneObject sender, KilledEventArgs e)
    {
        if (e.Player is not { } victim) return;
        var killer = e.Killer;
        var terms = Localization.Current;
        if (victim.IsLocal)
        {
            // blowing yourself up reads as being killed by yourself
            _messageQueue.Enqueue(terms.Format("killed_by", (killer ?? victim).PlayerName));
        }
        else if (killer is { IsLocal: true })
        {
            var teamMate = victim.Team != Team.None && victim.Team == killer.Team;
            _messageQueue.Enqueue(teamMate ? terms.GetTerm("friendly_fire") : terms.Format("killed", victim.PlayerName));
        }
    }

    protected override void OnUpdate()
    {
        var clock = World.Clock;
        if (clock.Time < _showUntil) return;
        if (_messageQueue.Count > 0)
        {
            var message = _messageQueue.Dequeue();
            if (_label is not null) _label.Content = message;
            if (_canvasGroup is not null) _canvasGroup.Alpha = 1f;
            if (_prompt is not null) _audioSource?.PlayOneShot(_prompt);
            _showUntil = clock.Time + ShowSeconds;
            return;
        }
        if (_canvasGroup is not null && _canvasGroup.Alpha > 0f) _canvasGroup.Alpha = MathF.Max(0f, _canvasGroup.Alpha - clock.SmoothDeltaTime);
    }
}
