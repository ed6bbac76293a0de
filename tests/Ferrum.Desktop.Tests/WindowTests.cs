using System.Diagnostics;
using Xunit;
using Xunit.Abstractions;

namespace Ferrum.Desktop.Tests;

/// <summary>
/// Starts the real desktop program in a child process on the virtual screen the test command
/// provides (xvfb-run). Without a display these tests print why and return.
/// </summary>
public sealed class WindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ferrum-window-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // a leftover temporary folder is harmless
        }
    }

    [Fact]
    public void The_debug_overlay_and_the_effects_draw_the_living_arena_without_a_pass_failing()
    {
        if (!HasDisplay()) return;
        var shot = Path.Combine(_folder, "shots", "debug.png");

        var (exit, log) = RunDesktop("--scene", "TestArena", "--debug-draw", "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(_folder, "data"));

        Assert.True(exit == 0, $"exit code {exit}\n{log}");
        Assert.True(File.Exists(shot), $"no screenshot\n{log}");
        // a pass that throws is only logged and switched off, so the log is where a broken one shows
        Assert.DoesNotContain("Render pass", log);
        Assert.DoesNotContain("Exception", log);
        // the overlay tints the walkable floor green: plenty of pixels lean green
        var image = PngImage.Read(shot);
        var green = 0;
        var total = 0;
        for (var y = 0; y < image.Height; y += 4)
        {
            for (var x = 0; x < image.Width; x += 4)
            {
                var (r, g, b) = image.Pixel(x, y);
                total++;
                if (g > r + 15 && g > b) green++;
            }
        }
        Assert.True(green > total / 5, $"only {green} of {total} sampled pixels are green: no navigation mesh drawn");
    }

    [Fact]
    public void The_arena_runs_for_60_frames_and_saves_a_screenshot_that_is_not_one_colour()
    {
        if (!HasDisplay()) return;
        var shot = Path.Combine(_folder, "shots", "arena.png");
        var data = Path.Combine(_folder, "data");

        var (exit, log) = RunDesktop("--scene", "TestArena", "--frames", "60", "--screenshot", shot, "--data-dir", data, "--seed", "3");

        Assert.True(exit == 0, $"exit code {exit}\n{log}");
        Assert.True(File.Exists(shot), $"no screenshot\n{log}");
        var image = PngImage.Read(shot);
        Assert.True(image.Width >= 320 && image.Height >= 180, $"{image.Width}x{image.Height}");
        var colours = new HashSet<int>();
        for (var y = 0; y < image.Height; y += 4)
        {
            for (var x = 0; x < image.Width; x += 4)
            {
                var (r, g, b) = image.Pixel(x, y);
                colours.Add((r << 16) | (g << 8) | b);
            }
        }
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the scene was not drawn");
        // the data folder was made and holds the run's log
        var logFile = Path.Combine(data, "ferrum-arena.log");
        Assert.True(File.Exists(logFile));
        Assert.Contains("Ran 60 frames", File.ReadAllText(logFile));
    }

    [Fact]
    public void World_plus_x_shows_on_the_right_and_plus_y_at_the_top()
    {
        if (!HasDisplay()) return;
        var shot = Path.Combine(_folder, "axis.png");

        var (exit, log) = RunDesktop("--frames", "5", "--scene", "AxisCheck", "--screenshot", shot, "--data-dir", Path.Combine(_folder, "data"));

        Assert.True(exit == 0 && File.Exists(shot), $"exit code {exit}\n{log}");
        var image = PngImage.Read(shot);
        var red = Centroid(image, static (r, g, b) => r > 200 && g < 60 && b < 60);
        var blue = Centroid(image, static (r, g, b) => b > 200 && r < 60 && g < 60);
        var green = Centroid(image, static (r, g, b) => g > 200 && r < 60 && b < 60);
        Assert.True(red.X > image.Width * 0.55f, $"the +x box is at x={red.X}");
        Assert.True(blue.X < image.Width * 0.45f, $"the -x box is at x={blue.X}");
        Assert.True(green.Y < red.Y && green.Y < image.Height * 0.45f, $"the +y ball is at y={green.Y}");
    }

    [Fact]
    public void The_widget_gallery_draws_its_panels_texts_and_controls()
    {
        if (!HasDisplay()) return;
        var shot = Path.Combine(_folder, "gallery.png");

        var (exit, log) = RunDesktop("--widget-gallery", "--frames", "10", "--screenshot", shot, "--data-dir", Path.Combine(_folder, "data"));

        Assert.True(exit == 0 && File.Exists(shot), $"exit code {exit}\n{log}");
        // the machine's font with the Polish letters was found (the test machine has one installed)
        Assert.Contains("Widget text uses", log);
        Assert.DoesNotContain("Render pass WidgetRenderPass failed", log);
        var image = PngImage.Read(shot);
        // the slider's orange fill sits on the left half, low down; the list's light text on the right
        var orange = Centroid(image, static (r, g, b) => r > 220 && g is > 120 and < 190 && b < 90);
        Assert.True(orange.X < image.Width * 0.5f && orange.Y > image.Height * 0.6f, $"orange at {orange}");
        var light = Centroid(image, static (r, g, b) => r > 215 && g > 215 && b > 215);
        Assert.True(light.X > image.Width * 0.3f, $"light text centred at {light}");
    }

    [Fact]
    public void Without_any_font_the_gallery_says_so_once_and_draws_with_the_built_in_font()
    {
        if (!HasDisplay()) return;
        // fontconfig that knows no font at all
        var config = Path.Combine(_folder, "no-fonts.conf");
        File.WriteAllText(config, $"<?xml version=\"1.0\"?><fontconfig><cachedir>{Path.Combine(_folder, "font-cache")}</cachedir></fontconfig>");
        var shot = Path.Combine(_folder, "fallback.png");

        var (exit, log) = RunDesktop(new Dictionary<string, string> { ["FONTCONFIG_FILE"] = config },
            "--widget-gallery", "--frames", "5", "--screenshot", shot, "--data-dir", Path.Combine(_folder, "data"));

        Assert.True(exit == 0 && File.Exists(shot), $"exit code {exit}\n{log}");
        Assert.Single(log.Split('\n'), l => l.Contains("No TrueType font", StringComparison.Ordinal));
        // the texts are still drawn: light pixels of the list's rows
        var image = PngImage.Read(shot);
        var light = Centroid(image, static (r, g, b) => r > 215 && g > 215 && b > 215);
        Assert.True(light.X > image.Width * 0.3f, $"light text centred at {light}");
    }

    [Fact]
    public void The_sound_output_is_reported_in_one_line_and_the_system_sound_libraries_stay_quiet()
    {
        if (!HasDisplay()) return;
        var (exit, log) = RunDesktop("--scene", "TestArena", "--frames", "20", "--data-dir", Path.Combine(_folder, "data"));

        Assert.True(exit == 0, $"exit code {exit}\n{log}");
        var lines = log.Split('\n');
        // a machine without a sound card says so once; one with a card says it is ready
        Assert.Single(lines, static l => l.Contains("No sound device was found", StringComparison.Ordinal) || l.Contains("Sound output ready", StringComparison.Ordinal));
        // running without a sound card is a condition the game handles, not a fault: no error line at all
        Assert.DoesNotContain(lines, static l => l.StartsWith("ERROR", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, static l => l.StartsWith("ALSA", StringComparison.Ordinal) || l.Contains("AUDIO:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_so_and_leaves_the_preferences_alone()
    {
        if (!HasDisplay()) return;
        var data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(data);
        const string saved = """{ "ints": { "armor": 3 }, "floats": {}, "strings": { "user_language": "Polish" } }""";
        File.WriteAllText(Path.Combine(data, "prefs.json"), saved);

        var first = StartDesktop("--scene", "TestArena", "--frames", "100000", "--data-dir", data);
        try
        {
            // the first copy owns the folder once its log says it started
            var logFile = Path.Combine(data, "ferrum-arena.log");
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!(File.Exists(logFile) && File.ReadAllText(logFile).Contains("starting", StringComparison.Ordinal)) && DateTime.UtcNow < deadline) Thread.Sleep(100);
            var (exit, log) = RunDesktop("--scene", "TestArena", "--frames", "10", "--data-dir", data);

            Assert.True(exit == 0, $"exit code {exit}\n{log}");
            Assert.Contains("Another copy of Ferrum Arena is using the data folder", log);
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
            first.Dispose();
        }
        Assert.Equal(saved, File.ReadAllText(Path.Combine(data, "prefs.json")));
    }

    [Theory]
    [InlineData("")]
    [InlineData(":77")]
    public void Without_a_display_the_game_says_how_to_get_one_in_one_line_and_exits(string display)
    {
        // a shared machine may run a server on :77; the next number without one is as unreachable
        display = display.Length == 0 ? display : UnusedDisplay(77);
        var (exit, log) = RunDesktop(new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = "" }, "--frames", "5", "--data-dir", Path.Combine(_folder, "data"));

        Assert.Equal(1, exit);
        var line = Assert.Single(log.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("xvfb-run", line);
        Assert.Contains(display.Length == 0 ? "no display" : $"{display} cannot be reached", line);
    }

    [Theory]
    [InlineData("--frames needs a whole number", "--frames", "many")]
    [InlineData("--bots must be from 1 to 15, not '1000'", "--quick-match", "dm", "--bots", "1000")]
    [InlineData("--scene needs one of", "--scene", "Nope")]
    public void A_wrong_option_stops_with_a_clear_message_before_any_window(string expected, params string[] args)
    {
        // no display is needed: the options are refused before the window would open
        var (exit, log) = RunDesktop(new Dictionary<string, string> { ["DISPLAY"] = "" }, [.. args, "--data-dir", Path.Combine(_folder, "data")]);

        Assert.Equal(2, exit);
        Assert.Contains(expected, Assert.Single(log.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    private bool HasDisplay() => DesktopProcess.HasDisplay(output);

    private static (float X, float Y) Centroid(PngImage image, Func<byte, byte, byte, bool> match)
    {
        double sx = 0, sy = 0;
        var n = 0;
        for (var y = 0; y < image.Height; y += 2)
        {
            for (var x = 0; x < image.Width; x += 2)
            {
                var (r, g, b) = image.Pixel(x, y);
                if (!match(r, g, b)) continue;
                sx += x;
                sy += y;
                n++;
            }
        }
        Assert.True(n > 50, "the colour was not found in the picture");
        return ((float)(sx / n), (float)(sy / n));
    }

    /// <summary>":N" for the first N from <paramref name="from"/> on that no X server listens on or has locked.</summary>
    private static string UnusedDisplay(int from)
    {
        var n = from;
        while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) n++;
        return $":{n}";
    }

    /// <summary>The program built next to the tests (the test project references it), run with dotnet.</summary>
    private (int Exit, string Log) RunDesktop(params string[] args) => RunDesktop(new Dictionary<string, string>(), args);

    private (int Exit, string Log) RunDesktop(Dictionary<string, string> environment, params string[] args) =>
        RunDesktop(TimeSpan.FromSeconds(120), environment, args);

    private (int Exit, string Log) RunDesktop(TimeSpan limit, Dictionary<string, string> environment, params string[] args) =>
        DesktopProcess.Run(_folder, output, limit, environment, args);

    private Process StartDesktop(params string[] args) => DesktopProcess.Start(_folder, new Dictionary<string, string>(), args);
}
