namespace Ferrum.Engine.Rendering;

/// <summary>
/// Size of the picture the game is drawn into, in pixels. The desktop host sets it every frame
/// from its window; headless runs keep the default 1280x720 (or whatever a test sets). The size
/// belongs to the thread that runs the world, so tests on other threads keep their own.
/// </summary>
public static class Display
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    // 0 until set on this thread: the default size
    [ThreadStatic]
    private static int _width;
    [ThreadStatic]
    private static int _height;

    public static int Width
    {
        get => _width > 0 ? _width : DefaultWidth;
        private set => _width = value;
    }

    public static int Height
    {
        get => _height > 0 ? _height : DefaultHeight;
        private set => _height = value;
    }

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
