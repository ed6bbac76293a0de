/*
 * Populates an already built arena scene with physics, navigation, moving figures and effects.
 * Build is the entry point, and it finds what it works on by object name, so a renamed prop or
 * figure is passed over without an error. It first gives the floor and solid props colliders while
 * collecting the same shapes as navigation sources, then bakes the mesh from them, and only then
 * sets the walkers up as agents. Effects, the pickup pad, the beam and the ragdoll come last and
 * take no part in the mesh. Nothing is remembered between calls, so a second call on the same
 * world would add everything again.
 */
using System.Numerics;
using Ferrum.Content.Levels;
using Ferrum.Engine.Navigation;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;

namespace Ferrum.Content.TestArena;

/// <summary>
/// Brings the test arena to life: colliders on the shell and the props, a navigation mesh (the
/// painted centre zone is "area_1", a strip by the back pipes "area_2"), the coloured figures
/// walking between random points, sparks bouncing off the tank and the metal crates, smoke from
/// the tank, a scrolling beam from the player figure's gun and a ragdoll that topples after a second.
/// </summary>
public static class ArenaSimulation
{
    /// <summary>
    /// The three layers keep props, figures and ragdoll bones apart, so a collision mask can name
    /// each group. Sparks combines all three.
    /// </summary>
    public const int PropLayer = 0;
    public const int FigureLayer = 8;
    public const int RagdollLayer = 15;

    /// <summary>
    /// Names are compared exactly, including case. Several objects may share a name, and each one
    /// without a parent gets its own collider and obstacle.
    /// </summary>
    private static readonly HashSet<string> _solidProps = new(StringComparer.Ordinal)
    {
        "Back Wall", "Left Wall", "Right Wall", "Front Wall", "Pillar", "Crate", "Barrel", "Tank", "Floor Pipe", "Riser",
    };

    /// <summary>
    /// The order here decides the seeds handed out in Build.
    /// </summary>
    private static readonly string[] _walkers = ["Figure Blue 1", "Figure Blue 2", "Figure Red 1", "Figure Red 2"];

    /// <summary>Adds everything to the arena built so far (call after its props and figures exist).</summary>
    public static void Build(World world)
    {
        // Collects walkable floor, obstacles and priced areas. Everything that should shape the
        // mesh has to be added before NavMesh.Build is called; colliders alone do not reach it.
        var sources = new NavMeshSources();
        foreach (var o in world.Objects)
        {
            // Only top-level objects are considered, so a child that happens to carry a listed
            // name gets neither collider nor obstacle.
            if (o.Transform.Parent is not null) continue;
            if (o.Name == "Floor") AddFloor(o, sources);
            else if (_solidProps.Contains(o.Name)) AddSolid(o, sources);
        }
        // the painted middle zone and a strip along the back pipes cost more to cross
        sources.AddFloorBox(new Vector3(0f, -0.1f, 2f), new Vector3(8f, 0.2f, 8f), 0f, LevelNavigation.AreaNames[1]);
        // This box covers x from -15 to 15 and z from 15.5 to 17.5, the one before it x from -4 to
        // 4 and z from -2 to 6. Both have their top at y = 0, as -0.1 + 0.2 / 2 = 0.
        sources.AddFloorBox(new Vector3(0f, -0.1f, 16.5f), new Vector3(30f, 0.2f, 2f), 0f, LevelNavigation.AreaNames[2]);
        var settings = LevelNavigation.BuildSettings();
        settings.CellSize = 0.5f;
        // The same 0.4 as the capsule and agent radius of the walkers below. Change the three
        // together, or the figures will no longer match the clearance the mesh was built with.
        settings.AgentRadius = 0.4f;
        var mesh = NavMesh.Build(sources, settings);
        // Costs are looked up by area name, so these must be the names given to the floor boxes
        // above.
        mesh.SetAreaCost(LevelNavigation.AreaNames[1], 3f);
        mesh.SetAreaCost(LevelNavigation.AreaNames[2], 2f);
        // ArenaNavigation registers the mesh with the world's NavigationWorld, and on destruction
        // clears it only if that same mesh is still registered.
        world.CreateObject("Arena Navigation").AddComponent<ArenaNavigation>().Mesh = mesh;

        var seed = 1;
        var shadows = new List<SceneObject>();
        foreach (var o in world.Objects)
        {
            if (o.Name == "Shadow" && o.Transform.Parent is null) shadows.Add(o);
        }
        foreach (var name in _walkers)
        {
            // A missing figure is skipped and uses up no seed: without "Figure Blue 2", "Figure
            // Red 1" would get seed 2 instead of 3.
            if (world.FindByName(name) is not { } figure) continue;
            figure.Layer = FigureLayer;
            // the figure's shadow walks with it
            var feet = figure.Transform.Position;
            foreach (var shadow in shadows)
            {
                var p = shadow.Transform.Position;
                // Shadows carry no link to their owner, so they are paired by position on the
                // ground. Height is ignored, and X and Z may each differ by less than 0.01.
                if (MathF.Abs(p.X - feet.X) < 0.01f && MathF.Abs(p.Z - feet.Z) < 0.01f) shadow.Transform.SetParent(figure.Transform);
            }
            var capsule = figure.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.4f;
            capsule.Height = 2.1f;
            // Half the height of 2.1, which puts the capsule's lower end at the figure's origin,
            // at its feet.
            capsule.Center = new Vector3(0f, 1.05f, 0f);
            var agent = figure.AddComponent<NavMeshAgent>();
            agent.Speed = 2.6f;
            agent.Radius = 0.4f;
            agent.StoppingDistance = 0.3f;
            figure.AddComponent<Wanderer>().Seed = seed++;
        }

        Sparks(world, "Tank Sparks", new Vector3(-8.5f, 1.4f, 2.5f), new Vector3(-1f, 0.25f, 0.4f), new Color(1f, 0.7f, 0.3f));
        Sparks(world, "Crate Sparks", new Vector3(-2f, 1.8f, 7f), new Vector3(-1f, 0.15f, 1f), new Color(1f, 0.95f, 0.55f));
        Smoke(world, new Vector3(-12f, 4.3f, 4f));
        PickupPad(world, new Vector3(4f, 0f, -2.5f));
        Beam(world);
        Ragdoll(world, new Vector3(-3.5f, 0f, -1.5f));
    }

    private static void AddFloor(SceneObject o, NavMeshSources sources)
    {
        if (o.GetComponent<MeshRenderer>() is not { } r) return;
        var box = o.AddComponent<BoxCollider>();
        box.Center = r.Offset;
        box.Size = r.Size;
        // The navigation floor uses the same box as the collider, so agents and physics agree on
        // where the ground is.
        sources.AddFloor(o, r.Offset, r.Size);
    }

    /// <summary>A collider around the first (main) part of a prop, and the same shape as an obstacle.</summary>
    private static void AddSolid(SceneObject o, NavMeshSources sources)
    {
        if (o.GetComponent<MeshRenderer>() is not { } r) return;
        o.Layer = PropLayer;
        switch (r.Shape)
        {
            case MeshShape.Cylinder:
            {
                // a cylinder mesh is two long: Size.y is half its length
                var axis = Vector3.Transform(Vector3.UnitY, r.OffsetRotation);
                // Above 0.9 the cylinder leans less than about 26 degrees and counts as upright.
                // An unrotated one gives exactly 1; one turned a quarter about X gives 0 and is
                // treated as a lying pipe.
                if (MathF.Abs(axis.Y) > 0.9f)
                {
                    var c = o.AddComponent<CapsuleCollider>();
                    c.Center = r.Offset;
                    c.Radius = r.Size.X * 0.5f;
                    c.Height = r.Size.Y * 2f;
                    // The cylinder obstacle is given without its object, so its base is turned
                    // into world space here: the centre lowered by Size.Y, half the length.
                    var bottom = o.Transform.TransformPoint(r.Offset - new Vector3(0f, r.Size.Y, 0f));
                    sources.AddObstacleCylinder(bottom, r.Size.X * 0.5f, r.Size.Y * 2f);
                }
                else
                {
                    // Puts the full length on whichever horizontal axis the pipe follows. A Size
                    // of (0.4, 3, 0.4) along Z becomes a box of (0.4, 0.4, 6).
                    var size = MathF.Abs(axis.Z) > MathF.Abs(axis.X)
                        ? new Vector3(r.Size.X, r.Size.X, r.Size.Y * 2f)
                        : new Vector3(r.Size.Y * 2f, r.Size.X, r.Size.X);
                    // a pipe on supports blocks down to the floor
                    var centre = new Vector3(r.Offset.X, (r.Offset.Y + size.Y * 0.5f) * 0.5f, r.Offset.Z);
                    // Stretches the box from the object's origin up to the pipe's top. With an
                    // offset of 0.5 and a thickness of 0.4 the top is 0.7, so the height is 0.7
                    // and the centre 0.35. The centre has to be worked out first, because it still
                    // needs the old thickness.
                    size.Y = r.Offset.Y + size.Y * 0.5f;
                    var box = o.AddComponent<BoxCollider>();
                    box.Center = centre;
                    box.Size = size;
                    sources.AddObstacle(o, centre, size);
                }
                break;
            }
            default:
            {
                // For the remaining shapes Size is the full extent, so it is used without the
                // doubling a cylinder's length needs.
                var box = o.AddComponent<BoxCollider>();
                box.Center = r.Offset;
                box.Size = r.Size;
                sources.AddObstacle(o, r.Offset, r.Size);
                break;
            }
        }
    }

    private static void Sparks(World world, string name, Vector3 at, Vector3 direction, Color color)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = at;
        o.Transform.Forward = Vector3.Normalize(direction);
        var sparks = o.AddComponent<ParticleSystem>();
        // At 110 a second and a lifetime of about 1.8 seconds, roughly 200 sparks are alive per
        // emitter; raising either value raises the number of collision checks.
        sparks.EmissionRate = 110f;
        sparks.StartLifetime = 1.8f;
        sparks.StartLifetimeVariation = 0.3f;
        sparks.StartSpeed = 9f;
        sparks.StartSpeedVariation = 0.3f;
        sparks.StartSize = 0.26f;
        sparks.StartSizeVariation = 0.3f;
        sparks.StartColor = color;
        sparks.ColorOverLifetime = new Color(1f, 0.6f, 0.4f, 0f);
        sparks.SizeOverLifetime = 0.5f;
        sparks.GravityModifier = 1f;
        sparks.ConeAngle = 14f;
        sparks.CollisionEnabled = true;
        // Sparks pass through any layer left out of this mask, so a new solid layer has to be
        // added here too.
        sparks.CollisionMask = Physics.MaskOf(PropLayer) | Physics.MaskOf(FigureLayer) | Physics.MaskOf(RagdollLayer);
        sparks.CollisionResponse = ParticleCollisionResponse.Bounce;
        sparks.Bounciness = 0.55f;
        sparks.Dampen = 0.25f;
        sparks.Material = new Material(Color.White, ShadingMode.Additive);
    }

    /// <summary>A glowing pad with a trigger volume over it, like a pickup waiting to be walked into.</summary>
    private static void PickupPad(World world, Vector3 at)
    {
        var o = world.CreateObject("Pickup Pad");
        o.Transform.Position = at;
        var pad = o.AddComponent<MeshRenderer>();
        pad.Shape = MeshShape.Cylinder;
        pad.Material = new Material(new Color(0.3f, 1f, 0.5f), ShadingMode.Unlit) { Emission = new Color(0.1f, 0.3f, 0.15f) };
        // Size.Y is half a cylinder's length, so the disc is 0.06 thick and rests on the ground.
        pad.Place(new Vector3(0f, 0.03f, 0f), new Vector3(1.2f, 0.03f, 1.2f));
        var volume = o.AddComponent<BoxCollider>();
        // A trigger reports overlaps without blocking movement. The pad is also created after the
        // mesh is baked, so paths may cross it.
        volume.IsTrigger = true;
        volume.Center = new Vector3(0f, 0.75f, 0f);
        volume.Size = new Vector3(1.2f, 1.5f, 1.2f);
        var fountain = world.CreateObject("Pickup Glow", o.Transform);
        fountain.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        fountain.Transform.Forward = Vector3.UnitY;
        var glow = fountain.AddComponent<ParticleSystem>();
        glow.EmissionRate = 25f;
        glow.StartLifetime = 1.2f;
        glow.StartSpeed = 1.2f;
        glow.StartSize = 0.18f;
        glow.StartColor = new Color(0.4f, 1f, 0.55f);
        glow.ColorOverLifetime = new Color(1f, 1f, 1f, 0f);
        glow.Shape = ParticleShape.Cone;
        glow.ConeAngle = 8f;
        // Slightly inside the pad's radius of 0.6, so the glow rises from the disc and not from
        // beyond its rim.
        glow.ShapeRadius = 0.5f;
    }

    private static void Smoke(World world, Vector3 at)
    {
        var o = world.CreateObject("Tank Smoke");
        o.Transform.Position = at;
        o.Transform.Forward = Vector3.UnitY;
        var smoke = o.AddComponent<ParticleSystem>();
        smoke.EmissionRate = 9f;
        smoke.StartLifetime = 4f;
        smoke.StartSpeed = 0.9f;
        smoke.StartSize = 0.9f;
        smoke.StartSizeVariation = 0.3f;
        smoke.SizeOverLifetime = 3f;
        smoke.StartColor = new Color(0.55f, 0.55f, 0.58f, 0.6f);
        smoke.ColorOverLifetime = new Color(1f, 1f, 1f, 0f);
        smoke.ConeAngle = 20f;
        smoke.ShapeRadius = 0.4f;
        // A negative modifier turns gravity into a faint lift, so the smoke keeps drifting
        // upwards.
        smoke.GravityModifier = -0.02f;
        smoke.Material = new Material(Color.White, ShadingMode.Lit);
    }

    private static void Beam(World world)
    {
        // Without a player figure there is nothing to attach the beam to, and the rest of the
        // arena is still built.
        if (world.FindByName("Figure Player") is not { } player) return;
        var o = world.CreateObject("Player Beam", player.Transform);
        var line = o.AddComponent<LineRenderer>();
        line.SetPosition(0, new Vector3(0.3f, 1.31f, 1.08f));
        line.SetPosition(1, new Vector3(0.3f, 1.31f, 9f));
        line.StartWidth = 0.16f;
        line.EndWidth = 0.1f;
        line.StartColor = new Color(0.5f, 0.95f, 1f);
        line.EndColor = new Color(0.2f, 0.5f, 1f, 0.7f);
        // The beam has a material of its own, so the texture scale set on it cannot affect other
        // objects.
        var m = new Material(Color.White, ShadingMode.Additive);
        m.SetTextureScale(Material.MainTex, new Vector2(6f, 1f));
        line.Material = m;
        o.AddComponent<TextureScroller>().Speed = new Vector2(-2.5f, 0f);
    }

    /// <summary>A standing figure of nine bodies joined by distance joints, limp after a second.</summary>
    private static void Ragdoll(World world, Vector3 at)
    {
        var root = world.CreateObject("Ragdoll");
        root.Transform.Position = at;
        var cloth = new Material(new Color(0.35f, 0.72f, 0.3f)) { Specular = 0.4f };
        var skin = new Material(new Color(0.85f, 0.7f, 0.55f)) { Specular = 0.2f };
        var bodies = new List<Rigidbody>();

        // The offset is measured from the ragdoll's base, not from the parent bone, because the
        // world position is set after parenting. The meaning of size depends on the shape: full
        // extents for a box, diameter in X for a sphere, radius in X and total height in Y for a
        // capsule.
        Rigidbody Bone(string name, Transform parent, Vector3 offset, MeshShape shape, Vector3 size, Material m)
        {
            var o = world.CreateObject(name, parent);
            o.Layer = RagdollLayer;
            o.Transform.Position = at + offset;
            var r = o.AddComponent<MeshRenderer>();
            r.Shape = shape;
            r.Material = m;
            // Converts a capsule's radius and height to mesh scale: an arm of (0.06, 0.6) is drawn
            // at (0.12, 0.3, 0.12), matching its collider.
            r.Place(Vector3.Zero, shape == MeshShape.Capsule ? new Vector3(size.X * 2f, size.Y * 0.5f, size.X * 2f) : size);
            switch (shape)
            {
                case MeshShape.Sphere:
                    o.AddComponent<SphereCollider>().Radius = size.X * 0.5f;
                    break;
                case MeshShape.Capsule:
                {
                    var c = o.AddComponent<CapsuleCollider>();
                    c.Radius = size.X;
                    c.Height = size.Y;
                    break;
                }
                default:
                    o.AddComponent<BoxCollider>().Size = size;
                    break;
            }
            var body = o.AddComponent<Rigidbody>();
            // Kinematic bodies ignore gravity and joints, which keeps the figure standing until
            // they are released.
            body.IsKinematic = true;
            bodies.Add(body);
            return body;
        }

        // Anchors are measured from the same base as the bones, so both bodies must already stand
        // in their final pose when they are connected.
        void Joint(Rigidbody child, Rigidbody parent, Vector3 offset) =>
            child.SceneObject.AddComponent<DistanceJoint>().ConnectAt(parent, at + offset);

        var pelvis = Bone("Pelvis", root.Transform, new Vector3(0f, 1f, 0f), MeshShape.Box, new Vector3(0.35f, 0.2f, 0.2f), cloth);
        var chest = Bone("Chest", pelvis.Transform, new Vector3(0f, 1.35f, 0f), MeshShape.Box, new Vector3(0.4f, 0.4f, 0.22f), cloth);
        var head = Bone("Head", chest.Transform, new Vector3(0f, 1.7f, 0f), MeshShape.Sphere, new Vector3(0.24f), skin);
        // The waist anchor at 1.12 lies between the pelvis top at 1.1 and the chest bottom at
        // 1.15. Moving or resizing a bone means moving its anchors as well.
        Joint(chest, pelvis, new Vector3(0f, 1.12f, 0f));
        Joint(head, chest, new Vector3(0f, 1.57f, 0f));
        // The sign mirrors the X offsets, giving one arm, thigh and shin on each side.
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var arm = Bone("Arm", chest.Transform, new Vector3(0.28f * side, 1.25f, 0f), MeshShape.Capsule, new Vector3(0.06f, 0.6f, 0f), skin);
            var thigh = Bone("Thigh", pelvis.Transform, new Vector3(0.1f * side, 0.72f, 0f), MeshShape.Capsule, new Vector3(0.08f, 0.48f, 0f), cloth);
            var shin = Bone("Shin", thigh.Transform, new Vector3(0.1f * side, 0.25f, 0f), MeshShape.Capsule, new Vector3(0.06f, 0.48f, 0f), cloth);
            Joint(arm, chest, new Vector3(0.25f * side, 1.52f, 0f));
            Joint(thigh, pelvis, new Vector3(0.1f * side, 0.95f, 0f));
            // The knee at 0.49 is where the shin ends (0.25 + 0.24) and just above the thigh's
            // lower end at 0.48.
            Joint(shin, thigh, new Vector3(0.1f * side, 0.49f, 0f));
        }
        var topple = root.AddComponent<Topple>();
        // Bone has filled this list with all nine bodies by now; a body missing from it would be
        // unknown to Topple.
        topple.Bodies = bodies;
        topple.Push = chest;
    }
}
