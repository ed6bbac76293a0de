using System.Globalization;
using System.Numerics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Player;

namespace Ferrum.UI.Hud;

/// <summary>
/// The local combatant's health as a filled bar that turns from green through amber to red.
/// Hidden while there is no local combatant.
/// </summary>
public sealed class HealthBar : Behaviour
{
    private static readonly Color Full = new(0.35f, 0.9f, 0.45f, 1f);
    private static readonly Color Half = new(1f, 0.75f, 0.2f, 1f);
    private static readonly Color Low = new(1f, 0.2f, 0.15f, 1f);

    /// <summary>The filled image that shows the health.</summary>
    public Image? Fill { get; set; }

    /// <summary>What is shown or hidden with the local combatant (the bar's frame).</summary>
    public SceneObject? Root { get; set; }

    protected override void OnUpdate()
    {
        var local = LocalPlayerController.Instance;
        if (Root is not null && Root.ActiveSelf != (local is not null)) Root.SetActive(local is not null);
        if (local is null || Fill is null) return;
        var health = Math.Clamp(local.Health, 0f, 1f);
        Fill.FillAmount = health;
        Fill.Color = health > 0.5f ? Color.Lerp(Half, Full, (health - 0.5f) * 2f) : Color.Lerp(Low, Half, health * 2f);
    }
}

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

    /// <summary>"12 <size=…>/ 48</size>"; a reserve of <see cref="int.MaxValue"/> shows as never running out.</summary>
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

/// <summary>Keeps the crosshair on the local combatant's aim point as the main camera sees it.</summary>
public sealed class Crosshair : Behaviour
{
    private RectTransform? _rect;
    private Graphic? _graphic;

    protected override void OnCreate()
    {
        _rect = SceneObject.GetComponent<RectTransform>();
        _graphic = SceneObject.GetComponent<Graphic>();
    }

    protected override void OnAfterFrame()
    {
        var local = LocalPlayerController.Instance;
        var camera = Camera.Main;
        if (_graphic is not null) _graphic.Enabled = local is not null && local.Health > 0f;
        if (local is null || camera is null || _rect is null) return;
        // widget pixels count from the bottom-left corner, unlike the camera's own screen points
        if (!ScreenProjection.WorldToScreenPoint(local.AimPoint, out var screen, camera) || screen.Z <= 0f) return;
        _rect.Position = new Vector3(screen.X, screen.Y, screen.Z);
    }
}

/// <summary>
/// A dark panel behind the centre message line (the result, the pause) while it says anything,
/// so the words read over a bright floor. The text is looked at only when it has changed.
/// </summary>
public sealed class MessageBackdrop : Behaviour
{
    private int _seenVersion = -1;

    /// <summary>The message line.</summary>
    public Text? Label { get; set; }

    /// <summary>The panel shown behind it.</summary>
    public SceneObject? Backdrop { get; set; }

    protected override void OnAfterFrame()
    {
        if (Label is null || Backdrop is null || Label.ContentVersion == _seenVersion) return;
        _seenVersion = Label.ContentVersion;
        var show = !string.IsNullOrWhiteSpace(Label.Content);
        if (Backdrop.ActiveSelf != show) Backdrop.SetActive(show);
    }
}
