using System.Numerics;
using Ferrum.Content.Flow;
using Ferrum.Content.Levels;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Navigation;
using Ferrum.Engine.Physics;
using Ferrum.Flow;
using Ferrum.Model;
using Ferrum.Player;
using Xunit;

namespace Ferrum.Content.Tests.Levels;

/// <summary>Sliding doors in a level: they open for whoever walks up, let them through, and shut behind them.</summary>
public sealed class LevelDoorsTests : IDisposable
{
    // two rooms with one door between them
    private const string TwoRooms = """
        map:
        #########
        #S.....S#
        #.......#
        ###DD####
        #.......#
        #S.....S#
        #########
        """;

    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private (AutomaticDoors Door, SlidingDoorLeaves Leaves, LevelLayout Layout) Build()
    {
        var layout = LevelLayout.From(LevelMap.Parse("two rooms", TwoRooms)!);
        LevelBuilder.Build(_host.World, layout);
        _host.Step();
        var door = _host.World.FindObjectOfType<AutomaticDoors>()!;
        return (door, door.GetComponent<SlidingDoorLeaves>()!, layout);
    }

    /// <summary>A body as the soldiers have one: a capsule on the Player layer moved by a character mover and led by an agent.</summary>
    private NavMeshAgent Walker(Vector3 at, int layer)
    {
        var o = _host.World.CreateObject("walker");
        o.Layer = layer;
        o.Transform.Position = at;
        o.AddComponent(new CapsuleCollider { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
        o.AddComponent(new CharacterMover { Radius = 0.35f, Height = 1.8f });
        var agent = o.AddComponent<NavMeshAgent>();
        agent.Speed = 3.5f;
        return agent;
    }

    [Fact]
    public void A_walker_sent_to_the_other_room_opens_the_door_goes_through_and_it_shuts_behind_it()
    {
        var (door, leaves, layout) = Build();
        Assert.Equal(0f, leaves.Openness);
        var north = layout.MarkersOf(MarkerKind.Spawn).First().Position;
        var south = layout.MarkersOf(MarkerKind.Spawn).Last().Position;
        var agent = Walker(north, R.Layers.Player.Number);
        Assert.True(agent.SetDestination(south));

        var opened = _host.StepUntil(() => leaves.Openness >= 1f, maxFrames: 60 * 6);
        Assert.True(opened, "the door never opened all the way");
        Assert.True(door.Count > 0);
        var arrived = _host.StepUntil(() => Vector3.Distance(agent.Transform.Position, south) < 0.6f, maxFrames: 60 * 10);
        Assert.True(arrived, $"the walker stopped at {agent.Transform.Position}");
        var shut = _host.StepUntil(() => leaves.Openness <= 0f, maxFrames: 60 * 3);
        Assert.True(shut, "the door stayed open after the walker left");
        Assert.Equal(0, door.Count);
    }

    [Fact]
    public void Only_bodies_on_the_player_layer_open_a_door()
    {
        var (door, leaves, layout) = Build();
        var doorway = layout.Doors[0].Centre + new Vector3(0f, 0f, 1.5f);
        var crate = _host.World.CreateObject("pushed crate");
        crate.Transform.Position = doorway + new Vector3(0f, 0f, 4f);
        crate.AddComponent<BoxCollider>().Size = Vector3.One;
        _host.Step();
        crate.Transform.Position = doorway;
        _host.StepSeconds(1f);
        Assert.Equal(0, door.Count);
        Assert.Equal(0f, leaves.Openness);

        // a shut door is solid: it stops a shot
        var from = doorway + new Vector3(0f, 1.2f, 0f);
        Assert.True(Physics.Linecast(from, from - new Vector3(0f, 0f, 3f), R.LayerMask.Default));
    }

    [Fact]
    public void Bots_in_a_deathmatch_walk_through_the_refinerys_doors()
    {
        BotController.Factory.Names.Clear();
        Controller.Players.Clear();
        var world = _host.World;
        ShippedContent.RegisterResources();
        ShippedContent.RegisterScenes(world);
        var settings = new QuickMatchSettings { Mode = MatchMode.DM, Level = "refinery", Bots = 9, Duration = 120f, Difficulty = 1, Autoplay = true };
        Assert.NotNull(QuickMatchFlow.StartShipped(world, settings));
        _host.Step(2);
        var layout = world.FindWithTag(R.Tags.Level)!.GetComponent<LevelInfo>()!.Layout;

        // which side of each door every soldier was last seen on, close to its doorway
        var side = new Dictionary<(Controller, int), float>();
        var crossings = new HashSet<int>();
        for (var frame = 0; frame < 60 * 90 && crossings.Count < 3; frame++)
        {
            _host.Step();
            foreach (var p in Controller.Players)
            {
                var at = p.Transform.Position;
                for (var d = 0; d < layout.Doors.Count; d++)
                {
                    var door = layout.Doors[d];
                    var offset = at - door.Centre;
                    var along = door.AlongX ? offset.X : offset.Z;
                    var across = door.AlongX ? offset.Z : offset.X;
                    if (MathF.Abs(along) > door.Width * 0.5f || MathF.Abs(across) > door.Thickness * 0.5f + 1f) continue;
                    var s = MathF.Sign(across);
                    if (s != 0 && side.TryGetValue((p, d), out var before) && before != s) crossings.Add(d);
                    side[(p, d)] = s;
                }
            }
        }
        Assert.True(crossings.Count >= 3, $"soldiers went through {crossings.Count} of {layout.Doors.Count} doors");
    }

    /// <summary>The five places, by the names a quick match takes.</summary>
    public static TheoryData<string> Places => ["refinery", "reactor", "laboratory", "processing_plant", "research_center"];

    [Theory]
    [MemberData(nameof(Places))]
    public void In_every_place_soldiers_hold_each_weapon_with_its_animation_set_and_step_by_the_floor(string level)
    {
        BotController.Factory.Names.Clear();
        Controller.Players.Clear();
        var world = _host.World;
        ShippedContent.RegisterResources();
        ShippedContent.RegisterScenes(world);
        var settings = new QuickMatchSettings { Mode = MatchMode.DM, Level = level, Bots = 3, Duration = 120f, Difficulty = 1, Autoplay = true };
        Assert.NotNull(QuickMatchFlow.StartShipped(world, settings));
        _host.StepSeconds(3f);
        // the scripted player rests too, so nobody walks onto another floor between two looks at it
        world.Service<Ferrum.Input.Autoplay.AutoplayInput>().Enabled = false;
        // a bot's own mind picks weapons too, and so does the autoplay for the player: every one of them
        // rests while the weapons are tried, with its trigger let go and its legs stopped, so nobody is
        // shot dead (and respawned elsewhere) or walks onto another floor meanwhile
        foreach (var p in Controller.Players)
        {
            if (p.GetComponent<Ferrum.Engine.BehaviourTrees.Brain>() is not { } brain) continue;
            brain.Enabled = false;
            p.Animator!.SetBool(R.Animation.character.is_trigger_pressed, false);
            p.GetComponent<Ferrum.Engine.Navigation.NavMeshAgent>()?.Stop();
        }
        var checkedSets = 0;
        foreach (var p in Controller.Players)
        {
            var weapons = p.GetComponent<Ferrum.Weapon.WeaponManager>()!;
            var animator = p.Animator!;
            foreach (var weapon in weapons.AllWeapons)
            {
                weapons.SwitchToWeapon(weapon.Info.Id!);
                _host.StepSeconds(1.5f);
                if (weapon.AnimatorOverrideController is { } set) Assert.Same(set, animator.RuntimeController);
                checkedSets++;
            }
            // the floor under the soldier picks its footsteps: metal on metal floor, default elsewhere
            var steps = p.GetComponent<Ferrum.Player.Presentation.FootstepsController>()!;
            _host.StepSeconds(1.1f);
            var onMetal = Physics.Linecast(p.Transform.Position + Vector3.UnitY * 0.1f, p.Transform.Position - Vector3.UnitY, out var hit, R.LayerMask.Ground)
                && hit.SceneObject!.CompareTag(R.Tags.GroundMetal);
            Assert.Equal(onMetal ? R.Tags.GroundMetal : R.Tags.GroundDefault, steps.GroundTag);
            Assert.Same(onMetal ? steps.MetalClips : steps.DefaultClips, steps.CurrentClips);
        }
        Assert.True(checkedSets >= 4, $"{checkedSets} weapons were held");
    }
}
