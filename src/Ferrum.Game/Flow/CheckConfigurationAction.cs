using Ferrum.Engine.Injection;
using Ferrum.Engine.Resources;
using Ferrum.Engine.StateMachines;
using Ferrum.Model;

namespace Ferrum.Flow;

/// <summary>
/// Looks at the configuration the game starts with: without a level or a difficulty no match can
/// be played, so the player is told (the title and message variables are filled for the message
/// box) and <see cref="failedEvent"/> is sent; otherwise it finishes.
/// </summary>
public sealed class CheckConfigurationAction : StateAction
{
    [Inject]
    public GameConfig GameConfig { get; set; } = null!;

    public FsmString title = new();
    public FsmString message = new();
    public FsmEvent? failedEvent;

    public override void OnEnter()
    {
        var levels = GameConfig.Levels?.Length ?? 0;
        var difficulties = GameConfig.Difficulties?.Length ?? 0;
        if (levels > 0 && difficulties > 0)
        {
            Finish();
            return;
        }
        var terms = Localization.Current;
        title.Value = terms.GetTerm("error");
        message.Value = terms.GetTerm("config_load_failed") + " " + terms.Format("config_missing", levels, difficulties);
        Engine.Scene.Log.Error($"The configuration has {levels} levels and {difficulties} difficulties; no match can be played");
        SendEvent(failedEvent);
    }
}
