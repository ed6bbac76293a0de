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

    public override float Health
    {
        get => base.Health;
        set
        {
            base.Health = value;
            Memory?.SetFloat(BotMemory.Health, value);
            if (Health <= 0f && _navMeshAgent is not null)
            {
                _navMeshAgent.Stop();
                _navMeshAgent.Enabled = false;
            }
        }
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
        if (p is not null) Memory?.SetObject(BotMemory.Waypoint, p.SceneObject);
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

    /// <summary>Moves the aim point toward the target (or ahead of the bot), raised by <c>AimHeight</c>, slowed by the aim damping.</summary>
    public void CalculateAimPoint()
    {
        var position = Transform.Position;
        Vector3 goal;
        var target = Memory?.GetObject(BotMemory.Target);
        if (target is not null && !target.IsDestroyed) goal = target.Transform.Position;
        else if (_navMeshAgent is null || _navMeshAgent.Velocity.Length() < 0.1f) goal = position + Transform.Forward * 10f;
        else goal = position + _navMeshAgent.DesiredVelocity * 10f;
        goal += new Vector3(0f, AimHeight, 0f);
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

        public void SetDifficultyLevel(BotController bot, Difficulty difficulty)
        {
            bot.AimDamping = difficulty.BotAimDamping;
            bot.HealthRegenerationDelay = difficulty.BotHealthRegenerationDelay;
            var memory = bot.Memory;
            if (memory is null) return;
            memory.SetFloat(BotMemory.MinReactionTime, difficulty.MinBotReactionTime);
            memory.SetFloat(BotMemory.MaxReactionTime, difficulty.MaxBotReactionTime);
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
