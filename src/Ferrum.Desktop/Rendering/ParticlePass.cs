using System.Numerics;
using Ferrum.Engine.Rendering;
using Raylib_cs;

namespace Ferrum.Desktop.Rendering;

/// <summary>
/// Draws every particle of the world as a camera-facing quad with its system's material: additive
/// ones glow on top of the scene, the others are blended by alpha (farthest system first) and, when
/// lit, take the sun and ambient light falling on a surface that faces the camera. Depth is tested,
/// not written.
/// </summary>
internal sealed class ParticlePass : IRenderPass
{
    private readonly List<(ParticleSystem System, float Distance)> _blended = [];

    private sealed class FarFirst : IComparer<(ParticleSystem System, float Distance)>
    {
        public static readonly FarFirst Instance = new();

        public int Compare((ParticleSystem System, float Distance) a, (ParticleSystem System, float Distance) b) => b.Distance.CompareTo(a.Distance);
    }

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
        // PERF: blended systems first, from the farthest system to the nearest (smoke over smoke),
        // then the additive ones glow over them; the sort list is reused, nothing is allocated
        _blended.Clear();
        var additive = 0;
        for (var s = 0; s < systems.Count; s++)
        {
            var system = systems[s];
            // a cosmetic system out of sight is not in this camera's view either: reading it would bring it up to date for nothing
            if (system.IsOutOfSight || system.ParticleCount == 0) continue;
            if (system.Material.Shading == ShadingMode.Additive) additive++;
            else _blended.Add((system, Vector3.DistanceSquared(context.CameraPosition, system.Transform.Position)));
        }
        if (_blended.Count > 0)
        {
            _blended.Sort(FarFirst.Instance);
            Raylib.BeginBlendMode(BlendMode.Alpha);
            for (var i = 0; i < _blended.Count; i++) DrawSystem(context, _blended[i].System, right, up, lit);
            Raylib.EndBlendMode();
            _blended.Clear();
        }
        if (additive > 0)
        {
            Raylib.BeginBlendMode(BlendMode.Additive);
            for (var s = 0; s < systems.Count; s++)
            {
                var system = systems[s];
                if (!system.IsOutOfSight && system.ParticleCount > 0 && system.Material.Shading == ShadingMode.Additive) DrawSystem(context, system, right, up, lit);
            }
            Raylib.EndBlendMode();
        }
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void DrawSystem(RenderContext context, ParticleSystem system, Vector3 right, Vector3 up, Engine.Rendering.Color lit)
    {
        var material = system.Material;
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
