namespace Ferrum.Engine.Rendering;

/// <summary>The picture quality the game draws at, by name (what the information label reports).</summary>
public sealed class GraphicsQuality
{
    public const string DefaultName = "Standard";

    private string _name = DefaultName;

    /// <summary>The current quality level's name; an empty name reads as <see cref="DefaultName"/>.</summary>
    public string Name
    {
        get => _name;
        set => _name = string.IsNullOrEmpty(value) ? DefaultName : value;
    }
}
