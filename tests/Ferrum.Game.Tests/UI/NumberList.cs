using Ferrum.Engine.Scene;
using Ferrum.UI.Lists;

namespace Ferrum.Game.Tests.UI;

/// <summary>A list of numbers whose views remember which data record each one got.</summary>
public sealed class NumberList : ListView<int>
{
    public List<int> Items { get; } = [];

    public List<(int Index, SceneObject View, object Data)> Fills { get; } = [];

    public override int Count => Items.Count;

    public override int GetItem(int c) => Items[c];

    protected override void FillView(int c, SceneObject view, ref object? viewData)
    {
        viewData ??= new object();
        Fills.Add((c, view, viewData));
    }
}
