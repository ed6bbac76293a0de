using Ferrum.Data.Catalogue;
using Ferrum.Engine.Injection;
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;
using Ferrum.UI.Panels;

namespace Ferrum.Flow;

/// <summary>
/// Loads the scene of the match's level and finishes on the next frame, once the level's objects
/// have had their creation hooks. While the loading screen is up it first lets the screen finish
/// appearing (so the picture does not freeze halfway through a fade), then fills its progress bar
/// as the level and its navigation are built. A level without a registered scene, or one that
/// came out without a single spawn point, sends <see cref="failedEvent"/>.
/// </summary>
public sealed class LoadLevelAction : StateAction
{
    /// <summary>The longest the loading screen is waited for before the level loads regardless (real seconds).</summary>
    public const float MaxWaitForScreen = 0.35f;

    [Inject]
    public Model.Match MatchData { get; set; } = null!;

    public FsmEvent? failedEvent;

    private int _loadedFrame = -1;
    private float _enteredAt;
    private bool _failed;

    public override void OnEnter()
    {
        _loadedFrame = -1;
        _failed = false;
        _enteredAt = World.Current.Clock.UnscaledTime;
        var scene = MatchData.Level?.Scene;
        if (string.IsNullOrEmpty(scene) || !World.Current.Scenes.IsRegistered(scene))
        {
            Fail($"The level '{MatchData.Level?.Name}' has no scene '{scene}' to load");
            return;
        }
        if (PanelLoading.Instance is { IsVisible: true } panel)
        {
            panel.Progress = 0.05f;
            panel.Thumbnail = MatchData.Level?.Icon;
            return;
        }
        Load(scene);
    }

    public override void OnUpdate()
    {
        if (_failed) return;
        var world = World.Current;
        if (_loadedFrame < 0)
        {
            var panel = PanelLoading.Instance;
            var waited = world.Clock.UnscaledTime - _enteredAt;
            if (panel is { IsVisible: true } && panel.ShownAmount < 1f && waited < MaxWaitForScreen) return;
            Load(MatchData.Level!.Scene!);
            return;
        }
        if (world.Clock.FrameCount <= _loadedFrame) return;
        if (PanelLoading.Instance is { } loading) loading.Progress = 1f;
        Finish();
    }

    private void Load(string scene)
    {
        var world = World.Current;
        if (PanelLoading.Instance is { IsVisible: true } before) before.Progress = 0.15f;
        world.Scenes.Load(scene);
        _loadedFrame = world.Clock.FrameCount;
        if (world.FindWithTag(R.Tags.Spawn) is null && world.FindWithTag(R.Tags.RedSpawn) is null && world.FindWithTag(R.Tags.BlueSpawn) is null)
        {
            Fail($"The level '{MatchData.Level?.Name}' was loaded without a spawn point; nobody could play in it");
            return;
        }
        if (PanelLoading.Instance is { IsVisible: true } after) after.Progress = 0.9f;
    }

    private void Fail(string message)
    {
        _failed = true;
        Log.Error(message);
        SendEvent(failedEvent);
    }
}
