using Ferrum.Engine.Rendering;

namespace Ferrum.Content.UI;

/// <summary>
/// The colours and sizes every screen shares: gunmetal panels, off-white text, one warm accent
/// (the orange of the sliders and the focus), and green and red for good and bad numbers. Sizes
/// are canvas units of the 1280 × 720 reference screen.
/// </summary>
public static class UiTheme
{
    public static readonly Color Accent = new(1f, 0.62f, 0.2f, 1f);
    public static readonly Color AccentDim = new(1f, 0.62f, 0.2f, 0.35f);
    public static readonly Color Ink = new(0.93f, 0.95f, 0.97f, 1f);
    public static readonly Color InkDim = new(0.64f, 0.68f, 0.74f, 1f);
    public static readonly Color InkFaint = new(0.45f, 0.49f, 0.55f, 1f);
    public static readonly Color Card = new(0.055f, 0.07f, 0.095f, 0.9f);
    public static readonly Color CardLight = new(0.1f, 0.12f, 0.16f, 0.92f);
    public static readonly Color Rule = new(1f, 1f, 1f, 0.08f);
    public static readonly Color Dim = new(0.01f, 0.015f, 0.025f, 0.72f);
    public static readonly Color Good = new(0.4f, 0.92f, 0.5f, 1f);
    public static readonly Color Bad = new(1f, 0.38f, 0.32f, 1f);
    public static readonly Color Sky = new(0.02f, 0.03f, 0.05f, 1f);

    public const int TitleSize = 54;
    public const int HeadingSize = 30;
    public const int ButtonSize = 20;
    public const int BodySize = 18;
    public const int SmallSize = 15;

    public const float ButtonHeight = 46f;
    public const float Margin = 48f;
}
