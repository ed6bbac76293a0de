using System.Globalization;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Input;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Flow;
using Ferrum.Input;
using Ferrum.UI.Panels;

namespace Ferrum.UI.Settings;

/// <summary>
/// The settings screen. Its own three widgets, found by tag on the first frame: the effects and
/// music volume sliders (in decibels, the mixer's unit: each change goes to the mixer's
/// "fx_volume" / "music_volume" at once and into the preferences) and the weapon auto-pickup
/// toggle (kept as 1 or 0). Beside them, on pages chosen by tabs: the language list, the mouse
/// aim's sensitivity, full screen, window size, vertical sync, the frame-rate cap and the
/// interface size (<see cref="GameSettings"/>), and the key and pad bindings
/// (<see cref="ControlBindings"/>): choosing a row waits for the next key pressed (Esc gives up),
/// and a key another action holds is offered as a swap. The preferences are written when the
/// screen closes.
/// </summary>
public sealed class PanelSettings : PanelBase
{
    public const string SwapTerm = "bind_swap_question";

    private static readonly Key[] _allKeys = Enum.GetValues<Key>();

    private readonly List<BindingRow> _bindingRows = [];
    private readonly List<SceneObject> _pages = [];
    private readonly List<Graphic?> _tabMarks = [];
    private readonly List<Button> _tabs = [];
    private Action<Selectable?>? _onFocus;
    private Slider? _fxVolumeSlider;
    private Slider? _musicVolumeSlider;
    private Toggle? _weaponAutoPickUpToggle;
    private Action<float>? _onFx;
    private Action<float>? _onMusic;
    private Action<bool>? _onAutoPickUp;
    private Action? _onLanguageChanged;
    private Action? _onBindingsChanged;
    private BindingRow? _capturing;
    private bool _captureArmed;
    private int _swapSlot = -1;
    private int _swapCode;
    private PanelBase? _openedOver;
    private int _page;

    /// <summary>The language list (its own behaviour switches the language; kept here for the layout).</summary>
    public LanguagesListView? LanguagesListView { get; set; }

    public Text? FxCaption { get; set; }

    public Text? MusicCaption { get; set; }

    public Toggle? FullScreenToggle { get; set; }

    public Toggle? VSyncToggle { get; set; }

    public (Slider Slider, Text Caption)? WindowSize { get; set; }

    public (Slider Slider, Text Caption)? FrameRateCap { get; set; }

    public (Slider Slider, Text Caption)? InterfaceScale { get; set; }

    public (Slider Slider, Text Caption)? MouseSensitivity { get; set; }

    /// <summary>The box asking whether to swap two bindings, its question, and its Swap button.</summary>
    public SceneObject? SwapBox { get; set; }

    public Text? SwapMessage { get; set; }

    public Button? SwapButton { get; set; }

    /// <summary>What is greyed out while the swap question is asked (tabs and pages).</summary>
    public CanvasGroup? Body { get; set; }

    public IReadOnlyList<BindingRow> BindingRows => _bindingRows;

    /// <summary>The page shown (index into the tabs).</summary>
    public int Page => _page;

    /// <summary>The row waiting for a key, or null.</summary>
    public BindingRow? Capturing => _capturing;

    public void AddBindingRow(BindingRow row)
    {
        row.Panel = this;
        _bindingRows.Add(row);
    }

    /// <summary>A page with the tab button that shows it and the mark lit under the tab of the page shown.</summary>
    public void AddPage(Button tab, SceneObject page, Graphic? mark)
    {
        var index = _pages.Count;
        _pages.Add(page);
        _tabMarks.Add(mark);
        _tabs.Add(tab);
        tab.OnClick.AddListener(() => ShowPage(index));
    }

    private GameSettings Settings => World.Service<GameSettings>();

    private ControlBindings Bindings => World.Service<ControlBindings>();

    protected override void OnCreate()
    {
        base.OnCreate();
        _onLanguageChanged = RefreshTexts;
        Localization.Current.LanguageChanged += _onLanguageChanged;
        _onBindingsChanged = RefreshBindingRows;
        Bindings.Changed += _onBindingsChanged;
        // a tab shows its page as soon as the keys or the pad reach it, as well as when pressed
        _onFocus = OnFocus;
        World.Service<FocusNavigator>().SelectionChanged += _onFocus;
        SwapBox?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_onLanguageChanged is not null) Localization.Current.LanguageChanged -= _onLanguageChanged;
        if (_onBindingsChanged is not null) World.GetService<ControlBindings>()?.Changed -= _onBindingsChanged;
        if (_onFocus is not null) World.GetService<FocusNavigator>()?.SelectionChanged -= _onFocus;
    }

    protected override void OnFirstFrame()
    {
        _fxVolumeSlider = this.FindComponentWithTag<Slider>(R.Tags.UISliderFXVolume);
        _musicVolumeSlider = this.FindComponentWithTag<Slider>(R.Tags.UISliderMusicVolume);
        _weaponAutoPickUpToggle = this.FindComponentWithTag<Toggle>(R.Tags.UIToggleWeaponAutoPickup);
        if (_fxVolumeSlider is { } fx)
        {
            _onFx = _ => OnValueChanged(fx);
            fx.OnValueChanged.AddListener(_onFx);
        }
        if (_musicVolumeSlider is { } music)
        {
            _onMusic = _ => OnValueChanged(music);
            music.OnValueChanged.AddListener(_onMusic);
        }
        if (_weaponAutoPickUpToggle is { } toggle)
        {
            _onAutoPickUp = _ => OnValueChanged(toggle);
            toggle.OnValueChanged.AddListener(_onAutoPickUp);
        }
        FullScreenToggle?.OnValueChanged.AddListener(static on => World.Current.Service<GameSettings>().SetFullScreen(on));
        VSyncToggle?.OnValueChanged.AddListener(static on => World.Current.Service<GameSettings>().SetVSync(on));
        WindowSize?.Slider.OnValueChanged.AddListener(v => Changed(() => Settings.SetWindowSize((int)v)));
        FrameRateCap?.Slider.OnValueChanged.AddListener(v => Changed(() => Settings.SetFrameRateCap((int)v)));
        InterfaceScale?.Slider.OnValueChanged.AddListener(v => Changed(() => Settings.SetInterfaceScale(GameSettings.InterfaceScaleMin + v * GameSettings.InterfaceScaleStep)));
        MouseSensitivity?.Slider.OnValueChanged.AddListener(v => Changed(() => Settings.SetMouseSensitivity(MouseAim.MinSensitivity + v * GameSettings.SensitivityStep)));
        // the panel may have been shown before its widgets were found
        if (IsVisible) OnShow();
    }

    private void Changed(Action apply)
    {
        apply();
        RefreshTexts();
    }

    protected override void OnShow()
    {
        var prefs = Preferences.Current;
        _fxVolumeSlider?.Value = GameSettings.ReadVolume(prefs, R.Prefs.fx_volume);
        _musicVolumeSlider?.Value = GameSettings.ReadVolume(prefs, R.Prefs.music_volume);
        _weaponAutoPickUpToggle?.IsOn = GameSettings.ReadSwitch(prefs, R.Prefs.weapon_auto_pick_up, false);
        var settings = Settings;
        FullScreenToggle?.SetIsOnWithoutNotify(settings.FullScreen);
        VSyncToggle?.SetIsOnWithoutNotify(settings.VSync);
        SetRange(WindowSize, GameSettings.WindowSizes.Count - 1, settings.WindowSize);
        SetRange(FrameRateCap, GameSettings.FrameRateCaps.Count - 1, settings.FrameRateCapIndex);
        SetRange(InterfaceScale, Steps(GameSettings.InterfaceScaleMin, GameSettings.InterfaceScaleMax, GameSettings.InterfaceScaleStep),
            MathF.Round((settings.InterfaceScale - GameSettings.InterfaceScaleMin) / GameSettings.InterfaceScaleStep));
        SetRange(MouseSensitivity, Steps(MouseAim.MinSensitivity, 1f, GameSettings.SensitivityStep),
            MathF.Round((settings.MouseSensitivity - MouseAim.MinSensitivity) / GameSettings.SensitivityStep));
        EndCapture();
        ShowPage(_page);
        RefreshTexts();
        RefreshBindingRows();
    }

    protected override void OnHide()
    {
        EndCapture();
        Preferences.Current.Save();
    }

    private static int Steps(float min, float max, float step) => (int)MathF.Round((max - min) / step);

    private static void SetRange((Slider Slider, Text Caption)? row, int max, float value)
    {
        if (row is not { } r) return;
        r.Slider.WholeNumbers = true;
        r.Slider.MinValue = 0f;
        r.Slider.MaxValue = max;
        r.Slider.SetValueWithoutNotify(value);
    }

    /// <summary>A volume slider moved: the mixer hears it at once and the preferences keep it.</summary>
    public void OnValueChanged(Slider slider)
    {
        string parameter;
        if (slider.SceneObject.Tag == R.Tags.UISliderFXVolume) parameter = AudioMixer.FxVolume;
        else if (slider.SceneObject.Tag == R.Tags.UISliderMusicVolume) parameter = AudioMixer.MusicVolume;
        else return;
        World.Service<AudioMixer>().SetFloat(parameter, GameSettings.MixerDecibels(slider.Value));
        Preferences.Current.SetFloat(parameter == AudioMixer.FxVolume ? R.Prefs.fx_volume : R.Prefs.music_volume, slider.Value);
        RefreshTexts();
    }

    /// <summary>The auto-pickup toggle switched: kept as 1 or 0.</summary>
    public void OnValueChanged(Toggle toggle)
    {
        if (toggle.SceneObject.Tag != R.Tags.UIToggleWeaponAutoPickup) return;
        Preferences.Current.SetInt(R.Prefs.weapon_auto_pick_up, toggle.IsOn ? 1 : 0);
    }

    private void OnFocus(Selectable? selected)
    {
        if (!IsVisible || selected is not Button button) return;
        var index = _tabs.IndexOf(button);
        if (index >= 0 && index != _page) ShowPage(index);
    }

    public void ShowPage(int index)
    {
        if (_pages.Count == 0) return;
        _page = Math.Clamp(index, 0, _pages.Count - 1);
        for (var i = 0; i < _pages.Count; i++)
        {
            _pages[i].SetActive(i == _page);
            _tabMarks[i]?.Enabled = i == _page;
        }
    }

    /// <summary>Puts one device's bindings back to the defaults.</summary>
    public void ResetBindings(BindingDevice device)
    {
        EndCapture();
        Bindings.ResetToDefaults(device);
    }

    /// <summary>Opens the screen over another one (the pause menu), which Back returns to.</summary>
    public void OpenOver(PanelBase previous)
    {
        _openedOver = previous;
        previous.Hide();
        Show(false);
    }

    /// <summary>Back: to the screen it was opened over, or the flow's way back to the main menu.</summary>
    public void Back()
    {
        if (_capturing is not null || _swapSlot >= 0)
        {
            EndCapture();
            return;
        }
        if (_openedOver is { } previous)
        {
            _openedOver = null;
            Hide();
            if (previous.IsAlive) previous.Show(false);
            return;
        }
        GameManager.Instance?.SetFlowTrigger(R.Animation.match_manager.cancel_btn);
    }

    // ---------------------------------------------------------------- waiting for a key

    /// <summary>Starts waiting for the key to bind to <paramref name="row"/>'s action.</summary>
    public void BeginCapture(BindingRow row)
    {
        if (_swapSlot >= 0) return;
        EndCapture();
        _capturing = row;
        // the key (or click) that chose the row must be let go first
        _captureArmed = false;
        World.Service<FocusNavigator>().Suspended = true;
        row.Show(Bindings, waiting: true);
    }

    /// <summary>Gives up waiting or asking (Esc); nothing changes.</summary>
    public void EndCapture()
    {
        var row = _capturing;
        row?.Show(Bindings, waiting: false);
        _capturing = null;
        _swapSlot = -1;
        if (World.GetService<FocusNavigator>() is { } navigator) navigator.Suspended = false;
        if (Body is not null) Body.Interactable = true;
        if (SwapBox is { ActiveSelf: true } box)
        {
            box.SetActive(false);
            // back to the row that asked, on its page
            if (row?.GetComponent<Selectable>() is { } selectable) World.Service<FocusNavigator>().Select(selectable);
            else GetComponent<NavigationScope>()?.Activate();
        }
    }

    /// <summary>The key pressed while waiting: bound, or (when another action has it) asked about.</summary>
    public void Capture(int code)
    {
        if (_capturing is not { } row) return;
        var bindings = Bindings;
        if (bindings.TryBind(row.Device, row.Slot, code, out var holder))
        {
            Feedback(UIFeedbackKind.Toggle);
            EndCapture();
            return;
        }
        if (holder < 0)
        {
            // a reserved or unknown key: keep waiting for another
            Feedback(UIFeedbackKind.Back);
            return;
        }
        AskSwap(row, holder, code);
    }

    private void AskSwap(BindingRow row, int holder, int code)
    {
        _swapSlot = holder;
        _swapCode = code;
        World.Service<FocusNavigator>().Suspended = false;
        var slots = ControlBindings.SlotsOf(row.Device);
        var l = Localization.Current;
        SwapMessage?.Content = l.Format(SwapTerm, BindingCode.Name(row.Device, code), l.GetTerm(slots[holder].Term), l.GetTerm(slots[row.Slot].Term));
        if (Body is not null) Body.Interactable = false;
        if (SwapBox is null)
        {
            ConfirmSwap();
            return;
        }
        SwapBox.SetActive(true);
        if (SwapButton is not null) World.Service<FocusNavigator>().Select(SwapButton);
    }

    /// <summary>The player agreed: the two actions trade keys.</summary>
    public void ConfirmSwap()
    {
        if (_capturing is not { } row || _swapSlot < 0) return;
        var other = _swapSlot;
        Bindings.Swap(row.Device, row.Slot, other);
        EndCapture();
    }

    protected override void OnUpdate()
    {
        if (_capturing is null || _swapSlot >= 0 || !IsVisible) return;
        var devices = World.Service<InputManager>().Devices;
        var code = PressedCode(devices, _capturing.Device, out var anyDown);
        if (!_captureArmed)
        {
            _captureArmed = !anyDown;
            return;
        }
        if (code == BindingCode.None) return;
        // Esc, and a pad's B or Back, give up rather than bind
        if (code == (int)Key.Escape || (_capturing.Device == BindingDevice.GamePad && code is (int)GamePadButton.FaceRight or (int)GamePadButton.Back))
        {
            Feedback(UIFeedbackKind.Back);
            EndCapture();
            return;
        }
        Capture(code);
    }

    // the first key, mouse button or pad button down now; Esc counts on both devices, as the way out
    private static int PressedCode(InputDeviceState devices, BindingDevice device, out bool anyDown)
    {
        anyDown = false;
        var found = BindingCode.None;
        for (var i = 0; i < _allKeys.Length; i++)
        {
            if (_allKeys[i] == Key.None || !devices.IsKeyDown(_allKeys[i])) continue;
            anyDown = true;
            if (found == BindingCode.None && (device == BindingDevice.KeyboardAndMouse || _allKeys[i] == Key.Escape)) found = (int)_allKeys[i];
        }
        for (var b = MouseButton.Left; b <= MouseButton.Forward; b++)
        {
            if (!devices.IsMouseButtonDown(b)) continue;
            anyDown = true;
            if (found == BindingCode.None && device == BindingDevice.KeyboardAndMouse) found = BindingCode.OfMouse(b);
        }
        for (var p = 0; p < InputDeviceState.MaxGamePads; p++)
        {
            var pad = devices.GamePad(p);
            if (!pad.Connected) continue;
            for (var b = GamePadButton.DPadUp; b <= GamePadButton.RightStick; b++)
            {
                if (!pad.IsDown(b)) continue;
                anyDown = true;
                if (found == BindingCode.None && device == BindingDevice.GamePad) found = (int)b;
            }
        }
        return found;
    }

    private void Feedback(UIFeedbackKind kind) => World.Service<UIFeedback>().Raise(kind, null);

    // ---------------------------------------------------------------- texts

    private void RefreshBindingRows()
    {
        var bindings = World.GetService<ControlBindings>();
        if (bindings is null) return;
        for (var i = 0; i < _bindingRows.Count; i++) _bindingRows[i].Show(bindings, ReferenceEquals(_bindingRows[i], _capturing));
    }

    /// <summary>The captions that carry a value, in the current language.</summary>
    private void RefreshTexts()
    {
        var l = Localization.Current;
        if (_fxVolumeSlider is { } fx && FxCaption is { } fxCaption) fxCaption.Content = Caption(l, "fx_volume", VolumeText(l, fx.Value));
        if (_musicVolumeSlider is { } music && MusicCaption is { } musicCaption) musicCaption.Content = Caption(l, "music_volume", VolumeText(l, music.Value));
        var settings = World.GetService<GameSettings>();
        if (settings is null) return;
        if (WindowSize is { } size)
        {
            var (w, h) = GameSettings.WindowSizes[settings.WindowSize];
            size.Caption.Content = Caption(l, "window_size", $"{w} × {h}");
        }
        if (FrameRateCap is { } cap) cap.Caption.Content = Caption(l, "fps_cap", settings.FrameRateCap == 0 ? l.GetTerm("fps_cap_none") : settings.FrameRateCap.ToString(CultureInfo.InvariantCulture));
        if (InterfaceScale is { } scale) scale.Caption.Content = Caption(l, "ui_scale", Percent(settings.InterfaceScale));
        if (MouseSensitivity is { } mouse) mouse.Caption.Content = Caption(l, "mouse_sensitivity", Percent(settings.MouseSensitivity));
        RefreshBindingRows();
    }

    private static string Caption(Localization l, string term, string value) => l.Format("setting_value", l.GetTerm(term), value);

    private static string Percent(float fraction) => ((int)MathF.Round(fraction * 100f)).ToString(CultureInfo.InvariantCulture) + " %";

    // the slider's travel as a percentage, and "off" at its bottom (silence)
    private static string VolumeText(Localization l, float decibels)
    {
        if (decibels <= GameSettings.VolumeMin) return l.GetTerm("volume_off");
        return Percent((decibels - GameSettings.VolumeMin) / (GameSettings.VolumeMax - GameSettings.VolumeMin));
    }
}
