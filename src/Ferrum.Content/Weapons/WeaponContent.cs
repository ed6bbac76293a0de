using Ferrum.Content.Sounds;
using Ferrum.Engine.Resources;

namespace Ferrum.Content.Weapons;

/// <summary>Registers the weapons' resources: the seven templates of the "Weapons" folder and the catalogue's sounds.</summary>
public static class WeaponContent
{
    public static void Register(ResourceRegistry registry)
    {
        WeaponTemplates.Register(registry);
        GameSounds.Register(registry);
    }
}
