/*
 * These tests check how a resource registry, single resources and resource folders work together:
 * order of contents, typed lookup, loading once, unloading and failures. Helpers register a
 * counting factory under a path and hand back a resource bound to the same registry, so a test can
 * tell a cached value from a fresh load. A small tree of folders built from those resources serves
 * the folder tests, while the others register what they need themselves. xUnit creates a new
 * instance of the class for each test, so the registry and the counts start empty.
 */
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Xunit;

namespace Ferrum.Engine.Tests.Resources;

public sealed class ResourceTests
{
    private readonly ResourceRegistry _registry = new();
    /// <summary>
    /// Keyed by the path exactly as registered. A path that has no entry here was never loaded,
    /// which one test relies on.
    /// </summary>
    private readonly Dictionary<string, int> _loads = [];

    /// <summary>
    /// Wraps a factory so that running it raises the count for its path. The count goes up before
    /// the content is made, so a run that threw would count as well.
    /// </summary>
    private Func<T> Counted<T>(string path, Func<T> make)
    {
        return () =>
        {
            _loads[path] = _loads.GetValueOrDefault(path) + 1;
            return make();
        };
    }

    /// <summary>
    /// Registers the factory straight away but does not run it; the texture is made when something
    /// loads the path.
    /// </summary>
    private Resource<Texture> Texture(string path)
    {
        _registry.Register(path, Counted(path, () => Ferrum.Engine.Rendering.Texture.Solid(path, Color.White)));
        return new Resource<Texture>(path, _registry);
    }

    private Resource<TextDocument> Document(string path)
    {
        _registry.Register(path, Counted(path, () => new TextDocument(path, "text of " + path)));
        return new Resource<TextDocument>(path, _registry);
    }

    /// <summary>A small catalogue: root {config, icon} with Textures {Levels {refinery, reactor}} and Locale {English, Polish}.</summary>
    private (ResourceFolder Root, ResourceFolder Textures, ResourceFolder Levels, ResourceFolder Locale) Catalogue()
    {
        // Built from the leaves up, because a folder takes its finished sub-folders in its
        // constructor.
        var levels = new ResourceFolder("Textures/Levels", [Texture("Textures/Levels/refinery"), Texture("Textures/Levels/reactor")]);
        var textures = new ResourceFolder("Textures", [], [levels]);
        var locale = new ResourceFolder("Locale", [Document("Locale/English"), Document("Locale/Polish")]);
        var root = new ResourceFolder("", [Document("config"), Texture("icon")], [textures, locale]);
        return (root, textures, levels, locale);
    }

    private static string[] Paths(IEnumerable<Resource> list) => [.. list.Select(r => r.Path)];

    [Fact]
    public void Folders_keep_their_order_and_recursive_contents_follow_the_sub_folders_in_order()
    {
        var (root, textures, levels, _) = Catalogue();

        Assert.Equal(["config", "icon"], Paths(root.GetContents()));
        Assert.Empty(textures.GetContents());
        Assert.Equal(["refinery", "reactor"], levels.GetContents().Select(r => r.Name));
        Assert.Equal(
            ["config", "icon", "Textures/Levels/refinery", "Textures/Levels/reactor", "Locale/English", "Locale/Polish"],
            Paths(root.GetContentsRecursive()));
        // The same list object comes back, so asking again for the contents builds no new list.
        Assert.Same(root.GetContents(), root.GetContents());
    }

    [Fact]
    public void Typed_contents_keep_only_one_kind_in_order()
    {
        var (root, _, _, locale) = Catalogue();

        // Without the recursive call only the folder's own items count, so the two textures under
        // Levels are left out here and appear in the next check.
        Assert.Equal(["icon"], Paths(root.GetContents<Texture>()));
        Assert.Equal(["icon", "Textures/Levels/refinery", "Textures/Levels/reactor"], Paths(root.GetContentsRecursive<Texture>()));
        Assert.Equal(["config", "Locale/English", "Locale/Polish"], Paths(root.GetContentsRecursive<TextDocument>()));
        Assert.Empty(locale.GetContents<Texture>());
        // Index 2 is the third document in recursive order, after config and Locale/English.
        Assert.Equal("text of Locale/Polish", root.GetContentsRecursive<TextDocument>()[2].Load()!.Text);
    }

    [Fact]
    public void Recursive_contents_are_cached_for_the_run_and_survive_an_unload()
    {
        var (root, textures, _, _) = Catalogue();
        var first = root.GetContentsRecursive();
        var typed = root.GetContentsRecursive<Texture>();
        // Loaded first so that the closing check proves something: IsLoaded has to go from true to
        // false for resources at every depth.
        foreach (var r in first) r.LoadObject();

        // Unloading drops the loaded content but not the cached lists, which hold the resources
        // themselves. Callers may therefore keep a list across an unload.
        root.UnloadAllRecursive();

        Assert.Same(first, root.GetContentsRecursive());
        Assert.Same(typed, root.GetContentsRecursive<Texture>());
        Assert.Same(textures.GetContentsRecursive(), textures.GetContentsRecursive());
        Assert.All(first, r => Assert.False(r.IsLoaded));
    }

    [Fact]
    public void A_resource_loads_once_until_unloaded_and_again_on_the_next_access()
    {
        var (root, _, levels, _) = Catalogue();
        var refinery = levels.GetContents<Texture>()[0];
        var config = root.GetContents<TextDocument>()[0];

        var picture = refinery.Load();
        Assert.Same(picture, refinery.Load());
        // The registry finds the entry despite different letter case and a trailing slash, and
        // shares its cached object with the Resource, so the count below stays at 1.
        Assert.Same(picture, _registry.Load<Texture>("textures/levels/refinery/"));
        Assert.Equal(1, _loads["Textures/Levels/refinery"]);
        config.Load();

        // Unloads what the Levels folder holds. The config document sits in the root folder, so it
        // stays loaded and its count is still 1 at the end.
        levels.UnloadAll();
        Assert.False(refinery.IsLoaded);
        Assert.True(config.IsLoaded);

        var reloaded = refinery.Load();
        Assert.NotNull(reloaded);
        Assert.NotSame(picture, reloaded);
        Assert.Equal(2, _loads["Textures/Levels/refinery"]);
        Assert.Equal(1, _loads["config"]);
    }

    [Fact]
    public void Loading_by_the_wrong_kind_or_a_missing_path_yields_null_without_loading()
    {
        // Called for its registration; the returned resource is not needed.
        Texture("icon");
        using var log = Log.Capture();

        Assert.Null(_registry.Load<TextDocument>("icon"));
        Assert.Null(_registry.Load<Template>("nowhere"));
        Assert.Null(_registry.Load(typeof(TextDocument), "icon"));
        // The kind is checked before the factory runs, so asking for the wrong one costs no load.
        // None of the three refusals counts as an error either.
        Assert.False(_loads.ContainsKey("icon"));
        Assert.Empty(log.Errors);

        // A request for a base type is met by the registered kind, here a texture asked for as
        // object.
        Assert.IsType<Texture>(_registry.Load<object>("icon"));
        // A texture path can also be asked for as a sprite. The sprite wraps the same cached
        // texture, and is itself cached, as the last check shows.
        var sprite = _registry.Load<Sprite>("icon");
        Assert.NotNull(sprite);
        Assert.Same(_registry.Load<Texture>("icon"), sprite.Texture);
        Assert.Same(sprite, _registry.Load<Sprite>("icon"));
    }

    [Fact]
    public void Missing_or_failing_content_logs_one_line_and_yields_null()
    {
        // Nothing is registered under this path, so loading fails without any factory being
        // involved.
        var missing = new Resource<Texture>("Sounds/nothing", _registry);
        var attempts = 0;
        _registry.Register<TextDocument>("broken", () =>
        {
            attempts++;
            throw new InvalidDataException("bad bytes");
        });
        var broken = new Resource<TextDocument>("broken", _registry);
        using var log = Log.Capture();

        Assert.Null(missing.Load());
        Assert.Null(missing.Load());
        Assert.Null(broken.Load());
        Assert.Null(broken.Load());

        // Four failed loads give two lines, one for each resource, because a failure is remembered
        // and not tried again. That is also why the factory has run once.
        Assert.Equal(2, log.ErrorCount);
        Assert.Contains(log.Errors, e => e.Contains("Sounds/nothing"));
        Assert.Contains(log.Errors, e => e.Contains("broken") && e.Contains("bad bytes"));
        Assert.Equal(1, attempts);

        // Unloading forgets the remembered failure too, so the next load runs the factory a second
        // time.
        broken.Unload();
        Assert.Null(broken.Load());
        Assert.Equal(2, attempts);
    }
}
