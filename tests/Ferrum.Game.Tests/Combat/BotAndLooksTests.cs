/*
 * Checks what reaches a bot's brain memory from flags and health, how death and respawning switch
 * its navigation agent, where it aims, and how a character's armour and camouflage are loaded,
 * saved and randomized. Small builders make bots, flags and menu characters in the world of one
 * CombatFixture. Most checks follow a direct call, but a host step is needed where a component's
 * start, a destruction or the turning of the body has to take effect. Saved looks pass through
 * Preferences.Current, which is replaced for each test and restored afterwards.
 */
using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.BehaviourTrees;
using Ferrum.Engine.Navigation;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Matches;
using Ferrum.Model;
using Ferrum.Player;
using Xunit;

namespace Ferrum.Game.Tests.Combat;

/// <summary>A flag that announces what the test says happened to it.</summary>
[Collection(ProcessWide.Name)]
public sealed class TestFlag : Flag
{
    /// <summary>
    /// Turns a word into the matching flag event. A word outside these four raises nothing and does
    /// not fail.
    /// </summary>
    public void Announce(string what, Controller? player)
    {
        switch (what)
        {
            case "taken": RaiseTaken(player); break;
            case "dropped": RaiseDropped(player); break;
            case "secured": RaiseSecured(player); break;
            case "scored": RaiseScored(player); break;
        }
    }
}

public sealed class BotAndLooksTests : IDisposable
{
    private readonly CombatFixture _f = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the earlier preferences by
    /// the time the constructor replaces them.
    /// </summary>
    private readonly Preferences _savedPreferences = Preferences.Current;

    public BotAndLooksTests() => Preferences.Current = new Preferences();

    public void Dispose()
    {
        // Restored before the fixture is disposed, so the earlier preferences are back even if
        // closing the world throws.
        Preferences.Current = _savedPreferences;
        _f.Dispose();
    }

    private BotController Bot(Team team, Vector3 position)
    {
        // The template runs this callback before it adds the controller, so the agent and the
        // brain are already on the object when BotController arrives.
        var o = CombatFixture.CombatantTemplate<BotController>("bot", root =>
        {
            root.AddComponent<NavMeshAgent>();
            root.AddComponent<Brain>();
        }).Instantiate(_f.World, null, position, Quaternion.Identity, _f.Container);
        var bot = o.GetComponent<BotController>()!;
        bot.Team = team;
        return bot;
    }

    private TestFlag Flag(Team team)
    {
        var flag = _f.World.CreateObject("flag").AddComponent<TestFlag>();
        flag.SetTeam(team);
        return flag;
    }

    [Fact]
    public void FlagEventsKeepTheBotsMemoryInformed()
    {
        var bot = Bot(Team.Blue, Vector3.Zero);
        var enemy = Bot(Team.Red, new Vector3(5f, 0f, 0f));
        var memory = bot.Brain!.Memory;
        var ours = Flag(Team.Blue);
        var theirs = Flag(Team.Red);
        // Packs the five flags into one string in the order listed, so each check also covers the
        // flags that should stay off. "0 0 1 0 1" means the enemy flag is taken and this bot
        // carries it.
        string State() => string.Join(" ", new[] { "ours_flag_taken", "ours_flag_dropped", "enemy_flag_taken", "enemy_flag_dropped", "has_flag" }
            .Select(n => memory.GetBool(n) ? "1" : "0"));

        ours.Announce("taken", enemy);
        Assert.Equal("1 0 0 0 0", State());
        // the red taker sees the blue flag as the enemy's, and carries it
        Assert.True(enemy.Brain!.Memory.GetBool("enemy_flag_taken") && enemy.Brain.Memory.GetBool("has_flag"));
        ours.Announce("dropped", enemy);
        Assert.Equal("0 1 0 0 0", State());
        // Securing has to clear the dropped mark that the previous event left behind.
        ours.Announce("secured", bot);
        Assert.Equal("0 0 0 0 0", State());
        theirs.Announce("taken", bot);
        Assert.Equal("0 0 1 0 1", State());
        theirs.Announce("scored", bot);
        Assert.Equal("0 0 0 0 0", State());

        // a destroyed bot hears nothing more
        bot.SceneObject.Destroy();
        _f.Host.Step();
        // The memory was fetched while the bot lived and its flags were all cleared by the
        // scoring, so a true value below could only come from this event.
        ours.Announce("taken", enemy);
        Assert.False(memory.GetBool("ours_flag_taken"));
    }

    [Fact]
    public void DeathStopsTheAgentAndTheMemoryKeepsTheWrittenHealth()
    {
        var bot = Bot(Team.None, Vector3.Zero);
        bot.ReceiveDamage(bot, 0.25f);
        Assert.Equal(0.75f, bot.Brain!.Memory.GetFloat("health"));
        bot.Health = 0f;
        // Memory keeps the 0 that was written, while the controller itself reads -1 once dead, so
        // the two values differ on purpose in these checks.
        Assert.Equal(0f, bot.Brain.Memory.GetFloat("health"));
        Assert.Equal(-1f, bot.Health);
        var agent = bot.SceneObject.GetComponent<NavMeshAgent>()!;
        Assert.False(agent.Enabled);
        Assert.True(agent.IsStopped);
        // Spawn needs a point to return to. As the only object given the spawn tag here, it is
        // also the one the tag lookup below finds as the waypoint.
        _f.SpawnPoint(new Vector3(3f, 0f, 3f));
        bot.Spawn();
        Assert.True(agent.Enabled);
        Assert.False(agent.IsStopped);
        Assert.Same(_f.World.FindWithTag(R.Tags.Spawn), bot.Brain.Memory.GetObject("waypoint"));
    }

    [Fact]
    public void AimGoalIsTheTargetOrStraightAheadRaisedByTheAimHeight()
    {
        var bot = Bot(Team.None, Vector3.Zero);
        var target = Bot(Team.None, new Vector3(4f, 0f, 6f));
        // A damping this small lets the aim reach its goal in practically one call, so the goal
        // itself can be compared.
        bot.AimDamping = 1e-4f;
        bot.Transform.Rotation = MathEx.YawRotation(90f);
        _f.Host.Step();
        bot.CalculateAimPoint();
        // With no target and a yaw of 90 degrees, the goal is 10 m along +x, raised by the
        // starting aim height of 2.
        Assert.Equal(new Vector3(10f, 2f, 0f), bot.AimPoint, new Vector3Comparer());
        bot.AimHeight = 1.25f;
        bot.Brain!.Memory.SetObject("target", target.SceneObject);
        bot.CalculateAimPoint();
        Assert.Equal(new Vector3(4f, 1.25f, 6f), bot.AimPoint, new Vector3Comparer());
        // the body turns toward the aim point over the rotation damping
        bot.RotationDamping = 1e-4f;
        _f.Host.Step();
        // Compares yaw only, since the aim point is raised and the expected direction is level.
        // Toward (4, 0, 6) that is about 33.7 degrees from +z.
        Assert.Equal(MathEx.Yaw(MathEx.LookRotation(new Vector3(4f, 0f, 6f))), MathEx.Yaw(bot.Transform.Rotation), 1);
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;

        /// <summary>
        /// Points within the tolerance count as equal and must share a hash, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    private CustomizationManager Character(bool loadOnStart = true)
    {
        // Each call fills the catalogue with new camouflage objects, so a look saved by one
        // character has to be matched to a different object when the next one loads it.
        _f.Config.Camouflages = [.. Enumerable.Range(0, 3).Select(i => new Camouflage { Texture = Texture.Solid($"pattern{i}", Color.White) })];
        var o = new Template("menu character", root =>
        {
            for (var i = 0; i < 3; i++)
            {
                var armor = root.AddChild($"armor {i}");
                armor.Tag = R.Tags.Armor;
                var piece = armor.AddChild("plate");
                piece.Tag = R.Tags.ArmorItem;
                piece.AddComponent<MeshRenderer>();
            }
            root.AddComponent(new CustomizationManager { LoadFromPlayerDataOnStart = loadOnStart });
        }).Instantiate(_f.World, null, null, null, _f.Container);
        return o.GetComponent<CustomizationManager>()!;
    }

    /// <summary>
    /// Lists the indices of the active armour variants, which shows both a wrong choice and two
    /// variants visible at once.
    /// </summary>
    private static int[] Shown(CustomizationManager m) => [.. m.Armors.Select((a, i) => (a, i)).Where(x => x.a.ActiveSelf).Select(x => x.i)];

    [Fact]
    public void LooksLoadSaveAndRandomize()
    {
        var fresh = Character();
        // Nothing is worn until the first step. With fresh preferences the character then falls
        // back to armour 0 and the first pattern.
        Assert.Empty(Shown(fresh));
        _f.Host.Step();
        Assert.Equal([0], Shown(fresh));
        Assert.Equal("pattern0", fresh.Camouflage!.Texture!.Name);

        fresh.Armor = 2;
        fresh.Camouflage = _f.Config.Camouflages![1];
        fresh.SaveToPlayerData();
        var again = Character();
        _f.Host.Step();
        Assert.Equal([2], Shown(again));
        // The catalogue was rebuilt for the second character, so this compares with the new object
        // at index 1, not the one that was saved.
        Assert.Same(_f.Config.Camouflages[1], again.Camouflage);
        Assert.All(again.SceneObject.FindChildrenWithTag(R.Tags.ArmorItem), p => Assert.Equal("pattern1", p.GetComponent<MeshRenderer>()!.Material.GetTexture(CustomizationManager.SHADER_CAMO_TEXTURE)!.Name));

        var shown = new HashSet<int>();
        for (var i = 0; i < 40; i++)
        {
            again.Randomize();
            shown.Add(again.Armor);
            Assert.Single(Shown(again));
        }
        // Forty draws give both values ample chance to appear. Of the three variants, only indices
        // 0 and 1 are expected from Randomize.
        Assert.Equal(new HashSet<int> { 0, 1 }, shown);
        // A name that is not in the catalogue falls back to its first entry.
        Assert.Equal("pattern0", again.LoadCamouflage("retired")!.Texture!.Name);
    }
}
