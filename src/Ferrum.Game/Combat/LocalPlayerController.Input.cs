using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Input;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Input;

namespace Ferrum.Player;

/// <summary>
/// The input side of the user's combatant: once per frame, after every other update, it reads the
/// ten named actions, turns them into weapon commands and animation parameters (the animations
/// move the body), picks the aim point with a soft auto-aim toward the best enemy in front of the
/// weapon, and turns the body toward the aim point while moving.
/// </summary>
public partial class LocalPlayerController
{
    /// <summary>Length of the movement vector above which the user counts as moving.</summary>
    public const float MOVEMENT_THRESHOLD = 0.3f;

    /// <summary>Localisation term of the name shown when no platform user is signed in.</summary>
    public const string PlayerTerm = "player";

    private const float MovementDampTime = 0.5f;
    private const float RotationSpeed = 4f;

    // editor values of the local combatant's template
    private Vector3 _offset = new(0f, 1.5f, 8f);
    private float _autoAimRange = 15f;
    private float _autoAimAngleThreshold = 20f;

    private InputPlayer? _playerInput;
    private float _horizontalAimInput;
    private float _verticalAimAinput;
    private float _strafeMovementInput;
    private float _forwardMovementInput;
    private bool _reloadInput;
    private bool _fireInput;
    private bool _sprintInput;
    private bool _nextWeaponInput;
    private bool _prevWeaponInput;
    private bool _dodgeInput;
    private Vector3 _movementInput;
    private Vector3 _aimInput;

    // PERF: the auto-aim query fills this list every frame
    private readonly List<Collider> _autoAimHits = new(32);

    /// <summary>
    /// The platform game services' user name while that user is signed in, else null. Set by the
    /// platform sign-in; class-wide because there is one user on the device.
    /// </summary>
    public static string? SignedInPlatformUserName { get; set; }

    /// <summary>The aim point relative to the combatant, in the frame of the aim direction (forward = z); also the first aim direction.</summary>
    public Vector3 Offset
    {
        get => _offset;
        set => _offset = value;
    }

    /// <summary>Radius (metres) around the combatant in which the auto-aim looks for targets.</summary>
    public float AutoAimRange
    {
        get => _autoAimRange;
        set => _autoAimRange = value;
    }

    /// <summary>Angle (degrees) between the plain aim and a target beyond which the auto-aim gives no pull. Must be above 0.</summary>
    public float AutoAimAngleThreshold
    {
        get => _autoAimAngleThreshold;
        set => _autoAimAngleThreshold = value;
    }

    /// <summary>This frame's movement in the body's own frame (x strafe, z forward), doubled while sprinting.</summary>
    public Vector3 MovementInput => _movementInput;

    /// <summary>The last aim direction in world axes.</summary>
    public Vector3 AimInput => _aimInput;

    /// <summary>The platform user's name when signed in, otherwise the localised word for "player". Setting stores a name this never shows.</summary>
    public override string PlayerName
    {
        get => SignedInPlatformUserName is { Length: > 0 } name ? name : Localization.Current.GetTerm(PlayerTerm);
        set => base.PlayerName = value;
    }

    partial void OnInputCreate()
    {
        var input = World.Service<InputManager>();
        // the actions read as idle rather than unknown until some control feeds them
        InputActions.RegisterAll(input);
        _playerInput = input.GetPlayer(0);
        _horizontalAimInput = _verticalAimAinput = _strafeMovementInput = _forwardMovementInput = 0f;
        _reloadInput = _fireInput = _sprintInput = _nextWeaponInput = _prevWeaponInput = _dodgeInput = false;
        _movementInput = Vector3.Zero;
        _aimInput = Vector3.Zero;
    }

    protected override void OnFirstFrame()
    {
        _aimInput = _offset;
        base.OnFirstFrame();
    }

    protected override void OnAfterFrame()
    {
        base.OnAfterFrame();
        UpdateInput();
        UpdateWeaponActions();
        UpdateMovement();
        UpdateAiming();
        UpdateRotation();
    }

    private void UpdateInput()
    {
        var p = _playerInput;
        if (p is null) return;
        _horizontalAimInput = p.GetAxis(InputActions.HorizontalAim);
        _verticalAimAinput = p.GetAxis(InputActions.VerticalAim);
        _strafeMovementInput = p.GetAxis(InputActions.StrafeMovement);
        _forwardMovementInput = p.GetAxis(InputActions.ForwardMovement);
        _reloadInput = p.GetButtonDown(InputActions.Reload);
        _fireInput = p.GetButton(InputActions.Fire);
        _sprintInput = p.GetButton(InputActions.Sprint);
        _nextWeaponInput = p.GetButtonDown(InputActions.NextWeapon);
        _prevWeaponInput = p.GetButtonDown(InputActions.PreviousWeapon);
        _dodgeInput = p.GetButtonDown(InputActions.Dodge);
    }

    private void UpdateWeaponActions()
    {
        // reloading and firing run from the animation graph and the weapon
        if (_reloadInput) Animator?.SetTrigger(R.Animation.character.reload);
        if (_nextWeaponInput) WeaponManager?.SwitchToNextWeapon();
        else if (_prevWeaponInput) WeaponManager?.SwitchToPreviousWeapon();
        Animator?.SetBool(R.Animation.character.is_trigger_pressed, _fireInput);
    }

    private void UpdateMovement()
    {
        var v = new Vector3(_strafeMovementInput, 0f, _forwardMovementInput);
        // into the body's own frame: a turn about the vertical by minus the body's yaw
        _movementInput = Vector3.Transform(v, MathEx.YawRotation(-MathEx.Yaw(Transform.Rotation)));
        if (_sprintInput) _movementInput *= 2f;
        var animator = Animator;
        if (animator is not null)
        {
            var dt = World.Clock.DeltaTime;
            animator.SetFloat(R.Animation.character.movement_magnitude, _movementInput.Length(), MovementDampTime, dt);
            animator.SetFloat(R.Animation.character.move_strafe, _movementInput.X, MovementDampTime, dt);
            animator.SetFloat(R.Animation.character.move_forward, _movementInput.Z, MovementDampTime, dt);
            if (_dodgeInput) animator.SetTrigger(R.Animation.character.roll);
        }
    }

    private void UpdateAiming()
    {
        // the aim stick wins over the movement stick; with neither the last aim is kept
        if (_horizontalAimInput != 0f || _verticalAimAinput != 0f) _aimInput = new Vector3(_horizontalAimInput, 0f, _verticalAimAinput);
        else if (_movementInput.Length() > MOVEMENT_THRESHOLD) _aimInput = new Vector3(_strafeMovementInput, 0f, _forwardMovementInput);

        var position = Transform.Position;
        var r = MathEx.LookRotation(_aimInput, Vector3.UnitY);
        var basePoint = position + Vector3.Transform(_offset, r);

        var target = FindAutoAimTarget(position);
        if (target is null)
        {
            AimPoint = basePoint;
            return;
        }
        var targetPosition = target.Transform.Position;
        var threshold = _autoAimAngleThreshold;
        var theta = Math.Clamp(MathEx.Angle(basePoint - position, targetPosition - position), 0f, threshold);
        var t = (1f - theta / threshold) / AimDamping;
        var aim = targetPosition + new Vector3(0f, AimHeight, 0f);
        AimPoint = MathEx.Slerp(basePoint, aim, t);
    }

    /// <summary>The eligible combatant collider in range nearest in angle to the weapon's forward; the first found wins a tie.</summary>
    private Collider? FindAutoAimTarget(Vector3 position)
    {
        _autoAimHits.Clear();
        Physics.OverlapSphere(position, _autoAimRange, _autoAimHits, R.LayerMask.Player);
        // without a weapon anchor the body stands in for it
        var anchor = WeaponManager?.WeaponAnchor ?? Transform;
        var anchorPosition = anchor.Position;
        var anchorForward = anchor.Forward;
        Collider? best = null;
        var bestAngle = float.PositiveInfinity;
        for (var i = 0; i < _autoAimHits.Count; i++)
        {
            var c = _autoAimHits[i];
            if (!IsTargetEligableForAutoaim(c)) continue;
            var angle = MathEx.Angle(anchorForward, c.Transform.Position - anchorPosition);
            if (angle >= bestAngle) continue;
            bestAngle = angle;
            best = c;
        }
        _autoAimHits.Clear();
        return best;
    }

    /// <summary>
    /// Whether the auto-aim may pull toward this collider: never toward the combatant's own body,
    /// always toward a free-for-all combatant (tag "None"), otherwise only toward another team.
    /// </summary>
    public bool IsTargetEligableForAutoaim(Collider collider)
    {
        if (collider.Transform.IsChildOf(Transform)) return false;
        if (collider.SceneObject == SceneObject) return false;
        if (collider.SceneObject.Tag == R.Tags.None) return true;
        return collider.SceneObject.Tag != SceneObject.Tag;
    }

    private void UpdateRotation()
    {
        // a standing combatant turns only its upper body (the aim angles)
        if (!(_movementInput.Length() > MOVEMENT_THRESHOLD)) return;
        var toAim = AimPoint - Transform.Position;
        if (toAim.LengthSquared() < 1e-8f) return;
        var q = MathEx.LookRotation(toAim);
        var upright = new Quaternion(0f, q.Y, 0f, q.W);
        Transform.Rotation = MathEx.Nlerp(Transform.Rotation, upright, RotationSpeed * World.Clock.DeltaTime);
    }
}
