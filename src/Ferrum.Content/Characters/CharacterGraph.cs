using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Animation;

namespace Ferrum.Content.Characters;

/// <summary>
/// The <c>character</c> animation graph every combatant runs, and the weapon animation sets built on it.
/// <para>
/// Layers: "Base" moves the body (Idle, Locomotion, Roll, Death) by root motion; "UpperBody"
/// handles the weapon (Aim, Shoot, Reload, Switch); "Flinch" lays a short hit reaction over both.
/// </para>
/// <para>
/// What it answers to: <c>movement_magnitude</c>, <c>move_strafe</c>, <c>move_forward</c> walk and
/// strafe the body at <see cref="RunSpeed"/> per unit of movement (a sprint-doubled vector runs twice
/// as fast); the trigger <c>roll</c> rolls <see cref="RollDistance"/> metres the way the body moves;
/// <c>hit</c> flinches; <c>health</c> at 0 or below dies and above 0 stands up again. Holding
/// <c>is_trigger_pressed</c> while <c>clip_ammo</c> is above 0 shoots: each shot raises
/// "OnShootAnimationStart" as it leaves and "OnShootAnimationFinish" when it ends, one shot every
/// 1 ÷ <c>rate_of_fire</c> seconds. A continuous weapon's set (<see cref="WeaponSet"/>) replaces the
/// shot by one that starts on the press and finishes on the release (or when the clip runs dry, or
/// the body rolls or dies). The trigger <c>reload</c> (when the clip is not full and ammunition is
/// left outside it) and an empty clip with ammunition left both reload, raising
/// "OnAnimationReload" part way. The trigger <c>switch_weapon</c> (fired by <see cref="SoldierPose"/>
/// whenever the animator's controller changes) holsters and draws, raising
/// "OnAnimationWeaponHolstered" and then "OnAnimationWeaponDrawn". Walking and running raise
/// "OnFootstepAnimation" at each foot-down. The clips animate <c>left_hand_weight</c> and
/// <c>right_hand_weight</c> (the left hand lets go of the weapon while reloading and switching) and
/// <c>can_shoot</c> (0 while rolling or dead).
/// </para>
/// </summary>
public static class CharacterGraph
{
    public const string Name = "character";

    /// <summary>Walking speed at a movement length of 1, metres per second.</summary>
    public const float RunSpeed = 3.5f;

    /// <summary>How far a roll carries the body, metres.</summary>
    public const float RollDistance = 4f;

    public const float RollSeconds = 0.8f;

    /// <summary>Length of one walk cycle (two steps) at a movement length of 1.</summary>
    public const float StrideSeconds = 0.64f;

    public const float ReloadSeconds = 1.6f;

    /// <summary>Normalised time of the reload clip at which the magazine goes in.</summary>
    public const float ReloadEventTime = 0.7f;

    public const float SwitchSeconds = 0.6f;

    public const float HitSeconds = 0.35f;

    public const float DeathSeconds = 1.1f;

    // event names the game's components receive
    public const string ShootStartEvent = "OnShootAnimationStart";
    public const string ShootFinishEvent = "OnShootAnimationFinish";
    public const string ReloadEvent = "OnAnimationReload";
    public const string HolsteredEvent = "OnAnimationWeaponHolstered";
    public const string DrawnEvent = "OnAnimationWeaponDrawn";
    public const string FootstepEvent = "OnFootstepAnimation";

    // layers
    public const int BaseLayer = 0;
    public const int UpperBodyLayer = 1;
    public const int FlinchLayer = 2;

    // clip names, which weapon sets override
    public const string IdleClip = "idle";
    public const string LocomotionClip = "locomotion";
    public const string RollClip = "roll";
    public const string DeathClip = "death";
    public const string AimClip = "aim";
    public const string ShootClip = "shoot";
    public const string ReloadClip = "reload";
    public const string SwitchClip = "switch_weapon";
    public const string HitClip = "hit";

    /// <summary>State hashes ("Layer.State"), for poses and tests.</summary>
    public static class States
    {
        public static readonly int Idle = AnimatorHash.Of("Base.Idle");
        public static readonly int Locomotion = AnimatorHash.Of("Base.Locomotion");
        public static readonly int Roll = AnimatorHash.Of("Base.Roll");
        public static readonly int Death = AnimatorHash.Of("Base.Death");
        public static readonly int Aim = AnimatorHash.Of("UpperBody.Aim");
        public static readonly int Shoot = AnimatorHash.Of("UpperBody.Shoot");
        public static readonly int Reload = AnimatorHash.Of("UpperBody.Reload");
        public static readonly int Switch = AnimatorHash.Of("UpperBody.Switch");
        public static readonly int Still = AnimatorHash.Of("Flinch.Still");
        public static readonly int Hit = AnimatorHash.Of("Flinch.Hit");
    }

    // worlds on several threads (the parallel tests, the menus' background preload) can ask at once
    private static readonly Lock _gate = new();
    private static AnimatorController? _controller;
    private static readonly Dictionary<(string, bool, float), AnimatorOverrideController> _weaponSets = [];

    /// <summary>The shared graph (built once; controllers hold no run-time state).</summary>
    public static AnimatorController Controller
    {
        get
        {
            if (Volatile.Read(ref _controller) is { } built) return built;
            lock (_gate) return _controller ??= Build();
        }
    }

    /// <summary>
    /// A weapon's animation set over the shared graph. A continuous weapon (beam, flame) shoots from
    /// the press to the release; the others fire one shot per cycle of 1 ÷ <c>rate_of_fire</c>
    /// seconds. <paramref name="reloadSeconds"/> lengthens or shortens the reload.
    /// </summary>
    public static AnimatorOverrideController WeaponSet(string name, bool continuous, float reloadSeconds = ReloadSeconds)
    {
        // one set per weapon kind, shared by every soldier carrying it; distinct kinds get distinct
        // sets, so drawing another weapon always changes the controller and plays the switch
        var key = (name, continuous, reloadSeconds);
        var graph = Controller;
        lock (_gate)
        {
            if (_weaponSets.TryGetValue(key, out var cached)) return cached;
            var set = new AnimatorOverrideController(graph, name);
            if (continuous) set.Override(ShootClip, ContinuousShootClip(name + "_shoot"));
            if (reloadSeconds > 0f && MathF.Abs(reloadSeconds - ReloadSeconds) > 1e-3f) set.Override(ReloadClip, ReloadClipOf(name + "_reload", reloadSeconds));
            // kept only once whole, so no other thread is handed a set still being filled
            _weaponSets[key] = set;
            return set;
        }
    }

    /// <summary>A shooting clip that raises the start event once and lets the state behaviour finish it on release.</summary>
    public static AnimationClip ContinuousShootClip(string name) =>
        new AnimationClip(name, ContinuousLength)
            .Event(0f, ShootStartEvent)
            .Curve("left_hand_weight", 1f)
            .Curve("right_hand_weight", 1f);

    // long enough never to end: a continuous shot ends on release, through ShootState
    private const float ContinuousLength = 3600f;

    private static AnimatorController Build() => AnimatorController.Build(Name, static g =>
    {
        // the parameters, in catalogue order
        g.Float("left_hand_weight", 1f)
            .Float("right_hand_weight", 1f)
            .Trigger("reload")
            .Trigger("switch_weapon")
            .Trigger("hit")
            .Float("health", 1f)
            .Float("movement_magnitude")
            .Float("move_strafe")
            .Float("move_forward")
            .Float("rate_of_fire", 1f)
            .Float("horizontal_aim_angle")
            .Float("vertical_aim_angle")
            .Int("hit_variation")
            .Int("death_variation")
            .Float("dissolve")
            .Bool("is_trigger_pressed")
            .Int("clip_ammo")
            .Bool("has_clip_left")
            .Bool("is_clip_full", true)
            .Float("can_shoot", 1f)
            .Trigger("roll")
            .Bool("true", true);

        g.Layer("Base", static l =>
        {
            l.State("Idle", new AnimationClip(IdleClip, 3f, loop: true));
            l.State("Locomotion", LocomotionClipOf(LocomotionClip)).SpeedParameter("movement_magnitude");
            l.State("Roll", RollClipOf(RollClip));
            l.State("Death", new AnimationClip(DeathClip, DeathSeconds).Curve("can_shoot", 0f)).Behaviour(DeathState.Instance);

            l.FromAny("Death").When("health", AnimatorConditionMode.Less, DeadBelow).CanTransitionToSelf(false).Blend(0.1f);
            l.FromAny("Roll").When("roll").When("health", AnimatorConditionMode.Greater, DeadBelow).CanTransitionToSelf(false).Blend(0.08f);
            l.Transition("Idle", "Locomotion").When("movement_magnitude", AnimatorConditionMode.Greater, 0.1f).Blend(0.2f);
            l.Transition("Locomotion", "Idle").When("movement_magnitude", AnimatorConditionMode.Less, 0.08f).Blend(0.25f);
            l.Transition("Roll", "Locomotion").AfterExitTime(0.92f).When("movement_magnitude", AnimatorConditionMode.Greater, 0.1f).Blend(0.12f);
            l.Transition("Roll", "Idle").AfterExitTime(0.92f).Blend(0.15f);
            l.Transition("Death", "Idle").When("health", AnimatorConditionMode.Greater, DeadBelow).Blend(0.15f);
        });

        g.Layer("UpperBody", 1f, static l =>
        {
            l.State("Aim", new AnimationClip(AimClip, 2f, loop: true).Curve("left_hand_weight", 1f).Curve("right_hand_weight", 1f));
            l.State("Shoot", SingleShotClip(ShootClip)).SpeedParameter("rate_of_fire").Behaviour(ShootState.Instance);
            l.State("Reload", ReloadClipOf(ReloadClip, ReloadSeconds));
            l.State("Switch", SwitchClipOf(SwitchClip));

            // the dead drop what they were doing (a running shot is finished by ShootState)
            l.FromAny("Aim").When("health", AnimatorConditionMode.Less, DeadBelow).CanTransitionToSelf(false);
            l.FromAny("Switch").When("switch_weapon").Blend(0.05f);

            l.Transition("Aim", "Shoot").When("is_trigger_pressed").When("clip_ammo", AnimatorConditionMode.Greater, 0f)
                .When("can_shoot", AnimatorConditionMode.Greater, 0.5f).When("health", AnimatorConditionMode.Greater, DeadBelow);
            l.Transition("Aim", "Reload").When("reload").When("has_clip_left").WhenNot("is_clip_full").Blend(0.1f);
            // a reload asked for with nothing to load is dropped rather than kept for later
            l.Transition("Aim", "Aim").When("reload").When("is_clip_full");
            l.Transition("Aim", "Aim").When("reload").WhenNot("has_clip_left");
            l.Transition("Aim", "Reload").When("clip_ammo", AnimatorConditionMode.Less, 1f).When("has_clip_left").Blend(0.1f);

            // one shot per cycle: next shot, reload when dry, or back to aiming
            l.Transition("Shoot", "Shoot").AfterExitTime(1f).When("is_trigger_pressed").When("clip_ammo", AnimatorConditionMode.Greater, 0f)
                .When("can_shoot", AnimatorConditionMode.Greater, 0.5f);
            l.Transition("Shoot", "Reload").AfterExitTime(1f).When("clip_ammo", AnimatorConditionMode.Less, 1f).When("has_clip_left").Blend(0.1f);
            l.Transition("Shoot", "Aim").AfterExitTime(1f).Blend(0.05f);

            l.Transition("Reload", "Aim").AfterExitTime(1f).Blend(0.1f);
            l.Transition("Switch", "Aim").AfterExitTime(1f).Blend(0.05f);
        });

        g.Layer("Flinch", 1f, static l =>
        {
            l.State("Still");
            l.State("Hit", new AnimationClip(HitClip, HitSeconds));
            l.FromAny("Hit").When("hit").Blend(0.03f);
            l.Transition("Hit", "Still").AfterExitTime(1f).Blend(0.08f);
        });
    });

    /// <summary>Health below this counts as dead (a stored health is never exactly 0).</summary>
    private const float DeadBelow = 1e-5f;

    private static AnimationClip LocomotionClipOf(string name) =>
        new AnimationClip(name, StrideSeconds, loop: true) { RootMotion = static (p, _) => new RootMotionSample(WalkVelocity(p), 0f) }
            .Event(0.02f, FootstepEvent)
            .Event(0.52f, FootstepEvent);

    /// <summary>
    /// Body-frame velocity of the walk cycle before the state's speed (which follows
    /// <c>movement_magnitude</c>): the movement direction at <see cref="RunSpeed"/>.
    /// </summary>
    private static Vector3 WalkVelocity(IAnimatorParameters p)
    {
        var dir = new Vector3(p.GetFloat(R.Animation.character.move_strafe), 0f, p.GetFloat(R.Animation.character.move_forward));
        var length = dir.Length();
        return length < 1e-4f ? Vector3.Zero : dir * (RunSpeed / length);
    }

    /// <summary>The way a roll goes in the body's frame: where it moves, or ahead when standing.</summary>
    public static Vector3 RollDirection(IAnimatorParameters p)
    {
        var dir = new Vector3(p.GetFloat(R.Animation.character.move_strafe), 0f, p.GetFloat(R.Animation.character.move_forward));
        var length = dir.Length();
        return length < 0.1f ? Vector3.UnitZ : dir / length;
    }

    private static AnimationClip RollClipOf(string name) =>
        new AnimationClip(name, RollSeconds)
        {
            // 1.5 (1 − t²) averages 1 over the roll, so it covers RollDistance: fast off the mark, slowing as it ends
            RootMotion = static (p, t) => new RootMotionSample(RollDirection(p) * (RollDistance / RollSeconds * 1.5f * (1f - t * t)), 0f),
        }.Curve("can_shoot", 0f);

    private static AnimationClip SingleShotClip(string name) =>
        new AnimationClip(name, 1f)
            .Event(0f, ShootStartEvent)
            .Event(1f, ShootFinishEvent)
            .Curve("left_hand_weight", 1f)
            .Curve("right_hand_weight", 1f);

    private static AnimationClip ReloadClipOf(string name, float seconds) =>
        new AnimationClip(name, seconds)
            .Event(ReloadEventTime, ReloadEvent)
            .Curve("left_hand_weight", static t => t < 0.12f ? 1f - t / 0.12f : t < 0.8f ? 0f : (t - 0.8f) / 0.2f)
            .Curve("right_hand_weight", 1f);

    private static AnimationClip SwitchClipOf(string name) =>
        new AnimationClip(name, SwitchSeconds)
            .Event(0.45f, HolsteredEvent)
            .Event(1f, DrawnEvent)
            .Curve("left_hand_weight", static t => t < 0.15f ? 1f - t / 0.15f : t < 0.8f ? 0f : (t - 0.8f) / 0.2f)
            .Curve("right_hand_weight", 1f);

    /// <summary>
    /// Keeps every shot closed: a shot left before its finish event (a roll, a death, a weapon
    /// switch cutting it short) is finished on the way out, and a continuous shot ends as soon as
    /// the trigger is released, the clip runs dry or the body may no longer shoot.
    /// </summary>
    private sealed class ShootState : StateMachineBehaviour
    {
        public static readonly ShootState Instance = new();

        private static readonly int _aim = AnimatorHash.Of("UpperBody.Aim");

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        {
            if (FinishTime(stateInfo.Clip) is not null) return;
            if (animator.GetBool(R.Animation.character.is_trigger_pressed) && animator.GetInteger(R.Animation.character.clip_ammo) > 0 &&
                animator.GetFloat(R.Animation.character.can_shoot) > 0.5f && animator.GetFloat(R.Animation.character.health) > DeadBelow) return;
            animator.Play(_aim, layerIndex);
        }

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        {
            // nothing left the barrel when the state ends before its first step
            if (stateInfo.NormalizedTime <= 0f) return;
            var finish = FinishTime(stateInfo.Clip);
            if (finish is { } f && stateInfo.NormalizedTime >= f) return;
            animator.SceneObject.SendMessage(ShootFinishEvent, null, requireReceiver: false);
        }

        private static float? FinishTime(AnimationClip? clip)
        {
            if (clip is null) return null;
            var events = clip.Events;
            for (var i = 0; i < events.Count; i++)
            {
                if (events[i].FunctionName == ShootFinishEvent) return events[i].NormalizedTime;
            }
            return null;
        }
    }

    /// <summary>Forgets what was asked while dead, so a revived body does not roll or reload on its own.</summary>
    private sealed class DeathState : StateMachineBehaviour
    {
        public static readonly DeathState Instance = new();

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        {
            animator.ResetTrigger(R.Animation.character.roll);
            animator.ResetTrigger(R.Animation.character.reload);
            animator.ResetTrigger(R.Animation.character.hit);
        }
    }
}
