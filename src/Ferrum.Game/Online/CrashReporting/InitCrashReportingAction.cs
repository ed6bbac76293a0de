using Ferrum.Engine.StateMachines;

namespace Ferrum.Online.CrashReporting;

/// <summary>
/// Tells the crash reporter the project the reports belong to (<see cref="projectId"/>), the game's
/// version and the device's identifier (naming the player in reports); finishes at once.
/// </summary>
public sealed class InitCrashReportingAction : StateAction
{
#pragma warning disable IDE1006 // the flows set this by its name
    public FsmString projectId = new();
#pragma warning restore IDE1006

    public override void OnEnter()
    {
        var services = SideServices.Of(SceneObject);
        services.CrashReporter.Init(projectId.Value, services.Device.ApplicationVersion, services.Device.DeviceUniqueIdentifier);
        Finish();
    }
}
