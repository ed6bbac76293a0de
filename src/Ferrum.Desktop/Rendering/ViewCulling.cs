using System.Numerics;
using Ferrum.Engine.Rendering;
using Camera = Ferrum.Engine.Rendering.Camera;

namespace Ferrum.Desktop.Rendering;

/// <summary>
/// The camera's view as four side planes and a near and far distance, to leave out meshes whose
/// bounding sphere lies wholly outside it. A level's merged static meshes and a soldier's many
/// parts off screen then cost neither a draw call nor their vertices. It also tells how large a
/// mesh that may show is on the picture, so a small one can be drawn in its simpler form.
/// </summary>
internal struct ViewCulling
{
    private Vector3 _eye;
    private Quaternion _toCamera;
    private float _cosX, _sinX, _cosY, _sinY;
    private float _near, _far;
    private float _pixelsAtUnitDepth;
    private bool _active;

    /// <summary>Takes the camera's view for a picture <paramref name="pictureHeight"/> pixels high (0: sizes unknown).</summary>
    public void Set(Camera camera, Vector3 eye, float aspect, float pictureHeight = 0f)
    {
        _eye = eye;
        _toCamera = Quaternion.Conjugate(camera.Transform.Rotation);
        var halfY = camera.FieldOfView * 0.5f * MathF.PI / 180f;
        var halfX = MathF.Atan(MathF.Tan(halfY) * aspect);
        (_sinX, _cosX) = MathF.SinCos(halfX);
        (_sinY, _cosY) = MathF.SinCos(halfY);
        _near = camera.NearClip;
        _far = camera.FarClip;
        _active = float.IsFinite(halfX) && halfY > 0f;
        _pixelsAtUnitDepth = _active && pictureHeight > 0f ? pictureHeight * 0.5f / MathF.Tan(halfY) : float.PositiveInfinity;
    }

    /// <summary>Whether a mesh placed by <paramref name="localToWorld"/> may show; false only when it surely does not.</summary>
    public readonly bool MayShow(MeshData mesh, in Matrix4x4 localToWorld) => MayShow(mesh, localToWorld, out _);

    /// <summary>
    /// Whether a mesh may show, and if so about how many pixels its bounding sphere's radius
    /// spans on the picture (infinite when that is not known or the eye is inside the sphere).
    /// </summary>
    public readonly bool MayShow(MeshData mesh, in Matrix4x4 localToWorld, out float pixelRadius)
    {
        pixelRadius = float.PositiveInfinity;
        if (!_active) return true;
        var centre = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, localToWorld);
        var half = (mesh.BoundsMax - mesh.BoundsMin) * 0.5f;
        // the largest stretch the matrix gives any axis bounds the sphere's radius
        var scale = MathF.Sqrt(MathF.Max(new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13).LengthSquared(),
            MathF.Max(new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23).LengthSquared(), new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33).LengthSquared())));
        var radius = half.Length() * scale;
        var p = Vector3.Transform(centre - _eye, _toCamera);
        var outside = p.Z + radius < _near || p.Z - radius > _far
            || p.X * _cosX - p.Z * _sinX > radius || -p.X * _cosX - p.Z * _sinX > radius
            || p.Y * _cosY - p.Z * _sinY > radius || -p.Y * _cosY - p.Z * _sinY > radius;
        if (outside) return false;
        // measured at the sphere's nearest depth, so a mesh seen from close by never counts as small
        var depth = p.Z - radius;
        if (depth > 0f) pixelRadius = radius * _pixelsAtUnitDepth / depth;
        return true;
    }
}
