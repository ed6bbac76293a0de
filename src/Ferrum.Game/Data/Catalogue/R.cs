namespace Ferrum.Data.Catalogue;

/// <summary>
/// The identifier catalogue: every name shared by code and authored content (layers, masks, tags,
/// scenes, sorting layers, preference keys, animation parameters, resources). Generated from
/// Catalogue.txt; this part holds the record types and lookups.
/// </summary>
public static partial class R
{
    /// <summary>A physics layer: its name and number (0–31); its mask is 1 shifted left by the number.</summary>
    public sealed record Layer(string Name, int Number)
    {
        public int Mask => 1 << Number;
    }

    /// <summary>A scene: its name and its position in the build's scene list.</summary>
    public sealed record SceneEntry(string Name, int BuildIndex);

    /// <summary>A sorting layer: its name and numeric identifier.</summary>
    public sealed record SortingLayer(string Name, int Id);

    public static partial class Layers
    {
        /// <summary>The layer with the given number, or null when the catalogue defines none.</summary>
        public static Layer? FromNumber(int number)
        {
            var all = All;
            for (var i = 0; i < all.Count; i++)
            {
                if (all[i].Number == number) return all[i];
            }
            return null;
        }

        /// <summary>The layer with the given name, or null.</summary>
        public static Layer? FromName(string name)
        {
            var all = All;
            for (var i = 0; i < all.Count; i++)
            {
                if (all[i].Name == name) return all[i];
            }
            return null;
        }
    }
}
