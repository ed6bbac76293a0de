using Ferrum.Engine.StateMachines;

namespace Ferrum.Online.GameServices;

/// <summary>
/// Signs the local user in to the platform's game services: activates the client, asks it to
/// authenticate, and sends <see cref="successEvent"/> when the user is signed in, else
/// <see cref="failureEvent"/>. The state waits for the answer.
/// </summary>
public sealed class AuthenticateAction : StateAction
{
#pragma warning disable IDE1006 // the flows set these by their names
    public FsmEvent? successEvent;
    public FsmEvent? failureEvent;
#pragma warning restore IDE1006

    private readonly Action<bool, string> _onAuthenticated;

    public AuthenticateAction() => _onAuthenticated = OnAuthenticated;

    public override void OnEnter()
    {
        var services = SideServices.Of(SceneObject).GameServices;
        services.Activate();
        services.Authenticate(_onAuthenticated);
    }

    private void OnAuthenticated(bool signedIn, string reason)
    {
        if (!Fsm.IsAlive) return;
        if (signedIn)
        {
            SendEvent(successEvent);
            return;
        }
        Ferrum.Engine.Scene.Log.Info($"Signing in to the platform's game services failed: {reason}");
        SendEvent(failureEvent);
    }
}
