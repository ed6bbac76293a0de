/*
 * Tests the weapon list of the loadout screen: picking weapons, the figures an entry shows,
 * entering the list again, and the default choice for a player who has none. Fill runs the list
 * action by hand against a shared parent object and player, and the action builds entries from the
 * Entry template. Taps are then simulated on the entries' toggles, and the result is read back
 * from the player's selectedWeapons and from the toggles themselves. Default choices are tested on
 * the player's data alone, without building a list.
 */
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.UI.Loadout;
using Xunit;

namespace Ferrum.Game.Tests.UI;

public sealed class LoadoutTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no choice carries over from
    /// one case to the next.
    /// </summary>
    private readonly Model.Player _player = Model.Player.CreateEmpty();
    private readonly SceneObject _list;

    /// <summary>
    /// The order matters: Toggles reports the weapons in this order, whatever order they were
    /// chosen in.
    /// </summary>
    private static readonly Model.Weapon[] Weapons =
    [
        new() { Id = "pistol", Name = "Pistol", RateOfFire = 3.5f, MinDamage = 0.11f, MaxDamage = 0.15f, Accuracy = 88f, ClipSize = 12 },
        new() { Id = "rifle", Name = "Rifle", RateOfFire = 9f, MinDamage = 0.25f, MaxDamage = 0.4f, Accuracy = 85f, ClipSize = 30 },
        new() { Id = "shotgun", Name = "Shotgun", RateOfFire = 1.2f, MinDamage = 0.06f, MaxDamage = 0.09f, Accuracy = 70f, ClipSize = 6 },
        new() { Id = "lasgun", Name = "Lasgun", RateOfFire = 5f, MinDamage = 0.084f, MaxDamage = 0.126f, Accuracy = 88.06f, ClipSize = 20 },
    ];

    /// <summary>
    /// The toggle sits on the same object as the weapon item, while each text gets a child of its
    /// own. The references are wired here by hand, so a text field added to the item needs a line
    /// here before a test can read it.
    /// </summary>
    private static readonly Template Entry = new("weapon entry", static o =>
    {
        o.AddComponent<RectTransform>();
        var item = o.AddComponent<WeaponItem>();
        item.Toggle = o.AddComponent<Toggle>();
        item.TitleText = o.AddChild("title").AddComponent<Text>();
        item.RofText = o.AddChild("rof").AddComponent<Text>();
        item.DamageText = o.AddChild("damage").AddComponent<Text>();
        item.AccuracyText = o.AddChild("accuracy").AddComponent<Text>();
        item.ClipText = o.AddChild("clip").AddComponent<Text>();
    });

    public LoadoutTests()
    {
        using (_host.World.BeginConstruction(null)) _list = Widgets.CreateCanvas(_host.World, "Loadout").SceneObject.AddChild("List");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Enters the action directly, with no state machine around it. Each call makes a new action
    /// over the same list object and player, which is what lets a second call show whether existing
    /// entries are reused.
    /// </summary>
    private WeaponsListAction Fill()
    {
        var action = new WeaponsListAction { itemPrefab = Entry, parent = new(_list), player = new(_player) };
        action.weapons.Value = [.. Weapons];
        action.OnEnter();
        return action;
    }

    /// <summary>
    /// Single throws when a weapon has no entry or more than one, so each lookup also checks that
    /// the list holds no duplicates.
    /// </summary>
    private WeaponItem Item(string id) => _list.GetComponentsInChildren<WeaponItem>().Single(i => i.Weapon!.Id == id);

    private string Chosen() => string.Join(" ", _player.selectedWeapons!);

    /// <summary>
    /// Writes one word per weapon in the order of Weapons, with "!" for a toggle that cannot be
    /// tapped. With rifle and shotgun chosen it gives "off on! on! off".
    /// </summary>
    private string Toggles() => string.Join(" ", Weapons.Select(w => Item(w.Id!).Toggle!).Select(t => (t.IsOn ? "on" : "off") + (t.Interactable ? "" : "!")));

    /// <summary>
    /// Columns are the situation, the choice beforehand, the taps in order, the expected choice
    /// with the oldest first, and the expected toggles. In the last row, rifle and shotgun become
    /// shotgun and pistol after the first tap, then pistol and rifle after the second.
    /// </summary>
    public static TheoryData<string, string[], string[], string, string> Picks => new()
    {
        { "a first pick next to the chosen one", ["rifle"], ["shotgun"], "rifle shotgun", "off on! on! off" },
        { "a third pick drops the one chosen first", ["rifle", "shotgun"], ["lasgun"], "shotgun lasgun", "off off on! on!" },
        { "picks in a row keep the latest two", [], ["pistol", "rifle", "shotgun", "lasgun"], "shotgun lasgun", "off off on! on!" },
        { "a pushed-out weapon can be picked again", ["rifle", "shotgun"], ["pistol", "rifle"], "pistol rifle", "on! on! off off" },
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void At_most_two_weapons_stay_chosen_the_oldest_choice_goes_and_a_chosen_one_cannot_be_tapped_off(
        string situation, string[] before, string[] picks, string chosen, string toggles)
    {
        // The earlier choice has to be in place before the list is filled, since the entries take
        // their on or off state from it on entering.
        _player.selectedWeapons!.AddRange(before);
        Fill();
        var selected = new List<string>();
        WeaponItem.Selected += w => selected.Add(w.Id!);
        foreach (var id in picks) Item(id).Toggle!.OnPointerClick(new PointerEventData(0));
        Assert.True(chosen == Chosen(), $"{situation}: {Chosen()}");
        Assert.Equal(toggles, Toggles());
        // One event per tap and in tap order, also for a weapon that was pushed out and picked
        // again.
        Assert.Equal(picks, selected);

        // tapping a chosen weapon again changes nothing
        Item(_player.selectedWeapons![^1]).Toggle!.OnPointerClick(new PointerEventData(0));
        Assert.Equal(chosen, Chosen());
    }

    [Fact]
    public void An_entry_shows_the_weapon_s_numbers_damage_in_hundredths_and_accuracy_above_70()
    {
        Fill();
        string Row(string id)
        {
            var i = Item(id);
            return $"{i.TitleText!.Content} | {i.RofText!.Content} | {i.DamageText!.Content} | {i.AccuracyText!.Content} | {i.ClipText!.Content}";
        }
        // Damage is multiplied by 100 and rounded, and accuracy loses 70 and keeps one decimal.
        // The lasgun shows the rounding: 0.084 and 0.126 become 8 and 13, and 88.06 becomes 18.1.
        Assert.Equal("Rifle | 9 | 25 - 40 | 15.0 | 30", Row("rifle"));
        Assert.Equal("Pistol | 3.5 | 11 - 15 | 18.0 | 12", Row("pistol"));
        Assert.Equal("Shotgun | 1.2 | 6 - 9 | 0.0 | 6", Row("shotgun"));
        Assert.Equal("Lasgun | 5 | 8 - 13 | 18.1 | 20", Row("lasgun"));
    }

    [Fact]
    public void Entering_the_list_again_reuses_its_entries_and_shows_the_choice_as_it_now_is()
    {
        var action = Fill();
        Assert.True(action.IsListInitialized);
        var first = _list.GetComponentsInChildren<WeaponItem>();
        // Changed behind the list's back, after the entries exist, so only the second entering can
        // bring the toggles up to date.
        _player.selectedWeapons!.AddRange(["pistol", "lasgun"]);
        Fill();
        Assert.Equal(first, _list.GetComponentsInChildren<WeaponItem>());
        Assert.Equal(Weapons.Length, _list.Transform.ChildCount);
        Assert.Equal("on! off off on!", Toggles());
    }

    /// <summary>
    /// Columns are the situation, the choice beforehand, the default ids and the expected choice.
    /// "railgun" is missing from Weapons, so only "shotgun" is taken from that pair.
    /// </summary>
    public static TheoryData<string, string[], string[], string> Defaults => new()
    {
        { "a new profile takes the default pair", [], ["rifle", "shotgun"], "rifle shotgun" },
        { "defaults that are not configured are left out", [], ["railgun", "shotgun"], "shotgun" },
        { "a profile with a choice keeps it", ["lasgun"], ["rifle", "shotgun"], "lasgun" },
        { "no defaults, no choice", [], [], "" },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void A_profile_that_chose_nothing_shows_the_weapons_a_match_would_give(string situation, string[] before, string[] defaults, string chosen)
    {
        _player.selectedWeapons!.AddRange(before);
        // Writes the defaults into the player's own selectedWeapons, which is why the result can
        // be read through Chosen without filling a list.
        ReadLoadoutAction.ChooseDefaultsIfNone(_player, Weapons, defaults);
        Assert.True(chosen == Chosen(), situation);
    }
}
