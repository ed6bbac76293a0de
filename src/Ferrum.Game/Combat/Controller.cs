using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Animation;
using Ferrum.Engine.Audio;
using Ferrum.Engine.BehaviourTrees;
using Ferrum.Engine.Injection;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Scene;
using Ferrum.Model;
using Ferrum.Weapon;

namespace Ferrum.Player;

/// <summary>
/// What every combatant shares, the local one and the bots: health (kept in the character's
/// animation parameter <c>health</c> so the graph reacts to it directly), damage with the team
/// rule, death into a ragdoll, regeneration, respawning at the farthest spawn point, the per-match
/// counters and place, the aiming pose, and the class-wide registry and events through which the
/// match rules, the HUD and the achievements follow the fighting.
/// </summary>
public abstract class Controller : Behaviour, IInverseKinematicsReceiver
{
    /// <summary>Name of a combatant's scene object: {0} the player name, {1} the team.</summary>
    public const string GO_NAME_FORMAT = "player [name: {0}, team: {1}]";

    public static string HitSoundPath => R.Resources.Sounds.hitsound.Path;

    private float _healthRegenerationDelay = 3f;
    private float _healthRegenerationDamping = 4f;
    private float _aimDamping = 1f;
    private float _aimHeight = 2f;
    private AudioClip[] _deathClips = [];
    private AudioClip? _reloadClip;

    private AudioClip? _hitsound;
    [Inject] private readonly Match? _matchData = null;
    private string _playerName = "";
    private Avatar? _avatar;
    // PERF: regeneration runs in the after-frame hook (which every combatant kind calls first) rather
    // than as a timed sequence, so that a hit, which restarts it, allocates nothing
    private bool _regenerating;
    private float _regenerateFrom;
    private Rigidbody[] _ragdollRigidbodies = [];
    private Collider[] _ragdollColliders = [];
    private Team _team;

    // used only when the character has no animation graph with a health parameter (bad content)
    private float _healthWithoutAnimator = 1f;
    private bool _healthInAnimator;

    // the registry of this combatant's world, cached at creation
    private CombatantRegistry _registry = null!;

    // PERF: one record per event and combatant, refilled for each raise (health changes, deaths
    // and spawns come many times in a match)
    private readonly EventRecord<DamageReceivedEventArgs> _damageArgs = new();
    private readonly EventRecord<KilledEventArgs> _killedArgs = new();
    private readonly EventRecord<SpawnedEventArgs> _spawnedArgs = new();

    /// <summary>Every combatant object of the current world, in creation order. Never replaced.</summary>
    public static List<Controller> Players => CombatantRegistry.Current.Players;

    // the class-wide events belong to the current world's registry: a new world has no handlers

    public static event InstantiatedEventHandler? Instantiated
    {
        add => CombatantRegistry.Current.Instantiated += value;
        remove => CombatantRegistry.Current.Instantiated -= value;
    }

    public static event SpawnedHandler? Spawned
    {
        add => CombatantRegistry.Current.Spawned += value;
        remove => CombatantRegistry.Current.Spawned -= value;
    }

    public static event HealthChangedHandler? DamageReceived
    {
        add => CombatantRegistry.Current.DamageReceived += value;
        remove => CombatantRegistry.Current.DamageReceived -= value;
    }

    public static event DestroyedHandler? Destroyed
    {
        add => CombatantRegistry.Current.Destroyed += value;
        remove => CombatantRegistry.Current.Destroyed -= value;
    }

    public static event KilledHandler? Killed
    {
        add => CombatantRegistry.Current.Killed += value;
        remove => CombatantRegistry.Current.Killed -= value;
    }

    // ---------------------------------------------------------------- editor values

    /// <summary>Pause after the last damage before health starts to come back (seconds).</summary>
    public float HealthRegenerationDelay
    {
        get => _healthRegenerationDelay;
        set => _healthRegenerationDelay = value;
    }

    /// <summary>Seconds that regeneration takes from no health to full health.</summary>
    public float HealthRegenerationDamping
    {
        get => _healthRegenerationDamping;
        set => _healthRegenerationDamping = value;
    }

    /// <summary>
    /// How far above a target's feet (or the ground ahead) this combatant aims, for the bot's aim,
    /// its aim snap and the local auto-aim alike (editor data; 2 m by default). A template whose
    /// bodies are shorter than that sets their chest height, or straight shots pass over the heads.
    /// </summary>
    public float AimHeight
    {
        get => _aimHeight;
        set => _aimHeight = value;
    }

    /// <summary>Divisor that slows the aim point's movement.</summary>
    public float AimDamping
    {
        get => _aimDamping;
        set => _aimDamping = value;
    }

    /// <summary>One of them, chosen at random, is played at each death.</summary>
    public AudioClip[] DeathClips
    {
        get => _deathClips;
        set => _deathClips = value ?? [];
    }

    /// <summary>Played on the reload animation event.</summary>
    public AudioClip? ReloadClip
    {
        get => _reloadClip;
        set => _reloadClip = value;
    }

    // ---------------------------------------------------------------- run-time state

    public int Kills { get; set; }

    public int Deaths { get; set; }

    public int Score { get; set; }

    public int XP { get; set; }

    /// <summary>Health taken from other combatants since this one was made (1 = a full body).</summary>
    public float DamageDealt { get; set; }

    /// <summary>The world point this combatant aims at; written every frame by the subclass.</summary>
    public Vector3 AimPoint { get; set; }

    public WeaponManager? WeaponManager { get; set; }

    public CustomizationManager? CustomizationManager { get; set; }

    public Animator? Animator { get; set; }

    /// <summary>The body that weapons hit.</summary>
    public Collider? Collider { get; set; }

    /// <summary>The one audio source shared by all combatants (on the object tagged "Root").</summary>
    public AudioSource? AudioSource { get; set; }

    /// <summary>The perceivable body; bots sense each other and the user through its aspects.</summary>
    public PerceptionEntity? AIEntity { get; set; }

    /// <summary>The match settings handed in by the container (only friendly fire is read here).</summary>
    protected Match? MatchData => _matchData;

    public bool IsLocal => this is LocalPlayerController;

    public virtual Team Team
    {
        get => _team;
        set => _team = value;
    }

    public virtual string PlayerName
    {
        get => _playerName;
        set
        {
            _playerName = value ?? "";
            if (IsAlive) SceneObject.Name = ToString();
        }
    }

    /// <summary>Health as a fraction of full health (1 full, 0 or less dead). Writing it has side effects.</summary>
    public virtual float Health
    {
        get => _healthInAnimator ? Animator!.GetFloat(R.Animation.character.health) : _healthWithoutAnimator;
        set => WriteHealth(value);
    }

    /// <summary>1-based rank among all registered combatants: score descending, then kills ascending, then registry order.</summary>
    public int Place
    {
        get
        {
            var ahead = 0;
            var players = _registry.Players;
            var myIndex = players.IndexOf(this);
            for (var i = 0; i < players.Count; i++)
            {
                var other = players[i];
                if (other == this) continue;
                if (other.Score > Score || (other.Score == Score && (other.Kills < Kills || (other.Kills == Kills && i < myIndex)))) ahead++;
            }
            return ahead + 1;
        }
    }

    public override string ToString() => string.Format(GO_NAME_FORMAT, PlayerName, TeamNames.Name(Team));

    // ---------------------------------------------------------------- lifecycle

    protected override void OnCreate()
    {
        _registry = World.Service<CombatantRegistry>();
        Animator = SceneObject.GetComponent<Animator>();
        WeaponManager = SceneObject.GetComponent<WeaponManager>();
        CustomizationManager = SceneObject.GetComponent<CustomizationManager>();
        Collider = SceneObject.GetComponentInChildren<Collider>();
        AIEntity = SceneObject.GetComponentInChildren<PerceptionEntity>();
        AudioSource = World.FindWithTag(R.Tags.Root)?.GetComponent<AudioSource>();
        _ragdollRigidbodies = SceneObject.FindComponentsWithTag<Rigidbody>(R.Tags.Ragdol);
        _ragdollColliders = SceneObject.FindComponentsWithTag<Collider>(R.Tags.Ragdol);
        // PERF: a standing combatant is hit through its body capsule; the limb shapes would be
        // re-indexed every time the combatant takes a step, so they exist only while it lies limp
        SetLimbColliders(false);
        _hitsound = R.Resources.Sounds.hitsound.Load();
        _avatar = Animator?.Avatar;

        _healthInAnimator = Animator is not null && Animator.HasParameter(R.Animation.character.health);
        if (!_healthInAnimator) Log.Error($"{SceneObject.Name} has no character animation graph with a health parameter; its health is kept aside");

        SceneObject.Name = ToString();
        _registry.Players.Add(this);
        Kills = 0;
        Deaths = 0;
    }

    protected override void OnFirstFrame()
    {
        _registry.RaiseInstantiated(SceneObject, new InstantiatedEventArgs { Player = this, PlayersList = _registry.Players });
    }

    /// <summary>Regeneration, then the aim angles from the aim point as it stood before this frame's aim update.</summary>
    protected override void OnAfterFrame()
    {
        Regenerate();
        var weapon = WeaponManager?.CurrentWeapon;
        if (weapon is null || Animator is null) return;
        var d = AimPoint - weapon.Transform.Position;
        if (d.LengthSquared() < 1e-8f) return;
        var r = MathEx.LookRotation(d);
        Animator.SetFloat(R.Animation.character.horizontal_aim_angle, MathEx.DeltaAngle(MathEx.Yaw(Transform.Rotation), MathEx.Yaw(r)));
        Animator.SetFloat(R.Animation.character.vertical_aim_angle, MathEx.DeltaAngle(MathEx.Pitch(r), 0f));
    }

    /// <summary>Hands on the weapon: the left hand on its grip, the right hand turned toward the aim point.</summary>
    public virtual void OnAnimatorIK(int layer)
    {
        var weapon = WeaponManager?.CurrentWeapon;
        var animator = Animator;
        if (weapon is null || animator is null) return;
        var wl = animator.GetFloat(R.Animation.character.left_hand_weight);
        var wr = animator.GetFloat(R.Animation.character.right_hand_weight);
        var grip = weapon.LeftHandTransform;
        if (grip is not null && grip.IsAlive)
        {
            animator.SetIKPositionWeight(AvatarIKGoal.LeftHand, wl);
            animator.SetIKRotationWeight(AvatarIKGoal.LeftHand, wl);
            animator.SetIKPosition(AvatarIKGoal.LeftHand, grip.Position);
            animator.SetIKRotation(AvatarIKGoal.LeftHand, grip.Rotation);
        }
        var hand = animator.GetBoneTransform(HumanBone.RightHand);
        if (hand is not null)
        {
            var toAim = AimPoint - hand.Position;
            if (toAim.LengthSquared() > 1e-8f)
            {
                animator.SetIKRotationWeight(AvatarIKGoal.RightHand, wr);
                animator.SetIKRotation(AvatarIKGoal.RightHand, MathEx.LookRotation(toAim, -hand.Forward));
            }
        }
    }

    protected override void OnDestroy()
    {
        _registry.Players.Remove(this);
        _registry.RaiseDestroyed(SceneObject, new DestroyedEventArgs { PlayerReference = new WeakReference<Controller>(this), PlayersList = _registry.Players });
    }

    /// <summary>Animation event of the reload clip.</summary>
    public void OnAnimationReload()
    {
        if (_reloadClip is not null) AudioSource?.PlayOneShot(_reloadClip);
    }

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

    // ---------------------------------------------------------------- spawning and ragdoll

    /// <summary>Revives the combatant at the spawn point farthest from everybody; returns that point, or null when the level has none.</summary>
    public virtual Transform? Spawn()
    {
        var p = GetSpawn();
        if (p is not null) Transform.SetPositionAndRotation(p.Position, p.Rotation);
        else Log.Error($"{SceneObject.Name} has no spawn point tagged {SpawnTag(Team)}; it respawns where it is");
        EnableRagdoll(false);
        Health = 1f;
        Enabled = true;
        WeaponManager?.SwitchToBestWeapon();
        RaiseSpawned();
        return p;
    }

    private void RaiseKilled(Controller? shooter)
    {
        if (!_registry.HasKilledHandlers) return;
        var args = _killedArgs.Take();
        try
        {
            args.Player = this;
            args.Killer = shooter;
            _registry.RaiseKilled(SceneObject, args);
        }
        finally
        {
            _killedArgs.Release();
        }
    }

    private void RaiseSpawned()
    {
        if (!_registry.HasSpawnedHandlers) return;
        var args = _spawnedArgs.Take();
        try
        {
            args.Player = this;
            args.PlayersList = _registry.Players;
            _registry.RaiseSpawned(SceneObject, args);
        }
        finally
        {
            _spawnedArgs.Release();
        }
    }

    public static string SpawnTag(Team team) => team switch
    {
        Team.Blue => R.Tags.BlueSpawn,
        Team.Red => R.Tags.RedSpawn,
        _ => R.Tags.Spawn,
    };

    /// <summary>
    /// The active spawn point of the team's tag farthest from its nearest combatant (all registered
    /// ones, this one included); equal distances are settled by a random key drawn per point, then by scene order.
    /// </summary>
    public Transform? GetSpawn()
    {
        var spawnPoints = _registry.SpawnPoints;
        var spawnScores = _registry.SpawnScores;
        var players = _registry.Players;
        spawnPoints.Clear();
        spawnScores.Clear();
        World.FindAllWithTag(SpawnTag(Team), spawnPoints);
        if (spawnPoints.Count == 0) return null;
        for (var i = 0; i < spawnPoints.Count; i++)
        {
            var position = spawnPoints[i].Transform.Position;
            var score = 0f;
            if (players.Count > 0)
            {
                score = float.PositiveInfinity;
                for (var j = 0; j < players.Count; j++)
                {
                    var d = Vector3.Distance(position, players[j].Transform.Position);
                    if (d < score) score = d;
                }
            }
            spawnScores.Add((score, World.Random.Range(0, 100), i));
        }
        var best = 0;
        for (var i = 1; i < spawnScores.Count; i++)
        {
            var a = spawnScores[i];
            var b = spawnScores[best];
            if (a.Score > b.Score || (a.Score == b.Score && a.Key < b.Key)) best = i;
        }
        return spawnPoints[spawnScores[best].Order].Transform;
    }

    /// <summary>Goes limp (the animation stops driving the bones, the ragdoll bodies fall) or stands up again.</summary>
    public void EnableRagdoll(bool enable)
    {
        if (Animator is not null) Animator.Avatar = enable ? null : _avatar;
        for (var i = 0; i < _ragdollRigidbodies.Length; i++)
        {
            var body = _ragdollRigidbodies[i];
            if (!body.IsAlive) continue;
            body.IsKinematic = !enable;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        SetLimbColliders(enable);
    }

    private void SetLimbColliders(bool enable)
    {
        for (var i = 0; i < _ragdollColliders.Length; i++)
        {
            if (_ragdollColliders[i].IsAlive) _ragdollColliders[i].Enabled = enable;
        }
    }
}
