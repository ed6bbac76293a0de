using System.Numerics;
using Ferrum.Engine.Rendering;
using Raylib_cs;
using Camera = Ferrum.Engine.Rendering.Camera;

namespace Ferrum.Desktop.Rendering;

/// <summary>
/// Draws every active mesh renderer of the world: opaque (lit and unlit) first, then
/// transparent ones from far to near without writing depth, then additive ones.
/// </summary>
internal sealed class MeshPass : IRenderPass
{
    private readonly List<SortEntry> _transparent = [];
    private readonly List<SortEntry> _additive = [];
    private ViewCulling _culling;

    /// <summary>
    /// A mesh whose bounding sphere spans fewer pixels of radius than this is drawn in its
    /// distant form when it has one: the facets saved are then smaller than a pixel or two.
    /// </summary>
    public const float DistantBelowPixels = 12f;

    private readonly struct SortEntry(MeshRenderer renderer, MeshData mesh, Matrix4x4 matrix, float distance)
    {
        public readonly MeshRenderer Renderer = renderer;
        public readonly MeshData Mesh = mesh;
        public readonly Matrix4x4 Matrix = matrix;
        public readonly float Distance = distance;
    }

    private sealed class FarFirst : IComparer<SortEntry>
    {
        public static readonly FarFirst Instance = new();

        public int Compare(SortEntry a, SortEntry b) => b.Distance.CompareTo(a.Distance);
    }

    public int Order => RenderOrder.Meshes;

    public void Draw3D(RenderContext context)
    {
        var renderers = context.World.Service<RenderScene>().Renderers;
        var eye = context.CameraPosition;
        if (context.Camera is { } camera) _culling.Set(camera, eye, context.Height > 0 ? (float)context.Width / context.Height : Camera.Aspect, context.Height);
        _transparent.Clear();
        _additive.Clear();
        // PERF: one pass over the registered renderers, no per-frame allocation; sorting uses a cached comparer
        var shader = context.Shader;
        shader.BeginMeshes();
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var material = r.Material;
            var matrix = r.LocalToWorld;
            if (!_culling.MayShow(r.Mesh, matrix, out var pixelRadius)) continue;
            var mesh = pixelRadius < DistantBelowPixels && r.Mesh.Distant is { } distant ? distant : r.Mesh;
            switch (material.Shading)
            {
                case ShadingMode.Transparent:
                    _transparent.Add(new SortEntry(r, mesh, matrix, Vector3.DistanceSquared(eye, matrix.Translation)));
                    break;
                case ShadingMode.Additive:
                    _additive.Add(new SortEntry(r, mesh, matrix, Vector3.DistanceSquared(eye, matrix.Translation)));
                    break;
                default:
                    context.DrawMesh(mesh, material, matrix, r.OpensForFocus);
                    break;
            }
        }
        shader.EndMeshes();
        context.DrawBackdrop();
        if (_transparent.Count == 0 && _additive.Count == 0) return;
        Rlgl.DisableDepthMask();
        if (_transparent.Count > 0)
        {
            _transparent.Sort(FarFirst.Instance);
            DrawBlended(context, _transparent, BlendMode.Alpha);
        }
        if (_additive.Count > 0) DrawBlended(context, _additive, BlendMode.Additive);
        Rlgl.EnableDepthMask();
    }

    private static void DrawBlended(RenderContext context, List<SortEntry> entries, BlendMode mode)
    {
        // the blend mode is set outside the run of meshes: setting it draws Raylib's immediate batch
        Raylib.BeginBlendMode(mode);
        context.Shader.BeginMeshes();
        for (var i = 0; i < entries.Count; i++) context.DrawMesh(entries[i].Mesh, entries[i].Renderer.Material, entries[i].Matrix);
        context.Shader.EndMeshes();
        Raylib.EndBlendMode();
    }

    public void DrawOverlay(RenderContext context) { }
}
