/*
 * Checks that HSBImage turns a hue from 0 to 1 into a fully saturated, fully bright colour while
 * keeping the image's own alpha. Hue 1/6, halfway between red and green, gives yellow.
 */
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.UI;
using Ferrum.UI.Loadout;
using Xunit;

namespace Ferrum.Game.Tests.UI;

public sealed class HSBImageTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(1f / 3f, 0f, 1f, 0f)]
    [InlineData(2f / 3f, 0f, 0f, 1f)]
    [InlineData(1f / 6f, 1f, 1f, 0f)]
    public void A_hue_gives_its_full_colour_with_the_alpha_the_image_had_and_a_fade_does_not_stick(float hue, float r, float g, float b)
    {
        var o = Widgets.CreateCanvas(_host.World, "swatch").SceneObject.AddChild("image");
        // The colour is set before HSBImage is added, so 0.5 is the alpha it starts from. The red,
        // green and blue given here must vanish with the first hue, and SetAlpha must change alpha
        // alone.
        o.AddComponent<Image>().Color = new Color(0.2f, 0.3f, 0.4f, 0.5f);
        var image = o.AddComponent<HSBImage>();

        image.SetHue(hue);
        AssertColour(new Color(r, g, b, 0.5f), image.Image!.Color);
        image.SetAlpha(0.1f);
        AssertColour(new Color(r, g, b, 0.1f), image.Image.Color);
        // the next hue brings back the alpha of the start, not the fade
        image.SetHue(hue);
        AssertColour(new Color(r, g, b, 0.5f), image.Image.Color);
    }

    private static void AssertColour(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 3);
        Assert.Equal(expected.G, actual.G, 3);
        Assert.Equal(expected.B, actual.B, 3);
        Assert.Equal(expected.A, actual.A, 3);
    }
}
