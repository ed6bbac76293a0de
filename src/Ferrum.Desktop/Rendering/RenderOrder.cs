namespace Ferrum.Desktop.Rendering;

/// <summary>Orders of the built-in passes, to place new passes around them.</summary>
public static class RenderOrder
{
    /// <summary>Opaque, then transparent, then additive meshes of the scene.</summary>
    public const int Meshes = 0;

    /// <summary>Suggested for particles, beams and line renderers (after the scene's meshes).</summary>
    public const int Effects = 100;

    /// <summary>Suggested for debug drawing.</summary>
    public const int Debug = 500;

    /// <summary>Suggested for widgets (overlay).</summary>
    public const int Widgets = 1000;

    /// <summary>The host's own text (frame rate, hints): drawn last.</summary>
    public const int HostOverlay = 10_000;
}
