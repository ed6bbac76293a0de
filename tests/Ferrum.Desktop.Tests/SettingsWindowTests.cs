using System.Text.RegularExpressions;
using Xunit;
using Xunit.Abstractions;

namespace Ferrum.Desktop.Tests;

/// <summary>The settings screen in a real 1280x720 window, each page in each language: every label fits its box.</summary>
[Collection(RunsAlone.Name)]
public sealed partial class SettingsWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly TemporaryFolder _folder = new("ferrum-settings-window-");

    public void Dispose() => _folder.Dispose();

    [GeneratedRegex(@"Text fit: (\d+) labels on screen, (\d+) overflowing")]
    private static partial Regex FitLine();

    [Theory]
    [InlineData("English", "Flow: Settings")]
    [InlineData("Polish", "Flow: Settings")]
    public void Every_page_of_the_settings_shows_its_labels_inside_their_boxes(string language, string settingsScreen)
    {
        if (!DesktopProcess.HasDisplay(output)) return;
        Assert.True(KeyboardDriver.Available(), "xdotool is needed to press keys in the window (scripts/test.sh installs it)");
        var data = Path.Combine(_folder.Path, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"strings\":{\"user_language\":\"" + language + "\"}}");
        var wait = TimeSpan.FromSeconds(60);
        var shots = new List<string>();
        // keys go to a screen of its own, where no other test's window can take them
        using var display = PrivateDisplay.Start();
        using var process = DesktopProcess.Start(_folder.Path, new Dictionary<string, string> { ["DISPLAY"] = display.Name }, "--data-dir", data, "--seed", "4", "--text-fit-report", "--log-focus");
        using var game = new KeyboardDriver(process, display.Name);
        try
        {
            game.WaitFor("Main menu interactive", wait);
            // up from Play goes round to Quit, then About, then Settings; each step is seen in the log
            game.FocusOn("Settings", "Up");
            game.PressUntil("Return", settingsScreen);
            Thread.Sleep(600);
            shots.Add(game.Screenshot("general"));
            // along the tabs: each shows its page as the focus reaches it
            string[] tabs = ["Tab settings_display", "Tab settings_keyboard", "Tab settings_game_pad"];
            foreach (var tab in tabs)
            {
                game.FocusOn(tab, "Right");
                Thread.Sleep(400);
                shots.Add(game.Screenshot(tab));
            }
            game.Press("Escape");
            game.WaitFor("Flow: Main Menu", wait, count: 2);
        }
        finally
        {
            output.WriteLine(game.Log);
        }

        var log = game.Log;
        var fits = FitLine().Matches(log);
        Assert.Equal(shots.Count, fits.Count);
        foreach (Match fit in fits)
        {
            Assert.True(int.Parse(fit.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= 10, fit.Value);
            Assert.True(fit.Groups[2].Value == "0", $"{fit.Value}:\n{string.Join("\n", log.Split('\n').Where(l => l.Contains("Text overflows", StringComparison.Ordinal)))}");
        }
        Assert.DoesNotContain(log.Split('\n'), l => l.StartsWith("ERROR", StringComparison.Ordinal));
        // four different pages were shown, not one picture four times
        Assert.Equal(shots.Count, shots.Select(File.ReadAllBytes).Select(Convert.ToBase64String).Distinct().Count());
        process.Kill(entireProcessTree: true);
    }
}
