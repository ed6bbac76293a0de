using Ferrum.Engine.Injection;
using Ferrum.Engine.StateMachines;
using Ferrum.Model;
using Ferrum.Player;

namespace Ferrum.UI.Loadout;

/// <summary>
/// Hands the loadout and customisation screens what they list: the configured weapons and
/// camouflages, and the profile. A new player's profile has chosen no weapons yet, and then
/// carries the default pair into matches; those are written into the profile here, so the
/// screen shows as chosen what the match would give. Finishes at once.
/// </summary>
public sealed class ReadLoadoutAction : StateAction
{
    public FsmArray weapons = new(typeof(Model.Weapon));
    public FsmArray camouflages = new(typeof(Camouflage));
    public FsmObject player = new();

    [Inject] private readonly GameConfig? _gameConfig = null;
    [Inject] private readonly Model.Player? _playerData = null;
    [Inject] private readonly LocalPlayerController.Factory? _localFactory = null;

    public override void OnEnter()
    {
        weapons.Value = Copy(_gameConfig?.Weapons);
        camouflages.Value = Copy(_gameConfig?.Camouflages);
        player.Value = _playerData;
        if (_playerData is not null && _gameConfig?.Weapons is { } configured) ChooseDefaultsIfNone(_playerData, configured, _localFactory?.DefaultWeapons);
        Finish();
    }

    /// <summary>Puts the default weapons (those configured) into a profile that has chosen none.</summary>
    public static void ChooseDefaultsIfNone(Model.Player player, Model.Weapon[] configured, IReadOnlyList<string>? defaults)
    {
        var chosen = player.selectedWeapons ??= [];
        if (chosen.Count > 0 || defaults is null) return;
        for (var i = 0; i < defaults.Count && chosen.Count < WeaponItem.MaxSelected; i++)
        {
            var id = defaults[i];
            if (Array.Exists(configured, w => w.Id == id) && !chosen.Contains(id)) chosen.Add(id);
        }
    }

    private static object?[] Copy<T>(T[]? records) where T : class
    {
        if (records is null) return [];
        var values = new object?[records.Length];
        Array.Copy(records, values, records.Length);
        return values;
    }
}
