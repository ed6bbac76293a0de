using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.UI;

/// <summary>Helpers to build widget trees in code (templates, tests, the gallery).</summary>
public static class Widgets
{
    /// <summary>The widget rectangle of an object, added when it has none yet.</summary>
    public static RectTransform RectOf(SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();

    /// <summary>A new root object with a screen canvas (scaling from 1280x720) and its rectangle.</summary>
    public static Canvas CreateCanvas(World world, string name, int sortOrder = 0)
    {
        var o = world.CreateObject(name);
        o.AddComponent<RectTransform>();
        var canvas = o.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A new widget object under <paramref name="parent"/> with a rectangle placed by the arguments.</summary>
    public static RectTransform Create(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2? pivot = null)
    {
        var o = parent.World.CreateObject(name, parent.Transform);
        var rt = o.AddComponent<RectTransform>();
        rt.Set(anchorMin, anchorMax, pivot ?? new Vector2(0.5f), anchoredPosition, sizeDelta);
        return rt;
    }

    /// <summary>A new widget object under <paramref name="parent"/>, centred, of the given size in canvas units.</summary>
    public static RectTransform Create(SceneObject parent, string name, Vector2 size) =>
        Create(parent, name, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, size);

    /// <summary>A new widget object stretched over its parent.</summary>
    public static RectTransform CreateStretched(SceneObject parent, string name)
    {
        var rt = Create(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        return rt;
    }
}
