namespace Ferrum.Engine.Rendering;

/// <summary>
/// The light of a world: its directional lights, the ambient light (a sky colour from above
/// blending to a ground colour from below) and distance fog. A world service: <c>world.Service&lt;Lighting&gt;()</c>.
/// </summary>
public sealed class Lighting
{
    private readonly List<DirectionalLight> _lights = [];

    /// <summary>Ambient light falling on surfaces that face up.</summary>
    public Color Ambient { get; set; } = new(0.35f, 0.38f, 0.45f);

    /// <summary>Ambient light falling on surfaces that face down (bounced off the floor).</summary>
    public Color GroundAmbient { get; set; } = new(0.22f, 0.2f, 0.18f);

    /// <summary>Colour distant surfaces fade to.</summary>
    public Color FogColor { get; set; } = new(0.42f, 0.55f, 0.66f);

    /// <summary>Distance from the camera where fog starts, in world units.</summary>
    public float FogStart { get; set; } = 40f;

    /// <summary>Distance where fog is thickest; at or below <see cref="FogStart"/> there is no fog.</summary>
    public float FogEnd { get; set; } = 160f;

    /// <summary>How much of the fog colour the thickest fog shows, 0..1.</summary>
    public float FogAmount { get; set; } = 0.6f;

    /// <summary>Active directional lights, in the order they were enabled.</summary>
    public IReadOnlyList<DirectionalLight> Lights => _lights;

    /// <summary>The first active directional light, or null.</summary>
    public DirectionalLight? Sun => _lights.Count > 0 ? _lights[0] : null;

    internal void AddLight(DirectionalLight light)
    {
        if (!_lights.Contains(light)) _lights.Add(light);
    }

    internal void RemoveLight(DirectionalLight light) => _lights.Remove(light);
}
