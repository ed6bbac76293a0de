/*
 * Loads the widget gallery scene in a headless world and works it with the mouse pointer alone,
 * then reads the widgets' own state and captions. The constructor registers the scene, loads it
 * and steps one frame, so a test can look objects up straight away. Find turns a path into an
 * object, CentreOf into a screen position, and Mouse and Click send that position to the
 * EventSystem.
 */
using System.Numerics;
using Ferrum.Content.UI;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Xunit;

namespace Ferrum.Content.Tests.UI;

/// <summary>The gallery worked through the mouse pointer, the way the desktop host feeds it.</summary>
public sealed class WidgetGalleryTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public WidgetGalleryTests()
    {
        WidgetGallery.Register(_host.World.Scenes);
        _host.World.Scenes.Load(WidgetGallery.SceneName);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private EventSystem Events => _host.World.Service<EventSystem>();

    /// <summary>
    /// Walks down from the object named Gallery one name at a time, so Controls/Slider means
    /// Gallery, then Controls, then Slider. A missing step throws and names itself along with the
    /// full path.
    /// </summary>
    private SceneObject Find(string path)
    {
        var o = _host.World.FindByName("Gallery")!;
        foreach (var part in path.Split('/')) o = o.FindChild(part) ?? throw new InvalidOperationException($"no {part} in {path}");
        return o;
    }

    private Vector2 CentreOf(string path) => Find(path).GetComponent<RectTransform>()!.ScreenRect.Center;

    /// <summary>
    /// One call is one frame with one button state, so a click needs two calls and a drag needs the
    /// button kept down between them.
    /// </summary>
    private void Mouse(Vector2 at, bool down)
    {
        Events.SetPointer(EventSystem.MousePointerId, at, down);
        _host.Step();
    }

    private void Click(string path)
    {
        var at = CentreOf(path);
        Mouse(at, true);
        Mouse(at, false);
    }

    [Fact]
    public void Buttons_toggles_the_slider_and_the_list_answer_the_mouse()
    {
        using var capture = Log.Capture();
        var clicks = Find("Controls/Clicks").GetComponent<Text>()!;
        Click("Controls/Play");
        Click("Controls/Quit");
        Assert.Equal("Clicks: 2", clicks.Content);

        var easy = Find("Controls/Łatwy").GetComponent<Toggle>()!;
        var medium = Find("Controls/Średni").GetComponent<Toggle>()!;
        Assert.True(medium.IsOn);
        // The click lands on the label, a child of the toggle, and must still switch the toggle.
        // Switching it on must also switch the other one off.
        Click("Controls/Łatwy/Label");
        Assert.True(easy.IsOn);
        Assert.False(medium.IsOn);

        // pressing at the slider's left end and dragging to its middle
        var slider = Find("Controls/Slider").GetComponent<Slider>()!;
        var rect = slider.RectTransform.ScreenRect;
        // One pixel inside the left edge, so that the press is surely on the slider, and still
        // expected to give exactly 0.
        Mouse(new Vector2(rect.X + 1f, rect.Center.Y), true);
        Assert.Equal(0f, slider.Value);
        Mouse(rect.Center, true);
        Mouse(rect.Center, false);
        Assert.Equal(50f, slider.Value);
        Assert.Equal("Volume 50", Find("Controls/SliderValue").GetComponent<Text>()!.Content);

        // the wheel over the list scrolls it down by whole rows' worth, within its length
        var scroll = Find("List/View").GetComponent<ScrollView>()!;
        // Position 1 is the top of the list and 0 its end, so scrolling down lowers the number.
        Assert.Equal(1f, scroll.NormalizedPosition.Y);
        // The pointer is put over the list with the button up first, because the wheel acts on
        // what lies under the pointer.
        Events.SetPointer(EventSystem.MousePointerId, CentreOf("List/View"), false);
        Events.AddScroll(EventSystem.MousePointerId, new Vector2(0f, -3f));
        _host.Step();
        Assert.InRange(scroll.NormalizedPosition.Y, 0.01f, 0.99f);
        // Far more than the list is long, so the position has to stop at 0 and not run past it.
        Events.AddScroll(EventSystem.MousePointerId, new Vector2(0f, -1000f));
        _host.Step();
        Assert.Equal(0f, scroll.NormalizedPosition.Y, 3);
        Assert.Empty(capture.Errors);
    }
}
