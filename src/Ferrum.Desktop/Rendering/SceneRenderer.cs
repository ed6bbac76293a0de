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

    internal SceneRenderer()
    {
        _context = new RenderContext(_meshes, _textures, _shader, _fonts);
        foreach (var pass in DiscoverPasses(typeof(SceneRenderer).Assembly)) Add(pass);
    }

    /// <summary>The passes in drawing order.</summary>
    public IReadOnlyList<IRenderPass> Passes => _passes;

    public RenderContext Context => _context;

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

        DrawBackground(camera?.BackgroundColor ?? new Engine.Rendering.Color(0.1f, 0.11f, 0.13f), c.Width, c.Height);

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
        for (var i = 0; i < _passes.Count; i++) Run(_passes[i], false);
        _textures.EndFrame();
        _statistics.FrameDrawn(deltaTime, _shader.DrawCalls);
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
        // a gentle vertical gradient: lighter at the horizon, deeper above
        var bottom = RenderContext.ToRaylib(colour);
        var top = RenderContext.ToRaylib(new Engine.Rendering.Color(colour.R * 0.55f, colour.G * 0.6f, colour.B * 0.7f));
        Raylib.ClearBackground(bottom);
        Raylib.DrawRectangleGradientV(0, 0, width, height, top, bottom);
    }

    public void Dispose()
    {
        _statistics.Report();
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
