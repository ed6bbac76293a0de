/*
 * Runs the document and preference actions inside a real state machine, then checks the state they
 * lead to and the data they leave behind. A test passes an action to Run and reads the outcome
 * from the active state: an event named in the action leads to "ok" or "failed", while finishing
 * without one leads to "done". The results are read from the action's own fields or from the
 * record wrapped in an FsmObject, because the action works on that same instance. Tests that swap
 * the resource source or the preferences must put the earlier one back.
 */
using Ferrum.Data.Catalogue;
using Ferrum.Data.Documents;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Injection;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;
using Ferrum.Model;
using Ferrum.Player;
using Xunit;

namespace Ferrum.Game.Tests.Data;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. These tests replace
/// GameResources.Source and Preferences.Current, which the whole process shares, so running beside
/// another class of the collection could mix up their data.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class DocumentActionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own host and
    /// world.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Runs one action in a state that leads to "ok", "failed" or (when it finishes) "done".</summary>
    private StateMachine Run(StateAction action)
    {
        var graph = StateMachineGraph.Build("documents", g =>
        {
            // The three target states have no actions, so the machine rests there and its active
            // state shows which way the action left "work". An action that neither sends an event
            // nor finishes leaves the machine in "work".
            g.State("work").Do(action).On("ok", "ok").On("failed", "failed").OnFinished("done");
            g.State("ok");
            g.State("failed");
            g.State("done");
        });
        var machine = _host.World.CreateObject("flow").AddComponent<StateMachine>();
        machine.Graph = graph;
        // One step has to be enough for the action to run and the transition to be taken, because
        // callers read the active state right after this.
        _host.Step();
        return machine;
    }

    /// <summary>
    /// The brackets of the first text are balanced, 50,000 each way, so it is not merely cut short.
    /// In the second, 4294967296 is 2 to the power 32, while an int ends at 2147483647.
    /// </summary>
    public static TheoryData<string> HostileProfiles() => new()
    {
        // nesting far past the limit
        "{\"total_score\":" + new string('[', 50_000) + new string(']', 50_000) + "}",
        // a number too large for an int
        """{"armor": 4294967296}""",
        // an array where an object belongs
        """{"total_score": [{"total_score": {"kills": 1}}]}""",
    };

    [Theory]
    [MemberData(nameof(HostileProfiles))]
    public void HostileDocumentsSendTheFailureEventWithOneErrorLine(string text)
    {
        // Capture starts before Run, because the action logs its error during the host step inside
        // Run.
        using var log = Log.Capture();
        var profile = Model.Player.CreateEmpty();
        var machine = Run(new PopulateObjectAction
        {
            json = text, objectToPopulate = new FsmObject(profile), successEvent = "ok", failureEvent = "failed",
        });
        Assert.Equal("failed", machine.ActiveStateName);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void AProfileWrittenByOneActionReadsBackEqualThroughTheOther()
    {
        var profile = Model.Player.CreateEmpty();
        profile.Armor = 2;
        profile.Statistics!.TotalScore!.XP = 950;
        profile.Statistics.LastMatchUsageTime!["lasgun"] = 33;
        profile.selectedWeapons!.Add("lasgun");

        var write = new SerializeObjectAction { data = new FsmObject(profile), indentedFormatting = true, successEvent = "ok", failureEvent = "failed" };
        Assert.Equal("ok", Run(write).ActiveStateName);
        // The action fills its json field with the text; a line break in it shows that
        // indentedFormatting reached the serializer.
        Assert.Contains('\n', write.json.Value);

        var read = Model.Player.CreateEmpty();
        var machine = Run(new PopulateObjectAction
        {
            json = write.json.Value, objectToPopulate = new FsmObject(read), ignoreNulls = true, successEvent = "ok", failureEvent = "failed",
        });
        Assert.Equal("ok", machine.ActiveStateName);
        // Writing the second profile again and comparing the texts covers every key the serializer
        // writes, without listing the members here.
        Assert.Equal(write.json.Value, JsonDocuments.Serialize(read, indented: true));
        Assert.Equal(33, read.Statistics!.LastMatchUsageTime!["lasgun"]);
    }

    [Fact]
    public void ARecordWithLoadedResourcesCannotBeWritten()
    {
        using var log = Log.Capture();
        // One loaded texture makes the whole record unwritable. The action reports that with its
        // failure event and one logged error, not with an exception.
        var config = new GameConfig { BlueTeamCamouflage = Texture.Solid("TeamBlue", Color.Blue) };
        var write = new SerializeObjectAction { data = new FsmObject(config), successEvent = "ok", failureEvent = "failed" };
        Assert.Equal("failed", Run(write).ActiveStateName);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void ParseItemsSortsCamouflagesByIdAndKeepsWeaponsInCatalogueOrder()
    {
        var a = Texture.Solid("A", Color.Red);
        var b = Texture.Solid("B", Color.Blue);
        using var resources = new FakeResources()
            .Add("Textures/Camouflages/A", a)
            .Add("Textures/Camouflages/B", b);
        using var log = Log.Capture();
        var config = new GameConfig();
        // The items are out of order on purpose and mix good and bad entries. "camo_0" has the
        // type with a capital C and is not taken, "camo_lost" names a path the fake source lacks
        // and is dropped without an error, "broken" has text where a number belongs, and "bundle"
        // is neither of the two kinds. That leaves two camouflages and two weapons.
        var action = new ParseItems
        {
            items = new FsmArray(typeof(CatalogItem),
                new CatalogItem("camo_b", "B", "camouflage", "Textures/Camouflages/B"),
                new CatalogItem("rifle", "Rifle", "weapon", """{"clip_size":30,"clip_limit":4,"icon":null}"""),
                new CatalogItem("camo_a", "A", "camouflage", "Textures/Camouflages/A"),
                new CatalogItem("camo_0", "Capital", "Camouflage", "Textures/Camouflages/A"),
                new CatalogItem("camo_lost", "Lost", "camouflage", "Textures/Camouflages/Missing"),
                new CatalogItem("broken", "Broken", "weapon", """{"clip_size": "many"}"""),
                new CatalogItem("pistol", "Pistol", "weapon", """{"id":"sidearm","infinite_ammo":true}"""),
                new CatalogItem("bundle", "Bundle", "bundle", "")),
            gameConfig = new FsmObject(config),
        };

        // Entries that cannot be used do not stop the action: it goes through the rest and still
        // finishes.
        Assert.Equal("done", Run(action).ActiveStateName);

        Assert.Equal(["camo_a", "camo_b"], config.Camouflages!.Select(c => c.Id));
        Assert.Same(a, config.Camouflages![0].Texture);
        Assert.Equal(config.Camouflages, action.camouflages.Value.Cast<Camouflage>());
        // The id inside a weapon's document wins over the catalogue id, so "pistol" arrives as
        // "sidearm".
        Assert.Equal(["rifle", "sidearm"], config.Weapons!.Select(w => w.Id));
        Assert.Equal((30, 4, null), (config.Weapons![0].ClipSize, config.Weapons[0].ClipLimit, config.Weapons[0].Icon));
        Assert.True(config.Weapons[1].InfiniteAmmo);
        // The pistol document has no name key, so the name given by the catalogue item stays.
        Assert.Equal("Pistol", config.Weapons[1].Name);
        // Four matches the two camouflages and two weapons that were accepted out of eight
        // catalogue items.
        Assert.Equal(4, config.Items.Length);
        // the broken weapon document is the only error
        Assert.Contains("broken", Assert.Single(log.Errors));
    }

    [Fact]
    public void ResetClearsScoresAndUsageButKeepsAchievementsArmourAndWeapons()
    {
        var profile = Model.Player.CreateEmpty();
        profile.Armor = 3;
        profile.selectedWeapons!.Add("shotgun");
        profile.AchievementsProgress!.Add(new AchievementProgress { Id = "first_blood", Steps = 1 });
        profile.Statistics!.TotalScore = new Score { Kills = 5, Deaths = 4, XP = 300 };
        profile.Statistics.LastMatchScore!.Kills = 2;
        profile.Statistics.TotalWeaponUsageTime!["shotgun"] = 90;

        Assert.Equal("done", Run(new ResetPlayerDataAction { playerData = new FsmObject(profile) }).ActiveStateName);

        // Statistics is read again after the run, so the checks hold whether the action clears the
        // object or puts a new one in its place.
        var s = profile.Statistics;
        Assert.Equal((0, 0, 0), (s.TotalScore!.Kills, s.TotalScore.Deaths, s.TotalScore.XP));
        Assert.Equal(0, s.LastMatchScore!.Kills);
        Assert.Empty(s.TotalWeaponUsageTime!);
        Assert.Equal((3, "shotgun", "first_blood"), (profile.Armor, profile.selectedWeapons[0], profile.AchievementsProgress[0].Id));
    }

    [Fact]
    public void TheLookSavedFromOneCharacterDressesAnother()
    {
        var config = new GameConfig
        {
            Camouflages =
            [
                new Camouflage { Id = "camo_a", Texture = Texture.Solid("Desert", Color.Yellow) },
                new Camouflage { Id = "camo_b", Texture = Texture.Solid("Navy", Color.Blue) },
            ],
        };
        // The characters below are never handed the configuration directly. The container attached
        // to the world is what lets a saved camouflage be turned back into an entry of this list.
        var container = new Container();
        container.Bind(config);
        container.Attach(_host.World);
        // Builds a character with three tagged armour children, numbered 0 to 2, each holding one
        // tagged armour item, so the Armor value of 2 used below stays within their number.
        SceneObject Character(string name)
        {
            var root = _host.World.CreateObject(name);
            for (var i = 0; i < 3; i++)
            {
                var armor = root.AddChild($"armor {i}");
                armor.Tag = R.Tags.Armor;
                armor.AddChild("torso").Tag = R.Tags.ArmorItem;
            }
            // dressed only by the actions under test, not by itself on its first frame
            root.AddComponent<CustomizationManager>().LoadFromPlayerDataOnStart = false;
            return root;
        }

        // Preferences.Current is static. The earlier value goes back in the finally block, so that
        // a failed assertion does not leave this test's preferences to later tests.
        var previous = Preferences.Current;
        Preferences.Current = new Preferences();
        try
        {
            var dressed = Character("dressed");
            var look = dressed.GetComponent<CustomizationManager>()!;
            look.Armor = 2;
            look.Camouflage = config.Camouflages[1];
            var save = new SaveCamouflageToPrefsAction { character = new FsmGameObject(dressed) };
            // saving keeps its state until the flow moves on
            Assert.Equal("work", Run(save).ActiveStateName);
            // What is stored is the name of the texture, "Navy", and not the camouflage id
            // "camo_b". Renaming a texture would therefore break the link to saved looks.
            Assert.Equal("Navy", Preferences.Current.GetString(R.Prefs.armor_camo));

            var plain = Character("plain");
            Assert.Equal("done", Run(new LoadCamouflageFromPrefsAction { character = new FsmGameObject(plain) }).ActiveStateName);
            var loaded = plain.GetComponent<CustomizationManager>()!;
            Assert.Equal(2, loaded.Armor);
            // The second character gets the very instance from the configuration, found again
            // through the stored name, and not a copy.
            Assert.Same(config.Camouflages[1], loaded.Camouflage);
        }
        finally
        {
            Preferences.Current = previous;
        }
    }
}
