using Ferrum.Content.Art;
using Ferrum.Engine.Rendering;

namespace Ferrum.Content.Characters;

/// <summary>
/// The soldier's surfaces: undersuit, gloves, boots, visors, webbing, and the armour plates whose
/// camouflage sits in the "_CamoTex" slot (so the appearance code can swap it). Each call makes a
/// new material, since every renderer owns its own.
/// </summary>
public static class SoldierLooks
{
    /// <summary>The texture slot holding an armour plate's camouflage.</summary>

    private static Texture? _defaultCamouflage;

    /// <summary>A woodland pattern worn when no camouflage is given.</summary>
    public static Texture DefaultCamouflage => _defaultCamouflage ??= Camouflage("soldier_woodland", Woodland, 7);

    public static readonly Color[] Woodland =
        [new(0.33f, 0.36f, 0.22f), new(0.45f, 0.4f, 0.27f), new(0.2f, 0.25f, 0.15f), new(0.12f, 0.12f, 0.1f)];

    public static readonly Color[] Desert =
        [new(0.78f, 0.68f, 0.5f), new(0.66f, 0.55f, 0.38f), new(0.55f, 0.42f, 0.3f), new(0.86f, 0.8f, 0.64f)];

    public static readonly Color[] Urban =
        [new(0.55f, 0.56f, 0.58f), new(0.38f, 0.39f, 0.42f), new(0.72f, 0.73f, 0.74f), new(0.2f, 0.21f, 0.23f)];

    public static readonly Color[] Arctic =
        [new(0.9f, 0.92f, 0.94f), new(0.72f, 0.76f, 0.8f), new(0.55f, 0.6f, 0.66f), new(0.96f, 0.97f, 0.98f)];

    public static readonly Color[] Navy =
        [new(0.2f, 0.28f, 0.45f), new(0.14f, 0.18f, 0.3f), new(0.32f, 0.42f, 0.6f), new(0.08f, 0.1f, 0.16f)];

    public static readonly Color[] Crimson =
        [new(0.55f, 0.14f, 0.12f), new(0.36f, 0.08f, 0.08f), new(0.7f, 0.25f, 0.18f), new(0.16f, 0.05f, 0.05f)];

    /// <summary>
    /// A tiling blotch pattern in four colours (the first is the ground colour): smooth noise
    /// cut into bands, so the patches have soft organic edges.
    /// </summary>
    public static Texture Camouflage(string name, Color[] colors, int seed, int size = 128)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length == 0) colors = Woodland;
        var texture = new Texture(name, size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var u = (float)x / size;
                var v = (float)y / size;
                var n = 0.65f * Paint.Noise(u, v, 4, seed) + 0.35f * Paint.Noise(u, v, 9, seed + 31);
                var m = Paint.Noise(u, v, 6, seed + 77);
                var index = n < 0.42f ? 0 : n < 0.55f ? 1 : n < 0.66f ? 2 : 3;
                if (index == 0 && m > 0.68f) index = 2;
                texture.SetPixel(x, y, colors[index % colors.Length]);
            }
        }
        texture.MarkChanged();
        return texture;
    }

    public static Material Suit() => new(new Color(0.2f, 0.21f, 0.2f)) { Specular = 0.08f };

    public static Material Face() => new(new Color(0.13f, 0.13f, 0.14f)) { Specular = 0.05f };

    public static Material Glove() => new(new Color(0.1f, 0.09f, 0.085f)) { Specular = 0.25f };

    public static Material Boot() => new(new Color(0.11f, 0.1f, 0.09f)) { Specular = 0.3f };

    /// <summary>Webbing, pouches and belts.</summary>
    public static Material Gear() => new(new Color(0.24f, 0.22f, 0.17f)) { Specular = 0.1f };

    /// <summary>A glossy visor with a faint glow of its own.</summary>
    public static Material Visor(Color glow) => new(new Color(0.05f, 0.06f, 0.07f)) { Specular = 0.95f, Emission = glow };

    /// <summary>An armour plate wearing <paramref name="camouflage"/>.</summary>
    public static Material Armor(Texture camouflage)
    {
        var m = new Material(new Color(0.92f, 0.92f, 0.92f)) { Specular = 0.35f };
        m.SetTexture(Material.CamoTex, camouflage);
        m.SetTextureScale(Material.CamoTex, new System.Numerics.Vector2(1.5f, 1.5f));
        return m;
    }
}
