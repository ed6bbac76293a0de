/*
 * Tests number formatting at two levels. TextFormat.TryFormat writes into a caller's buffer and
 * returns a result code, and is held against string.Format with the invariant culture.
 * Text.SetFormatted puts the same kind of output into a label, where the tests watch Content,
 * ContentVersion, the parsed Runs, logged errors and allocations. The label tests run in sequence
 * on one Text, so each version or instance check depends on the calls before it.
 */
using System.Globalization;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Xunit;

namespace Ferrum.Engine.Tests.UI;

/// <summary>
/// xUnit runs classes of the same collection one after another, so no other test of "World" runs
/// while this class captures the log or measures allocations.
/// </summary>
[Collection("World")]
public sealed class TextFormatTests
{
    private const string ScoreLine =
        "<color=fff><size=20>you </size><size=40>{0}</size></color><size=40>|{1}</size><size=20> lead</size><size=25>\n{2:00}:{3:00}</size>";

    /// <summary>
    /// Rows hold only inputs, as string.Format supplies the expected text. They include
    /// int.MinValue, whose magnitude does not fit in an int, repeated and reordered indices, and
    /// widths: 7 gives "[   7] [7   ]", while 12345 in a width of 2 is written in full.
    /// </summary>
    public static TheoryData<string, int[]> Formats => new()
    {
        { ScoreLine, [3, 12, 2, 7] },
        // the clock of a match running over its time: both components carry the sign
        { ScoreLine, [0, 0, -1, -5] },
        { ScoreLine, [int.MaxValue, int.MinValue, 59, 0] },
        { "{0}<size=20><color=#9aa4ad> / {1}</color></size>", [30, 120] },
        { "{1} of {0}, {1} again", [8, 1] },
        { "[{0,4}] [{0,-4}] [{1,2}]", [7, 12345] },
        { "{{braces}} around {0:000}", [4] },
        { "no numbers at all", [] },
        { "", [1] },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Writes_what_string_format_writes(string format, int[] args)
    {
        // The cast boxes each number into an object array. Passed directly, the int array would
        // count as one single argument.
        var expected = string.Format(CultureInfo.InvariantCulture, format, args.Cast<object>().ToArray());
        var buffer = new char[256];

        var result = TextFormat.TryFormat(buffer, format, args, out var written);

        Assert.Equal(TextFormatResult.Done, result);
        // Only the first written characters belong to the result; the rest of the buffer is
        // untouched.
        Assert.Equal(expected, new string(buffer, 0, written));
    }

    /// <summary>
    /// Two arguments are passed, so {2} is one past the last valid index. The other rows break the
    /// syntax: an unclosed or lone brace, a missing or non-numeric index, and a non-numeric width.
    /// </summary>
    [Theory]
    [InlineData("{0")]
    [InlineData("a } b")]
    [InlineData("{}")]
    [InlineData("{x}")]
    [InlineData("{2}")]
    [InlineData("{0,x}")]
    public void Malformed_formats_are_reported_not_thrown(string format)
    {
        Assert.Equal(TextFormatResult.Malformed, TextFormat.TryFormat(new char[64], format, [1, 2], out _));
    }

    [Fact]
    public void A_destination_too_short_is_reported()
    {
        // "ammo 123" has 8 characters. Five leave no room for the number, seven cut it short and
        // eight fit exactly, with nothing reserved for a terminator.
        Assert.Equal(TextFormatResult.TooSmall, TextFormat.TryFormat(new char[5], "ammo {0}", [123], out _));
        Assert.Equal(TextFormatResult.TooSmall, TextFormat.TryFormat(new char[7], "ammo {0}", [123], out _));
        Assert.Equal(TextFormatResult.Done, TextFormat.TryFormat(new char[8], "ammo {0}", [123], out var written));
        Assert.Equal(8, written);
    }

    [Fact]
    public void A_label_shows_the_formatted_numbers_counts_only_real_changes_and_grows_for_long_lines()
    {
        using var f = new UIFixture();
        var text = Engine.UI.Widgets.Create(f.Canvas.SceneObject, "Score", new System.Numerics.Vector2(300f, 90f)).SceneObject.AddComponent<Text>();

        text.SetFormatted(ScoreLine, 3, 12, 2, 7);
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, ScoreLine, 3, 12, 2, 7), text.Content);
        Assert.Equal("\n02:07", text.Runs[^1].Text);
        // Later checks count from this value, so they hold whatever number the label starts with.
        var version = text.ContentVersion;

        // the same numbers again change nothing; a new second does
        text.SetFormatted(ScoreLine, 3, 12, 2, 7);
        Assert.Equal(version, text.ContentVersion);
        text.SetFormatted(ScoreLine, 3, 12, 2, 6);
        Assert.Equal(version + 1, text.ContentVersion);
        Assert.Equal("\n02:06", text.Runs[^1].Text);

        // a plain string set over formatted characters, and the same characters formatted back
        text.Content = "ready";
        text.SetFormatted("ready");
        // One step came from the new seconds and one from setting "ready". Formatting the same
        // characters again adds none, so the comparison is by content and not by which setter was
        // used.
        Assert.Equal(version + 2, text.ContentVersion);

        // 302 characters are far more than the label has held so far, so its buffer has to grow
        // without losing the start of the text.
        var longFormat = new string('x', 300) + "{0}";
        text.SetFormatted(longFormat, 42);
        Assert.Equal(new string('x', 300) + "42", text.Content);
    }

    [Fact]
    public void A_changed_label_keeps_the_strings_of_its_unchanged_runs()
    {
        using var f = new UIFixture();
        var text = Engine.UI.Widgets.Create(f.Canvas.SceneObject, "Score", new System.Numerics.Vector2(300f, 90f)).SceneObject.AddComponent<Text>();
        text.SetFormatted(ScoreLine, 3, 12, 2, 7);
        // The string references are copied out before the change, so the checks below compare with
        // the old instances even if the run list is reused.
        var before = text.Runs.Select(r => r.Text).ToArray();

        text.SetFormatted(ScoreLine, 3, 13, 2, 6);
        var after = text.Runs;

        Assert.Equal(["you ", "3", "|13", " lead", "\n02:06"], after.Select(r => r.Text));
        // Same compares references: runs 0, 1 and 3 read as before and must keep their string
        // objects, while the score "|13" and the clock are new.
        Assert.Same(before[0], after[0].Text);
        Assert.Same(before[1], after[1].Text);
        Assert.Same(before[3], after[3].Text);
        // a different text of the same length is parsed afresh, not taken over
        text.Content = "<b>abcd</b>";
        Assert.Equal("abcd", Assert.Single(text.Runs).Text);
        text.Content = "<b>wxyz</b>";
        Assert.Equal("wxyz", Assert.Single(text.Runs).Text);
    }

    [Fact]
    public void A_malformed_format_is_reported_once_and_shown_as_it_is()
    {
        using var f = new UIFixture();
        var text = Engine.UI.Widgets.Create(f.Canvas.SceneObject, "Broken", new System.Numerics.Vector2(300f, 90f)).SceneObject.AddComponent<Text>();
        using var log = Log.Capture();

        text.SetFormatted("{0} of {1", 1, 2);
        // The numbers differ but the format is the same, so this second failure must not add
        // another error.
        text.SetFormatted("{0} of {1", 2, 2);

        Assert.Equal("{0} of {1", text.Content);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Formatting_a_changed_label_allocates_nothing_once_its_buffer_is_long_enough()
    {
        using var f = new UIFixture();
        var text = Engine.UI.Widgets.Create(f.Canvas.SceneObject, "Clock", new System.Numerics.Vector2(300f, 90f)).SceneObject.AddComponent<Text>();
        // These calls warm the label up before measuring, so the growth of its buffer is not
        // counted.
        text.SetFormatted(ScoreLine, 0, 0, 10, 0);
        text.SetFormatted(ScoreLine, 0, 0, 9, 59);

        var allocated = SteadyAllocation.Of(() =>
        {
            // The clock counts down from 09:59 to 00:00 over 600 steps, so the text differs from
            // one step to the next and the unchanged-text shortcut cannot explain a zero.
            for (var second = 0; second < 600; second++) text.SetFormatted(ScoreLine, second % 7, second % 11, 9 - second / 60, 59 - second % 60);
        });

        Assert.Equal(0, allocated);
        // Confirms that the loop really wrote: the last step, 599, gives scores 4 and 5 and a
        // clock of 00:00.
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, ScoreLine, 599 % 7, 599 % 11, 0, 0), text.Content);
    }
}
