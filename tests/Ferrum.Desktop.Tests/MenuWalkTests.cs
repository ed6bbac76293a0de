/*
 * Walks the real program from its main menu through one match and back to quitting, steering by
 * the log: a key is pressed, then the test waits for the line that names the next screen before
 * going on. Screenshots are gathered by screen name on the way and checked only after the program
 * has closed, together with its exit code and its log.
 */
using Xunit;
using Xunit.Abstractions;

namespace Ferrum.Desktop.Tests;

/// <summary>The game as a player meets it, in a real window, played with the keyboard alone.</summary>
[Collection(RunsAlone.Name)]
public sealed class MenuWalkTests(ITestOutputHelper output) : IDisposable
{
    private readonly TemporaryFolder _folder = new("ferrum-walk-");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void From_the_splash_through_a_30_second_match_to_the_statistics_and_back_to_the_menu_by_keyboard()
    {
        // Without a display the test returns early and counts as passed; a missing xdotool, by
        // contrast, fails it.
        if (!DesktopProcess.HasDisplay(output)) return;
        Assert.True(KeyboardDriver.Available(), "xdotool is needed to press keys in the window (scripts/test.sh installs it)");
        var data = Path.Combine(_folder.Path, "data");
        // The limit for each single wait, not for the whole walk.
        var wait = TimeSpan.FromSeconds(60);
        var shots = new Dictionary<string, string>();
        using var display = PrivateDisplay.Start();
        // There is no --quick-match, so the 30 seconds and the autoplay apply to the match started
        // from the menus. The using variables are disposed in reverse order: the driver ends a
        // program still running before the display it draws on goes away.
        using var process = DesktopProcess.Start(_folder.Path, new Dictionary<string, string> { ["DISPLAY"] = display.Name }, "--autoplay", "--duration", "30", "--data-dir", data, "--seed", "11");
        using var game = new KeyboardDriver(process, display.Name);
        try
        {
            game.WaitFor("Main menu interactive", wait);
            shots["main menu"] = game.Screenshot("main menu");

            // Custom match: down one, Enter; deathmatch is focused; Enter; Start is focused; Enter
            game.Press("Down");
            game.Press("Return");
            game.WaitFor("Flow: Select Mode", wait);
            shots["modes"] = game.Screenshot("modes");
            game.Press("Return");
            game.WaitFor("Flow: Match Setup", wait);
            shots["set-up"] = game.Screenshot("set-up");
            game.Press("Return");
            game.WaitFor("Showing Loading", wait);
            game.WaitFor("Showing HUD", wait);
            game.WaitFor("Autoplay drives the local combatant", wait);
            // Lets the match run a little, so the picture shows play under way; it must stay well
            // below the 30 seconds the match lasts.
            Thread.Sleep(3000);
            shots["match"] = game.Screenshot("match");

            // the match ends by itself after 30 seconds
            game.WaitFor("Showing Game Over", TimeSpan.FromSeconds(90));
            Thread.Sleep(800);
            shots["results"] = game.Screenshot("results");
            game.Press("Return");
            game.WaitFor("Flow: Statistics", wait);
            Thread.Sleep(1500);
            shots["statistics"] = game.Screenshot("statistics");

            // Esc back to the menu, Esc again asks whether to quit, Enter answers yes
            game.Press("Escape");
            // The driver counts lines from the start of the run, and the menu was already entered
            // once. Waiting for a single line would return at once, before Escape had taken
            // effect.
            game.WaitFor("Flow: Main Menu", wait, count: 2);
            shots["menu again"] = game.Screenshot("menu again");
            game.Press("Escape");
            game.WaitFor("Flow: Quit Confirm", wait);
            game.Press("Return");
            Assert.True(process.WaitForExit(20000), $"the game did not close after Quit\n{game.Log}");
        }
        finally
        {
            // Written in the finally block so that a failed wait still leaves the program's log in
            // the test output.
            output.WriteLine(game.Log);
        }

        Assert.Equal(0, process.ExitCode);
        var log = game.Log;
        Assert.Contains("Flow: Match", log);
        Assert.Contains("Showing Statistics", log);
        Assert.DoesNotContain(log.Split('\n'), l => l.StartsWith("ERROR", StringComparison.Ordinal));
        foreach (var (screen, path) in shots)
        {
            var image = PngImage.Read(path);
            // Counts distinct colours on a grid of every eighth pixel both ways, which is enough
            // to tell a drawn screen from a blank one: a single flat colour gives a count of 1.
            var colours = new HashSet<int>();
            for (var y = 0; y < image.Height; y += 8)
            {
                for (var x = 0; x < image.Width; x += 8)
                {
                    var (r, g, b) = image.Pixel(x, y);
                    // Packs the three channels into one number so that equal colours fall together
                    // in the set: 255, 128, 0 becomes 16744448.
                    colours.Add((r << 16) | (g << 8) | b);
                }
            }
            Assert.True(colours.Count > 60, $"the screenshot of the {screen} has only {colours.Count} colours: nothing was drawn");
        }
    }
}
