using System.Globalization;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Player;

namespace Ferrum.UI.Hud;

/// <summary>
/// The local combatant's current weapon: its name, and the clip against the reserve ("∞" for a
/// weapon that never runs dry). The text is rebuilt only when a number or the weapon changes.
/// </summary>
public sealed class WeaponStatus : Behaviour
{
    private Weapon.Controller? _shownWeapon;
    private int _shownClip = -1;
    private int _shownReserve = -1;

    public Text? NameLabel { get; set; }

    public Text? AmmoLabel { get; set; }

    /// <summary>What is shown while the local combatant holds a weapon (the panel).</summary>
    public SceneObject? Root { get; set; }

    protected override void OnUpdate()
    {
        var weapon = LocalPlayerController.Instance?.WeaponManager?.CurrentWeapon;
        if (Root is not null && Root.ActiveSelf != (weapon is not null)) Root.SetActive(weapon is not null);
        if (weapon is null || !weapon.HasInfo)
        {
            if (_shownWeapon is null && _shownClip == -2) return;
            _shownWeapon = null;
            _shownClip = -2;
            if (NameLabel is not null) NameLabel.Content = "";
            if (AmmoLabel is not null) AmmoLabel.Content = "";
            return;
        }
        var clip = weapon.ClipAmmoLeft;
        var reserve = weapon.Info.InfiniteAmmo ? int.MaxValue : Math.Max(0, weapon.TotalAmmoLeft - clip);
        if (ReferenceEquals(weapon, _shownWeapon) && clip == _shownClip && reserve == _shownReserve) return;
        if (!ReferenceEquals(weapon, _shownWeapon) && NameLabel is not null) NameLabel.Content = ShownName(weapon.Info);
        _shownWeapon = weapon;
        _shownClip = clip;
        _shownReserve = reserve;
        // PERF: written into the label's own buffer, so a shot builds no string
        if (AmmoLabel is not null)
        {
            if (reserve == int.MaxValue) AmmoLabel.SetFormatted(EndlessAmmoFormat, clip);
            else AmmoLabel.SetFormatted(AmmoFormat, clip, reserve);
        }
    }

    private const string AmmoFormat = "{0}<size=20><color=#9aa4ad> / {1}</color></size>";
    private const string EndlessAmmoFormat = "{0}<size=20><color=#9aa4ad> / ∞</color></size>";

    // the upper-case form of each weapon name, made once (a weapon switch then builds no string)
    private readonly Dictionary<string, string> _names = new(StringComparer.Ordinal);

    /// <summary>"12 &lt;size=…&gt;/ 48&lt;/size&gt;"; a reserve of <see cref="int.MaxValue"/> shows as never running out.</summary>
    public static string FormatAmmo(int clip, int reserve) => reserve == int.MaxValue
        ? string.Format(CultureInfo.InvariantCulture, EndlessAmmoFormat, clip)
        : string.Format(CultureInfo.InvariantCulture, AmmoFormat, clip, reserve);

    private string ShownName(Model.Weapon info)
    {
        var name = info.Name ?? info.Id ?? "";
        if (_names.TryGetValue(name, out var shown)) return shown;
        shown = name.ToUpperInvariant();
        _names[name] = shown;
        return shown;
    }
}
