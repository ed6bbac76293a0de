/*
 * Builds the end-of-match screen over a profile with chosen points and checks which new rank its
 * banner announces, if any. The profile and a match are bound and the container attached to the
 * world before the screen is built; the banner is read after the panel is shown and the host has
 * stepped.
 */
using Ferrum.Content.Data;
using Ferrum.Content.UI.Screens;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Injection;
using Ferrum.Engine.UI;
using Ferrum.Model;
using Ferrum.Progression;
using Xunit;

namespace Ferrum.Content.Tests.Progression;

public sealed class RankBannerTests
{
    /// <summary>
    /// Points before the match are total minus lastMatch: 150 with 130 starts from 20 and brings a
    /// rank, while 150 with 20 starts from 130 and brings none.
    /// </summary>
    [Theory]
    [InlineData(150, 130, "Cadet 1st Class")]
    [InlineData(150, 20, null)]
    [InlineData(50_000, 10, "Admiral")]
    [InlineData(0, 0, null)]
    public void The_end_of_match_screen_names_the_rank_the_match_brought_with_its_insignia(int total, int lastMatch, string? expected)
    {
        using var host = new HeadlessHost();
        BuiltInData.Register();
        var profile = Model.Player.CreateEmpty();
        profile.Statistics!.TotalScore!.XP = total;
        profile.Statistics.LastMatchScore!.XP = lastMatch;
        var container = new Container();
        container.Bind(profile);
        container.Bind(new Match());
        container.Attach(host.World);
        var panel = GameOverScreen.Build(Widgets.CreateCanvas(host.World, "Screens").SceneObject);
        var banner = panel.SceneObject.GetComponentInChildren<RankReachedBanner>()!;

        panel.Show(hideRest: false);
        host.Step();

        Assert.Equal(expected, banner.Shown?.Name);
        Assert.Equal(expected is not null, banner.Content!.ActiveSelf);
        // Without a new rank the content is hidden, so label and insignia are not checked.
        if (expected is null) return;
        Assert.Equal($"New rank: {expected}", banner.Label!.Content);
        Assert.Same(Ranks.Current(total)!.Icon, banner.Insignia!.Sprite);
    }
}
