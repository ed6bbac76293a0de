/*
 * Checks the stats panel's arithmetic and colours through static PanelStats functions fed with
 * plain values, and its count-up through a real panel stepped in a headless world. The static
 * tests compare a returned value with a table row and never touch the host. The count-up test
 * builds a canvas with two texts, starts the sequence and reads the text once a frame. xUnit makes
 * a new instance for each test case, so a host is created and disposed with each one and no state
 * passes between them.
 */
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.UI;
using Ferrum.Model;
using Ferrum.UI.Stats;
using Xunit;

namespace Ferrum.Game.Tests.UI;

public sealed class StatsPanelTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    public static TheoryData<int, int, string, float> Ratios() => new()
    {
        // kills, deaths, shown ratio, green share of the colour
        { 25, 0, "25.00", 1f },
        { 3, 6, "0.50", 0.5f },
        { 0, 0, "0.00", 0f },
        { 0, 4, "0.00", 0f },
        { 7, 7, "1.00", 1f },
    };

    [Theory]
    [MemberData(nameof(Ratios))]
    public void Kill_death_ratios_divide_by_at_least_one_and_blend_from_red_to_green(int kills, int deaths, string shown, float green)
    {
        // The divisor is never below one: 25 kills and 0 deaths give 25 / 1 = 25, and 0 with 0
        // gives 0 instead of NaN.
        var ratio = PanelStats.Ratio(kills, deaths);
        Assert.Equal(shown, ratio.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        var colour = PanelStats.RatioColor(ratio);
        // Green is the ratio held to at most 1 and red is the rest: 0.5 gives half of both, 25
        // gives pure green.
        Assert.Equal(green, colour.G, 3);
        Assert.Equal(1f - green, colour.R, 3);
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(7, 0f)]
    [InlineData(9, 0f)]
    [InlineData(10, 1f)]
    [InlineData(12, 1f)]
    public void Last_match_numbers_stay_white_below_ten_and_take_the_row_colour_from_ten(int value, float share)
    {
        var green = PanelStats.LastMatchColor(value, PanelStats.KillsColor);
        // The kills colour has no red and full green, so red tells white from the row colour while
        // green is 1 in both.
        Assert.Equal(1f - share, green.R, 3);
        Assert.Equal(1f, green.G, 3);
        // the experience row's colour is white, so experience is always white
        Assert.Equal(Color.White, PanelStats.LastMatchColor(value, Color.White));
    }

    [Fact]
    public void The_favourite_weapon_is_the_longest_held_and_on_a_tie_the_one_recorded_first()
    {
        Assert.Null(PanelStats.FavouriteWeapon(null));
        Assert.Null(PanelStats.FavouriteWeapon([]));
        Assert.Equal("rifle", PanelStats.FavouriteWeapon(new() { ["rifle"] = 30, ["shotgun"] = 30, ["pistol"] = 10 }));
        // The winner is neither first nor last here, so position alone cannot decide it.
        Assert.Equal("shotgun", PanelStats.FavouriteWeapon(new() { ["pistol"] = 5, ["shotgun"] = 31, ["rifle"] = 30 }));
    }

    [Theory]
    [InlineData(1250, 1000, 2000, 0.25f)]
    [InlineData(1000, 1000, 2000, 0f)]
    [InlineData(1999, 1000, 2000, 0.999f)]
    public void Progress_fills_by_the_share_of_the_way_to_the_next_rank(int xp, int current, int next, float fill)
    {
        // For the first row, (1250 - 1000) / (2000 - 1000) = 0.25.
        Assert.Equal(fill, PanelStats.ProgressFill(xp, new Rank(current, "now", null), new Rank(next, "next", null)), 3);
        // at the top there is no next rank: the bar is full
        Assert.Equal(1f, PanelStats.ProgressFill(xp, new Rank(current, "top", null), null));
    }

    [Fact]
    public void A_total_counts_up_from_before_the_match_one_number_a_frame_at_most()
    {
        PanelStats panel;
        Text total, last;
        using (_host.World.BeginConstruction(null))
        {
            var root = Widgets.CreateCanvas(_host.World, "stats").SceneObject;
            panel = root.AddComponent<PanelStats>();
            total = root.AddChild("total").AddComponent<Text>();
            last = root.AddChild("last").AddComponent<Text>();
        }
        var seen = new List<int>();
        // The count starts at the total less the last match's gain, 1250 - 250 = 1000.
        panel.StartSequence(panel.SetSummaryRow(total, 1250, last, 250, PanelStats.CountUpSeconds, Color.White));
        // The frame limit makes a stuck counter fail the assertions below instead of looping for
        // ever. The text is read before the step, so the first sample is what starting the
        // sequence wrote.
        for (var frame = 0; frame < 400 && (seen.Count == 0 || seen[^1] < 1250); frame++)
        {
            seen.Add(int.Parse(total.Content));
            _host.Step();
        }
        // This may repeat the last sample; Distinct drops the repeat and a step of 0 is allowed.
        seen.Add(int.Parse(total.Content));
        Assert.Equal("250", last.Content);
        Assert.Equal(Color.White, last.Color);
        Assert.Equal(1000, seen[0]);
        Assert.Equal(1250, seen[^1]);
        // every number from 1000 to 1250 shows, never more than one step a frame
        Assert.Equal(Enumerable.Range(1000, 251), seen.Distinct());
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.InRange(p.Second - p.First, 0, 1));

        // nothing added in the last match: the total shows at once and stays
        panel.StartSequence(panel.SetSummaryRow(total, 40, last, 0, PanelStats.CountUpSeconds, PanelStats.KillsColor));
        // The texts still hold 1250 and 250 from the first run, so one frame must replace both.
        _host.Step();
        Assert.Equal("40", total.Content);
        Assert.Equal("0", last.Content);
    }
}
