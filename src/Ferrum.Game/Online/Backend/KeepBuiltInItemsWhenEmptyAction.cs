using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;

namespace Ferrum.Online.Backend;

/// <summary>
/// Sends <see cref="emptyEvent"/> when the backend's catalogue holds no items, so the flow keeps
/// the built-in weapons and camouflages rather than leaving the game without any; otherwise finishes.
/// </summary>
public sealed class KeepBuiltInItemsWhenEmptyAction : StateAction
{
    public FsmArray items = new(typeof(object));

    public FsmEvent? emptyEvent;

    public override void OnEnter()
    {
        if (items.Length > 0)
        {
            Finish();
            return;
        }
        Log.Info("The backend's catalogue is empty; the built-in weapons and camouflages stay");
        SendEvent(emptyEvent);
    }
}
