using System.Numerics;
using Ferrum.Engine.Rendering;
using Raylib_cs;

namespace Ferrum.Desktop.Rendering;

/// <summary>
/// Draws every particle of the world as a camera-facing quad with its system's material: additive
/// ones glow on top of the scene, the others are blended by alpha and, when lit, take the sun and
/// ambient light falling on a surface that faces the camera. Depth is tested, not written.
/// </summary>
internal sealed class ParticlePass : IRenderPass
{
    public int Order => RenderOrder.Effects;

    public void Draw3D(RenderContext context)
    {
        var systems = context.World.Service<ParticleWorld>().Systems;
        if (systems.Count == 0 || context.Camera is not { } camera) return;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var facing = -camera.Transform.Forward;
        var lit = LightOn(context, facing);

        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // PERF: additive systems first in one blend state, then the blended ones; no allocation
        for (var pass = 0; pass < 2; pass++)
        {
            var additive = pass == 0;
            Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            for (var s = 0; s < systems.Count; s++)
            {
                var system = systems[s];
                if (system.ParticleCount == 0) continue;
                var material = system.Material;
                if ((material.Shading == ShadingMode.Additive) != additive) continue;
                var texture = context.Textures.Get(material.MainTexture ?? EffectQuads.SoftDot).Id;
                var tint = material.Color;
                if (material.Shading == ShadingMode.Lit) tint = new Engine.Rendering.Color(tint.R * lit.R, tint.G * lit.G, tint.B * lit.B, tint.A);
                foreach (ref readonly var p in system.Particles)
                {
                    var size = system.SizeOf(in p);
                    if (size <= 0f) continue;
                    EffectQuads.Billboard(texture, p.Position, right, up, size, system.ColorOf(in p) * tint);
                }
            }
            Raylib.EndBlendMode();
        }
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Light on a surface facing the camera: the ambient plus half-wrapped sunlight.</summary>
    private static Engine.Rendering.Color LightOn(RenderContext context, Vector3 normal)
    {
        var lighting = context.Lighting;
        var light = lighting.Ambient;
        if (lighting.Sun is { } sun)
        {
            var wrap = Vector3.Dot(-Vector3.Normalize(sun.Direction), normal) * 0.5f + 0.5f;
            light = new Engine.Rendering.Color(
                light.R + sun.Color.R * sun.Intensity * wrap,
                light.G + sun.Color.G * sun.Intensity * wrap,
                light.B + sun.Color.B * sun.Intensity * wrap);
        }
        return light;
    }

    public void DrawOverlay(RenderContext context) { }
}
