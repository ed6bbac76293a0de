/*
 * Checks what JsonDocuments.TryPopulate and ParseItems.ParseWeapons accept, refuse or drop when
 * JSON is read into game records. The theories pair a kind of record with a document; Fresh turns
 * the kind into a new record, which TryPopulate then fills in place. A refusal must return false,
 * name the path of the offending value and leave the record as it was, which is checked by
 * serializing it before and after. Null list entries and unusable catalogue weapons are tolerated
 * instead: they are left out and reported through the log, so those tests open Log.Capture before
 * they read anything.
 */
using Ferrum.Data.Documents;
using Ferrum.Engine.Scene;
using Ferrum.Model;
using Xunit;

namespace Ferrum.Game.Tests.Data;

public sealed class RecordRulesTests
{
    /// <summary>
    /// Builds a new record per call, so nothing a case writes can reach the next one. An unknown
    /// kind throws, which makes a misspelt kind in the tables fail its case rather than test the
    /// wrong record.
    /// </summary>
    private static object Fresh(string kind) => kind switch
    {
        "config" => new GameConfig(),
        "match" => new Model.Match(),
        "profile" => Model.Player.CreateEmpty(),
        "weapon" => new Model.Weapon { Id = "rifle" },
        _ => throw new ArgumentException(kind),
    };

    // each document is well-formed JSON of the right types, but a value the game cannot play with
    public static TheoryData<string, string, string> ImpossibleDocuments() => new()
    {
        { "match", """{"duration": NaN}""", "\"duration\" is NaN" },
        { "match", """{"duration": 1e39}""", "\"duration\" is Infinity" },
        { "match", """{"duration": -180}""", "\"duration\" is -180" },
        { "match", """{"duration": 86401}""", "\"duration\" is 86401" },
        { "match", """{"bot_count": 2147483647}""", "\"bot_count\" is 2147483647" },
        { "match", """{"bot_count": -1}""", "\"bot_count\" is -1" },
        { "profile", """{"armor": -1}""", "\"armor\" is -1" },
        { "profile", """{"total_score": {"last_match_score": {"deaths": -4}}}""", "\"total_score.last_match_score.deaths\" is -4" },
        { "profile", """{"total_score": {"total_weapon_usage_time": {"pistol": -1}}}""", "\"total_score.total_weapon_usage_time.pistol\" is -1" },
        { "profile", """{"achievements_progress": [{"id": "a", "steps": 1}, {"id": "b", "steps": -2}]}""", "\"achievements_progress[1].steps\" is -2" },
        { "weapon", """{"accuracy": 400}""", "\"accuracy\" is 400" },
        { "weapon", """{"min_damage": 0.5, "max_damage": 0.2}""", "\"min_damage\" 0.5 is above \"max_damage\" 0.2" },
        { "weapon", """{"clip_size": 2147483647, "clip_limit": 2}""", "\"clip_size\" 2147483647 × \"clip_limit\" 2" },
        { "weapon", """{"rate_of_fire": -9}""", "\"rate_of_fire\" is -9" },
        { "weapon", """{"range": Infinity}""", "\"range\" is Infinity" },
        { "config", """{"respawn_delay": NaN}""", "\"respawn_delay\" is NaN" },
        { "config", """{"min_bot_count": 5, "max_bot_count": 3}""", "\"min_bot_count\" 5 is above \"max_bot_count\" 3" },
        { "config", """{"max_bot_count": 100000}""", "\"max_bot_count\" is 100000" },
        { "config", """{"max_match_duration": -20}""", "\"max_match_duration\" is -20" },
        { "config", """{"levels": []}""", "\"levels\" holds no level" },
        { "config", """{"levels": [null, null]}""", "\"levels\" holds no level" },
        { "config", """{"difficulties": [{"min_bot_reaction_time": 2, "max_bot_reaction_time": 1}]}""", "\"difficulties[0].min_bot_reaction_time\" 2 is above" },
        { "config", """{"difficulties": [{"name": "a"}, {"xp_multiplier": -1}]}""", "\"difficulties[1].xp_multiplier\" is -1" },
        { "config", """{"achievements": [{"id": "x", "xp": -50}]}""", "\"achievements[0].xp\" is -50" },
    };

    /// <summary>
    /// Runs the table of unplayable values. The documents parse, so the refusal has to come from a
    /// rule on the value: 1e39, for example, is valid JSON but exceeds the largest float (about
    /// 3.4e38) and arrives as Infinity. Other cases break a rule between two fields, such as a
    /// minimum of 5 above a maximum of 3, where either number could be fine by itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(ImpossibleDocuments))]
    public void ImpossibleValuesFailNamingTheFieldAndLeaveTheRecordAsItWas(string kind, string json, string expected)
    {
        var record = Fresh(kind);
        // The snapshot is text because TryPopulate changes the object it is given; keeping a
        // reference would compare the record with itself. Normalised swaps configs and weapons for
        // a few plain values, so a change to a member it does not list would go unnoticed here.
        var before = JsonDocuments.Serialize(Normalised(record), indented: false);

        Assert.False(JsonDocuments.TryPopulate(json, record, ignoreNulls: true, out var error));
        // The expected text is a fragment of the message, so wording around it may change, but the
        // quoted path, including list indexes such as achievements_progress[1], may not.
        Assert.Contains(expected, error);
        Assert.Equal(before, JsonDocuments.Serialize(Normalised(record), indented: false));
    }

    // the records with resource members cannot be written, so they are compared through the numbers that matter
    private static object Normalised(object record) => record switch
    {
        GameConfig c => new { c.Levels?.Length, d = c.Difficulties?.Length, a = c.Achievements?.Length, c.RespawnDelay, c.MinBotCount, c.MaxBotCount, c.MaxMatchDuration },
        Model.Weapon w => new { w.Accuracy, w.MinDamage, w.MaxDamage, w.ClipSize, w.ClipLimit, w.RateOfFire, w.Range },
        _ => record,
    };

    /// <summary>
    /// The accepted side of the limits refused above: a duration of 86400 passes where 86401 fails,
    /// and a minimum equal to its maximum passes. The clip case sits just under the 32-bit limit:
    /// 1073741823 × 2 = 2147483646, one less than int.MaxValue.
    /// </summary>
    public static TheoryData<string, string> ValidEdgeDocuments() => new()
    {
        { "match", """{"duration": 0, "bot_count": 0}""" },
        { "match", """{"duration": 86400, "bot_count": 64, "friendly_fire": true}""" },
        { "profile", """{"armor": 0, "total_score": {"total_score": {"kills": 2147483647, "deaths": 0, "xp": 2147483647}}}""" },
        { "weapon", """{"accuracy": 90, "min_damage": 0.1, "max_damage": 0.1, "clip_size": 1073741823, "clip_limit": 2}""" },
        { "weapon", """{"accuracy": 0, "rate_of_fire": 0, "range": 0, "clip_size": 0}""" },
        { "config", """{"min_bot_count": 3, "max_bot_count": 3, "respawn_delay": 0, "levels": [{"name": "only"}]}""" },
        { "config", """{"difficulties": [{"min_bot_reaction_time": 1, "max_bot_reaction_time": 1}], "bot_names": []}""" },
    };

    /// <summary>
    /// Reading a limit value must succeed without logging anything, so a value that is accepted but
    /// reported as an error also fails the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(ValidEdgeDocuments))]
    public void ValuesAtTheEdgesStillRead(string kind, string json)
    {
        using var log = Log.Capture();
        // The error text is passed as the assertion message, so a failing case shows which rule
        // refused the document.
        Assert.True(JsonDocuments.TryPopulate(json, Fresh(kind), ignoreNulls: true, out var error), error);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// A null entry is removed and the read goes on, while the entries around it keep their order.
    /// Achievements may end up empty this way, but levels may not: a list holding nothing but nulls
    /// is refused in the table above, which is why this document keeps one real level.
    /// </summary>
    [Fact]
    public void EmptyListEntriesAreDroppedInOneLine()
    {
        using var log = Log.Capture();
        var config = new GameConfig();
        const string json = """{"levels": [null, {"name": "Reactor"}], "difficulties": [{"name": "a"}, null], "bot_names": ["Ada", null, "Bo"], "achievements": [null]}""";
        Assert.True(JsonDocuments.TryPopulate(json, config, ignoreNulls: true, out _));
        Assert.Equal("Reactor", Assert.Single(config.Levels!).Name);
        Assert.Single(config.Difficulties!);
        Assert.Equal(["Ada", "Bo"], config.BotNames!);
        Assert.Empty(config.Achievements!);
        // Four lists lose an entry, yet one log line covers them all. The indexes are positions in
        // the document, before removal: "Bo" ends at index 1, but bot_names[1] names the null that
        // stood there. The lists come in a fixed order that differs from the document, where
        // bot_names precedes achievements.
        var line = Assert.Single(log.Errors);
        Assert.Contains("levels[0], difficulties[1], achievements[0], bot_names[1]", line);

        // The capture is still open, so whatever this second read logs lands in the same log; the
        // single-line check has to stay above it.
        var profile = Model.Player.CreateEmpty();
        Assert.True(JsonDocuments.TryPopulate("""{"weapons": [null, "shotgun"], "achievements_progress": [null]}""", profile, true, out _));
        Assert.Equal(["shotgun"], profile.selectedWeapons);
        Assert.Empty(profile.AchievementsProgress!);
    }

    /// <summary>
    /// The valid weapons and total_score come before the bad armor in the document, so a reader
    /// that stored values as it met them would already have changed the profile when it reached -3.
    /// </summary>
    [Fact]
    public void ARefusedProfileKeepsItsListsAsTheyWere()
    {
        var profile = Model.Player.CreateEmpty();
        // The list starts with an entry of its own, so clearing, replacing or appending to it
        // would all show.
        profile.selectedWeapons!.Add("pistol");
        var statistics = profile.Statistics;
        Assert.False(JsonDocuments.TryPopulate("""{"weapons": ["shotgun", "lasgun"], "total_score": {}, "armor": -3}""", profile, true, out _));
        Assert.Equal(["pistol"], profile.selectedWeapons);
        // Compares the instance, not its contents: code that already holds the statistics object
        // must not be left with a detached one.
        Assert.Same(statistics, profile.Statistics);
        Assert.Equal(0, profile.Armor);
    }

    /// <summary>
    /// Of seven items two survive, in catalogue order. The five left out give a log line apiece:
    /// one invalid value, two without an id and two repeats.
    /// </summary>
    [Fact]
    public void TheCatalogueLeavesOutInvalidUnnamedAndRepeatedWeapons()
    {
        using var log = Log.Capture();
        // Lets a null id through on purpose, to build the item that has no id.
        static CatalogItem Weapon(string? id, string data) => new(id!, "W", ParseItems.WeaponClass, data);
        var weapons = ParseItems.ParseWeapons(
        [
            Weapon("rifle", """{"clip_size": 30, "clip_limit": 4}"""),
            Weapon("broken", """{"accuracy": 400}"""),
            Weapon(null, """{"clip_size": 5}"""),
            Weapon("renamed", """{"id": ""}"""),
            Weapon("rifle", """{"clip_size": 8}"""),
            Weapon("second", """{"id": "rifle"}"""),
            Weapon("pistol", """{"clip_size": 12}"""),
        ]);

        Assert.Equal(["rifle", "pistol"], weapons.Select(w => w.Id));
        // A clip of 30, not 8, shows that the first weapon with an id wins and a later one does
        // not overwrite it.
        Assert.Equal(30, weapons[0].ClipSize);
        Assert.Equal(5, log.Errors.Count());
        Assert.Contains(log.Errors, e => e.Contains("'broken'") && e.Contains("\"accuracy\" is 400"));
        Assert.Equal(2, log.Errors.Count(e => e.Contains("has no id")));
        // One repeat is a second item called rifle. The other is the item "second", whose data
        // sets the id to rifle, so ids are compared after the data has been read.
        Assert.Equal(2, log.Errors.Count(e => e.Contains("'rifle'") && e.Contains("same id")));
    }
}
