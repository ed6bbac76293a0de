using Ferrum.Engine.Animation;
using Ferrum.Engine.Scene;

namespace Ferrum.Flow;

/// <summary>Loads a scene on entering the state, unless it is the one already loaded.</summary>
public sealed class LoadSceneOnEnter(string sceneName) : StateMachineBehaviour
{
    public string SceneName { get; } = sceneName;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var scenes = animator.World.Scenes;
        if (scenes.Active.Name == SceneName) return;
        if (!scenes.IsRegistered(SceneName))
        {
            Log.Error($"Flow state {stateInfo.State?.Name} wants the scene {SceneName}, which does not exist");
            return;
        }
        scenes.Load(SceneName);
    }
}
