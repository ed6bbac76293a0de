using System.Numerics;
using Ferrum.Engine.Rendering;
using Raylib_cs;

namespace Ferrum.Desktop.Rendering;

/// <summary>
/// Draws line renderers as ribbons of camera-facing quads: a textured core whose "_MainTex" offset
/// and tiling scroll along the line (u runs 0..1 from the first point to the last), and, for
/// additive lines, a wider soft halo so beams glow. Colours and widths blend from start to end.
/// </summary>
internal sealed class BeamPass : IRenderPass
{
    private const float HaloWidth = 2.6f;
    private const float HaloStrength = 0.45f;

    public int Order => RenderOrder.Effects + 1;

    public void Draw3D(RenderContext context)
    {
        var lines = context.World.Service<LineRendererSet>().Lines;
        if (lines.Count == 0 || context.Camera is null) return;
        var eye = context.CameraPosition;
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (!line.IsVisible) continue;
            var material = line.Material;
            var additive = material.Shading == ShadingMode.Additive;
            Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            var core = context.Textures.Get(material.MainTexture ?? EffectQuads.BeamCore).Id;
            Ribbon(line, material, core, eye, 1f, 1f, scroll: true);
            if (additive) Ribbon(line, material, context.Textures.Get(EffectQuads.BeamGlow).Id, eye, HaloWidth, HaloStrength, scroll: false);
            Raylib.EndBlendMode();
        }
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void Ribbon(LineRenderer line, Engine.Rendering.Material material, uint texture, Vector3 eye, float widthScale, float strength, bool scroll)
    {
        var count = line.PositionCount;
        var segments = line.Loop ? count : count - 1;
        var total = 0f;
        for (var s = 0; s < segments; s++) total += Vector3.Distance(line.GetWorldPosition(s), line.GetWorldPosition((s + 1) % count));
        if (total <= 1e-5f) return;
        var offset = scroll ? material.GetTextureOffset(Engine.Rendering.Material.MainTex) : Vector2.Zero;
        var tiling = scroll ? material.GetTextureScale(Engine.Rendering.Material.MainTex) : Vector2.One;
        var tint = material.Color * strength;
        var along = 0f;
        for (var s = 0; s < segments; s++)
        {
            var a = line.GetWorldPosition(s);
            var b = line.GetWorldPosition((s + 1) % count);
            var length = Vector3.Distance(a, b);
            if (length <= 1e-5f) continue;
            var t0 = along / total;
            along += length;
            var t1 = along / total;
            // the ribbon's width lies across both the line and the view, so it always faces the camera
            var side = Vector3.Cross(b - a, eye - (a + b) * 0.5f);
            if (side.LengthSquared() < 1e-10f) continue;
            side = Vector3.Normalize(side);
            var sa = side * (line.WidthAt(t0) * widthScale * 0.5f);
            var sb = side * (line.WidthAt(t1) * widthScale * 0.5f);
            var u0 = t0 * tiling.X + offset.X;
            var u1 = t1 * tiling.X + offset.X;
            var v0 = offset.Y;
            var v1 = tiling.Y + offset.Y;
            EffectQuads.Quad(texture, a - sa, a + sa, b + sb, b - sb,
                new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0),
                line.ColorAt(t0) * tint, line.ColorAt(t1) * tint);
        }
    }

    public void DrawOverlay(RenderContext context) { }
}
