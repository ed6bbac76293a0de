/*
 * Tests how display, sound, interface and key settings are read from a preferences file, and how
 * unusable values fall back to defaults with a log line. Each case writes JSON to its own
 * temporary folder, makes it the current preferences, and only then builds a host whose services
 * load from it. The result is read through those services and the captured log is checked. The
 * language test passes its preferences straight to Localization and needs no host.
 * Preferences.Current is shared by the whole process, so it is saved at the start and put back in
 * Dispose.
 */
using Ferrum.Engine.Audio;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Input;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Input;
using Ferrum.UI.Settings;
using Xunit;

namespace Ferrum.Game.Tests.UI;

/// <summary>
/// The settings and bindings as read back from a preferences file: what a player (or a hand edit)
/// left there is taken when it makes sense and replaced by the default, with one line, when not.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class SettingsPreferencesTests : IDisposable
{
    /// <summary>
    /// Each test case gets a folder of its own, so no case reads a file left by another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("ferrum-settings-").FullName;
    /// <summary>
    /// Taken by the field initialiser, before a test body can replace Current.
    /// </summary>
    private readonly Preferences _savedPreferences = Preferences.Current;

    public void Dispose()
    {
        Preferences.Current = _savedPreferences;
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The file has to be on disk before the Preferences object is made for that folder. The JSON
    /// groups values by type under "floats", "ints" and "strings", so a case can also store a value
    /// under the wrong type.
    /// </summary>
    private Preferences Write(string json)
    {
        File.WriteAllText(Path.Combine(_folder, Preferences.FileName), json);
        return new Preferences(_folder);
    }

    /// <summary>
    /// Columns are the situation, the file, how to read the setting from a host, the expected
    /// value, and a text the log line must contain, or null when nothing may be logged. The reader
    /// is a function because the host does not exist until the test runs. A volume of -40 is valid
    /// but reaches the mixer as -80, whereas -500 and 7 are refused and give 0. When two actions
    /// share one key, reload goes back to R and the line is recognised by the word "same".
    /// </summary>
    public static TheoryData<string, string, Func<HeadlessHost, object>, object, string?> Values => new()
    {
        // a value the game can use is taken as it is, without a word
        { "effects at -12 dB", """{"floats":{"fx_volume":-12}}""", h => h.World.Service<AudioMixer>().GetFloat(AudioMixer.FxVolume), -12f, null },
        { "music at the bottom is silence", """{"floats":{"music_volume":-40}}""", h => h.World.Service<AudioMixer>().GetFloat(AudioMixer.MusicVolume), -80f, null },
        { "a volume of 7", """{"floats":{"fx_volume":7}}""", h => h.World.Service<AudioMixer>().GetFloat(AudioMixer.FxVolume), 0f, "fx_volume" },
        { "a volume written as a word", """{"strings":{"music_volume":"loud"}}""", h => h.World.Service<AudioMixer>().GetFloat(AudioMixer.MusicVolume), 0f, "music_volume" },
        { "a volume far below silence", """{"floats":{"fx_volume":-500}}""", h => h.World.Service<AudioMixer>().GetFloat(AudioMixer.FxVolume), 0f, "fx_volume" },
        { "vertical sync of 2", """{"ints":{"display_vsync":2}}""", h => h.World.Service<GameSettings>().VSync, true, "display_vsync" },
        { "full screen as a word", """{"strings":{"display_full_screen":"yes"}}""", h => h.World.Service<GameSettings>().FullScreen, false, "display_full_screen" },
        { "a frame-rate cap not offered", """{"ints":{"display_fps_cap":75}}""", h => h.World.Service<GameSettings>().FrameRateCap, 0, "display_fps_cap" },
        { "a window size not offered", """{"strings":{"display_window_size":"800x-3"}}""", h => h.World.Service<GameSettings>().WindowSize, 0, "display_window_size" },
        { "the window size chosen", """{"strings":{"display_window_size":"1920x1080"}}""", h => h.World.Service<GameSettings>().WindowSize, 3, null },
        { "an interface nine times the size", """{"floats":{"ui_scale":9}}""", h => h.World.Service<GameSettings>().InterfaceScale, 1f, "ui_scale" },
        { "the interface a little smaller", """{"floats":{"ui_scale":0.85}}""", h => h.World.Service<Ferrum.Engine.UI.WidgetSystem>().InterfaceScale, 0.85f, null },
        { "a mouse sensitivity of NaN written as text", """{"strings":{"mouse_aim_sensitivity":"NaN"}}""", h => h.World.Service<GameSettings>().MouseSensitivity, 1f, "mouse_aim_sensitivity" },
        { "a key bound to an unknown code", """{"ints":{"key_fire":99999}}""", h => h.World.Service<ControlBindings>().CodeOf(BindingDevice.KeyboardAndMouse, 4), BindingCode.OfMouse(MouseButton.Left), "key_fire" },
        { "a key bound to a word", """{"strings":{"key_reload":"R"}}""", h => h.World.Service<ControlBindings>().CodeOf(BindingDevice.KeyboardAndMouse, 5), (int)Key.R, "key_reload" },
        { "a key bound to Esc", """{"ints":{"key_dodge":256}}""", h => h.World.Service<ControlBindings>().CodeOf(BindingDevice.KeyboardAndMouse, 7), (int)Key.Space, "key_dodge" },
        { "two actions on one key", """{"ints":{"key_reload":69}}""", h => h.World.Service<ControlBindings>().CodeOf(BindingDevice.KeyboardAndMouse, 5), (int)Key.R, "same" },
        { "a pad button that does not exist", """{"ints":{"pad_fire":40}}""", h => h.World.Service<ControlBindings>().CodeOf(BindingDevice.GamePad, 0), (int)GamePadButton.RightTrigger, "pad_fire" },
        { "a key rebound", """{"ints":{"key_reload":70}}""", h => h.World.Service<ControlBindings>().CodeOf(BindingDevice.KeyboardAndMouse, 5), (int)Key.F, null },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_stored_value_is_used_when_sound_and_falls_back_with_one_line_when_not(string what, string json, Func<HeadlessHost, object> read, object expected, string? lineNames)
    {
        // The description only labels the case in the test results; the discard marks it as
        // deliberately unused.
        _ = what;
        // Must come before the host is built, since the host is given no preferences and its
        // services pick them up from Current. The log capture also starts before the host, so
        // lines written during loading are caught.
        Preferences.Current = Write(json);
        using var log = Log.Capture();
        using var host = new HeadlessHost();
        // Both services are requested in each case, even if the reader needs only one, so that
        // settings and bindings are both in place before the log is examined.
        host.World.Service<GameSettings>();
        host.World.Service<ControlBindings>();

        Assert.Equal(expected, read(host));
        var lines = log.Lines.Select(l => l.Text).ToList();
        // A sound value must leave the log empty. For a bad one, exactly one line may contain the
        // given text, so a warning repeated by a second reader would fail.
        if (lineNames is null) Assert.Empty(lines);
        else Assert.Single(lines, l => l.Contains(lineNames, StringComparison.Ordinal));
        // Falling back is reported as an ordinary line; a bad value in the file must not count as
        // an error.
        Assert.Equal(0, log.ErrorCount);
    }

    [Fact]
    public void A_saved_language_the_game_does_not_ship_falls_back_to_English_with_one_line()
    {
        // Only English and Polish are registered, which makes the stored "Klingon" a language
        // without a resource.
        var registry = new ResourceRegistry();
        registry.Register("Locale/English", () => new TextDocument("English", """{"hello":"Hello"}"""));
        registry.Register("Locale/Polish", () => new TextDocument("Polish", """{"hello":"Cześć"}"""));
        var prefs = Write("""{"strings":{"user_language":"Klingon"}}""");
        using var log = Log.Capture();
        var localization = new Localization(registry, prefs);

        Assert.Equal("English", localization.CurrentLanguage);
        // Looking up a term shows that the English texts were really loaded, not just that the
        // name was switched.
        Assert.Equal("Hello", localization.GetTerm("hello"));
        Assert.Single(log.Infos, l => l.Contains("Klingon", StringComparison.Ordinal));
        Assert.Equal(0, log.ErrorCount);
    }
}
