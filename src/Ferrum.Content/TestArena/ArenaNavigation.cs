using Ferrum.Engine.Navigation;
using Ferrum.Engine.Scene;

namespace Ferrum.Content.TestArena;

/// <summary>Holds the arena's navigation mesh in the world while the arena is loaded.</summary>
public sealed class ArenaNavigation : Behaviour
{
    public NavMesh? Mesh { get; set; }

    protected override void OnEnable()
    {
        if (Mesh is not null) World.Service<NavigationWorld>().Mesh = Mesh;
    }

    protected override void OnDestroy()
    {
        var navigation = World.GetService<NavigationWorld>();
        if (navigation is not null && ReferenceEquals(navigation.Mesh, Mesh)) navigation.Mesh = null;
    }
}
