/*
 * Checks the values that records work out from their fields: kill/death ratio, ammunition
 * capacity, the joined item list, and level and rank from experience points. The score, weapon and
 * item tests need just the record they build. The rank tests first register Rank entries in a
 * FakeResources, because Statistics.Level and Ranks look the ranks up without being handed them;
 * the fake must exist before the lookup and is disposed when the test ends.
 */
using Ferrum.Model;
using Xunit;

namespace Ferrum.Game.Tests.Data;

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps other tests of this
/// collection from running while fake ranks are registered here.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class RecordTests
{
    /// <summary>
    /// With no deaths the divisor is 1, so 7 kills give 7 rather than infinity. The case of 1 kill
    /// and 3 deaths would give 0 if the division were done on integers.
    /// </summary>
    [Theory]
    [InlineData(7, 0, 7f)]
    [InlineData(0, 0, 0f)]
    [InlineData(3, 2, 1.5f)]
    [InlineData(1, 3, 1f / 3f)]
    public void KillDeathRatioDividesByOneWithoutDeaths(int kills, int deaths, float expected) =>
        Assert.Equal(expected, new Score { Kills = kills, Deaths = deaths }.KDRatio);

    /// <summary>
    /// The last case pins the overflow: 65536 × 65536 is 2^32, whose lower 32 bits are zero, so the
    /// result wraps to 0 and does not throw.
    /// </summary>
    [Theory]
    [InlineData(30, 4, 120)]
    [InlineData(0, 9, 0)]
    [InlineData(65536, 65536, 0)] // 32-bit product
    public void TotalCapacityIsClipSizeTimesClipLimit(int size, int limit, int expected) =>
        Assert.Equal(expected, new Model.Weapon { ClipSize = size, ClipLimit = limit }.TotalCapacity);

    [Fact]
    public void ItemsAreCamouflagesThenWeaponsInANewArray()
    {
        var config = new GameConfig
        {
            Camouflages = [new Camouflage { Id = "c1" }, new Camouflage { Id = "c2" }, new Camouflage { Id = "c3" }],
            Weapons = [new Model.Weapon { Id = "w1" }, new Model.Weapon { Id = "w2" }, new Model.Weapon { Id = "w3" }, new Model.Weapon { Id = "w4" }, new Model.Weapon { Id = "w5" }],
        };
        var items = config.Items;
        Assert.Equal(["c1", "c2", "c3", "w1", "w2", "w3", "w4", "w5"], items.Select(i => i.Id));
        Assert.NotSame(items, config.Items);
        // Camouflages is left null here, and reading Items then throws instead of returning the
        // weapons alone.
        Assert.Throws<InvalidOperationException>(() => new GameConfig { Weapons = [] }.Items);
    }

    /// <summary>
    /// The level is the number of thresholds at or below the points. With thresholds 0, 100 and
    /// 250, 99 points reach one rank and 100 reach two; below zero none is reached. The ranks are
    /// added out of order, so the count cannot depend on that order.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 1)]
    [InlineData(99, 1)]
    [InlineData(100, 2)]
    [InlineData(249, 2)]
    [InlineData(250, 3)]
    [InlineData(int.MaxValue, 3)]
    public void LevelCountsTheRanksReached(int xp, int expected)
    {
        using var resources = new FakeResources()
            .Add("Ranks/2_b", new Rank(250, "B", null))
            .Add("Ranks/0_a", new Rank(0, "A", null))
            .Add("Ranks/1_c", new Rank(100, "C", null));
        var stats = new Statistics { TotalScore = new Score { XP = xp } };
        Assert.Equal(expected, stats.Level);
    }

    /// <summary>
    /// Current takes the highest threshold at or below the points, Next the lowest one above them,
    /// so exactly 100 is already Private with Sergeant next. Past either end the answer is null,
    /// which callers must handle.
    /// </summary>
    [Fact]
    public void CurrentAndNextRankGoByThreshold()
    {
        using var resources = new FakeResources()
            .Add("Ranks/2_sergeant", new Rank(250, "Sergeant", null))
            .Add("Ranks/0_recruit", new Rank(0, "Recruit", null))
            .Add("Ranks/1_private", new Rank(100, "Private", null));
        Assert.Equal("Private", Ranks.Current(100)!.Name);
        Assert.Equal("Sergeant", Ranks.Next(100)!.Name);
        Assert.Equal("Sergeant", Ranks.Current(9999)!.Name);
        Assert.Null(Ranks.Next(250));
        Assert.Null(Ranks.Current(-5));
    }

    /// <summary>
    /// A plain constructor leaves lists and statistics null. A Camouflage with nothing set reports
    /// WEAPON, so that type alone does not prove an item is a weapon.
    /// </summary>
    [Fact]
    public void NewRecordsAreEmpty()
    {
        var p = new Model.Player();
        Assert.Null(p.Statistics);
        Assert.Null(p.selectedWeapons);
        var c = new GameConfig();
        Assert.Null(c.Levels);
        Assert.Equal(0, c.MaxBotCount);
        Assert.Equal(Item.Type.WEAPON, new Camouflage().ItemType);
    }
}
