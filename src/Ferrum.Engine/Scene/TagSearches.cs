namespace Ferrum.Engine.Scene;

/// <summary>Tag searches through an object's hierarchy.</summary>
public static class TagSearches
{
    /// <summary>
    /// The first component of type T on the object or its active descendants (hierarchy order,
    /// the object first, inactive objects skipped) whose object carries exactly <paramref name="tag"/>.
    /// </summary>
    public static T? FindComponentWithTag<T>(this SceneObject sceneObject, string tag) where T : class
    {
        if (!sceneObject.ActiveInHierarchy) return null;
        if (sceneObject.CompareTag(tag))
        {
            var own = sceneObject.GetComponent<T>();
            if (own is not null) return own;
        }
        var t = sceneObject.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).SceneObject.FindComponentWithTag<T>(tag);
            if (found is not null) return found;
        }
        return null;
    }

    public static T? FindComponentWithTag<T>(this Component component, string tag) where T : class =>
        component.SceneObject.FindComponentWithTag<T>(tag);

    /// <summary>Every component of type T found as by <see cref="FindComponentWithTag{T}(SceneObject, string)"/>, in the same order.</summary>
    public static T[] FindComponentsWithTag<T>(this SceneObject sceneObject, string tag) where T : class
    {
        var results = new List<T>();
        CollectComponentsWithTag(sceneObject, tag, results);
        return [.. results];
    }

    public static T[] FindComponentsWithTag<T>(this Component component, string tag) where T : class =>
        component.SceneObject.FindComponentsWithTag<T>(tag);

    private static void CollectComponentsWithTag<T>(SceneObject o, string tag, List<T> results) where T : class
    {
        if (!o.ActiveInHierarchy) return;
        if (o.CompareTag(tag)) o.GetComponents(results);
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++) CollectComponentsWithTag(t.GetChild(i).SceneObject, tag, results);
    }

    /// <summary>Every object under this one (inactive ones included, hierarchy order) that carries <paramref name="tag"/>; never the object itself.</summary>
    public static SceneObject[] FindChildrenWithTag(this SceneObject sceneObject, string tag)
    {
        var results = new List<SceneObject>();
        var t = sceneObject.Transform;
        for (var i = 0; i < t.ChildCount; i++) CollectChildrenWithTag(t.GetChild(i).SceneObject, tag, results);
        return [.. results];
    }

    public static SceneObject[] FindChildrenWithTag(this Component component, string tag) =>
        component.SceneObject.FindChildrenWithTag(tag);

    private static void CollectChildrenWithTag(SceneObject o, string tag, List<SceneObject> results)
    {
        if (o.CompareTag(tag)) results.Add(o);
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++) CollectChildrenWithTag(t.GetChild(i).SceneObject, tag, results);
    }
}
