using System.Diagnostics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;
using Ferrum.UI.Panels;

namespace Ferrum.Flow;

/// <summary>
/// Gets the resources the menus need ready while the splash is up: loads them a few at a time
/// (at most <see cref="budgetMilliseconds"/> of work a frame, so the splash keeps animating), shows
/// the share done on the splash's slider and label, and finishes when all are loaded and the
/// splash has been up at least <see cref="minimumSeconds"/>. A resource that fails to load has
/// been reported by the registry; the rest load on. With <see cref="inBackground"/> the resources
/// load one after another on a worker thread instead, so a slow splash frame (a software screen, a
/// busy machine) no longer stretches the loading out to many frames.
/// </summary>
public sealed class PreloadAction : StateAction
{
    public IReadOnlyList<Resource> resources = [];

    public float budgetMilliseconds = 8f;

    /// <summary>Real seconds the splash stays at least, so it does not flash by.</summary>
    public float minimumSeconds;

    /// <summary>
    /// Loads on a worker thread while the splash keeps drawing (the painted art is made from its
    /// own inputs only, and the registry loads one resource at a time). Off, the loading happens
    /// in the frames' own time, frame by frame, as tests expect.
    /// </summary>
    public bool inBackground;

    private int _next;
    private float _enteredAt;
    private Task? _loading;

    /// <summary>The share of the resources loaded so far, 0 to 1.</summary>
    public float Progress => resources.Count == 0 ? 1f : Volatile.Read(ref _next) / (float)resources.Count;

    public override void OnEnter()
    {
        _next = 0;
        _enteredAt = World.Current.Clock.UnscaledTime;
        _loading = inBackground && resources.Count > 0 ? Task.Run(LoadAll) : null;
        Show();
    }

    public override void OnUpdate()
    {
        if (_loading is not null)
        {
            Show();
            if (!_loading.IsCompleted || World.Current.Clock.UnscaledTime - _enteredAt < minimumSeconds) return;
            if (_loading.Exception is { } fault) Log.Error($"Loading the menus' art failed: {fault.GetBaseException().Message}");
            _loading = null;
            Finish();
            return;
        }
        var clock = Stopwatch.StartNew();
        while (_next < resources.Count && clock.Elapsed.TotalMilliseconds < budgetMilliseconds)
        {
            Paint(resources[_next].LoadObject());
            _next++;
        }
        Show();
        if (_next < resources.Count || World.Current.Clock.UnscaledTime - _enteredAt < minimumSeconds) return;
        Finish();
    }

    private void LoadAll()
    {
        for (var i = 0; i < resources.Count; i++)
        {
            Paint(resources[i].LoadObject());
            Volatile.Write(ref _next, i + 1);
        }
    }

    // pictures are painted when their pixels are first wanted: here, in the splash's time, rather
    // than in the first frame that shows them
    private static void Paint(object? loaded)
    {
        var texture = loaded switch
        {
            Texture t => t,
            Sprite s => s.Texture,
            Model.Rank r => r.Icon?.Texture,
            _ => null,
        };
        if (texture is not null) _ = texture.Pixels;
    }

    private void Show()
    {
        var splash = World.Current.FindObjectOfType<PanelSplash>();
        if (splash is null) return;
        if (splash._slider is not null) splash._slider.SetValueWithoutNotify(Progress);
        splash._label?.SetFormatted(Localization.Current.GetTerm("loading_percent"), (int)(Progress * 100f));
    }
}
