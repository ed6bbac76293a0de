using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;
using Ferrum.Engine.UI;

namespace Ferrum.Flow;

/// <summary>
/// Waits on the result screen for the player to ask for another match (the reload action: R, a
/// pad face button or the on-screen Reload button), then clears the message and sends
/// <see cref="restartEvent"/>. A short pause first, so a press still held from the fight does
/// not skip the result.
/// </summary>
public sealed class RestartOnReloadAction : StateAction
{
    public const float PAUSE = 1.5f;

    public FsmObject label = new();

    public FsmEvent? restartEvent;

    private float _enteredAt;

    public override void OnEnter() => _enteredAt = World.Current.Clock.Time;

    public override void OnUpdate()
    {
        if (World.Current.Clock.Time - _enteredAt < PAUSE) return;
        var input = World.Current.Service<Engine.Input.InputManager>();
        if (input.Players.Count == 0 || !input.GetPlayer(0).GetButtonDown(Ferrum.Input.InputActions.Reload)) return;
        if (label.Value is Text text) text.Content = "";
        SendEvent(restartEvent);
    }
}
