using System.Reflection;
using Ferrum.Engine.Scene;

namespace Ferrum.Content.Levels;

/// <summary>The level maps shipped inside this assembly (Levels/Maps/*.txt).</summary>
public static class LevelMaps
{
    private static readonly Assembly _assembly = typeof(LevelMaps).Assembly;

    /// <summary>Names of the shipped maps (the scene names, such as level_refinery).</summary>
    public static IReadOnlyList<string> Names { get; } =
        [.. _assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith("Levels/", StringComparison.Ordinal) && n.EndsWith(".txt", StringComparison.Ordinal))
            .Select(n => n["Levels/".Length..^".txt".Length])
            .Order(StringComparer.Ordinal)];

    /// <summary>The text of a shipped map, or null (with an error line) when there is none of that name.</summary>
    public static string? ReadText(string name)
    {
        using var stream = _assembly.GetManifestResourceStream($"Levels/{name}.txt");
        if (stream is null)
        {
            Log.Error($"No level map named '{name}'");
            return null;
        }
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public static LevelMap? Load(string name) => ReadText(name) is { } text ? LevelMap.Parse(name, text) : null;
}
