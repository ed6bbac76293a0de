/*
 * Checks how the achievements list turns recorded steps into a card's percentage, bar and icon.
 * The one test binds a config with two achievements and a player profile into a container, builds
 * the list on a canvas from a small card template, calls Refresh and reads the cards back by tag.
 * The list has to be built inside the construction scope and given its template before Refresh,
 * since the cards come from both.
 */
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Injection;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Model;
using Ferrum.UI.Loadout;
using Xunit;

namespace Ferrum.Game.Tests.UI;

public sealed class AchievementsListTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private static readonly Texture Locked = Texture.Solid("locked", Color.Black);
    private static readonly Texture Medal = Texture.Solid("medal", Color.White);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The share is steps over needed, held between 0 and 1: 12 of 10 gives 1.2 and shows 100%,
    /// while 2 of 3 gives 0.6667 and rounds to 67%. A need of zero shows 0% and earns no medal.
    /// </summary>
    [Theory]
    [InlineData(3, 10, "30%", 0.3f, false)]
    [InlineData(12, 10, "100%", 1f, true)]
    [InlineData(10, 10, "100%", 1f, true)]
    [InlineData(0, 10, "0%", 0f, false)]
    [InlineData(1, 3, "33%", 0.3333f, false)]
    [InlineData(2, 3, "67%", 0.6667f, false)]
    [InlineData(-1, 10, "0%", 0f, false)]
    [InlineData(5, 0, "0%", 0f, false)]
    public void An_entry_shows_the_share_done_capped_at_all_and_its_medal_only_once_earned(int steps, int needed, string percent, float fill, bool medal)
    {
        var achievement = new Achievement { Id = "streak", Name = "Streak", Description = "Kill five", Steps = needed, Icon = Medal };
        var profile = Model.Player.CreateEmpty();
        // -1: no progress recorded at all
        if (steps >= 0) profile.AchievementsProgress!.Add(new AchievementProgress { Id = "streak", Steps = steps });
        var container = new Container();
        // The tested achievement comes second while its progress is the first record in the
        // profile, so pairing the two by position instead of by Id would fail.
        container.Bind(new GameConfig { Achievements = [new Achievement { Id = "other", Steps = 1 }, achievement] });
        container.Bind(profile);
        container.Attach(_host.World);
        AchievementsListView list;
        using (_host.World.BeginConstruction(container))
        {
            list = Widgets.CreateCanvas(_host.World, "Achievements").SceneObject.AddComponent<AchievementsListView>();
            list.ViewPrefab = new Template("card", static o =>
            {
                o.AddComponent<RectTransform>();
                var icon = o.AddChild("icon").AddComponent<RawImage>();
                icon.SceneObject.Tag = R.Tags.Icon;
                icon.Texture = Locked;
                o.AddChild("title").AddComponent<Text>().SceneObject.Tag = R.Tags.Title;
                o.AddChild("description").AddComponent<Text>().SceneObject.Tag = R.Tags.Description;
                o.AddChild("percent").AddComponent<Text>().SceneObject.Tag = R.Tags.ProgressDescription;
                o.AddChild("bar").AddComponent<Image>().SceneObject.Tag = R.Tags.Progress;
            });
        }
        list.Refresh();
        Assert.Equal(2, list.ViewCount);
        var card = list.Transform.GetChild(1).SceneObject;
        Assert.Equal("Streak", card.FindComponentWithTag<Text>(R.Tags.Title)!.Content);
        Assert.Equal(percent, card.FindComponentWithTag<Text>(R.Tags.ProgressDescription)!.Content);
        Assert.Equal(fill, card.FindComponentWithTag<Image>(R.Tags.Progress)!.FillAmount, 3);
        // Same compares references: an unearned card must still hold the very texture its template
        // put there.
        Assert.Same(medal ? Medal : Locked, card.FindComponentWithTag<RawImage>(R.Tags.Icon)!.Texture);
        // the other achievement has no progress at all
        Assert.Equal("0%", list.Transform.GetChild(0).SceneObject.FindComponentWithTag<Text>(R.Tags.ProgressDescription)!.Content);
    }
}
