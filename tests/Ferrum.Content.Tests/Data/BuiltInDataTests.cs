/*
 * Loads the built-in configuration, resource catalogue, camouflage patterns and language texts
 * through the game's own loaders and checks that they agree with each other. The configuration
 * tests go through Load, which registers the data, reads it and hands back the errors logged
 * meanwhile, while InCatalogue looks up paths that the weapon documents hold as plain text. The
 * camouflage test draws the patterns itself and compares pixels and block averages. The language
 * tests switch one Localization between English and Polish, and the last test builds the
 * installer's container and checks what it supplies. Registration has to come before a
 * configuration or a Localization is built.
 */
using Ferrum.Content.Art;
using Ferrum.Content.Data;
using Ferrum.Data.Bindings;
using Ferrum.Data.Catalogue;
using Ferrum.Data.Documents;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Model;
using Xunit;

namespace Ferrum.Content.Tests.Data;

public sealed class BuiltInDataTests
{
    // ids the achievement rules award; each must have a definition
    private static readonly string[] _ruleIds =
    [
        "back_from_the_dead", "first_blood", "flag_taken", "flag_secured", "flag_scored", "colonial_marine",
        "tannhauser_gate_veteran", "todd_3456", "double_kill", "triple_kill", "multikill", "eye_for_an_eye",
    ];

    private static GameConfig Load(out List<string> errors)
    {
        // Registration runs before the capture starts, so the returned errors are those of reading
        // the configuration and not those of registering.
        BuiltInData.Register();
        using var log = Log.Capture();
        var config = BuiltInData.LoadConfig();
        // Copied into a list because the capture is disposed when the method returns, while the
        // caller reads the errors afterwards.
        errors = [.. log.Errors];
        return config;
    }

    /// <summary>
    /// Walks the folder and its subfolders and lets the first entry with this path decide. An entry
    /// of the wrong kind therefore gives false at once, the same answer as a path that is not
    /// found. Case is ignored in the comparison.
    /// </summary>
    private static bool InCatalogue(ResourceFolder folder, string path, Type kind)
    {
        foreach (var r in folder.GetContentsRecursive())
        {
            // The kind asked for may be a base type of the entry's kind. The extra clause also
            // accepts a Sprite entry where a Texture is wanted, but does nothing for the opposite
            // case.
            if (string.Equals(r.Path, path, StringComparison.OrdinalIgnoreCase)) return kind.IsAssignableFrom(r.Kind) || (kind == typeof(Texture) && r.Kind == typeof(Sprite));
        }
        return false;
    }

    [Fact]
    public void ConfigurationAndCatalogueLoadWithoutAnErrorLine()
    {
        var config = Load(out var errors);
        Assert.Empty(errors);

        // The sequences are compared element by element, so adding, removing or reordering a level
        // fails here.
        Assert.Equal(["level_refinery", "level_reactor", "level_laboratory", "level_processing_plant", "level_research_center"], config.Levels!.Select(l => l.Scene));
        Assert.All(config.Levels!, l => Assert.NotNull(l.Icon));
        // A level refers to its scene by name alone, so a misspelt name would otherwise show up
        // only when the level is loaded.
        Assert.All(config.Levels!, l => Assert.Contains(R.Scenes.All, s => s.Name == l.Scene));

        // easiest first: bots react later, aim slower, heal later and pay less experience
        var d = config.Difficulties!;
        // Also keeps the loop below meaningful: with fewer than two difficulties it would have no
        // pair to compare and would pass.
        Assert.True(d.Length >= 3);
        for (var i = 1; i < d.Length; i++)
        {
            // Both ends of the reaction range must fall. After 0.5 to 0.9, a range of 0.3 to 0.7
            // passes although the two overlap, while 0.5 to 0.7 fails because the lower end has
            // not moved.
            Assert.True(d[i].MinBotReactionTime < d[i - 1].MinBotReactionTime && d[i].MaxBotReactionTime < d[i - 1].MaxBotReactionTime, d[i].Name);
            Assert.True(d[i].BotAimDamping < d[i - 1].BotAimDamping && d[i].XPMultiplier > d[i - 1].XPMultiplier, d[i].Name);
            // Neighbouring difficulties may share the same healing delay, unlike the figures
            // above, which must differ from step to step.
            Assert.True(d[i].BotHealthRegenerationDelay <= d[i - 1].BotHealthRegenerationDelay, d[i].Name);
        }
        Assert.All(d, x => Assert.True(x.MinBotReactionTime <= x.MaxBotReactionTime && x.BotAimDamping > 0f, x.Name));

        Assert.True(config.BotNames!.Length >= 24);
        // Equal counts mean that no name occurs twice. The comparison respects case, so names that
        // differ in case alone count as two.
        Assert.Equal(config.BotNames.Length, config.BotNames.Distinct().Count());
        // A camouflage that did not resolve becomes a null name here, so the test fails with a
        // readable comparison instead of a null reference.
        Assert.Equal(("TeamRed", "TeamBlue"), (config.RedTeamCamouflage?.Name, config.BlueTeamCamouflage?.Name));
        Assert.InRange(config.RespawnDelay, 2.5f, 3.5f);
        Assert.Equal((1, 15, 2, 20), (config.MinBotCount, config.MaxBotCount, config.MinMatchDuration, config.MaxMatchDuration));

        Assert.Equal(153, config.Camouflages!.Length);
        // Compares the list with its own sorted copy, so the configuration must already be in
        // ordinal order. That order goes by character code: "a10" comes before "a2".
        Assert.Equal(config.Camouflages.Select(c => c.Id).Order(StringComparer.Ordinal), config.Camouflages.Select(c => c.Id));
        // Both sides are sorted first, so this compares contents and not order: a texture without
        // a camouflage, or one used twice, makes the lists differ.
        Assert.Equal(R.Resources.Textures.Camouflages.GetContents().Select(r => r.Name).Order(), config.Camouflages.Select(c => c.Texture!.Name).Order());
        Assert.Equal(["pistol", "assault_rifle", "shotgun", "flamethrower", "grenade_launcher", "lasgun", "plasma_rifle"], config.Weapons!.Select(w => w.Id));
    }

    [Fact]
    public void EveryIdAndPathTheBuiltInDataNamesResolves()
    {
        var config = Load(out _);
        var ids = config.Achievements!.Select(a => a.Id).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // Checked in one direction: a missing definition fails, while achievements beyond these
        // ids are allowed.
        Assert.All(_ruleIds, id => Assert.Contains(id, ids));
        // The specialist id is built from the weapon's id, so renaming "pistol" also requires an
        // achievement "pistol_specialist".
        foreach (var w in config.Weapons!) Assert.Contains(w.Id + "_specialist", ids);
        Assert.All(config.Achievements!, a =>
        {
            Assert.NotNull(a.Icon);
            Assert.False(string.IsNullOrWhiteSpace(a.Name) || string.IsNullOrWhiteSpace(a.Description) || string.IsNullOrEmpty(a.GooglePlayId), a.Id);
            Assert.True(a.Steps > 0 && a.XP > 0, a.Id);
        });
        // flag rules add 100 steps per event
        Assert.All(config.Achievements!.Where(a => a.Id!.StartsWith("flag_", StringComparison.Ordinal)), a => Assert.Equal(0, a.Steps % 100));

        // weapon documents: icons load; templates are catalogue entries of the Weapons folder (the
        // weapons themselves register them)
        var weaponDocuments = BuiltInData.CatalogueItems().Where(i => i.ItemClass == ParseItems.WeaponClass).ToList();
        foreach (var w in config.Weapons!)
        {
            Assert.NotNull(w.Icon);
            // Single throws when a weapon has no catalogue item or more than one, so the ids must
            // match one to one before the document is parsed.
            var doc = Newtonsoft.Json.Linq.JObject.Parse(weaponDocuments.Single(i => i.ItemId == w.Id).CustomData);
            Assert.True(InCatalogue(R.Resources.Folder, (string)doc["prefab"]!, typeof(Template)), w.Id);
            Assert.True(InCatalogue(R.Resources.Folder, (string)doc["icon"]!, typeof(Sprite)), w.Id);
            // Minimum and maximum damage may be equal, which gives a weapon with fixed damage. The
            // other figures must be above zero.
            Assert.True(w.ClipSize > 0 && w.ClipLimit > 0 && w.MinDamage > 0 && w.MinDamage <= w.MaxDamage && w.RateOfFire > 0, w.Id);
            Assert.InRange(w.Accuracy, 70f, 90f);
        }
        // nobody is ever unarmed: the pistol never runs dry, and only the pistol
        Assert.Equal(["pistol"], config.Weapons!.Where(w => w.InfiniteAmmo).Select(w => w.Id));

        // ranks: seventeen, thresholds from 0 rising in the order of their names
        var ranks = R.Resources.Ranks.GetContents<Rank>().Select(r => (r.Name, Rank: r.Load()!)).ToList();
        Assert.Equal(17, ranks.Count);
        // The number before the underscore is parsed because text order would put 10 before 2. A
        // rank name that does not start with a number makes the parse throw.
        var byOrder = ranks.OrderBy(r => int.Parse(r.Name.Split('_')[0], System.Globalization.CultureInfo.InvariantCulture)).Select(r => r.Rank).ToList();
        Assert.Equal(0, byOrder[0].XPThreshold);
        // Thresholds must rise strictly; two equal ones would leave a rank with no experience
        // range of its own.
        for (var i = 1; i < byOrder.Count; i++) Assert.True(byOrder[i].XPThreshold > byOrder[i - 1].XPThreshold);
        Assert.All(byOrder, r => Assert.NotNull(r.Icon));
        // Levels count from 1: a million points reach 17, the number of ranks, and 99 points are
        // still level 1.
        Assert.Equal(17, new Statistics { TotalScore = new Score { XP = 1_000_000 } }.Level);
        Assert.Equal(1, new Statistics { TotalScore = new Score { XP = 99 } }.Level);
    }

    /// <summary>Small colour signature: the average of each 4 × 4 block of the pattern.</summary>
    private static float[] Signature(Texture t)
    {
        // Sixteen blocks with three channels each make 48 sums; alpha is left out.
        var s = new float[4 * 4 * 3];
        for (var y = 0; y < t.Height; y++)
        {
            for (var x = 0; x < t.Width; x++)
            {
                var c = t.GetPixel(x, y);
                // Integer division finds the block. In a 64 × 64 texture, the pixel x = 20, y = 40
                // lies in row 2 and column 1, so its red sum is at (2 * 4 + 1) * 3 = 27, with
                // green and blue following.
                var i = ((y * 4 / t.Height) * 4 + x * 4 / t.Width) * 3;
                s[i] += c.R;
                s[i + 1] += c.G;
                s[i + 2] += c.B;
            }
        }
        // Pixels per block, 256 for a 64 × 64 texture. This is the exact count when both sides are
        // multiples of four.
        var n = t.Width * t.Height / 16f;
        for (var i = 0; i < s.Length; i++) s[i] /= n;
        return s;
    }

    [Fact]
    public void CamouflagesTileAreRepeatableAndDiffer()
    {
        var names = R.Resources.Textures.Camouflages.GetContents().Select(r => r.Name).ToList();
        var textures = names.Select(CamouflageArt.Draw).ToList();
        // Drawing the same name again must give equal pixels, so a pattern may depend on its name
        // but not on what was drawn before it. One sample, the sixth, stands for the rest.
        Assert.Equal(textures[5].Pixels, CamouflageArt.Draw(names[5]).Pixels);

        foreach (var t in textures)
        {
            // the seams between the last and the first column and row must look like some
            // neighbouring pair inside the pattern, or the pattern shows lines when it repeats
            double seamX = 0, seamY = 0;
            // One index serves as the row for the side seam and as the column for the top and
            // bottom seam, so the textures have to be square.
            for (var i = 0; i < t.Width; i++)
            {
                seamX += Diff(t.GetPixel(t.Width - 1, i), t.GetPixel(0, i));
                seamY += Diff(t.GetPixel(i, t.Height - 1), t.GetPixel(i, 0));
            }
            double inner = 0;
            // Stops one short of the width, because the last column or row has its neighbour
            // across the seam, which was measured above.
            for (var k = 0; k < t.Width - 1; k++)
            {
                double col = 0, row = 0;
                for (var i = 0; i < t.Width; i++)
                {
                    col += Diff(t.GetPixel(k, i), t.GetPixel(k + 1, i));
                    row += Diff(t.GetPixel(i, k), t.GetPixel(i, k + 1));
                }
                // Keeps the strongest step between any two neighbouring columns or rows, so a
                // pattern with hard edges inside may have an equally hard seam.
                inner = Math.Max(inner, Math.Max(col, row));
            }
            var seam = Math.Max(seamX, seamY);
            // The seam may exceed the strongest inner step by a fifth plus 2.0. With an inner step
            // of 50 the limit is 62; the fixed part leaves room for rounding in nearly flat
            // patterns, where a fifth of the inner step is close to nothing.
            Assert.True(seam <= inner * 1.2 + 2.0, $"{t.Name} does not tile: seam {seam:0.0} against {inner:0.0}");
        }

        // Computed once per texture, because the loop below compares all pairs: 153 textures make
        // 11,628 of them.
        var signatures = textures.Select(Signature).ToList();
        for (var a = 0; a < textures.Count; a++)
        {
            for (var b = a + 1; b < textures.Count; b++)
            {
                var d = 0f;
                for (var i = 0; i < signatures[a].Length; i++) d += MathF.Abs(signatures[a][i] - signatures[b][i]);
                // The distance is summed over the 48 averages, so 0.25 is reached when they differ
                // by about 0.005 on average. Patterns with the same colours in other blocks also
                // count as different.
                Assert.True(d > 0.25f, $"{names[a]} and {names[b]} look alike ({d:0.00})");
            }
        }
    }

    /// <summary>
    /// Sums the differences of the three colour channels; alpha takes no part, so seams that differ
    /// in transparency alone are not noticed.
    /// </summary>
    private static double Diff(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    // terms the game's code and screens look up, with the number of placeholders each takes
    public static TheoryData<string, int> GameTerms() => new()
    {
        { "player", 0 }, { "killed", 1 }, { "killed_by", 1 }, { "friendly_fire", 0 }, { "event_prompt", 2 },
        { "enemies_left", 3 }, { "you_score_no", 1 }, { "available_weapon_ammo_format", 2 }, { "infinity_sign", 0 },
        { "following", 1 }, { "difficulty", 2 }, { "bot_count", 1 }, { "time_limit", 1 }, { "xp_to_next_level", 1 },
        { "level", 1 }, { "rank", 1 }, { "victory", 0 }, { "result_place", 2 }, { "play_again_hint", 0 },
        { "kills_count", 1 }, { "deaths_count", 1 }, { "rank_reached", 1 }, { "match_xp", 1 },
    };

    /// <summary>
    /// Each row runs as a test of its own and is formatted in both languages with sample values, so
    /// a failure names the key.
    /// </summary>
    [Theory]
    [MemberData(nameof(GameTerms))]
    public void EveryLanguageFormatsTheGameTerms(string key, int placeholders)
    {
        BuiltInData.Register();
        var localization = new Localization(ResourceRegistry.Default, new Preferences());
        Assert.Equal(["English", "Polish"], localization.Languages);
        // No value occurs inside another, so a "7" found in the text cannot come from the 12. Four
        // values are enough for the table, whose highest count is three; a term with five
        // placeholders would make the slice below throw.
        var values = new object?[] { 7, 12, 5, 4 };
        using var log = Log.Capture();
        foreach (var language in localization.Languages)
        {
            localization.CurrentLanguage = language;
            Assert.True(localization.HasTerm(key), $"{language} lacks '{key}'");
            var text = localization.Format(key, values[..placeholders]);
            for (var i = 0; i < placeholders; i++) Assert.Contains(values[i]!.ToString()!.TrimStart('0'), text);
        }
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The Polish rows cover the changes of form: one kill, three kills and five kills each have
    /// their own, and 22 goes with three because of its last digit. For deaths, 2, 5 and 12 share
    /// one form and 1 has another.
    /// </summary>
    [Theory]
    [InlineData("English", 1, 1, "Place 1 of 6  ·  1 kill  ·  1 death")]
    [InlineData("English", 2, 0, "Place 1 of 6  ·  2 kills  ·  0 deaths")]
    [InlineData("Polish", 1, 2, "Miejsce 1 z 6  ·  1 zabójstwo  ·  2 śmierci")]
    [InlineData("Polish", 3, 5, "Miejsce 1 z 6  ·  3 zabójstwa  ·  5 śmierci")]
    [InlineData("Polish", 5, 1, "Miejsce 1 z 6  ·  5 zabójstw  ·  1 śmierć")]
    [InlineData("Polish", 22, 12, "Miejsce 1 z 6  ·  22 zabójstwa  ·  12 śmierci")]
    public void TheResultLineCountsInEachLanguagesPluralForms(string language, int kills, int deaths, string expected)
    {
        BuiltInData.Register();
        var localization = new Localization(ResourceRegistry.Default, new Preferences()) { CurrentLanguage = language };
        using var log = Log.Capture();
        // Contains lets the action put more text around the line. The arguments 1 and 6 are the
        // place and the number of players in the expected text.
        Assert.Contains(expected, Ferrum.Flow.ShowResultAction.Format(localization, 1, 6, kills, deaths));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void BothLanguagesHaveTheSameTermsWithTheSamePlaceholders()
    {
        // a counted term is compared through all its plural forms together
        static Dictionary<string, string> Terms(string language) =>
            Newtonsoft.Json.Linq.JObject.Parse(BuiltInData.ReadText($"Locale/{language}.json")!).Properties().ToDictionary(
                p => p.Name,
                p => p.Value is Newtonsoft.Json.Linq.JObject forms ? string.Join(" ", forms.Properties().Select(f => (string)f.Value!).Distinct()) : (string)p.Value!);
        // Reduces a text to its distinct placeholders in sorted order: "{1} of {0}, {1}" becomes
        // "{0},{1}". Word order and repetition may therefore differ between languages, but a
        // format counts as part of the placeholder, so "{0:0.0}" does not match "{0}".
        static string Holes(string text) => string.Join(",", System.Text.RegularExpressions.Regex.Matches(text, @"\{(\d+)[^}]*\}|\$\d").Select(m => m.Value).Distinct().Order());
        var english = Terms("English");
        var polish = Terms("Polish");
        // Has to come before the loop, which looks up each English key in the Polish texts and
        // would throw on a missing one.
        Assert.Equal(english.Keys.Order(), polish.Keys.Order());
        foreach (var (key, text) in english) Assert.True(Holes(text) == Holes(polish[key]), $"'{key}' differs in its placeholders");
    }

    [Fact]
    public void TheShippedInstallerSuppliesTheFullConfigurationAndBothFactories()
    {
        BuiltInData.Register();
        // The combatant templates have a registration of their own, which is made before the
        // installer builds its container.
        Ferrum.Content.Combat.CombatantTemplates.Register(ResourceRegistry.Default);
        using var host = new Ferrum.Engine.Hosting.HeadlessHost();
        using var log = Log.Capture();
        var installer = R.Resources.installer.Load()!.Instantiate(host.World, null, null, null, null).GetComponent<Installer>()!;
        var container = installer.CreateContainer();

        var config = container.Resolve<GameConfig>();
        Assert.Equal(5, config.Levels!.Length);
        Assert.Equal(153, config.Camouflages!.Length);
        Assert.Equal(7, config.Weapons!.Length);
        // Checks for the same object and not an equal copy: the container and the global variables
        // must share one configuration, or a change made through one would not be seen through the
        // other.
        Assert.Same(config, host.World.Service<Ferrum.Engine.StateMachines.GlobalVariables>().GetObject(GameGlobals.GameConfig));
        Assert.NotNull(container.Resolve<Ferrum.Player.LocalPlayerController.Factory>());
        Assert.NotNull(container.Resolve<Ferrum.Player.BotController.Factory>());
        Assert.Empty(log.Errors);
    }
}
