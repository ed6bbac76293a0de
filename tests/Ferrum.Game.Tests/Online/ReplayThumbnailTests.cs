/*
 * Checks what a stopped recording does to the images that show its thumbnails: textures go into
 * numbered slots of the image's material, and their number goes into a float beside them. The
 * constructor puts a fake recorder into the world's SideServices before a test adds its
 * components, and `Stop(n)` then plays the end of a recording with n thumbnails. Stepping the host
 * lets the components run, and the recorder's listener count shows whether one of them is
 * subscribed.
 */
using Ferrum.Engine.Hosting;
using Ferrum.Engine.UI;
using Ferrum.Online;
using Ferrum.Online.Recording;
using Xunit;

namespace Ferrum.Game.Tests.Online;

/// <summary>The replay thumbnails: the texture slots filled when a recording stops, and the preview shown only then.</summary>
public sealed class ReplayThumbnailTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeRecorder _recorder = new();

    public ReplayThumbnailTests() => _host.World.Service<SideServices>().Recorder = _recorder;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_recording_with_four_thumbnails_fills_slots_0_to_3_and_a_shorter_one_later_cycles_through_only_its_own()
    {
        var thumb = _host.World.CreateObject("thumb");
        var image = thumb.AddComponent<RawImage>();
        thumb.AddComponent<ReplayAnimatedThumb>();
        _host.Step();

        _recorder.Stop(4);
        for (var i = 0; i < 4; i++) Assert.Same(_recorder.Pool.GetThumbnail(i), image.Material.GetTexture(ThumbnailSlots.Name(i)));
        Assert.False(image.Material.HasTexture("_Tex4"));
        Assert.Equal(4f, image.Material.GetFloat(ThumbnailSlots.COUNT));
        Assert.Same(_recorder.Pool.GetThumbnail(0), image.ShownTexture);

        // The second recording is shorter, so the stored count must fall from 4 to 2; otherwise
        // the cycle would run on into slots 2 and 3, filled by the first recording.
        _recorder.Stop(2);
        Assert.Same(_recorder.Pool.GetThumbnail(1), image.Material.GetTexture("_Tex1"));
        Assert.Equal(2f, image.Material.GetFloat(ThumbnailSlots.COUNT));
    }

    [Fact]
    public void A_thumbnail_in_a_container_first_shown_after_the_recording_stopped_still_gets_its_frames()
    {
        var container = _host.World.CreateObject("replay container");
        container.SetActive(false);
        var thumb = _host.World.CreateObject("thumb", container.Transform);
        var image = thumb.AddComponent<RawImage>();
        thumb.AddComponent<ReplayAnimatedThumb>();
        _host.Step();
        // Nothing under the inactive container has subscribed yet, so `Stop(3)` below reaches no
        // listener. The three frames must therefore be picked up from the recorder once the
        // container is active.
        Assert.Equal(0, _recorder.Listeners);

        _recorder.Stop(3);
        container.SetActive(true);
        _host.Step();

        Assert.Same(_recorder.Pool.GetThumbnail(2), image.Material.GetTexture("_Tex2"));
        Assert.Equal(3f, image.Material.GetFloat(ThumbnailSlots.COUNT));
        Assert.Equal(1, _recorder.Listeners);
    }

    [Fact]
    public void The_preview_image_appears_only_after_the_first_recording_stops_and_a_destroyed_view_stops_listening()
    {
        var view = _host.World.CreateObject("preview");
        view.AddComponent<ReplayPreviewView>();
        var imageObject = _host.World.CreateObject("image", view.Transform);
        var image = imageObject.AddComponent<RawImage>();
        imageObject.SetActive(false);
        _host.Step(2);
        Assert.False(imageObject.ActiveSelf);
        // The view sits on the active parent, so it listens although its image object is hidden.
        Assert.Equal(1, _recorder.Listeners);

        _recorder.Stop(8);
        Assert.True(imageObject.ActiveSelf);
        Assert.Same(_recorder.Pool.GetThumbnail(7), image.Material.GetTexture("_Tex7"));

        _host.World.Destroy(view);
        _host.Step();
        Assert.Equal(0, _recorder.Listeners);
    }
}
