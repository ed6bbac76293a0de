using Ferrum.Engine.Resources;
using Ferrum.Model;

namespace Ferrum.Data.Documents;

/// <summary>Where the game's data code loads resources from (textures, sprites, templates, rank records).</summary>
public interface IResourceSource
{
    /// <summary>The resource at <paramref name="path"/> if it is a <paramref name="type"/>, else null.</summary>
    object? Load(string path, Type type);

    /// <summary>The resources of a folder, in the folder's order.</summary>
    IReadOnlyList<object> Folder(string folder);
}

/// <summary>
/// The data layer's door to resources: by default the engine's resource registry, which content
/// fills at start-up; tests may install a source of their own.
/// </summary>
public static class GameResources
{
    public const string RanksFolder = "Ranks";

    private static IResourceSource? _source = new RegistrySource(ResourceRegistry.Default);

    public static IResourceSource? Source
    {
        get => _source;
        set => _source = value;
    }

    /// <summary>The resource at a path with the requested type, or null when there is none.</summary>
    public static object? Load(string? path, Type type)
    {
        if (string.IsNullOrEmpty(path) || _source is null) return null;
        var r = _source.Load(path, type);
        return r is not null && type.IsInstanceOfType(r) ? r : null;
    }

    public static T? Load<T>(string? path) where T : class => Load(path, typeof(T)) as T;

    /// <summary>Every rank record of the "Ranks" folder, in folder order.</summary>
    public static IReadOnlyList<Rank> Ranks()
    {
        if (_source is null) return [];
        var items = _source.Folder(RanksFolder);
        var ranks = new List<Rank>(items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i] is Rank r) ranks.Add(r);
        }
        return ranks;
    }
}
