using Ferrum.Backend;
using Ferrum.Backend.Client;
using Ferrum.Engine.StateMachines;

namespace Ferrum.Online.Backend;

/// <summary>
/// A state action that sends one backend request when its state is entered and, on the answer (on
/// the main thread, a later frame), fills its outputs and sends its success or failure event to
/// its own machine, even if the state was left meanwhile. The backend's error text is passed on
/// unchanged in <see cref="errorMessage"/>.
/// </summary>
public abstract class BackendAction : StateAction
{
    public FsmEvent? successEvent;

    public FsmEvent? failureEvent;

    /// <summary>Receives the backend's error text on failure.</summary>
    public FsmString errorMessage = new();

    public const string NoBackend = "No game backend is set up";

    /// <summary>Sends <paramref name="request"/>; <paramref name="onSuccess"/> fills the outputs before the success event.</summary>
    protected void Request<T>(Func<BackendClient, Task<BackendResult<T>>> request, Action<T> onSuccess, bool logFailure = false)
    {
        var client = GameBackend.Of(SceneObject).Client;
        if (client is null)
        {
            Fail(NoBackend, logFailure);
            return;
        }
        var machine = Fsm;
        client.Send(request, value =>
        {
            onSuccess(value);
            machine.SendEvent(successEvent);
        }, error => Fail(error, logFailure, machine));
    }

    /// <summary>Reports a failure found before anything was sent.</summary>
    protected void Fail(string error, bool log = false, StateMachine? machine = null)
    {
        if (log) Ferrum.Engine.Scene.Log.Error($"{GetType().Name}: {error}");
        errorMessage.Value = error;
        (machine ?? Fsm).SendEvent(failureEvent);
    }
}

/// <summary>The fields every sign-in action has.</summary>
public abstract class LoginAction : BackendAction
{
    /// <summary>The backend's identifier of this game.</summary>
    public FsmString titleId = new();

    /// <summary>Ask for an account to be made when none exists (consulted by the platform-account sign-ins).</summary>
    public FsmBool createAccount = new();

    /// <summary>Receives the signed-in player's identifier.</summary>
    public FsmString playerId = new();

    protected void SignIn(Func<BackendClient, Task<BackendResult<SignInResult>>> request) =>
        Request(request, result => playerId.Value = result.PlayerId);

    /// <summary>Makes <see cref="titleId"/> the title of every later request.</summary>
    protected bool UseTitle()
    {
        var client = GameBackend.Of(SceneObject).Client;
        if (client is not null) client.TitleId = titleId.Value;
        return client is not null;
    }
}
