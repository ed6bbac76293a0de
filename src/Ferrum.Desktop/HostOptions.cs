using System.Globalization;
using Ferrum.Engine.Scene;
using Ferrum.Flow;
using Ferrum.Model;

namespace Ferrum.Desktop;

/// <summary>The desktop program's command-line options.</summary>
internal sealed class HostOptions
{
    public const string DataFolderName = "ferrum-arena";

    public const string Usage =
        """
        Ferrum Arena: a third-person arena shooter against bots.

        usage: Ferrum.Desktop [options]

          --frames N          stop after N frames
          --screenshot PATH   save the last frame as a PNG file
          --data-dir DIR      where preferences, the profile store and logs live
                              (default: $XDG_DATA_HOME/ferrum-arena or ~/.local/share/ferrum-arena)
          --seed N            seed of the random source, for repeatable runs
          --scene NAME        start in the named scene instead of a deathmatch (TestArena, level_reactor, ...)
          --character-gallery show the soldier in its six armours, walking, rolling, dying
          --quick-match MODE  skip the menus and play a match: dm, tdm, ctf, lms or random
          --level NAME        the quick match's level (refinery, reactor, ...)
          --bots N            how many bots join the quick match (1 to 15)
          --duration SECONDS  length of the quick match, at most 1200 (without --quick-match: of every match the menus start)
          --difficulty N      difficulty of the bots, 0 is the easiest
          --friendly-fire     team mates (and you) can hurt each other in the team modes
          --autoplay          the computer plays your combatant (demos and tests), also in matches from the menus
          --widget-gallery    show every kind of widget, to try them with the mouse
          --camo-sheet        show all 153 camouflage patterns side by side
          --combat-range      two soldiers per weapon firing at each other, to see and hear every weapon
          --debug-draw        overlay colliders, trigger volumes, the navigation mesh and paths (F3 toggles)
          --backend URL       keep the profile on a backend server (http://host:port) instead of this
                              computer's store (also the preference "backend_url")
          --record            record the match as a video from its start (needs ffmpeg; F9 stops)
          --fps-report        say at the end how long frames took (min, median, 95th percentile)
          --text-fit-report   at every screenshot, name the labels that run past their boxes
          --render-scale F    draw the 3D scene at this share of the window's size (0.25 to 1, default 1);
                              the menus and the HUD stay sharp (for slow, software-rendered screens)
          --log-focus         say which widget the keyboard focus moves to
          --crash-test        fail on purpose at start, to see the crash report it leaves
          --help              show this text

        F11 toggles full screen, F12 saves a screenshot in the data folder; the menu's Quit or closing the window quits.
        """;

    /// <summary>Frames to run before quitting; null runs until the window closes.</summary>
    public int? Frames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    /// <summary>The data folder as given; see <see cref="ResolveDataDirectory"/> for the default.</summary>
    public string? DataDirectory { get; private set; }

    public int Seed { get; private set; }

    public string? Scene { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>Record gameplay from the start of the match.</summary>
    public bool Record { get; private set; }

    /// <summary>The backend server asked for, or null for this computer's store.</summary>
    public Uri? Backend { get; private set; }

    /// <summary>Log the frame times of the run when it ends.</summary>
    public bool FpsReport { get; private set; }

    /// <summary>Log the labels that do not fit their boxes at every screenshot.</summary>
    public bool TextFitReport { get; private set; }

    /// <summary>Share of the window's width and height the 3D scene is drawn at (the HUD is always full size).</summary>
    public float RenderScale { get; private set; } = 1f;

    public const float MinRenderScale = 0.25f;

    /// <summary>Log every move of the keyboard focus (tests that drive the menus by keys).</summary>
    public bool LogFocus { get; private set; }

    /// <summary>Fail on purpose at start (to try crash reports).</summary>
    public bool CrashTest { get; private set; }

    /// <summary>Whether the debug overlay starts switched on.</summary>
    public bool DebugDraw { get; private set; }

    /// <summary>Collects the match options in whatever order they come.</summary>
    private QuickMatchSettings Match { get; } = new();

    /// <summary>The quick match asked for; null when the game starts normally.</summary>
    public QuickMatchSettings? QuickMatch { get; private set; }

    /// <summary>Seconds every match from the menus lasts (--duration without --quick-match), or null.</summary>
    public float? MenuMatchDuration => QuickMatch is null ? Match.Duration : null;

    /// <summary>The computer plays the local combatant, in the quick match or in the menus' matches.</summary>
    public bool Autoplay => Match.Autoplay;

    /// <summary>True when --level, --bots or --difficulty came without --quick-match.</summary>
    private bool _matchDetailsGiven;

    /// <summary>Reads the options; false with one readable message when they are wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out HostOptions options, out string error)
    {
        options = new HostOptions();
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--help" or "-h":
                    options.ShowHelp = true;
                    break;
                case "--frames":
                    if (!TryValue(args, ref i, out var frames, ref error)) return false;
                    if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        return Fail(out error, $"--frames needs a whole number of at least 1, not '{frames}'");
                    options.Frames = n;
                    break;
                case "--seed":
                    if (!TryValue(args, ref i, out var seed, ref error)) return false;
                    if (!int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s))
                        return Fail(out error, $"--seed needs a whole number, not '{seed}'");
                    options.Seed = s;
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, out var shot, ref error)) return false;
                    options.ScreenshotPath = shot;
                    break;
                case "--data-dir":
                    if (!TryValue(args, ref i, out var dir, ref error)) return false;
                    options.DataDirectory = dir;
                    break;
                case "--combat-range":
                    options.Scene = Content.Weapons.CombatRange.SceneName;
                    break;
                case "--character-gallery":
                    options.Scene = Ferrum.Content.Characters.CharacterGallery.SceneName;
                    break;
                case "--scene":
                    if (!TryValue(args, ref i, out var scene, ref error)) return false;
                    options.Scene = scene;
                    break;
                case "--quick-match":
                    if (!TryValue(args, ref i, out var mode, ref error)) return false;
                    if (!options.Match.TrySetMode(mode))
                        return Fail(out error, $"--quick-match needs {QuickMatchSettings.ModeNames}, not '{mode}'");
                    options.QuickMatch = options.Match;
                    break;
                case "--level":
                    if (!TryValue(args, ref i, out var level, ref error)) return false;
                    options.Match.Level = level;
                    options._matchDetailsGiven = true;
                    break;
                case "--bots":
                    if (!TryValue(args, ref i, out var bots, ref error)) return false;
                    // a negative count is a whole number out of range, told as such once the configuration is known
                    if (!int.TryParse(bots, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var b))
                        return Fail(out error, $"--bots needs a whole number, not '{bots}'");
                    options.Match.Bots = b;
                    options._matchDetailsGiven = true;
                    break;
                case "--duration":
                    if (!TryValue(args, ref i, out var duration, ref error)) return false;
                    if (!float.TryParse(duration, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var d) || !(d > 0f) || float.IsInfinity(d))
                        return Fail(out error, $"--duration needs a number of seconds above 0, not '{duration}'");
                    options.Match.Duration = d;
                    break;
                case "--difficulty":
                    if (!TryValue(args, ref i, out var difficulty, ref error)) return false;
                    if (!int.TryParse(difficulty, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var level0))
                        return Fail(out error, $"--difficulty needs a whole number (0 is the easiest), not '{difficulty}'");
                    options.Match.Difficulty = level0;
                    options._matchDetailsGiven = true;
                    break;
                case "--camo-sheet":
                    options.Scene = Content.Art.CamouflageSheet.SceneName;
                    break;
                case "--widget-gallery":
                    options.Scene = Content.UI.WidgetGallery.SceneName;
                    break;
                case "--debug-draw":
                    options.DebugDraw = true;
                    break;
                case "--record":
                    options.Record = true;
                    break;
                case "--backend":
                    if (!TryValue(args, ref i, out var backend, ref error)) return false;
                    if (!TryBackendUrl(backend, out var server)) return Fail(out error, $"--backend needs a server address such as http://localhost:5080, not '{backend}'");
                    options.Backend = server;
                    break;
                case "--fps-report":
                    options.FpsReport = true;
                    break;
                case "--text-fit-report":
                    options.TextFitReport = true;
                    break;
                case "--render-scale":
                    if (!TryValue(args, ref i, out var scale, ref error)) return false;
                    if (!float.TryParse(scale, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var rs) || !(rs >= MinRenderScale && rs <= 1f))
                        return Fail(out error, $"--render-scale needs a share of the window from {MinRenderScale.ToString(CultureInfo.InvariantCulture)} to 1, not '{scale}'");
                    options.RenderScale = rs;
                    break;
                case "--log-focus":
                    options.LogFocus = true;
                    break;
                case "--crash-test":
                    options.CrashTest = true;
                    break;
                case "--friendly-fire":
                    options.Match.FriendlyFire = true;
                    options._matchDetailsGiven = true;
                    break;
                case "--autoplay":
                    options.Match.Autoplay = true;
                    break;
                default:
                    return Fail(out error, $"unknown option '{arg}' (--help lists the options)");
            }
        }
        if (options._matchDetailsGiven && options.QuickMatch is null)
            return Fail(out error, "--level, --bots, --difficulty and --friendly-fire belong to a quick match: add --quick-match dm");
        return true;
    }

    /// <summary>
    /// Why the options ask for something the game does not have (an unknown scene or level, a bot
    /// count, difficulty or duration outside what the configuration allows); null when it has it.
    /// </summary>
    public string? Validate(GameConfig config, SceneManager scenes)
    {
        if (Scene is not null && !scenes.IsRegistered(Scene))
            return $"--scene needs one of {string.Join(", ", scenes.RegisteredNames.Order(StringComparer.Ordinal))}, not '{Scene}'";
        // without a quick match the settings hold only the length of every match the menus start
        return (QuickMatch ?? Match).Validate(config);
    }

    /// <summary>
    /// <see cref="Validate(GameConfig, SceneManager)"/>, asking for the configuration only when an
    /// option is to be checked against it (the window reads it on a worker while it starts).
    /// </summary>
    public string? Validate(Func<GameConfig> config, SceneManager scenes) =>
        (QuickMatch ?? Match).ChecksConfiguration ? Validate(config(), scenes) : Validate(new GameConfig(), scenes);

    /// <summary>An http or https address with a host, as a backend server must have.</summary>
    public static bool TryBackendUrl(string text, out Uri? server)
    {
        server = null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0) return false;
        server = uri;
        return true;
    }

    private static bool TryValue(IReadOnlyList<string> args, ref int i, out string value, ref string error)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = "";
            error = $"{args[i]} needs a value (--help lists the options)";
            return false;
        }
        value = args[++i];
        if (value.Length == 0)
        {
            error = $"{args[i - 1]} needs a value that is not empty";
            return false;
        }
        return true;
    }

    private static bool Fail(out string error, string message)
    {
        error = message;
        return false;
    }

    /// <summary>
    /// The data folder: the one given, else $XDG_DATA_HOME/ferrum-arena, else
    /// ~/.local/share/ferrum-arena (an XDG_DATA_HOME that is not an absolute path is ignored, as
    /// the XDG rules say).
    /// </summary>
    public string ResolveDataDirectory(Func<string, string?> environment)
    {
        if (DataDirectory is not null) return Path.GetFullPath(DataDirectory);
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, DataFolderName);
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", DataFolderName);
    }
}
