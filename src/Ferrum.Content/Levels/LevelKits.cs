using Ferrum.Content.Levels.Kits;

namespace Ferrum.Content.Levels;

/// <summary>The visual kits a map's <c>kit:</c> line can choose, by name.</summary>
public static class LevelKits
{
    /// <summary>The kit of a map that names none.</summary>
    public const string DefaultName = "bare";

    private static readonly LevelKit[] _kits = [new RefineryKit(), new ReactorKit(), new LaboratoryKit(), new PlantKit(), new ResearchKit(), new BareKit()];

    public static IReadOnlyList<string> Names { get; } = [.. _kits.Select(k => k.Name)];

    public static bool IsKnown(string name) => Find(name) is not null;

    internal static LevelKit Get(string name) => Find(name) ?? _kits[^1];

    private static LevelKit? Find(string name)
    {
        foreach (var kit in _kits)
        {
            if (kit.Name == name) return kit;
        }
        return null;
    }
}
