using Ferrum.Engine.Input;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Input;
using Ferrum.UI;

namespace Ferrum.Flow;

/// <summary>
/// Freezes the match when the first player presses Pause (P, or a pad's Start) and lets it go on at
/// the next press. Game time stops (the bots, the clock, the physics); the window keeps drawing, and
/// <see cref="Label"/> says how to resume while it lasts.
/// </summary>
public sealed class PauseOnKey : Behaviour
{
    public const string PausedText = "Paused: press P to go on";

    /// <summary>Its name among the screens that cover the match.</summary>
    public const string PanelName = "pause";

    /// <summary>The line that shows the pause (its own text comes back on resume).</summary>
    public Text? Label { get; set; }

    private float _scaleBefore = 1f;
    private string _labelBefore = "";

    /// <summary>True while the game is frozen.</summary>
    public bool IsPaused { get; private set; }

    protected override void OnUpdate()
    {
        var input = World.Service<InputManager>();
        if (input.Players.Count == 0 || !input.GetPlayer(0).GetButtonDown(InputActions.Pause)) return;
        if (IsPaused) Resume();
        else Pause();
    }

    public void Pause()
    {
        if (IsPaused) return;
        IsPaused = true;
        _scaleBefore = World.Clock.TimeScale;
        World.Clock.TimeScale = 0f;
        World.Service<CoveringPanels>().Show(PanelName);
        if (Label is { IsAlive: true } label)
        {
            _labelBefore = label.Content ?? "";
            label.Content = PausedText;
        }
    }

    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        World.Clock.TimeScale = _scaleBefore;
        World.Service<CoveringPanels>().Hide(PanelName);
        if (Label is { IsAlive: true } label && label.Content == PausedText) label.Content = _labelBefore;
    }

    protected override void OnDisable() => Resume();
}
