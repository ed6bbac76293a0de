using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;

namespace Ferrum.Flow;

/// <summary>
/// Stands where the sign-in with the device's identifier and the fetching of the profile and
/// configuration will go: it says so in the log and continues at once with the profile held on
/// this device.
/// </summary>
public sealed class SignInPlaceholderAction : StateAction
{
    public override void OnEnter()
    {
        Log.Info("Sign-in is not built yet: playing with this device's profile");
        Finish();
    }
}
