namespace Ferrum.Engine.Rendering;

/// <summary>
/// Size of the picture the game is drawn into, in pixels. The desktop host sets it every frame
/// from its window; headless runs keep the default 1280x720 (or whatever a test sets).
/// </summary>
public static class Display
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public static int Width { get; private set; } = DefaultWidth;

    public static int Height { get; private set; } = DefaultHeight;

    /// <summary>Width divided by height.</summary>
    public static float Aspect => (float)Width / Height;

    /// <summary>Sets the size; values below one pixel are raised to one (a minimised window).</summary>
    public static void SetSize(int width, int height)
    {
        Width = width < 1 ? 1 : width;
        Height = height < 1 ? 1 : height;
    }

    /// <summary>Back to 1280x720.</summary>
    public static void Reset() => SetSize(DefaultWidth, DefaultHeight);
}
