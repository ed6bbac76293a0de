/*
 * Builds two scenes from primitive meshes in code and registers them with the scene manager. The
 * arena builder sets light and camera first, then adds the shell, pipes, props and figures, hands
 * the world to ArenaSimulation and finally adds the start sound. Geometry follows one pattern:
 * Prop places a named object in the world, and Part hangs meshes on it at offsets from that
 * object. The room constants tie walls, floor and back pipes together, while most props stand at
 * literal positions. Spinner, at the end, turns the tank's beacon.
 */
using System.Numerics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using SceneData = Ferrum.Engine.Scene.Scene;

namespace Ferrum.Content.TestArena;

/// <summary>
/// The built-in test arena shown until the game's own levels exist: a walled floor with crates,
/// barrels, pipes and a few coloured figures, seen from the third-person camera offset. Also a
/// tiny scene that checks the picture is not mirrored.
/// </summary>
public static class TestArenaScenes
{
    /// <summary>Name of the arena scene.</summary>
    public const string Arena = "TestArena";

    /// <summary>
    /// Name of the orientation check: a camera looking along +z at a red box on the +x side and a
    /// blue box on the −x side, so red must show on the right of the picture.
    /// </summary>
    public const string AxisCheck = "AxisCheck";

    /// <summary>Camera position relative to the point it looks at, as the game's camera holds it.</summary>
    public static readonly Vector3 CameraOffset = new(0f, 14f, -10f);

    /// <summary>Registers both scenes.</summary>
    public static void Register(SceneManager scenes)
    {
        // The lambdas only hand over the builders; nothing is built on this line. Each builder
        // fills World.Current as it stands when the builder runs, so the target world must be
        // current by then.
        scenes.Register(Arena, 0, static scene => BuildArena(scene));
        scenes.Register(AxisCheck, 1, static scene => BuildAxisCheck(scene));
    }

    // ---------------------------------------------------------------- the arena

    private static readonly Color _sky = new(0.44f, 0.6f, 0.7f);

    private static void BuildArena(SceneData scene)
    {
        var world = World.Current;
        SceneStage.Light(world, _sky, new Color(0.42f, 0.47f, 0.56f), new Color(0.24f, 0.21f, 0.18f), 25f, 70f, 0.45f,
            new Vector3(0.5f, -1f, 0.35f), new Color(1f, 0.94f, 0.84f), 0.95f);

        // The same point is the middle of the painted zone and the spot where the player figure
        // stands.
        var lookAt = new Vector3(0f, 0f, 2f);
        var camera = SceneStage.MainCamera(world, _sky, 55f);
        var cameraObject = camera.SceneObject;
        // Position has to be set before LookAt, because the direction is worked out from it. The
        // camera ends at (0, 14, -8) and looks down at about 54 degrees.
        cameraObject.Transform.Position = lookAt + CameraOffset;
        cameraObject.Transform.LookAt(lookAt);

        BuildShell(world);
        BuildPipes(world);
        BuildProps(world);
        BuildFigures(world);
        ArenaSimulation.Build(world);
        // An otherwise empty object is enough, since ArenaStartSound adds an AudioSource when it
        // finds none.
        world.CreateObject("Start Sound").AddComponent<ArenaStartSound>();
    }

    /// <summary>
    /// Size follows the mesh's own dimensions: for a box it is the full extent, for a cylinder y is
    /// half the length, and a plane is 10 units across at size 1.
    /// </summary>
    private static MeshRenderer Part(SceneObject o, MeshShape shape, Vector3 offset, Vector3 size, Material material, Quaternion? rotation = null) =>
        SceneStage.Part(o, shape, offset, size, material, rotation);

    /// <summary>
    /// The object has no parent, so position is in world space. Parts added to it turn with its
    /// yaw, which is in degrees, unlike the radians used for part rotations below.
    /// </summary>
    private static SceneObject Prop(World world, string name, Vector3 position, float yawDegrees = 0f)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = MathEx.YawRotation(yawDegrees);
        return o;
    }

    /// <summary>
    /// Makes a new material on each call, so tint and tiling stay separate even where two materials
    /// share a texture. Tiling is the number of repeats over a face, not a size in world units.
    /// </summary>
    private static Material Textured(Texture texture, Color tint, Vector2 tiling, float specular = 0.2f)
    {
        var m = new Material(tint) { MainTexture = texture, Specular = specular };
        m.SetTextureScale(Material.MainTex, tiling);
        return m;
    }

    private static Material Paint(Color c, float specular = 0.3f) => new(c) { Specular = specular };

    /// <summary>
    /// Unlit keeps the colour independent of the scene's light, and a quarter of the same colour is
    /// added as emission.
    /// </summary>
    private static Material Glow(Color c) => new(c, ShadingMode.Unlit) { Emission = c * 0.25f };

    private static void Shadow(World world, Vector3 at, float diameter)
    {
        // Ignores at.Y and lies at 0.02, just above the highest floor marking, whose top is at
        // 0.016. The shadow is an object of its own, not a child, so it stays behind if the thing
        // above it is moved.
        var o = Prop(world, "Shadow", new Vector3(at.X, 0.02f, at.Z));
        var m = new Material(Color.White, ShadingMode.Transparent) { MainTexture = ArenaTextures.Shadow };
        // Divides by 10 because the plane mesh is 10 units wide: a diameter of 4.2 gives a scale
        // of 0.42.
        Part(o, MeshShape.Plane, Vector3.Zero, new Vector3(diameter / 10f, 1f, diameter / 10f), m);
    }

    /// <summary>
    /// These are the inner faces of the walls: each wall is 1 thick and centred half a unit further
    /// out. The room is therefore 34 wide and 30 deep, with its middle at z = 4. Props at literal
    /// positions do not follow a change here.
    /// </summary>
    private const float HalfWidth = 17f;
    private const float Back = 19f;
    private const float Front = -11f;
    private const float WallHeight = 4.5f;

    private static void BuildShell(World world)
    {
        // Centred 0.1 below zero with a thickness of 0.2, so the top surface is exactly y = 0, the
        // level on which props and figures are placed.
        var floor = Prop(world, "Floor", new Vector3(0f, -0.1f, (Back + Front) * 0.5f));
        var depth = Back - Front;
        // Dividing 34 by 4 gives 8.5 repeats and 30 by 4 gives 7.5, so one floor plate covers 4 by
        // 4 units.
        Part(floor, MeshShape.Box, Vector3.Zero, new Vector3(HalfWidth * 2f, 0.2f, depth), Textured(ArenaTextures.Floor, new Color(0.95f, 0.97f, 1f), new Vector2(HalfWidth / 2f, depth / 4f), 0.35f));

        // a painted zone in the middle, edged with hazard stripes
        var zone = Prop(world, "Centre Zone", new Vector3(0f, 0.005f, 2f));
        // Top surfaces are stacked in small steps: floor 0, zone 0.01, stripes 0.016, shadows
        // 0.02. Keep them apart, as faces at equal height flicker against each other.
        Part(zone, MeshShape.Box, Vector3.Zero, new Vector3(8f, 0.01f, 8f), Paint(new Color(0.3f, 0.34f, 0.38f), 0.15f));
        var hazard = Textured(ArenaTextures.Hazard, Color.White, new Vector2(8f, 1f), 0.1f);
        // Strips are centred on the zone's edge and 0.5 wide, so they reach 4.25 from the centre.
        // A length of 8.5 reaches just as far, which closes the corners.
        Part(zone, MeshShape.Box, new Vector3(0f, 0.005f, 4f), new Vector3(8.5f, 0.012f, 0.5f), hazard);
        Part(zone, MeshShape.Box, new Vector3(0f, 0.005f, -4f), new Vector3(8.5f, 0.012f, 0.5f), hazard);
        // The side strips are the same box turned by 90 degrees rather than one with swapped
        // sizes, so the stripe texture still runs along the length.
        Part(zone, MeshShape.Box, new Vector3(4f, 0.005f, 0f), new Vector3(8.5f, 0.012f, 0.5f), hazard, MathEx.YawRotation(90f));
        Part(zone, MeshShape.Box, new Vector3(-4f, 0.005f, 0f), new Vector3(8.5f, 0.012f, 0.5f), hazard, MathEx.YawRotation(90f));

        // One vertical repeat keeps the grime band of the wall texture at a single height. The
        // separate side material exists because the walls differ in length; 30 / 6 gives 5 repeats
        // there.
        var wallMaterial = Textured(ArenaTextures.Wall, new Color(0.95f, 0.93f, 0.9f), new Vector2(HalfWidth / 3f, 1f), 0.1f);
        var sideMaterial = Textured(ArenaTextures.Wall, new Color(0.95f, 0.93f, 0.9f), new Vector2(depth / 6f, 1f), 0.1f);
        var trim = Paint(new Color(0.2f, 0.22f, 0.25f), 0.5f);
        var stripLight = Glow(new Color(0.45f, 0.95f, 1f));

        var back = Prop(world, "Back Wall", new Vector3(0f, WallHeight * 0.5f, Back + 0.5f));
        // One unit longer than the room at each end, to cover the thickness of the side walls at
        // the corners.
        Part(back, MeshShape.Box, Vector3.Zero, new Vector3(HalfWidth * 2f + 2f, WallHeight, 1f), wallMaterial);
        // The offset of half the wall height centres the trim on the top edge. It is deeper than
        // the wall and shifted towards the room, so it overhangs by 0.25 on the inside.
        Part(back, MeshShape.Box, new Vector3(0f, WallHeight * 0.5f, -0.1f), new Vector3(HalfWidth * 2f + 2.2f, 0.35f, 1.3f), trim);
        // Sunk 0.01 into the wall and standing out 0.05, so its back never shares a plane with the
        // wall face.
        Part(back, MeshShape.Box, new Vector3(0f, WallHeight * 0.5f - 0.45f, -0.52f), new Vector3(HalfWidth * 2f, 0.12f, 0.06f), stripLight);

        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // Side is -1 or 1 and mirrors the x offsets; -side points into the room. The buttress
            // loop counts z in world space, giving -7, -1, 5, 11 and 17, and subtracts the wall's
            // own centre to get an offset. Their height of 3.2 around a world y of 1.6 stands them
            // on the floor.
            var wall = Prop(world, side < 0 ? "Left Wall" : "Right Wall", new Vector3(side * (HalfWidth + 0.5f), WallHeight * 0.5f, (Back + Front) * 0.5f));
            Part(wall, MeshShape.Box, Vector3.Zero, new Vector3(1f, WallHeight, depth), sideMaterial);
            Part(wall, MeshShape.Box, new Vector3(side * 0.1f, WallHeight * 0.5f, 0f), new Vector3(1.3f, 0.35f, depth), trim);
            Part(wall, MeshShape.Box, new Vector3(-side * 0.52f, WallHeight * 0.5f - 0.45f, 0f), new Vector3(0.06f, 0.12f, depth - 1f), stripLight);
            // buttresses along the wall
            for (var z = Front + 4f; z < Back - 1f; z += 6f)
                Part(wall, MeshShape.Box, new Vector3(-side * 0.6f, -WallHeight * 0.5f + 1.6f, z - (Back + Front) * 0.5f), new Vector3(0.5f, 3.2f, 0.8f), trim);
        }

        // a low front parapet, mostly below the view
        var front = Prop(world, "Front Wall", new Vector3(0f, 0.6f, Front - 0.5f));
        Part(front, MeshShape.Box, Vector3.Zero, new Vector3(HalfWidth * 2f + 2f, 1.2f, 1f), wallMaterial);

        // corner pillars with warm lamps
        foreach (var x in (ReadOnlySpan<float>)[-HalfWidth, HalfWidth])
        {
            // Height is WallHeight + 0.6 and the centre is raised by half of that extra, so the
            // base stays at 0 and the top rises above the walls.
            var pillar = Prop(world, "Pillar", new Vector3(x, WallHeight * 0.5f + 0.3f, Back));
            Part(pillar, MeshShape.Box, Vector3.Zero, new Vector3(1.6f, WallHeight + 0.6f, 1.6f), trim);
            // The negated sign puts the lamp on the pillar's corner that faces the room, whichever
            // side the pillar is on.
            Part(pillar, MeshShape.Sphere, new Vector3(-MathF.Sign(x) * 0.9f, 1.2f, -0.9f), new Vector3(0.45f), Glow(new Color(1f, 0.75f, 0.35f)));
        }
    }

    private static void BuildPipes(World world)
    {
        var copper = Paint(new Color(0.78f, 0.45f, 0.25f), 0.8f);
        var teal = Paint(new Color(0.18f, 0.55f, 0.55f), 0.7f);
        var flange = Paint(new Color(0.25f, 0.26f, 0.28f), 0.6f);
        // Cylinders stand along y; a quarter turn about z lays them along x. Size still refers to
        // the unturned mesh, so y remains the length.
        var alongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);

        // two runs along the back wall: a cylinder is 2 long, so Size.y is half the run
        var runs = Prop(world, "Back Pipes", new Vector3(0f, 0f, Back - 0.45f));
        Part(runs, MeshShape.Cylinder, new Vector3(0f, 1.1f, 0f), new Vector3(0.55f, HalfWidth, 0.55f), copper, alongX);
        Part(runs, MeshShape.Cylinder, new Vector3(0f, 2.1f, -0.1f), new Vector3(0.4f, HalfWidth, 0.4f), teal, alongX);
        // Gives x from -14 to 14 in steps of 4. The second run's flanges sit 2 further along,
        // midway between the first's, and the last one, at 16, is still short of the wall at 17.
        for (var x = -HalfWidth + 3f; x < HalfWidth - 1f; x += 4f)
        {
            Part(runs, MeshShape.Cylinder, new Vector3(x, 1.1f, 0f), new Vector3(0.75f, 0.08f, 0.75f), flange, alongX);
            Part(runs, MeshShape.Cylinder, new Vector3(x + 2f, 2.1f, -0.1f), new Vector3(0.56f, 0.07f, 0.56f), flange, alongX);
        }

        // a vertical riser that turns along the floor on the left
        var riser = Prop(world, "Riser", new Vector3(-HalfWidth + 1.2f, 0f, 12f));
        // Half length and centre height are both 2.25, so the pipe stands from the floor up to
        // 4.5, where a ball of the same width closes it. These are literals and do not follow
        // WallHeight.
        Part(riser, MeshShape.Cylinder, new Vector3(0f, 2.25f, 0f), new Vector3(0.7f, 2.25f, 0.7f), teal);
        Part(riser, MeshShape.Sphere, new Vector3(0f, 4.5f, 0f), new Vector3(0.7f), teal);
        Part(riser, MeshShape.Cylinder, new Vector3(0f, 0.6f, 0f), new Vector3(0.9f, 0.1f, 0.9f), flange);
        Part(riser, MeshShape.Cylinder, new Vector3(0f, 3.6f, 0f), new Vector3(0.9f, 0.1f, 0.9f), flange);

        // a floor pipe on supports, crossing the right side
        var floorPipe = Prop(world, "Floor Pipe", new Vector3(11f, 0f, 6f));
        // A quarter turn about x lays the pipe along z. It is 12 long and covers world z from 0 to
        // 12.
        Part(floorPipe, MeshShape.Cylinder, new Vector3(0f, 0.75f, 0f), new Vector3(0.6f, 6f, 0.6f), copper, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
        // Places supports at -5, 0 and 5. The values are exact in floating point, so the <= test
        // does reach the last one.
        for (var z = -5f; z <= 5f; z += 5f)
        {
            Part(floorPipe, MeshShape.Box, new Vector3(0f, 0.3f, z), new Vector3(0.9f, 0.6f, 0.3f), flange);
            Part(floorPipe, MeshShape.Cylinder, new Vector3(0f, 0.75f, z), new Vector3(0.78f, 0.09f, 0.78f), flange, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
        }

        // a tank with a spinning warning beacon on top
        var tank = Prop(world, "Tank", new Vector3(-12f, 0f, 4f));
        Part(tank, MeshShape.Cylinder, new Vector3(0f, 1.6f, 0f), new Vector3(2.6f, 1.6f, 2.6f), Paint(new Color(0.85f, 0.84f, 0.8f), 0.6f));
        Part(tank, MeshShape.Sphere, new Vector3(0f, 3.2f, 0f), new Vector3(2.6f, 1.1f, 2.6f), Paint(new Color(0.85f, 0.84f, 0.8f), 0.6f));
        Part(tank, MeshShape.Cylinder, new Vector3(0f, 1.6f, 0f), new Vector3(2.7f, 0.12f, 2.7f), Paint(new Color(0.85f, 0.3f, 0.2f), 0.4f));
        Shadow(world, new Vector3(-12f, 0f, 4f), 4.2f);
        // A child object of its own, so that Spinner turns the beacon without turning the tank.
        // Its position is local to the tank for the same reason it needs a parent: it belongs on
        // the tank's top.
        var beacon = world.CreateObject("Beacon", tank.Transform);
        beacon.Transform.LocalPosition = new Vector3(0f, 3.85f, 0f);
        Part(beacon, MeshShape.Cylinder, Vector3.Zero, new Vector3(0.35f, 0.12f, 0.35f), flange);
        Part(beacon, MeshShape.Box, new Vector3(0f, 0.22f, 0f), new Vector3(0.9f, 0.18f, 0.18f), Glow(new Color(1f, 0.55f, 0.1f)));
        // One full turn takes three seconds. The long bar makes the turning visible, which the
        // round base alone would not.
        beacon.AddComponent<Spinner>().DegreesPerSecond = 120f;
    }

    private static void BuildProps(World world)
    {
        var crate = Textured(ArenaTextures.Crate, Color.White, Vector2.One, 0.1f);
        var metal = Textured(ArenaTextures.MetalCrate, Color.White, Vector2.One, 0.45f);

        // Takes the centre of the crate's underside and lifts the box by half its size, so callers
        // give the height of the surface it rests on.
        void Crate(Vector3 at, float size, float yaw, Material m, bool shadow = true)
        {
            var o = Prop(world, "Crate", at + new Vector3(0f, size * 0.5f, 0f), yaw);
            Part(o, MeshShape.Box, Vector3.Zero, new Vector3(size), m);
            // At 1.9 times the size the shadow is wider than the box's diagonal, about 1.41 times,
            // so it shows around the crate at any yaw.
            if (shadow) Shadow(world, at, size * 1.9f);
        }

        Crate(new Vector3(-6f, 0f, 10f), 1.6f, 8f, crate);
        Crate(new Vector3(-4.3f, 0f, 10.6f), 1.6f, -12f, crate);
        // Rests on the two 1.6 crates, hence y = 1.6. The shadow is off because Shadow would draw
        // it down on the floor.
        Crate(new Vector3(-5.1f, 1.6f, 10.3f), 1.3f, 30f, crate, shadow: false);
        Crate(new Vector3(7f, 0f, 13f), 2f, 0f, metal);
        Crate(new Vector3(9.2f, 0f, 13.4f), 2f, 5f, metal);
        // Same stacking on the 2-unit metal crates, so y is 2.
        Crate(new Vector3(8f, 2f, 13.2f), 1.4f, -20f, crate, shadow: false);
        Crate(new Vector3(-8f, 0f, -4f), 1.4f, 20f, crate);
        Crate(new Vector3(5.5f, 0f, -5.5f), 1.2f, -35f, metal);
        Crate(new Vector3(14f, 0f, -3f), 1.6f, 15f, crate);

        var red = Paint(new Color(0.75f, 0.16f, 0.12f), 0.5f);
        var yellow = Paint(new Color(0.92f, 0.7f, 0.12f), 0.5f);
        void Barrel(Vector3 at, Material m)
        {
            var o = Prop(world, "Barrel", at);
            // Size y of 0.6 makes the barrel 1.2 tall, and the equal offset stands it on the
            // floor. The two hoops are slightly wider, 0.94 against 0.9, so they show outside the
            // body.
            Part(o, MeshShape.Cylinder, new Vector3(0f, 0.6f, 0f), new Vector3(0.9f, 0.6f, 0.9f), m);
            Part(o, MeshShape.Cylinder, new Vector3(0f, 0.35f, 0f), new Vector3(0.94f, 0.04f, 0.94f), Paint(new Color(0.2f, 0.2f, 0.22f), 0.6f));
            Part(o, MeshShape.Cylinder, new Vector3(0f, 0.85f, 0f), new Vector3(0.94f, 0.04f, 0.94f), Paint(new Color(0.2f, 0.2f, 0.22f), 0.6f));
            Shadow(world, at, 1.7f);
        }
        Barrel(new Vector3(2.5f, 0f, 14f), red);
        Barrel(new Vector3(3.5f, 0f, 14.6f), yellow);
        Barrel(new Vector3(3.1f, 0f, 13.3f), red);
        Barrel(new Vector3(-14f, 0f, -6f), yellow);
        Barrel(new Vector3(12f, 0f, 1f), red);
    }

    private static void BuildFigures(World world)
    {
        var blue = new Color(0.2f, 0.42f, 0.9f);
        var red = new Color(0.9f, 0.22f, 0.18f);
        Figure(world, "Figure Player", new Vector3(0f, 0f, 2f), 20f, new Color(0.95f, 0.78f, 0.2f));
        Figure(world, "Figure Blue 1", new Vector3(-4.5f, 0f, 6f), 160f, blue);
        Figure(world, "Figure Blue 2", new Vector3(-2f, 0f, 9f), 200f, blue);
        Figure(world, "Figure Red 1", new Vector3(5f, 0f, 7f), 230f, red);
        Figure(world, "Figure Red 2", new Vector3(8.5f, 0f, 3f), 260f, red);
    }

    /// <summary>A combatant-sized figure: legs, body, arms, head with a glowing visor and a gun, facing its yaw.</summary>
    private static void Figure(World world, string name, Vector3 feet, float yaw, Color team)
    {
        // Parts are laid out facing +z, with visor and gun on that side, and the yaw of this
        // object turns them together. Feet is the floor point between the legs.
        var o = Prop(world, name, feet, yaw);
        var armour = Paint(team, 0.55f);
        var dark = Paint(new Color(0.16f, 0.17f, 0.19f), 0.4f);
        // Lit, unlike Glow, so it can show a specular highlight as well as emitting light of its
        // own.
        var visor = new Material(new Color(0.6f, 0.95f, 1f)) { Emission = new Color(0.3f, 0.7f, 0.8f), Specular = 1f };

        Part(o, MeshShape.Capsule, new Vector3(-0.2f, 0.45f, 0f), new Vector3(0.26f, 0.45f, 0.26f), dark);
        Part(o, MeshShape.Capsule, new Vector3(0.2f, 0.45f, 0f), new Vector3(0.26f, 0.45f, 0.26f), dark);
        Part(o, MeshShape.Box, new Vector3(0f, 1.25f, 0f), new Vector3(0.75f, 0.75f, 0.45f), armour);
        Part(o, MeshShape.Box, new Vector3(0f, 0.9f, 0f), new Vector3(0.6f, 0.2f, 0.38f), dark);
        Part(o, MeshShape.Sphere, new Vector3(-0.48f, 1.5f, 0f), new Vector3(0.34f), armour);
        Part(o, MeshShape.Sphere, new Vector3(0.48f, 1.5f, 0f), new Vector3(0.34f), armour);
        // Arm angles are in radians about the x axis: about 29 degrees here and 74 for the other
        // arm, which is raised towards the gun.
        Part(o, MeshShape.Capsule, new Vector3(-0.5f, 1.2f, 0.12f), new Vector3(0.2f, 0.3f, 0.2f), dark, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f));
        Part(o, MeshShape.Capsule, new Vector3(0.45f, 1.25f, 0.3f), new Vector3(0.2f, 0.3f, 0.2f), dark, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.3f));
        Part(o, MeshShape.Sphere, new Vector3(0f, 1.85f, 0f), new Vector3(0.46f), armour);
        Part(o, MeshShape.Box, new Vector3(0f, 1.88f, 0.18f), new Vector3(0.34f, 0.1f, 0.14f), visor);
        Part(o, MeshShape.Box, new Vector3(0.3f, 1.3f, 0.65f), new Vector3(0.12f, 0.16f, 0.75f), Paint(new Color(0.1f, 0.1f, 0.11f), 0.8f));
        // The gun ends at z = 1.025 and this cube at 1.06, so a tip in the team colour sticks out
        // of the muzzle.
        Part(o, MeshShape.Box, new Vector3(0.3f, 1.31f, 1.03f), new Vector3(0.06f, 0.06f, 0.06f), Glow(team));
        Shadow(world, feet, 1.6f);
    }

    // ---------------------------------------------------------------- the orientation check

    private static void BuildAxisCheck(SceneData scene)
    {
        var world = World.Current;
        var lighting = world.Service<Lighting>();
        // Fog would mix its own colour into the boxes; together with unlit materials, turning it
        // off keeps them plain red, blue and green.
        lighting.FogAmount = 0f;
        var cameraObject = SceneStage.MainCamera(world, new Color(0.5f, 0.5f, 0.5f)).SceneObject;
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        // No rotation means looking along +z with +y up. The check depends on it: a turned camera
        // would change which side each box appears on.
        cameraObject.Transform.Rotation = Quaternion.Identity;

        var right = Prop(world, "Plus X", new Vector3(3f, 0f, 0f));
        Part(right, MeshShape.Box, Vector3.Zero, new Vector3(2f), new Material(Color.Red, ShadingMode.Unlit));
        var left = Prop(world, "Minus X", new Vector3(-3f, 0f, 0f));
        Part(left, MeshShape.Box, Vector3.Zero, new Vector3(2f), new Material(Color.Blue, ShadingMode.Unlit));
        // Adds the vertical test: green must show at the top, and at the bottom it means the
        // picture is upside down.
        var up = Prop(world, "Plus Y", new Vector3(0f, 3f, 0f));
        Part(up, MeshShape.Sphere, Vector3.Zero, new Vector3(1.5f), new Material(Color.Green, ShadingMode.Unlit));
    }
}

/// <summary>Turns its object about the vertical axis at a steady rate (beacons, fans).</summary>
public sealed class Spinner : Behaviour
{
    /// <summary>
    /// A negative value turns the other way and zero stops it. The default makes a full turn in
    /// four seconds.
    /// </summary>
    public float DegreesPerSecond { get; set; } = 90f;

    protected override void OnUpdate()
    {
        var t = Transform;
        // Scaling by the frame time keeps the speed independent of the frame rate: 120 degrees per
        // second over 0.02 s is a step of 2.4. With the step on the left it is applied after the
        // current rotation, so the axis is the parent's vertical even if the object is tilted.
        // Normalizing stops rounding errors from building up over many frames.
        t.LocalRotation = Quaternion.Normalize(MathEx.YawRotation(DegreesPerSecond * World.Clock.DeltaTime) * t.LocalRotation);
    }
}
