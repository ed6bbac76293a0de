using Ferrum.Engine.Audio;
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;

namespace Ferrum.UI.Loadout;

/// <summary>
/// Fills the loadout screen's list: one <see cref="WeaponItem"/> per weapon record, made from
/// <see cref="itemPrefab"/> under <see cref="parent"/> the first time and reused (by position)
/// every later time the state is entered. Finishes at once.
/// </summary>
public sealed class WeaponsListAction : StateAction
{
    public AudioSource? audio;
    public Template? itemPrefab;
    public FsmGameObject parent = new();
    public FsmArray weapons = new(typeof(Model.Weapon));
    public FsmObject player = new();

    /// <summary>False until the list has been filled once.</summary>
    public bool IsListInitialized { get; private set; }

    public override void OnEnter()
    {
        var container = parent.Live;
        if (container is null)
        {
            Log.Error($"{nameof(WeaponsListAction)} has no list to fill");
            Finish();
            return;
        }
        var playerData = player.Value as Model.Player;
        var records = weapons.Value;
        var c = 0;
        for (var i = 0; i < records.Length; i++)
        {
            if (records[i] is not Model.Weapon weapon) continue;
            var entry = ListEntries.Take(container, c, itemPrefab, nameof(WeaponsListAction));
            if (entry is null) break;
            entry.GetComponentInChildren<WeaponItem>()?.Fill(weapon, audio, playerData);
            c++;
        }
        ListEntries.HideFrom(container, c);
        IsListInitialized = true;
        Finish();
    }
}
