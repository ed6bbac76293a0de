using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;

namespace Ferrum.Online.Backend;

/// <summary>
/// Tells a stored document from a missing one: an empty <c>text</c> (nothing was stored under the
/// key, for example on a first run) sends <see cref="missingEvent"/>, any other text <see cref="presentEvent"/>.
/// </summary>
public sealed class DocumentPresentAction : StateAction
{
    public FsmString text = new();

    public FsmEvent? presentEvent;

    public FsmEvent? missingEvent;

    public override void OnEnter() => SendEvent(string.IsNullOrWhiteSpace(text.Value) ? missingEvent : presentEvent);
}

/// <summary>
/// The stored profile could not be read: the shared profile record (partly filled by the failed
/// read) becomes a fresh one, and the game says so. The unreadable text is kept by the flow under
/// another key before this runs, so nothing stored is lost.
/// </summary>
public sealed class StartFreshProfileAction : StateAction
{
    /// <summary>The <see cref="Model.Player"/> record.</summary>
    public FsmObject playerData = new();

    /// <summary>Where the unreadable copy was kept (for the message).</summary>
    public FsmString keptAs = new();

    /// <summary>Receives the message for the player.</summary>
    public FsmString notice = new();

    public override void OnEnter()
    {
        if (playerData.Value is Model.Player profile)
        {
            var fresh = Model.Player.CreateEmpty();
            profile.Statistics = fresh.Statistics;
            profile.AchievementsProgress = fresh.AchievementsProgress;
            profile.Armor = fresh.Armor;
            profile.selectedWeapons = fresh.selectedWeapons;
        }
        GameBackend.Of(SceneObject).StartedFreshProfile = true;
        notice.Value = $"Your stored profile could not be read; it is kept as '{keptAs.Value}' and this game starts from a fresh profile";
        Log.Info(notice.Value);
        Finish();
    }
}
