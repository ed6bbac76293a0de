using System.Numerics;
using Ferrum.Engine.Navigation;
using Ferrum.Engine.Scene;

namespace Ferrum.Content.Levels;

/// <summary>
/// The level's navigation mesh, kept on the level's root while the level is loaded and handed to
/// the world's <see cref="NavigationWorld"/> so every agent in the scene walks on it. When the level
/// goes away the mesh is taken back, unless another level has put its own in place meanwhile.
/// </summary>
public sealed class LevelNavigation : Behaviour
{
    /// <summary>Names of the navigation areas of the tinted floors 1, 2 and 3 of a map (index = the map's area digit); the only place they are written.</summary>
    public static readonly string[] AreaNames = [NavMesh.WalkableArea, "area_1", "area_2", "area_3"];

    /// <summary>Build settings of every level's mesh: the three tinted areas exist whether or not a map uses them.</summary>
    public static NavMeshBuildSettings BuildSettings() => new() { Areas = AreaNames[1..] };

    public NavMesh Mesh { get; private set; } = null!;

    /// <summary>Builds the mesh of a laid-out level, puts it on <paramref name="root"/> and makes it the world's mesh.</summary>
    public static LevelNavigation Attach(World world, SceneObject root, LevelLayout layout)
    {
        var navigation = root.AddComponent<LevelNavigation>();
        navigation.Mesh = Build(layout);
        world.Service<NavigationWorld>().Mesh = navigation.Mesh;
        return navigation;
    }

    /// <summary>
    /// The mesh of a level: every floor piece is walkable (tinted pieces in their area, plain and metal
    /// floor in the default one); walls, glass and blocking props are walked around; doors are
    /// walked through (they open for whoever comes near), and decoration is not in the way.
    /// </summary>
    public static NavMesh Build(LevelLayout layout)
    {
        var sources = new NavMeshSources();
        foreach (var piece in layout.Floors)
        {
            var area = AreaNames[Math.Clamp(piece.Area, 0, AreaNames.Length - 1)];
            sources.AddFloorBox(piece.Centre - new Vector3(0f, LevelBuilder.FloorThickness * 0.5f, 0f), new Vector3(piece.Size.X, LevelBuilder.FloorThickness, piece.Size.Y), 0f, area);
        }
        foreach (var wall in layout.Walls) sources.AddObstacleBox(wall.Centre, wall.Size);
        foreach (var glass in layout.Glass) sources.AddObstacleBox(glass.Centre, glass.Size);
        foreach (var prop in layout.Props)
        {
            if (!prop.Blocks) continue;
            if (prop.Round) sources.AddObstacleCylinder(prop.Centre, prop.Radius, prop.Size.Y);
            else sources.AddObstacleBox(prop.Centre + new Vector3(0f, prop.Size.Y * 0.5f, 0f), prop.Size);
        }
        return NavMesh.Build(sources, BuildSettings());
    }

    protected override void OnDestroy()
    {
        var navigation = World.GetService<NavigationWorld>();
        if (navigation is not null && ReferenceEquals(navigation.Mesh, Mesh)) navigation.Mesh = null;
    }
}
