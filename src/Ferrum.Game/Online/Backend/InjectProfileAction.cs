using Ferrum.Data.Bindings;
using Ferrum.Engine.Injection;
using Ferrum.Engine.StateMachines;

namespace Ferrum.Online.Backend;

/// <summary>
/// Publishes the shared profile record to the flow; its own injection makes sure the record
/// exists before the backend's answers are read into it.
/// </summary>
public sealed class InjectProfileAction : StateAction
{
    [Inject]
    private readonly Model.Player _playerData = null!;

    public override void OnEnter()
    {
        GameGlobals.Publish(SceneObject.World.Service<GlobalVariables>(), GameGlobals.PlayerData, _playerData);
        Finish();
    }
}
