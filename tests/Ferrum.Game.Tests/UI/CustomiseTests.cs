/*
 * Checks that armour and camouflage picked in the menus are worn at once, kept in the preferences
 * and worn again in a later run. Menus builds one complete run: a soldier, the armour list and the
 * camouflage grid, all reading the current preferences. A test picks through toggles, reads the
 * whole state as one string from Shown, then imitates a restart by opening a new Preferences on
 * the same folder and building a second Menus. Preferences.Current is shared by the process, so it
 * is swapped before each test and put back afterwards.
 */
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Injection;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Model;
using Ferrum.Player;
using Ferrum.UI.Loadout;
using Xunit;

namespace Ferrum.Game.Tests.UI;

// the choices live in the process-wide preferences, replaced here by a store in a folder of the test's own
[Collection(ProcessWide.Name)]
public sealed class CustomiseTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ferrum-looks-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the outer store before the
    /// constructor replaces it.
    /// </summary>
    private readonly Preferences _preferencesBefore = Preferences.Current;

    private static readonly Camouflage[] Camouflages =
    [
        new() { Id = "camo_a", Name = "Forest", Texture = Texture.Solid("Forest", Color.White) },
        new() { Id = "camo_b", Name = "Desert", Texture = Texture.Solid("Desert", Color.White) },
        new() { Id = "camo_c", Name = "Night", Texture = Texture.Solid("Night", Color.White) },
    ];

    public CustomiseTests() => Preferences.Current = new Preferences(_folder);

    public void Dispose()
    {
        // The old store goes back first, so that Current no longer points at the folder when it is
        // deleted.
        Preferences.Current = _preferencesBefore;
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>One run of the game's menus: the soldier, the armour list and the camouflage grid, over the preferences in the folder.</summary>
    private sealed class Menus : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly Model.Player Profile = Model.Player.CreateEmpty();
        public readonly CustomizationManager Looks;
        public readonly ArmourListView Armours;
        public readonly SceneObject Grid;
        public readonly CamouflageListAction Camouflage;

        /// <summary>
        /// Order matters here: the container is bound before the components are made, the soldier
        /// exists before the lists that dress it, and a frame passes before the lists are opened.
        /// </summary>
        public Menus(Camouflage[] camouflages)
        {
            var container = new Container();
            container.Bind(new GameConfig { Camouflages = camouflages });
            container.Bind(Profile);
            container.Attach(Host.World);
            using (Host.World.BeginConstruction(container))
            {
                var soldier = Host.World.CreateObject("Menu Soldier");
                soldier.Tag = R.Tags.Player;
                // One tagged armour object for each armour the list offers, so that toggle i and
                // armour i line up. Each has a plate with a renderer to carry the camouflage
                // texture.
                for (var i = 0; i < ArmourListView.ArmourCount; i++)
                {
                    var armour = soldier.AddChild($"armour {i}");
                    armour.Tag = R.Tags.Armor;
                    var plate = armour.AddChild("plate");
                    plate.Tag = R.Tags.ArmorItem;
                    plate.AddComponent<MeshRenderer>();
                }
                Looks = soldier.AddComponent<CustomizationManager>();
                var canvas = Widgets.CreateCanvas(Host.World, "Customise").SceneObject;
                var armours = canvas.AddChild("Armours");
                armours.AddComponent<RectTransform>();
                armours.AddComponent<ToggleGroup>();
                Armours = armours.AddComponent<ArmourListView>();
                // The template needs a Toggle because Shown and PickArmour look for one on each
                // child of the list.
                Armours.ViewPrefab = new Template("armour", static o =>
                {
                    o.AddComponent<RectTransform>();
                    o.AddComponent<Toggle>();
                });
                Grid = canvas.AddChild("Grid");
                Grid.AddComponent<RectTransform>();
                Grid.AddComponent<ToggleGroup>();
            }
            // The action is a plain object and not a component, so its fields are filled by hand
            // and OnEnter is called directly.
            Camouflage = new CamouflageListAction
            {
                itemPrefab = new Template("swatch", static o =>
                {
                    o.AddComponent<RectTransform>();
                    o.AddComponent<Toggle>();
                    o.AddChild("pattern").AddComponent<RawImage>();
                }),
                parent = new(Grid),
                character = new(Looks.SceneObject),
            };
            // The same patterns in the same order as in the config, so swatch i stands for entry i
            // in both.
            Camouflage.camouflages.Value = [.. camouflages];
            // the soldier's first frame puts on the saved look, then the screen opens
            Host.Step();
            // The picks and Shown find toggles by child index, so both lists are filled before the
            // constructor returns.
            Armours.Refresh();
            Camouflage.OnEnter();
        }

        /// <summary>
        /// Lists every active armour and every lit toggle, not just the first. If picking armour 3
        /// left armour 0 on, the text would start with "armour 0,3" and the comparison would fail.
        /// The look and the toggles are read separately, so a toggle that disagrees with the
        /// soldier shows up too.
        /// </summary>
        public string Shown()
        {
            var worn = Looks.Armors.Select((a, i) => (a, i)).Where(p => p.a.ActiveSelf).Select(p => p.i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var armourOn = Armours.Transform.Children.Select((c, i) => (c, i)).Where(p => p.c.SceneObject.GetComponent<Toggle>()!.IsOn).Select(p => p.i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var swatchOn = Grid.Transform.Children.Select((c, i) => (c, i)).Where(p => p.c.SceneObject.GetComponent<Toggle>()!.IsOn).Select(p => p.i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return $"armour {string.Join(",", worn)} (toggle {string.Join(",", armourOn)}), camouflage {Looks.Camouflage?.Texture?.Name} (swatch {string.Join(",", swatchOn)})";
        }

        /// <summary>
        /// Goes through the toggle's click handling instead of setting IsOn, so the path a player's
        /// click takes is tested as well.
        /// </summary>
        public void PickArmour(int c) => Armours.Transform.GetChild(c).SceneObject.GetComponent<Toggle>()!.OnPointerClick(new PointerEventData(0));

        public void PickCamouflage(int c) => Grid.Transform.GetChild(c).SceneObject.GetComponent<Toggle>()!.OnPointerClick(new PointerEventData(0));

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The two numbers are the armour and pattern to click, and -1 means no click. What was not
    /// chosen must show entry 0, both on the soldier and in its list.
    /// </summary>
    public static TheoryData<string, int, int, string> Choices => new()
    {
        { "nothing chosen yet", -1, -1, "armour 0 (toggle 0), camouflage Forest (swatch 0)" },
        { "the last armour and the second pattern", 5, 1, "armour 5 (toggle 5), camouflage Desert (swatch 1)" },
        { "armour alone", 3, -1, "armour 3 (toggle 3), camouflage Forest (swatch 0)" },
        { "pattern alone", -1, 2, "armour 0 (toggle 0), camouflage Night (swatch 2)" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Armour_and_camouflage_chosen_are_worn_at_once_kept_and_worn_again_after_a_restart(string situation, int armour, int camouflage, string expected)
    {
        // The block disposes the first run before the preferences are read again.
        using (var first = new Menus(Camouflages))
        {
            if (armour >= 0) first.PickArmour(armour);
            if (camouflage >= 0) first.PickCamouflage(camouflage);
            Assert.True(expected == first.Shown(), $"{situation}: {first.Shown()}");
            if (armour >= 0) Assert.Equal(armour, first.Profile.Armor);
        }

        // a new run reads the preferences from the disk
        Preferences.Current = new Preferences(_folder);
        // This run has a new world and an empty profile, so the choices have to come back through
        // the preferences folder.
        using var second = new Menus(Camouflages);
        Assert.True(expected == second.Shown(), $"{situation} after the restart: {second.Shown()}");
    }

    [Fact]
    public void A_kept_camouflage_that_is_no_longer_offered_falls_back_to_the_first()
    {
        using (var first = new Menus(Camouflages)) first.PickCamouflage(2);
        Preferences.Current = new Preferences(_folder);
        // The kept pattern, Night, is missing here and the order is reversed. The expected Desert
        // is therefore the first pattern now offered, not the first of the earlier run.
        using var second = new Menus([Camouflages[1], Camouflages[0]]);
        Assert.Equal("armour 0 (toggle 0), camouflage Desert (swatch 0)", second.Shown());
    }

    [Fact]
    public void Opening_the_screen_saves_nothing()
    {
        using var menus = new Menus(Camouflages);
        // Checks both the store in memory and the file: showing the default look must not record
        // it as a choice.
        Assert.False(Preferences.Current.HasKey(R.Prefs.armor_camo));
        Assert.False(File.Exists(Path.Combine(_folder, Preferences.FileName)));
    }
}
