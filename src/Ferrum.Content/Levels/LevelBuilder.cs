using System.Numerics;
using Ferrum.Content.TestArena;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;

namespace Ferrum.Content.Levels;

/// <summary>
/// The level's root component: the map it was built from and its worked-out layout, for the
/// pieces that need the geometry after loading (navigation, autoplay, debug drawing).
/// </summary>
public sealed class LevelInfo : Behaviour
{
    public LevelLayout Layout { get; internal set; } = null!;

    public LevelMap Map => Layout.Map;
}

/// <summary>
/// Turns a level layout into scene objects: floor pieces on the <c>Ground</c> layer (tagged by
/// their surface, one collider each with its pivot in the middle of the piece, which is what
/// the bots' evasion search looks for), walls, crates, pipes and tanks as solid cover on the
/// <c>Default</c> layer, the tagged markers, light, and the meshes that draw it all.
/// </summary>
public static class LevelBuilder
{
    /// <summary>Thickness of the floor colliders below y = 0.</summary>
    public const float FloorThickness = 0.2f;

    private static readonly Color _background = new(0.07f, 0.08f, 0.09f);

    public static SceneObject Build(World world, LevelLayout layout)
    {
        var map = layout.Map;
        var root = world.CreateObject(map.Name);
        root.Tag = R.Tags.Level;
        root.AddComponent<LevelInfo>().Layout = layout;

        BuildLight(world, root, map);
        BuildFloors(world, root, layout);
        BuildWalls(world, root, layout);
        BuildCrates(world, root, layout);
        BuildPipes(world, root, layout);
        BuildTanks(world, root, layout);
        BuildMarkers(world, root, layout);
        LevelNavigation.Attach(world, root, layout);
        EnsureCamera(world, layout);
        return root;
    }

    // ---------------------------------------------------------------- light

    private static void BuildLight(World world, SceneObject root, LevelMap map)
    {
        SceneStage.Light(world, _background, new Color(0.4f, 0.43f, 0.5f), new Color(0.22f, 0.2f, 0.18f), 30f, 90f, 0.35f,
            map.LightDirection, new Color(1f, 0.95f, 0.86f), 0.9f, "Light", root.Transform);
    }

    // ---------------------------------------------------------------- floors

    // plain concrete and the three navigation areas, told apart by a tint so a player can read
    // the ground: warm hall floors, cool service corridors, ochre crossings
    private static readonly Color[] _areaTints =
    [
        new(1f, 1f, 1f),
        new(0.98f, 0.9f, 0.76f),
        new(0.78f, 0.86f, 0.98f),
        new(0.95f, 0.82f, 0.62f),
    ];

    private static void BuildFloors(World world, SceneObject root, LevelLayout layout)
    {
        var floors = world.CreateObject("Floors", root.Transform);
        var concrete = new LevelMesh[_areaTints.Length];
        for (var i = 0; i < concrete.Length; i++) concrete[i] = new LevelMesh(5f);
        var metal = new LevelMesh(2.5f);
        var edges = new LevelMesh(1f);

        foreach (var piece in layout.Floors)
        {
            var o = world.CreateObject(piece.Metal ? "Floor Metal" : "Floor", floors.Transform);
            o.Tag = piece.Metal ? R.Tags.GroundMetal : R.Tags.GroundDefault;
            o.Layer = R.Layers.Ground.Number;
            o.Transform.Position = piece.Centre;
            var box = o.AddComponent<BoxCollider>();
            box.Center = new Vector3(0f, -FloorThickness * 0.5f, 0f);
            box.Size = new Vector3(piece.Size.X, FloorThickness, piece.Size.Y);
            if (piece.Metal) metal.AddFloor(piece.Centre, piece.Size, 0.015f);
            else concrete[Math.Clamp(piece.Area, 0, concrete.Length - 1)].AddFloor(piece.Centre, piece.Size, 0f);
        }
        AddMetalEdges(layout, edges);

        for (var i = 0; i < concrete.Length; i++)
        {
            if (concrete[i].IsEmpty) continue;
            Draw(world, floors, $"Floor Mesh {i}", concrete[i], Textured(ArenaTextures.Concrete, _areaTints[i], 0.15f));
        }
        if (!metal.IsEmpty) Draw(world, floors, "Metal Floor Mesh", metal, Textured(ArenaTextures.Floor, new Color(0.92f, 0.95f, 1f), 0.55f));
        if (!edges.IsEmpty) Draw(world, floors, "Walkway Edges", edges, Textured(ArenaTextures.Hazard, Color.White, 0.1f));

        // a dark apron under everything, so the gaps around the building read as deep floor
        var (min, max) = layout.Bounds;
        var apron = new LevelMesh(8f);
        apron.AddFloor(Vector3.Zero, (max - min) + new Vector2(80f), -0.05f);
        Draw(world, floors, "Apron", apron, new Material(new Color(0.12f, 0.13f, 0.14f)) { Specular = 0f });
    }

    /// <summary>Hazard stripes along the sides of metal walkways where they meet ordinary floor.</summary>
    private static void AddMetalEdges(LevelLayout layout, LevelMesh edges)
    {
        var map = layout.Map;
        var cell = map.CellSize;
        const float width = 0.16f;
        for (var z = 0; z < map.Height; z++)
        {
            for (var x = 0; x < map.Width; x++)
            {
                if (map[x, z] != '=') continue;
                var c = map.CellCentre(x, z);
                if (IsPlainFloor(map[x - 1, z])) edges.AddFloor(c + new Vector3(-cell * 0.5f + width * 0.5f, 0f, 0f), new Vector2(width, cell), 0.02f);
                if (IsPlainFloor(map[x + 1, z])) edges.AddFloor(c + new Vector3(cell * 0.5f - width * 0.5f, 0f, 0f), new Vector2(width, cell), 0.02f);
            }
        }
    }

    private static bool IsPlainFloor(char c) => LevelMap.KindOf(c) == CellKind.Floor && LevelMap.MarkerOf(c) is null;

    // ---------------------------------------------------------------- walls

    private static void BuildWalls(World world, SceneObject root, LevelLayout layout)
    {
        var walls = world.CreateObject("Walls", root.Transform);
        var faces = new LevelMesh(layout.Map.WallHeight);
        var caps = new LevelMesh(2f);
        var strips = new LevelMesh(1f);
        foreach (var wall in layout.Walls)
        {
            var o = world.CreateObject("Wall", walls.Transform);
            o.Layer = R.Layers.Default.Number;
            o.Transform.Position = wall.Centre;
            o.AddComponent<BoxCollider>().Size = wall.Size;
            faces.AddBox(wall.Centre, wall.Size);
            // a dark cap on top and a thin lamp strip under it on the long sides
            var top = wall.Centre.Y + wall.Size.Y * 0.5f;
            caps.AddBox(new Vector3(wall.Centre.X, top + 0.06f, wall.Centre.Z), new Vector3(wall.Size.X + 0.1f, 0.12f, wall.Size.Z + 0.1f));
            var stripY = top - 0.45f;
            if (wall.Size.X >= wall.Size.Z)
                strips.AddBox(new Vector3(wall.Centre.X, stripY, wall.Centre.Z), new Vector3(wall.Size.X * 0.85f, 0.1f, wall.Size.Z + 0.06f));
            else
                strips.AddBox(new Vector3(wall.Centre.X, stripY, wall.Centre.Z), new Vector3(wall.Size.X + 0.06f, 0.1f, wall.Size.Z * 0.85f));
        }
        if (faces.IsEmpty) return;
        // walls open a see-through hole where they stand between the camera and the player
        Draw(world, walls, "Wall Mesh", faces, Textured(ArenaTextures.Wall, new Color(0.95f, 0.93f, 0.9f), 0.1f)).OpensForFocus = true;
        Draw(world, walls, "Wall Caps", caps, new Material(new Color(0.2f, 0.22f, 0.25f)) { Specular = 0.5f }).OpensForFocus = true;
        var lamp = new Color(0.45f, 0.95f, 1f);
        Draw(world, walls, "Wall Lamps", strips, new Material(lamp, ShadingMode.Unlit) { Emission = lamp * 0.25f }).OpensForFocus = true;
    }

    // ---------------------------------------------------------------- crates, pipes, tanks

    private static void BuildCrates(World world, SceneObject root, LevelLayout layout)
    {
        var crates = world.CreateObject("Crates", root.Transform);
        // crates keep the box's own texture coordinates, so each face shows the whole framed panel
        var wooden = new Material(Color.White) { MainTexture = ArenaTextures.Crate, Specular = 0.1f };
        var steel = new Material(Color.White) { MainTexture = ArenaTextures.MetalCrate, Specular = 0.45f };
        var i = 0;
        foreach (var crate in layout.Crates)
        {
            var o = world.CreateObject("Crate", crates.Transform);
            o.Layer = R.Layers.Default.Number;
            o.Transform.Position = crate.Centre;
            o.AddComponent<BoxCollider>().Size = crate.Size;
            var bottom = -crate.Size.Y * 0.5f;
            if (crate.Size.Y > LevelLayout.CrateHeight + 0.01f)
            {
                // a stack: a steel crate with a smaller wooden one on top
                var lower = new Vector3(crate.Size.X, LevelLayout.CrateHeight, crate.Size.Z);
                Part(o, MeshShape.Box, new Vector3(0f, bottom + lower.Y * 0.5f, 0f), lower, steel);
                var upper = new Vector3(crate.Size.X * 0.86f, crate.Size.Y - LevelLayout.CrateHeight, crate.Size.Z * 0.86f);
                Part(o, MeshShape.Box, new Vector3(0f, bottom + lower.Y + upper.Y * 0.5f, 0f), upper, wooden, MathEx.YawRotation((i * 37 % 20) - 10f));
            }
            else Part(o, MeshShape.Box, Vector3.Zero, crate.Size, (i & 1) == 0 ? wooden : steel);
            i++;
        }
    }

    private static void BuildPipes(World world, SceneObject root, LevelLayout layout)
    {
        var pipes = world.CreateObject("Pipes", root.Transform);
        var copper = new Material(new Color(0.78f, 0.45f, 0.25f)) { Specular = 0.8f };
        var flange = new Material(new Color(0.25f, 0.26f, 0.28f)) { Specular = 0.6f };
        foreach (var pipe in layout.Pipes)
        {
            var along = pipe.End - pipe.Start;
            var length = along.Length();
            if (length < 0.01f) continue;
            var direction = along / length;
            var o = world.CreateObject("Pipe", pipes.Transform);
            o.Layer = R.Layers.Default.Number;
            var mid = (pipe.Start + pipe.End) * 0.5f;
            o.Transform.Position = new Vector3(mid.X, 0f, mid.Z);
            var alongX = MathF.Abs(direction.X) > MathF.Abs(direction.Z);
            // the collider reaches down to the floor so nobody slips under a pipe
            var top = pipe.Start.Y + pipe.Radius;
            var box = o.AddComponent<BoxCollider>();
            box.Center = new Vector3(0f, top * 0.5f, 0f);
            box.Size = alongX ? new Vector3(length, top, pipe.Radius * 2f) : new Vector3(pipe.Radius * 2f, top, length);

            var turn = alongX ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f) : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            Part(o, MeshShape.Cylinder, new Vector3(0f, pipe.Start.Y, 0f), new Vector3(pipe.Radius * 2f, length * 0.5f, pipe.Radius * 2f), copper, turn);
            // supports every two metres or so, and a flange at each end
            var supports = Math.Max(2, (int)(length / 2f) + 1);
            for (var s = 0; s < supports; s++)
            {
                var t = (s / (float)(supports - 1) - 0.5f) * (length - 0.3f);
                var at = alongX ? new Vector3(t, 0f, 0f) : new Vector3(0f, 0f, t);
                Part(o, MeshShape.Box, at + new Vector3(0f, pipe.Start.Y * 0.5f, 0f), alongX ? new Vector3(0.18f, pipe.Start.Y, pipe.Radius * 2.6f) : new Vector3(pipe.Radius * 2.6f, pipe.Start.Y, 0.18f), flange);
                Part(o, MeshShape.Cylinder, at + new Vector3(0f, pipe.Start.Y, 0f), new Vector3(pipe.Radius * 2.5f, 0.06f, pipe.Radius * 2.5f), flange, turn);
            }
        }
    }

    private static void BuildTanks(World world, SceneObject root, LevelLayout layout)
    {
        var tanks = world.CreateObject("Tanks", root.Transform);
        var shell = new Material(new Color(0.7f, 0.7f, 0.68f)) { Specular = 0.3f };
        var band = new Material(new Color(0.82f, 0.3f, 0.18f)) { Specular = 0.4f };
        var dark = new Material(new Color(0.22f, 0.23f, 0.25f)) { Specular = 0.5f };
        var beacon = new Color(1f, 0.55f, 0.1f);
        var glow = new Material(beacon, ShadingMode.Unlit) { Emission = beacon * 0.3f };
        foreach (var tank in layout.Tanks)
        {
            var o = world.CreateObject("Tank", tanks.Transform);
            o.Layer = R.Layers.Default.Number;
            o.Transform.Position = tank.Centre;
            var capsule = o.AddComponent<CapsuleCollider>();
            capsule.Radius = tank.Radius;
            capsule.Height = tank.Height;
            capsule.Center = new Vector3(0f, tank.Height * 0.5f, 0f);

            var d = tank.Radius * 2f;
            var body = tank.Height - tank.Radius * 0.6f;
            Part(o, MeshShape.Cylinder, new Vector3(0f, body * 0.5f, 0f), new Vector3(d, body * 0.5f, d), shell);
            Part(o, MeshShape.Sphere, new Vector3(0f, body, 0f), new Vector3(d, tank.Radius * 1.2f, d), shell);
            Part(o, MeshShape.Cylinder, new Vector3(0f, 0.15f, 0f), new Vector3(d + 0.2f, 0.15f, d + 0.2f), dark);
            Part(o, MeshShape.Cylinder, new Vector3(0f, body * 0.45f, 0f), new Vector3(d + 0.06f, 0.2f, d + 0.06f), band);
            Part(o, MeshShape.Cylinder, new Vector3(0f, body * 0.8f, 0f), new Vector3(d + 0.06f, 0.08f, d + 0.06f), dark);
            var lamp = world.CreateObject("Beacon", o.Transform);
            lamp.Transform.LocalPosition = new Vector3(0f, body + tank.Radius * 0.6f, 0f);
            Part(lamp, MeshShape.Cylinder, Vector3.Zero, new Vector3(0.35f, 0.1f, 0.35f), dark);
            Part(lamp, MeshShape.Box, new Vector3(0f, 0.18f, 0f), new Vector3(0.9f, 0.16f, 0.16f), glow);
            lamp.AddComponent<Spinner>().DegreesPerSecond = 100f + (tank.Centre.X > 0 ? 30f : 0f);
            // a tank is taller than a soldier: it opens up like a wall when it hides one
            foreach (var r in o.GetComponentsInChildren<MeshRenderer>()) r.OpensForFocus = true;
        }
    }

    // ---------------------------------------------------------------- markers

    private static void BuildMarkers(World world, SceneObject root, LevelLayout layout)
    {
        var markers = world.CreateObject("Markers", root.Transform);
        foreach (var marker in layout.Markers)
        {
            var o = world.CreateObject($"{marker.Kind} {marker.Index}", markers.Transform);
            o.Tag = TagOf(marker.Kind);
            switch (marker.Kind)
            {
                case MarkerKind.CameraSpawn:
                    // the overview used while nobody is followed: high above the marker, looking down at it
                    o.Transform.Position = marker.Position + new Vector3(0f, 34f, -22f);
                    o.Transform.LookAt(marker.Position);
                    break;
                case MarkerKind.Spawn or MarkerKind.RedSpawn or MarkerKind.BlueSpawn:
                    o.Transform.Position = marker.Position;
                    // face into the level, where the action is
                    var towardCentre = -marker.Position;
                    o.Transform.Rotation = MathEx.YawRotation(MathF.Atan2(towardCentre.X, towardCentre.Z) * 180f / MathF.PI);
                    SpawnPad(world, o, marker.Kind);
                    break;
                case MarkerKind.RedFlagBase or MarkerKind.BlueFlagBase:
                    o.Transform.Position = marker.Position;
                    FlagBasePad(world, o, marker.Kind == MarkerKind.RedFlagBase);
                    break;
                default:
                    o.Transform.Position = marker.Position;
                    break;
            }
        }
    }

    private static string TagOf(MarkerKind kind) => kind switch
    {
        MarkerKind.Spawn => R.Tags.Spawn,
        MarkerKind.RedSpawn => R.Tags.RedSpawn,
        MarkerKind.BlueSpawn => R.Tags.BlueSpawn,
        MarkerKind.Waypoint => R.Tags.Waypoint,
        MarkerKind.RedFlagBase => R.Tags.RedFlagBase,
        MarkerKind.BlueFlagBase => R.Tags.BlueFlagBase,
        _ => R.Tags.CameraSpawn,
    };

    private static readonly Color _spawnGlow = new(0.45f, 0.95f, 1f);
    private static readonly Color _redGlow = new(1f, 0.3f, 0.22f);
    private static readonly Color _blueGlow = new(0.3f, 0.55f, 1f);

    private static void SpawnPad(World world, SceneObject marker, MarkerKind kind)
    {
        var colour = kind switch
        {
            MarkerKind.RedSpawn => _redGlow,
            MarkerKind.BlueSpawn => _blueGlow,
            _ => _spawnGlow,
        };
        var pad = world.CreateObject("Pad", marker.Transform);
        Part(pad, MeshShape.Cylinder, new Vector3(0f, 0.02f, 0f), new Vector3(1.3f, 0.02f, 1.3f), new Material(new Color(0.18f, 0.19f, 0.21f)) { Specular = 0.6f });
        Part(pad, MeshShape.Cylinder, new Vector3(0f, 0.03f, 0f), new Vector3(1.05f, 0.02f, 1.05f), new Material(colour * 0.8f, ShadingMode.Unlit));
        Part(pad, MeshShape.Cylinder, new Vector3(0f, 0.035f, 0f), new Vector3(0.85f, 0.02f, 0.85f), new Material(new Color(0.2f, 0.21f, 0.23f)) { Specular = 0.6f });
    }

    private static void FlagBasePad(World world, SceneObject marker, bool red)
    {
        var colour = red ? _redGlow : _blueGlow;
        var pad = world.CreateObject("Base", marker.Transform);
        Part(pad, MeshShape.Cylinder, new Vector3(0f, 0.08f, 0f), new Vector3(2.4f, 0.08f, 2.4f), new Material(new Color(0.2f, 0.21f, 0.23f)) { Specular = 0.6f });
        Part(pad, MeshShape.Cylinder, new Vector3(0f, 0.17f, 0f), new Vector3(2f, 0.02f, 2f), new Material(colour, ShadingMode.Unlit) { Emission = colour * 0.3f });
        Part(pad, MeshShape.Cylinder, new Vector3(0f, 0.18f, 0f), new Vector3(1.6f, 0.02f, 1.6f), new Material(new Color(0.16f, 0.17f, 0.19f)) { Specular = 0.4f });
    }

    /// <summary>Without a game camera (a level opened on its own), look at the level from its camera spawn.</summary>
    private static void EnsureCamera(World world, LevelLayout layout)
    {
        if (world.FindWithTag(Camera.MainCameraTag) is not null) return;
        var o = SceneStage.MainCamera(world, _background, 55f).SceneObject;
        // follows the combatant it is given; until then it holds the overview below
        // steep enough that the tanks and walls between the camera and the combatant rarely hide it
        o.AddComponent<Ferrum.Flow.CameraController>().Offset = new Vector3(0f, 13f, -6f);
        var spawn = world.FindWithTag(R.Tags.CameraSpawn);
        if (spawn is not null)
        {
            o.Transform.Position = spawn.Transform.Position;
            o.Transform.Rotation = spawn.Transform.Rotation;
            return;
        }
        var (min, max) = layout.Bounds;
        o.Transform.Position = new Vector3(0f, (max - min).Length() * 0.6f, -(max.Y - min.Y) * 0.6f);
        o.Transform.LookAt(Vector3.Zero);
    }

    // ---------------------------------------------------------------- drawing helpers

    private static MeshRenderer Draw(World world, SceneObject parent, string name, LevelMesh mesh, Material material)
    {
        var o = world.CreateObject(name, parent.Transform);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh.Build(name);
        renderer.Material = material;
        return renderer;
    }

    private static MeshRenderer Part(SceneObject o, MeshShape shape, Vector3 offset, Vector3 size, Material material, Quaternion? rotation = null)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Material = material;
        r.Place(offset, size, rotation);
        return r;
    }

    /// <summary>A textured material; level meshes carry world-sized texture coordinates, so tiling stays 1.</summary>
    private static Material Textured(Texture texture, Color tint, float specular) =>
        new(tint) { MainTexture = texture, Specular = specular };
}
