using Ferrum.Engine.Scene;
using Ferrum.Player;

namespace Ferrum.Progression;

/// <summary>
/// "back_from_the_dead": the user falls to a fifth of full health or less, then regenerates to
/// 95 % without dying in between. Health of other combatants is ignored.
/// </summary>
public sealed class BackFromTheDeadEvaluator : KillEvaluator
{
    public const string ID = "back_from_the_dead";

    // compared in double precision, as health is a float: 0.2f itself lies just above and does not arm
    private const double _threshold = 0.2;
    private const double _recovered = 0.95;

    private static readonly string[] _ids = [ID];

    private bool _thresholdReached;

    private readonly HealthChangedHandler _onDamageReceived;

    public BackFromTheDeadEvaluator() : base(followsMatchStart: false) => _onDamageReceived = OnDamageReceived;

    public override IReadOnlyList<string> AchievementIds => _ids;

    /// <summary>True while the user has been low and not yet recovered or died.</summary>
    public bool ThresholdReached => _thresholdReached;

    protected override void Subscribe()
    {
        base.Subscribe();
        Controller.DamageReceived += _onDamageReceived;
    }

    protected override void Unsubscribe()
    {
        base.Unsubscribe();
        Controller.DamageReceived -= _onDamageReceived;
    }

    private void OnDamageReceived(SceneObject sender, DamageReceivedEventArgs e)
    {
        if (!IsLocal(e.Player)) return;
        if (e.Health <= _threshold)
        {
            _thresholdReached = true;
            return;
        }
        if (!_thresholdReached || e.Health < _recovered) return;
        _thresholdReached = false;
        IncrementProgress(ID, 1);
    }

    protected override void OnKilled(SceneObject sender, KilledEventArgs e)
    {
        if (IsLocal(e.Player)) _thresholdReached = false;
    }
}
