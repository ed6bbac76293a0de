using System.Globalization;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Input;

namespace Ferrum.UI.Settings;

/// <summary>
/// The player's settings as the game uses them, read from the preferences and put into effect:
/// the two volumes (on the audio mixer), the interface size (on the widgets), the mouse aim's
/// sensitivity, and the window's mode, size, vertical sync and frame-rate cap (which the desktop
/// host applies when <see cref="DisplayChanged"/> is raised). A stored value of the wrong kind or
/// out of range is replaced by the default, with one line, and never stops the game; the file is
/// only changed when the player changes the setting. One per world
/// (<c>world.Service&lt;GameSettings&gt;()</c>), read from <see cref="Preferences.Current"/> when made.
/// </summary>
public sealed class GameSettings : IWorldService
{
    public const string FullScreenKey = "display_full_screen";
    public const string WindowSizeKey = "display_window_size";
    public const string VSyncKey = "display_vsync";
    public const string FrameRateCapKey = "display_fps_cap";
    public const string InterfaceScaleKey = "ui_scale";
    public const string MouseSensitivityKey = "mouse_aim_sensitivity";

    /// <summary>The volume sliders' range in decibels, the mixer's own unit.</summary>
    public const float VolumeMin = -40f;

    public const float VolumeMax = 0f;

    /// <summary>Volumes are set in steps of this many decibels.</summary>
    public const float VolumeStep = 2f;

    /// <summary>The window sizes offered, the first being the default.</summary>
    public static readonly IReadOnlyList<(int Width, int Height)> WindowSizes =
        [(1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160)];

    /// <summary>Frame-rate caps offered (0: none, the default).</summary>
    public static readonly IReadOnlyList<int> FrameRateCaps = [0, 30, 60, 90, 120, 144, 240];

    public const float InterfaceScaleMin = 0.75f;
    public const float InterfaceScaleMax = 1.5f;
    public const float InterfaceScaleStep = 0.05f;
    public const float SensitivityStep = 0.1f;

    private World? _world;
    private Preferences _preferences = Preferences.Current;

    /// <summary>Raised after the full screen, window size, vertical sync or frame-rate cap changed.</summary>
    public event Action? DisplayChanged;

    public bool FullScreen { get; private set; }

    /// <summary>Index into <see cref="WindowSizes"/>.</summary>
    public int WindowSize { get; private set; }

    public bool VSync { get; private set; } = true;

    /// <summary>Frames a second at most; 0 for no cap.</summary>
    public int FrameRateCap { get; private set; }

    public float InterfaceScale { get; private set; } = 1f;

    public float MouseSensitivity { get; private set; } = 1f;

    public void Attach(World world)
    {
        _world = world;
        Load(Preferences.Current);
    }

    /// <summary>Reads every setting from <paramref name="preferences"/> (later changes are stored there) and applies them.</summary>
    public void Load(Preferences preferences)
    {
        _preferences = preferences;
        ApplyVolume(AudioMixer.FxVolume, ReadVolume(preferences, R.Prefs.fx_volume));
        ApplyVolume(AudioMixer.MusicVolume, ReadVolume(preferences, R.Prefs.music_volume));
        FullScreen = ReadSwitch(preferences, FullScreenKey, false);
        VSync = ReadSwitch(preferences, VSyncKey, true);
        WindowSize = ReadWindowSize(preferences);
        FrameRateCap = ReadFrameRateCap(preferences);
        InterfaceScale = ReadFloat(preferences, InterfaceScaleKey, InterfaceScaleMin, InterfaceScaleMax, 1f);
        MouseSensitivity = ReadFloat(preferences, MouseSensitivityKey, MouseAim.MinSensitivity, 1f, 1f);
        ApplyInterfaceScale();
        ApplySensitivity();
        RaiseDisplayChanged();
    }

    // ---------------------------------------------------------------- changes from the settings screen

    public void SetFullScreen(bool on)
    {
        if (FullScreen == on) return;
        FullScreen = on;
        _preferences.SetInt(FullScreenKey, on ? 1 : 0);
        RaiseDisplayChanged();
    }

    public void SetVSync(bool on)
    {
        if (VSync == on) return;
        VSync = on;
        _preferences.SetInt(VSyncKey, on ? 1 : 0);
        RaiseDisplayChanged();
    }

    public void SetWindowSize(int index)
    {
        index = Math.Clamp(index, 0, WindowSizes.Count - 1);
        if (WindowSize == index) return;
        WindowSize = index;
        var (w, h) = WindowSizes[index];
        _preferences.SetString(WindowSizeKey, $"{w}x{h}");
        RaiseDisplayChanged();
    }

    public void SetFrameRateCap(int index)
    {
        var cap = FrameRateCaps[Math.Clamp(index, 0, FrameRateCaps.Count - 1)];
        if (FrameRateCap == cap) return;
        FrameRateCap = cap;
        _preferences.SetInt(FrameRateCapKey, cap);
        RaiseDisplayChanged();
    }

    public void SetInterfaceScale(float scale)
    {
        scale = Math.Clamp(scale, InterfaceScaleMin, InterfaceScaleMax);
        if (InterfaceScale == scale) return;
        InterfaceScale = scale;
        _preferences.SetFloat(InterfaceScaleKey, scale);
        ApplyInterfaceScale();
    }

    public void SetMouseSensitivity(float sensitivity)
    {
        sensitivity = Math.Clamp(sensitivity, MouseAim.MinSensitivity, 1f);
        if (MouseSensitivity == sensitivity) return;
        MouseSensitivity = sensitivity;
        _preferences.SetFloat(MouseSensitivityKey, sensitivity);
        ApplySensitivity();
    }

    /// <summary>The index of the frame-rate cap in <see cref="FrameRateCaps"/>.</summary>
    public int FrameRateCapIndex => Math.Max(0, IndexOf(FrameRateCaps, FrameRateCap));

    // ---------------------------------------------------------------- reading the preferences leniently

    /// <summary>
    /// A volume in decibels: missing reads as 0 (full), a value below the slider's range as silence,
    /// a value above 0 dB or of the wrong kind as 0 (one line).
    /// </summary>
    public static float ReadVolume(Preferences preferences, string key)
    {
        if (!preferences.HasKey(key)) return 0f;
        if (!TryReadFloat(preferences, key, out var db))
        {
            Log.Info($"Preference '{key}' is not a number; the volume is full (0 dB)");
            return 0f;
        }
        if (db > VolumeMax || db < AudioMixer.SilenceDecibels)
        {
            Log.Info($"Preference '{key}' holds {db.ToString(CultureInfo.InvariantCulture)}, outside {AudioMixer.SilenceDecibels}..{VolumeMax} dB; the volume is full (0 dB)");
            return 0f;
        }
        return db;
    }

    /// <summary>A switch kept as 1 or 0; anything else reads as <paramref name="fallback"/> with one line.</summary>
    public static bool ReadSwitch(Preferences preferences, string key, bool fallback)
    {
        if (!preferences.HasKey(key)) return fallback;
        var value = preferences.GetInt(key, -1);
        if (value is 0 or 1) return value == 1;
        Log.Info($"Preference '{key}' is neither 1 nor 0; using {(fallback ? 1 : 0)}");
        return fallback;
    }

    /// <summary>A float within <paramref name="min"/>..<paramref name="max"/>; anything else reads as <paramref name="fallback"/> with one line.</summary>
    public static float ReadFloat(Preferences preferences, string key, float min, float max, float fallback)
    {
        if (!preferences.HasKey(key)) return fallback;
        if (TryReadFloat(preferences, key, out var value) && value >= min && value <= max) return value;
        Log.Info($"Preference '{key}' is not a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}; using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }

    // a whole number written by hand ("fx_volume": -6 under "ints") is read as the number it is
    private static bool TryReadFloat(Preferences preferences, string key, out float value)
    {
        value = preferences.GetFloat(key, float.NaN);
        if (!float.IsNaN(value)) return true;
        var whole = preferences.GetInt(key, int.MinValue);
        if (whole == int.MinValue) return false;
        value = whole;
        return true;
    }

    private static int ReadWindowSize(Preferences preferences)
    {
        if (!preferences.HasKey(WindowSizeKey)) return 0;
        var text = preferences.GetString(WindowSizeKey, "");
        for (var i = 0; i < WindowSizes.Count; i++)
        {
            if (text == $"{WindowSizes[i].Width}x{WindowSizes[i].Height}") return i;
        }
        Log.Info($"Preference '{WindowSizeKey}' is not one of the window sizes offered; using {WindowSizes[0].Width}x{WindowSizes[0].Height}");
        return 0;
    }

    private static int ReadFrameRateCap(Preferences preferences)
    {
        if (!preferences.HasKey(FrameRateCapKey)) return 0;
        var cap = preferences.GetInt(FrameRateCapKey, -1);
        if (IndexOf(FrameRateCaps, cap) >= 0) return cap;
        Log.Info($"Preference '{FrameRateCapKey}' is not one of the frame-rate caps offered; frames are not capped");
        return 0;
    }

    private static int IndexOf(IReadOnlyList<int> list, int value)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == value) return i;
        }
        return -1;
    }

    /// <summary>The decibels the mixer gets for a slider value: the bottom of the slider is silence.</summary>
    public static float MixerDecibels(float sliderValue) => sliderValue <= VolumeMin ? AudioMixer.SilenceDecibels : sliderValue;

    private void ApplyVolume(string parameter, float decibels) => _world?.Service<AudioMixer>().SetFloat(parameter, MixerDecibels(decibels));

    private void ApplyInterfaceScale()
    {
        if (_world is not null) _world.Service<WidgetSystem>().InterfaceScale = InterfaceScale;
    }

    private void ApplySensitivity()
    {
        if (_world is not null) _world.Service<MouseAim>().Sensitivity = MouseSensitivity;
    }

    private void RaiseDisplayChanged()
    {
        try
        {
            DisplayChanged?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Display settings changed");
        }
    }
}
