/*
 * Compares the generated sources of the catalogue class R with what CatalogueGenerator makes of
 * Catalogue.txt, and checks the parsed list and the compiled R against known names and counts. The
 * list and the generated files are read from the source tree, not the build output. After a
 * regenerating run the tests on R still see the class as it was compiled, so a rebuild is needed
 * before they reflect the new text.
 */
using Ferrum.Data.Catalogue;
using Xunit;

namespace Ferrum.Game.Tests.Data;

public sealed class CatalogueTests
{
    /// <summary>
    /// Walks up from the test binaries to the first folder that holds Ferrum.sln and joins the
    /// parts to it, so the result does not depend on the working directory.
    /// </summary>
    private static string RepositoryFile(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ferrum.sln"))) return Path.Combine([dir.FullName, .. parts]);
        }
        throw new InvalidOperationException("The repository root was not found");
    }

    /// <summary>
    /// Set by the static initialiser, so if the root is not found, the tests of this class fail
    /// with a type initialisation error and not just those that read files.
    /// </summary>
    private static readonly string CatalogueDir = RepositoryFile("src", "Ferrum.Game", "Data", "Catalogue");

    public static TheoryData<string> GeneratedFiles() => new() { "R.g.cs", "R.Resources.g.cs" };

    [Theory]
    [MemberData(nameof(GeneratedFiles))]
    public void CatalogueGeneratedFileIsUpToDate(string file)
    {
        var list = File.ReadAllText(Path.Combine(CatalogueDir, "Catalogue.txt"));
        var expected = file == "R.g.cs" ? CatalogueGenerator.GenerateIdentifiers(list) : CatalogueGenerator.GenerateResources(list);
        var path = Path.Combine(CatalogueDir, file);
        // The write comes before the comparison, so a regenerating run repairs the file and then
        // passes. Each file is a separate case and rewrites only itself.
        if (Environment.GetEnvironmentVariable("FERRUM_REGENERATE") == "1") File.WriteAllText(path, expected);
        // The comparison is exact, line ends included. The generator ends lines with a bare line
        // feed, so a checkout that converts them to CRLF fails here even when the content matches.
        Assert.True(File.Exists(path) && File.ReadAllText(path) == expected,
            $"{file} is out of date with Catalogue.txt: run FERRUM_REGENERATE=1 dotnet test tests/Ferrum.Game.Tests --filter Catalogue");
    }

    [Fact]
    public void ListHoldsTheCatalogueCounts()
    {
        var c = CatalogueGenerator.Parse(File.ReadAllText(Path.Combine(CatalogueDir, "Catalogue.txt")));
        Assert.Equal(158, c.Tags.Count);
        // Each tag becomes a constant named after it, so a repeated tag would yield a class R that
        // does not compile.
        Assert.Equal(c.Tags.Count, c.Tags.Distinct().Count());
        Assert.Equal(67, c.Animation.Single(m => m.Machine == "match_manager").Parameters.Count);
        var camouflages = c.Root.Children.Single(f => f.Name == "Textures").Children.Single(f => f.Name == "Camouflages");
        Assert.Equal(153, camouflages.Entries.Count);
        Assert.Equal(
            ["Textures", "Libs", "Ranks", "Weapons", "Platform Icons", "Weapon Icons", "Flags", "Locale", "Sounds", "Achievement Icons"],
            c.Root.Children.Select(f => f.Path));
    }

    [Fact]
    public void LayersAndMasks()
    {
        Assert.Equal(2147483647, R.LayerMask.All);
        Assert.Equal(0, R.LayerMask.None);
        Assert.Equal(1 << 21, R.LayerMask.RedTeam);
        // The generator turns the space into an underscore for the identifier only; the layer's
        // Name keeps the space.
        Assert.Equal(R.LayerMask.Ignore_Raycast, R.Layers.Ignore_Raycast.Mask);
        Assert.Equal("Ignore Raycast", R.Layers.FromNumber(2)!.Name);
        Assert.Null(R.Layers.FromNumber(3));
        Assert.Null(R.Layers.FromNumber(6));
        Assert.Null(R.Layers.FromNumber(7));
        Assert.Null(R.Layers.FromNumber(31));
        // no layer 31 exists, so the all-mask leaves the sign bit out
        Assert.Equal(0, R.LayerMask.All & (1 << 31));
        Assert.Equal(21, R.Layers.All.Count);
    }

    [Fact]
    public void TagsScenesKeysAndParameters()
    {
        Assert.Equal("UIBtnBack", R.Tags.All[^1]);
        Assert.Equal("Untagged", R.Tags.All[0]);
        Assert.Equal("UIPanelGamePver", R.Tags.UIPanelGamePver);
        Assert.Equal(5, R.Scenes.level_laboratory.BuildIndex);
        Assert.Equal(["main", "menu", "level_refinery", "level_reactor", "level_limbo", "level_laboratory", "level_processing_plant", "level_research_center", "level_duel"], R.Scenes.All.Select(s => s.Name));
        Assert.Equal(658306441, R.SortingLayers.Particles.Id);
        Assert.Equal("armor_camo", R.Prefs.armor_camo);
        // "true" is a C# keyword, so the generator prefixes the identifier with an underscore but
        // hashes the bare name. The hash depends on the name alone, which is why two state
        // machines share it.
        Assert.Equal(Ferrum.Engine.Animation.AnimatorHash.Of("true"), R.Animation.character._true);
        Assert.Equal(R.Animation.character._true, R.Animation.match_manager._true);
        Assert.Equal(Ferrum.Engine.Animation.AnimatorHash.Of("is_visible"), R.Animation.ui_panel.is_visible);
        Assert.Empty(R.Animation.blower.Names);
    }

    [Fact]
    public void ResourceFoldersListTheirEntriesInCatalogueOrderAndCacheTheRecursiveList()
    {
        var all = R.Resources.GetContentsRecursive();
        // The recursive list is built once and kept: a second call, and even a call after
        // unloading, must return the same object.
        Assert.Same(all, R.Resources.GetContentsRecursive());
        R.Resources.UnloadAllRecursive();
        Assert.Same(all, R.Resources.GetContentsRecursive());

        // the root's own entries, then Textures (camouflages, then levels), Libs, Ranks, …
        Assert.Equal(["bot", "installer", "player", "config", "ARIAL", "TigerMilkHoney"], all.Take(6).Select(r => r.Name));
        // The root's five entries take indexes 0 to 4 and the 153 camouflages take 5 to 157, so
        // index 158 is the first level texture.
        Assert.Equal("research_center", all[5 + 153].Name);
        Assert.Equal(5 + 153 + 5 + 17 + 7 + 5 + 8 + 4 + 2 + 4 + 19, all.Count);
        Assert.Equal(17, R.Resources.Ranks.GetContents<Ferrum.Model.Rank>().Count);
        // Asking a folder for a type it does not hold gives an empty list, not an error.
        Assert.Empty(R.Resources.Ranks.GetContents<Ferrum.Engine.Rendering.Texture>());
        Assert.Equal(153 + 5, R.Resources.Textures.GetContentsRecursive<Ferrum.Engine.Rendering.Texture>().Count);
        Assert.Equal("Ranks/16_admiral", R.Resources.Ranks._16_admiral.Path);
    }
}
