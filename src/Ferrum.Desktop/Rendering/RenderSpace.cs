using System.Numerics;

namespace Ferrum.Desktop.Rendering;

/// <summary>
/// The world is left-handed (+x right, +y up, +z forward); OpenGL is right-handed. Everything
/// drawn goes through the mirror S = scale(1, 1, −1): points and directions are mirrored, and
/// model matrices become S·M·S, which keeps their handedness, so the picture is not mirrored
/// (world +x still shows on the right when the camera looks along +z). Meshes are mirrored when
/// they are uploaded (z negated and triangle winding reversed, because the engine's triangles
/// are clockwise from the front and OpenGL's are counter-clockwise).
/// </summary>
public static class RenderSpace
{
    /// <summary>A world point or direction in render axes.</summary>
    public static Vector3 ToRender(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>
    /// A world matrix (System.Numerics row vectors) as S·M·S, transposed into the column-vector
    /// layout that Raylib's drawing functions take.
    /// </summary>
    public static Matrix4x4 ToRender(in Matrix4x4 m) =>
        // S·M·S negates every entry in the z row or the z column but not both; then transpose
        new(
            m.M11, m.M21, -m.M31, m.M41,
            m.M12, m.M22, -m.M32, m.M42,
            -m.M13, -m.M23, m.M33, -m.M43,
            m.M14, m.M24, -m.M34, m.M44);
}
