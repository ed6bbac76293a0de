using System.Globalization;
using Ferrum.Engine.Rendering;

namespace Ferrum.Online.Recording;

/// <summary>
/// The texture slots of a thumbnail material: "_Tex0", "_Tex1", … one per thumbnail, and
/// "_TexCount", how many of them the animating shader cycles through.
/// </summary>
public static class ThumbnailSlots
{
    public const string PREFIX = "_Tex";
    public const string COUNT = "_TexCount";

    private static readonly List<string> _names = [];

    /// <summary>The name of slot <paramref name="index"/> ("_Tex" followed by the index).</summary>
    public static string Name(int index)
    {
        while (_names.Count <= index) _names.Add(PREFIX + _names.Count.ToString(CultureInfo.InvariantCulture));
        return _names[index];
    }

    /// <summary>Puts the pool's thumbnails into the material's slots, in order, and their count.</summary>
    public static void Fill(Material material, IThumbnailPool pool)
    {
        var count = pool.AvailableCount;
        for (var i = 0; i < count; i++) material.SetTexture(Name(i), pool.GetThumbnail(i));
        material.SetFloat(COUNT, count);
    }
}
