using Ferrum.Desktop.UI;
using Xunit;

namespace Ferrum.Desktop.Tests;

public sealed class FontLocatorTests
{
    private const string Dejavu = "/fonts/DejaVuSans.ttf";
    private const string DejavuBold = "/fonts/DejaVuSans-Bold.ttf";
    private const string NoPolish = "/fonts/Latin1Only.ttf";
    private const string Bitmap = "/fonts/fixed.pcf.gz";

    public static TheoryData<string, string, string?, string?> Cases => new()
    {
        // the closest face that has the Polish letters wins over a closer one that lacks them
        { "polish fonts", $"{Dejavu}:\n{DejavuBold}:\n", Dejavu, DejavuBold },
        // only a regular face: bold is drawn from it
        { "no bold", $"{Dejavu}:\n", Dejavu, null },
        // fontconfig knows only fonts without the letters (or bitmap fonts): nothing from it
        { "no polish", "", null, null },
        { "bitmap only", $"{Bitmap}:\n", null, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Fontconfig_answers_are_filtered_to_outline_fonts_with_polish_letters(string _, string covering, string? regular, string? bold)
    {
        string? Fontconfig(string[] command) => command[0] == "fc-list"
            ? covering
            : command[^1].Contains("Bold", StringComparison.Ordinal)
                ? $"{NoPolish}\n{DejavuBold}\n{Dejavu}\n{Bitmap}\n"
                : $"{NoPolish}\n{Bitmap}\n{Dejavu}\n{DejavuBold}\n";

        var found = FontLocator.Find(Fontconfig, static path => path.StartsWith("/fonts/", StringComparison.Ordinal), null);

        Assert.Equal(new FontFiles(regular, bold), found);
    }

    [Fact]
    public void Without_fontconfig_the_known_font_files_are_tried_and_nothing_found_means_the_built_in_font()
    {
        var windowsFolder = Path.Combine("C:", "Windows", "Fonts");
        var arial = Path.Combine(windowsFolder, "arial.ttf");
        var found = FontLocator.Find(static _ => null, path => path == arial, windowsFolder);
        Assert.Equal(new FontFiles(arial, null), found);

        // no fontconfig and no font file at all: both empty, so the host falls back to the built-in font
        Assert.Equal(new FontFiles(null, null), FontLocator.Find(static _ => null, static _ => false, null));
    }
}
