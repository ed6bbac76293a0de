namespace Ferrum.Online.Advertising;

/// <summary>The size of a banner in screen points; <see cref="FullWidthAdaptive"/> lets the provider fit the screen's width.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>As wide as the screen, as tall as the provider finds best for that width.</summary>
    public static AdSize FullWidthAdaptive { get; } = new(-1, 0);

    public bool IsFullWidth => Width < 0;
}
