namespace Ferrum.Engine.Resources;

/// <summary>A text resource: a document (configuration, locale terms, controller maps) and its name.</summary>
public sealed class TextDocument
{
    public TextDocument(string name, string text)
    {
        Name = name;
        Text = text;
    }

    /// <summary>The resource's name (the last part of its path).</summary>
    public string Name { get; }

    public string Text { get; }

    public override string ToString() => $"TextDocument {Name}";
}
