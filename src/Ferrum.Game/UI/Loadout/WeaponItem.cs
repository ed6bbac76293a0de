using System.Globalization;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;

namespace Ferrum.UI.Loadout;

public delegate void WeaponSelectedHandler(Model.Weapon weapon);

/// <summary>The loadout's class-wide selection event, kept by the world.</summary>
public sealed class WeaponItemEvents
{
    public event WeaponSelectedHandler? Selected;

    internal void RaiseSelected(Model.Weapon weapon) => Selected?.Invoke(weapon);
}

/// <summary>
/// One weapon of the loadout list: its name, rate of fire, damage (per hit, in hundredths of full
/// health), accuracy above the 70 every gun has, clip and icon, and a toggle that takes it into
/// the player's two weapons. Choosing a third drops the one chosen first; a chosen weapon cannot
/// be switched off by tapping it again, only pushed out by another choice.
/// </summary>
public sealed class WeaponItem : Behaviour
{
    /// <summary>The most weapons a player carries into a match.</summary>
    public const int MaxSelected = 2;

    private Model.Weapon? _weapon;
    private Model.Player? _player;
    private AudioSource? _audioSource;
    private WeaponSelectedHandler? _onSelected;

    public Text? TitleText { get; set; }

    public Text? RofText { get; set; }

    public Text? DamageText { get; set; }

    public Text? AccuracyText { get; set; }

    public Text? ClipText { get; set; }

    public Image? Icon { get; set; }

    public Toggle? Toggle { get; set; }

    /// <summary>Played once when this weapon is chosen.</summary>
    public AudioClip? SelectedClip { get; set; }

    public Model.Weapon? Weapon => _weapon;

    /// <summary>Raised whenever any entry of the world's loadout is chosen.</summary>
    public static event WeaponSelectedHandler? Selected
    {
        add => World.Current.Service<WeaponItemEvents>().Selected += value;
        remove => World.Current.Service<WeaponItemEvents>().Selected -= value;
    }

    protected override void OnCreate()
    {
        _onSelected = OnSelected;
        World.Service<WeaponItemEvents>().Selected += _onSelected;
    }

    protected override void OnDestroy()
    {
        if (_onSelected is not null) World.Service<WeaponItemEvents>().Selected -= _onSelected;
    }

    /// <summary>Shows <paramref name="weapon"/> and whether <paramref name="player"/> has it among the chosen.</summary>
    public void Fill(Model.Weapon weapon, AudioSource? audioSource, Model.Player? player)
    {
        _weapon = weapon;
        _player = player;
        _audioSource = audioSource;
        var culture = CultureInfo.InvariantCulture;
        if (TitleText is not null) TitleText.Content = weapon.Name ?? weapon.Id ?? "";
        if (RofText is not null) RofText.Content = weapon.RateOfFire.ToString(culture);
        if (DamageText is not null) DamageText.Content = string.Format(culture, "{0:0} - {1:0}", weapon.MinDamage * 100f, weapon.MaxDamage * 100f);
        if (AccuracyText is not null) AccuracyText.Content = string.Format(culture, "{0:0.0}", weapon.Accuracy - 70f);
        if (ClipText is not null) ClipText.Content = weapon.ClipSize.ToString(culture);
        if (Icon is not null) Icon.Sprite = weapon.Icon;
        var toggle = Toggle;
        if (toggle is null) return;
        var selected = IsChosen;
        toggle.OnValueChanged.RemoveAllListeners();
        toggle.IsOn = selected;
        toggle.Interactable = !selected;
        toggle.OnValueChanged.AddListener(OnToggle);
    }

    /// <summary>Whether the player's chosen weapons hold this entry's weapon.</summary>
    public bool IsChosen => _weapon?.Id is { } id && _player?.selectedWeapons is { } chosen && chosen.Contains(id);

    private void OnToggle(bool isOn)
    {
        var weapon = _weapon;
        if (weapon?.Id is not { } id) return;
        var toggle = Toggle!;
        if (!isOn)
        {
            _player?.selectedWeapons?.Remove(id);
            toggle.Interactable = true;
            return;
        }
        toggle.Interactable = false;
        if (_player is not null)
        {
            var chosen = _player.selectedWeapons ??= [];
            if (!chosen.Contains(id)) chosen.Add(id);
            // the oldest choice goes, so at most two stay
            while (chosen.Count > MaxSelected) chosen.RemoveAt(0);
        }
        World.Service<WeaponItemEvents>().RaiseSelected(weapon);
        if (SelectedClip is not null) _audioSource?.PlayOneShot(SelectedClip);
    }

    private void OnSelected(Model.Weapon weapon)
    {
        if (IsChosen || Toggle is null) return;
        Toggle.Interactable = true;
        // an entry pushed out of the choice runs its off branch
        Toggle.IsOn = false;
    }
}
