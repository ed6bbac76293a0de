using Ferrum.Backend;

namespace Ferrum.Online.Backend;

/// <summary>Signs in with an e-mail address and password; <c>titleId</c> goes into this request only.</summary>
public sealed class LoginWithEmailAddressAction : LoginAction
{
    public Engine.StateMachines.FsmString email = new();

    public Engine.StateMachines.FsmString password = new();

    public override void OnEnter()
    {
        var title = titleId.Value;
        var address = email.Value;
        var secret = password.Value;
        SignIn(c => c.SignInWithEmailAsync(title, address, secret));
    }
}

/// <summary>Signs in with this installation's device identifier, always asking for the account to be made.</summary>
public class LoginWithDeviceAction : LoginAction
{
    public override void OnEnter()
    {
        UseTitle();
        var device = SideServices.Of(SceneObject).Device;
        var id = device.DeviceUniqueIdentifier;
        if (id.Length == 0)
        {
            Fail("This installation has no device identifier yet");
            return;
        }
        var model = device.DeviceModel;
        var os = device.OperatingSystem;
        SignIn(c => c.SignInWithDeviceAsync(id, model, os));
    }
}

/// <summary>The device sign-in as an Android build names it.</summary>
public sealed class LoginWithAndroidDeviceAction : LoginWithDeviceAction;

/// <summary>The device sign-in as an iOS build names it.</summary>
public sealed class LoginWithIOSDeviceIDAction : LoginWithDeviceAction;

/// <summary>
/// Signs in with the Game Center player of the platform's game services. A computer has no Game
/// Center: the answer is a failure with a clear text, and the flow signs in by device instead.
/// </summary>
public sealed class LoginWithGameCenterAction : LoginAction
{
    public const string NotHere = "Game Center is not available on this computer";

    public override void OnEnter()
    {
        UseTitle();
        var services = SideServices.Of(SceneObject).GameServices;
        if (services is not IGameCenterPlayer { PlayerId: { Length: > 0 } player } || !services.IsAuthenticated)
        {
            Fail(NotHere);
            return;
        }
        var create = createAccount.Value;
        SignIn(c => c.SignInWithPlatformAsync(PlatformProviders.GameCenter, player, create));
    }
}

/// <summary>What a platform's game services know of the signed-in Game Center player.</summary>
public interface IGameCenterPlayer
{
    string PlayerId { get; }
}

/// <summary>Signs in with a Google account's access token (<c>token</c>).</summary>
public class LoginWithGoogleAccountAction : LoginAction
{
    public Engine.StateMachines.FsmString token = new();

    public override void OnEnter()
    {
        UseTitle();
        var credential = token.Value;
        var create = createAccount.Value;
        SignIn(c => c.SignInWithPlatformAsync(PlatformProviders.Google, credential, create));
    }
}

/// <summary>The same request as <see cref="LoginWithGoogleAccountAction"/>.</summary>
public sealed class LoginWithSocialAccountAction : LoginWithGoogleAccountAction;

/// <summary>Asks for a token of the realtime networking service for <c>realtimeApplicationId</c>.</summary>
public sealed class GetRealtimeAuthTokenAction : BackendAction
{
    public Engine.StateMachines.FsmString realtimeApplicationId = new();

    public Engine.StateMachines.FsmString realtimeAuthenticationToken = new();

    public override void OnEnter()
    {
        var application = realtimeApplicationId.Value;
        Request(c => c.GetRealtimeTokenAsync(application), token => realtimeAuthenticationToken.Value = token);
    }
}
