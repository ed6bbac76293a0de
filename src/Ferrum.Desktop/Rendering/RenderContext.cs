using System.Numerics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Raylib_cs;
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

    // just short of the far plane, where a cleared pixel's depth is 1: everything in view is nearer
    private const float BackdropDepth = 0.99999f;

    private Engine.Rendering.Color _backdrop;
    private bool _backdropPending;

    /// <summary>The top of the background's gentle vertical gradient: deeper above, lighter at the horizon (the colour itself).</summary>
    internal static Engine.Rendering.Color BackdropTop(Engine.Rendering.Color c) => new(c.R * 0.55f, c.G * 0.6f, c.B * 0.7f);

    /// <summary>Clears the picture to the camera's background colour; its gradient follows in <see cref="DrawBackdrop"/>.</summary>
    internal void SetBackdrop(Engine.Rendering.Color colour)
    {
        Raylib.ClearBackground(ToRaylib(colour));
        _backdrop = colour;
        _backdropPending = true;
    }

    /// <summary>
    /// Draws the background's gradient behind what is drawn so far (call after the opaque meshes,
    /// before anything blended), once a frame.
    /// </summary>
    // PERF: drawn on the far plane after the opaque meshes, it shades only the pixels nothing covers:
    // under the match camera that is none, where drawing it first shaded every pixel of the window once more
    public void DrawBackdrop()
    {
        if (!_backdropPending) return;
        _backdropPending = false;
        var top = ToRaylib(BackdropTop(_backdrop));
        var bottom = ToRaylib(_backdrop);
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var view = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        // the picture's corners in clip space at the far end of the depth range, where only pixels still cleared pass the depth test
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(-1f, 1f, BackdropDepth);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.Vertex3f(-1f, -1f, BackdropDepth);
        Rlgl.Vertex3f(1f, -1f, BackdropDepth);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(1f, 1f, BackdropDepth);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
    }

    /// <summary>The same colour as a Raylib colour.</summary>
    public static Raylib_cs.Color ToRaylib(Engine.Rendering.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
