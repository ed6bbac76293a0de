using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Flow;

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
/// the bots' evasion search looks for), walls, glass and blocking props as solid cover on the
/// <c>Default</c> layer, the sliding doors, the tagged markers, the kit's light, and the static
/// meshes that draw it all, merged per surface with their light baked in.
/// </summary>
public static class LevelBuilder
{
    /// <summary>Thickness of the floor colliders below y = 0.</summary>
    public const float FloorThickness = 0.2f;

    /// <summary>Edge of the square areas whose static meshes are kept apart, so whole areas out of view can be skipped.</summary>
    public const float MeshTileSize = 12f;

    /// <summary>Builds the level of <paramref name="layout"/> in <paramref name="world"/>, its static meshes kept apart by squares of <paramref name="meshTileSize"/> (0 or less: one area).</summary>
    public static SceneObject Build(World world, LevelLayout layout, float meshTileSize = MeshTileSize)
    {
        var map = layout.Map;
        var kit = LevelKits.Get(map.Kit);
        var root = world.CreateObject(map.Name);
        root.Tag = R.Tags.Level;
        root.AddComponent<LevelInfo>().Layout = layout;
        var (min, max) = layout.Bounds;
        var bounds = root.AddComponent<LevelBounds>();
        bounds.Min = new Vector3(min.X, 0f, min.Y);
        bounds.Max = new Vector3(max.X, map.WallHeight, max.Y);

        BuildLight(world, root, map, kit);
        BuildFloors(world, root, layout);
        BuildSolids(world, root, layout);
        BuildMarkers(world, root, layout);
        BuildVisuals(world, root, layout, kit, meshTileSize);
        LevelNavigation.Attach(world, root, layout);
        EnsureCamera(world, layout, kit);
        return root;
    }

    // ---------------------------------------------------------------- light

    private static void BuildLight(World world, SceneObject root, LevelMap map, Kits.LevelKit kit)
    {
        var look = kit.Look;
        SceneStage.Light(world, look.Background, look.Ambient, look.GroundAmbient, look.FogStart, look.FogEnd, look.FogAmount,
            map.LightDirection, look.KeyColor, look.KeyIntensity, "Light", root.Transform);
    }

    // ---------------------------------------------------------------- colliders

    private static void BuildFloors(World world, SceneObject root, LevelLayout layout)
    {
        var floors = world.CreateObject("Floors", root.Transform);
        foreach (var piece in layout.Floors)
        {
            var o = world.CreateObject(piece.Metal ? "Floor Metal" : "Floor", floors.Transform);
            o.Tag = piece.Metal ? R.Tags.GroundMetal : R.Tags.GroundDefault;
            o.Layer = R.Layers.Ground.Number;
            o.Transform.Position = piece.Centre;
            var box = o.AddComponent<BoxCollider>();
            box.Center = new Vector3(0f, -FloorThickness * 0.5f, 0f);
            box.Size = new Vector3(piece.Size.X, FloorThickness, piece.Size.Y);
        }
    }

    private static void BuildSolids(World world, SceneObject root, LevelLayout layout)
    {
        var walls = world.CreateObject("Walls", root.Transform);
        foreach (var wall in layout.Walls) Solid(world, walls, "Wall", wall.Centre, wall.Size);
        if (layout.Glass.Count > 0)
        {
            var glass = world.CreateObject("Glass", root.Transform);
            glass.AddComponent<IncrementRenderQueue>();
            foreach (var pane in layout.Glass) Solid(world, glass, "Glass", pane.Centre, pane.Size);
        }
        var props = world.CreateObject("Props", root.Transform);
        foreach (var prop in layout.Props)
        {
            if (!prop.Blocks) continue;
            var o = world.CreateObject(prop.Kind.ToString(), props.Transform);
            o.Layer = R.Layers.Default.Number;
            o.Transform.Position = prop.Centre;
            if (prop.Round)
            {
                var capsule = o.AddComponent<CapsuleCollider>();
                capsule.Radius = prop.Radius;
                capsule.Height = MathF.Max(prop.Size.Y, prop.Radius * 2f);
                capsule.Center = new Vector3(0f, capsule.Height * 0.5f, 0f);
                continue;
            }
            var box = o.AddComponent<BoxCollider>();
            box.Center = new Vector3(0f, prop.Size.Y * 0.5f, 0f);
            box.Size = prop.Size;
        }
    }

    private static void Solid(World world, SceneObject parent, string name, Vector3 centre, Vector3 size)
    {
        var o = world.CreateObject(name, parent.Transform);
        o.Layer = R.Layers.Default.Number;
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
    }

    // ---------------------------------------------------------------- how it looks

    /// <summary>Bakes the kit's shell and props into merged static meshes, and builds the doors and moving parts.</summary>
    private static void BuildVisuals(World world, SceneObject root, LevelLayout layout, Kits.LevelKit kit, float meshTileSize)
    {
        var lighting = new LevelLighting(layout, Kits.LevelShell.RoofMargin) { Grime = kit.FloorGrime };
        var builder = new StaticBatchBuilder(layout.Map.Name, meshTileSize) { Light = lighting };
        var b = new Kits.KitBuild(world, root, layout, kit, new LevelGeometry(builder), lighting);
        Kits.LevelShell.BuildStructure(b);
        foreach (var prop in layout.Props) Kits.KitProps.Build(b, prop);
        Kits.LevelShell.BuildGround(b);
        kit.Finish(b);
        var statics = world.CreateObject("Static Meshes", root.Transform);
        var vertices = builder.VertexCount;
        var triangles = builder.TriangleCount;
        var renderers = builder.Build(world, statics.Transform);
        Log.Info($"Level {layout.Map.Name}: {vertices} vertices, {triangles} triangles in {renderers.Count} static meshes");
        foreach (var renderer in renderers)
        {
            // belts keep running
            if (ReferenceEquals(renderer.Material.MainTexture, Kits.KitTextures.Belt)) renderer.SceneObject.AddComponent<Kits.ScrollTexture>().Configure(renderer, 0.5f);
        }
        Kits.Blinking.Finish(b);
        LevelDoors.SetUpLayers(world.Service<PhysicsWorld>());
        LevelDoors.Build(b);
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
                    // the overview used while nobody is followed: high above the marker, far enough to take in the whole level
                    var (min, max) = layout.Bounds;
                    var reach = MathF.Max(max.Y - min.Y, (max.X - min.X) * 0.62f);
                    o.Transform.Position = marker.Position + new Vector3(0f, reach * 1.05f, -reach * 0.62f);
                    o.Transform.LookAt(marker.Position);
                    break;
                case MarkerKind.Spawn or MarkerKind.RedSpawn or MarkerKind.BlueSpawn:
                    o.Transform.Position = marker.Position;
                    // face into the level, where the action is
                    var towardCentre = -marker.Position;
                    o.Transform.Rotation = MathEx.YawRotation(MathF.Atan2(towardCentre.X, towardCentre.Z) * 180f / MathF.PI);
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

    /// <summary>Without a game camera (a level opened on its own), look at the level from its camera spawn.</summary>
    private static void EnsureCamera(World world, LevelLayout layout, Kits.LevelKit kit)
    {
        if (world.FindWithTag(Camera.MainCameraTag) is not null) return;
        var camera = SceneStage.MainCamera(world, kit.Look.Background, CameraController.FieldOfView);
        var o = camera.SceneObject;
        // follows the combatant it is given; until then it holds the overview below
        o.AddComponent<CameraController>();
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
}
