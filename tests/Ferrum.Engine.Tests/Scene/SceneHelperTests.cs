/*
 * These tests cover the helpers for finding things in a scene: searches by tag, singleton lookup,
 * and objects kept across a scene load. The tag tests share one small tree with an inactive
 * branch, built anew in the test's own headless world. The other tests create their objects
 * directly and step the host where destruction or a load needs a frame to complete.
 */
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Scene;
using Xunit;

namespace Ferrum.Engine.Tests.Scene;

public sealed class SceneHelperTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Marker : Behaviour
    {
    }

    /// <summary>
    /// Kept to a single test, because the instance is reached statically and that test starts by
    /// expecting none.
    /// </summary>
    private sealed class Lonely : Singleton<Lonely>
    {
    }

    // root(Icon, Marker) ─ a(Icon, Marker) ─ a1(Label, Marker)
    //                   └ b(Icon, Marker, inactive) ─ b1(Icon, Marker)
    //                   └ c(Label) ─ c1(Icon, Marker)
    private (SceneObject Root, SceneObject A, SceneObject B, SceneObject B1, SceneObject C1) Build()
    {
        var w = _host.World;
        var root = w.CreateObject("root");
        root.Tag = "Icon";
        root.AddComponent<Marker>();
        var a = root.AddChild("a");
        a.Tag = "Icon";
        a.AddComponent<Marker>();
        var a1 = a.AddChild("a1");
        a1.Tag = "Label";
        a1.AddComponent<Marker>();
        var b = root.AddChild("b");
        b.Tag = "Icon";
        b.AddComponent<Marker>();
        var b1 = b.AddChild("b1");
        b1.Tag = "Icon";
        b1.AddComponent<Marker>();
        // Only b is switched off, yet b1 below it counts as inactive too for the component
        // searches.
        b.SetActive(false);
        var c = root.AddChild("c");
        c.Tag = "Label";
        var c1 = c.AddChild("c1");
        c1.Tag = "Icon";
        c1.AddComponent<Marker>();
        return (root, a, b, b1, c1);
    }

    [Fact]
    public void ComponentSearchesIncludeTheObjectAndSkipInactiveOnes()
    {
        var (root, a, _, _, c1) = Build();
        Assert.Same(root.GetComponent<Marker>(), root.FindComponentWithTag<Marker>("Icon"));
        // b and b1 are skipped as inactive. c1 is found although its parent c has another tag, so
        // a mismatch does not end the search of a branch.
        Assert.Equal([root, a, c1], root.FindComponentsWithTag<Marker>("Icon").Select(m => m.SceneObject));
        Assert.Same(a.Transform.GetChild(0).SceneObject, root.FindComponentWithTag<Marker>("Label")!.SceneObject);
        Assert.Null(root.FindComponentWithTag<Marker>("Missing"));
        Assert.Empty(root.FindComponentsWithTag<Marker>("Missing"));
    }

    [Fact]
    public void ChildSearchIncludesInactiveObjectsButNeverTheStart()
    {
        var (root, a, b, b1, c1) = Build();
        // The start object carries the tag as well but is left out, and the inactive b and b1 are
        // included. Starting from the inactive b works the same way.
        Assert.Equal([a, b, b1, c1], root.FindChildrenWithTag("Icon"));
        Assert.Equal([b1], b.FindChildrenWithTag("Icon"));
    }

    [Fact]
    public void SingletonIsFoundOnceItExistsAndAgainAfterDestruction()
    {
        Assert.Null(Lonely.Instance);
        var first = _host.World.CreateObject("first").AddComponent<Lonely>();
        Assert.Same(first, Lonely.Instance);
        var second = _host.World.CreateObject("second").AddComponent<Lonely>();
        // A second component does not take over while the first is alive.
        Assert.Same(first, Lonely.Instance);
        first.SceneObject.Destroy();
        // Destruction completes at the end of the frame, so the step is needed before the lookup
        // can move on to the second one.
        _host.Step();
        Assert.Same(second, Lonely.Instance);
    }

    [Fact]
    public void DontDestroyOnLoadSurvivesASceneLoad()
    {
        var w = _host.World;
        // The scene's set-up does nothing, so what is left after the load comes from the world
        // before it.
        w.Scenes.Register("next", 1, _ => { });
        var kept = w.CreateObject("kept");
        kept.AddComponent<DontDestroyOnLoad>();
        var lost = w.CreateObject("lost");
        w.Scenes.Load("next");
        _host.Step();
        Assert.False(kept.IsDestroyed);
        Assert.True(lost.IsDestroyed);
    }
}
