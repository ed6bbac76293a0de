/*
 * Drives the weapon switcher list as a player would and checks which weapons it shows, which one a
 * release picks and how an entry looks. The constructor swaps in a small localisation and builds
 * the list, then a test spawns the local player, usually through Arm. Press and Release call the
 * list's pointer handlers directly, and Shown and View read back the resulting identifiers and
 * entry objects. Localization.Current is shared by the whole process, so the class belongs to the
 * ProcessWide collection and Dispose puts the former value back.
 */
using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Animation;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Game.Tests.Combat;
using Ferrum.Player;
using Ferrum.UI.Loadout;
using Xunit;

namespace Ferrum.Game.Tests.UI;

// the entries' labels come from the process-wide localisation, replaced here by the two terms they use
[Collection(ProcessWide.Name)]
public sealed class WeaponSwitcherTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// swap.
    /// </summary>
    private readonly Localization _localizationBefore = Localization.Current;
    private readonly CombatFixture _f = new();
    private readonly WeaponsListView _list;
    /// <summary>
    /// Stays null until a test spawns the player, which happens after the list has been built.
    /// </summary>
    private LocalPlayerController? _local;

    public WeaponSwitcherTests()
    {
        var registry = new ResourceRegistry();
        // The format takes the clip and then the total, as in "10 / 12"; the infinity term stands
        // in for the total of a weapon with infinite ammunition.
        registry.Register("Locale/English", () => new TextDocument("English", """{ "available_weapon_ammo_format": "{0} / {1}", "infinity_sign": "inf" }"""));
        Localization.Current = new Localization(registry, new Preferences());
        using (_f.World.BeginConstruction(_f.Container))
        {
            var o = Widgets.CreateCanvas(_f.World, "HUD").SceneObject.AddChild("Switcher");
            o.AddComponent<RectTransform>();
            // Lets the group have no toggle on, the state expected once a tapped entry has been
            // released.
            o.AddComponent<ToggleGroup>().AllowSwitchOff = true;
            _list = o.AddComponent<WeaponsListView>();
            _list.ViewPrefab = Entry;
        }
        _f.SpawnPoint(new Vector3(3f, 0f, 3f));
    }

    public void Dispose()
    {
        // The world goes first, so its objects are gone before the former localisation returns.
        _f.Dispose();
        Localization.Current = _localizationBefore;
    }

    /// <summary>
    /// Static fields initialise in textual order, so the machine stands above the template whose
    /// builder reads it.
    /// </summary>
    private static readonly AnimatorController _entryMachine = AnimatorController.Build("weapon_item", b => b.Bool("blink").Layer("Base", l => l.State("Idle")));

    /// <summary>
    /// The tests find the fill image and the label by tag, and the release test also finds the
    /// label by its name, so both the tags and that name must stay.
    /// </summary>
    private static readonly Template Entry = new("entry", static o =>
    {
        o.AddComponent<RectTransform>();
        o.AddComponent<CanvasGroup>();
        o.AddComponent<Animator>().RuntimeController = _entryMachine;
        o.AddComponent<Toggle>();
        o.AddChild("fill").AddComponent<Image>().SceneObject.Tag = R.Tags.UIImageFill;
        o.AddChild("bg").AddComponent<Image>().SceneObject.Tag = R.Tags.UIImageBG;
        o.AddChild("label").AddComponent<Text>().SceneObject.Tag = R.Tags.UILabel;
    });

    /// <summary>The local player with the weapons given (id and ammunition left, in this order), holding <paramref name="held"/>.</summary>
    private void Arm(string held, params (string Id, int Ammo)[] weapons)
    {
        _local = _f.Spawn<LocalPlayerController>(Vector3.Zero);
        foreach (var (id, ammo) in weapons)
        {
            var w = _local.WeaponManager!.AddWeapon(CombatFixture.Weapon(id, clipSize: 10, clipLimit: 4))!;
            w.TotalAmmoLeft = ammo;
            // The total includes the rounds in the clip, which holds 10 at most: 30 gives a clip
            // of 10, 5 gives a clip of 5.
            w.ClipAmmoLeft = Math.Min(ammo, 10);
        }
        _local.WeaponManager!.SwitchToWeapon(held);
        // One frame passes so that the list has caught up with the weapons before a test reads it.
        _f.Host.Step();
    }

    private string Shown() => string.Join(" ", Enumerable.Range(0, _list.Count).Select(i => _list.GetItem(i).Info.Id));

    /// <summary>
    /// Child order matches the order of Shown, so View(1) is the entry of the second identifier
    /// listed.
    /// </summary>
    private SceneObject View(int c) => _list.Transform.GetChild(c).SceneObject;

    private void Press() => _list.OnPointerDown(new PointerEventData(0));

    /// <summary>
    /// The object under the pointer when it is let go; null means it was over nothing.
    /// </summary>
    private void Release(SceneObject? over = null) => _list.OnPointerUp(new PointerEventData(0) { CurrentHit = over });

    public static TheoryData<string, string, (string, int)[], string, string> Lists => new()
    {
        { "the held pistol, a shotgun with rounds and an empty rifle", "pistol", [("pistol", 30), ("shotgun", 12), ("rifle", 0)], "pistol", "pistol shotgun" },
        { "the others follow in identifier order, not the order carried", "shotgun", [("shotgun", 5), ("rifle", 9), ("lasgun", 3), ("flamer", 7)], "shotgun", "shotgun flamer lasgun rifle" },
        { "the held weapon is there even when it is dry", "rifle", [("shotgun", 5), ("rifle", 0)], "rifle", "rifle shotgun" },
        { "the held weapon comes first even before identifiers that sort low", "zeta", [("alpha", 5), ("zeta", 5), ("beta", 5)], "zeta", "zeta alpha beta" },
        { "nothing else has ammunition", "pistol", [("pistol", 30), ("shotgun", 0)], "pistol", "pistol" },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Collapsed_it_shows_the_held_weapon_and_held_down_every_weapon_with_ammunition_held_first(
        string situation, string held, (string, int)[] weapons, string collapsed, string expanded)
    {
        Arm(held, weapons);
        // Assert.True carries the situation as its message, so a failure names the row it came
        // from.
        Assert.True(collapsed == Shown(), situation);
        Press();
        Assert.True(expanded == Shown(), situation);
        // Inactive children are left out, so an entry object that is merely switched off does not
        // count as shown.
        Assert.Equal(expanded.Split(' ').Length, _list.Transform.Children.Count(c => c.SceneObject.ActiveSelf));
        // Let go over nothing and with no entry tapped, the list collapses and the held weapon
        // stays.
        Release();
        Assert.Equal(collapsed, Shown());
        Assert.Equal(held, _local!.WeaponManager!.CurrentWeapon!.Info.Id);
    }

    [Fact]
    public void Before_the_local_player_is_made_it_shows_nothing()
    {
        _f.Host.Step();
        Assert.Equal(0, _list.Count);
        Press();
        Assert.Equal(0, _list.Count);
    }

    [Fact]
    public void Letting_go_over_an_entry_or_after_tapping_it_switches_to_that_weapon_and_over_the_held_one_keeps_it()
    {
        Arm("pistol", ("pistol", 30), ("shotgun", 12), ("rifle", 20));
        var manager = _local!.WeaponManager!;

        Press();
        Assert.Equal("pistol rifle shotgun", Shown());
        // The hit is the label inside the entry, not the entry itself, so the list has to find the
        // entry that contains the object hit.
        Release(over: View(1).FindChild("label"));
        Assert.Equal("rifle", manager.CurrentWeapon!.Info.Id);
        Assert.Equal("rifle", Shown());

        Press();
        Release(over: View(0));
        Assert.Equal("rifle", manager.CurrentWeapon!.Info.Id);

        // a tap on an open entry turns its toggle on; the release then switches
        Press();
        // The weapon switched to has moved to the front, and the other two follow in identifier
        // order.
        Assert.Equal("rifle pistol shotgun", Shown());
        View(2).GetComponent<Toggle>()!.IsOn = true;
        // The selection is there at once, without a frame in between; the weapon itself changes on
        // release.
        Assert.Equal("shotgun", _list.SelectedWeaponId);
        Release(over: null);
        Assert.Equal("shotgun", manager.CurrentWeapon!.Info.Id);
        // Selection and toggle are both cleared, so an old tap cannot decide the next release.
        Assert.Null(_list.SelectedWeaponId);
        Assert.False(View(0).GetComponent<Toggle>()!.IsOn);
    }

    [Theory]
    [InlineData(8, false, 0.2f, true, "8 / 8")]
    [InlineData(12, false, 0.3f, false, "10 / 12")]
    [InlineData(40, false, 1f, false, "10 / 40")]
    [InlineData(0, false, 0f, true, "0 / 0")]
    [InlineData(12, true, 0.3f, false, "10 / inf")]
    public void The_held_entry_fills_with_the_share_of_its_capacity_blinks_below_three_tenths_and_counts_its_rounds(
        int rounds, bool infinite, float fill, bool blinks, string label)
    {
        // Spawned here and not through Arm, which has no parameter for infinite ammunition.
        _local = _f.Spawn<LocalPlayerController>(Vector3.Zero);
        // The capacity is 10 × 4 = 40 rounds, so 8 rounds fill 0.2 and blink, while 12 fill
        // exactly 0.3 and do not: the limit itself is outside the blinking range.
        var w = _local.WeaponManager!.AddWeapon(CombatFixture.Weapon("rifle", clipSize: 10, clipLimit: 4, infinite: infinite))!;
        w.TotalAmmoLeft = rounds;
        w.ClipAmmoLeft = Math.Min(rounds, 10);
        _local.WeaponManager.SwitchToWeapon("rifle");
        _f.Host.Step();

        var view = View(0);
        Assert.Equal(fill, view.FindComponentWithTag<Image>(R.Tags.UIImageFill)!.FillAmount, 3);
        Assert.Equal(blinks, view.GetComponent<Animator>()!.GetBool(R.Animation.weapon_item.blink));
        Assert.Equal(label, view.FindComponentWithTag<Text>(R.Tags.UILabel)!.Content);
        // the held entry lets presses through to the list; the open ones below it take their own
        Assert.False(view.GetComponent<CanvasGroup>()!.BlocksRaycasts);
    }

    [Fact]
    public void Only_the_held_weapon_blinks_and_the_entries_below_take_presses()
    {
        Arm("pistol", ("pistol", 30), ("shotgun", 2));
        Press();
        Assert.False(View(0).GetComponent<Animator>()!.GetBool(R.Animation.weapon_item.blink));
        // The shotgun has 2 of 40 rounds, well below three tenths, yet stays still because it is
        // not the held weapon.
        Assert.False(View(1).GetComponent<Animator>()!.GetBool(R.Animation.weapon_item.blink));
        Assert.True(View(1).GetComponent<CanvasGroup>()!.BlocksRaycasts);
        Assert.True(View(1).GetComponent<CanvasGroup>()!.Interactable);
    }

    [Fact]
    public void A_running_switcher_allocates_nothing_a_frame()
    {
        Arm("pistol", ("pistol", 30), ("shotgun", 12), ("rifle", 20));
        Press();
        var weapon = _local!.WeaponManager!.CurrentWeapon!;
        // These frames let one-time allocations, such as first-use caches, happen before the
        // measurement starts.
        for (var i = 0; i < 30; i++) _f.Host.Step();
        // The counter covers this thread alone, so work on other threads cannot disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
        {
            // The total runs from 30 down to 11 three times, so label and fill have something new
            // to show on every call. At 11, 11 / 40 = 0.275 also crosses the blink limit.
            weapon.TotalAmmoLeft = 30 - i % 20;
            _list.Refresh();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
