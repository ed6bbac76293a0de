using Ferrum.Data.Catalogue;
using Ferrum.Engine.Animation;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Player;
using Ferrum.UI.Lists;
using Ferrum.Weapon;

namespace Ferrum.UI.Loadout;

/// <summary>
/// The match HUD's weapon switcher. Collapsed it shows the held weapon, its icon filled as far as
/// its ammunition goes and its clip against its reserve; while the player holds it down it opens
/// into every weapon that still has ammunition (the held one first, the rest by identifier), and
/// letting go over one of them (or after tapping one) switches to it. The held weapon's entry
/// blinks when less than <see cref="BlinkBelow"/> of its capacity is left.
/// </summary>
public sealed class WeaponsListView : ListView<Weapon.Controller>, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The share of a weapon's capacity below which its entry blinks.</summary>
    public const float BlinkBelow = 0.3f;

    private const string CurrentWeaponKey = "0";

    private readonly List<Weapon.Controller> _weaponsList = [];
    private bool _isPressed;
    private ToggleGroup? _toggleGroup;
    private WeaponManager? _weaponManager;
    private string? _selectedWeaponId;
    private InstantiatedEventHandler? _onInstantiated;

    // the label's two formats for the current language: with a reserve, and with the endless sign in its place
    private string? _ammoFormat;
    private string? _endlessFormat;
    private string? _formatsLanguage;

    /// <summary>True between a press on the list and the release that follows.</summary>
    public bool IsPressed => _isPressed;

    /// <summary>The weapons of the last refresh, in the order shown.</summary>
    public IReadOnlyList<Weapon.Controller> WeaponsList => _weaponsList;

    /// <summary>The weapon picked while the list is open; null otherwise.</summary>
    public string? SelectedWeaponId => _selectedWeaponId;

    /// <summary>The weapon manager the list shows (the local player's).</summary>
    public WeaponManager? WeaponManager
    {
        get => _weaponManager;
        set => _weaponManager = value;
    }

    public override int Count => _weaponManager is null ? 0 : _isPressed ? _weaponsList.Count : Math.Min(1, _weaponsList.Count);

    public override Weapon.Controller GetItem(int c) => _weaponsList[c];

    /// <summary>The widgets of one entry, found once.</summary>
    public sealed class ViewHolder
    {
        public Image? FillImage;
        public Image? BgImage;
        public Text? Label;
        public Toggle? Toggle;
        public CanvasGroup? CanvasGroup;
        public Animator? Animator;
        public string? WeaponId;
        public bool JoinedGroup;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        _toggleGroup = GetComponent<ToggleGroup>();
        _onInstantiated = OnPlayerInstantiated;
        Player.Controller.Instantiated += _onInstantiated;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_onInstantiated is not null) Player.Controller.Instantiated -= _onInstantiated;
    }

    private void OnPlayerInstantiated(SceneObject sender, InstantiatedEventArgs e)
    {
        if (e.Player is not LocalPlayerController local) return;
        _weaponManager = local.WeaponManager;
        Refresh();
    }

    protected override void OnUpdate() => Refresh();

    public void OnPointerDown(PointerEventData data)
    {
        _isPressed = true;
        Refresh();
    }

    public void OnPointerUp(PointerEventData data)
    {
        // letting go over an open entry picks it, as a tap on it would
        if (_isPressed && _selectedWeaponId is null && data.CurrentHit is { } hit) PickEntryUnder(hit);
        _isPressed = false;
        if (_selectedWeaponId is { } id)
        {
            _selectedWeaponId = null;
            _weaponManager?.SwitchToWeapon(id);
        }
        Refresh();
    }

    private void PickEntryUnder(SceneObject hit)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            if (t.Parent != Transform) continue;
            var index = t.SiblingIndex;
            // the first entry is the held weapon: letting go over it keeps it
            if (index >= 1 && index < Count && t.SceneObject.ActiveSelf) _selectedWeaponId = _weaponsList[index].Info.Id;
            return;
        }
    }

    public override void Refresh()
    {
        CollectWeapons();
        base.Refresh();
    }

    // PERF: runs every frame; fills a reused list and sorts it in place, allocating nothing
    private void CollectWeapons()
    {
        _weaponsList.Clear();
        var manager = _weaponManager;
        if (manager is null || !manager.IsAlive) return;
        var current = manager.CurrentWeapon;
        var all = manager.AllWeapons;
        for (var i = 0; i < all.Count; i++)
        {
            var w = all[i];
            if (!w.HasInfo) continue;
            if (w == current || w.TotalAmmoLeft > 0) _weaponsList.Add(w);
        }
        // a stable insertion sort: equal keys keep the manager's order
        for (var i = 1; i < _weaponsList.Count; i++)
        {
            var item = _weaponsList[i];
            var key = SortKey(item, current);
            var j = i - 1;
            while (j >= 0 && string.CompareOrdinal(SortKey(_weaponsList[j], current), key) > 0)
            {
                _weaponsList[j + 1] = _weaponsList[j];
                j--;
            }
            _weaponsList[j + 1] = item;
        }
    }

    /// <summary>The held weapon sorts as "0", before every identifier that begins with a letter; the others by identifier.</summary>
    private static string SortKey(Weapon.Controller weapon, Weapon.Controller? current) =>
        weapon == current ? CurrentWeaponKey : weapon.Info.Id ?? "";

    /// <summary>The share of the weapon's capacity (clip size × clips) still left.</summary>
    public static float FillAmount(Weapon.Controller weapon)
    {
        var capacity = weapon.Info.ClipSize * weapon.Info.ClipLimit;
        return capacity > 0 ? (float)weapon.TotalAmmoLeft / capacity : 0f;
    }

    protected override void FillView(int c, SceneObject view, ref object? viewData)
    {
        if (viewData is not ViewHolder holder)
        {
            holder = Find(view);
            viewData = holder;
        }
        var weapon = _weaponsList[c];
        var info = weapon.Info;
        if (!holder.JoinedGroup && holder.Toggle is not null && _toggleGroup is not null)
        {
            holder.Toggle.Group = _toggleGroup;
            holder.JoinedGroup = true;
        }
        var fill = FillAmount(weapon);
        if (holder.FillImage is not null)
        {
            holder.FillImage.Sprite = info.Icon;
            holder.FillImage.FillAmount = fill;
        }
        if (holder.BgImage is not null) holder.BgImage.Sprite = info.Icon;
        if (holder.Label is not null)
        {
            EnsureFormats();
            // PERF: written into the label's own buffer, and left alone when unchanged
            if (info.InfiniteAmmo) holder.Label.SetFormatted(_endlessFormat!, weapon.ClipAmmoLeft);
            else holder.Label.SetFormatted(_ammoFormat!, weapon.ClipAmmoLeft, weapon.TotalAmmoLeft);
        }
        if (holder.CanvasGroup is not null)
        {
            // the held weapon's entry lets presses through to the list itself
            holder.CanvasGroup.Interactable = c >= 1;
            holder.CanvasGroup.BlocksRaycasts = c >= 1;
        }
        holder.WeaponId = info.Id;
        holder.Toggle?.SetIsOnWithoutNotify(false);
        holder.Animator?.SetBool(R.Animation.weapon_item.blink, c == 0 && fill < BlinkBelow);
    }

    private ViewHolder Find(SceneObject view)
    {
        var holder = new ViewHolder
        {
            FillImage = view.FindComponentWithTag<Image>(R.Tags.UIImageFill),
            BgImage = view.FindComponentWithTag<Image>(R.Tags.UIImageBG),
            Label = view.FindComponentWithTag<Text>(R.Tags.UILabel),
            Toggle = view.GetComponentInChildren<Toggle>(),
            CanvasGroup = view.GetComponent<CanvasGroup>(),
            Animator = view.GetComponent<Animator>(),
        };
        // one listener for the entry's life: it reads the weapon the entry shows at the time
        holder.Toggle?.OnValueChanged.AddListener(on =>
        {
            if (on) _selectedWeaponId = holder.WeaponId;
        });
        return holder;
    }

    private void EnsureFormats()
    {
        var localization = Localization.Current;
        var language = localization.CurrentLanguage;
        if (_ammoFormat is not null && string.Equals(language, _formatsLanguage, StringComparison.Ordinal)) return;
        _formatsLanguage = language;
        _ammoFormat = localization.GetTerm("available_weapon_ammo_format");
        // the endless sign stands where the reserve would, as text, so the number formatter sees one argument
        _endlessFormat = _ammoFormat.Replace("{1}", localization.GetTerm("infinity_sign").Replace("{", "{{").Replace("}", "}}"), StringComparison.Ordinal);
    }
}
