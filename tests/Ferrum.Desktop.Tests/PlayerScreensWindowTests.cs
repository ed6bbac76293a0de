using Xunit;
using Xunit.Abstractions;

namespace Ferrum.Desktop.Tests;

/// <summary>
/// The player's own screens in a real window, by keyboard: loadout, customisation and achievements,
/// each photographed with F12 (with the report of every label whose text runs past its box at
/// 1280×720), a weapon and a camouflage picked on the way, and the camouflage still kept after Quit.
/// </summary>
[Collection(RunsAlone.Name)]
public sealed class PlayerScreensWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly TemporaryFolder _folder = new("ferrum-player-screens-");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Loadout_customisation_and_achievements_open_from_the_menu_draw_with_every_text_in_its_box_and_keep_the_choice()
    {
        if (!DesktopProcess.HasDisplay(output)) return;
        Assert.True(KeyboardDriver.Available(), "xdotool is needed to press keys in the window (scripts/test.sh installs it)");
        var data = Path.Combine(_folder.Path, "data");
        var wait = TimeSpan.FromSeconds(60);
        var shots = new Dictionary<string, string>();
        using var display = PrivateDisplay.Start();
        using var process = DesktopProcess.Start(_folder.Path, new Dictionary<string, string> { ["DISPLAY"] = display.Name }, "--data-dir", data, "--log-focus", "--text-fit-report");
        using var game = new KeyboardDriver(process, display.Name);
        try
        {
            game.WaitFor("Main menu interactive", wait);

            // Play, Custom Match, Statistics, Recordings, then Loadout; Back has the focus, the last card is above it
            game.FocusOn("Loadout", "Down");
            game.PressUntil("Return", "Flow: Loadout");
            Thread.Sleep(800);
            shots["loadout"] = game.Screenshot("loadout");
            game.Press("Up");
            game.Press("Return");
            game.Press("Escape");
            game.WaitFor("Flow: Main Menu", wait, count: 2);

            // Customise is one below Loadout; up from Back reaches the camouflage grid
            game.FocusOn("Customise", "Down");
            game.PressUntil("Return", "Flow: Customise");
            Thread.Sleep(1500);
            shots["customise"] = game.Screenshot("customise");
            game.Press("Up");
            game.Press("Return");
            game.Press("Escape");
            game.WaitFor("Flow: Main Menu", wait, count: 3);

            game.FocusOn("Achievements", "Down");
            game.PressUntil("Return", "Flow: Achievements");
            Thread.Sleep(800);
            shots["achievements"] = game.Screenshot("achievements");
            game.Press("Escape");
            game.WaitFor("Flow: Main Menu", wait, count: 4);

            game.Press("Escape");
            game.WaitFor("Flow: Quit Confirm", wait);
            game.Press("Return");
            Assert.True(process.WaitForExit(20000), $"the game did not close after Quit\n{game.Log}");
        }
        finally
        {
            output.WriteLine(game.Log);
        }

        Assert.Equal(0, process.ExitCode);
        var lines = game.Log.Split('\n');
        Assert.DoesNotContain(lines, l => l.Contains("Text overflows its box", StringComparison.Ordinal));
        // the report came with every picture, and found the screens' labels
        var reports = lines.Where(l => l.Contains("Text fit: ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(shots.Count, reports.Length);
        Assert.All(reports, r => Assert.Contains(", 0 overflowing", r, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
        foreach (var (screen, path) in shots)
        {
            var image = PngImage.Read(path);
            Assert.Equal((1280, 720), (image.Width, image.Height));
            var colours = new HashSet<int>();
            for (var y = 0; y < image.Height; y += 8)
            {
                for (var x = 0; x < image.Width; x += 8)
                {
                    var (r, g, b) = image.Pixel(x, y);
                    colours.Add((r << 16) | (g << 8) | b);
                }
            }
            Assert.True(colours.Count > 60, $"the screenshot of the {screen} screen has only {colours.Count} colours: nothing was drawn");
        }
        // the camouflage picked is in the preferences on the disk
        var prefs = File.ReadAllText(Path.Combine(data, "prefs.json"));
        Assert.Contains("\"armor_camo\"", prefs, StringComparison.Ordinal);
    }
}
