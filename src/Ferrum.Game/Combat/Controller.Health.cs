using Ferrum.Data.Catalogue;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Scene;

namespace Ferrum.Player;

public abstract partial class Controller
{
    // ---------------------------------------------------------------- health and damage

    // Health is fed back to the HUD and the achievements through DamageReceived. A plain write of
    // Health tells them at once; ReceiveDamage tells them itself, after the write; regeneration,
    // which heals a little every frame, only at the steps worth telling.
    private enum HealthReport
    {
        Now,
        ByReceiveDamage,
        Regeneration,
    }

    /// <summary>Health regained since the last event that makes a change a player can see on the health bar.</summary>
    public const float VisibleHealthStep = 0.01f;

    // PERF: the marks that the HUD and the "back from the dead" achievement watch; regeneration
    // crossing one is always told (compared in double precision, as the achievement does)
    private const double LowHealthMark = 0.2;
    private const double RecoveredHealthMark = 0.95;

    private HealthReport _healthReport;
    private float _reportedHealth = 1f;

    /// <summary>
    /// The health write: a fatal value makes the combatant die, a lower one sets off the hit
    /// reaction and restarts regeneration; perception and the body follow whether it lives.
    /// </summary>
    private void WriteHealth(float v)
    {
        var h = Health;
        // a stored health is never exactly 0, so "0 or less" and "dead" always agree with the graph
        if (v == 0f) v = -1f;
        var alive = v > 0f;
        if (!alive) Die();
        if (h - v > 0f)
        {
            Animator?.SetTrigger(R.Animation.character.hit);
            StopRegeneration();
            if (v > 0f) StartRegeneration();
        }
        if (AIEntity is not null) AIEntity.Active = alive;
        if (Collider is not null) Collider.Enabled = alive;
        if (_healthInAnimator) Animator!.SetFloat(R.Animation.character.health, v);
        else _healthWithoutAnimator = v;
        switch (_healthReport)
        {
            case HealthReport.Now:
                RaiseDamageReceived(h - v);
                break;
            case HealthReport.Regeneration when IsWorthTelling(h, v):
                RaiseDamageReceived(h - v);
                break;
        }
    }

    /// <summary>Death: regeneration stops, the body goes limp, the component switches off and a death cry plays.</summary>
    private void Die()
    {
        StopRegeneration();
        EnableRagdoll(true);
        Enabled = false;
        PlayDeathClip();
    }

    /// <summary>A regeneration step is told when health reaches full, crosses a watched mark or has risen by a visible step since the last event.</summary>
    private bool IsWorthTelling(float from, float to) =>
        to >= 1f
        || to - _reportedHealth >= VisibleHealthStep
        || (from <= LowHealthMark) != (to <= LowHealthMark)
        || (from >= RecoveredHealthMark) != (to >= RecoveredHealthMark);

    private void WriteHealth(float v, HealthReport report)
    {
        var outer = _healthReport;
        _healthReport = report;
        try
        {
            // through the property, so a kind's own health steps (a bot's memory) run too
            Health = v;
        }
        finally
        {
            _healthReport = outer;
        }
    }

    private void RaiseDamageReceived(float damage)
    {
        _reportedHealth = Health;
        if (!_registry.HasDamageReceivedHandlers) return;
        var args = _damageArgs.Take();
        try
        {
            args.Player = this;
            args.Damage = damage;
            args.Health = Health;
            _registry.RaiseDamageReceived(SceneObject, args);
        }
        finally
        {
            _damageArgs.Release();
        }
    }

    private void PlayDeathClip()
    {
        if (_deathClips.Length == 0) return;
        var clip = _deathClips[World.Random.Range(0, _deathClips.Length)];
        AudioSource?.PlayOneShot(clip);
    }

    private void StopRegeneration() => _regenerating = false;

    private void StartRegeneration()
    {
        _regenerating = true;
        _regenerateFrom = World.Clock.Time + _healthRegenerationDelay;
    }

    /// <summary>True while health is coming back or waiting to (the delay after the last damage).</summary>
    public bool IsRegenerating => _regenerating;

    /// <summary>
    /// The only way weapons hurt a combatant, in this order: the team rule, the health write (a
    /// fatal one is the death), <c>DamageReceived</c>, the shooter's credit and hit sound, then
    /// <c>Killed</c>. The dead take nothing; team mates (and the shooter itself) take nothing in a
    /// team match without friendly fire; with team None everybody does damage.
    /// </summary>
    public virtual void ReceiveDamage(Controller? shooter, float damage)
    {
        if (!(Health > 0f)) return;
        if (!TakesDamageFrom(shooter)) return;

        var before = Health;
        WriteHealth(before - damage, HealthReport.ByReceiveDamage);
        var after = Health;
        RaiseDamageReceived(before - after);
        if (!(before > after)) return;

        if (shooter is not null && shooter != this) shooter.DamageDealt += before - Math.Max(after, 0f);
        if (shooter is not null && shooter.IsLocal && _hitsound is not null) AudioSource?.PlayOneShot(_hitsound);

        if (after <= 0f) RaiseKilled(shooter);
    }

    /// <summary>The team rule: team mates spare each other unless the match allows friendly fire.</summary>
    private bool TakesDamageFrom(Controller? shooter) =>
        Team == Team.None || shooter is null || shooter.Team != Team || (_matchData?.FriendlyFire ?? false);

    /// <summary>Regeneration: once the delay after the last damage has passed, heals a little every frame up to full health.</summary>
    private void Regenerate()
    {
        if (!_regenerating || World.Clock.Time < _regenerateFrom - 1e-6f) return;
        var damping = _healthRegenerationDamping > 0f ? _healthRegenerationDamping : 1e-3f;
        if (Health < 1f) WriteHealth(Math.Clamp(Health + World.Clock.DeltaTime / damping, 0f, 1f), HealthReport.Regeneration);
        if (Health >= 1f) _regenerating = false;
    }
}
