using Ferrum.Data.Catalogue;
using Ferrum.Engine.Injection;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Player;
using Ferrum.UI.Lists;

namespace Ferrum.UI.Loadout;

/// <summary>
/// The six armours as toggles, the one the menu character (the object tagged "Player") wears on.
/// Choosing one dresses the character and keeps the choice: in the preferences with the
/// camouflage, and in the profile, which the match reads when it dresses the player.
/// </summary>
public sealed class ArmourListView : ListView<int>
{
    public const int ArmourCount = 6;

    private CustomizationManager? _armor;
    [Inject] private readonly Model.Player? _playerData = null;

    /// <summary>Locale terms of the armours' names, by index (optional).</summary>
    public IReadOnlyList<string>? NameTerms { get; set; }

    public CustomizationManager? Armor => _armor;

    public override int Count => _armor is not null ? ArmourCount : 0;

    public override int GetItem(int c) => c;

    private sealed class ViewHolder
    {
        public Toggle? Toggle;
        public Text? Label;
    }

    public override void Refresh()
    {
        if (_armor is null || !_armor.IsAlive) _armor = World.FindWithTag(R.Tags.Player)?.GetComponentInChildren<CustomizationManager>();
        base.Refresh();
    }

    protected override void FillView(int c, SceneObject view, ref object? viewData)
    {
        if (viewData is not ViewHolder holder)
        {
            holder = new ViewHolder { Toggle = view.GetComponent<Toggle>(), Label = view.GetComponentInChildren<Text>() };
            viewData = holder;
        }
        if (holder.Label is not null && NameTerms is { } names && c < names.Count) holder.Label.Content = Localization.Current.GetTerm(names[c]);
        var toggle = holder.Toggle;
        if (toggle is null) return;
        toggle.OnValueChanged.RemoveAllListeners();
        // one armour at a time: the list's own group, where it has one
        toggle.Group ??= GetComponent<ToggleGroup>();
        toggle.IsOn = c == _armor?.Armor;
        var armour = c;
        toggle.OnValueChanged.AddListener(isOn =>
        {
            if (isOn) OnValueChanged(armour);
        });
    }

    /// <summary>Dresses the character in armour <paramref name="armour"/> and keeps the choice.</summary>
    public void OnValueChanged(int armour)
    {
        if (_armor is null) return;
        _armor.Armor = armour;
        _armor.SaveToPlayerData();
        if (_playerData is not null) _playerData.Armor = armour;
        Preferences.Current.Save();
    }
}
