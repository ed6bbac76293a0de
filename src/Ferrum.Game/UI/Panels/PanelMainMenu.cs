using Ferrum.Engine.Scene;

namespace Ferrum.UI.Panels;

/// <summary>The main menu; says in the log when it first takes input, so start-up time can be measured.</summary>
public sealed class PanelMainMenu : PanelBase
{
    private bool _reported;

    /// <summary>Called once, the first time the menu is shown; the host gives the time since the process started.</summary>
    public static Func<double>? SecondsSinceStart { get; set; }

    protected override void OnShow()
    {
        if (_reported) return;
        _reported = true;
        var since = SecondsSinceStart?.Invoke();
        Log.Info(since is { } s ? $"Main menu interactive {s * 1000.0:0} ms after the start" : "Main menu interactive");
    }
}
