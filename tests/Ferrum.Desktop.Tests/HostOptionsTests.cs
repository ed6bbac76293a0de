/*
 * Checks how the program's command line becomes its options, without starting the program or
 * opening a window. Most tests work in two stages: HostOptions.TryParse turns the words into
 * values and refuses malformed ones, then Validate compares the parsed values with the shipped
 * configuration and the registered scenes. A row belongs with the stage that refuses it, so a
 * duration of 0 fails while parsing, but 7200 parses and fails in Validate. The last test covers
 * the data folder, worked out from the parsed option and an environment lookup.
 */
using Xunit;

namespace Ferrum.Desktop.Tests;

public sealed class HostOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // The seed's value begins with a single dash and must still be read as a value. A word
        // such as --frames in the place of a value is refused instead, as a row of the wrong
        // options shows.
        var ok = HostOptions.TryParse(["--frames", "60", "--screenshot", "shot.png", "--data-dir", "/tmp/d", "--seed", "-7", "--scene", "AxisCheck", "--debug-draw", "--render-scale", "0.5"], out var o, out var error);

        Assert.True(ok, error);
        Assert.Equal(60, o.Frames);
        Assert.Equal("shot.png", o.ScreenshotPath);
        Assert.Equal("/tmp/d", o.DataDirectory);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("AxisCheck", o.Scene);
        Assert.False(o.ShowHelp);
        Assert.True(o.DebugDraw);
        Assert.Equal(0.5f, o.RenderScale);
        Assert.False(HostOptions.TryParse([], out var none, out _) && (none.DebugDraw || none.RenderScale != 1f));
        // Asking for help is a successful parse with ShowHelp set, not an error.
        Assert.True(HostOptions.TryParse(["--help"], out var help, out _) && help.ShowHelp);
    }

    [Fact]
    public void A_quick_match_collects_its_details_in_any_order()
    {
        // --bots comes before --quick-match here, so it can't be refused the moment it is read:
        // whether it belongs to a quick match is known only after the whole line. The mode is
        // given in capitals although the error text lists it in small letters, so case must not
        // matter.
        var ok = HostOptions.TryParse(["--bots", "3", "--quick-match", "TDM", "--level", "reactor", "--duration", "90.5", "--difficulty", "0", "--friendly-fire", "--autoplay"], out var o, out var error);

        Assert.True(ok, error);
        var match = Assert.IsType<Ferrum.Flow.QuickMatchSettings>(o.QuickMatch);
        Assert.Equal(Ferrum.Model.MatchMode.TDM, match.Mode);
        Assert.Equal("reactor", match.Level);
        Assert.Equal(3, match.Bots);
        Assert.Equal(90.5f, match.Duration);
        Assert.Equal(0, match.Difficulty);
        Assert.True(match.Autoplay);
        Assert.True(match.FriendlyFire);
        // Naming a mode leaves RandomMatch off; the word random in its place turns it on.
        Assert.False(match.RandomMatch);
        Assert.True(HostOptions.TryParse([], out var plain, out _) && plain.QuickMatch is null);
        Assert.True(HostOptions.TryParse(["--quick-match", "random"], out var random, out _) && random.QuickMatch is { RandomMatch: true });
        // The 90.5 seconds went to the quick match, so the length for matches started from the
        // menus stays unset.
        Assert.Null(o.MenuMatchDuration);

        // without a quick match, the length and the autoplay are for every match the menus start
        Assert.True(HostOptions.TryParse(["--autoplay", "--duration", "30"], out var menus, out error), error);
        Assert.Null(menus.QuickMatch);
        Assert.Equal(30f, menus.MenuMatchDuration);
        Assert.True(menus.Autoplay);
    }

    /// <summary>
    /// Mistakes that can be told from the words alone, without the game's content. The row with
    /// --screenshot followed by --frames keeps an option from being swallowed as a file name, and
    /// the one ending in extra keeps a stray word after a complete option from being ignored.
    /// </summary>
    [Theory]
    [InlineData("--quick-match needs dm, tdm, ctf, lms or random, not 'br'", "--quick-match", "br")]
    [InlineData("--bots needs a whole number, not 'many'", "--quick-match", "dm", "--bots", "many")]
    [InlineData("--duration needs a number of seconds above 0, not '0'", "--quick-match", "dm", "--duration", "0")]
    [InlineData("--difficulty needs a whole number", "--quick-match", "dm", "--difficulty", "hard")]
    [InlineData("--level, --bots, --difficulty and --friendly-fire belong to a quick match", "--bots", "3")]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a whole number of at least 1, not '0'", "--frames", "0")]
    [InlineData("--frames needs a whole number of at least 1, not 'ten'", "--frames", "ten")]
    [InlineData("--seed needs a whole number, not '1.5'", "--seed", "1.5")]
    [InlineData("--screenshot needs a value", "--screenshot", "--frames", "3")]
    [InlineData("unknown option 'extra'", "--seed", "3", "extra")]
    [InlineData("--render-scale needs a share of the window from 0.25 to 1, not '0.1'", "--render-scale", "0.1")]
    [InlineData("--render-scale needs a share of the window from 0.25 to 1, not '2'", "--render-scale", "2")]
    [InlineData("--render-scale needs a share of the window from 0.25 to 1, not 'half'", "--render-scale", "half")]
    public void Wrong_options_give_one_clear_message(string expected, params string[] args)
    {
        Assert.False(HostOptions.TryParse(args, out _, out var error));
        // Only the start is compared, so a row may give just the part of the message that matters,
        // as the one for the difficulty 'hard' does.
        Assert.StartsWith(expected, error);
    }

    // every value outside what the shipped game has is refused the same way: the option, what it accepts, the value
    [Theory]
    [InlineData("--bots must be from 1 to 15, not '0'", "--quick-match", "dm", "--bots", "0")]
    [InlineData("--bots must be from 1 to 15, not '-3'", "--quick-match", "dm", "--bots", "-3")]
    [InlineData("--bots must be from 1 to 15, not '1000'", "--quick-match", "dm", "--bots", "1000")]
    [InlineData("--level needs one of refinery, reactor, laboratory, processing_plant, research_center, not 'limbo'", "--quick-match", "dm", "--level", "limbo")]
    [InlineData("--difficulty needs 0 (Recruit), 1 (Regular), 2 (Veteran), not '9'", "--quick-match", "dm", "--difficulty", "9")]
    [InlineData("--difficulty needs 0 (Recruit), 1 (Regular), 2 (Veteran), not '-1'", "--quick-match", "dm", "--difficulty", "-1")]
    [InlineData("--duration must be a number of seconds above 0 and at most 1200 (20 minutes), not '7200'", "--quick-match", "dm", "--duration", "7200")]
    [InlineData("--duration must be a number of seconds above 0 and at most 1200 (20 minutes), not '1E+12'", "--quick-match", "dm", "--duration", "1000000000000")]
    [InlineData("--scene needs one of AxisCheck, CamouflageSheet, ", "--scene", "Nope")]
    [InlineData("--duration must be a number of seconds above 0 and at most 1200 (20 minutes), not '5000'", "--duration", "5000")]
    [InlineData(null, "--duration", "90")]
    [InlineData(null, "--quick-match", "dm", "--bots", "15", "--level", "Research_Center", "--difficulty", "0", "--duration", "1200")]
    [InlineData(null, "--quick-match", "dm", "--bots", "1", "--level", "level_reactor", "--duration", "0.5")]
    [InlineData(null, "--scene", "level_limbo")]
    [InlineData(null, "--combat-range")]
    public void Values_the_game_does_not_have_are_refused_listing_what_it_accepts(string? expected, params string[] args)
    {
        // Every row has to parse, the refused ones too: -3 bots is a valid whole number, and only
        // its range is wrong. The accepted rows sit on the limits (1 and 15 bots, 1200 seconds)
        // and show that a level may be written in another case or with level_ in front.
        Assert.True(HostOptions.TryParse(args, out var options, out var error), error);
        Content.ShippedContent.RegisterResources();
        using var world = new Engine.Scene.World(0);
        // Validate looks scene names up in this world, so the scenes must be registered before it
        // is called; otherwise level_limbo would not be found and its row would fail. That row
        // also shows that limbo can be opened as a scene although --level refuses it.
        Content.ShippedContent.RegisterScenes(world);

        var config = Data.Bindings.Installer.ReadBuiltInConfiguration();
        // A null answer means the options are accepted; otherwise it is the message. The message
        // prints the parsed number, not the typed text, which is why 1000000000000 comes back as
        // 1E+12.
        var refused = options.Validate(config, world.Scenes);

        if (expected is null) Assert.Null(refused);
        else Assert.StartsWith(expected, refused);
        // the window asks for the configuration only when an option is checked against it: same answer
        Assert.Equal(refused, options.Validate(() => config, world.Scenes));
    }

    /// <summary>
    /// The option wins and is used as it stands, with no ferrum-arena added. Next comes
    /// XDG_DATA_HOME, but only as an absolute path: empty or relative/xdg is passed over, and
    /// /home/u gives /home/u/.local/share/ferrum-arena.
    /// </summary>
    [Theory]
    [InlineData(null, "/xdg", "/home/u", "/xdg/ferrum-arena")]
    [InlineData(null, "", "/home/u", "/home/u/.local/share/ferrum-arena")]
    [InlineData(null, "relative/xdg", "/home/u", "/home/u/.local/share/ferrum-arena")]
    [InlineData("/given", "/xdg", "/home/u", "/given")]
    public void The_data_folder_follows_the_option_then_the_xdg_rules(string? given, string xdg, string home, string expected)
    {
        var args = given is null ? Array.Empty<string>() : ["--data-dir", given];
        Assert.True(HostOptions.TryParse(args, out var o, out _));

        // The environment is handed in as a function, so the test need not change the variables of
        // its own process, which other test classes running at the same time share.
        var dir = o.ResolveDataDirectory(name => name switch
        {
            "XDG_DATA_HOME" => xdg,
            "HOME" => home,
            _ => null,
        });

        Assert.Equal(expected, dir);
    }
}
