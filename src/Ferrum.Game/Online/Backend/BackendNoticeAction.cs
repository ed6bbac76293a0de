using Ferrum.Engine.Resources;
using Ferrum.Engine.StateMachines;

namespace Ferrum.Online.Backend;

/// <summary>
/// What the player should hear of the backend after signing in, once: that the server cannot be
/// reached and the game plays on this computer's store, and that the stored profile could not be
/// read and the game starts from a fresh one. Fills <see cref="title"/> and <see cref="message"/>
/// and sends <see cref="noticeEvent"/>, or sends <see cref="nothingEvent"/> when all is well.
/// </summary>
public sealed class BackendNoticeAction : StateAction
{
    public FsmString title = new();
    public FsmString message = new();

    public FsmEvent? noticeEvent;

    public FsmEvent? nothingEvent;

    public override void OnEnter()
    {
        var backend = GameBackend.Of(SceneObject);
        var offline = backend.Client is { IsOffline: true } && !backend.OfflineTold;
        var freshProfile = backend.StartedFreshProfile && !backend.FreshProfileTold;
        if (!offline && !freshProfile)
        {
            SendEvent(nothingEvent);
            return;
        }
        var terms = Localization.Current;
        title.Value = terms.GetTerm(offline ? "offline_title" : "profile");
        var offlineText = offline ? terms.GetTerm("connection_error") : "";
        var profileText = freshProfile ? terms.GetTerm("profile_load_failed") : "";
        message.Value = offline && freshProfile ? offlineText + "\n\n" + profileText : offlineText + profileText;
        backend.OfflineTold |= offline;
        backend.FreshProfileTold |= freshProfile;
        SendEvent(noticeEvent);
    }
}
