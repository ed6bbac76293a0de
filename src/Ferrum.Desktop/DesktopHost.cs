using System.Reflection;
using System.Runtime;
using Ferrum.Content.TestArena;
using Ferrum.Desktop.Rendering;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Input;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Flow;
using Ferrum.Online;
using Ferrum.Online.CrashReporting;
using Raylib_cs;

namespace Ferrum.Desktop;

/// <summary>
/// The window and the real-time loop: each frame the host modules poll their devices, the world
/// steps by the real frame time, the renderer draws, and the world finishes the frame
/// (deferred destructions). F11 toggles full screen; Esc or closing the window quits.
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    private const string Title = "Ferrum Arena";

    private readonly HostOptions _options;
    private readonly string _dataDirectory;
    private readonly CrashReporter? _crashReporter;
    private readonly string? _startNotice;
    private readonly List<IHostModule> _modules = [];
    private readonly HashSet<IHostModule> _failedModules = new(ReferenceEqualityComparer.Instance);
    private World? _world;
    private SceneRenderer? _renderer;
    private bool _windowOpen;
    private HostContext? _context;
    private bool _gameRuns;
    private Task<Ferrum.Backend.Store.SqlBackendStore>? _storeOpening;

    /// <summary>The game's version, as the About screen shows it.</summary>
    private static string Version => typeof(DesktopHost).Assembly.GetName().Version?.ToString(3) ?? "1.0";
    private Ferrum.Backend.Client.BackendClient? _backend;
    private readonly bool _ownsDataFolder;

    /// <summary>
    /// A host whose preferences are read-only unless it <paramref name="ownsDataFolder"/>; it hands
    /// <paramref name="crashReporter"/> (the process's) to the game's flow and shows
    /// <paramref name="startNotice"/> (the crash report of last time) when the window opens.
    /// </summary>
    public DesktopHost(HostOptions options, string dataDirectory, bool ownsDataFolder = true, CrashReporter? crashReporter = null, string? startNotice = null)
    {
        _options = options;
        _dataDirectory = dataDirectory;
        _ownsDataFolder = ownsDataFolder;
        _crashReporter = crashReporter;
        _startNotice = startNotice;
    }

    /// <summary>Runs until the window closes or the frame limit is reached; the process exit code.</summary>
    public int Run()
    {
        if (_options.CrashTest) CrashOnPurpose();
        // what the options ask for is checked against the shipped content before anything opens
        Content.ShippedContent.RegisterResources();
        _world = new World(_options.Seed);
        Content.ShippedContent.RegisterScenes(_world);
        // PERF: the first reading of a document is slow (the reader learns the records); a worker
        // does it while the window opens, and waits only when an option is checked against it
        var configuration = Task.Run(Data.Bindings.Installer.ReadBuiltInConfiguration);
        if (_options.Validate(() => configuration.GetAwaiter().GetResult(), _world.Scenes) is { } wrong)
        {
            Console.Error.WriteLine($"Ferrum.Desktop: {wrong}");
            return Program.WrongOptionsExitCode;
        }
        var services = _world.Service<SideServices>();
        if (_crashReporter is not null) services.CrashReporter = _crashReporter;
        // the installation's identifier (the backend signs in with the same one) names the player in crash reports
        var dataDirectory = _dataDirectory;
        string? deviceId = null;
        services.Device = new SystemDeviceInfo(() => deviceId ??= DeviceId(dataDirectory));
        if (_startNotice is not null) _world.Service<HostNotices>().Show(_startNotice, 12f, warning: true);
        // the windowing library crashes the process without a display, so it is asked first
        if (DisplayCheck.WhyNoDisplay(Environment.GetEnvironmentVariable) is { } noDisplay)
        {
            Log.Error($"{noDisplay}: {DisplayCheck.Advice}");
            return 1;
        }
        Log.Info($"Ferrum Arena starting (data folder {_dataDirectory}, seed {_options.Seed})");
        _storeOpening = Content.Data.ShippedBackend.OpenStoreAsync(_dataDirectory);
        // pictures painted once are read back at later starts (a second copy of the game on the folder paints its own)
        if (_ownsDataFolder) Content.Art.PaintedArt.Cache = new PixelCache(Path.Combine(_dataDirectory, PicturesFolder), Content.Art.PaintedArt.ContentVersion);
        Preferences.Current = new Preferences(_dataDirectory, readOnly: !_ownsDataFolder);
        // PERF: what needs neither the window nor the world is made by workers while the window
        // opens (started here, not sooner, so they do not hold up the main thread's first steps)
        _ = Task.Run(Content.Sounds.MusicTracks.Prepare);
        UI.FontLocator.FindInBackground();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // PERF: no multisampling: under a software rasteriser (a virtual screen, a machine without a
        // GPU driver) it multiplies the cost of every pixel drawn, for edges only slightly softer
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (is there a display? try xvfb-run)");
            return 1;
        }
        _windowOpen = true;
        FitWindowToMonitor();
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Escape);

        _renderer = new SceneRenderer { RenderScale = _options.RenderScale };
        DebugDrawPass.Enabled = _options.DebugDraw;
        var context = new HostContext(_world, _dataDirectory, _options.Seed) { RecordFromStart = _options.Record };
        _context = context;
        StartModules(context);
        if (_options.LogFocus) _world.Service<Engine.UI.FocusNavigator>().SelectionChanged += static s => Log.Info($"Focus: {s?.SceneObject.Name ?? "none"}");
        LoadFirstScene(_world);

        var previousLatency = GCSettings.LatencyMode;
        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
        try
        {
            Loop(_world, context);
        }
        finally
        {
            GCSettings.LatencyMode = previousLatency;
        }
        // a profile written just before the window closed still reaches the store
        if (_backend is not null && !_backend.WaitForPending(TimeSpan.FromSeconds(10))) Log.Error("The game closed before the backend answered; the last profile write may be missing");
        var pictures = Content.Art.PaintedArt.Cache;
        Log.Info($"Pictures painted this run: {Content.Art.PaintedArt.PaintedCount} in {Content.Art.PaintedArt.PaintingTime.TotalMilliseconds:0} ms{(pictures is null ? "" : $", {pictures.Hits} read back from {pictures.Folder}")}");
        Log.Info("Ferrum Arena closing");
        return 0;
    }

    // a screen smaller than the default window gets a window of its own size, centred, rather
    // than one that hangs off its edges
    private static void FitWindowToMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (screenWidth, screenHeight) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (screenWidth <= 0 || screenHeight <= 0 || (screenWidth >= DefaultWidth && screenHeight >= DefaultHeight)) return;
        var (width, height) = PlaceWindowCentred(FittedSize(screenWidth, screenHeight));
        Log.Info($"The screen is {screenWidth}x{screenHeight}: the window opens at {width}x{height}");
    }

    /// <summary>Sizes the window to at most the monitor and centres it there; says what size it took.</summary>
    internal static (int Width, int Height) PlaceWindowCentred((int Width, int Height) wanted)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (screenWidth, screenHeight) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var (width, height) = wanted;
        var known = screenWidth > 0 && screenHeight > 0;
        if (known) (width, height) = (Math.Min(width, screenWidth), Math.Min(height, screenHeight));
        Raylib.SetWindowSize(width, height);
        if (known) Raylib.SetWindowPosition((screenWidth - width) / 2, (screenHeight - height) / 2);
        return (width, height);
    }

    /// <summary>The default window size, cut down to a screen that is smaller.</summary>
    public static (int Width, int Height) FittedSize(int screenWidth, int screenHeight) =>
        (Math.Min(DefaultWidth, Math.Max(320, screenWidth)), Math.Min(DefaultHeight, Math.Max(180, screenHeight)));

    private void Loop(World world, HostContext context)
    {
        var frames = 0;
        var screenshotSaved = false;
        var frameTimes = _options.FpsReport ? new FrameTimeReport(skipFrames: 60) : null;
        while (true)
        {
            frameTimes?.FrameStarted(world.GetService<SideServices>()?.Recorder.IsRecording ?? false);
            var closing = Raylib.WindowShouldClose() || (_gameRuns && world.Service<ApplicationControl>().IsQuitRequested);
            // without a frame limit, a wanted screenshot is taken of one more frame drawn on the way out
            if (closing && (_options.ScreenshotPath is null || _options.Frames is not null)) break;

            Display.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var dt = Raylib.GetFrameTime();
            context.DeltaTime = dt;
            for (var i = 0; i < _modules.Count; i++) RunModule(_modules[i], context);

            var screenshotKey = world.Service<InputManager>().Devices.KeyPresses(Key.F12) > 0;
            world.StepSimulation(dt);
            frames++;
            var last = closing || (_options.Frames is { } limit && frames >= limit);

            Raylib.BeginDrawing();
            _renderer!.Draw(world, dt);
            if (_options.TextFitReport && (screenshotKey || (last && _options.ScreenshotPath is not null))) UI.TextFitReport.Log(world);
            if (last && _options.ScreenshotPath is { } path)
            {
                SaveScreenshot(path);
                screenshotSaved = true;
            }
            // F12: a picture of this frame into the data folder's screenshots
            if (screenshotKey) SaveScreenshot(Path.Combine(_dataDirectory, "screenshots", $"ferrum-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
            Raylib.EndDrawing();
            world.EndFrame();
            if (last) break;
        }
        if (_options.ScreenshotPath is not null && !screenshotSaved) Log.Info("The screenshot was not taken: the window closed first");
        Log.Info($"Ran {frames} frames");
        if (frameTimes is not null)
        {
            frameTimes.Finished();
            Log.Info(frameTimes.Describe());
        }
    }

    /// <summary>This installation's identifier, or empty when the data folder cannot keep one.</summary>
    private static string DeviceId(string dataDirectory)
    {
        try
        {
            return Backend.Client.DeviceIdentity.LoadOrCreate(dataDirectory, Log.Error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"No device identifier could be kept in {dataDirectory} ({e.Message}); crash reports name no user");
            return "";
        }
    }

    /// <summary>Fails on a worker thread, as a bug in a background task would, to try the crash report.</summary>
    private static void CrashOnPurpose()
    {
        Log.Info("Crash test: a worker thread fails on purpose");
        var worker = new Thread(static () => throw new InvalidOperationException("Crash test: this failure was asked for with --crash-test")) { Name = "crash test" };
        worker.Start();
        worker.Join();
    }

    private static void SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // text and 2D shapes wait in Raylib's batch until the frame ends: draw them first
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) Log.Info($"Screenshot saved to {full}");
            else Log.Error($"The screenshot could not be written to {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The screenshot could not be written to {path}: {e.Message}");
        }
    }

    /// <summary>The backend server from the options or the preferences, or this computer's store; a store that cannot open is said once and the game plays without keeping progress.</summary>
    private void OpenBackend(World world)
    {
        var server = _options.Backend;
        var preferred = Preferences.Current.GetString(BackendUrlPreference);
        if (server is null && preferred.Length > 0)
        {
            if (HostOptions.TryBackendUrl(preferred, out var fromPreferences)) server = fromPreferences;
            else Log.Error($"The preference {BackendUrlPreference} '{preferred}' is not a server address; this computer's store is used");
        }
        if (server is not null && _crashReporter is not null) SendCrashReports(_crashReporter.Folder, server);
        try
        {
            var opening = _storeOpening;
            _storeOpening = null;
            _backend = Content.Data.ShippedBackend.Open(world, _dataDirectory, server, opening);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.Data.Common.DbException)
        {
            Log.Error($"The game's store in {_dataDirectory} cannot be used ({e.Message}); this run's progress is not kept");
        }
    }

    /// <summary>Sends the crash reports not sent yet to the server, in the background; what happened is logged.</summary>
    private static void SendCrashReports(string folder, Uri server) => _ = Task.Run(async () =>
    {
        try
        {
            using var http = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(20) };
            foreach (var line in await new Backend.Http.CrashReportSender(folder, http).SendPendingAsync()) Log.Info(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or HttpRequestException or InvalidOperationException)
        {
            Log.Info($"Crash reports were not sent ({e.Message}); they are sent at a later start");
        }
    });

    /// <summary>The data folder's folder of painted pictures kept between runs.</summary>
    public const string PicturesFolder = "picture-cache";

    /// <summary>Preference: the backend server's address (empty: this computer's store).</summary>
    public const string BackendUrlPreference = "backend_url";

    private void LoadFirstScene(World world)
    {
        OpenBackend(world);
        // without a showcase asked for, the game starts at its splash (a quick match goes from there into the match)
        if (_options.Scene is null)
        {
            var overrides = world.Service<MatchOverrides>();
            overrides.Duration = _options.MenuMatchDuration;
            overrides.Autoplay = _options.Autoplay;
            // the splash shows while the menus' pictures are painted and the player signs in, no longer
            var options = new Content.Flow.GameFlow.Options { QuickMatch = _options.QuickMatch, Version = Version, PreloadInBackground = true, MinimumSplashSeconds = 0f };
            if (Content.Flow.GameFlow.StartShipped(world, options) is not null)
            {
                _gameRuns = true;
                // Esc goes back in the menus and pauses the match: only the window's close button quits
                Raylib.SetExitKey(KeyboardKey.Null);
                if (_context is not null) _context.EscapeQuits = false;
                HostOverlayPass.Hint = "";
                return;
            }
        }
        // the options were checked: the scene asked for is registered
        world.Scenes.Load(_options.Scene ?? TestArenaScenes.Arena);
    }

    private void StartModules(HostContext context)
    {
        foreach (var type in typeof(DesktopHost).Assembly.GetTypes())
        {
            if (type.IsAbstract || type.IsInterface || !typeof(IHostModule).IsAssignableFrom(type)) continue;
            var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (ctor is null) continue;
            try
            {
                _modules.Add((IHostModule)ctor.Invoke(null));
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e, $"Making host module {type.Name}");
            }
        }
        _modules.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : string.CompareOrdinal(a.GetType().FullName, b.GetType().FullName));
        var started = new List<IHostModule>(_modules.Count);
        foreach (var module in _modules)
        {
            try
            {
                module.Start(context);
                started.Add(module);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Starting host module {module.GetType().Name}; it is left out");
            }
        }
        _modules.Clear();
        _modules.AddRange(started);
    }

    private void RunModule(IHostModule module, HostContext context)
    {
        if (_failedModules.Count > 0 && _failedModules.Contains(module)) return;
        try
        {
            module.BeforeFrame(context);
        }
        catch (Exception e)
        {
            // one line, then the module is left out so it cannot flood the log
            _failedModules.Add(module);
            Log.Exception(e, $"Host module {module.GetType().Name} failed and is switched off");
        }
    }

    public void Dispose()
    {
        foreach (var m in _modules)
        {
            if (m is IDisposable d)
            {
                try
                {
                    d.Dispose();
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"Disposing host module {m.GetType().Name}");
                }
            }
        }
        _modules.Clear();
        // a store opened for a window that never opened: its failure, if any, was not for the player
        if (_storeOpening is { } opening) _ = opening.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
        if (Preferences.Current.HasUnsavedChanges) Preferences.Current.Save();
        _world?.Dispose();
        _renderer?.Dispose();
        if (_windowOpen) Raylib.CloseWindow();
        _windowOpen = false;

    }
}
