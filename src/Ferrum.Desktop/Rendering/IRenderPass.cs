namespace Ferrum.Desktop.Rendering;

/// <summary>
/// One step of drawing a frame. The host finds every non-abstract class in this assembly that
/// implements this interface and has a parameterless constructor, makes one of each when the
/// window opens, and calls them every frame in <see cref="Order"/> (lowest first): all
/// <see cref="Draw3D"/> calls inside the 3D camera, then all <see cref="DrawOverlay"/> calls in
/// screen pixels on top. A pass that also implements <see cref="IDisposable"/> is disposed before
/// the window closes. A pass that throws is logged once and skipped from then on.
/// </summary>
public interface IRenderPass
{
    /// <summary>Where the pass runs among the others; the scene's meshes are <see cref="RenderOrder.Meshes"/>.</summary>
    int Order { get; }

    /// <summary>Draws in the world, with the main camera set up. Positions go through <see cref="RenderSpace"/>.</summary>
    void Draw3D(RenderContext context);

    /// <summary>Draws on top of the 3D picture, in pixels from the top-left corner.</summary>
    void DrawOverlay(RenderContext context);
}
