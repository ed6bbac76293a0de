namespace Ferrum.Engine.Rendering;

/// <summary>How a surface is shaded by the desktop renderer.</summary>
public enum ShadingMode
{
    /// <summary>Lit by the directional and ambient light.</summary>
    Lit,

    /// <summary>Its own colour, unaffected by light (screens, lamps).</summary>
    Unlit,

    /// <summary>Added on top of what is behind (beams, flames, glows).</summary>
    Additive,

    /// <summary>Blended by alpha (smoke, decals).</summary>
    Transparent,
}
