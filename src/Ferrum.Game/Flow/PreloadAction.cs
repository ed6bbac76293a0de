using System.Diagnostics;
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
/// been reported by the registry; the rest load on.
/// </summary>
public sealed class PreloadAction : StateAction
{
    public IReadOnlyList<Resource> resources = [];

    public float budgetMilliseconds = 8f;

    /// <summary>Real seconds the splash stays at least, so it does not flash by.</summary>
    public float minimumSeconds;

    private int _next;
    private float _enteredAt;

    /// <summary>The share of the resources loaded so far, 0 to 1.</summary>
    public float Progress => resources.Count == 0 ? 1f : _next / (float)resources.Count;

    public override void OnEnter()
    {
        _next = 0;
        _enteredAt = World.Current.Clock.UnscaledTime;
        Show();
    }

    public override void OnUpdate()
    {
        var clock = Stopwatch.StartNew();
        while (_next < resources.Count && clock.Elapsed.TotalMilliseconds < budgetMilliseconds)
        {
            _ = resources[_next].LoadObject();
            _next++;
        }
        Show();
        if (_next < resources.Count || World.Current.Clock.UnscaledTime - _enteredAt < minimumSeconds) return;
        Finish();
    }

    private void Show()
    {
        var splash = World.Current.FindObjectOfType<PanelSplash>();
        if (splash is null) return;
        if (splash._slider is not null) splash._slider.SetValueWithoutNotify(Progress);
        splash._label?.SetFormatted(Localization.Current.GetTerm("loading_percent"), (int)(Progress * 100f));
    }
}
