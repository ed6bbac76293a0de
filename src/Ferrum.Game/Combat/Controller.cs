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
public abstract partial class Controller : Behaviour, IInverseKinematicsReceiver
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
}
