/*
 * Checks that the shipped progression content agrees with itself: achievement rules against the
 * configured achievements and weapons, names and descriptions against the localized terms, and
 * rank insignia against each other. ShippedRules instantiates the rule template in a headless
 * world and hands back the rules, the configuration and any errors logged. Badge shrinks an
 * insignia to 32 pixels so that the last test can measure how well it reads when small. Tests that
 * need the configuration call BuiltInData.Register before loading it.
 */
using Ferrum.Content.Art;
using Ferrum.Content.Data;
using Ferrum.Content.Progression;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Injection;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Model;
using Ferrum.Progression;
using Xunit;

namespace Ferrum.Content.Tests.Progression;

public sealed class ProgressionContentTests
{
    /// <summary>The shipped rules made in a world with the built-in configuration, and the error lines that made.</summary>
    private static (Evaluator[] Rules, GameConfig Config, List<string> Errors) ShippedRules(HeadlessHost host)
    {
        BuiltInData.Register();
        var config = BuiltInData.LoadConfig();
        var container = new Container();
        container.Bind(config);
        // The configuration and an empty player are bound before the template is instantiated,
        // because the container is passed to that call.
        container.Bind(Model.Player.CreateEmpty());
        using var log = Log.Capture();
        var rules = AchievementRules.Template.Instantiate(host.World, null, null, null, container).GetComponents<Evaluator>();
        // The errors are copied into a new list because the capture is disposed when this method
        // returns.
        return (rules, config, [.. log.Errors]);
    }

    [Fact]
    public void Every_shipped_rule_progresses_defined_achievements_and_every_achievement_has_a_rule()
    {
        using var host = new HeadlessHost();
        var (rules, config, errors) = ShippedRules(host);

        Assert.Empty(errors);
        var used = rules.SelectMany(r => r.AchievementIds).ToList();
        var defined = config.Achievements!.Select(a => a.Id!).ToList();
        // An id listed twice means that two rules, or one rule twice, would progress the same
        // achievement.
        Assert.Equal(used.Count, used.Distinct().Count());
        // Both lists are sorted because rule order and configuration order need not match.
        // Equality then catches an achievement without a rule as well as a rule naming an
        // undefined achievement.
        Assert.Equal(defined.Order(), used.Order());
        // each specialist counts a weapon of the catalogue
        var weapons = config.Weapons!.Select(w => w.Id).ToList();
        Assert.All(rules.OfType<SpecialistEvaluator>(), s => Assert.Contains(s.WeaponId, weapons));
        Assert.Equal(AchievementRules.MultiKillWindow, Assert.Single(rules.OfType<MultiKillEvaluator>()).MaxDelay);
        // the multi-kill descriptions tell the player the window the rule uses
        var window = $"{AchievementRules.MultiKillWindow:0.#} seconds";
        // The "0.#" format drops an empty decimal, so a window of 4 reads "4 seconds" and 2.5
        // reads "2.5 seconds". A change to the window must be carried into these descriptions.
        Assert.All(config.Achievements!.Where(a => a.Id is "double_kill" or "triple_kill" or "multikill"), a => Assert.Contains(window, a.Description));
    }

    [Fact]
    public void Every_achievement_and_rank_has_its_name_in_both_languages()
    {
        BuiltInData.Register();
        var config = BuiltInData.LoadConfig();
        var localization = new Localization(ResourceRegistry.Default, new Preferences());
        var ranks = Ranks.All;
        // The insignia test draws orders 0 to 16, so a change in the number of ranks has to be
        // made there too.
        Assert.Equal(17, ranks.Count);
        foreach (var language in localization.Languages)
        {
            // HasTerm takes no language, so the current one is switched before the lookups.
            localization.CurrentLanguage = language;
            foreach (var a in config.Achievements!)
            {
                Assert.True(localization.HasTerm(ProgressionTexts.AchievementNameKey(a.Id)), $"{language} has no name for {a.Id}");
                Assert.True(localization.HasTerm(ProgressionTexts.AchievementDescriptionKey(a.Id)), $"{language} has no description for {a.Id}");
            }
            foreach (var r in ranks) Assert.True(localization.HasTerm(ProgressionTexts.RankNameKey(r.Name)), $"{language} has no name for rank {r.Name}");
        }
        // the English terms say what the configuration says, so the title data and the screens agree
        localization.CurrentLanguage = "English";
        Assert.All(config.Achievements!, a => Assert.Equal(a.Name, localization.GetTerm(ProgressionTexts.AchievementNameKey(a.Id))));
        Assert.All(config.Achievements!, a => Assert.Equal(a.Description, localization.GetTerm(ProgressionTexts.AchievementDescriptionKey(a.Id))));
        Assert.All(ranks, r => Assert.Equal(r.Name, localization.GetTerm(ProgressionTexts.RankNameKey(r.Name))));
    }

    /// <summary>The insignia as a 32-pixel badge: 4 × 4 blocks averaged over a mid-grey ground, as the GPU's smaller mip level shows it.</summary>
    private static float[] Badge(Texture t)
    {
        const int size = 32;
        // Whole division: 128 / 32 gives blocks 4 pixels wide. The texture must be square with a
        // side that is a multiple of 32, or the indices below no longer fit the badge.
        var k = t.Width / size;
        var badge = new float[size * size * 3];
        for (var y = 0; y < t.Height; y++)
        {
            for (var x = 0; x < t.Width; x++)
            {
                var c = t.GetPixel(x, y);
                // Three floats per badge pixel, row by row: texture pixel (13, 6) falls in block
                // (3, 1), so its red goes to index (1 * 32 + 3) * 3 = 105.
                var i = ((y / k) * size + x / k) * 3;
                // Alpha mixes the colour with grey 0.5, so a fully transparent pixel counts as
                // 0.5. Dividing by k * k makes the sum over a block its mean.
                badge[i] += (c.R * c.A + 0.5f * (1f - c.A)) / (k * k);
                badge[i + 1] += (c.G * c.A + 0.5f * (1f - c.A)) / (k * k);
                badge[i + 2] += (c.B * c.A + 0.5f * (1f - c.A)) / (k * k);
            }
        }
        return badge;
    }

    [Fact]
    public void Every_rank_insignia_is_its_own_at_128_pixels_and_still_at_32()
    {
        var insignia = Enumerable.Range(0, 17).Select(order => RankInsigniaArt.Draw(order, $"rank {order}")).ToList();
        // Checked before the badges are made, since Badge depends on this size.
        Assert.All(insignia, t => Assert.Equal((128, 128), (t.Width, t.Height)));
        var badges = insignia.Select(Badge).ToList();

        // every two grades differ visibly as badges (mean colour difference per channel)
        var closest = double.MaxValue;
        var pair = (0, 0);
        for (var a = 0; a < badges.Count; a++)
        {
            // Starting at a + 1 compares each pair once and no badge with itself: 136 pairs for 17
            // ranks.
            for (var b = a + 1; b < badges.Count; b++)
            {
                // The mean runs over all 32 * 32 * 3 = 3072 channel values, so a small but strong
                // difference is diluted by the area that matches.
                var d = badges[a].Zip(badges[b], (p, q) => Math.Abs(p - q)).Average();
                if (d < closest) (closest, pair) = (d, (a, b));
            }
        }
        Assert.True(closest > 0.02, $"ranks {pair.Item1} and {pair.Item2} differ by only {closest:0.000} as badges");

        // and the device stands out from its patch: a good share of the badge's middle is far from the cloth's shade
        foreach (var (badge, order) in badges.Select((b, i) => (b, i)))
        {
            static float Luma(float[] b, int x, int y) => 0.3f * b[(y * 32 + x) * 3] + 0.59f * b[(y * 32 + x) * 3 + 1] + 0.11f * b[(y * 32 + x) * 3 + 2];
            // One pixel near the lower left stands for the cloth; its row 26 lies just outside the
            // square scanned below.
            var cloth = Luma(badge, 6, 26);
            var device = 0;
            for (var y = 6; y < 26; y++)
            {
                for (var x = 6; x < 26; x++)
                {
                    // The absolute difference counts both lighter and darker devices.
                    if (Math.Abs(Luma(badge, x, y) - cloth) > 0.25f) device++;
                }
            }
            Assert.True(device >= 30, $"rank {order}: only {device} of 400 middle pixels stand out");
        }
    }
}
