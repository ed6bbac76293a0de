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
/// <para>
/// Inside a level (one with <see cref="LevelBounds"/>) the point looked at is kept far enough from
/// the level's edges that the view's footprint on the floor stays within the level plus
/// <see cref="ViewMargin"/>; a level smaller than the view is centred. The follow state itself (the
/// look-ahead) is never changed by this, only where the camera stands.
/// </para>
/// <para>
/// The default view: 15 m up and 7.5 m back (looking down at 63°), a vertical field of view of 58°
/// and a 6 m look-ahead. At 16:9 the floor shows 14.4 m ahead of the point looked at, 8.1 m behind
/// it and 16.5 m to each side, so with the look-ahead the player sees about 20 m in the direction
/// of aim (20.4 m up the screen, 22.5 m to the sides, 14 m down it): a rifle's reach, far enough to
/// see who is shooting, while a soldier still stands out at 720 lines.
/// </para>
/// </summary>
public sealed class CameraController : Singleton<CameraController>
{
    /// <summary>Vertical field of view of the game camera, in degrees.</summary>
    public const float FieldOfView = 58f;

    /// <summary>How far beyond a level's edge the view may reach, in metres (the building's roof and walls are drawn there).</summary>
    public const float ViewMargin = 3f;

    private Vector3 _offset = new(0f, 15f, -7.5f);
    // reversing a 6 m look-ahead (12 m to go) jumps, a quarter turn (8.5 m) glides
    private float _teleportIfGreaterThan = 9f;
    private float _advanceMultiplier = 6f;
    private float _positionDamping = 0.6f;
    private Transform? _cameraSpawn;
    private Vector3 _lookAtPosition;
    private Vector3 _desiredLookAtPosition;
    private Vector3 _joystickPosition = Vector3.Zero;
    private InputPlayer? _playerInput;
    private World? _subscribedWorld;
    private LevelBounds? _levelBounds;
    private Camera? _camera;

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
        _camera = GetComponent<Camera>();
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
        _levelBounds = World.FindObjectOfType<LevelBounds>();
    }

    /// <summary>The level whose edges the view keeps within; found at every level load (null: anywhere).</summary>
    public LevelBounds? Bounds
    {
        get => _levelBounds;
        set => _levelBounds = value;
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

        var lookAt = KeptInside(targetPosition + _lookAtPosition);
        Transform.Position = lookAt + _offset;
        Transform.LookAt(lookAt, Vector3.UnitY);
    }

    /// <summary>
    /// The point to look at moved, if need be, so the view's footprint on the floor stays within the
    /// level plus <see cref="ViewMargin"/> (centred along an axis where the level is narrower than the view).
    /// </summary>
    private Vector3 KeptInside(Vector3 lookAt)
    {
        var bounds = _levelBounds;
        if (!bounds.Exists()) return lookAt;
        var (ahead, behind, side) = Footprint();
        var x = Within(lookAt.X, bounds!.Min.X - ViewMargin + side, bounds.Max.X + ViewMargin - side);
        var z = Within(lookAt.Z, bounds.Min.Z - ViewMargin + behind, bounds.Max.Z + ViewMargin - ahead);
        return new Vector3(x, lookAt.Y, z);
    }

    private static float Within(float value, float low, float high) => low <= high ? Math.Clamp(value, low, high) : (low + high) * 0.5f;

    /// <summary>
    /// How far the view reaches over the floor from the point looked at: up the screen (+z for the
    /// usual offset from the south), down it, and to each side at the point's own depth.
    /// </summary>
    public (float Ahead, float Behind, float Side) Footprint()
    {
        var fov = (_camera is not null ? _camera.FieldOfView : FieldOfView) * MathF.PI / 180f;
        var half = fov * 0.5f;
        var back = MathF.Sqrt(_offset.X * _offset.X + _offset.Z * _offset.Z);
        var height = MathF.Max(0.1f, _offset.Y);
        var pitch = MathF.Atan2(height, back);
        var distance = MathF.Sqrt(back * back + height * height);
        // an edge that looks above the horizon sees no floor: far enough to count as the whole level
        var ahead = pitch - half > 0.01f ? height / MathF.Tan(pitch - half) - back : 1000f;
        var behind = pitch + half < MathF.PI * 0.5f ? back - height / MathF.Tan(pitch + half) : back + height / MathF.Tan(MathF.PI - pitch - half);
        var side = distance * MathF.Tan(half) * Engine.Rendering.Camera.Aspect;
        return (ahead, behind, side);
    }
}
