/*
 * Tests the bots' behaviour tree in small worlds where the test places the bots, enemies, walls
 * and flags. A test builds a floor with Room or FlagField, adds bots through Bot or TeamBot, and
 * steps the host until something shows in the bot's memory, its position or its animator.
 * RecordingAnimator replaces the animation graph, and its trigger parameter is how the tests know
 * that a bot is firing. Bots think and walk by themselves unless a test turns off their brain and
 * agent, which it does when it wants to move them by hand.
 */
using System.Numerics;
using Ferrum.AI;
using Ferrum.Content.AI;
using Ferrum.Content.Levels;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Animation;
using Ferrum.Engine.BehaviourTrees;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Navigation;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Scene;
using Ferrum.Matches;
using Ferrum.Player;
using Xunit;

namespace Ferrum.Content.Tests.AI;

/// <summary>Stands in for the character's animation graph: keeps the parameters the tree sets.</summary>
public sealed class RecordingAnimator : Behaviour, IAnimatorParameters
{
    /// <summary>
    /// One table holds all parameter kinds as floats, with true stored as 1. A parameter that was
    /// not set reads as 0 or false.
    /// </summary>
    private readonly Dictionary<int, float> _values = [];

    /// <summary>
    /// Counts triggers of any id together, and ResetTrigger does not take one back.
    /// </summary>
    public int Triggers { get; private set; }

    public bool GetBool(int id) => _values.GetValueOrDefault(id) != 0f;

    public void SetBool(int id, bool value) => _values[id] = value ? 1f : 0f;

    public int GetInteger(int id) => (int)_values.GetValueOrDefault(id);

    public void SetInteger(int id, int value) => _values[id] = value;

    public float GetFloat(int id) => _values.GetValueOrDefault(id);

    public void SetFloat(int id, float value) => _values[id] = value;

    /// <summary>
    /// The damping is ignored and the value applies at once, so a test need not wait for it to
    /// settle.
    /// </summary>
    public void SetFloat(int id, float value, float dampTime, float deltaTime) => _values[id] = value;

    public void SetTrigger(int id) => Triggers++;

    public void ResetTrigger(int id) { }

    /// <summary>
    /// Answers true for any id, so code that asks first still sets its parameter and the test can
    /// see it.
    /// </summary>
    public bool HasParameter(int id) => true;
}

public sealed class BotTreeTests : IDisposable
{
    /// <summary>
    /// Used as both the shortest and the longest reaction time, which takes the chance out of the
    /// delay and lets a test measure it.
    /// </summary>
    private const float Reaction = 0.6f;

    /// <summary>
    /// The fixed seed makes the random choices repeatable. xUnit creates the class anew for each
    /// test, so no world is shared between tests.
    /// </summary>
    private readonly HeadlessHost _host = new(seed: 4);

    public void Dispose()
    {
        _host.Dispose();
    }

    private World World => _host.World;

    /// <summary>An open 30 × 30 m floor with its mesh.</summary>
    private void Room(params (Vector3 Centre, Vector3 Size)[] walls)
    {
        var sources = new NavMeshSources();
        // The box is 0.2 m thick and centred at -0.1, which puts its top at height 0, where bots
        // and enemies stand.
        sources.AddFloorBox(new Vector3(0f, -0.1f, 0f), new Vector3(30f, 0.2f, 30f));
        foreach (var (centre, size) in walls)
        {
            // A wall is entered twice: as a collider in the world, and as an obstacle in the mesh
            // sources so that paths lead round it. Leaving out either would make the two disagree.
            var o = World.CreateObject("Wall");
            o.Transform.Position = centre;
            o.AddComponent<BoxCollider>().Size = size;
            sources.AddObstacleBox(centre, size);
        }
        // The mesh is built after all walls are in the sources, since it is made from them in one
        // go.
        World.Service<NavigationWorld>().Mesh = NavMesh.Build(sources);
    }

    private (BotController Bot, Brain Brain, RecordingAnimator Animator) Bot(Vector3 at)
    {
        var (bot, brain, animator) = MakeBot(World, at);
        // Written after MakeBot has configured the tree, so that these values are the ones in
        // force when the test starts to step.
        brain.Memory.SetFloat(BotMemory.MinReactionTime, Reaction);
        brain.Memory.SetFloat(BotMemory.MaxReactionTime, Reaction);
        return (bot, brain, animator);
    }

    /// <summary>A bot on the bots' tree and eyes, hunting red, with a stand-in animation graph (no weapons, no collider).</summary>
    internal static (BotController Bot, Brain Brain, RecordingAnimator Animator) MakeBot(World world, Vector3 at)
    {
        var o = world.CreateObject("Bot");
        o.Transform.Position = at;
        var brain = o.AddComponent<Brain>();
        o.AddComponent<NavMeshAgent>();
        var animator = o.AddComponent<RecordingAnimator>();
        var bot = o.AddComponent<BotController>();
        BotTree.Configure(brain);
        // Matches the aspect that Enemy gives its objects. TeamBot overwrites it with the colour
        // of the other team.
        brain.Memory.SetString(BotMemory.TargetAspect, R.Tags.Red);
        return (bot, brain, animator);
    }

    /// <summary>
    /// Just a position and a red perception mark. It has no brain or agent, so it stays where the
    /// test puts it.
    /// </summary>
    private SceneObject Enemy(Vector3 at)
    {
        var o = World.CreateObject("Enemy");
        o.Transform.Position = at;
        o.AddComponent<PerceptionEntity>().WithAspect(R.Tags.Red);
        return o;
    }

    /// <summary>
    /// Firing is read from the character's trigger parameter, because these bots carry no weapons
    /// and no shots can be counted.
    /// </summary>
    private static bool Trigger(RecordingAnimator a) => a.GetBool(R.Animation.character.is_trigger_pressed);

    [Fact]
    public void A_bot_that_sees_an_enemy_across_the_room_turns_waits_its_reaction_time_and_shoots()
    {
        Room();
        var (bot, brain, animator) = Bot(new Vector3(0f, 0f, -8f));
        var enemy = Enemy(new Vector3(6f, 0f, 0f));

        // the eyes look ten times a second
        Assert.True(_host.StepUntil(() => brain.Memory.GetObject(BotMemory.Target) == enemy, maxFrames: 7));
        // The clock starts at the first frame in which the target is in memory, so the time needed
        // to notice the enemy is not part of the measured delay.
        var firstSeen = World.Clock.Time;
        Assert.False(Trigger(animator));
        Assert.True(_host.StepUntil(() => Trigger(animator), maxFrames: 120));
        var waited = World.Clock.Time - firstSeen;
        // With a reaction time of 0.6 s this allows 0.58 to 0.70 s: a little slack for frame
        // rounding below, more above for the steps until the trigger is set.
        Assert.InRange(waited, Reaction - 0.02f, Reaction + 0.1f);
        // the aim went onto the enemy, raised by the bot's aim height, as it opened fire
        Assert.True(Vector3.Distance(bot.AimPoint, enemy.Transform.Position + new Vector3(0f, bot.AimHeight, 0f)) < 0.1f);

        // and the body turns toward it (it stood 37 degrees off) while it fights and sidesteps
        _host.StepSeconds(1.5f);
        var toEnemy = enemy.Transform.Position - bot.Transform.Position;
        // The height is set to 0 so that the angle is purely that of the turn on the floor.
        var off = MathEx.Angle(bot.Transform.Forward, new Vector3(toEnemy.X, 0f, toEnemy.Z));
        Assert.True(off < 18f, $"{off} degrees off the enemy");
        Assert.True(Trigger(animator));
    }

    [Fact]
    public void A_bot_between_two_enemies_taking_turns_as_the_nearest_keeps_one_and_fires()
    {
        Room();
        var (_, brain, animator) = Bot(new Vector3(0f, 0f, -8f));
        var left = Enemy(new Vector3(-3f, 0f, -2f));
        var right = Enemy(new Vector3(3f, 0f, 2f));

        // they weave in turn, 2 m nearer and farther, so the nearest changes at most looks
        var fired = false;
        // The enemies change places every 5 frames, about 0.08 s, far less than the 0.6 s
        // reaction. A delay that restarted at each change would not run out within these 3
        // seconds.
        for (var frame = 0; frame < 60 * 3 && !fired; frame++)
        {
            // In frames 0 to 4 the left one stands at z = -2, about 6.7 m from the bot, and the
            // right one at z = 2, about 10.4 m away. In frames 5 to 9 it is the other way round.
            var z = (frame / 5) % 2 == 0 ? 2f : -2f;
            left.Transform.Position = new Vector3(-3f, 0f, -z);
            right.Transform.Position = new Vector3(3f, 0f, z);
            _host.Step();
            fired = Trigger(animator);
        }

        Assert.True(fired, "the reaction delay restarted at every change of the nearest enemy");
        Assert.Contains(brain.Memory.GetObject(BotMemory.Target), new[] { left, right });
    }

    [Fact]
    public void A_bot_does_not_see_an_enemy_behind_a_wall()
    {
        // The wall covers x from -5 to 5 at z = -3. The line from the bot to the enemy crosses it
        // at x = 0.5, well away from the edges.
        Room((new Vector3(0f, 2f, -3f), new Vector3(10f, 4f, 0.5f)));
        var (_, brain, animator) = Bot(new Vector3(0f, 0f, -8f));
        Enemy(new Vector3(1f, 0f, 2f));

        // Checked after each of the 120 steps, so even a short sighting during the two seconds
        // would fail the test.
        for (var i = 0; i < 120; i++)
        {
            _host.Step();
            Assert.False(brain.Memory.Has(BotMemory.Target));
            Assert.False(Trigger(animator));
        }
    }

    [Fact]
    public void An_enemy_that_hides_is_chased_to_where_it_was_seen_and_then_given_up()
    {
        // A long wall at x = 8, from z = -10 to z = 14. The enemy starts at x = 5 on the bot's
        // side and later moves to x = 11, straight behind it.
        Room((new Vector3(8f, 2f, 2f), new Vector3(0.5f, 4f, 24f)));
        var (bot, brain, animator) = Bot(Vector3.Zero);
        var enemy = Enemy(new Vector3(5f, 0f, 6f));
        _host.StepSeconds(1f);
        Assert.Same(enemy, brain.Memory.GetObject(BotMemory.Target));

        // it steps behind the wall
        var lastSeen = enemy.Transform.Position;
        enemy.Transform.Position = new Vector3(11f, 0f, 6f);
        // One full scan interval and a little more, so the eyes have looked at least once since
        // the enemy moved.
        _host.StepSeconds(BotTree.ScanInterval + 0.05f);
        Assert.False(brain.Memory.GetBool(BotMemory.TargetVisible));
        Assert.False(Trigger(animator));
        Assert.Equal(lastSeen, brain.Memory.GetPosition(BotMemory.TargetLastSeen));
        // Losing sight does not clear the target at once. The bot keeps it together with the last
        // seen place, which is what it walks to next.
        Assert.True(brain.Memory.Has(BotMemory.Target));

        var reached = _host.StepUntil(() => Vector3.Distance(bot.Transform.Position, lastSeen) < 1.5f, maxFrames: (int)(60 * BotTree.ForgetSeconds));
        Assert.True(reached, $"bot at {bot.Transform.Position}");
        // Waiting longer than ForgetSeconds without a new sighting must clear the target.
        _host.StepSeconds(BotTree.ForgetSeconds + 0.5f);
        Assert.False(brain.Memory.Has(BotMemory.Target));
    }

    [Fact]
    public void Without_enemies_a_bot_patrols_the_waypoints_but_the_last()
    {
        Room();
        // The order matters: the last point is the one the bot must leave out, so it lies in a
        // corner away from the other three.
        var points = new[] { new Vector3(-10f, 0f, -10f), new Vector3(10f, 0f, 10f), new Vector3(-10f, 0f, 10f), new Vector3(12f, 0f, -12f) };
        foreach (var p in points)
        {
            var w = World.CreateObject("Waypoint");
            w.Tag = R.Tags.Waypoint;
            w.Transform.Position = p;
        }
        var (bot, brain, _) = Bot(Vector3.Zero);

        var visited = new HashSet<Vector3>();
        var walked = 0f;
        var last = bot.Transform.Position;
        // 40 seconds of steps. The 60 m demanded below are an average of 1.5 m/s, which a bot that
        // stops at its first waypoint would not reach.
        for (var i = 0; i < 60 * 40; i++)
        {
            _host.Step();
            walked += Vector3.Distance(last, bot.Transform.Position);
            last = bot.Transform.Position;
            foreach (var p in points)
            {
                // Counts passing within 1.2 m, since the agent need not stop exactly on the point.
                if (Vector3.Distance(p, bot.Transform.Position) < 1.2f) visited.Add(p);
            }
        }

        Assert.True(walked > 60f, $"walked {walked} m");
        Assert.True(visited.Count >= 2);
        Assert.DoesNotContain(points[^1], visited);
        // Besides the places reached, the current goal in memory must be one of the allowed
        // points, in case the bot was only on its way to the last one.
        Assert.Contains(brain.Memory.GetPosition(BotMemory.Waypoint), points[..^1]);
    }

    [Fact]
    public void In_a_level_a_bot_facing_an_enemy_dodges_to_open_floor_beyond_eight_metres()
    {
        LevelScenes.Register(World.Scenes);
        World.Scenes.Load("level_limbo");
        _host.Step();
        var (bot, brain, _) = Bot(new Vector3(-4f, 0f, -2f));
        var enemy = Enemy(new Vector3(3f, 0f, 2f));

        // A zero vector is taken to mean that no spot has been chosen yet, so the wait ends with
        // the first real one.
        var dodged = _host.StepUntil(() => brain.Memory.GetPosition(BotMemory.EvadePosition) != Vector3.Zero, maxFrames: 120);
        Assert.True(dodged);
        var spot = brain.Memory.GetPosition(BotMemory.EvadePosition);
        Assert.True(Vector3.Distance(spot, enemy.Transform.Position) > EvadeTargetAction.MinDistance);
        // Compared on the floor plane, because the spot and the bot's origin may lie at different
        // heights in a real level.
        var arrived = _host.StepUntil(() => Vector2.Distance(new Vector2(spot.X, spot.Z), new Vector2(bot.Transform.Position.X, bot.Transform.Position.Z)) < 1.3f, maxFrames: 60 * 8);
        Assert.True(arrived, $"bot at {bot.Transform.Position}, spot {spot}");
    }

    /// <summary>Both flags of capture the flag, each at its base (the red one in the west).</summary>
    private (SceneObject RedBase, SceneObject BlueBase) FlagField()
    {
        Room();
        // Makes a base and its flag at the same place and enters the flag in the static Flag.Red
        // or Flag.Blue. Those are shared by the whole process, so each test that uses flags must
        // call FlagField first to replace the ones of an earlier test.
        SceneObject Base(string tag, Vector3 at, Team team)
        {
            var b = World.CreateObject(tag);
            b.Tag = tag;
            b.Transform.Position = at;
            var flag = World.CreateObject($"{team} Flag").AddComponent<Flag>();
            flag.SetTeam(team);
            flag.Transform.Position = at;
            if (team == Team.Red) Flag.Red = flag;
            else Flag.Blue = flag;
            return b;
        }
        return (Base(R.Tags.RedFlagBase, new Vector3(-12f, 0f, 4f), Team.Red), Base(R.Tags.BlueFlagBase, new Vector3(12f, 0f, -4f), Team.Blue));
    }

    /// <summary>
    /// Steps until the bot is within a metre on the floor plane. The limit is in game seconds, so
    /// 12 allows 720 frames.
    /// </summary>
    private bool Reaches(BotController bot, Vector3 place, float seconds) =>
        _host.StepUntil(() => Vector2.Distance(new Vector2(bot.Transform.Position.X, bot.Transform.Position.Z), new Vector2(place.X, place.Z)) < 1f, maxFrames: (int)(60 * seconds));

    /// <summary>A bot of <paramref name="team"/> hunting the other team, as the factory makes it.</summary>
    private (BotController Bot, Brain Brain) TeamBot(Vector3 at, Team team)
    {
        var (bot, brain, _) = Bot(at);
        bot.Team = team;
        brain.Memory.SetString(BotMemory.Team, TeamNames.LowerName(team));
        // Replaces the red that MakeBot sets: a red bot looks for blue, and a blue one for red.
        brain.Memory.SetString(BotMemory.TargetAspect, team == Team.Red ? R.Tags.Blue : R.Tags.Red);
        // MakeBot adds no collider, and Touch needs one to hand to the flag.
        bot.SceneObject.AddComponent(new CapsuleCollider { Radius = 0.35f, Height = 1.8f });
        // as after a spawn
        bot.Health = 1f;
        return (bot, brain);
    }

    /// <summary>The combatant touches the flag (as its body entering the flag's volume does).</summary>
    private static void Touch(Flag flag, Controller combatant) => flag.OnTriggerEnter(combatant.SceneObject.GetComponent<Collider>()!);

    [Fact]
    public void A_bot_with_the_enemy_flag_runs_it_home()
    {
        var (redBase, _) = FlagField();
        // The bot starts about 21 m from its own base, so to arrive within 12 seconds it has to
        // head home almost directly.
        var (bot, brain) = TeamBot(new Vector3(8f, 0f, -2f), Team.Red);

        // The touch is called by hand, so the bot has the flag without having walked to it.
        Touch(Flag.Blue!, bot);

        Assert.True(brain.Memory.GetBool(BotMemory.HasFlag));
        Assert.True(Reaches(bot, redBase.Transform.Position, 12f));
        Assert.Equal(FlagRoles.Carry, brain.Memory.GetString(BotMemory.Role));
    }

    [Fact]
    public void Of_two_team_mates_the_one_nearer_home_guards_it_and_the_other_goes_for_the_enemy_flag()
    {
        var (redBase, blueBase) = FlagField();
        // About 2.2 m from the red base, against 7.2 m for the other bot. This difference decides
        // which of them guards.
        var (guard, guardBrain) = TeamBot(new Vector3(-11f, 0f, 2f), Team.Red);
        var (attacker, attackerBrain) = TeamBot(new Vector3(-6f, 0f, 0f), Team.Red);

        var farthestFromHome = 0f;
        var reached = _host.StepUntil(() =>
        {
            // The wait condition also keeps the largest distance seen, so a guard that leaves and
            // comes back is still noticed.
            farthestFromHome = MathF.Max(farthestFromHome, Vector3.Distance(guard.Transform.Position, redBase.Transform.Position));
            return Vector3.Distance(attacker.Transform.Position, blueBase.Transform.Position) < 1f;
        }, maxFrames: 60 * 12);

        Assert.True(reached, $"attacker at {attacker.Transform.Position}");
        // Both roles are compared as one pair, so a failure shows the two together, for instance
        // when both attack.
        Assert.Equal((FlagRoles.Defend, FlagRoles.Attack), (guardBrain.Memory.GetString(BotMemory.Role), attackerBrain.Memory.GetString(BotMemory.Role)));
        Assert.True(farthestFromHome < 8f, $"the guard strayed {farthestFromHome:0.0} m from home");
    }

    [Fact]
    public void A_bot_hunts_whoever_carries_its_flag()
    {
        FlagField();
        var (bot, brain) = TeamBot(new Vector3(-10f, 0f, 0f), Team.Red);
        var (thief, thiefBrain) = TeamBot(new Vector3(-12f, 0f, 4f), Team.Blue);
        // the carrier is moved by the test, not by its own tree
        thiefBrain.Enabled = false;
        // The agent is turned off as well as the brain, so that it does not pull the carrier away
        // from where the test puts him.
        thief.NavMeshAgent!.Enabled = false;
        Touch(Flag.Red!, thief);
        Assert.Equal(thief, Flag.Red!.Bearer);

        // the carrier runs off with it
        thief.Transform.Position = new Vector3(5f, 0f, 8f);
        // Gives the tree a second to notice the theft and choose its role before it is checked.
        _host.StepSeconds(1f);
        Assert.Equal(FlagRoles.Hunt, brain.Memory.GetString(BotMemory.Role));
        // Moved again after the role is set, so the bot has to follow the carrier's present place
        // and not the one where the hunt began.
        thief.Transform.Position = new Vector3(8f, 0f, -8f);

        var caught = _host.StepUntil(() => Vector3.Distance(bot.Transform.Position, thief.Transform.Position) < 3.5f, maxFrames: 60 * 12);
        Assert.True(caught, $"bot at {bot.Transform.Position}");
    }

    /// <summary>
    /// The second row is the control: with the same positions but no theft, the bot must stay on
    /// the nearer enemy. Without it, a bot that changes targets for some other reason would pass.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bot_fighting_the_nearest_enemy_turns_on_the_carrier_of_its_flag_as_soon_as_it_sees_him(bool thiefTakesTheFlag)
    {
        FlagField();
        var (_, brain) = TeamBot(new Vector3(0f, 0f, -8f), Team.Red);
        var near = World.CreateObject("Near enemy");
        near.Transform.Position = new Vector3(1f, 0f, -3f);
        near.AddComponent<PerceptionEntity>().WithAspect(R.Tags.Blue);
        // farther off and also in view; he stands still (moved by nobody)
        var (thief, thiefBrain) = TeamBot(new Vector3(-3f, 0f, 4f), Team.Blue);
        thiefBrain.Enabled = false;
        thief.NavMeshAgent!.Enabled = false;
        // TeamBot gives a bot no perception mark of its own. This one makes him visible as blue
        // and links it to his controller.
        thief.AIEntity = thief.SceneObject.AddComponent<PerceptionEntity>().WithAspect(R.Tags.Blue);

        // The near enemy is about 5.1 m away and the thief about 12.4 m, so the near one has to be
        // picked first.
        Assert.True(_host.StepUntil(() => brain.Memory.GetObject(BotMemory.Target) == near, maxFrames: 10));
        if (thiefTakesTheFlag)
        {
            // The flag is brought to the thief and not the thief to the flag, so his place is the
            // same in both rows.
            Flag.Red!.Transform.Position = thief.Transform.Position;
            Touch(Flag.Red, thief);
            Assert.Equal(thief, Flag.Red.Bearer);
        }

        // the eyes look ten times a second
        _host.StepSeconds(0.3f);
        // Memory holds scene objects, which is why the thief's SceneObject is compared and not his
        // controller.
        Assert.Equal(thiefTakesTheFlag ? thief.SceneObject : near, brain.Memory.GetObject(BotMemory.Target));
    }

    [Fact]
    public void The_two_nearest_bots_return_a_dropped_flag_and_a_touch_sends_it_home()
    {
        var (redBase, _) = FlagField();
        // The flag will fall near (6, -2), about 5.7 m from this bot and 18.8 m from the other.
        // Both must take the role of returning it, however far away the second one is.
        var (near, nearBrain) = TeamBot(new Vector3(2f, 0f, 2f), Team.Red);
        var (_, farBrain) = TeamBot(new Vector3(-11f, 0f, 6f), Team.Red);
        var (thief, thiefBrain) = TeamBot(new Vector3(-12f, 0f, 4f), Team.Blue);
        thiefBrain.Enabled = false;
        thief.NavMeshAgent!.Enabled = false;
        Touch(Flag.Red!, thief);
        thief.Transform.Position = new Vector3(6f, 0f, -2f);
        // Runs the world once with the thief in his new place before he is hit, so that the flag
        // is dropped there and not at the base.
        _host.Step();
        // The damage of 5 is more than the Health of 1 that TeamBot gave him, so he dies and lets
        // go of the flag.
        thief.ReceiveDamage(near, 5f);
        _host.Step();
        Assert.Equal(Flag.State.DROPPED, Flag.Red!.CurrentState);

        // Time for both trees to choose a role again after the drop.
        _host.StepSeconds(0.6f);
        Assert.Equal((FlagRoles.Return, FlagRoles.Return), (nearBrain.Memory.GetString(BotMemory.Role), farBrain.Memory.GetString(BotMemory.Role)));
        // the nearer one gets there first; its touch (the body meeting the flag's volume) sends the flag home
        Assert.True(Reaches(near, Flag.Red.Transform.Position, 6f));
        Touch(Flag.Red, near);
        // The state and the place are checked together: the flag must count as secured and also
        // stand at its base again.
        Assert.Equal((Flag.State.SECURED, redBase.Transform.Position), (Flag.Red.CurrentState, Flag.Red.Transform.Position));
    }
}
