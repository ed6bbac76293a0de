/*
 * Starts the shipped game headless on a temporary preferences folder, goes through the main menu
 * to the settings screen and works its widgets. OpenSettings fills _game, which Panel reads, so
 * each test calls it before anything else. Restart saves by leaving the screen, then builds a new
 * host on the same folder, so what a test reads afterwards came from disk and not from memory.
 * Preferences.Current and Localization.Current are shared by the whole process, so Dispose puts
 * both back for the tests that follow.
 */
using Ferrum.Content.Flow;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Input;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Input;
using Ferrum.UI;
using Ferrum.UI.Settings;
using Xunit;

namespace Ferrum.Content.Tests.UI;

/// <summary>The settings screen as the game builds it, reached from the main menu and used as a player would.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    /// <summary>
    /// One folder for each test case, kept across Restart and deleted in Dispose.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("ferrum-settings-screen-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the preferences that were
    /// current before the constructor replaces them.
    /// </summary>
    private readonly Preferences _savedPreferences = Preferences.Current;
    private readonly LogCapture _log = Log.Capture();
    /// <summary>
    /// Not readonly, because Restart puts a new host here with the same seed and frame time. At
    /// 1/30 s a frame, a wait of 600 frames is 20 seconds of game time.
    /// </summary>
    private HeadlessHost _host = new(seed: 3, frameTime: 1f / 30f);
    /// <summary>
    /// Null until OpenSettings has run, so using Panel earlier ends in a null reference.
    /// </summary>
    private GameFlow.Running _game = null!;

    public SettingsScreenTests()
    {
        // Has to come before OpenSettings starts the game, so that the game works on the temporary
        // folder and not on the preferences of whoever runs the tests.
        Preferences.Current = new Preferences(_folder);
        ShippedContent.RegisterResources();
    }

    public void Dispose()
    {
        // the language lives in the process-wide localisation: the next tests read English
        Localization.Current.CurrentLanguage = Localization.DefaultLanguage;
        // The host closes while the temporary preferences are still current, so anything written
        // on the way out stays in that folder. The folder itself is deleted last.
        _host.Dispose();
        _log.Dispose();
        Preferences.Current = _savedPreferences;
        Directory.Delete(_folder, recursive: true);
    }

    private PanelSettings Panel => _game.Screens.Settings;

    private InputDeviceState Devices => _host.World.Service<InputManager>().Devices;

    /// <summary>The game from its start to the settings screen, through the main menu's entry.</summary>
    private void OpenSettings()
    {
        // Scenes, input actions and desktop controls belong to the world, so they are registered
        // again for each new host, and before the game flow starts on it.
        ShippedContent.RegisterScenes(_host.World);
        InputActions.RegisterAll(_host.World.Service<InputManager>());
        DesktopControls.Install(_host.World);
        _game = GameFlow.StartShipped(_host.World, new GameFlow.Options { MinimumSplashSeconds = 0f })!;
        // Gives up after 600 frames, and then shows the logged errors as the failure message,
        // since a start that hangs usually has its reason there.
        Assert.True(_host.StepUntil(() => _game.Screen == GameFlow.MainMenu, 600), string.Join("\n", _log.Errors));
        var entry = _game.Screens.MainMenu.SceneObject.FindChild("Settings")!.GetComponent<Button>()!;
        // OnSubmit below is called directly instead of through a pointer, so this check is what
        // shows that a player could have used the entry.
        Assert.True(entry.IsInteractable());
        entry.OnSubmit();
        // Waits for the panel to be fully shown as well as for the flow to change screen, because
        // the flow can name the screen while the panel is still appearing.
        Assert.True(_host.StepUntil(() => _game.Screen == GameFlow.Settings && Panel.ShownAmount >= 1f, 120));
        _host.Step();
    }

    /// <summary>The game closed and started again on the same data folder.</summary>
    private void Restart()
    {
        Panel.Back();
        _host.Step(5);
        Assert.False(Panel.IsVisible);
        // Checked before the host is disposed: leaving the screen must already have saved
        // everything, without help from the shutdown.
        Assert.False(Preferences.Current.HasUnsavedChanges);
        _host.Dispose();
        // A new object on the same folder has to read its values back from disk; keeping the old
        // one would let values held in memory pass for saved ones.
        Preferences.Current = new Preferences(_folder);
        // From here on Panel and Devices lead to the new game. Anything a test fetched from the
        // old world, such as its ControlBindings, is stale and must be fetched again.
        _host = new HeadlessHost(seed: 3, frameTime: 1f / 30f);
        OpenSettings();
    }

    /// <summary>
    /// Leaves out inactive texts and those with Shadow in their name, so that a caption and its
    /// shadow count as one label.
    /// </summary>
    private List<Text> VisibleTexts() =>
        [.. Panel.SceneObject.GetComponentsInChildren<Text>().Where(t => t.SceneObject.ActiveInHierarchy && !t.SceneObject.Name.Contains("Shadow", StringComparison.Ordinal))];

    public static TheoryData<int> Pages => new() { 0, 1, 2, 3 };

    [Theory]
    [MemberData(nameof(Pages))]
    public void Choosing_Polish_changes_every_label_of_the_page_at_once(int page)
    {
        OpenSettings();
        Panel.ShowPage(page);
        _host.Step();
        // Keyed by the Text object and not by its wording, so each label can be compared with
        // itself after the switch even if two labels read the same.
        var before = VisibleTexts().ToDictionary(t => t, t => t.Content);
        // Keeps the test from passing on a page that shows nothing: with no labels the loop below
        // would check nothing.
        Assert.True(before.Count >= 8, $"only {before.Count} labels on page {page}");

        // Finds the toggle by its caption, searching inactive children too. Single fails the test
        // if Polish is missing from the list or is there twice.
        var polish = Panel.LanguagesListView!.SceneObject.Transform.Children
            .Select(c => c.SceneObject.GetComponent<Toggle>()!)
            .Single(t => t.SceneObject.GetComponentInChildren<Text>(includeInactive: true)!.Content == "Polish");
        polish.IsOn = true;

        Assert.Equal("Polish", Localization.Current.CurrentLanguage);
        // the screen is the same: nothing is made or thrown away by a language switch
        Assert.Equal(before.Keys.ToHashSet(), VisibleTexts().ToHashSet());
        // Wordings that may stay the same in both languages: the language names and the names of
        // the default keys and buttons. The default codes are enough because the preferences
        // folder starts empty.
        var languageFree = new HashSet<string>(StringComparer.Ordinal) { "English", "Polish" };
        foreach (var slot in ControlBindings.KeyboardSlots) languageFree.Add(BindingCode.Name(BindingDevice.KeyboardAndMouse, slot.DefaultCode));
        foreach (var slot in ControlBindings.PadSlots) languageFree.Add(BindingCode.Name(BindingDevice.GamePad, slot.DefaultCode));
        foreach (var (text, english) in before)
        {
            if (languageFree.Contains(english)) continue;
            // a label of one term reads the Polish text; one the screen writes itself (a caption with its value) must differ
            if (text.SceneObject.GetComponent<LocalizedText>() is { } term)
            {
                // GetTerm answers in the current language, which is Polish by now. A term whose
                // Polish text equals the English one therefore passes, while the captions in the
                // branch below have to differ.
                var expected = Localization.Current.GetTerm(term.Term);
                Assert.Equal(term.UpperCase ? expected.ToUpperInvariant() : expected, text.Content);
            }
            else
            {
                Assert.False(english == text.Content, $"'{text.SceneObject.Name}' still reads '{english}' in Polish");
            }
        }
        Assert.Empty(_log.Errors);

        // and the old toggle let go through the group, without switching back
        var previous = Panel.LanguagesListView.SceneObject.Transform.Children.Select(c => c.SceneObject.GetComponent<Toggle>()!).First(t => t != polish);
        Assert.False(previous.IsOn);
        Assert.Equal("Polish", Localization.Current.CurrentLanguage);
    }

    /// <summary>
    /// Both the device and the id are needed, since an id such as dodge exists for the keyboard and
    /// for the pad. A row's Slot is an index into the slots of its own device.
    /// </summary>
    private BindingRow Row(BindingDevice device, string id) =>
        Panel.BindingRows.Single(r => r.Device == device && ControlBindings.SlotsOf(device)[r.Slot].Id == id);

    /// <summary>Chooses a row, lets go of everything, then presses a key or button (held for a frame, then released).</summary>
    private void PressToBind(BindingRow row, Action press, Action release)
    {
        row.GetComponent<Button>()!.OnSubmit();
        Assert.Same(row, Panel.Capturing);
        // Two frames with nothing pressed come first, so the key that follows is seen as a new
        // press and not as part of choosing the row.
        _host.Step(2);
        press();
        _host.Step();
        release();
        _host.Step();
    }

    /// <summary>
    /// The position in KeyboardSlots, which is the number CodeOf expects. It holds for the keyboard
    /// only; pad tests take the number from the row.
    /// </summary>
    private static int Slot(string id) => ControlBindings.KeyboardSlots.Select((s, i) => (s, i)).Single(p => p.s.Id == id).i;

    private bool Held(string action) => _host.World.Service<InputManager>().GetPlayer(0).GetButton(action);

    /// <summary>
    /// Leaves the key down on return so that the caller can read the action; the caller has to
    /// release it.
    /// </summary>
    private void Hold(Key key)
    {
        Devices.SetKey(key, true);
        _host.Step();
    }

    /// <summary>
    /// The codes move like this: reload goes from R to F, then to E, while next_weapon gives up E
    /// and receives F. The restart must keep that pair, and the reset must return R and E.
    /// </summary>
    [Fact]
    public void A_free_key_binds_at_once_a_taken_one_is_offered_as_a_swap_and_both_survive_a_restart()
    {
        OpenSettings();
        Panel.ShowPage(2);
        var bindings = _host.World.Service<ControlBindings>();

        // F was free: reload moves to it, and R does nothing any more
        PressToBind(Row(BindingDevice.KeyboardAndMouse, "reload"), () => Devices.SetKey(Key.F, true), () => Devices.SetKey(Key.F, false));
        Assert.Null(Panel.Capturing);
        Assert.Equal((int)Key.F, bindings.CodeOf(BindingDevice.KeyboardAndMouse, Slot("reload")));
        Assert.Equal("F", Row(BindingDevice.KeyboardAndMouse, "reload").KeyLabel!.Content);

        // E belongs to the next weapon: nothing changes until the swap is agreed
        PressToBind(Row(BindingDevice.KeyboardAndMouse, "reload"), () => Devices.SetKey(Key.E, true), () => Devices.SetKey(Key.E, false));
        Assert.True(Panel.SwapBox!.ActiveSelf);
        Assert.Contains("E", Panel.SwapMessage!.Content, StringComparison.Ordinal);
        Assert.Equal((int)Key.F, bindings.CodeOf(BindingDevice.KeyboardAndMouse, Slot("reload")));
        Assert.Equal((int)Key.E, bindings.CodeOf(BindingDevice.KeyboardAndMouse, Slot("next_weapon")));
        Panel.SwapButton!.OnSubmit();
        Assert.False(Panel.SwapBox.ActiveSelf);
        Assert.Equal((int)Key.E, bindings.CodeOf(BindingDevice.KeyboardAndMouse, Slot("reload")));
        Assert.Equal((int)Key.F, bindings.CodeOf(BindingDevice.KeyboardAndMouse, Slot("next_weapon")));

        // Esc gives up, and a key kept for the window (F11) is not taken
        PressToBind(Row(BindingDevice.KeyboardAndMouse, "dodge"), () => Devices.SetKey(Key.F11, true), () => Devices.SetKey(Key.F11, false));
        // F11 was refused without ending the capture, so the row still waits. Escape is what ends
        // it, and dodge keeps Space.
        Assert.NotNull(Panel.Capturing);
        Devices.SetKey(Key.Escape, true);
        _host.Step();
        Devices.SetKey(Key.Escape, false);
        _host.Step();
        Assert.Null(Panel.Capturing);
        Assert.Equal((int)Key.Space, bindings.CodeOf(BindingDevice.KeyboardAndMouse, Slot("dodge")));

        // the controls follow at once
        Hold(Key.E);
        Assert.True(Held(InputActions.Reload));
        // A swap has to take E away from the next weapon as well as give it to reload; without
        // this check one key could do both.
        Assert.False(Held(InputActions.NextWeapon));
        Devices.SetKey(Key.E, false);

        Restart();
        // Fetched again because the earlier object belonged to the world that Restart disposed of.
        bindings = _host.World.Service<ControlBindings>();
        Assert.Equal((int)Key.E, bindings.CodeOf(BindingDevice.KeyboardAndMouse, Slot("reload")));
        Assert.Equal((int)Key.F, bindings.CodeOf(BindingDevice.KeyboardAndMouse, Slot("next_weapon")));
        Hold(Key.F);
        Assert.True(Held(InputActions.NextWeapon));
        Assert.False(Held(InputActions.Reload));
        Devices.SetKey(Key.F, false);

        // and reset puts the keyboard back as it came, leaving the pad alone
        bindings.TryBind(BindingDevice.GamePad, 0, (int)GamePadButton.FaceUp, out _);
        Panel.ResetBindings(BindingDevice.KeyboardAndMouse);
        Assert.Equal((int)Key.R, bindings.CodeOf(BindingDevice.KeyboardAndMouse, Slot("reload")));
        Assert.Equal((int)Key.E, bindings.CodeOf(BindingDevice.KeyboardAndMouse, Slot("next_weapon")));
        // The pad's first slot must still hold FaceUp, which shows that the reset touched only the
        // device it was given.
        Assert.Equal((int)GamePadButton.FaceUp, bindings.CodeOf(BindingDevice.GamePad, 0));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_pad_button_binds_from_the_pad_and_the_keyboard_is_not_listened_to()
    {
        OpenSettings();
        Panel.ShowPage(3);
        var pad = Devices.GamePad(0);
        pad.Connected = true;
        _host.Step();
        var bindings = _host.World.Service<ControlBindings>();
        var row = Row(BindingDevice.GamePad, "dodge");
        // a key pressed while the pad is awaited is ignored; then the pad's Y
        PressToBind(row, () => Devices.SetKey(Key.G, true), () => Devices.SetKey(Key.G, false));
        // The same row is still waiting after G, so the pad button below is pressed directly;
        // going through PressToBind again would submit the row a second time.
        Assert.Same(row, Panel.Capturing);
        pad.SetButton(GamePadButton.FaceUp, true);
        _host.Step();
        pad.SetButton(GamePadButton.FaceUp, false);
        _host.Step();
        Assert.Null(Panel.Capturing);
        Assert.Equal((int)GamePadButton.FaceUp, bindings.CodeOf(BindingDevice.GamePad, row.Slot));
        pad.SetButton(GamePadButton.FaceUp, true);
        _host.Step();
        Assert.True(Held(InputActions.Dodge));
        // FaceUp must now do one thing only: dodge, and not the next weapon too.
        Assert.False(Held(InputActions.NextWeapon));
    }

    /// <summary>
    /// Each row gives the slider's tag, the mixer parameter it drives, the value set and the
    /// decibels expected. The lowest slider position is a special case that must give
    /// SilenceDecibels, and 7 lies above the range and must end at 0.
    /// </summary>
    public static TheoryData<string, string, float, float> Volumes => new()
    {
        { R.Tags.UISliderFXVolume, AudioMixer.FxVolume, -6f, -6f },
        { R.Tags.UISliderMusicVolume, AudioMixer.MusicVolume, -20f, -20f },
        { R.Tags.UISliderMusicVolume, AudioMixer.MusicVolume, GameSettings.VolumeMin, AudioMixer.SilenceDecibels },
        // a slider holds its value within its range
        { R.Tags.UISliderFXVolume, AudioMixer.FxVolume, 7f, 0f },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void A_volume_slider_changes_what_is_playing_in_its_group_in_the_same_frame_and_is_kept(string tag, string parameter, float value, float decibels)
    {
        OpenSettings();
        var playback = _host.World.Service<AudioPlayback>();
        var device = (HeadlessAudioDevice)playback.Device;
        // 2205 samples at 22050 a second last a tenth of a second, so both voices are looped to
        // keep them playing.
        var clip = new AudioClip("test loop", new float[2205], 22050);
        var fx = playback.Play(clip, 0.8f, AudioMixer.FxGroup, loop: true);
        var music = playback.Play(clip, 0.5f, AudioMixer.MusicGroup, loop: true);
        var slider = Panel.FindComponentWithTag<Slider>(tag)!;
        // from the top, so that every value is a change
        slider.Value = GameSettings.VolumeMax;
        // The value 7 is held to the top of the range, so from the top itself it would be no
        // change at all. Starting one step lower makes it one.
        slider.Value = slider.Value - GameSettings.VolumeStep;

        slider.Value = value;

        // No frame is stepped between setting the slider and reading the mixer and the voices, so
        // the change has to go through at once.
        Assert.Equal(decibels, _host.World.Service<AudioMixer>().GetFloat(parameter));
        var (changed, steady, level) = parameter == AudioMixer.FxVolume ? (fx, music, 0.8f) : (music, fx, 0.5f);
        // The other voice must keep the bare volume it was played with, which shows that the
        // slider reached only its own group.
        var steadyLevel = parameter == AudioMixer.FxVolume ? 0.5f : 0.8f;
        Assert.Equal(level * AudioMixer.ToFactor(decibels), device.VolumeOf(changed), 4);
        Assert.Equal(steadyLevel, device.VolumeOf(steady), 4);
        var key = parameter == AudioMixer.FxVolume ? R.Prefs.fx_volume : R.Prefs.music_volume;
        // What is kept is the slider's value and not the mixer's: at the bottom the mixer has
        // SilenceDecibels but the preference has VolumeMin. The NaN default makes a missing key
        // fail, as NaN equals none of the expected values.
        Assert.Equal(Math.Clamp(value, GameSettings.VolumeMin, GameSettings.VolumeMax), Preferences.Current.GetFloat(key, float.NaN));
    }

    [Fact]
    public void The_settings_chosen_are_on_the_screen_again_after_a_restart()
    {
        OpenSettings();
        Panel.FindComponentWithTag<Slider>(R.Tags.UISliderMusicVolume)!.Value = -10f;
        Panel.FindComponentWithTag<Toggle>(R.Tags.UIToggleWeaponAutoPickup)!.IsOn = true;
        Panel.VSyncToggle!.IsOn = false;
        // These three sliders are set by position. Position 2 must give WindowSizes[2] and a cap
        // of 60 frames, and position 0 of the interface scale must give InterfaceScaleMin.
        Panel.WindowSize!.Value.Slider.Value = 2;
        Panel.FrameRateCap!.Value.Slider.Value = 2;
        Panel.InterfaceScale!.Value.Slider.Value = 0;

        Restart();
        var settings = _host.World.Service<GameSettings>();
        Assert.Equal(-10f, Panel.FindComponentWithTag<Slider>(R.Tags.UISliderMusicVolume)!.Value);
        // A restored slider is not enough: the mixer of the new world must have received the value
        // too.
        Assert.Equal(-10f, _host.World.Service<AudioMixer>().GetFloat(AudioMixer.MusicVolume));
        Assert.True(Panel.FindComponentWithTag<Toggle>(R.Tags.UIToggleWeaponAutoPickup)!.IsOn);
        // The default of -1 tells a key that was never written from a stored 0.
        Assert.Equal(1, Preferences.Current.GetInt(R.Prefs.weapon_auto_pick_up, -1));
        Assert.False(settings.VSync);
        Assert.False(Panel.VSyncToggle!.IsOn);
        Assert.Equal(GameSettings.WindowSizes[2], GameSettings.WindowSizes[settings.WindowSize]);
        Assert.Equal(60, settings.FrameRateCap);
        Assert.Equal(GameSettings.InterfaceScaleMin, settings.InterfaceScale);
        // Checks the scale where it is used as well as where it is kept, since a setting could be
        // loaded and never applied.
        Assert.Equal(GameSettings.InterfaceScaleMin, _host.World.Service<WidgetSystem>().InterfaceScale);
    }
}
