using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;

namespace Ferrum.Content;

/// <summary>
/// Everything the game ships, registered in one place: resources under their catalogue paths
/// and the scenes (levels, test and gallery screens). Hosts and tests call this once per world;
/// registering twice is harmless.
/// </summary>
public static class ShippedContent
{
    /// <summary>The resources: built-in documents, art, weapons, combatants and their sounds.</summary>
    public static void RegisterResources(ResourceRegistry? registry = null)
    {
        registry ??= ResourceRegistry.Default;
        Data.BuiltInData.Register(registry);
        Weapons.WeaponContent.Register(registry);
        Combat.CombatantTemplates.Register(registry);
        Flags.FlagTemplates.Register(registry);
    }

    /// <summary>The scenes the world can load by name.</summary>
    public static void RegisterScenes(World world)
    {
        TestArena.TestArenaScenes.Register(world.Scenes);
        Levels.LevelScenes.Register(world.Scenes);
        UI.WidgetGallery.Register(world.Scenes);
        Characters.CharacterGallery.Register(world.Scenes);
        Art.CamouflageSheet.Register(world.Scenes);
        Art.RankSheet.Register(world.Scenes);
        Weapons.CombatRange.Register(world.Scenes);
        Flags.FlagShowcase.Register(world.Scenes);
        Flow.MenuScene.Register(world.Scenes);
    }
}
