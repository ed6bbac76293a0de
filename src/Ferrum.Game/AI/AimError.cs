using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.AI;

/// <summary>
/// How far a bot's aim strays from the enemy it aims at, as a person's does: an angle that a steadier
/// hand keeps small, that grows with the speed the enemy is seen to move at, and that a hit throws
/// wide for a moment. The stray is redrawn every <see cref="DrawInterval"/> seconds (a person corrects
/// in jerks, not every frame) and turned into metres at the enemy's distance, so the same angle misses
/// by more far away. Mostly sideways: tracking a running man errs along his run more than up and down.
/// </summary>
public sealed class AimError
{
    /// <summary>Seconds between two corrections of the aim.</summary>
    public const float DrawInterval = 0.4f;

    /// <summary>Seconds a flinch takes to wear off.</summary>
    public const float FlinchSeconds = 0.6f;

    /// <summary>Up and down strays by this share of the sideways angle.</summary>
    public const float VerticalShare = 0.4f;

    /// <summary>Seconds over which the enemy's speed is smoothed (the eye judges motion over a moment, not a frame).</summary>
    public const float SpeedSmoothing = 0.25f;

    private SceneObject? _watched;
    private Vector3 _lastSeenAt;
    private Vector3 _velocity;
    private float _nextDraw = float.NegativeInfinity;
    private float _side;
    private float _up;
    private float _flinchUntil = float.NegativeInfinity;

    /// <summary>Degrees the aim strays at a standing enemy.</summary>
    public float Standing { get; set; }

    /// <summary>Degrees more per metre a second of the enemy's speed.</summary>
    public float PerSpeed { get; set; }

    /// <summary>Degrees a hit throws the aim off, wearing off over <see cref="FlinchSeconds"/>.</summary>
    public float Flinch { get; set; }

    /// <summary>The enemy's speed as the bot judges it, metres a second.</summary>
    public float SeenSpeed => _velocity.Length();

    /// <summary>The enemy's motion across the ground as the bot judges it, metres a second (smoothed as <see cref="SeenSpeed"/>).</summary>
    public Vector3 SeenVelocity => _velocity;

    /// <summary>The angle the aim may stray by now, degrees: the steadiness, the enemy's speed and a fresh flinch.</summary>
    public float Spread(float now)
    {
        var spread = Standing + PerSpeed * SeenSpeed;
        if (now < _flinchUntil) spread += Flinch * (_flinchUntil - now) / FlinchSeconds;
        return spread;
    }

    /// <summary>The bot was hit: the aim is thrown at once and steadies again over <see cref="FlinchSeconds"/>.</summary>
    public void Hit(float now)
    {
        if (Flinch <= 0f) return;
        _flinchUntil = now + FlinchSeconds;
        _nextDraw = now;
    }

    /// <summary>Forgets the enemy watched (a new life, or a new enemy): its speed is judged anew.</summary>
    public void Reset()
    {
        _watched = null;
        _velocity = Vector3.Zero;
        _nextDraw = float.NegativeInfinity;
    }

    /// <summary>
    /// Where to aim instead of <paramref name="target"/>'s point <paramref name="aimAt"/>, for a bot whose
    /// eyes are at <paramref name="eye"/>: the offset from that point, in metres. Call once a frame while
    /// the enemy is in sight; <paramref name="dt"/> is the frame time.
    /// </summary>
    public Vector3 Offset(Vector3 eye, SceneObject target, Vector3 aimAt, float now, float dt, Rng random)
    {
        var position = target.Transform.Position;
        if (target != _watched)
        {
            _watched = target;
            _velocity = Vector3.Zero;
            _nextDraw = now;
        }
        else if (dt > 0f)
        {
            var moved = position - _lastSeenAt;
            moved.Y = 0f;
            _velocity += (moved / dt - _velocity) * MathF.Min(1f, dt / SpeedSmoothing);
        }
        _lastSeenAt = position;
        if (now >= _nextDraw)
        {
            _nextDraw = now + DrawInterval;
            _side = random.Range(-1f, 1f);
            _up = random.Range(-1f, 1f) * VerticalShare;
        }
        var spread = Spread(now);
        if (spread <= 0f) return Vector3.Zero;
        var line = aimAt - eye;
        var distance = line.Length();
        var flat = new Vector3(line.X, 0f, line.Z);
        if (distance < 1e-3f || flat.LengthSquared() < 1e-6f) return Vector3.Zero;
        flat = Vector3.Normalize(flat);
        var side = new Vector3(flat.Z, 0f, -flat.X);
        // the same angle misses by more the farther the enemy stands
        var reach = distance * MathF.Tan(MathF.Min(spread, 60f) * (MathF.PI / 180f));
        return (side * _side + Vector3.UnitY * _up) * reach;
    }
}
