using System.Text;
using System.Text.RegularExpressions;
using Ferrum.Engine.Rendering;

namespace Ferrum.Data.Common;

/// <summary>Colour packing, hue and override-controller helpers and string case conversions (the tag searches are the engine's <see cref="Ferrum.Engine.Scene.TagSearches"/>).</summary>
public static partial class Extensions
{
    // ---------------------------------------------------------------- colour packing

    /// <summary>Red in bits 24–31 down to alpha in bits 0–7, each channel × 255 truncated, joined by addition.</summary>
    public static int ToInt(this Color color)
    {
        int r = (int)(color.R * 255f), g = (int)(color.G * 255f), b = (int)(color.B * 255f), a = (int)(color.A * 255f);
        return unchecked((((r * 256) + g) * 256 + b) * 256 + a);
    }

    /// <summary>As <see cref="ToInt"/>, the channel bytes joined with bitwise or.</summary>
    public static int ToRGBA(this Color color)
    {
        int r = (int)(color.R * 255f), g = (int)(color.G * 255f), b = (int)(color.B * 255f), a = (int)(color.A * 255f);
        return (r << 24) | (g << 16) | (b << 8) | a;
    }

    /// <summary>The colour packed in <paramref name="value"/> (the extended colour is ignored).</summary>
    public static Color FromInt(this Color _, int value)
    {
        var v = unchecked((uint)value);
        return new Color((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    public static Color FromRGBA(this Color color, int value) => color.FromInt(value);

    /// <summary>Gives the image's colour the hue <paramref name="hue"/>, keeping its saturation, brightness and alpha.</summary>
    public static void SetHue(this Ferrum.Engine.UI.Image image, float hue)
    {
        var hsb = HSBColor.FromColor(image.Color);
        hsb.H = hue;
        image.Color = hsb.ToColor();
    }

    /// <summary>Swaps the animation controller without restarting the states that play (their times are kept).</summary>
    public static void SetRuntimeOverrideController(this Ferrum.Engine.Animation.Animator animator, Ferrum.Engine.Animation.RuntimeAnimatorController? controller) =>
        animator.SetControllerKeepingState(controller);

    // ---------------------------------------------------------------- strings

    /// <summary>'hello big World' → 'helloBigWorld': the first word lower-cased, later words capitalised, joined.</summary>
    public static string? ToCamelCase(this string? text)
    {
        if (text is null || text.Length <= 1) return text;
        var pieces = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            if (i == 0)
            {
                sb.Append(p.ToLowerInvariant());
            }
            else
            {
                sb.Append(char.ToUpperInvariant(p[0]));
                sb.Append(p, 1, p.Length - 1);
            }
        }
        return sb.ToString();
    }

    /// <summary>'Assault  Rifle' → 'assault_rifle': every run of white space becomes one underscore, then all is lower-cased.</summary>
    public static string? ToLowerCaseWithUnderscores(this string? text) =>
        text is null ? null : WhiteSpaceRuns().Replace(text, "_").ToLowerInvariant();

    [GeneratedRegex(@"\s+")]
    private static partial Regex WhiteSpaceRuns();
}
