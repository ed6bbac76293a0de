using System.Numerics;
using Ferrum.AI;
using Ferrum.Content.AI;
using Ferrum.Content.Data;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.BehaviourTrees;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Navigation;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Scene;
using Ferrum.Model;
using Ferrum.Player;
using Xunit;

namespace Ferrum.Content.Tests.AI;

/// <summary>Bots set up at each shipped difficulty: when they open fire, what they fire at, how their aim strays.</summary>
public sealed class DifficultyTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 5);

    public void Dispose() => _host.Dispose();

    private World World => _host.World;

    private static Difficulty Shipped(int index)
    {
        BuiltInData.Register();
        return BuiltInData.LoadConfig().Difficulties![index];
    }

    /// <summary>An open 30 × 30 m floor, with a wall 4 m long and 3 m high across x = 4, z from -2 to 2.</summary>
    private void Room()
    {
        var sources = new NavMeshSources();
        sources.AddFloorBox(new Vector3(0f, -0.1f, 0f), new Vector3(30f, 0.2f, 30f));
        var wall = World.CreateObject("Wall");
        wall.Transform.Position = new Vector3(4f, 1.5f, 0f);
        var size = new Vector3(0.4f, 3f, 4f);
        wall.AddComponent<BoxCollider>().Size = size;
        sources.AddObstacleBox(wall.Transform.Position, size);
        World.Service<NavigationWorld>().Mesh = NavMesh.Build(sources);
    }

    /// <summary>A bot at the origin looking along +x, at the difficulty given.</summary>
    private (BotController Bot, Brain Brain, RecordingAnimator Animator) Bot(Difficulty difficulty)
    {
        var (bot, brain, animator) = BotTreeTests.MakeBot(World, Vector3.Zero);
        bot.Transform.Rotation = MathEx.LookRotation(Vector3.UnitX, Vector3.UnitY);
        BotController.Factory.SetDifficultyLevel(bot, difficulty);
        return (bot, brain, animator);
    }

    private SceneObject Enemy(Vector3 at)
    {
        var o = World.CreateObject("Enemy");
        o.Transform.Position = at;
        o.AddComponent<PerceptionEntity>().WithAspect(R.Tags.Red);
        return o;
    }

    private static bool Trigger(RecordingAnimator a) => a.GetBool(R.Animation.character.is_trigger_pressed);

    public static TheoryData<int> Difficulties => new() { 0, 1, 2 };

    [Theory]
    [MemberData(nameof(Difficulties))]
    public void A_bot_waits_at_least_its_reaction_time_before_its_first_shot_at_an_enemy_that_steps_into_view(int index)
    {
        var difficulty = Shipped(index);
        Room();
        var (_, _, animator) = Bot(difficulty);
        _host.StepSeconds(0.5f);

        // the enemy steps out 8 m ahead, well inside every difficulty's sight
        var enemy = Enemy(new Vector3(8f, 0f, 5f));
        var appeared = World.Clock.Time;
        Assert.True(_host.StepUntil(() => Trigger(animator), maxFrames: 60 * 4), $"{difficulty.Name} never fired");
        var waited = World.Clock.Time - appeared;

        Assert.True(waited >= difficulty.MinBotReactionTime, $"{difficulty.Name} fired after {waited:0.000} s, quicker than {difficulty.MinBotReactionTime} s");
        // the eyes look ten times a second, so notice comes at most a look late
        Assert.True(waited <= difficulty.MaxBotReactionTime + BotTree.ScanInterval + 0.05f, $"{difficulty.Name} took {waited:0.000} s");
        Assert.NotNull(enemy);
    }

    [Theory]
    [MemberData(nameof(Difficulties))]
    public void A_bot_fires_only_while_its_eyes_have_the_enemy_and_aims_where_it_last_saw_him(int index)
    {
        var difficulty = Shipped(index);
        Room();
        var (bot, brain, animator) = Bot(difficulty);
        var enemy = Enemy(new Vector3(8f, 0f, 6f));
        Assert.True(_host.StepUntil(() => Trigger(animator), maxFrames: 60 * 4), $"{difficulty.Name} never fired");

        // he walks behind the wall (hidden from the bot once nearer than 4 m to the wall's line) and
        // weaves there; the bot may come round the wall and see him again, but between its looks it fires
        // only at what it saw, and it aims where it saw him last
        var seenAt = World.Clock.Time;
        var seenWhere = enemy.Transform.Position;
        var hiddenFrames = 0;
        for (var frame = 0; frame < 180; frame++)
        {
            var z = frame < 90 ? 6f - frame * (6f / 90f) : MathF.Sin(frame * 0.1f) * 1.2f;
            enemy.Transform.Position = new Vector3(8f, 0f, z);
            _host.Step();
            var eye = bot.Transform.Position + new Vector3(0f, 1.6f, 0f);
            var body = enemy.Transform.Position + new Vector3(0f, 1.6f, 0f);
            var now = World.Clock.Time;
            if (!Physics.Linecast(eye, body, R.LayerMask.Default))
            {
                seenAt = now;
                seenWhere = enemy.Transform.Position;
                continue;
            }
            // the last look stands until the next, a tenth of a second later
            if (now - seenAt <= BotTree.ScanInterval + 0.02f) continue;
            hiddenFrames++;
            Assert.False(Trigger(animator), $"{difficulty.Name} fired at an enemy behind the wall, frame {frame}");
            // it remembers where its eyes last had him (he walks 0.4 m between two looks) ...
            var remembered = brain.Memory.GetPosition(BotMemory.TargetLastSeen, Vector3.Zero);
            Assert.True(Vector3.Distance(remembered, seenWhere) < 0.6f, $"{difficulty.Name} remembers him at {remembered}, last seen at {seenWhere}");
            if (Vector3.Distance(enemy.Transform.Position, seenWhere) < 1.5f) continue;
            // ... and its aim goes there, not after him
            var lift = new Vector3(0f, bot.AimHeight, 0f);
            Assert.True(Vector3.Distance(bot.AimPoint, seenWhere + lift) < Vector3.Distance(bot.AimPoint, enemy.Transform.Position + lift),
                $"{difficulty.Name} follows the hidden enemy with its aim, frame {frame}");
        }
        Assert.True(hiddenFrames >= 30, $"the enemy was hidden only {hiddenFrames} frames");
    }

    [Fact]
    public void A_bot_never_fires_at_an_enemy_that_stays_behind_a_wall()
    {
        var difficulty = Shipped(2);
        Room();
        var (_, brain, animator) = Bot(difficulty);
        Enemy(new Vector3(8f, 0f, 0f));

        for (var frame = 0; frame < 60 * 3; frame++)
        {
            _host.Step();
            Assert.False(Trigger(animator));
        }
        Assert.Null(brain.Memory.GetObject(BotMemory.Target));
    }

    /// <summary>
    /// An enemy 10 m from the bot's eyes runs across its view at each speed; the widest sideways stray of
    /// the aim over 30 s (75 corrections), in degrees, against the spread the difficulty gives that speed.
    /// </summary>
    public static TheoryData<float> Speeds => new() { 0f, 2f, 4f, 7f };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void The_aim_strays_more_the_faster_the_enemy_runs(float speed)
    {
        var regular = Shipped(1);
        var error = new AimError { Standing = regular.BotAimError, PerSpeed = regular.BotAimErrorPerSpeed };
        var random = new Rng(3);
        var target = World.CreateObject("Runner");
        var eye = new Vector3(0f, 1.6f, 0f);
        const float dt = 1f / 60f;
        var widest = 0f;
        var sum = 0f;
        var frames = 0;
        for (var t = 0f; t < 30f; t += dt)
        {
            // back and forth across the line of sight, 10 m out
            var z = speed * (t % 4f < 2f ? t % 2f : 2f - t % 2f) - speed;
            target.Transform.Position = new Vector3(10f, 0f, z);
            var aimAt = target.Transform.Position + new Vector3(0f, 1.25f, 0f);
            var offset = error.Offset(eye, target, aimAt, t, dt, random);
            if (t < 1f) continue;
            var line = aimAt - eye;
            var side = Vector3.Normalize(new Vector3(line.Z, 0f, -line.X));
            var degrees = MathF.Atan(MathF.Abs(Vector3.Dot(offset, side)) / line.Length()) * (180f / MathF.PI);
            widest = MathF.Max(widest, degrees);
            sum += degrees;
            frames++;
        }

        var spread = regular.BotAimError + regular.BotAimErrorPerSpeed * speed;
        Assert.InRange(widest, spread * 0.8f, spread * 1.05f);
        // on average about half the spread (a fresh stray is drawn evenly across it)
        Assert.InRange(sum / frames, spread * 0.3f, spread * 0.7f);
    }
}
