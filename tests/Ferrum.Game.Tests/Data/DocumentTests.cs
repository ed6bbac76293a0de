/*
 * Pins down how JsonDocuments writes records to JSON and reads JSON into records that already
 * exist. TryPopulate changes the object it is given, so most tests prepare a record, populate it,
 * and check which members were replaced, extended, emptied or left alone. Failures come back as
 * false with an error text, and members read before the fault keep their new values. SampleProfile
 * and AssertSameProfile serve the round-trip tests, and FakeResources supplies objects where a
 * JSON string is a resource path.
 */
using Ferrum.Data.Documents;
using Ferrum.Engine.Rendering;
using Ferrum.Model;
using Xunit;

namespace Ferrum.Game.Tests.Data;

/// <summary>
/// Shares a collection with the other classes that touch process-wide state, because
/// ResourcePathsLoadWithTheMemberType replaces the global resource source while it runs.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class DocumentTests
{
    /// <summary>
    /// Gives the scores, usage times and steps different values, so that two members swapped while
    /// writing or reading show up as a difference.
    /// </summary>
    private static Model.Player SampleProfile()
    {
        var p = Model.Player.CreateEmpty();
        p.Armor = 3;
        p.Statistics!.TotalScore = new Score { Kills = 120, Deaths = 45, XP = 5400 };
        p.Statistics.LastMatchScore = new Score { Kills = 9, Deaths = 2, XP = 310 };
        p.Statistics.TotalWeaponUsageTime!["pistol"] = 400;
        p.Statistics.TotalWeaponUsageTime["shotgun"] = 125;
        p.Statistics.LastMatchUsageTime!["shotgun"] = 61;
        p.selectedWeapons!.AddRange(["shotgun", "lasgun"]);
        p.AchievementsProgress!.Add(new AchievementProgress { Id = "first_blood", Steps = 1 });
        p.AchievementsProgress.Add(new AchievementProgress { Id = "flag_scored", Steps = 200 });
        return p;
    }

    /// <summary>
    /// Compares by content and not by reference. Scores and achievements are taken apart into
    /// tuples, so the result does not depend on how those classes define equality.
    /// </summary>
    private static void AssertSameProfile(Model.Player expected, Model.Player actual)
    {
        Assert.Equal(expected.Armor, actual.Armor);
        Assert.Equal(expected.selectedWeapons, actual.selectedWeapons);
        Assert.Equal(
            expected.AchievementsProgress!.Select(a => (a.Id, a.Steps)),
            actual.AchievementsProgress!.Select(a => (a.Id, a.Steps)));
        var e = expected.Statistics!;
        var a = actual.Statistics!;
        Assert.Equal((e.TotalScore!.Kills, e.TotalScore.Deaths, e.TotalScore.XP), (a.TotalScore!.Kills, a.TotalScore.Deaths, a.TotalScore.XP));
        Assert.Equal((e.LastMatchScore!.Kills, e.LastMatchScore.Deaths, e.LastMatchScore.XP), (a.LastMatchScore!.Kills, a.LastMatchScore.Deaths, a.LastMatchScore.XP));
        Assert.Equal(e.TotalWeaponUsageTime, a.TotalWeaponUsageTime);
        Assert.Equal(e.LastMatchUsageTime, a.LastMatchUsageTime);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ProfileReadsBackEqual(bool indented)
    {
        var profile = SampleProfile();
        Assert.True(JsonDocuments.TrySerialize(profile, indented, out var json, out _));
        // Only the indented form may contain line breaks; the compact form has to stay on one
        // line.
        Assert.Equal(indented, json.Contains('\n'));

        var read = Model.Player.CreateEmpty();
        // The error text is passed as the assertion message, so a failed read says why.
        Assert.True(JsonDocuments.TryPopulate(json, read, ignoreNulls: false, out var error), error);
        AssertSameProfile(profile, read);
        // Writing the copy again must give the same text, which also checks key order and any
        // written member that AssertSameProfile does not compare.
        Assert.Equal(json, JsonDocuments.Serialize(read, indented));
    }

    [Fact]
    public void FreshProfileWritesTheNestedStatisticsUnderTotalScoreTwice()
    {
        var json = JsonDocuments.Serialize(Model.Player.CreateEmpty(), indented: false);
        // The outer "total_score" key holds the whole Statistics object, and the inner one holds
        // its TotalScore. The literal also fixes the order of the keys and shows that empty lists
        // and dictionaries are written and not left out.
        Assert.Equal(
            """{"total_score":{"total_score":{"kills":0,"deaths":0,"xp":0},"last_match_score":{"kills":0,"deaths":0,"xp":0},"total_weapon_usage_time":{},"last_match_usage_time":{}},"achievements_progress":[],"armor":0,"weapons":[]}""",
            json);
        var read = Model.Player.CreateEmpty();
        Assert.True(JsonDocuments.TryPopulate(json, read, false, out _));
        AssertSameProfile(Model.Player.CreateEmpty(), read);
    }

    [Fact]
    public void OuterTotalScoreReplacesTheWholeStatistics()
    {
        var profile = SampleProfile();
        var original = profile.Statistics;
        // The document names only the inner total score; the other statistics, the armour and the
        // lists are absent from it.
        Assert.True(JsonDocuments.TryPopulate("""{"total_score":{"total_score":{"kills":3,"deaths":1,"xp":40}}}""", profile, true, out _));

        Assert.NotSame(original, profile.Statistics);
        Assert.Equal((3, 1, 40), (profile.Statistics!.TotalScore!.Kills, profile.Statistics.TotalScore.Deaths, profile.Statistics.TotalScore.XP));
        // The reader puts a new Statistics in place of the old one and does not merge into it, so
        // members the document leaves out are null here, although SampleProfile had filled them.
        Assert.Null(profile.Statistics.LastMatchScore);
        Assert.Null(profile.Statistics.TotalWeaponUsageTime);
        Assert.Null(profile.Statistics.LastMatchUsageTime);
        // Outside the replaced object an absent key changes nothing, so the armour is still 3.
        Assert.Equal(3, profile.Armor);
    }

    [Fact]
    public void ReadingAProfileTwiceDoublesTheListsButNotTheStatistics()
    {
        var json = JsonDocuments.Serialize(SampleProfile(), false);
        var read = Model.Player.CreateEmpty();
        Assert.True(JsonDocuments.TryPopulate(json, read, true, out _));
        Assert.True(JsonDocuments.TryPopulate(json, read, true, out _));

        // Lists that already exist are appended to: two weapons read twice give four entries. A
        // caller who wants an exact copy has to start from an empty profile.
        Assert.Equal(["shotgun", "lasgun", "shotgun", "lasgun"], read.selectedWeapons);
        Assert.Equal(["first_blood", "flag_scored", "first_blood", "flag_scored"], read.AchievementsProgress!.Select(a => a.Id));
        // Statistics is replaced on each read, so the kills stay at 120 and do not become 240, and
        // the usage dictionary still has its two weapons.
        Assert.Equal(120, read.Statistics!.TotalScore!.Kills);
        Assert.Equal(2, read.Statistics.TotalWeaponUsageTime!.Count);
    }

    /// <summary>
    /// An expected value of 3 means the key matched nothing, since that is the delay set before
    /// reading. Case is ignored but underscores are not: "RESPAWN_DELAY" matches, while
    /// "respawndelay" and the shortened "respawn" are skipped as unknown keys without an error.
    /// </summary>
    [Theory]
    [InlineData("""{"Respawn_Delay": 4.5}""", 4.5f)]
    [InlineData("""{"RESPAWN_DELAY": 4.5}""", 4.5f)]
    [InlineData("""{"respawn": 4.5}""", 3f)]
    [InlineData("""{"respawndelay": 4.5}""", 3f)]
    // each key is matched on its own; a later one for the same member overwrites
    [InlineData("""{"respawn_delay": 4.5, "Respawn_Delay": 9}""", 9f)]
    public void KeysMatchExactlyFirstThenIgnoringCase(string json, float expected)
    {
        var config = new GameConfig { RespawnDelay = 3f };
        Assert.True(JsonDocuments.TryPopulate(json, config, true, out _));
        Assert.Equal(expected, config.RespawnDelay);
    }

    [Fact]
    public void ConfigurationArraysAreReplacedAndAbsentKeysKept()
    {
        var level = new Level { Name = "Refinery" };
        var config = new GameConfig { Levels = [level], BotNames = ["A", "B", "C"], MaxBotCount = 15 };
        // The unknown key carries a nested object and array, so the reader has to skip a whole
        // value and still end up at the right place.
        Assert.True(JsonDocuments.TryPopulate("""{"bot_names":["Zed"],"min_bot_count":2,"unknown":{"deep":[1,2]}}""", config, true, out _));

        Assert.Same(level, config.Levels![0]);
        // Unlike the lists of a profile, this member is replaced: three names become one and
        // nothing is appended.
        Assert.Equal(["Zed"], config.BotNames);
        Assert.Equal(2, config.MinBotCount);
        Assert.Equal(15, config.MaxBotCount);

        Assert.True(JsonDocuments.TryPopulate("""{"levels":[{"name":"Reactor","scene":"level_reactor"}]}""", config, true, out _));
        // Level objects are built anew and not populated in place, so a reference held to the old
        // level no longer points into the configuration.
        Assert.NotSame(level, config.Levels![0]);
        Assert.Equal(("Reactor", "level_reactor"), (config.Levels[0].Name, config.Levels[0].Scene));
    }

    [Fact]
    public void NullsAreSkippedOrEmptyTheMember()
    {
        // The order of the keys matters here: the two members that can be null come before the
        // number, which cannot.
        const string json = """{"bot_names":null,"levels":null,"respawn_delay":null}""";
        var keep = new GameConfig { BotNames = ["A"], Levels = [new Level()], RespawnDelay = 3f };
        Assert.True(JsonDocuments.TryPopulate(json, keep, ignoreNulls: true, out _));
        Assert.Equal(["A"], keep.BotNames);
        Assert.Single(keep.Levels!);
        Assert.Equal(3f, keep.RespawnDelay);

        var empty = new GameConfig { BotNames = ["A"], Levels = [new Level()], RespawnDelay = 3f };
        // With nulls applied, the two arrays are set to null first, and then the null for
        // respawn_delay fails because a float cannot hold it.
        Assert.False(JsonDocuments.TryPopulate(json, empty, ignoreNulls: false, out var error));
        Assert.NotNull(error);
        // the members before the number were emptied and stay so
        Assert.Null(empty.BotNames);
        Assert.Null(empty.Levels);
        Assert.Equal(3f, empty.RespawnDelay);
    }

    [Fact]
    public void WeaponDocumentWithNullIconKeepsTheIconEmpty()
    {
        var weapon = new Model.Weapon { Id = "rifle", Name = "Rifle" };
        Assert.True(JsonDocuments.TryPopulate("""{"clip_size":30,"clip_limit":4,"icon":null}""", weapon, true, out _));
        // TotalCapacity follows from the two values just read: 30 rounds times 4 clips is 120.
        Assert.Equal((30, 4, 120), (weapon.ClipSize, weapon.ClipLimit, weapon.TotalCapacity));
        Assert.Null(weapon.Icon);
        // The document has no id key, so the id set beforehand survives.
        Assert.Equal("rifle", weapon.Id);

        Assert.True(JsonDocuments.TryPopulate("""{"id":"carbine","name":"Carbine","ItemType":1,"infinite_ammo":true}""", weapon, true, out _));
        // The number 1 for ItemType is read as the enum member WEAPON_UPGRADE, and an id or name
        // in the document overwrites the earlier one.
        Assert.Equal(("carbine", "Carbine", Item.Type.WEAPON_UPGRADE, true), (weapon.Id, weapon.Name, weapon.ItemType, weapon.InfiniteAmmo));
    }

    [Fact]
    public void ResourcePathsLoadWithTheMemberType()
    {
        var texture = Texture.Solid("TeamRed", Color.Red);
        var sprite = new Sprite(Texture.Solid("0_icon_weapon_pistol", Color.White));
        // Both resources are registered under the full paths that the documents use. The using
        // declaration puts the earlier source back when the test ends, even if an assertion fails.
        using var resources = new FakeResources()
            .Add("Textures/Camouflages/TeamRed", texture)
            .Add("Weapon Icons/0_icon_weapon_pistol", sprite);

        var config = new GameConfig();
        Assert.True(JsonDocuments.TryPopulate(
            """{"red_team_camouflage":"Textures/Camouflages/TeamRed","blue_team_camouflage":"Textures/Camouflages/Missing"}""", config, true, out _));
        Assert.Same(texture, config.RedTeamCamouflage);
        // A path that finds nothing gives null, and the read still succeeds, so callers cannot
        // rely on the result alone to notice a missing resource.
        Assert.Null(config.BlueTeamCamouflage);

        var weapon = new Model.Weapon();
        // a texture path for a sprite member names no such resource
        Assert.True(JsonDocuments.TryPopulate("""{"icon":"Textures/Camouflages/TeamRed"}""", weapon, true, out _));
        Assert.Null(weapon.Icon);
        Assert.True(JsonDocuments.TryPopulate("""{"icon":"Weapon Icons/0_icon_weapon_pistol"}""", weapon, true, out _));
        Assert.Same(sprite, weapon.Icon);

        // A number is not a path at all. That is a fault in the document and fails the read,
        // unlike a path that finds nothing.
        Assert.False(JsonDocuments.TryPopulate("""{"icon":42}""", weapon, true, out _));
    }

    [Fact]
    public void MatchSettingsDocumentHoldsOnlyItsThreeKeys()
    {
        var match = new Match { Mode = MatchMode.CTF, Level = new Level(), BotCount = 7, Duration = 300f, FriendlyFire = true };
        // All five properties are set to show that Mode and Level are left out by rule and not
        // because they are empty. The whole float 300 is written as 300.0.
        Assert.Equal("""{"bot_count":7,"duration":300.0,"friendly_fire":true}""", JsonDocuments.Serialize(match, false));
    }

    [Fact]
    public void LoadedResourcesCannotBeWritten()
    {
        // An empty configuration can be written, so the failure below comes from the loaded
        // texture and not from the type of the record.
        Assert.True(JsonDocuments.TrySerialize(new GameConfig(), false, out _, out _));
        var config = new GameConfig { RedTeamCamouflage = Texture.Solid("TeamRed", Color.Red) };
        Assert.False(JsonDocuments.TrySerialize(config, false, out _, out var error));
        Assert.Contains("Resource", error);
    }

    /// <summary>
    /// Covers excessive nesting, numbers that do not fit an int, values of the wrong kind, text
    /// that is not complete JSON, and blank input. In the text with 200 nested objects, 201 closing
    /// braces match those objects and the outer one, so it is well formed and depth is what it
    /// tests. Two documents in a row are refused as well, although the first is valid alone.
    /// </summary>
    public static TheoryData<string> HostileDocuments() => new()
    {
        new string('[', 100_000),
        "{\"armor\":1,\"skipped\":" + new string('[', 100_000) + new string(']', 100_000) + "}",
        "{\"total_score\":{\"total_score\":" + new string('[', 100_000),
        "{\"total_score\":" + string.Concat(Enumerable.Repeat("{\"a\":", 200)) + "1" + new string('}', 201),
        """{"armor": 99999999999}""",
        """{"armor": 1e400}""",
        """{"armor": 123456789012345678901234567890123456789012345678901234567890}""",
        """{"total_score": []}""",
        """{"total_score": {"total_weapon_usage_time": [1, 2]}}""",
        """{"total_score": {"total_weapon_usage_time": {"pistol": "long"}}}""",
        """{"achievements_progress": [[{"id": "x"}]]}""",
        """{"weapons": {"a": 1}}""",
        """{"armor": "three"}""",
        """[{"armor": 1}]""",
        "\"text\"",
        "",
        "   ",
        "null",
        """{"armor": 1""",
        """{"armor": 1} {"armor": 2}""",
        """{"armor": 1,,}""",
        "\u0000\u0001",
    };

    [Theory]
    [MemberData(nameof(HostileDocuments))]
    public void HostileDocumentsGiveTheFailureResult(string text)
    {
        var profile = Model.Player.CreateEmpty();
        // An exception escaping from TryPopulate would fail the test as well, so each of these
        // texts has to end in the ordinary false result.
        Assert.False(JsonDocuments.TryPopulate(text, profile, ignoreNulls: false, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void NestingBeyondTheLimitIsRefused()
    {
        // The outer object is one level, so depth - 1 brackets follow it: Nested(3) gives
        // {"weapons":["a"],"x":[[]]}. The weapons array is closed before x opens, so a reader that
        // failed to count down again would refuse a document at the limit.
        string Nested(int depth) => "{\"weapons\":[\"a\"],\"x\":" + new string('[', depth - 1) + new string(']', depth - 1) + "}";
        // The limit itself is still allowed; one level more is refused, with a message that
        // mentions the depth.
        Assert.True(JsonDocuments.TryPopulate(Nested(JsonDocuments.MaxDepth), Model.Player.CreateEmpty(), true, out var error), error);
        Assert.False(JsonDocuments.TryPopulate(Nested(JsonDocuments.MaxDepth + 1), Model.Player.CreateEmpty(), true, out error));
        Assert.Contains("depth", error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void MembersReadBeforeAFaultKeepTheirValues()
    {
        var profile = Model.Player.CreateEmpty();
        // Keys are applied in document order. Armour and weapons come before the faulty
        // total_score and are kept, while the achievements after it are never reached. A caller
        // who needs all or nothing has to populate a fresh object.
        Assert.False(JsonDocuments.TryPopulate("""{"armor": 4, "weapons": ["pistol"], "total_score": [], "achievements_progress": [{"id":"x"}]}""", profile, true, out _));
        Assert.Equal(4, profile.Armor);
        Assert.Equal(["pistol"], profile.selectedWeapons);
        Assert.Empty(profile.AchievementsProgress!);
    }

    [Fact]
    public void TypeNamesAndReferencesAreOrdinaryUnknownKeys()
    {
        var profile = Model.Player.CreateEmpty();
        // Some JSON libraries give these dollar keys a meaning: a type to create, or a reference
        // to another object. Here they are skipped like any unknown key.
        var json = """{"$type":"System.IO.FileInfo, System.IO.FileSystem","$id":"1","total_score":{"$ref":"1"},"armor":2}""";
        Assert.True(JsonDocuments.TryPopulate(json, profile, true, out var error), error);
        Assert.Equal(2, profile.Armor);
        Assert.NotNull(profile.Statistics);
        // The object holding only "$ref" is read as new statistics without any known member, which
        // is why TotalScore is null and not linked to something else.
        Assert.Null(profile.Statistics!.TotalScore);
    }
}
