namespace Ferrum.Data.Documents;

/// <summary>
/// One item of the backend's item catalogue as the game reads it: id, display name, item class
/// ("camouflage", "weapon", …) and custom data (a texture path or a weapon document).
/// </summary>
public sealed record CatalogItem(string ItemId, string DisplayName, string ItemClass, string CustomData);
