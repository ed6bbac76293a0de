/*
 * Checks the conversion between RGB and HSB colours, blending between HSB colours, packing a
 * colour into an int, and two text helpers that turn words into identifiers. Hue runs from 0 to 1
 * for the full circle, so the tests state degrees and scale them by 1/360. Where rounding is part
 * of the expected behaviour the comparison is exact, and elsewhere it allows a small tolerance.
 * The tests share no state and can run in any order.
 */
using Ferrum.Data.Common;
using Ferrum.Engine.Rendering;
using Xunit;

namespace Ferrum.Game.Tests.Data;

public sealed class HSBColorTests
{
    /// <summary>
    /// Kept in single precision, because the hue tests compare exactly and a factor in double
    /// precision could differ in the last bit.
    /// </summary>
    private const float Inv360 = 1f / 360f;

    /// <summary>
    /// Follows the usual HSB formulas. For (1, 0.5, 0) the hue is 60 × 0.5 = 30 degrees; for (0.5,
    /// 0.25, 0.25) the saturation is (0.5 - 0.25) / 0.5 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f)] // red
    [InlineData(0f, 1f, 0f, 120f, 1f, 1f)] // green
    [InlineData(0f, 0f, 1f, 240f, 1f, 1f)] // blue
    [InlineData(1f, 1f, 0f, 60f, 1f, 1f)] // yellow: green wins the tie with red
    [InlineData(1f, 0f, 1f, 300f, 1f, 1f)] // magenta: red max with blue > green
    [InlineData(0f, 1f, 1f, 180f, 1f, 1f)] // cyan: green wins the tie with blue
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 0.5f)] // grey
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)] // black
    [InlineData(1f, 0.5f, 0f, 30f, 1f, 1f)]
    [InlineData(0.5f, 0.25f, 0.25f, 0f, 0.5f, 0.5f)]
    public void FromColorFollowsTheChannelTests(float r, float g, float b, float degrees, float s, float v)
    {
        var hsb = HSBColor.FromColor(new Color(r, g, b, 0.25f));
        Assert.Equal(degrees * Inv360, hsb.H);
        Assert.Equal(s, hsb.S);
        Assert.Equal(v, hsb.B);
        Assert.Equal(0.25f, hsb.A);
    }

    [Fact]
    public void HueUsesTheSinglePrecisionFactor()
    {
        // 60 × (1/360 in single precision) differs from 60 / 360 computed in double precision
        var h = HSBColor.FromColor(new Color(1f, 1f, 0f)).H;
        Assert.Equal(60f * (1f / 360f), h);
        // The product is formed in double precision from the already rounded factor and then
        // rounded once, which gives the same float as the line above.
        Assert.Equal((float)(60.0 * (double)(1f / 360f)), h);
    }

    /// <summary>
    /// In the row with hue 0.25, or 90 degrees, the lowest channel is 0.8 × (1 - 0.5) = 0.4, and
    /// red, halfway down from 0.8, is 0.6.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f)] // the full circle is red again
    [InlineData(1.0001f, 1f, 1f, 0f, 0f, 0f)] // above the circle: black
    [InlineData(0.5f, 0f, 0.3f, 0.3f, 0.3f, 0.3f)] // no saturation: grey of the brightness
    [InlineData(0.5f, 1f, 1f, 0f, 1f, 1f)]
    [InlineData(0.75f, 1f, 1f, 0.5f, 0f, 1f)]
    [InlineData(0.25f, 0.5f, 0.8f, 0.6f, 0.8f, 0.4f)]
    [InlineData(-0.1f, 1f, 1f, 1f, 0f, 0f)] // negative hue: first sector, clamped
    public void ToColorPicksTheFirstMatchingSector(float h, float s, float b, float r, float g, float bl)
    {
        var c = new HSBColor(h, s, b, 0.5f).ToColor();
        Assert.Equal(r, c.R, 5);
        Assert.Equal(g, c.G, 5);
        Assert.Equal(bl, c.B, 5);
        Assert.Equal(0.5f, c.A);
    }

    [Theory]
    [InlineData(0.1f, 0.7f, 0.3f, 1f)]
    [InlineData(0.9f, 0.2f, 0.6f, 0.4f)]
    [InlineData(0.33f, 0.33f, 0.9f, 1f)]
    public void ConversionRoundTrips(float r, float g, float b, float a)
    {
        var c = HSBColor.ToColor(new HSBColor(new Color(r, g, b, a)));
        Assert.Equal(r, c.R, 5);
        Assert.Equal(g, c.G, 5);
        Assert.Equal(b, c.B, 5);
        Assert.Equal(a, c.A);
    }

    [Fact]
    public void LerpTakesTheShorterArcAndTheOtherHueFromBlackOrGrey()
    {
        // The two hues lie 20 degrees apart across the zero point. Three quarters of the way is
        // 350 + 15 = 365, which wraps to 5 degrees; one quarter is 355 and needs no wrap.
        var nearRedLow = new HSBColor(350f / 360f, 1f, 1f, 1f);
        var nearRedHigh = new HSBColor(10f / 360f, 1f, 1f, 1f);
        // halfway is exactly 360 degrees, which stays 360 (a hue of 1, red)
        Assert.Equal(1f, HSBColor.Lerp(nearRedLow, nearRedHigh, 0.5f).H, 5);
        Assert.Equal(5f / 360f, HSBColor.Lerp(nearRedLow, nearRedHigh, 0.75f).H, 5);
        Assert.Equal(355f / 360f, HSBColor.Lerp(nearRedLow, nearRedHigh, 0.25f).H, 5);

        // Black has no usable hue or saturation, so both come from blue unchanged. Brightness and
        // alpha are still blended, from 0 and 1 to 0.5.
        var black = new HSBColor(0.7f, 0.3f, 0f, 0f);
        var blue = new HSBColor(2f / 3f, 0.8f, 1f, 1f);
        var mid = HSBColor.Lerp(black, blue, 0.5f);
        Assert.Equal((2f / 3f, 0.8f, 0.5f, 0.5f), (mid.H, mid.S, mid.B, mid.A));

        // Grey lacks only a hue. Its saturation of 0 is real and is blended with 0.8 to 0.4.
        var grey = new HSBColor(0.1f, 0f, 0.5f, 1f);
        var fromGrey = HSBColor.Lerp(grey, blue, 0.5f);
        Assert.Equal((2f / 3f, 0.4f, 0.75f), (fromGrey.H, fromGrey.S, fromGrey.B));

        // A factor of 7 is treated as 1, so the result is the second colour. The tolerance allows
        // for rounding in the hue arithmetic.
        var clamped = HSBColor.Lerp(nearRedHigh, blue, 7f);
        Assert.Equal((blue.H, blue.S, blue.B), (clamped.H, clamped.S, clamped.B), new ToleranceComparer());
    }

    /// <summary>
    /// The alpha of 0.3 does not appear in the text.
    /// </summary>
    [Fact]
    public void TextFormShowsHueSaturationAndBrightness() =>
        Assert.Equal("H:0.5 S:0.25 B:1", new HSBColor(0.5f, 0.25f, 1f, 0.3f).ToString());

    /// <summary>
    /// Each channel is multiplied by 255 and cut to a whole number, in the order red, green, blue,
    /// alpha. White sets all 32 bits, which is -1 as a signed int.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f, -1)]
    [InlineData(0f, 0f, 0f, 0f, 0)]
    [InlineData(1f, 0f, 0f, 1f, unchecked((int)0xFF0000FF))]
    [InlineData(0.5f, 0.25f, 0.999f, 0.1f, 0x7F3FFE19)] // truncation: 127, 63, 254, 25
    public void PackingPutsRedInTheTopByte(float r, float g, float b, float a, int expected)
    {
        var c = new Color(r, g, b, a);
        Assert.Equal(expected, c.ToInt());
        Assert.Equal(expected, c.ToRGBA());
    }

    [Fact]
    public void PackingOutsideTheChannelRangeDiffersBetweenAdditionAndOr()
    {
        // 510 needs nine bits, so its top bit lands in red's byte. Red is 0 here, so adding and
        // OR-ing agree.
        var c = new Color(0f, 2f, 0f, 0f); // green 510 overflows its byte
        Assert.Equal(510 << 16, c.ToInt());
        Assert.Equal(510 << 16, c.ToRGBA());
        var negative = new Color(0f, 0f, 0f, -1f / 255f); // alpha −1
        Assert.Equal(-1, negative.ToInt());
        Assert.Equal(-1, negative.ToRGBA());
        // 510 already contains the bit worth 256. Adding gives 766, while OR leaves 510.
        var both = new Color(0f, 0f, 1f / 255f, 2f); // blue 1, alpha 510: addition carries, or does not
        Assert.Equal(256 + 510, both.ToInt());
        Assert.Equal(256 | 510, both.ToRGBA());
    }

    [Theory]
    [InlineData(0.2f, 0.4f, 0.6f, 0.8f)]
    [InlineData(0.999f, 0.001f, 0.5f, 0.3333f)]
    public void UnpackingReturnsTheColourWithinOneStep(float r, float g, float b, float a)
    {
        var c = new Color(r, g, b, a);
        var back = default(Color).FromRGBA(c.ToRGBA());
        // Packing cuts and never rounds up, so the restored channel is at most the original: 0.999
        // becomes 254/255, about 0.003 lower.
        Assert.InRange(c.R - back.R, 0f, 1f / 255f);
        Assert.InRange(c.G - back.G, 0f, 1f / 255f);
        Assert.InRange(c.B - back.B, 0f, 1f / 255f);
        Assert.InRange(c.A - back.A, 0f, 1f / 255f);
        // The colour the method is called on does not affect the result: starting from black still
        // gives white.
        Assert.Equal(new Color(1f, 1f, 1f, 1f), Color.Black.FromInt(-1));
        Assert.Equal(back, default(Color).FromInt(c.ToInt()));
    }

    /// <summary>
    /// The first word becomes lower case, and later words get a capital first letter but keep the
    /// rest, hence "assaultRIFLE". A text of one character is returned as it is, and null gives
    /// null without an exception.
    /// </summary>
    [Theory]
    [InlineData("hello big World", "helloBigWorld")]
    [InlineData("a", "a")]
    [InlineData("A", "A")]
    [InlineData("", "")]
    [InlineData(null, null)]
    [InlineData("  two   words ", "twoWords")]
    [InlineData("ASSAULT rIFLE", "assaultRIFLE")]
    [InlineData("one\ttwo\nthree", "oneTwoThree")]
    public void CamelCase(string? text, string? expected) => Assert.Equal(expected, text.ToCamelCase());

    /// <summary>
    /// A run of spaces or tabs becomes one underscore, and unlike in camel case, blanks at the ends
    /// are kept as underscores.
    /// </summary>
    [Theory]
    [InlineData("Assault  Rifle", "assault_rifle")]
    [InlineData(" Plasma\tRifle ", "_plasma_rifle_")]
    [InlineData("PISTOL", "pistol")]
    public void LowerCaseWithUnderscores(string text, string expected) => Assert.Equal(expected, text.ToLowerCaseWithUnderscores());

    private sealed class ToleranceComparer : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) x, (float, float, float) y) =>
            MathF.Abs(x.Item1 - y.Item1) < 1e-5f && MathF.Abs(x.Item2 - y.Item2) < 1e-5f && MathF.Abs(x.Item3 - y.Item3) < 1e-5f;

        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, which a hash of
        /// the numbers could not promise.
        /// </summary>
        public int GetHashCode((float, float, float) obj) => 0;
    }
}
