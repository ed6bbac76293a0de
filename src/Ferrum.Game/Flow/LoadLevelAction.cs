using Ferrum.Engine.Injection;
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;

namespace Ferrum.Flow;

/// <summary>
/// Loads the scene of the match's level and finishes on the next frame, once the level's objects
/// have had their creation hooks. A level without a registered scene sends <see cref="failedEvent"/>.
/// </summary>
public sealed class LoadLevelAction : StateAction
{
    [Inject]
    public Model.Match MatchData { get; set; } = null!;

    public FsmEvent? failedEvent;

    private int _loadedFrame = -1;

    public override void OnEnter()
    {
        _loadedFrame = -1;
        var scene = MatchData.Level?.Scene;
        var scenes = World.Current.Scenes;
        if (string.IsNullOrEmpty(scene) || !scenes.IsRegistered(scene))
        {
            Log.Error($"The level '{MatchData.Level?.Name}' has no scene '{scene}' to load");
            SendEvent(failedEvent);
            return;
        }
        scenes.Load(scene);
        _loadedFrame = World.Current.Clock.FrameCount;
    }

    public override void OnUpdate()
    {
        if (_loadedFrame >= 0 && World.Current.Clock.FrameCount > _loadedFrame) Finish();
    }
}
