using Ferrum.Engine.StateMachines;

namespace Ferrum.Online.GameServices;

/// <summary>
/// A system without platform game services (the desktop): sign-in fails, a frame later, with
/// <see cref="Reason"/>; progress is never reported and says nothing.
/// </summary>
public sealed class NoPlatformGameServices : IPlatformGameServices
{
    public const string Reason = "no platform game services on this system";

    private readonly MainThreadQueue _queue;

    public NoPlatformGameServices(MainThreadQueue queue) => _queue = queue;

    public bool IsAuthenticated => false;

    public void Activate() { }

    public void Authenticate(Action<bool, string> callback) =>
        _queue.Post(static state => ((Action<bool, string>)state!)(false, Reason), callback);

    public void ReportProgress(string achievementId, double progress, Action<bool> completed) { }
}
