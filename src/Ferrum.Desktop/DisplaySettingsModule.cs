using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.UI.Settings;
using Raylib_cs;

namespace Ferrum.Desktop;

/// <summary>
/// Puts the player's display settings into effect on the window: full screen (a borderless window
/// over the whole monitor; F11 switches it and the setting follows), the window size (no larger
/// than the monitor, centred), vertical sync and the frame-rate cap. The start applies what was
/// kept; later changes apply at the start of the next frame.
/// </summary>
internal sealed class DisplaySettingsModule : IHostModule, IDisposable
{
    private GameSettings? _settings;
    private Action? _onChanged;
    private bool _dirty;
    private int _appliedSize = -1;

    public int Order => 5;

    public void Start(HostContext context)
    {
        _settings = context.World.Service<GameSettings>();
        _onChanged = () => _dirty = true;
        _settings.DisplayChanged += _onChanged;
        // a size never chosen leaves the window as the host opened it (fitted to a small screen)
        if (!Preferences.Current.HasKey(GameSettings.WindowSizeKey)) _appliedSize = _settings.WindowSize;
        _dirty = true;
    }

    public void BeforeFrame(HostContext context)
    {
        if (_settings is null) return;
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) _settings.SetFullScreen(!_settings.FullScreen);
        if (!_dirty) return;
        _dirty = false;
        Apply(_settings);
    }

    private void Apply(GameSettings settings)
    {
        if (settings.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Raylib.SetTargetFPS(settings.FrameRateCap);
        var fullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (settings.FullScreen != fullScreen) Raylib.ToggleBorderlessWindowed();
        if (settings.FullScreen || _appliedSize == settings.WindowSize) return;
        _appliedSize = settings.WindowSize;
        var (width, height) = DesktopHost.PlaceWindowCentred(GameSettings.WindowSizes[settings.WindowSize]);
        Log.Info($"Window size {width}x{height}");
    }

    public void Dispose()
    {
        if (_settings is not null && _onChanged is not null) _settings.DisplayChanged -= _onChanged;
        _settings = null;
    }
}
