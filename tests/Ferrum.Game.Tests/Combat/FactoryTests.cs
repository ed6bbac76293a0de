/*
 * Checks what the local player and bot factories put on a new combatant: team tag, weapons,
 * armour, camouflage, name and, for bots, difficulty values and memory. The constructor fills the
 * fixture's configuration and match, binds a creator for each kind of combatant, then resolves the
 * factories; tests adjust profile, preferences or configuration before calling Construct and
 * inspect the result. Preferences.Current and the bot name list are static and outlive a test.
 */
using Ferrum.Data.Catalogue;
using Ferrum.Engine.BehaviourTrees;
using Ferrum.Engine.Navigation;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Model;
using Ferrum.Player;
using Xunit;

namespace Ferrum.Game.Tests.Combat;

/// <summary>
/// xUnit doesn't run tests of one collection in parallel with each other. These tests replace the
/// static preferences and use up shared bot names, which would clash if they overlapped.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class FactoryTests : IDisposable
{
    private readonly CombatFixture _f = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the preferences from
    /// before they are replaced, for Dispose to put back.
    /// </summary>
    private readonly Preferences _savedPreferences = Preferences.Current;
    private readonly Camouflage[] _camouflages;
    private readonly LocalPlayerController.Factory _local;
    private readonly BotController.Factory _bots;

    public FactoryTests()
    {
        Preferences.Current = new Preferences();
        // Ids and texture names differ on purpose in the checks below: a saved pattern is looked
        // up by texture name, such as pattern2, not by an id such as camo2.
        _camouflages = [.. Enumerable.Range(0, 4).Select(i => new Camouflage { Id = $"camo{i}", Texture = Texture.Solid($"pattern{i}", Color.White) })];
        _f.Config.Camouflages = _camouflages;
        _f.Config.BlueTeamCamouflage = Texture.Solid("blue", Color.White);
        _f.Config.RedTeamCamouflage = Texture.Solid("red", Color.White);
        _f.Config.Weapons = [CombatFixture.Weapon("pistol"), CombatFixture.Weapon("assault_rifle"), CombatFixture.Weapon("shotgun")];
        _f.Config.BotNames = ["Ann", "Bob", "Cid", "Dee", "Eve"];
        _f.Match.Difficulty = new Difficulty { BotAimDamping = 0.7f, BotHealthRegenerationDelay = 6f, MinBotReactionTime = 0.2f, MaxBotReactionTime = 0.9f };
        _f.Container.Bind(new LocalPlayerController.Creator(_f.Container, CombatFixture.CombatantTemplate<LocalPlayerController>("player")));
        // A bot's template also needs an agent and a Brain; the tests read the team and reaction
        // times from the Brain's memory.
        _f.Container.Bind(new BotController.Creator(_f.Container, CombatFixture.CombatantTemplate<BotController>("bot", root =>
        {
            root.AddComponent<NavMeshAgent>();
            root.AddComponent<Brain>();
        })));
        _f.Container.BindSingle<LocalPlayerController.Factory>();
        _f.Container.BindSingle<BotController.Factory>();
        // Resolved last, after the configuration is filled and the creators are bound.
        _local = _f.Container.Resolve<LocalPlayerController.Factory>();
        _bots = _f.Container.Resolve<BotController.Factory>();
        _f.SpawnPoint(new System.Numerics.Vector3(5f, 0f, 5f));
        _f.SpawnPoint(new System.Numerics.Vector3(5f, 0f, 5f), R.Tags.BlueSpawn);
    }

    public void Dispose()
    {
        Preferences.Current = _savedPreferences;
        _f.Dispose();
    }

    private static string[] Weapons(Controller c) => [.. c.WeaponManager!.AllWeapons.Select(w => w.Info.Id!)];

    /// <summary>
    /// Keeps the active armour objects only, so the checks see the armour that is shown and not the
    /// pieces that are switched off.
    /// </summary>
    private static string[] ShownArmor(Controller c) => [.. c.SceneObject.FindChildrenWithTag(R.Tags.Armor).Where(a => a.ActiveSelf).Select(a => a.Name)];

    /// <summary>
    /// Returns a set, so pieces sharing one pattern give a single name, while a combatant with
    /// mixed patterns gives several and fails a check for one.
    /// </summary>
    private static HashSet<string?> Patterns(Controller c) =>
        [.. c.SceneObject.FindChildrenWithTag(R.Tags.ArmorItem).Select(o => o.GetComponent<MeshRenderer>()!.Material.GetTexture(ControllerFactory.SHADER_CAMO_TEXTURE)?.Name)];

    [Theory]
    [InlineData(new[] { "shotgun" }, 3, new[] { "shotgun", "pistol" })]
    [InlineData(new[] { "shotgun", "assault_rifle" }, 3, new[] { "assault_rifle", "shotgun" })]
    [InlineData(new string[0], 3, new[] { "pistol", "assault_rifle" })]
    [InlineData(new[] { "shotgun" }, 1, new[] { "pistol" })]
    [InlineData(new[] { "shotgun" }, 0, new string[0])]
    public void LocalCombatantCarriesTheSelectedWeaponsFirst(string[] selected, int configured, string[] expected)
    {
        // Keeps the first weapons of pistol, assault_rifle, shotgun. With one left, a selected
        // shotgun is no longer configured and the pistol is carried instead.
        _f.Config.Weapons = _f.Config.Weapons![..configured];
        _f.Profile.selectedWeapons = [.. selected];
        var player = _local.Construct(Team.None)!;
        // At most two weapons are carried: selected ones first, in configuration order and not
        // selection order, then unselected ones to fill up. Selecting the shotgun gives shotgun
        // and pistol; selecting shotgun and assault_rifle gives assault_rifle and shotgun.
        Assert.Equal(expected, Weapons(player));
        // The first weapon carried is the one in hand. With none configured, both sides are null.
        Assert.Equal(expected.FirstOrDefault(), player.WeaponManager!.CurrentWeapon?.Info.Id);
        Assert.Same(player, LocalPlayerController.Instance);
    }

    [Theory]
    [InlineData(Team.None, "pattern2", "pattern2")]
    [InlineData(Team.None, "retired pattern", "pattern0")]
    [InlineData(Team.Blue, "pattern2", "blue")]
    [InlineData(Team.Red, "pattern2", "red")]
    public void LocalCombatantWearsTheProfileArmourAndTheSavedOrTeamPattern(Team team, string saved, string expected)
    {
        // In a team the team texture wins over the saved pattern. Without a team the saved one is
        // worn, and a name that matches no configured pattern falls back to the first.
        Preferences.Current.SetString(R.Prefs.armor_camo, saved);
        _f.Profile.Armor = 1;
        var player = _local.Construct(team)!;
        Assert.Equal(["armor 1"], ShownArmor(player));
        Assert.Equal([expected], Patterns(player));
        Assert.Equal(TeamNames.Name(team), player.SceneObject.Tag);
        Assert.Equal(1f, player.Health);
    }

    [Fact]
    public void BotOfTeamBlueHuntsRedAndShowsBlue()
    {
        var bot = (BotController)_bots.Construct(Team.Blue)!;
        var memory = bot.Brain!.Memory;
        // target_aspect must match the spelling of the aspect an enemy carries, such as Blue on
        // this bot, while the two team entries are in lower case.
        Assert.Equal(("Red", "blue", "red"), (memory.GetString("target_aspect"), memory.GetString("team"), memory.GetString("enemy_team")));
        Assert.Equal("Blue", bot.AIEntity!.Aspects[0].Name);
        Assert.Equal("Blue", bot.SceneObject.Tag);
        Assert.Equal([("blue")], Patterns(bot));
        Assert.Equal((0.7f, 6f), (bot.AimDamping, bot.HealthRegenerationDelay));
        Assert.Equal((0.2f, 0.9f), (memory.GetFloat("min_reaction_time"), memory.GetFloat("max_reaction_time")));
        Assert.Equal($"player [name: {bot.PlayerName}, team: Blue]", bot.SceneObject.Name);
        Assert.Single(ShownArmor(bot));
        Assert.Equal(2, Weapons(bot).Distinct().Count());
        Assert.Equal(1f, memory.GetFloat("health"));
    }

    [Theory]
    [InlineData(Team.None, "None", "none", "red")]
    [InlineData(Team.Red, "Blue", "red", "blue")]
    public void BotMemoryNamesItsTeams(Team team, string aspect, string own, string enemy)
    {
        // A bot without a team hunts the aspect None, yet its enemy_team still reads red; of the
        // three teams, Red alone gets blue there.
        var memory = ((BotController)_bots.Construct(team)!).Brain!.Memory;
        Assert.Equal((aspect, own, enemy), (memory.GetString("target_aspect"), memory.GetString("team"), memory.GetString("enemy_team")));
    }

    // bots draw below the last pattern; one drawn on the player's own takes the next, so no enemy
    // looks like the player (the player wears the saved pattern, or the first without one)
    [Theory]
    [InlineData(null, new[] { "pattern1", "pattern2" })]
    [InlineData("pattern2", new[] { "pattern0", "pattern1", "pattern3" })]
    [InlineData("pattern3", new[] { "pattern0", "pattern1", "pattern2" })]
    public void FreeForAllBotsNeverWearThePlayersPatternAndOtherwiseNotTheLast(string? saved, string[] expected)
    {
        if (saved is not null) Preferences.Current.SetString(R.Prefs.armor_camo, saved);
        var player = _local.Construct(Team.None)!;
        var worn = new HashSet<string?>();
        // With four patterns a draw gives 0, 1 or 2. If the player wears 0, a drawn 0 becomes 1,
        // leaving 1 and 2; if it wears 2, a drawn 2 becomes 3. Sixty bots make it very unlikely
        // that a possible pattern is missed.
        for (var i = 0; i < 60; i++) worn.UnionWith(Patterns(_bots.Construct(Team.None)!));
        Assert.Equal(new HashSet<string?>(expected), worn);
        Assert.DoesNotContain(Assert.Single(Patterns(player)), worn);
    }

    [Fact]
    public void BotNamesDoNotRepeatUntilAllAreUsedAndCarryOverToTheNextMatch()
    {
        // ToList builds the three bots at once. A lazy query would run later, and again on each
        // reading, taking more names each time.
        var first = Enumerable.Range(0, 3).Select(_ => _bots.Construct(Team.None)!.PlayerName).ToList();
        Assert.Equal(2, BotController.Factory.Names.Count);
        // A copy, because the shared list shrinks as the next bots are named.
        var leftOver = BotController.Factory.Names.ToList();
        var second = Enumerable.Range(0, 3).Select(_ => _bots.Construct(Team.None)!.PlayerName).ToList();
        Assert.Equal(leftOver, second.Take(2));
        Assert.Equal(5, first.Concat(second.Take(2)).Distinct().Count());
        // Three of five names leave two. The second group uses those two in list order, then the
        // list is refilled with five and gives one more, leaving four.
        Assert.Equal(4, BotController.Factory.Names.Count);
    }
}
