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

    private readonly struct SortEntry(MeshRenderer renderer, Matrix4x4 matrix, float distance)
    {
        public readonly MeshRenderer Renderer = renderer;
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
        if (context.Camera is { } camera) _culling.Set(camera, eye, context.Height > 0 ? (float)context.Width / context.Height : Camera.Aspect);
        _transparent.Clear();
        _additive.Clear();
        // PERF: one pass over the registered renderers, no per-frame allocation; sorting uses a cached comparer
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var material = r.Material;
            var matrix = r.LocalToWorld;
            if (!_culling.MayShow(r.Mesh, matrix)) continue;
            switch (material.Shading)
            {
                case ShadingMode.Transparent:
                    _transparent.Add(new SortEntry(r, matrix, Vector3.DistanceSquared(eye, matrix.Translation)));
                    break;
                case ShadingMode.Additive:
                    _additive.Add(new SortEntry(r, matrix, Vector3.DistanceSquared(eye, matrix.Translation)));
                    break;
                default:
                    context.DrawMesh(r.Mesh, material, matrix, r.OpensForFocus);
                    break;
            }
        }
        if (_transparent.Count == 0 && _additive.Count == 0) return;
        Rlgl.DisableDepthMask();
        if (_transparent.Count > 0)
        {
            _transparent.Sort(FarFirst.Instance);
            Raylib.BeginBlendMode(BlendMode.Alpha);
            for (var i = 0; i < _transparent.Count; i++) context.DrawMesh(_transparent[i].Renderer.Mesh, _transparent[i].Renderer.Material, _transparent[i].Matrix);
            Raylib.EndBlendMode();
        }
        if (_additive.Count > 0)
        {
            Raylib.BeginBlendMode(BlendMode.Additive);
            for (var i = 0; i < _additive.Count; i++) context.DrawMesh(_additive[i].Renderer.Mesh, _additive[i].Renderer.Material, _additive[i].Matrix);
            Raylib.EndBlendMode();
        }
        Rlgl.EnableDepthMask();
    }

    public void DrawOverlay(RenderContext context) { }
}
