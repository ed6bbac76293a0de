using Ferrum.Data.Catalogue;
using Ferrum.Engine.Animation;
using Ferrum.Engine.Input;
using Ferrum.Engine.Scene;
using Ferrum.Online;
using Ferrum.Online.Recording;
using Ferrum.Player;

namespace Ferrum.Flow;

/// <summary>
/// Turns what happens in the game into the parameters of the flow controller (the animation
/// machine on the same object whose states are the game's screens): whether a game pad is
/// plugged in, when a level has loaded, the local player's ammunition, health and life, and whether
/// a gameplay video can be recorded. It writes nothing else; the flow decides what each change means.
/// </summary>
public sealed class GameManager : Singleton<GameManager>
{
    private Animator? _animator;
    private Weapon.WeaponManager? _weaponManager;
    private InputManager? _input;
    private Action<InputController>? _onController;
    private SpawnedHandler? _onSpawned;
    private HealthChangedHandler? _onDamage;
    private Action<Engine.Scene.Scene>? _onSceneLoaded;
    private IVideoRecorder? _recorder;
    private Action<bool>? _onReadyForRecording;

    /// <summary>The flow controller, or null when the object has none.</summary>
    public Animator? Flow => _animator;

    protected override void OnCreate()
    {
        _recorder = SideServices.Of(SceneObject).Recorder;
        _onReadyForRecording = OnReadyForRecordingChanged;
        _recorder.ReadyForRecordingChanged += _onReadyForRecording;
        _input = World.Service<InputManager>();
        _onController = OnControllerChanged;
        _input.ControllerConnected += _onController;
        _input.ControllerDisconnected += _onController;
        _onSpawned = OnPlayerSpawned;
        _onDamage = OnDamageReceived;
        Controller.Spawned += _onSpawned;
        Controller.DamageReceived += _onDamage;
        _onSceneLoaded = OnLevelWasLoaded;
        World.Scenes.SceneLoaded += _onSceneLoaded;
        _animator = GetComponent<Animator>();
        if (_animator is null) Log.Error($"{SceneObject.Name} has no flow controller for the game manager to drive");
        _animator?.SetBool(R.Animation.match_manager.is_debug, false);
        HandleJoysticks();
        // a recorder that was ready before the flow existed has already said so
        _animator?.SetBool(R.Animation.match_manager.is_ready_for_recording, _recorder.IsReadyForRecording);
        _animator?.SetTrigger(R.Animation.match_manager.on_awake);
    }

    protected override void OnDestroy()
    {
        if (_recorder is not null && _onReadyForRecording is not null) _recorder.ReadyForRecordingChanged -= _onReadyForRecording;
        if (_input is not null && _onController is not null)
        {
            _input.ControllerConnected -= _onController;
            _input.ControllerDisconnected -= _onController;
        }
        if (_onSpawned is not null) Controller.Spawned -= _onSpawned;
        if (_onDamage is not null) Controller.DamageReceived -= _onDamage;
        if (_onSceneLoaded is not null) World.Scenes.SceneLoaded -= _onSceneLoaded;
    }

    /// <summary>Sets one of the flow's triggers (buttons and state machines use it).</summary>
    public void SetFlowTrigger(int id) => _animator?.SetTrigger(id);

    /// <summary>Recomputes whether the first player has a game pad.</summary>
    public void HandleJoysticks()
    {
        var input = _input ?? World.Service<InputManager>();
        var hasPad = input.Players.Count > 0 && input.GetPlayer(0).HasGamePad;
        _animator?.SetBool(R.Animation.match_manager.is_joystick_connected, hasPad);
    }

    /// <summary>The gameplay recorder says whether it can record now.</summary>
    public void OnReadyForRecordingChanged(bool ready) => _animator?.SetBool(R.Animation.match_manager.is_ready_for_recording, ready);

    private void OnControllerChanged(InputController controller) => HandleJoysticks();

    private void OnLevelWasLoaded(Engine.Scene.Scene scene) => _animator?.SetTrigger(R.Animation.match_manager.on_level_was_loaded);

    private void OnPlayerSpawned(SceneObject sender, SpawnedEventArgs e)
    {
        if (e.Player is not { IsLocal: true } local) return;
        _weaponManager = local.WeaponManager;
        _animator?.SetBool(R.Animation.match_manager.is_player_alive, true);
        _animator?.SetFloat(R.Animation.match_manager.player_health, local.Health);
    }

    private void OnDamageReceived(SceneObject sender, DamageReceivedEventArgs e)
    {
        if (e.Player is not { IsLocal: true }) return;
        _animator?.SetFloat(R.Animation.match_manager.player_health, e.Health);
        if (e.Health <= 0f) _animator?.SetBool(R.Animation.match_manager.is_player_alive, false);
    }

    protected override void OnUpdate()
    {
        // a dead player's weapons are still there (their last count stays); a removed one's are not
        var manager = _weaponManager;
        if (manager is null || !manager.IsAlive) return;
        var weapon = manager.CurrentWeapon;
        if (weapon is null || !weapon.HasInfo) return;
        var capacity = weapon.Info.TotalCapacity;
        if (capacity <= 0) return;
        _animator?.SetFloat(R.Animation.match_manager.ammo_left, weapon.TotalAmmoLeft / (float)capacity);
    }
}
