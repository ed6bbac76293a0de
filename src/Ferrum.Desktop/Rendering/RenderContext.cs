using System.Numerics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Camera = Ferrum.Engine.Rendering.Camera;
using Material = Ferrum.Engine.Rendering.Material;

namespace Ferrum.Desktop.Rendering;

/// <summary>
/// What a render pass gets each frame: the world, the main camera, the picture size, and the
/// host's shared GPU caches, lit shader and fonts.
/// </summary>
public sealed class RenderContext
{
    internal RenderContext(MeshCache meshes, TextureCache textures, LitShader shader, Fonts fonts)
    {
        Meshes = meshes;
        Textures = textures;
        Shader = shader;
        Fonts = fonts;
    }

    /// <summary>The world being drawn.</summary>
    public World World { get; internal set; } = null!;

    /// <summary>The camera of this frame; null when the world has none (nothing 3D is drawn then).</summary>
    public Camera? Camera { get; internal set; }

    /// <summary>Camera position in world axes.</summary>
    public Vector3 CameraPosition { get; internal set; }

    /// <summary>Picture width in pixels.</summary>
    public int Width { get; internal set; }

    /// <summary>Picture height in pixels.</summary>
    public int Height { get; internal set; }

    /// <summary>Frames drawn so far.</summary>
    public long Frame { get; internal set; }

    /// <summary>Real seconds since the previous frame.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>GPU copies of meshes, made on first use.</summary>
    public MeshCache Meshes { get; }

    /// <summary>GPU copies of textures, made on first use and refreshed when they change.</summary>
    public TextureCache Textures { get; }

    /// <summary>The lit shader, to draw meshes with materials the way the scene's meshes are drawn.</summary>
    public LitShader Shader { get; }

    /// <summary>The host's fonts.</summary>
    public Fonts Fonts { get; }

    /// <summary>The world's light.</summary>
    public Lighting Lighting => World.Service<Lighting>();

    /// <summary>Draws a mesh with a material at a world matrix (row vectors) through the lit shader.</summary>
    public void DrawMesh(MeshData mesh, Material material, in Matrix4x4 localToWorld, bool opensForFocus = false) =>
        Shader.Draw(Meshes.Get(mesh), material, Textures, localToWorld, opensForFocus);

    /// <summary>The same colour as a Raylib colour.</summary>
    public static Raylib_cs.Color ToRaylib(Engine.Rendering.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
