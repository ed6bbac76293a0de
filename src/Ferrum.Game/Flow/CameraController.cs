using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Input;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Input;

namespace Ferrum.Flow;

/// <summary>
/// Moves the one game camera. With a target it follows the combatant from a fixed world-space
/// offset (the camera never turns with the target), leading by a look-ahead toward where the
/// user's aiming and movement input point together, so the view opens up where the user is
/// heading; the look-ahead glides, or jumps when it would have far to go. Without a target the
/// camera holds the level's overview from the marker tagged "CameraSpawn".
/// </summary>
public sealed class CameraController : Singleton<CameraController>
{
    private Vector3 _offset = new(0f, 14f, -10f);
    private float _teleportIfGreaterThan = 4f;
    private float _advanceMultiplier = 2.5f;
    private float _positionDamping = 0.6f;
    private Transform? _cameraSpawn;
    private Vector3 _lookAtPosition;
    private Vector3 _desiredLookAtPosition;
    private Vector3 _joystickPosition = Vector3.Zero;
    private InputPlayer? _playerInput;
    private World? _subscribedWorld;

    /// <summary>Camera position relative to the look-at point, in world axes.</summary>
    public Vector3 Offset
    {
        get => _offset;
        set => _offset = value;
    }

    /// <summary>The look-ahead jumps instead of gliding when its goal is farther than this (world units).</summary>
    public float TeleportIfGreaterThan
    {
        get => _teleportIfGreaterThan;
        set => _teleportIfGreaterThan = value;
    }

    /// <summary>Length of the look-ahead at any input deflection (world units).</summary>
    public float AdvanceMultiplier
    {
        get => _advanceMultiplier;
        set => _advanceMultiplier = value;
    }

    /// <summary>Glide time constant of the look-ahead (seconds); 0 follows the input at once.</summary>
    public float PositionDamping
    {
        get => _positionDamping;
        set => _positionDamping = value;
    }

    /// <summary>The overview used without a target: the level's "CameraSpawn" marker, looked up at every level load.</summary>
    public Transform? CameraSpawn
    {
        get => _cameraSpawn;
        set => _cameraSpawn = value;
    }

    /// <summary>The current look-ahead, relative to the target.</summary>
    public Vector3 LookAtPosition => _lookAtPosition;

    /// <summary>The combatant followed, or null for the fixed overview.</summary>
    public Player.Controller? Target { get; set; }

    protected override void OnCreate()
    {
        var input = World.Service<InputManager>();
        // the four axes read as idle rather than unknown until some control feeds them
        InputActions.RegisterAll(input);
        _playerInput = input.GetPlayer(0);
        _subscribedWorld = World;
        World.Scenes.SceneLoaded += OnLevelLoaded;
        // a level already loaded counts as well
        FindCameraSpawn();
    }

    protected override void OnDestroy()
    {
        if (_subscribedWorld is not null) _subscribedWorld.Scenes.SceneLoaded -= OnLevelLoaded;
        _subscribedWorld = null;
    }

    private void OnLevelLoaded(Scene scene) => FindCameraSpawn();

    private void FindCameraSpawn()
    {
        var marker = World.FindWithTag(R.Tags.CameraSpawn);
        // a level without a marker keeps the previous one
        if (marker is not null) _cameraSpawn = marker.Transform;
    }

    /// <summary>Height above the target's feet that walls in the way open around (metres).</summary>
    public const float FocusHeight = 1.1f;

    protected override void OnAfterFrame()
    {
        var target = Target;
        var scene = World.Service<RenderScene>();
        if (target.Exists())
        {
            Follow(target!.Transform.Position);
            // walls between the camera and the soldier open up around its chest
            scene.SeeThroughFocus = target.Transform.Position + new Vector3(0f, FocusHeight, 0f);
            return;
        }
        scene.SeeThroughFocus = null;
        if (_cameraSpawn.Exists()) Transform.SetPositionAndRotation(_cameraSpawn!.Position, _cameraSpawn.Rotation);
    }

    protected override void OnDisable() => World.Service<RenderScene>().SeeThroughFocus = null;

    private void Follow(Vector3 targetPosition)
    {
        var p = _playerInput;
        if (p is not null)
        {
            // the aiming and movement sticks add up on the ground plane
            _joystickPosition = new Vector3(
                p.GetAxis(InputActions.HorizontalAim) + p.GetAxis(InputActions.StrafeMovement),
                0f,
                p.GetAxis(InputActions.VerticalAim) + p.GetAxis(InputActions.ForwardMovement));
        }
        // full length at any deflection; resting (or cancelling) sticks ask for none
        _desiredLookAtPosition = MathEx.Normalized(_joystickPosition) * _advanceMultiplier;

        if (Vector3.Distance(_desiredLookAtPosition, _lookAtPosition) > _teleportIfGreaterThan)
        {
            _lookAtPosition = _desiredLookAtPosition;
        }
        else
        {
            // no damping means no glide (and no division by zero)
            var t = _positionDamping > 0f ? World.Clock.SmoothDeltaTime / _positionDamping : 1f;
            _lookAtPosition = MathEx.Lerp(_lookAtPosition, _desiredLookAtPosition, t);
        }

        var lookAt = targetPosition + _lookAtPosition;
        Transform.Position = lookAt + _offset;
        Transform.LookAt(lookAt, Vector3.UnitY);
    }
}
