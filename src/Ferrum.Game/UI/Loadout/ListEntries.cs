using Ferrum.Engine.Scene;

namespace Ferrum.UI.Loadout;

/// <summary>
/// The entries of a list a state action fills: the children of a container, made from a template
/// the first time and reused by position every later time, the surplus switched off.
/// </summary>
internal static class ListEntries
{
    /// <summary>Entry <paramref name="index"/>, switched on: the child at that position, or a new one; null (with one error line) without a template.</summary>
    public static SceneObject? Take(SceneObject container, int index, Template? template, string owner)
    {
        var children = container.Transform.Children;
        var entry = index < children.Count ? children[index].SceneObject : template?.Instantiate(container.Transform);
        if (entry is null)
        {
            Log.Error($"{owner} has no entry template");
            return null;
        }
        entry.SetActive(true);
        return entry;
    }

    /// <summary>Switches off the entries from <paramref name="count"/> on (a shorter list than last time).</summary>
    public static void HideFrom(SceneObject container, int count)
    {
        var children = container.Transform.Children;
        for (var i = count; i < children.Count; i++) children[i].SceneObject.SetActive(false);
    }
}
