using System.Reflection;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Raylib_cs;

namespace Ferrum.Desktop.Rendering;

/// <summary>
/// Draws a frame: the background, then every render pass's 3D part through the world's main
/// camera, then every pass's overlay part. Passes are found in this assembly when the renderer
/// is made (see <see cref="IRenderPass"/>) and can be added with <see cref="Add"/>.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly List<IRenderPass> _passes = [];
    private readonly HashSet<IRenderPass> _failed = new(ReferenceEqualityComparer.Instance);
    private readonly MeshCache _meshes = new();
    private readonly TextureCache _textures = new();
    private readonly LitShader _shader = new();
    private readonly Fonts _fonts = new();
    private readonly RenderContext _context;
    private readonly FrameStatistics _statistics = new();
    private RenderTexture2D _scaledTarget;
    private bool _hasScaledTarget;

    internal SceneRenderer()
    {
        _context = new RenderContext(_meshes, _textures, _shader, _fonts);
        foreach (var pass in DiscoverPasses(typeof(SceneRenderer).Assembly)) Add(pass);
    }

    /// <summary>The passes in drawing order.</summary>
    public IReadOnlyList<IRenderPass> Passes => _passes;

    public RenderContext Context => _context;

    /// <summary>
    /// Share of the window's width and height the 3D scene is drawn at (1: full size). Below 1 the
    /// scene is drawn into a smaller picture that is stretched over the window, and the overlays
    /// (HUD, menus) are drawn on top at full size: a software rasteriser shades a quarter of the
    /// pixels at one half.
    /// </summary>
    public float RenderScale { get; init; } = 1f;

    /// <summary>Adds a pass (kept in <see cref="IRenderPass.Order"/>, then in the order added).</summary>
    public void Add(IRenderPass pass)
    {
        var index = _passes.Count;
        while (index > 0 && _passes[index - 1].Order > pass.Order) index--;
        _passes.Insert(index, pass);
    }

    internal static List<IRenderPass> DiscoverPasses(Assembly assembly)
    {
        var found = new List<IRenderPass>();
        var types = assembly.GetTypes();
        Array.Sort(types, static (a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        foreach (var type in types)
        {
            if (type.IsAbstract || type.IsInterface || !typeof(IRenderPass).IsAssignableFrom(type)) continue;
            var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (ctor is null) continue;
            try
            {
                found.Add((IRenderPass)ctor.Invoke(null));
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e, $"Making render pass {type.Name}");
            }
        }
        return found;
    }

    /// <summary>Draws one frame of <paramref name="world"/> (between BeginDrawing and EndDrawing).</summary>
    internal void Draw(World world, float deltaTime)
    {
        var c = _context;
        c.World = world;
        c.Width = Raylib.GetRenderWidth();
        c.Height = Raylib.GetRenderHeight();
        c.DeltaTime = deltaTime;
        c.Frame++;
        var camera = world.Service<RenderScene>().MainCamera;
        c.Camera = camera;

        var background = camera?.BackgroundColor ?? new Engine.Rendering.Color(0.1f, 0.11f, 0.13f);
        var scaled = camera is not null && RenderScale < 1f && BeginScaledTarget(c.Width, c.Height);
        if (camera is null) DrawBackground(background, c.Width, c.Height);
        else c.SetBackdrop(background);

        if (camera is not null)
        {
            var t = camera.Transform;
            var position = t.Position;
            c.CameraPosition = position;
            var view = new Camera3D
            {
                Position = RenderSpace.ToRender(position),
                Target = RenderSpace.ToRender(position + t.Forward),
                Up = RenderSpace.ToRender(t.Up),
                FovY = camera.FieldOfView,
                Projection = CameraProjection.Perspective,
            };
            Rlgl.SetClipPlanes(Math.Max(0.01f, camera.NearClip), Math.Max(camera.NearClip + 0.1f, camera.FarClip));
            _shader.BeginFrame(world.Service<Lighting>(), position, world.Service<RenderScene>());
            Raylib.BeginMode3D(view);
            for (var i = 0; i < _passes.Count; i++) Run(_passes[i], true);
            Raylib.EndMode3D();
        }
        if (scaled) EndScaledTarget(c.Width, c.Height);
        for (var i = 0; i < _passes.Count; i++) Run(_passes[i], false);
        _textures.EndFrame();
        _statistics.FrameDrawn(deltaTime, new DrawTotals(_shader.DrawCalls, _shader.Vertices, _shader.Triangles, EffectQuads.QuadsDrawn));
    }

    /// <summary>Starts drawing into the smaller picture (made again when the window's size changes); false when it cannot be made.</summary>
    private bool BeginScaledTarget(int width, int height)
    {
        var w = Math.Max(1, (int)MathF.Round(width * RenderScale));
        var h = Math.Max(1, (int)MathF.Round(height * RenderScale));
        if (_hasScaledTarget && (_scaledTarget.Texture.Width != w || _scaledTarget.Texture.Height != h))
        {
            Raylib.UnloadRenderTexture(_scaledTarget);
            _hasScaledTarget = false;
        }
        if (!_hasScaledTarget)
        {
            _scaledTarget = Raylib.LoadRenderTexture(w, h);
            if (_scaledTarget.Id == 0)
            {
                Log.Error($"The 3D scene cannot be drawn at {RenderScale:0.##} of the window ({w}x{h}); it is drawn at full size");
                return false;
            }
            Raylib.SetTextureFilter(_scaledTarget.Texture, TextureFilter.Bilinear);
            _hasScaledTarget = true;
        }
        Raylib.BeginTextureMode(_scaledTarget);
        return true;
    }

    /// <summary>Stretches the smaller picture over the window (render textures are stored upside down).</summary>
    private void EndScaledTarget(int width, int height)
    {
        Raylib.EndTextureMode();
        var t = _scaledTarget.Texture;
        Raylib.DrawTexturePro(t, new Rectangle(0f, 0f, t.Width, -t.Height), new Rectangle(0f, 0f, width, height), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    private void Run(IRenderPass pass, bool threeD)
    {
        if (_failed.Count > 0 && _failed.Contains(pass)) return;
        try
        {
            if (threeD) pass.Draw3D(_context);
            else pass.DrawOverlay(_context);
        }
        catch (Exception e)
        {
            // one line, then the pass is left out so a broken effect cannot flood the log or stop the game
            _failed.Add(pass);
            Log.Exception(e, $"Render pass {pass.GetType().Name} failed and is switched off");
        }
    }

    private static void DrawBackground(Engine.Rendering.Color colour, int width, int height)
    {
        Raylib.ClearBackground(RenderContext.ToRaylib(colour));
        Raylib.DrawRectangleGradientV(0, 0, width, height, RenderContext.ToRaylib(RenderContext.BackdropTop(colour)), RenderContext.ToRaylib(colour));
    }

    public void Dispose()
    {
        _statistics.Report();
        if (_hasScaledTarget)
        {
            Raylib.UnloadRenderTexture(_scaledTarget);
            _hasScaledTarget = false;
        }
        foreach (var pass in _passes)
        {
            if (pass is not IDisposable d) continue;
            try
            {
                d.Dispose();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Disposing render pass {pass.GetType().Name}");
            }
        }
        _passes.Clear();
        _meshes.Dispose();
        _textures.Dispose();
        _shader.Dispose();
        _fonts.Dispose();
    }
}
