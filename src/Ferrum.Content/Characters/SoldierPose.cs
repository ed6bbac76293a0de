using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Animation;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Scene;

namespace Ferrum.Content.Characters;

/// <summary>
/// Poses the soldier's bones after every frame from its animator: the base layer's states (idle
/// breathing, the walk and run cycle in the direction of movement, the roll, the fall when there
/// is no ragdoll) blended by their crossfade weights, the flinch laid over them, the upper body
/// turned by <c>horizontal_aim_angle</c> and <c>vertical_aim_angle</c>, and both arms placed by
/// two-bone inverse kinematics: the right hand on the weapon's grip, the left on the weapon's
/// left-hand goal (or its pouch while <c>left_hand_weight</c> says it let go); with nothing at the
/// weapon anchor the arms swing with the gait. While the animator
/// has no rig (the ragdoll is on) the physics moves the bones. The pieces of the active armour
/// variant sit on their bones; the pose puts them there when the variant changes.
/// It also fires <c>switch_weapon</c> whenever the animator's controller changes (a weapon's
/// animation set going on), so the switch plays its holster and draw.
/// PERF: every frame works on fields and structs only; nothing is allocated.
/// </summary>
public sealed class SoldierPose : Behaviour
{
    private const float Deg = MathF.PI / 180f;

    private Animator? _animator;
    private Transform[] _bones = [];
    private Vector3[] _bindPositions = [];
    private SceneObject[] _armors = [];
    private Transform[][] _pieces = [];
    private Transform[][] _pieceBones = [];
    private bool[] _worn = [];
    private Rigidbody[] _bodies = [];
    private RuntimeAnimatorController? _lastController;
    private Vector3 _gripLocal = DefaultGrip;
    private bool _limp;
    private float _armed = 1f;

    /// <summary>Where the left hand holds a weapon that names no grip, in the right hand's frame.</summary>
    internal static readonly Vector3 DefaultGrip = new(-0.03f, 0.03f, 0.22f);

    /// <summary>The animator the pose follows.</summary>
    public Animator? Animator => _animator;

    /// <summary>Where weapons are carried (the tagged child of the right hand).</summary>
    public Transform? WeaponAnchor { get; private set; }

    /// <summary>The ten ragdoll bodies, kinematic while alive.</summary>
    public IReadOnlyList<Rigidbody> RagdollBodies => _bodies;

    /// <summary>The armour variants, in order.</summary>
    public IReadOnlyList<SceneObject> Armors => _armors;

    public Transform? GetBone(HumanBone bone) => (uint)bone < (uint)_bones.Length ? _bones[(int)bone] : null;

    internal void Setup(Animator animator, Transform[] bones, Transform anchor, SceneObject[] armors, Transform[][] pieces, Transform[][] pieceBones, Rigidbody[] bodies)
    {
        _animator = animator;
        _bones = bones;
        _bindPositions = new Vector3[bones.Length];
        for (var i = 0; i < bones.Length; i++) _bindPositions[i] = bones[i].LocalPosition;
        WeaponAnchor = anchor;
        _armors = armors;
        _pieces = pieces;
        _pieceBones = pieceBones;
        _worn = new bool[armors.Length];
        WearActiveArmor();
        _bodies = bodies;
        _lastController = animator.RuntimeController;
    }

    protected override void OnAfterFrame()
    {
        var animator = _animator;
        if (animator is null || animator.IsDestroyed || _bones.Length == 0) return;
        if (animator.RuntimeController != _lastController)
        {
            if (_lastController is not null && animator.RuntimeController is not null) animator.SetTrigger(R.Animation.character.switch_weapon);
            _lastController = animator.RuntimeController;
        }
        if (animator.Avatar is null) _limp = true;
        else if (animator.IsInitialized)
        {
            if (_limp) StandUp();
            PoseBody(animator);
        }
        WearActiveArmor();
    }

    /// <summary>After the ragdoll moved the bones about, puts every bone back where it belongs on its parent.</summary>
    private void StandUp()
    {
        _limp = false;
        for (var i = 0; i < _bones.Length; i++) _bones[i].SetLocalPositionAndRotation(_bindPositions[i], Quaternion.Identity);
    }

    /// <summary>
    /// Puts the pieces of the active armour variants on their bones and sends the others back under
    /// their own (inactive) variant. PERF: the pieces worn move with their bones, no copying after every
    /// pose; the others are not children of the bones, so a moved bone does not look at them.
    /// </summary>
    private void WearActiveArmor()
    {
        for (var i = 0; i < _armors.Length; i++)
        {
            var worn = _armors[i].ActiveSelf;
            if (worn == _worn[i]) continue;
            _worn[i] = worn;
            var pieces = _pieces[i];
            for (var k = 0; k < pieces.Length; k++) pieces[k].SetParent(worn ? _pieceBones[i][k] : _armors[i].Transform, keepWorldPlacement: false);
        }
    }

    // ---------------------------------------------------------------- the body

    /// <summary>A pose of the body below the arms, plus how the arms and the aim take part.</summary>
    private struct BodyPose
    {
        public Vector3 HipsOffset;
        public Quaternion Hips, Spine, Chest, Neck, Head;
        public Quaternion LeftUpperLeg, LeftLowerLeg, LeftFoot, RightUpperLeg, RightLowerLeg, RightFoot;
        public Quaternion LeftUpperArm, LeftLowerArm, RightUpperArm, RightLowerArm;

        /// <summary>1: the hands hold the weapon; 0: the arms hang as the pose says.</summary>
        public float Hold;

        /// <summary>How far the aim angles turn the upper body (0 while rolling or dead).</summary>
        public float Aim;

        public static BodyPose Rest => new()
        {
            Hips = Quaternion.Identity, Spine = Quaternion.Identity, Chest = Quaternion.Identity, Neck = Quaternion.Identity, Head = Quaternion.Identity,
            LeftUpperLeg = Quaternion.Identity, LeftLowerLeg = Quaternion.Identity, LeftFoot = Quaternion.Identity,
            RightUpperLeg = Quaternion.Identity, RightLowerLeg = Quaternion.Identity, RightFoot = Quaternion.Identity,
            LeftUpperArm = Quaternion.Identity, LeftLowerArm = Quaternion.Identity, RightUpperArm = Quaternion.Identity, RightLowerArm = Quaternion.Identity,
            Hold = 1f, Aim = 1f,
        };

        public static BodyPose Blend(in BodyPose a, in BodyPose b, float t)
        {
            if (t <= 0f) return a;
            if (t >= 1f) return b;
            return new BodyPose
            {
                HipsOffset = Vector3.Lerp(a.HipsOffset, b.HipsOffset, t),
                Hips = MathEx.Nlerp(a.Hips, b.Hips, t), Spine = MathEx.Nlerp(a.Spine, b.Spine, t), Chest = MathEx.Nlerp(a.Chest, b.Chest, t),
                Neck = MathEx.Nlerp(a.Neck, b.Neck, t), Head = MathEx.Nlerp(a.Head, b.Head, t),
                LeftUpperLeg = MathEx.Nlerp(a.LeftUpperLeg, b.LeftUpperLeg, t), LeftLowerLeg = MathEx.Nlerp(a.LeftLowerLeg, b.LeftLowerLeg, t),
                LeftFoot = MathEx.Nlerp(a.LeftFoot, b.LeftFoot, t), RightUpperLeg = MathEx.Nlerp(a.RightUpperLeg, b.RightUpperLeg, t),
                RightLowerLeg = MathEx.Nlerp(a.RightLowerLeg, b.RightLowerLeg, t), RightFoot = MathEx.Nlerp(a.RightFoot, b.RightFoot, t),
                LeftUpperArm = MathEx.Nlerp(a.LeftUpperArm, b.LeftUpperArm, t), LeftLowerArm = MathEx.Nlerp(a.LeftLowerArm, b.LeftLowerArm, t),
                RightUpperArm = MathEx.Nlerp(a.RightUpperArm, b.RightUpperArm, t), RightLowerArm = MathEx.Nlerp(a.RightLowerArm, b.RightLowerArm, t),
                Hold = a.Hold + (b.Hold - a.Hold) * t,
                Aim = a.Aim + (b.Aim - a.Aim) * t,
            };
        }
    }

    private static Quaternion AxisX(float radians) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, radians);

    private static Quaternion AxisY(float radians) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, radians);

    private static Quaternion AxisZ(float radians) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, radians);

    // PERF: the fixed turns of the poses, worked out once (the same numbers as making them every frame)
    private static readonly Quaternion StandSpine = AxisX(0.04f);
    private static readonly Quaternion StandHead = AxisX(-0.04f);
    private static readonly Quaternion StandLeftUpperLeg = AxisZ(-0.06f) * AxisX(-0.12f);
    private static readonly Quaternion StandRightUpperLeg = AxisZ(0.06f) * AxisX(-0.08f);
    private static readonly Quaternion StandLeftLowerLeg = AxisX(0.2f);
    private static readonly Quaternion StandRightLowerLeg = AxisX(0.16f);
    private static readonly Quaternion StandLeftFoot = AxisZ(0.06f) * AxisX(-0.08f);
    private static readonly Quaternion StandRightFoot = AxisZ(-0.06f) * AxisX(-0.08f);
    private static readonly Quaternion StandLeftUpperArm = AxisZ(-0.12f);
    private static readonly Quaternion StandRightUpperArm = AxisZ(0.12f);
    private static readonly Quaternion StandLowerArm = AxisX(-0.3f);
    private static readonly Quaternion WalkThighPitch = AxisX(-0.06f);
    private static readonly Quaternion WalkLeftUpperArm = AxisZ(-0.1f);
    private static readonly Quaternion WalkRightUpperArm = AxisZ(0.1f);
    private static readonly Quaternion RollLeftThigh = AxisZ(-0.08f);
    private static readonly Quaternion RollRightThigh = AxisZ(0.08f);
    private static readonly Quaternion LeftHandAtPouch = AxisX(0.6f);
    private static readonly Quaternion LeftHandOnGrip = AxisZ(0.5f);

    /// <summary>Tilts +y toward the horizontal direction <paramref name="d"/> (a limb hanging along −y swings the other way).</summary>
    private static Quaternion Tilt(Vector3 d, float radians)
    {
        var axis = Vector3.Cross(Vector3.UnitY, d);
        var length = axis.Length();
        return length < 1e-5f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(axis / length, radians);
    }

    private BodyPose Evaluate(in AnimatorStateInfo state, Animator animator)
    {
        var hash = state.FullPathHash;
        if (hash == CharacterGraph.States.Locomotion) return Walk(animator, state.NormalizedTime);
        if (hash == CharacterGraph.States.Roll) return Roll(animator, state.PoseTime);
        if (hash == CharacterGraph.States.Death) return Fall(state.PoseTime);
        return Stand(state.NormalizedTime);
    }

    private static BodyPose Stand(float time)
    {
        var p = BodyPose.Rest;
        var breath = MathF.Sin(2f * MathF.PI * time);
        p.HipsOffset = new Vector3(0f, -0.025f, 0f);
        p.Chest = AxisX(-0.02f * breath);
        p.Spine = StandSpine;
        p.Head = StandHead;
        // feet apart, knees soft
        p.LeftUpperLeg = StandLeftUpperLeg;
        p.RightUpperLeg = StandRightUpperLeg;
        p.LeftLowerLeg = StandLeftLowerLeg;
        p.RightLowerLeg = StandRightLowerLeg;
        p.LeftFoot = StandLeftFoot;
        p.RightFoot = StandRightFoot;
        p.LeftUpperArm = StandLeftUpperArm;
        p.RightUpperArm = StandRightUpperArm;
        p.LeftLowerArm = StandLowerArm;
        p.RightLowerArm = StandLowerArm;
        return p;
    }

    /// <summary>The walk and run cycle: the left foot strikes at 0, the right at 0.5, legs swinging the way the body moves.</summary>
    private static BodyPose Walk(Animator animator, float time)
    {
        var p = BodyPose.Rest;
        var strafe = animator.GetFloat(R.Animation.character.move_strafe);
        var forward = animator.GetFloat(R.Animation.character.move_forward);
        var speed = Math.Clamp(animator.GetFloat(R.Animation.character.movement_magnitude), 0f, 2.2f);
        var dir = new Vector3(strafe, 0f, forward);
        dir = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : Vector3.UnitZ;
        var phase = 2f * MathF.PI * (time - MathF.Floor(time));
        var s = MathF.Min(speed, 1.5f);

        var swing = Math.Clamp(0.22f + 0.2f * speed, 0.15f, 0.62f);
        var lift = Math.Clamp(0.45f + 0.45f * speed, 0.4f, 1.35f);
        var left = swing * MathF.Cos(phase);
        var leftKnee = 0.12f + lift * MathF.Max(0f, MathF.Sin(phase - MathF.PI));
        var rightKnee = 0.12f + lift * MathF.Max(0f, MathF.Sin(phase));

        p.LeftUpperLeg = Tilt(dir, -left) * WalkThighPitch;
        p.RightUpperLeg = Tilt(dir, left) * WalkThighPitch;
        p.LeftLowerLeg = AxisX(leftKnee);
        p.RightLowerLeg = AxisX(rightKnee);
        var ahead = dir.Z; // feet point ahead, so only the forward part of the swing pitches them
        p.LeftFoot = AxisX(-0.55f * leftKnee + 0.35f * left * ahead);
        p.RightFoot = AxisX(-0.55f * rightKnee - 0.35f * left * ahead);

        p.HipsOffset = new Vector3(0f, -0.02f * s - 0.022f * s * MathF.Cos(2f * phase), 0f);
        p.Hips = AxisY(0.09f * MathF.Min(speed, 1f) * MathF.Cos(phase));
        p.Spine = Tilt(dir, 0.05f * speed) * AxisY(-0.07f * MathF.Min(speed, 1f) * MathF.Cos(phase));
        p.Chest = Tilt(dir, 0.03f * speed);
        p.Head = Tilt(dir, -0.05f * speed);

        // free arms swing against the legs
        var arm = 0.5f * left;
        p.LeftUpperArm = Tilt(Vector3.UnitZ, arm) * WalkLeftUpperArm;
        p.RightUpperArm = Tilt(Vector3.UnitZ, -arm) * WalkRightUpperArm;
        p.LeftLowerArm = AxisX(-0.35f - 0.3f * s);
        p.RightLowerArm = AxisX(-0.35f - 0.3f * s);
        return p;
    }

    /// <summary>A forward roll toward the roll's direction: tuck, turn over once, come up.</summary>
    private static BodyPose Roll(Animator animator, float t)
    {
        var p = BodyPose.Rest;
        var dir = CharacterGraph.RollDirection(animator);
        var tuck = MathF.Sin(MathF.PI * Math.Clamp(t, 0f, 1f));
        var e = t * t * (3f - 2f * t);
        p.HipsOffset = new Vector3(0f, -0.55f * tuck, 0f);
        p.Hips = Tilt(dir, 2f * MathF.PI * e);
        p.Spine = Tilt(dir, 0.9f * tuck);
        p.Chest = Tilt(dir, 0.5f * tuck);
        p.Head = Tilt(dir, 0.45f * tuck);
        var thigh = Tilt(dir, -1.9f * tuck);
        p.LeftUpperLeg = thigh * RollLeftThigh;
        p.RightUpperLeg = thigh * RollRightThigh;
        p.LeftLowerLeg = AxisX(2.2f * tuck);
        p.RightLowerLeg = AxisX(2.2f * tuck);
        p.LeftFoot = AxisX(-0.4f * tuck);
        p.RightFoot = AxisX(-0.4f * tuck);
        p.Aim = 1f - tuck;
        return p;
    }

    /// <summary>Falling on the back (seen when no ragdoll takes over the body).</summary>
    private static BodyPose Fall(float t)
    {
        var p = BodyPose.Rest;
        var e = t * t * (3f - 2f * t);
        var knees = MathF.Sin(MathF.PI * MathF.Min(1f, t * 1.4f));
        p.HipsOffset = new Vector3(0f, -0.82f * e, -0.15f * e);
        p.Hips = AxisX(-1.45f * e);
        p.Spine = AxisX(-0.1f * e);
        p.Head = AxisX(-0.3f * e) * AxisY(0.4f * e);
        p.LeftUpperLeg = AxisX(-0.5f * knees) * AxisZ(-0.15f * e);
        p.RightUpperLeg = AxisX(-0.3f * knees) * AxisZ(0.1f * e);
        p.LeftLowerLeg = AxisX(0.9f * knees + 0.15f * e);
        p.RightLowerLeg = AxisX(0.6f * knees + 0.1f * e);
        p.LeftUpperArm = AxisZ(-1.3f * e) * AxisX(-0.3f * e);
        p.RightUpperArm = AxisZ(1.1f * e);
        p.LeftLowerArm = AxisX(-0.4f * e);
        p.RightLowerArm = AxisX(-0.6f * e);
        p.Hold = 1f - e;
        p.Aim = 1f - e;
        return p;
    }

    private void PoseBody(Animator animator)
    {
        // the base layer: its state, crossfaded into the next one
        var current = animator.GetCurrentStateInfo(CharacterGraph.BaseLayer);
        var pose = Evaluate(current, animator);
        if (animator.IsInTransition(CharacterGraph.BaseLayer))
        {
            var next = animator.GetNextStateInfo(CharacterGraph.BaseLayer);
            pose = BodyPose.Blend(pose, Evaluate(next, animator), next.Weight);
        }

        // empty hands swing with the gait instead of holding a weapon
        var armed = HoldsWeapon() ? 1f : 0f;
        _armed = MathEx.MoveTowards(_armed, armed, World.Clock.DeltaTime * 4f);
        pose.Hold *= _armed;

        // the flinch: the chest and head snap back and a little to one side
        var flinch = 0f;
        var hit = animator.GetCurrentStateInfo(CharacterGraph.FlinchLayer);
        if (hit.FullPathHash == CharacterGraph.States.Hit) flinch = MathF.Sin(MathF.PI * hit.PoseTime) * hit.Weight;
        var next2 = animator.GetNextStateInfo(CharacterGraph.FlinchLayer);
        if (next2.FullPathHash == CharacterGraph.States.Hit) flinch = MathF.Max(flinch, MathF.Sin(MathF.PI * next2.PoseTime) * next2.Weight);
        var side = (animator.GetInteger(R.Animation.character.hit_variation) & 1) == 0 ? 1f : -1f;

        // the aim turns the upper body, the head takes what the chest cannot
        var h = animator.GetFloat(R.Animation.character.horizontal_aim_angle);
        var v = animator.GetFloat(R.Animation.character.vertical_aim_angle);
        if (!float.IsFinite(h)) h = 0f;
        if (!float.IsFinite(v)) v = 0f;
        var turn = (Math.Clamp(h, -70f, 70f) * Deg + Blade) * pose.Aim;
        var pitch = Math.Clamp(v, -45f, 45f) * pose.Aim * Deg;
        var headTurn = Math.Clamp(h * pose.Aim * Deg - turn, -0.5f, 0.5f);

        var root = Transform;
        Set(HumanBone.Hips, _bindPositions[(int)HumanBone.Hips] + pose.HipsOffset + new Vector3(0f, 0f, -0.03f * flinch), pose.Hips);
        SetRotation(HumanBone.Spine, pose.Spine * AxisY(0.4f * turn) * AxisX(-0.3f * pitch));
        SetRotation(HumanBone.Chest, pose.Chest * AxisY(0.6f * turn) * AxisX(-0.5f * pitch - 0.22f * flinch) * AxisZ(0.08f * side * flinch));
        SetRotation(HumanBone.Neck, pose.Neck);
        SetRotation(HumanBone.Head, pose.Head * AxisY(headTurn) * AxisX(-0.3f * pitch - 0.3f * flinch) * AxisZ(0.12f * side * flinch));
        SetRotation(HumanBone.LeftUpperLeg, pose.LeftUpperLeg);
        SetRotation(HumanBone.LeftLowerLeg, pose.LeftLowerLeg);
        SetRotation(HumanBone.LeftFoot, pose.LeftFoot);
        SetRotation(HumanBone.RightUpperLeg, pose.RightUpperLeg);
        SetRotation(HumanBone.RightLowerLeg, pose.RightLowerLeg);
        SetRotation(HumanBone.RightFoot, pose.RightFoot);

        PoseArms(animator, pose, root, h, v);
    }

    /// <summary>Whether something is carried at the weapon anchor (a weapon object that is shown).</summary>
    private bool HoldsWeapon()
    {
        var anchor = WeaponAnchor;
        if (anchor is null) return false;
        for (var i = 0; i < anchor.ChildCount; i++)
        {
            if (anchor.GetChild(i).SceneObject.ActiveSelf) return true;
        }
        return false;
    }

    private void Set(HumanBone bone, Vector3 localPosition, Quaternion localRotation) =>
        _bones[(int)bone].SetLocalPositionAndRotation(localPosition, localRotation);

    private void SetRotation(HumanBone bone, Quaternion localRotation) => _bones[(int)bone].LocalRotation = localRotation;

    // ---------------------------------------------------------------- the arms

    private void PoseArms(Animator animator, in BodyPose pose, Transform root, float h, float v)
    {
        var chest = _bones[(int)HumanBone.Chest];
        var hips = _bones[(int)HumanBone.Hips];
        var rightHand = _bones[(int)HumanBone.RightHand];
        var chestRotation = chest.Rotation;

        // where the weapon points: the aim angles (the hand's rotation goal when the combatant sets one), fading to the chest's way
        var aim = root.Rotation * AxisY(h * Deg) * AxisX(-v * Deg);
        var rightGoal = animator.GetIKGoal(AvatarIKGoal.RightHand);
        if (rightGoal.RotationWeight > 0f)
        {
            var goalForward = Vector3.Transform(Vector3.UnitZ, rightGoal.Rotation);
            var forward = Vector3.Lerp(Vector3.Transform(Vector3.UnitZ, aim), goalForward, rightGoal.RotationWeight);
            if (forward.LengthSquared() > 1e-6f) aim = MathEx.LookRotation(forward, Vector3.UnitY);
        }
        aim = MathEx.Nlerp(chestRotation, aim, pose.Aim);

        // the left hand's grip, kept in the right hand's frame so it moves with the weapon this frame
        var leftGoal = animator.GetIKGoal(AvatarIKGoal.LeftHand);
        if (leftGoal.PositionWeight > 0.01f) _gripLocal = rightHand.InverseTransformPoint(leftGoal.Position);

        var pivot = chest.TransformPoint(new Vector3(0f, 0.1f, 0f));
        var grip = pivot + Vector3.Transform(new Vector3(0.07f, -0.13f, 0.22f), aim);

        // upper-body actions move the weapon: the switch lowers it, the reload tilts it, a shot kicks it
        var upper = animator.GetCurrentStateInfo(CharacterGraph.UpperBodyLayer);
        var lower = 0f;
        var tilt = 0f;
        var kick = 0f;
        UpperBody(upper, ref lower, ref tilt, ref kick);
        if (animator.IsInTransition(CharacterGraph.UpperBodyLayer))
        {
            var next = animator.GetNextStateInfo(CharacterGraph.UpperBodyLayer);
            float l2 = 0f, t2 = 0f, k2 = 0f;
            UpperBody(next, ref l2, ref t2, ref k2);
            var w = next.Weight;
            lower += (l2 - lower) * w;
            tilt += (t2 - tilt) * w;
            kick += (k2 - kick) * w;
        }
        var forwardAxis = Vector3.Transform(Vector3.UnitZ, aim);
        if (lower > 0f)
        {
            var hip = hips.TransformPoint(new Vector3(0.2f, 0.02f, 0.12f));
            grip = Vector3.Lerp(grip, hip, lower);
            aim = aim * AxisX(1.1f * lower);
        }
        if (tilt > 0f)
        {
            grip += Vector3.Transform(new Vector3(-0.06f, -0.04f, -0.05f), aim) * tilt;
            aim = aim * AxisZ(-0.45f * tilt) * AxisX(0.25f * tilt);
        }
        if (kick > 0f)
        {
            grip -= forwardAxis * (0.04f * kick);
            aim = aim * AxisX(-0.08f * kick);
        }

        // a long weapon whose fore-grip the left hand cannot reach is drawn back toward the shoulder
        var leftWeight = Math.Clamp(animator.GetFloat(R.Animation.character.left_hand_weight), 0f, 1f);
        var leftShoulder = _bones[(int)HumanBone.LeftUpperArm].Position;
        if (leftWeight > 0f)
        {
            var reach = 0.96f * (SoldierModel.UpperArmLength + SoldierModel.LowerArmLength);
            var pulled = 0f;
            for (var i = 0; i < 2 && pulled < MaxPullBack; i++)
            {
                var fore = grip + Vector3.Transform(_gripLocal, aim);
                var excess = Vector3.Distance(fore, leftShoulder) - reach;
                if (excess <= 0f) break;
                var step = MathF.Min(excess * 1.15f, MaxPullBack - pulled);
                grip -= forwardAxis * step;
                pulled += step;
            }
        }

        var rightShoulder = _bones[(int)HumanBone.RightUpperArm].Position;
        var rightPole = Vector3.Transform(new Vector3(0.6f, -0.75f, -0.35f), chestRotation);
        SolveArm(SoldierModel.Right, rightShoulder, grip, rightPole, pose.RightUpperArm, pose.RightLowerArm, pose.Hold);
        SetWorldRotation(rightHand, MathEx.Nlerp(rightHand.Parent!.Rotation, aim, pose.Hold));

        // the left hand: on the grip, or at the pouch while it lets go (the reload and the switch)
        var onGrip = rightHand.TransformPoint(_gripLocal);
        var pouch = hips.TransformPoint(new Vector3(-0.16f, 0.06f, 0.1f));
        var leftTarget = Vector3.Lerp(pouch, onGrip, leftWeight);
        var leftPole = Vector3.Transform(new Vector3(-0.7f, -0.7f, -0.2f), chestRotation);
        SolveArm(SoldierModel.Left, leftShoulder, leftTarget, leftPole, pose.LeftUpperArm, pose.LeftLowerArm, pose.Hold);
        var leftHand = _bones[(int)HumanBone.LeftHand];
        var leftHandRotation = MathEx.Nlerp(chestRotation * LeftHandAtPouch, aim * LeftHandOnGrip, leftWeight);
        SetWorldRotation(leftHand, MathEx.Nlerp(leftHand.Parent!.Rotation, leftHandRotation, pose.Hold));
    }

    /// <summary>How far a long weapon may be drawn back toward the shoulder (more would push the hand into the chest).</summary>
    private const float MaxPullBack = 0.09f;

    /// <summary>The chest turns this far right of the aim, shoulder to the stock (radians).</summary>
    private const float Blade = 0.3f;

    private static void UpperBody(in AnimatorStateInfo state, ref float lower, ref float tilt, ref float kick)
    {
        var hash = state.FullPathHash;
        var t = state.PoseTime;
        if (hash == CharacterGraph.States.Switch) lower = MathF.Sin(MathF.PI * t);
        else if (hash == CharacterGraph.States.Reload) tilt = MathF.Sin(MathF.PI * MathF.Min(1f, t * 1.15f));
        else if (hash == CharacterGraph.States.Shoot)
        {
            var seconds = state.NormalizedTime * state.Length / MathF.Max(0.01f, MathF.Abs(state.Speed));
            kick = MathF.Max(0f, 1f - seconds / 0.12f);
        }
    }

    /// <summary>Two-bone inverse kinematics: the elbow bends toward <paramref name="pole"/>, the wrist lands on <paramref name="target"/> (or as near as the arm reaches).</summary>
    private void SolveArm(in SoldierModel.Side side, Vector3 shoulder, Vector3 target, Vector3 pole, Quaternion freeUpper, Quaternion freeLower, float hold)
    {
        var upper = _bones[(int)side.UpperArm];
        var lowerArm = _bones[(int)side.LowerArm];
        const float a = SoldierModel.UpperArmLength;
        const float b = SoldierModel.LowerArmLength;
        var toTarget = target - shoulder;
        var distance = toTarget.Length();
        var dir = distance > 1e-4f ? toTarget / distance : -Vector3.UnitY;
        distance = Math.Clamp(distance, 0.05f, a + b - 1e-3f);
        var cos = Math.Clamp((a * a + distance * distance - b * b) / (2f * a * distance), -1f, 1f);
        var sin = MathF.Sqrt(1f - cos * cos);
        var bend = pole - dir * Vector3.Dot(pole, dir);
        bend = bend.LengthSquared() > 1e-8f ? Vector3.Normalize(bend) : Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
        var elbow = shoulder + dir * (a * cos) + bend * (a * sin);
        var wrist = shoulder + dir * distance;
        var right = Transform.Right;

        var shoulderRotation = upper.Parent!.Rotation;
        var upperWorld = AlongLimb(elbow - shoulder, right);
        upper.LocalRotation = MathEx.Nlerp(freeUpper, Quaternion.Normalize(Quaternion.Inverse(shoulderRotation) * upperWorld), hold);
        var lowerWorld = AlongLimb(wrist - elbow, right);
        lowerArm.LocalRotation = MathEx.Nlerp(freeLower, Quaternion.Normalize(Quaternion.Inverse(upper.Rotation) * lowerWorld), hold);
    }

    /// <summary>The rotation whose −y runs along <paramref name="limb"/>, with +x as near <paramref name="side"/> as that allows.</summary>
    private static Quaternion AlongLimb(Vector3 limb, Vector3 side)
    {
        if (limb.LengthSquared() < 1e-10f) return Quaternion.Identity;
        var y = -Vector3.Normalize(limb);
        var x = side - y * Vector3.Dot(side, y);
        if (x.LengthSquared() < 1e-8f) x = Vector3.Cross(y, Vector3.UnitZ);
        x = Vector3.Normalize(x);
        var z = Vector3.Cross(x, y);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0f, y.X, y.Y, y.Z, 0f, z.X, z.Y, z.Z, 0f, 0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private static void SetWorldRotation(Transform t, Quaternion world) =>
        t.LocalRotation = Quaternion.Normalize(Quaternion.Inverse(t.Parent!.Rotation) * world);
}
