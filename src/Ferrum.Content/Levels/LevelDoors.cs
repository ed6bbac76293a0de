using System.Numerics;
using Ferrum.Content.Levels.Kits;
using Ferrum.Content.Sounds;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Animation;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Flow;

namespace Ferrum.Content.Levels;

/// <summary>
/// The sliding doors of a level. Each door is an <see cref="AutomaticDoors"/> with a trigger volume
/// reaching <see cref="Reach"/> metres out on both sides, on the <c>AutomaticDoors</c> layer, which
/// notices only combatants' bodies (the <c>Player</c> layer); its animator runs the
/// <c>automatic_doors</c> graph, whose states animate <see cref="OpenParameter"/> from 0 (shut) to 1
/// (open), and <see cref="SlidingDoorLeaves"/> slides two solid leaves into the walls by that value.
/// </summary>
public static class LevelDoors
{
    /// <summary>How far in front of a door somebody makes it open, in metres.</summary>
    public const float Reach = 2.8f;

    /// <summary>Seconds a door takes to open or close.</summary>
    public const float SlideSeconds = 0.4f;

    /// <summary>The float the door graph animates: 0 shut, 1 open.</summary>
    public const string OpenParameter = "door_open";

    public const float LeafThickness = 0.14f;

    private static AnimatorController? _graph;

    /// <summary>
    /// The <c>automatic_doors</c> graph: "Closed" and "Open", each holding <see cref="OpenParameter"/>
    /// at 0 or 1. Every <c>open</c> or <c>close</c> is taken from whatever state plays (also the same
    /// one again), so no trigger is left waiting to fire later.
    /// </summary>
    public static AnimatorController Graph => _graph ??= AnimatorController.Build("automatic_doors", static g =>
    {
        g.Trigger("open").Trigger("close").Float(OpenParameter);
        var closed = new AnimationClip("closed", 1f, loop: true).Curve(OpenParameter, 0f);
        var open = new AnimationClip("open", 1f, loop: true).Curve(OpenParameter, 1f);
        g.Layer("Base", l =>
        {
            l.State("Closed", closed);
            l.State("Open", open);
            l.FromAny("Open").When("open").Blend(SlideSeconds).CanTransitionToSelf(true);
            l.FromAny("Closed").When("close").Blend(SlideSeconds).CanTransitionToSelf(true);
        });
    });

    /// <summary>Lets door volumes notice combatants' bodies and nothing else.</summary>
    public static void SetUpLayers(PhysicsWorld physics)
    {
        var doors = R.Layers.AutomaticDoors.Number;
        for (var layer = 0; layer < Physics.LayerCount; layer++) physics.SetLayerCollision(doors, layer, layer == R.Layers.Player.Number);
    }

    internal static void Build(KitBuild b)
    {
        var doors = b.World.CreateObject("Doors", b.Root.Transform);
        var index = 0;
        foreach (var placement in b.Layout.Doors) BuildDoor(b, doors, placement, index++);
    }

    private static void BuildDoor(KitBuild b, SceneObject parent, DoorPlacement d, int index)
    {
        var world = b.World;
        var o = world.CreateObject($"Door {index}", parent.Transform);
        o.Layer = R.Layers.AutomaticDoors.Number;
        o.Tag = R.Tags.AutomaticDoors;
        o.Transform.Position = d.Centre;
        var axis = d.AlongX ? Vector3.UnitX : Vector3.UnitZ;
        var across = d.AlongX ? Vector3.UnitZ : Vector3.UnitX;

        var trigger = o.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 1.2f, 0f);
        trigger.Size = axis * (d.Width + 0.4f) + across * (d.Thickness + Reach * 2f) + Vector3.UnitY * 2.4f;

        var source = o.AddComponent<AudioSource>();
        source.Volume = 0.5f;
        var animator = o.AddComponent<Animator>();
        animator.RuntimeController = Graph;
        var door = o.AddComponent<AutomaticDoors>();
        door.OpeningClip = GameSounds.DoorOpening;
        door.ClosingClip = GameSounds.DoorClosing;

        var leafSize = new Vector3(d.Width * 0.5f + 0.04f, LevelLayout.DoorHeight - 0.02f, LeafThickness);
        var mesh = LeafMesh(b.Kit, leafSize);
        var leaves = new Transform[2];
        for (var i = 0; i < 2; i++)
        {
            var leaf = world.CreateObject(i == 0 ? "Leaf A" : "Leaf B", o.Transform);
            leaf.Transform.LocalRotation = d.AlongX ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
            var collider = leaf.AddComponent<BoxCollider>();
            collider.Center = new Vector3(0f, leafSize.Y * 0.5f, 0f);
            collider.Size = leafSize;
            var renderer = leaf.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.Material = new Material(Color.White) { Specular = 0.45f };
            renderer.OpensForFocus = true;
            leaves[i] = leaf.Transform;
        }
        // a lamp on top of the lintel tells from above whether the door stands open (green) or shut (red)
        var lamp = world.CreateObject("Status Lamp", o.Transform);
        lamp.Transform.LocalPosition = Vector3.UnitY * (b.Map.WallHeight + 0.12f);
        var status = lamp.AddComponent<MeshRenderer>();
        status.Place(Vector3.Zero, axis * (d.Width * 0.6f) + across * 0.16f + Vector3.UnitY * 0.05f);
        status.Material = new Material(SlidingDoorLeaves.ShutColour, ShadingMode.Unlit);
        o.AddComponent<SlidingDoorLeaves>().Configure(leaves, axis, d.Width * 0.25f + 0.02f, d.Width * 0.5f + 0.06f, status);
    }

    /// <summary>One leaf in the kit's colours: a painted panel with a dark window, a stripe and a kick plate, as one mesh.</summary>
    private static MeshData LeafMesh(LevelKit kit, Vector3 size)
    {
        var builder = new StaticBatchBuilder("Door Leaf");
        var g = new LevelGeometry(builder);
        // one look for every part, so the leaf is one mesh; the parts differ in colour only
        g.Box(new KitMaterial(kit.Steel * 0.95f, Specular: 0.45f), new Vector3(0f, size.Y * 0.5f, 0f), size);
        foreach (var side in (ReadOnlySpan<float>)[1f, -1f])
        {
            var f = new Vector3(0f, 0f, side * (size.Z * 0.5f + 0.005f));
            g.Box(new KitMaterial(kit.Dark * 0.6f, Specular: 0.45f), f + new Vector3(0f, 1.65f, 0f), new Vector3(size.X * 0.5f, 0.55f, 0.01f));
            g.Box(new KitMaterial(kit.Accent, Specular: 0.45f), f + new Vector3(0f, 1.05f, 0f), new Vector3(size.X - 0.04f, 0.1f, 0.01f));
            g.Box(new KitMaterial(kit.Dark, Specular: 0.45f), f + new Vector3(0f, 0.12f, 0f), new Vector3(size.X, 0.24f, 0.01f));
        }
        return builder.BuildMeshes()[0].Mesh;
    }
}

/// <summary>
/// Slides a door's two leaves apart by the animator's <c>door_open</c> value (each leaf moves from
/// its closed place to its open place inside the wall, never faster than the door's slide), and
/// makes the door's sounds quieter the farther it is from the player.
/// </summary>
public sealed class SlidingDoorLeaves : Behaviour
{
    /// <summary>Beyond this distance from the player a door is not heard, in metres.</summary>
    public const float HearingDistance = 22f;

    public static readonly Color ShutColour = new(1f, 0.25f, 0.18f);
    public static readonly Color OpenColour = new(0.3f, 1f, 0.45f);

    private Transform[] _leaves = [];
    private MeshRenderer? _status;
    private bool _showsOpen;
    private Vector3 _axis;
    private float _closedOffset;
    private float _travel;
    private float _open;
    private Animator? _animator;
    private AudioSource? _audioSource;
    private int _parameter;

    /// <summary>How far open the leaves stand now, 0 (shut) to 1.</summary>
    public float Openness => _open;

    public SlidingDoorLeaves Configure(Transform[] leaves, Vector3 axis, float closedOffset, float travel, MeshRenderer? status = null)
    {
        _leaves = leaves;
        _status = status;
        _axis = axis;
        _closedOffset = closedOffset;
        _travel = travel;
        Place();
        return this;
    }

    protected override void OnCreate()
    {
        _animator = GetComponent<Animator>();
        _audioSource = GetComponent<AudioSource>();
        _parameter = AnimatorHash.Of(LevelDoors.OpenParameter);
    }

    protected override void OnAfterFrame()
    {
        if (_animator is not null)
        {
            var wanted = Math.Clamp(_animator.GetFloat(_parameter), 0f, 1f);
            var step = World.Clock.DeltaTime / LevelDoors.SlideSeconds;
            _open = wanted > _open ? MathF.Min(wanted, _open + step) : MathF.Max(wanted, _open - step);
            Place();
            var open = _open > 0f;
            if (_status is not null && open != _showsOpen)
            {
                _showsOpen = open;
                _status.Material.Color = open ? OpenColour : ShutColour;
            }
        }
        if (_audioSource is not null && World.Service<RenderScene>().SeeThroughFocus is { } listener)
        {
            var d = Vector3.Distance(listener, Transform.Position);
            _audioSource.Volume = 0.5f * Math.Clamp(1f - d / HearingDistance, 0f, 1f);
        }
    }

    private void Place()
    {
        // ease in and out, as a motor would
        var k = _open * _open * (3f - 2f * _open);
        for (var i = 0; i < _leaves.Length; i++)
        {
            var side = i == 0 ? -1f : 1f;
            _leaves[i].LocalPosition = _axis * (side * (_closedOffset + _travel * k));
        }
    }
}
