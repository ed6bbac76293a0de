using System.Numerics;
using Ferrum.AI;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Animation;
using Ferrum.Engine.BehaviourTrees;
using Ferrum.Engine.Injection;
using Ferrum.Engine.Navigation;
using Ferrum.Engine.Scene;
using Ferrum.Matches;
using Ferrum.Model;

namespace Ferrum.Player;

/// <summary>
/// A combatant driven by its behaviour tree. Every frame it smooths its aim toward the target,
/// turns toward the aim point, turns the navigation agent's desired velocity into walking and
/// strafing for the animation (which moves the body by root motion, handed back to the agent), and
/// copies its weapon's ammunition state into the brain's memory; it also keeps the memory told
/// about the flags and its own health.
/// </summary>
public class BotController : Controller, IRootMotionReceiver
{
    // memory variables shared with the behaviour tree

    /// <summary>Navigation areas whose costs the bots re-roll so that their routes vary.</summary>

    private const float LocomotionDampTime = 0.5f;

    private float _rotationDamping = 1f;
    private Brain? _ai;
    private NavMeshAgent? _navMeshAgent;
    private Vector3 _proportionalSpeed;
    private readonly AimError _aimError = new();
    private Vector3 _aimOffset;
    private Vector3 _hitFrom;
    private float _hitAt = float.NegativeInfinity;

    /// <summary>Seconds a bot without an enemy in view keeps looking toward the shot that hit it.</summary>
    public const float TurnToFireSeconds = 3f;

    /// <summary>Divisor of the body's turn rate (editor data).</summary>
    public float RotationDamping
    {
        get => _rotationDamping;
        set => _rotationDamping = value;
    }

    public Brain? Brain => _ai;

    public NavMeshAgent? NavMeshAgent => _navMeshAgent;

    /// <summary>The agent's desired velocity as a fraction of its speed, in the body's frame (z forward, x right).</summary>
    public Vector3 ProportionalSpeed => _proportionalSpeed;

    private Memory? Memory => _ai?.Memory;

    /// <summary>How far this bot's aim strays from the enemy it aims at (set from the difficulty).</summary>
    public AimError AimError => _aimError;

    /// <summary>Where the aim strays from the enemy in sight this frame, metres (zero without one).</summary>
    public Vector3 AimOffset => _aimOffset;

    /// <summary>
    /// Whether a hit from an enemy the bot has not noticed turns it toward where the shot came from, as
    /// a practised fighter turns to the fire (set from the difficulty); otherwise it carries on as it was.
    /// </summary>
    public bool TurnsToFire { get; set; }

    /// <summary>
    /// How much of its aim's lag behind a moving enemy the bot makes up by aiming ahead of him along the
    /// motion its eyes judge (0: aims where he is, 1: ahead by the whole lag; set from the difficulty).
    /// </summary>
    public float AimLead { get; set; }

    public override float Health
    {
        get => base.Health;
        set
        {
            var before = base.Health;
            base.Health = value;
            // a hit throws the aim for a moment
            if (value < before && value > 0f) _aimError.Hit(World.Clock.Time);
            Memory?.SetFloat(BotMemory.Health, value);
            if (Health <= 0f && _navMeshAgent is not null)
            {
                _navMeshAgent.Stop();
                _navMeshAgent.Enabled = false;
            }
        }
    }

    /// <summary>Takes the hit as every combatant does, and remembers where it came from.</summary>
    public override void ReceiveDamage(Controller? shooter, float damage)
    {
        var before = Health;
        base.ReceiveDamage(shooter, damage);
        if (shooter is null || shooter == this || !(Health < before) || !(Health > 0f)) return;
        // the shot's direction is what a hit tells anyone: where the shooter stood as it fired
        _hitFrom = shooter.Transform.Position;
        _hitAt = World.Clock.Time;
    }

    protected override void OnCreate()
    {
        _ai = SceneObject.GetComponentInChildren<Brain>();
        _navMeshAgent = SceneObject.GetComponent<NavMeshAgent>();
        if (_ai is null) Log.Error($"Bot {SceneObject.Name} has no brain");
        if (_navMeshAgent is null) Log.Error($"Bot {SceneObject.Name} has no navigation agent");
        Flag.Taken += OnFlagTaken;
        Flag.Scored += OnFlagScored;
        Flag.Dropped += OnFlagDropped;
        Flag.Secured += OnFlagSecured;
        base.OnCreate();
    }

    protected override void OnFirstFrame()
    {
        if (_navMeshAgent is not null)
        {
            _navMeshAgent.UpdatePosition = true;
            _navMeshAgent.UpdateRotation = false;
        }
        base.OnFirstFrame();
    }

    protected override void OnDestroy()
    {
        Flag.Taken -= OnFlagTaken;
        Flag.Scored -= OnFlagScored;
        Flag.Dropped -= OnFlagDropped;
        Flag.Secured -= OnFlagSecured;
        base.OnDestroy();
    }

    public override Transform? Spawn()
    {
        var p = base.Spawn();
        _aimError.Reset();
        _hitAt = float.NegativeInfinity;
        var memory = Memory;
        if (p is not null) memory?.SetObject(BotMemory.Waypoint, p.SceneObject);
        // a new life starts knowing no enemy: whoever is met next is noticed anew, reaction delay and all
        if (memory is not null)
        {
            memory.Remove(BotMemory.Target);
            memory.SetBool(BotMemory.TargetVisible, false);
            memory.SetBool(BotMemory.ReadyToFire, false);
            memory.SetBool(BotMemory.SnapAim, false);
            memory.SetBool(BotMemory.UnderFire, false);
        }
        if (_navMeshAgent is not null)
        {
            _navMeshAgent.Enabled = true;
            _navMeshAgent.Warp(Transform.Position);
            _navMeshAgent.Resume();
        }
        RandomizeNavmeshWeights();
        return p;
    }

    protected override void OnAfterFrame()
    {
        base.OnAfterFrame();
        CalculateAimPoint();
        var dt = World.Clock.DeltaTime;

        var agent = _navMeshAgent;
        if (agent is not null && agent.Speed > 0f)
        {
            var desired = agent.DesiredVelocity / agent.Speed;
            _proportionalSpeed = Vector3.Transform(desired, MathEx.YawRotation(-MathEx.Yaw(Transform.Rotation)));
        }
        else
        {
            _proportionalSpeed = Vector3.Zero;
        }
        var animator = Animator;
        if (animator is not null)
        {
            animator.SetFloat(R.Animation.character.movement_magnitude, _proportionalSpeed.Length(), LocomotionDampTime, dt);
            animator.SetFloat(R.Animation.character.move_forward, _proportionalSpeed.Z, LocomotionDampTime, dt);
            animator.SetFloat(R.Animation.character.move_strafe, _proportionalSpeed.X, LocomotionDampTime, dt);
        }

        var toAim = AimPoint - Transform.Position;
        if (toAim.LengthSquared() > 1e-8f)
        {
            var q = MathEx.LookRotation(toAim);
            var target = Quaternion.Normalize(new Quaternion(0f, q.Y, 0f, q.W));
            var t = _rotationDamping > 0f ? dt / _rotationDamping : 1f;
            Transform.Rotation = MathEx.Nlerp(Transform.Rotation, target, t);
        }

        // without a weapon the memory keeps what it last knew
        var weapon = WeaponManager?.CurrentWeapon;
        var memory = Memory;
        if (weapon is not null && memory is not null)
        {
            memory.SetBool(BotMemory.IsClipFull, weapon.IsClipFull);
            memory.SetBool(BotMemory.IsClipEmpty, weapon.ClipAmmoLeft <= 0);
            memory.SetBool(BotMemory.HasAmmoLeft, weapon.HasAmmoLeft);
        }
    }

    /// <summary>
    /// Moves the aim point toward the target (or ahead of the bot), raised by <c>AimHeight</c>, slowed by
    /// the aim damping. The bot aims only at what its eyes give it: an enemy in sight, with the stray of
    /// its <see cref="AimError"/>; one out of sight where it was last seen, not where it is now.
    /// </summary>
    public void CalculateAimPoint()
    {
        var position = Transform.Position;
        Vector3 goal;
        var memory = Memory;
        var target = memory?.GetObject(BotMemory.Target);
        var lift = new Vector3(0f, AimHeight, 0f);
        _aimOffset = Vector3.Zero;
        if (target is not null && !target.IsDestroyed)
        {
            if (memory!.GetBool(BotMemory.TargetVisible))
            {
                goal = target.Transform.Position + lift;
                var eye = _ai!.Sensors.Count > 0 ? _ai.Sensors[0].EyePosition : position + lift;
                _aimOffset = _aimError.Offset(eye, target, goal, World.Clock.Time, World.Clock.DeltaTime, World.Random);
                // a practised shooter aims ahead of a running man by about what its own aim trails him by
                goal += _aimOffset + _aimError.SeenVelocity * (AimLead * AimDamping);
            }
            else
            {
                goal = memory.GetPosition(BotMemory.TargetLastSeen, target.Transform.Position) + lift;
            }
        }
        else if (TurnsToFire && World.Clock.Time - _hitAt < TurnToFireSeconds) goal = _hitFrom + lift;
        else if (_navMeshAgent is null || _navMeshAgent.Velocity.Length() < 0.1f) goal = position + Transform.Forward * 10f + lift;
        else goal = position + _navMeshAgent.DesiredVelocity * 10f + lift;
        var damping = AimDamping;
        var t = damping > 0f ? World.Clock.DeltaTime / damping : 1f;
        AimPoint = MathEx.Lerp(AimPoint, goal, t);
    }

    /// <summary>
    /// Gives the level's varied navigation areas (every one the mesh names besides the walkable
    /// default) new costs from 1 to 9; the costs are shared by every agent.
    /// </summary>
    public void RandomizeNavmeshWeights()
    {
        var mesh = World.GetService<NavigationWorld>()?.Mesh;
        if (mesh is null) return;
        for (var area = 1; area < mesh.AreaCount; area++) mesh.SetAreaCost(area, World.Random.Range(1, 10));
    }

    /// <summary>The animation moved the body: the agent carries that motion out (it owns the position, not the rotation).</summary>
    public void OnAnimatorMove(Animator animator)
    {
        if (_navMeshAgent is null || !_navMeshAgent.IsActiveAndEnabled) return;
        var dt = World.Clock.DeltaTime;
        _navMeshAgent.Velocity = dt > 0f ? animator.DeltaPosition / dt : Vector3.Zero;
    }

    // ---------------------------------------------------------------- flags

    private bool IsOurs(FlagEventArgs e) => e.Flag is not null && e.Flag.Team == Team;

    public void OnFlagTaken(SceneObject sender, FlagEventArgs e)
    {
        var memory = Memory;
        if (memory is null) return;
        var ours = IsOurs(e);
        memory.SetBool(ours ? BotMemory.OursFlagTaken : BotMemory.EnemyFlagTaken, true);
        memory.SetBool(ours ? BotMemory.OursFlagDropped : BotMemory.EnemyFlagDropped, false);
        if (e.Player == this)
        {
            memory.SetBool(BotMemory.HasFlag, true);
            RandomizeNavmeshWeights();
        }
    }

    public void OnFlagScored(SceneObject sender, FlagEventArgs e)
    {
        var memory = Memory;
        if (memory is null) return;
        memory.SetBool(IsOurs(e) ? BotMemory.OursFlagTaken : BotMemory.EnemyFlagTaken, false);
        if (e.Player == this) memory.SetBool(BotMemory.HasFlag, false);
    }

    public void OnFlagDropped(SceneObject sender, FlagEventArgs e)
    {
        var memory = Memory;
        if (memory is null) return;
        var ours = IsOurs(e);
        memory.SetBool(ours ? BotMemory.OursFlagTaken : BotMemory.EnemyFlagTaken, false);
        memory.SetBool(ours ? BotMemory.OursFlagDropped : BotMemory.EnemyFlagDropped, true);
        if (e.Player == this) memory.SetBool(BotMemory.HasFlag, false);
    }

    public void OnFlagSecured(SceneObject sender, FlagEventArgs e)
    {
        Memory?.SetBool(IsOurs(e) ? BotMemory.OursFlagDropped : BotMemory.EnemyFlagDropped, false);
    }

    // ---------------------------------------------------------------- construction

    /// <summary>The container's object factory for the bot template.</summary>
    public sealed class Creator(IInjector injector, Template template) : Creator<BotController>(injector, template);

    /// <summary>
    /// Makes bots: team and what it hunts, random armour, camouflage and two random weapons, the
    /// match's difficulty and a name that does not repeat until every name has been used; then spawns it.
    /// </summary>
    public sealed class Factory : ControllerFactory
    {
        public Factory(GameConfig gameConfig, Match match, Creator creator) : base(gameConfig, match) => Creator = creator;

        public Creator Creator { get; }

        /// <summary>Names not given out yet in the current world; kept across its matches.</summary>
        public static Stack<string> Names => BotNamePool.Current.Names;

        public Controller? Construct(Team team)
        {
            var bot = Creator.Create();
            if (bot is null) return null;
            bot.Transform.SetParent(null);
            SetTeam(bot, team);
            SetArmor(bot);
            SetCamouflage(bot, team);
            SetupWeapons(bot);
            if (Match.Difficulty is { } difficulty) SetDifficultyLevel(bot, difficulty);
            else Log.Error($"The match has no difficulty; {bot.SceneObject.Name} keeps its template's aim and regeneration");
            SetName(bot);
            bot.Spawn();
            return bot;
        }

        public override void SetTeam(Controller combatant, Team team)
        {
            base.SetTeam(combatant, team);
            if (combatant is not BotController bot || bot.Memory is not { } memory) return;
            memory.SetString(BotMemory.TargetAspect, team switch
            {
                Team.Blue => R.Tags.Red,
                Team.Red => R.Tags.Blue,
                _ => R.Tags.None,
            });
            memory.SetString(BotMemory.Team, TeamNames.LowerName(team));
            memory.SetString(BotMemory.EnemyTeam, team == Team.Red ? "blue" : "red");
            // the tag and the object name were set by the shared step
        }

        public static void SetDifficultyLevel(BotController bot, Difficulty difficulty)
        {
            bot.AimDamping = difficulty.BotAimDamping;
            bot.HealthRegenerationDelay = difficulty.BotHealthRegenerationDelay;
            bot.AimError.Standing = difficulty.BotAimError;
            bot.AimError.PerSpeed = difficulty.BotAimErrorPerSpeed;
            bot.AimError.Flinch = difficulty.BotFlinch;
            bot.TurnsToFire = difficulty.BotTurnsToFire;
            bot.AimLead = difficulty.BotAimLead;
            if (difficulty.BotTurnDamping > 0f) bot.RotationDamping = difficulty.BotTurnDamping;
            // without a figure of its own the difficulty leaves the eyes as the tree made them
            if (bot.Brain is { } brain)
            {
                foreach (var eyes in brain.Sensors)
                {
                    if (difficulty.BotSightRange > 0f) eyes.Range = difficulty.BotSightRange;
                    if (difficulty.BotFieldOfView > 0f) eyes.FieldOfView = difficulty.BotFieldOfView;
                }
            }
            var memory = bot.Memory;
            if (memory is null) return;
            memory.SetFloat(BotMemory.MinReactionTime, difficulty.MinBotReactionTime);
            memory.SetFloat(BotMemory.MaxReactionTime, difficulty.MaxBotReactionTime);
            memory.SetFloat(BotMemory.CoverHealth, difficulty.BotCoverHealth);
        }

        public void SetName(BotController bot)
        {
            var pool = bot.World.Service<BotNamePool>().Names;
            if (pool.Count == 0)
            {
                if (GameConfig.BotNames is not { Length: > 0 } names)
                {
                    Log.Error("The configuration has no bot names");
                    return;
                }
                var shuffled = Shuffle(names);
                for (var i = 0; i < shuffled.Count; i++) pool.Push(shuffled[i]);
            }
            bot.PlayerName = pool.Pop();
        }

        protected override int ChooseArmor(int count) => Random.Range(0, count);

        // one draw below the last index, as ever; a draw that lands on the player's own pattern takes
        // the next one (the last pattern included), so no bot can be taken for the player
        protected override Camouflage? ChooseFreeForAllCamouflage(Camouflage[] camouflages)
        {
            var drawn = Random.Range(0, camouflages.Length - 1);
            var players = PlayerCamouflage(camouflages);
            if (camouflages.Length < 2 || camouflages[drawn] != players) return camouflages[drawn];
            return camouflages[(drawn + 1) % camouflages.Length];
        }

        protected override void ChooseWeapons(Model.Weapon[] weapons, List<Model.Weapon> chosen) => chosen.AddRange(Shuffle(weapons));
    }
}
