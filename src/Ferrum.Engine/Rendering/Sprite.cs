namespace Ferrum.Engine.Rendering;

/// <summary>A picture for widgets: a texture and the part of it to show, in pixels.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture) : this(texture, 0, 0, texture.Width, texture.Height) { }

    public Sprite(Texture texture, int x, int y, int width, int height)
    {
        Texture = texture;
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public Texture Texture { get; }

    public string Name => Texture.Name;

    public int X { get; }

    public int Y { get; }

    /// <summary>Natural width in pixels.</summary>
    public int Width { get; }

    /// <summary>Natural height in pixels.</summary>
    public int Height { get; }
}
