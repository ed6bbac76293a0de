using System.Diagnostics;
using Ferrum.Content.Levels;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Rendering;

namespace Ferrum.Bench;

/// <summary>
/// Builds every shipped level (read the map, lay it out, colliders, navigation mesh, baked light,
/// merged meshes, doors) in a fresh world, a warm-up and then five times each; reports each level's
/// median and slowest build in milliseconds, its mesh renderers, and its static vertices and triangles.
/// Options: a level name ("refinery") builds only that one.
/// </summary>
internal static class LevelBuildBench
{
    private const int Runs = 5;

    public static int Run(string[] args)
    {
        var names = args.Length > 0 ? [args[0].StartsWith("level_", StringComparison.Ordinal) ? args[0] : "level_" + args[0]] : LevelMaps.Names.ToArray();
        var levels = new List<JsonLine>();
        foreach (var name in names)
        {
            var text = LevelMaps.ReadText(name);
            if (text is null)
            {
                Console.Error.WriteLine($"no level map named '{name}'");
                return 2;
            }
            var times = new double[Runs];
            var renderers = 0;
            var vertices = 0;
            var triangles = 0;
            for (var run = -1; run < Runs; run++)
            {
                using var host = new HeadlessHost();
                var t0 = Stopwatch.GetTimestamp();
                var map = LevelMap.Parse(name, text);
                if (map is null) return 1;
                LevelBuilder.Build(host.World, LevelLayout.From(map));
                var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (run < 0) continue;
                times[run] = ms;
                var scene = host.World.Service<RenderScene>();
                renderers = scene.Renderers.Count;
                vertices = 0;
                triangles = 0;
                foreach (var r in scene.Renderers)
                {
                    if (r.Mesh.Colors is null) continue;
                    vertices += r.Mesh.VertexCount;
                    triangles += r.Mesh.TriangleCount;
                }
            }
            Array.Sort(times);
            levels.Add(new JsonLine().Add("level", name).Add("median_ms", times[Runs / 2]).Add("max_ms", times[^1])
                .Add("mesh_renderers", renderers).Add("baked_vertices", vertices).Add("baked_triangles", triangles));
        }
        Console.WriteLine(new JsonLine().Add("benchmark", "level-build").Add("runs", Runs).Add("levels", levels));
        return 0;
    }
}
