/*
 * Covers the path from marked-up text to drawn pieces: RichText.Parse splits a string into runs
 * with a colour, size and bold flag, and a Text label breaks those runs into positioned pieces.
 * The parser tests compare whole run lists or a compact style string. The label tests set
 * properties on a Text inside a box of known size and read Runs, GetLayout and ShownScale, relying
 * on the headless measurer's fixed character width for exact numbers.
 */
using Ferrum.Engine.Rendering;
using Ferrum.Engine.UI;
using Xunit;

namespace Ferrum.Engine.Tests.UI;

public sealed class RichTextTests
{
    /// <summary>
    /// The colour has no leading '#', and the size tags sit inside the colour tag for the player's
    /// own score but outside it for the rest, so both nesting and inheritance are exercised.
    /// </summary>
    private const string DeathmatchFormat =
        "<color=fff><size=20>you </size><size=40>{0}</size></color><size=40>|{1}</size><size=20> lead</size><size=25>\n{2:00}:{3:00}</size>";

    private const string TeamFormat =
        "<color=#FF4500C8><size=40>{0}</size></color><color=#166CA8C8><size=40>|{1}</size></color>\n<size=25>{2:00}:{3:00}</size>";

    private static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        RichText.Parse(text, runs);
        return runs;
    }

    [Fact]
    public void Deathmatch_score_line_parses_into_coloured_and_sized_runs()
    {
        // A closing tag restores what was in force before it: after the colour closes, "|12" has a
        // null colour, meaning none was set by the markup. The line break stays in the text of the
        // run that follows it.
        var runs = Parse(string.Format(DeathmatchFormat, 3, 12, 2, 7));
        Assert.Equal(
            [
                new TextRun("you ", Color.White, 20f, false),
                new TextRun("3", Color.White, 40f, false),
                new TextRun("|12", null, 40f, false),
                new TextRun(" lead", null, 20f, false),
                new TextRun("\n02:07", null, 25f, false),
            ],
            runs);
    }

    [Fact]
    public void Team_score_line_parses_with_translucent_team_colours()
    {
        // The last hex pair is alpha. The line break between the two tagged parts lies outside
        // both, so it forms a run of its own with neither colour nor size.
        var runs = Parse(string.Format(TeamFormat, 4, 6, 1, 5));
        var orangeRed = Color.FromBytes(0xFF, 0x45, 0x00, 0xC8);
        var blue = Color.FromBytes(0x16, 0x6C, 0xA8, 0xC8);
        Assert.Equal(
            [
                new TextRun("4", orangeRed, 40f, false),
                new TextRun("|6", blue, 40f, false),
                new TextRun("\n", null, null, false),
                new TextRun("01:05", null, 25f, false),
            ],
            runs);
    }

    /// <summary>
    /// Expected texts and styles are joined with '|', one entry per run. Short colours double each
    /// digit, so 0f08 becomes 00FF0088. A tag with an unknown name or an unusable value stays in
    /// the text along with its closing tag, as does a closing tag that matches nothing. A valid tag
    /// left open applies to the end of the text.
    /// </summary>
    [Theory]
    [InlineData("<b>bold <color=red>red</color></b> plain", "bold |red| plain", "-,B|FF0000FF,B|-,-")]
    [InlineData("<color=#0f08>a</color><color=00FF0080>b</color><color=orange>c</color>", "a|b|c", "00FF0088,-|00FF0080,-|FFA500FF,-")]
    [InlineData("<i>x</i> <color=zzz>y</color> <size=abc>z</size> <size=0>w", "<i>x</i> <color=zzz>y</color> <size=abc>z</size> <size=0>w", "-,-")]
    [InlineData("<b>x</size>y</b>", "x</size>y", "-,B")]
    [InlineData("a < b > c <size=30>open", "a < b > c |open", "-,-|-,-")]
    [InlineData("<color=red>x<b", "x<b", "FF0000FF,-")]
    public void Markup_rules_for_nesting_short_colours_and_bad_tags(string text, string expectedTexts, string expectedStyles)
    {
        var runs = Parse(text);
        Assert.Equal(expectedTexts, string.Join("|", runs.Select(r => r.Text)));
        string Style(TextRun r)
        {
            // Colour channels are floats from 0 to 1, so they are scaled to 255 and rounded before
            // the cast, which would otherwise cut 127.99 down to 127.
            var c = r.Color is { } k ? $"{(byte)MathF.Round(k.R * 255):X2}{(byte)MathF.Round(k.G * 255):X2}{(byte)MathF.Round(k.B * 255):X2}{(byte)MathF.Round(k.A * 255):X2}" : "-";
            return $"{c},{(r.Bold ? "B" : "-")}";
        }
        Assert.Equal(expectedStyles, string.Join("|", runs.Select(Style)));
    }

    [Fact]
    public void Runs_are_cached_until_the_text_changes_and_layout_breaks_lines()
    {
        using var ui = new UIFixture();
        var label = ui.Box("label", 0, 0, 100, 200).SceneObject.AddComponent<Text>();
        label.FontSize = 20; // the headless measurer gives 10 pixels per character at this size
        label.Alignment = TextAnchor.UpperCenter;
        label.Content = "hello world again";
        var first = label.Runs;
        Assert.Same(first, label.Runs);
        var layout = label.GetLayout();
        Assert.Equal(3, layout.LineCount);
        // Pieces hold a run index and a character range, not text, so the words are cut out of the
        // run. Trim keeps the check independent of which piece owns the space at a break.
        Assert.Equal(["hello", "world", "again"], layout.Pieces.Select(p => first[p.Run].Text.Substring(p.Start, p.Length).Trim()).ToArray());
        // "hello" is 5 x 10 = 50 pixels wide, and centring it in the 100 pixel box leaves 25 on
        // the left. Adding " world" would need 110, hence the break.
        Assert.Equal(25f, layout.Pieces[0].X, 3);
        // The second line starts 24 pixels down, which is 1.2 times the font size of 20.
        Assert.Equal(24f, layout.Pieces[1].Y, 3);

        label.Wrap = false;
        label.Content = string.Format(DeathmatchFormat, 1, 2, 3, 4);
        Assert.Equal(5, label.Runs.Count);
        layout = label.GetLayout();
        // With wrapping off, the line break inside the clock run still starts a second line.
        Assert.Equal(2, layout.LineCount);
        // the small "you " sits on the baseline of the large score on the same line
        var you = layout.Pieces[0];
        var score = layout.Pieces[1];
        // The baseline is taken as 0.8 of the size below a piece's top: 32 for the score and 16
        // for "you ", so the small piece has to start 16 pixels lower.
        Assert.Equal(score.Y + 0.8f * 40f, you.Y + 0.8f * 20f, 3);

        label.Content = "hello world again";
        // The same text took three lines before; now its 170 pixels run past the 100 pixel box on
        // a single line.
        Assert.Equal(1, label.GetLayout().LineCount);
    }

    /// <summary>
    /// The box is 200 x 26 and a character takes 10 pixels at size 20. The first text needs 350
    /// pixels and overflows in width, "Short" needs 50 and fits, and the wrapped sentence needs
    /// more than one line of 24 and overflows in height.
    /// </summary>
    [Theory]
    [InlineData(false, "Poziom trudności: Regular (100% PD)")]
    [InlineData(false, "Short")]
    [InlineData(true, "Przy włączonym ogniu sojuszniczym twoje strzały ranią też członków drużyny")]
    public void A_shrinking_label_draws_smaller_until_it_fits_its_box_and_no_smaller(bool wrap, string content)
    {
        using var ui = new UIFixture();
        var label = ui.Box("label", 0, 0, 200, 26).SceneObject.AddComponent<Text>();
        label.FontSize = 20;
        label.Wrap = wrap;
        label.Content = content;
        var natural = label.GetLayout();
        // Worked out before shrinking is switched on, so the expected branch rests on the
        // full-size layout. The half pixel allows for rounding.
        var overflowed = natural.Width > 200.5f || natural.Height > 26.5f;

        label.ShrinkToFit = true;
        var layout = label.GetLayout();
        if (!overflowed)
        {
            Assert.Equal(1f, label.ShownScale);
            return;
        }
        Assert.InRange(label.ShownScale, label.MinShrink, 0.999f);
        // it fits, or it stopped at the smallest size allowed
        Assert.True((layout.Width <= 200.5f && layout.Height <= 26.5f) || label.ShownScale == label.MinShrink, $"{layout.Width}x{layout.Height} at {label.ShownScale}");
        // The scale has to reach the pieces themselves, not only the reported layout size.
        Assert.All(layout.Pieces, p => Assert.Equal(20f * label.ShownScale, p.PixelSize, 3));
    }
}
