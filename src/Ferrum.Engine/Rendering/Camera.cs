using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Rendering;

/// <summary>
/// A perspective view from its object's transform: it looks along the transform's forward (+z)
/// with the transform's up. Projections use the size in <see cref="Display"/>.
/// Two projections are offered:
/// <list type="bullet">
/// <item><see cref="WorldToViewportPoint"/>: x and y in 0..1 across the view, (0, 0) at the
/// bottom-left and (1, 1) at the top-right (y up); z is the depth in world units in front of the camera.</item>
/// <item><see cref="WorldToScreenPoint"/>: x and y in pixels from the top-left corner (y down, as
/// widgets are laid out); z is the same depth.</item>
/// </list>
/// A negative z means the point is behind the camera; x and y are then mirrored and should not be used.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The tag that marks the game's main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    private float _fieldOfView = 60f;

    /// <summary>The main camera of the current world (see <see cref="RenderScene.MainCamera"/>), or null.</summary>
    public static Camera? Main => World.HasCurrent ? World.Current.Service<RenderScene>().MainCamera : null;

    /// <summary>Vertical field of view in degrees, kept within 1..179.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 1f, 179f);
    }

    /// <summary>Nearest distance drawn, in world units.</summary>
    public float NearClip { get; set; } = 0.1f;

    /// <summary>Farthest distance drawn, in world units.</summary>
    public float FarClip { get; set; } = 500f;

    /// <summary>Colour of the picture where nothing is drawn.</summary>
    public Color BackgroundColor { get; set; } = new(0.42f, 0.55f, 0.66f);

    /// <summary>Width over height of the view.</summary>
    public static float Aspect => Display.Aspect;

    /// <summary>World-to-camera matrix (row vectors): camera axes +x right, +y up, +z forward; scale ignored.</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var t = Transform;
            var cameraToWorld = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return Matrix4x4.Invert(cameraToWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>A world point in camera axes: x right, y up, z the depth along the view.</summary>
    public Vector3 WorldToCameraPoint(Vector3 world)
    {
        var t = Transform;
        return Vector3.Transform(world - t.Position, Quaternion.Conjugate(t.Rotation));
    }

    /// <summary>Viewport point of a world point: x, y in 0..1 with y up, z the depth (see the class notes).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = WorldToCameraPoint(world);
        var depth = p.Z;
        // a point on the camera plane has no projection; keep the numbers finite
        var z = MathF.Abs(depth) < 1e-6f ? (depth < 0f ? -1e-6f : 1e-6f) : depth;
        var tanHalf = MathF.Tan(_fieldOfView * 0.5f * MathEx.Deg2Rad);
        var ndcX = p.X / (z * tanHalf * Aspect);
        var ndcY = p.Y / (z * tanHalf);
        return new Vector3((ndcX + 1f) * 0.5f, (ndcY + 1f) * 0.5f, depth);
    }

    /// <summary>Screen point of a world point: pixels from the top-left corner, z the depth (see the class notes).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return ViewportToScreenPoint(v);
    }

    /// <summary>Converts a viewport point (y up) to pixels from the top-left corner; z is kept.</summary>
    public static Vector3 ViewportToScreenPoint(Vector3 viewport) =>
        new(viewport.X * Display.Width, (1f - viewport.Y) * Display.Height, viewport.Z);

    /// <summary>Converts pixels from the top-left corner to a viewport point (y up); z is kept.</summary>
    public static Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(screen.X / Display.Width, 1f - screen.Y / Display.Height, screen.Z);

    /// <summary>
    /// The world direction (unit length) from the camera through a screen point in pixels from the
    /// top-left corner; mouse aiming casts along it from the camera's position.
    /// </summary>
    public Vector3 ScreenPointToDirection(Vector2 screen)
    {
        var tanHalf = MathF.Tan(_fieldOfView * 0.5f * MathEx.Deg2Rad);
        var ndcX = screen.X / Display.Width * 2f - 1f;
        var ndcY = 1f - screen.Y / Display.Height * 2f;
        var local = new Vector3(ndcX * tanHalf * Aspect, ndcY * tanHalf, 1f);
        return Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
    }

    protected override void OnEnable() => World.Service<RenderScene>().Add(this);

    protected override void OnDisable() => World.Service<RenderScene>().Remove(this);
}
