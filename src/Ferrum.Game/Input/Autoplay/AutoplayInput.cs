using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Input;
using Ferrum.Engine.Navigation;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Scene;
using Ferrum.Player;

namespace Ferrum.Input.Autoplay;

/// <summary>
/// Plays the local combatant for demos and tests, through the same ten actions a person uses: a
/// scripted input source of the first player, set every frame just before the input manager
/// updates. It picks the nearest enemy, walks toward it along the navigation mesh (sprinting when
/// far), circles it once close, aims at it, fires while it is in range and in sight, reloads an
/// empty clip (letting go of the trigger meanwhile), changes to another weapon when this one is dry, and rolls now and then in a fight
/// or when stuck. In capture the flag it runs for the enemy flag, carries it home and brings its own
/// dropped flag back, fighting on the way. Devices are switched off while it plays (<see cref="Start"/>).
/// </summary>
public sealed class AutoplayInput : IWorldService, IFrameSystem, IDisposable
{
    /// <summary>Runs before the mouse aim and the input manager in the input phase.</summary>
    public const int SystemOrder = InputManager.SystemOrder - 20;

    public const float RetargetInterval = 0.75f;
    public const float RepathInterval = 0.4f;

    /// <summary>Closer than this the combatant stops closing in and circles the enemy.</summary>
    public const float PreferredRange = 7f;

    public const float FireRange = 16f;
    public const float SprintBeyond = 18f;

    /// <summary>Path corners closer than this (metres) count as reached.</summary>
    public const float CornerReached = 0.4f;

    private const float EyeHeight = 1.3f;
    private const float StuckAfter = 1.5f;
    private static readonly int _sightMask = R.LayerMask.Default | R.LayerMask.Wall;

    private readonly NavPath _path = new();
    private World _world = null!;
    private ScriptedInput _script = null!;
    private Controller? _target;
    private float _nextRetarget;
    private float _nextRepath;
    private float _nextRoll;
    private float _nextReload;
    private float _nextSwitch;
    private float _nextCircleFlip;
    private float _circleSign = 1f;
    private Vector3 _lastPosition;
    private float _stuckTime;
    private bool _hasPath;
    private bool _forObjective;
    private bool _reported;

    /// <summary>When false the script lets go of every control.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The enemy being chased, or null.</summary>
    public Controller? Target => _target;

    /// <summary>Frames on which the script held the trigger (demos and tests check that shots were fired).</summary>
    public int FiringFrames { get; private set; }

    public int Reloads { get; private set; }

    public int Rolls { get; private set; }

    public int WeaponSwitches { get; private set; }

    /// <summary>Starts playing in <paramref name="world"/> and switches the keyboard, mouse and game pads off.</summary>
    public static AutoplayInput Start(World world)
    {
        var autoplay = world.Service<AutoplayInput>();
        world.Service<InputManager>().ReadDevices = false;
        Log.Info("Autoplay drives the local combatant");
        return autoplay;
    }

    public void Attach(World world)
    {
        _world = world;
        var input = world.Service<InputManager>();
        InputActions.RegisterAll(input);
        _script = input.GetPlayer(0).AddScriptedInput();
        world.AddSystem(FramePhase.Input, SystemOrder, this);
    }

    public void RunPhase(FramePhase phase) => Update();

    /// <summary>One decision (the frame loop does this; tests may call it).</summary>
    public void Update()
    {
        var local = LocalPlayerController.Instance;
        if (!Enabled || local is null || !local.Enabled || !(local.Health > 0f))
        {
            _script.ReleaseAll();
            _target = null;
            return;
        }
        var now = _world.Clock.Time;
        var position = local.Transform.Position;

        if (now >= _nextRetarget || !IsEnemy(local, _target))
        {
            var previous = _target;
            _target = NearestEnemy(local, position);
            _nextRetarget = now + RetargetInterval;
            if (_target != previous) _nextRepath = now;
        }
        var objective = FlagObjective(local, out var carrying);
        if (_target is null && objective is null)
        {
            _script.ReleaseAll();
            return;
        }

        var targetPosition = _target?.Transform.Position ?? objective!.Value;
        var toTarget = Flat(targetPosition - position);
        var distance = toTarget.Length();
        var aim = distance > 1e-3f ? toTarget / distance : new Vector2(0f, 1f);
        var inSight = _target is not null && !Physics.Linecast(position + new Vector3(0f, EyeHeight, 0f), targetPosition + new Vector3(0f, EyeHeight, 0f), _sightMask);
        // with a flag to fetch or carry home, an enemy is shot at on the way, and fought only up close
        var forObjective = objective is not null && (carrying || _target is null || !inSight || distance > PreferredRange);
        if (forObjective != _forObjective) _nextRepath = now;
        _forObjective = forObjective;
        Vector2 move;
        if (forObjective)
        {
            move = MoveAlongPath(position, objective!.Value, now);
            // nobody to shoot at: look where the legs go
            if (!inSight && move.LengthSquared() > 0.01f) aim = move;
        }
        else
        {
            move = distance > PreferredRange || !inSight ? MoveAlongPath(position, targetPosition, now) : Circle(aim, now);
        }
        _script.SetAxis(InputActions.HorizontalAim, aim.X);
        _script.SetAxis(InputActions.VerticalAim, aim.Y);
        _script.SetAxis(InputActions.StrafeMovement, move.X);
        _script.SetAxis(InputActions.ForwardMovement, move.Y);
        _script.SetButton(InputActions.Sprint, forObjective ? !inSight : distance > SprintBeyond);

        // a person lets go of the trigger while the clip is empty, so the reload can run
        var weapon = local.WeaponManager?.CurrentWeapon;
        var clipEmpty = weapon is not null && weapon.HasInfo && weapon.ClipAmmoLeft <= 0;
        var fire = inSight && distance < FireRange && !clipEmpty;
        _script.SetButton(InputActions.Fire, fire);
        if (fire) FiringFrames++;

        UseWeapon(local, now, fire, inSight ? distance : -1f);
        Roll(position, move, fire, now);
        _lastPosition = position;
    }

    /// <summary>Says what the script did, once, when the world closes (demo runs and window tests read it).</summary>
    public void Dispose()
    {
        if (_reported) return;
        _reported = true;
        Log.Info($"Autoplay: fired on {FiringFrames} frames, {Reloads} reloads, {Rolls} rolls, {WeaponSwitches} weapon changes");
    }

    /// <summary>
    /// In capture the flag, where the flag game wants the combatant: home while it carries the
    /// enemy flag, to its own flag while that lies dropped, to the enemy flag while nobody carries
    /// it; null otherwise (a team mate has it, or there are no flags).
    /// </summary>
    private static Vector3? FlagObjective(Controller local, out bool carrying)
    {
        carrying = false;
        if (local.Team == Team.None) return null;
        var own = Matches.Flag.GetFlag(local.Team);
        var enemy = Matches.Flag.GetFlag(local.Team == Team.Red ? Team.Blue : Team.Red);
        if (!own.Exists() || !enemy.Exists()) return null;
        if (enemy!.Bearer == local)
        {
            carrying = true;
            return own!.BasePosition;
        }
        if (own!.CurrentState == Matches.Flag.State.DROPPED) return own.Transform.Position;
        if (enemy.CurrentState != Matches.Flag.State.TAKEN) return enemy.Transform.Position;
        return null;
    }

    private static bool IsEnemy(Controller local, Controller? other) =>
        other.Exists() && other != local && other!.Health > 0f && (local.Team == Team.None || other.Team != local.Team);

    private static Controller? NearestEnemy(Controller local, Vector3 position)
    {
        Controller? best = null;
        var bestDistance = float.PositiveInfinity;
        var players = Controller.Players;
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (!IsEnemy(local, p)) continue;
            var d = Vector3.DistanceSquared(position, p.Transform.Position);
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = p;
        }
        return best;
    }

    /// <summary>A full-length push toward the next corner of the path to the target (straight at it without a mesh).</summary>
    private Vector2 MoveAlongPath(Vector3 position, Vector3 targetPosition, float now)
    {
        if (now >= _nextRepath)
        {
            _nextRepath = now + RepathInterval;
            var navigation = _world.GetService<NavigationWorld>();
            _hasPath = navigation?.Mesh is not null && navigation.CalculatePath(position, targetPosition, NavMesh.AllAreas, _path)
                && _path.CornerCount > 0;
        }
        var goal = targetPosition;
        if (_hasPath)
        {
            var corners = _path.Corners;
            for (var i = 0; i < corners.Length; i++)
            {
                if (Flat(corners[i] - position).Length() <= CornerReached) continue;
                goal = corners[i];
                break;
            }
        }
        return MathEx.Normalized(Flat(goal - position));
    }

    /// <summary>Sideways around the target, changing direction every few seconds.</summary>
    private Vector2 Circle(Vector2 aim, float now)
    {
        if (now >= _nextCircleFlip)
        {
            _circleSign = -_circleSign;
            _nextCircleFlip = now + _world.Random.Range(2f, 4f);
        }
        // perpendicular to the aim, at a walk
        return new Vector2(aim.Y, -aim.X) * (_circleSign * 0.7f);
    }

    private void UseWeapon(Controller local, float now, bool firing, float enemyDistance)
    {
        var manager = local.WeaponManager;
        var weapon = manager?.CurrentWeapon;
        if (manager is null || weapon is null || !weapon.HasInfo) return;
        if (!weapon.HasAmmoLeft && weapon.ClipAmmoLeft <= 0)
        {
            if (now < _nextSwitch) return;
            _nextSwitch = now + 1f;
            // the next-weapon command ignores a dry weapon; the previous one picks the last weapon with ammunition
            _script.Tap(InputActions.PreviousWeapon);
            WeaponSwitches++;
            return;
        }
        // as a player does: the weapon for the enemy's distance, with E or Q (a second between changes)
        if (enemyDistance >= 0f && now >= _nextSwitch && BestFor(manager, weapon, enemyDistance) is var best && best != weapon)
        {
            _nextSwitch = now + 1f;
            _script.Tap(IndexOf(manager, best) > IndexOf(manager, weapon) ? InputActions.NextWeapon : InputActions.PreviousWeapon);
            WeaponSwitches++;
            return;
        }
        // an empty clip, or a lull in the fight with a clip not full
        var wantsReload = weapon.ClipAmmoLeft <= 0 || (!firing && !weapon.IsClipFull);
        if (!wantsReload || !weapon.HasAmmoLeft || now < _nextReload) return;
        _nextReload = now + 2f;
        _script.Tap(InputActions.Reload);
        Reloads++;
    }

    /// <summary>
    /// The carried weapon with ammunition expected to do most at <paramref name="distance"/> (and safe
    /// there); the held one unless another does clearly more, so the choice does not flicker.
    /// </summary>
    private static Weapon.Controller BestFor(Weapon.WeaponManager manager, Weapon.Controller held, float distance)
    {
        var best = held;
        var bestScore = Worth(held, distance) * 1.25f;
        var weapons = manager.AllWeapons;
        for (var i = 0; i < weapons.Count; i++)
        {
            var score = Worth(weapons[i], distance);
            if (score <= bestScore) continue;
            best = weapons[i];
            bestScore = score;
        }
        return best;
    }

    private static float Worth(Weapon.Controller w, float distance) =>
        !w.HasInfo || !w.HasAmmoLeft || distance < AI.WeaponReach.Nearest(w) || distance > AI.WeaponReach.Of(w, FireRange)
            ? 0f
            : AI.WeaponReach.Expected(w, distance);

    private static int IndexOf(Weapon.WeaponManager manager, Weapon.Controller weapon)
    {
        var weapons = manager.AllWeapons;
        for (var i = 0; i < weapons.Count; i++)
        {
            if (weapons[i] == weapon) return i;
        }
        return -1;
    }

    private void Roll(Vector3 position, Vector2 move, bool fighting, float now)
    {
        var trying = move.LengthSquared() > 0.25f;
        var dt = _world.Clock.DeltaTime;
        if (trying && Flat(position - _lastPosition).Length() < 0.2f * dt) _stuckTime += dt;
        else _stuckTime = 0f;
        var stuck = _stuckTime > StuckAfter;
        if (stuck)
        {
            // a roll and a change of side usually frees the body from a corner
            _stuckTime = 0f;
            _circleSign = -_circleSign;
            _nextRepath = now;
        }
        if (!stuck && !(fighting && now >= _nextRoll)) return;
        _nextRoll = now + _world.Random.Range(3f, 6f);
        _script.Tap(InputActions.Dodge);
        Rolls++;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
