namespace Ferrum.Desktop.Recording;

/// <summary>One picture read back from the window (RGBA, bottom row first), lent by the encoder's pool.</summary>
internal sealed class CapturedFrame
{
    public byte[] Pixels { get; private set; } = [];

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>How many frames of the video this picture stands for (more when the game drew slower than the recording's rate).</summary>
    public int Repeats { get; set; } = 1;

    /// <summary>Makes room for a picture of this size (grows the buffer only when it is too small).</summary>
    public void Prepare(int width, int height)
    {
        var bytes = width * height * 4;
        if (Pixels.Length < bytes) Pixels = new byte[bytes];
        Width = width;
        Height = height;
    }
}
