/*
 * Checks a paged list view through a small number-list subclass on a headless host: how many row
 * views it makes, which of them stay active, and when it fills them. The helper builds the list
 * inside a construction scope; a test then edits Items and calls Refresh, or shows and hides a
 * panel that the list follows. The evidence is the Fills log, which gains an entry for each row
 * filled, so tests clear or count it between steps.
 */
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Xunit;

namespace Ferrum.Game.Tests.UI;

public sealed class ListViewTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private NumberList List(int batch)
    {
        NumberList list;
        using (_host.World.BeginConstruction(null))
        {
            list = Widgets.CreateCanvas(_host.World, "list").SceneObject.AddComponent<NumberList>();
            list.BatchSize = batch;
            list.ViewPrefab = new Template("row", static o => o.AddComponent<RectTransform>());
        }
        return list;
    }

    private static int Active(NumberList list) => list.Transform.Children.Count(c => c.SceneObject.ActiveSelf);

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 4)]
    [InlineData(4, 4)]
    [InlineData(5, 8)]
    [InlineData(9, 12)]
    public void Views_are_made_in_whole_batches(int items, int views)
    {
        // With a batch of 4, five items need two batches, so 8 views exist and 5 are active; zero
        // items make no view at all.
        var list = List(batch: 4);
        list.Items.AddRange(Enumerable.Range(0, items));
        list.Refresh();
        Assert.Equal(views, list.ViewCount);
        Assert.Equal(items, Active(list));
    }

    [Fact]
    public void A_shrunk_list_keeps_its_views_switched_off_and_reuses_them_and_their_data_when_it_grows()
    {
        var list = List(batch: 4);
        list.Items.AddRange(Enumerable.Range(0, 9));
        list.Refresh();
        // Keyed by view, so ToDictionary would throw if the first refresh had filled one view
        // twice.
        var firstData = list.Fills.ToDictionary(f => f.View, f => f.Data);

        list.Items.RemoveRange(2, 7);
        list.Refresh();
        Assert.Equal(12, list.ViewCount);
        Assert.Equal(2, Active(list));

        list.Fills.Clear();
        // Items now holds 0, 1, 0 to 6; the last assertion compares row positions 0 to 8, not
        // these values.
        list.Items.AddRange(Enumerable.Range(0, 7));
        list.Refresh();
        Assert.Equal(12, list.ViewCount);
        Assert.Equal(9, Active(list));
        // the same view objects, each handed back the data it was given the first time
        Assert.All(list.Fills, f => Assert.Same(firstData[f.View], f.Data));
        Assert.Equal(Enumerable.Range(0, 9), list.Fills.Select(f => f.Index));
    }

    [Fact]
    public void A_list_that_follows_its_panel_refreshes_when_the_panel_is_shown_and_not_when_it_is_hidden()
    {
        NumberList list;
        CountingPanel panel;
        using (_host.World.BeginConstruction(null))
        {
            var root = Widgets.CreateCanvas(_host.World, "panel").SceneObject;
            panel = root.AddComponent<CountingPanel>();
            list = root.AddChild("list").AddComponent<NumberList>();
            list.RefreshOnShow = true;
            list.ViewPrefab = new Template("row", static o => o.AddComponent<RectTransform>());
        }
        // Adding an item fills nothing by itself. With a single item each refresh logs one fill,
        // so the length of Fills counts refreshes.
        list.Items.Add(1);
        Assert.Empty(list.Fills);
        panel.Show(true);
        Assert.Single(list.Fills);
        panel.Hide();
        Assert.Single(list.Fills);
        panel.Show(true);
        Assert.Equal(2, list.Fills.Count);
    }
}
