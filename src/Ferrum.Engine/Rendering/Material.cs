using System.Numerics;

namespace Ferrum.Engine.Rendering;

/// <summary>
/// Surface settings of one renderer: a colour, named texture slots ("_MainTex", "_CamoTex",
/// "_Tex0"…), texture offsets and named float properties ("_Dissolve"…). Every renderer holds its
/// own instance, so changing one never changes another; <see cref="Clone"/> copies one.
/// </summary>
public sealed class Material
{
    public const string MainTex = "_MainTex";

    /// <summary>The slot of a camouflage pattern laid over an armour's colour ("_CamoTex").</summary>
    public const string CamoTex = "_CamoTex";

    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _offsets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _scales = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(Color color, ShadingMode shading = ShadingMode.Lit)
    {
        Color = color;
        Shading = shading;
    }

    public Material() : this(Color.White) { }

    public Color Color { get; set; }

    /// <summary>Light the surface gives off by itself, added after lighting.</summary>
    public Color Emission { get; set; } = Color.Clear;

    public ShadingMode Shading { get; set; }

    /// <summary>Shininess of the highlight, 0 (matte) to 1 (polished metal).</summary>
    public float Specular { get; set; } = 0.2f;

    /// <summary>The main texture ("_MainTex").</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTex);
        set => SetTexture(MainTex, value);
    }

    public IReadOnlyDictionary<string, Texture?> Textures => _textures;

    public Texture? GetTexture(string slot) => _textures.TryGetValue(slot, out var t) ? t : null;

    public void SetTexture(string slot, Texture? texture) => _textures[slot] = texture;

    public bool HasTexture(string slot) => _textures.ContainsKey(slot);

    /// <summary>Offset of a texture slot in texture units (scrolling beams).</summary>
    public Vector2 GetTextureOffset(string slot) => _offsets.TryGetValue(slot, out var v) ? v : Vector2.Zero;

    public void SetTextureOffset(string slot, Vector2 offset) => _offsets[slot] = offset;

    /// <summary>Tiling of a texture slot (1, 1 by default).</summary>
    public Vector2 GetTextureScale(string slot) => _scales.TryGetValue(slot, out var v) ? v : Vector2.One;

    public void SetTextureScale(string slot, Vector2 scale) => _scales[slot] = scale;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public bool HasFloat(string name) => _floats.ContainsKey(name);

    public Material Clone()
    {
        var m = new Material(Color, Shading) { Emission = Emission, Specular = Specular };
        foreach (var kv in _textures) m._textures[kv.Key] = kv.Value;
        foreach (var kv in _offsets) m._offsets[kv.Key] = kv.Value;
        foreach (var kv in _scales) m._scales[kv.Key] = kv.Value;
        foreach (var kv in _floats) m._floats[kv.Key] = kv.Value;
        return m;
    }
}
