/*
 * Turns a pattern name into a repeating square texture. PaintCanvas is the hub: Words splits the
 * name, PickPalette finds four colours ordered by role, and the first word selects a painter that
 * fills a fresh Canvas. Many painters work pixel by pixel from noise at the normalised position.
 * Those that scatter shapes draw each one nine times, shifted by one tile, so whatever crosses an
 * edge comes back in on the opposite side. The static palette table is only read, and randomness
 * comes from a seed made from the name, so calls do not affect each other.
 */
using Ferrum.Data.Common;
using Ferrum.Engine.Rendering;

namespace Ferrum.Content.Art;

/// <summary>
/// Paints the camouflage patterns from their names: the first word picks the family (Tiger stripes,
/// Classic blotches, Digital pixels, Cristals facets, …), the other words the palette (Desert,
/// Snow, Forest, Navy, Urban, Night, Toxic, Blood, …) and a trailing number the variant, which moves
/// the seed, the scale and the colour order so that numbered siblings differ. Every pattern tiles
/// and the same name always gives the same pixels.
/// </summary>
public static class CamouflageArt
{
    /// <summary>
    /// Side of the square tile in pixels. Several painters need it to divide evenly: into 4-pixel
    /// blocks for the digital patterns, into 16 steps for the maze and the circuit board, and into
    /// 8 rows of 4 bricks. Line widths and dot radii are plain pixels and do not follow this value.
    /// </summary>
    public const int Size = 128;

    private sealed record Palette(Color[] Colors);

    // dark to light; four colours each
    private static readonly Dictionary<string, string[]> _palettes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Desert"] = ["#5c4a32", "#8f7550", "#c2a878", "#e3d3aa"],
        ["Snow"] = ["#3d434a", "#8e98a2", "#cfd5da", "#f5f7f9"],
        ["Forest"] = ["#1c2618", "#3b4d28", "#687a3c", "#a0a06c"],
        ["Autumn"] = ["#3a2418", "#7a3f1c", "#b86a2a", "#dcae60"],
        ["Fall"] = ["#3e2a1c", "#6b4a2a", "#9c7034", "#c9a86a"],
        ["Jungle"] = ["#102010", "#2a4a1c", "#4f7a2a", "#8ea84c"],
        ["Navy"] = ["#0c1628", "#1d3352", "#3c5c82", "#8aa4c2"],
        ["Urban"] = ["#242426", "#505255", "#8a8c8f", "#c4c5c5"],
        ["Night"] = ["#06070b", "#121826", "#253149", "#42557a"],
        ["Berlin"] = ["#1f201e", "#484a42", "#7c7d6e", "#b4b1a0"],
        ["Russia"] = ["#2a2d1d", "#4e5531", "#7b804c", "#aaa77b"],
        ["Belgium"] = ["#1f1d12", "#4c3a22", "#5f6c2e", "#939657"],
        ["Sweden"] = ["#1b2822", "#375846", "#6c8d68", "#c2caa2"],
        ["Army"] = ["#242817", "#485027", "#6e7640", "#a0a472"],
        ["Swomp"] = ["#1a1d12", "#363922", "#58582f", "#7f824e"],
        ["Sharp"] = ["#0e0e0e", "#3a3a3a", "#9a9a9a", "#f0f0f0"],
        ["Sky"] = ["#2f5f96", "#5f95cc", "#a6cbef", "#f0f7ff"],
        ["Yellow"] = ["#4a3c00", "#a88400", "#eec200", "#ffe98a"],
        ["Blood"] = ["#160000", "#540a0a", "#9a1414", "#d83a32"],
        ["Acid"] = ["#0a1800", "#386800", "#8ad000", "#dcff48"],
        ["Blue"] = ["#05102a", "#183888", "#3a7ad4", "#a0d4ff"],
        ["Toxic"] = ["#0b1709", "#1d4611", "#56bb2a", "#caff5c"],
        ["Teal"] = ["#021717", "#0a4848", "#1aa3a0", "#80f4e4"],
        ["Raptor"] = ["#28231a", "#5a4a2a", "#8c7a4a", "#cab67c"],
        ["Swagger"] = ["#1a1030", "#4a2a7a", "#d24aa2", "#f4c4e2"],
        ["Rain"] = ["#1d232b", "#36414e", "#5a6a7c", "#9db2c6"],
        ["Terror"] = ["#000000", "#380000", "#8c0600", "#f25200"],
        ["Lotus"] = ["#3a1030", "#8c3a7c", "#e48cc4", "#ffe4f2"],
        ["Ultraviolet"] = ["#0a0020", "#3a0a7c", "#7c2ad4", "#d48cff"],
        ["MilkHoney"] = ["#5a3a10", "#c48c30", "#f2d292", "#fffaec"],
        ["Blazing"] = ["#2a0800", "#a42800", "#f27000", "#ffd442"],
        ["Toothpaste"] = ["#0a3a8c", "#d22232", "#3aa4e4", "#f4f8fc"],
        ["Flower"] = ["#2a3a10", "#d24a72", "#f2c442", "#faf2e2"],
        ["Basket"] = ["#3a2410", "#8c5a2a", "#ca9c5c", "#ead4a4"],
        ["Arabica"] = ["#1c1009", "#4a2e1a", "#8c5c36", "#d4ac7c"],
        ["Grass"] = ["#163408", "#3a7a1a", "#6ab230", "#b4e474"],
        ["Tibet"] = ["#5a0a10", "#c23c10", "#f2a410", "#1a3a6c"],
        ["Bamboo"] = ["#283810", "#5a7a2a", "#9cb24c", "#dce48c"],
        ["Fisg"] = ["#0a2a3a", "#1a6a8c", "#4cb2c2", "#f28c3a"],
        ["Heat"] = ["#1a0030", "#a40052", "#f26400", "#ffe442"],
        ["CMY"] = ["#00b4e8", "#e8008c", "#ffe400", "#ffffff"],
        ["CyberPunk"] = ["#08000f", "#ff2a9c", "#2af2ff", "#f2ff2a"],
        ["Summer"] = ["#2aa4b4", "#f28c3a", "#f2d462", "#fcf4dc"],
        ["Tropico"] = ["#0a5a3a", "#2ab27c", "#f2c432", "#f25c5c"],
        ["Wall"] = ["#4a2216", "#843a28", "#b45c3c", "#cdc4b2"],
        ["Hexagon"] = ["#142232", "#284868", "#4a7ca4", "#8cb4d4"],
        ["Cubic"] = ["#1a1f2a", "#3c4658", "#7482a0", "#c4cce0"],
        ["Labyrinth"] = ["#121212", "#2c3a2c", "#5c7a4c", "#a4c27c"],
        ["WarningStripes"] = ["#101010", "#262622", "#d8a800", "#f4c400"],
        ["Circles"] = ["#2a2a14", "#4c4c22", "#e0b400", "#ffd83a"],
        ["Madness"] = ["#f23a3a", "#3af26c", "#3a6cf2", "#f2e43a"],
        ["TeamRed"] = ["#2c0404", "#7c1010", "#c82828", "#f07a64"],
        ["TeamBlue"] = ["#040c2c", "#10307c", "#2860c8", "#74a8f0"],
        ["Dark"] = ["#040404", "#121212", "#222324", "#36383a"],
        ["Olympic"] = ["#0a7ac2", "#f2b400", "#101010", "#f4f4f4"],
        ["ScotBlood"] = ["#120404", "#8c0c12", "#1c3a24", "#d4b470"],
        ["Contrast"] = ["#0a0a0a", "#4a4a52", "#b4b4c0", "#ffffff"],
        ["Red"] = ["#200404", "#7a0c10", "#c42424", "#f48c7c"],
        ["Varied"] = ["#2a1a4a", "#2a8c7a", "#d4a42a", "#e45a4a"],
        ["Swirl"] = ["#1e1a12", "#4a3c26", "#7c6a44", "#b8a478"],
        ["Flecktarn"] = ["#1e2414", "#3e4a26", "#6b5a34", "#8a9452"],
        ["TigerDigital"] = ["#1a1c10", "#3e4a22", "#6e7a3c", "#aaa67c"],
        ["Orange"] = ["#2a1404", "#8a3a08", "#e2761a", "#f4c27a"],
        ["Wood"] = ["#2a1c0e", "#5c3a1a", "#8c6a34", "#c49c5c"],
    };

    /// <summary>Paints the named pattern.</summary>
    public static Texture Draw(string name) => PaintCanvas(name).ToTexture(name, repeat: true);

    /// <summary>
    /// The named pattern, painted the first time its pixels are needed (the catalogue names 153;
    /// a start-up shows a few).
    /// </summary>
    public static Texture DrawOnFirstUse(string name) => PaintedArt.OnFirstUse("camouflage/" + name, name, Size, Size, repeat: true, () => PaintCanvas(name).ToRgba());

    /// <summary>
    /// Parses, picks colours, then paints. The number has to leave the word list before the family
    /// and palette are read, since both are looked up among the words that remain.
    /// </summary>
    private static Canvas PaintCanvas(string name)
    {
        var words = Words(name);
        var variant = 0;
        // Words leaves a number at the end, so only the last word is tested. "DigitalFall2Belgium"
        // arrives as Digital, Fall, Belgium, 2 and gives variant 2 with three words left. Without
        // a number the variant stays 0, which the painters treat as the plain pattern.
        if (words.Count > 0 && int.TryParse(words[^1], out var n))
        {
            variant = n;
            words.RemoveAt(words.Count - 1);
        }
        // Taken from the whole name, number included, so numbered siblings start from different
        // text.
        var seed = Paint.Seed(name);
        // A name that is only a number has no words left; the name itself then stands in, matches
        // no case and ends in the default painter.
        var family = words.Count > 0 ? words[0] : name;
        var palette = PickPalette(name, words, variant, seed);
        // Word tests and the switch below are case-sensitive, while the palette lookup is not:
        // "tigerDesert" gets the Desert colours but the default blotches.
        var digital = words.Contains("Digital");
        var canvas = new Canvas(Size, Size);
        // Cycles through 1, 1.18 and 1.36, so variants 3 and 6 are back at the scale of the plain
        // pattern and differ by seed, thresholds and colours instead.
        var scale = 1f + (variant % 3) * 0.18f;

        switch (family)
        {
            case "Tiger":
                Tiger(canvas, palette, seed, scale, digital);
                break;
            case "Digital":
                // Flecktarn has a painter of its own, so it is tested before the general pixel
                // blotches; the square flag gives blocky dots in place of round ones.
                if (words.Contains("Flecktarn")) Flecks(canvas, palette, seed, square: true);
                else Blotches(canvas, palette, seed, scale, pixel: 4, variant);
                break;
            case "Classic":
                // The first match wins, so a name with two of these words follows the order of
                // this chain. Without any of them the smooth blotches remain.
                if (words.Contains("Flecktarn")) Flecks(canvas, palette, seed, square: false);
                else if (words.Contains("Swirl")) Swirl(canvas, palette, seed);
                else if (words.Contains("Sharp")) Shards(canvas, palette, seed, scale);
                else if (words.Contains("Wood")) Woodgrain(canvas, palette, seed);
                else Blotches(canvas, palette, seed, scale, pixel: 1, variant);
                break;
            case "Cristals":
                Crystals(canvas, palette, seed);
                break;
            case "Dark":
                // Even numbers from 2 up are painted in 4-pixel blocks; odd numbers and the
                // unnumbered name are smooth.
                if (variant % 2 == 0 && variant > 0) Blotches(canvas, palette, seed, scale, pixel: 4, variant);
                else Blotches(canvas, palette, seed, scale, pixel: 1, variant);
                break;
            case "Toxic":
                Toxic(canvas, palette, seed);
                break;
            case "Team":
                // The scale is fixed and the variant is left at its default, so a number changes a
                // team pattern only through its seed and palette.
                Blotches(canvas, palette, seed, 1.2f, pixel: 4);
                break;
            case "Hexagon":
                Hexagons(canvas, palette, seed, tumbling: false);
                break;
            case "Cubic":
                Hexagons(canvas, palette, seed, tumbling: true);
                break;
            case "Labyrinth":
                Labyrinth(canvas, palette, seed);
                break;
            case "Warning":
                Warning(canvas, palette, seed);
                break;
            // The guard lets other names starting with Yellow fall through to the default
            // blotches.
            case "Yellow" when words.Contains("Circles"):
                Dots(canvas, palette, seed);
                break;
            case "CMY":
                Cmy(canvas, palette, seed);
                break;
            case "Tile":
                // No seed is passed, so the weave depends on the palette alone.
                Tartan(canvas, palette);
                break;
            case "Wall":
                Bricks(canvas, palette, seed);
                break;
            case "Rain":
                RainStreaks(canvas, palette, seed);
                break;
            case "Sky":
                Clouds(canvas, palette, seed, variant);
                break;
            case "Heat":
                Thermal(canvas, palette, seed);
                break;
            case "Cyber":
                Circuit(canvas, palette, seed, variant);
                break;
            case "Madness":
                Madness(canvas, seed);
                break;
            case "Swirl":
                Swirl(canvas, palette, seed);
                break;
            case "Summer" or "Tropico":
                Leaves(canvas, palette, seed, variant);
                break;
            case "Lotus":
                Petals(canvas, palette, seed);
                break;
            default:
                // Takes first words that have no case of their own, which is how a name that
                // starts with a mere palette word still gets a pattern.
                Blotches(canvas, palette, seed, scale, pixel: 1, variant);
                break;
        }
        return canvas;
    }

    /// <summary>"DigitalFall2Belgium" → Digital, Fall, 2, Belgium; "CMY" stays one word.</summary>
    internal static List<string> Words(string name)
    {
        var words = new List<string>();
        var i = 0;
        while (i < name.Length)
        {
            var start = i;
            if (char.IsDigit(name[i]))
            {
                while (i < name.Length && char.IsDigit(name[i])) i++;
            }
            else if (char.IsUpper(name[i]))
            {
                i++;
                // A second capital means an acronym. The run stops before a capital that is
                // followed by a small letter, because that one starts the next word: "CMYBlue"
                // gives CMY and Blue. Otherwise the capital simply takes the small letters after
                // it.
                if (i < name.Length && char.IsUpper(name[i]))
                {
                    while (i < name.Length && char.IsUpper(name[i]) && !(i + 1 < name.Length && char.IsLower(name[i + 1]))) i++;
                }
                else
                {
                    while (i < name.Length && char.IsLower(name[i])) i++;
                }
            }
            else
            {
                while (i < name.Length && char.IsLower(name[i])) i++;
            }
            words.Add(name[start..i]);
        }
        // a number inside the name ("DigitalFall2Belgium") is the variant too; move it to the end
        for (var w = 0; w < words.Count - 1; w++)
        {
            // Only the first number is moved. The loop ends before the last word, since a number
            // already there is in place. "DigitalFall2Belgium" therefore returns Digital, Fall,
            // Belgium, 2.
            if (char.IsDigit(words[w][0]))
            {
                var number = words[w];
                words.RemoveAt(w);
                words.Add(number);
                break;
            }
        }
        return words;
    }

    /// <summary>
    /// Returns four colours that painters address by index: 0 is usually the outline or darkest
    /// layer and 3 the ground or highlight. The lookup goes from the whole name to pairs and single
    /// words, then to a hue made from the seed.
    /// </summary>
    private static Color[] PickPalette(string name, List<string> words, int variant, int seed)
    {
        string[]? hex = null;
        // An exact entry beats its parts: "TigerDigital" has its own colours although no entry
        // exists for Tiger or Digital.
        if (_palettes.TryGetValue(name, out var whole)) hex = whole;
        // the most specific word wins: later words name the palette ("ClassicFall Belgium"), so look from the end
        for (var i = words.Count - 1; hex is null && i >= 0; i--)
        {
            // At each position the pair with the word before is tried first, so "ClassicScotBlood"
            // finds ScotBlood and not Blood. This is also how "CyberPunk2" reaches CyberPunk once
            // its number is gone.
            if (i > 0 && _palettes.TryGetValue(words[i - 1] + words[i], out var pair)) hex = pair;
            else if (_palettes.TryGetValue(words[i], out var p)) hex = p;
        }
        if (hex is null && words.Count > 1 && _palettes.TryGetValue(string.Concat(words.Skip(1)), out var rest)) hex = rest;
        if (hex is null && words.Count > 0 && _palettes.TryGetValue(words[0], out var first)) hex = first;
        if (hex is null)
        {
            // an unknown name still gets a coherent palette: one hue, four brightness steps
            var hue = (seed % 360) / 360f;
            // Returns before the sibling adjustments below, so numbered unknown names differ in
            // colour only through the hue that their seed gives.
            return [Hsb(hue, 0.5f, 0.15f), Hsb(hue, 0.55f, 0.35f), Hsb(hue, 0.5f, 0.6f), Hsb(hue, 0.35f, 0.85f)];
        }
        // Builds a new array from the hex strings, so the changes made below for a variant never
        // reach the shared table.
        var colors = hex.Select(Paint.Hex).ToArray();
        if (variant == 0) return colors;

        // numbered siblings: nudge hue and brightness and, every other variant, swap the middle colours
        var shift = ((variant * 37) % 11 - 5) * 0.005f;
        // Steps through seven brightness factors from 0.9 to about 1.1, while the hue shift above
        // has eleven steps within 0.025 either way. Variant 1 gives a hue shift of -0.005 and a
        // factor of 1.032; variant 2 gives 0.015 and 0.933.
        var bright = 0.9f + ((variant * 53) % 7) * 0.033f;
        for (var i = 0; i < colors.Length; i++)
        {
            var h = HSBColor.FromColor(colors[i]);
            // Hue is cyclic and goes through Frac; brightness is not, so it is clamped instead.
            h.H = Paint.Frac(h.H + shift);
            h.B = Math.Clamp(h.B * bright, 0f, 1f);
            colors[i] = h.ToColor();
        }
        // Only the middle pair changes places. Colours 0 and 3 keep their roles as outline and
        // ground, which the painters depend on.
        if (variant % 2 == 0) (colors[1], colors[2]) = (colors[2], colors[1]);
        return colors;
    }

    /// <summary>
    /// Hue, saturation and brightness are all fractions from 0 to 1, not degrees or percentages.
    /// </summary>
    private static Color Hsb(float h, float s, float b) => new HSBColor(h, s, b).ToColor();

    /// <summary>
    /// A soft step 0.024 wide around the threshold. It gives noise contours a crisp edge without
    /// the stair-steps that a plain comparison would leave.
    /// </summary>
    private static float Edge(float value, float threshold) => Paint.Smooth(threshold - 0.012f, threshold + 0.012f, value);

    /// <summary>
    /// A brightness offset within 3 percent either way. The added seed offset keeps the grain from
    /// following the noise that draws the pattern.
    /// </summary>
    private static float Grain(int x, int y, int seed) => (Paint.Hash(x, y, Size, seed + 913) - 0.5f) * 0.06f;

    /// <summary>
    /// Applied last by the painters that use it, on the real pixel position, so even block patterns
    /// keep a fine cloth-like grain inside each block.
    /// </summary>
    private static Color Grained(Color c, int x, int y, int seed) => Paint.Shade(c, 1f + Grain(x, y, seed));

    // ---------------------------------------------------------------- families

    /// <summary>Woodland blotches: three layers of thresholded fractal noise over the lightest colour.</summary>
    private static void Blotches(Canvas c, Color[] p, int seed, float scale, int pixel, int variant = 0)
    {
        // The noise takes a whole number of cells across the tile, hence the rounding: scales 1,
        // 1.18 and 1.36 give 4, 5 and 5. Every fourth variant from 3 on loses a cell and gets
        // larger blotches, so variant 3 has 3 cells.
        var cells = (int)MathF.Round(4 * scale) + (variant % 4 == 3 ? -1 : 0);
        // numbered siblings differ in how much of each colour shows, not only in where
        var t1 = 0.47f + ((variant * 5) % 3 - 1) * 0.03f;
        // A lower threshold shows more of its colour. For the three layers variant 0 gives 0.44,
        // 0.52 and 0.575, variant 1 gives 0.5, 0.55 and 0.625, and variant 2 gives 0.47, 0.58 and
        // 0.6.
        var t2 = 0.55f + ((variant * 7) % 3 - 1) * 0.03f;
        var t3 = 0.6f + ((variant * 11) % 3 - 1) * 0.025f;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Integer division sends all pixels of a block to the block's centre: with blocks
                // of 4, x = 4 to 7 all sample at 6. One sample per block is what makes the squares
                // flat.
                var px = pixel > 1 ? (x / pixel + 0.5f) * pixel : x + 0.5f;
                var py = pixel > 1 ? (y / pixel + 0.5f) * pixel : y + 0.5f;
                float u = px / Size, v = py / Size;
                // pixel patterns get ragged edges from a per-block jitter
                var jitter = pixel > 1 ? (Paint.Hash(x / pixel, y / pixel, Size / pixel, seed + 5) - 0.5f) * 0.08f : 0f;
                // The three layers share the jitter but use separate seeds, so their blotches
                // overlap freely. The third has two more cells and so gives smaller patches.
                var n1 = Paint.Fbm(u, v, cells, 3, seed) + jitter;
                var n2 = Paint.Fbm(u, v, cells, 3, seed + 31) + jitter;
                var n3 = Paint.Fbm(u, v, cells + 2, 3, seed + 67) + jitter;
                var col = p[3];
                if (pixel > 1)
                {
                    // Blocks use hard comparisons, because a soft edge would put in-between
                    // colours into the squares. In both branches the layers go on in the order 2,
                    // 1, 0, so the darkest covers the others.
                    if (n1 > t1) col = p[2];
                    if (n2 > t2) col = p[1];
                    if (n3 > t3) col = p[0];
                }
                else
                {
                    col = Paint.Mix(col, p[2], Edge(n1, t1));
                    col = Paint.Mix(col, p[1], Edge(n2, t2));
                    col = Paint.Mix(col, p[0], Edge(n3, t3));
                }
                c[x, y] = Grained(col, x, y, seed);
            }
        }
    }

    /// <summary>Tiger stripes: long broken bands that taper, warped by noise, over a light ground.</summary>
    private static void Tiger(Canvas c, Color[] p, int seed, float scale, bool digital)
    {
        // A whole number of bands, so that the phase closes on itself from the bottom of the tile
        // to the top.
        var bands = 5 + (seed % 3);
        var pixel = digital ? 4 : 1;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // In digital mode the pixels of a 4 by 4 block share one sample point, so the
                // noise below is constant within the block.
                float px = digital ? (x / pixel + 0.5f) * pixel : x + 0.5f, py = digital ? (y / pixel + 0.5f) * pixel : y + 0.5f;
                float u = px / Size, v = py / Size;
                var warp = (Paint.Fbm(u, v, 3, 2, seed) - 0.5f) * 0.9f;
                // The phase runs from 0 to 1 across each band, mainly down the tile; the two noise
                // terms bend it so that the stripes waver.
                var phase = Paint.Frac(v * bands + warp + Paint.Noise(u, v, 2, seed + 3) * 0.6f);
                // a band swells, tapers and breaks along its length
                var breaker = Paint.Smooth(0.3f, 0.55f, Paint.Fbm(u, v, (int)(4 * scale), 2, seed + 11));
                // This is a half-width, measured from phase 0.5. Noise of 0.5 with the breaker at
                // 1 gives 0.15, a stripe that covers 30 percent of the band. Where the breaker
                // drops to 0 the stripe is cut.
                var width = (0.05f + 0.2f * Paint.Fbm(u, v, (int)(6 * scale), 2, seed + 13)) * breaker;
                // a band that thins to nothing fades out instead of leaving a hairline
                var dark = (1f - Paint.Smooth(width - 0.015f, width + 0.015f, MathF.Abs(phase - 0.5f))) * Paint.Smooth(0.02f, 0.05f, width);
                var breaker2 = Paint.Smooth(0.4f, 0.6f, Paint.Fbm(u, v, 5, 2, seed + 19));
                var width2 = (0.03f + 0.12f * Paint.Fbm(u, v, 6, 2, seed + 23)) * breaker2;
                // Shifting the phase by half a turn centres these thinner stripes between the dark
                // ones.
                var mid = (1f - Paint.Smooth(width2 - 0.015f, width2 + 0.015f, MathF.Abs(Paint.Frac(phase + 0.5f) - 0.5f))) * Paint.Smooth(0.02f, 0.05f, width2);
                // the ground is two-toned with crisp edges, like dyed cloth
                var ground = Paint.Mix(p[3], Paint.Mix(p[3], p[2], 0.75f), Edge(Paint.Fbm(u, v, 4, 3, seed + 41), 0.52f));
                // Digital mode turns coverage into all or nothing at one half. The middle stripes
                // go on first, so the dark ones lie on top where they meet.
                var col = Paint.Mix(ground, p[1], digital ? (mid > 0.5f ? 1 : 0) : mid);
                col = Paint.Mix(col, p[0], digital ? (dark > 0.5f ? 1 : 0) : dark);
                c[x, y] = Grained(col, x, y, seed);
            }
        }
    }

    /// <summary>Flecktarn: clusters of small dots in four colours; a low-frequency field picks each dot's colour.</summary>
    private static void Flecks(Canvas c, Color[] p, int seed, bool square)
    {
        var ground = Paint.Mix(p[3], p[2], 0.35f);
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++) c[x, y] = Grained(ground, x, y, seed);
        }
        var dots = 1400;
        for (var i = 0; i < dots; i++)
        {
            // The second argument of Hash numbers the separate draws for one dot: 1 and 2 place
            // it, 3 picks its colour and 4 its radius. A new property needs its own number, or it
            // will move in step with an existing one.
            var fx = Paint.Hash(i, 1, 1 << 20, seed) * Size;
            var fy = Paint.Hash(i, 2, 1 << 20, seed) * Size;
            var field = Paint.Fbm(fx / Size, fy / Size, 4, 2, seed + 9);
            var pick = Paint.Hash(i, 3, 1 << 20, seed);
            // Neighbouring dots read similar field values, which is what forms the clusters. From
            // 0.6 up the dot's own draw decides between the two darkest colours.
            Color col = field < 0.42f ? p[0] : field < 0.52f ? p[1] : field < 0.6f ? p[2] : (pick < 0.5f ? p[1] : p[0]);
            // About a fifth of the dots ignore the field and cycle through the first three
            // colours, which breaks up the clusters. Colour 3 shows only in the ground.
            if (pick > 0.8f) col = p[(i % 3)];
            var r = 1.3f + Paint.Hash(i, 4, 1 << 20, seed) * 2f;
            for (var oy = -1; oy <= 1; oy++)
            {
                for (var ox = -1; ox <= 1; ox++)
                {
                    var cx = fx + ox * Size;
                    var cy = fy + oy * Size;
                    // Skips copies that cannot touch the tile. The margin of 6 exceeds the largest
                    // round radius, 3.3, and covers the widest block.
                    if (cx < -6 || cx > Size + 6 || cy < -6 || cy > Size + 6) continue;
                    if (square)
                    {
                        // Snaps the block to a 3-pixel grid, so cx = 10 starts at 9. Dots with a
                        // radius above 2.3, about half of them, are 6 wide; the height is always
                        // 3.
                        var sx = MathF.Floor(cx / 3f) * 3f;
                        var sy = MathF.Floor(cy / 3f) * 3f;
                        var k = r > 2.3f ? 6f : 3f;
                        c.Rect(sx, sy, sx + k, sy + 3f, col);
                    }
                    else
                    {
                        c.Circle(cx, cy, r, col);
                    }
                }
            }
        }
    }

    /// <summary>Sharp shards: jittered cells coloured by a noise field, giving angular splinters.</summary>
    private static void Shards(Canvas c, Color[] p, int seed, float scale)
    {
        // Truncated to a whole number: scales 1, 1.18 and 1.36 give 10, 11 and 13 cells.
        var cells = (int)(10 * scale);
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                float u = (x + 0.5f) / Size, v = (y + 0.5f) / Size;
                var (_, _, id, _, _) = Paint.Cells(u, v, cells, seed);
                // The id is row times cells plus column, so remainder and quotient recover the
                // cell. Sampling the field at the cell's centre and not at the pixel keeps each
                // shard in one flat colour.
                var cu = (id % cells + 0.5f) / cells;
                var cv = (id / cells + 0.5f) / cells;
                var field = Paint.Fbm(cu, cv, 3, 2, seed + 3);
                var r = Paint.Hash(id, 0, 1 << 20, seed);
                var col = field < 0.4f ? p[0] : field < 0.5f ? p[1] : field < 0.58f ? p[2] : p[3];
                // About one shard in seven takes a colour unrelated to the field. The draw is
                // reused as the index: r = 0.91 gives 36, and 36 % 4 picks colour 0.
                if (r > 0.85f) col = p[(int)(r * 40) % 4];
                c[x, y] = Grained(col, x, y, seed);
            }
        }
    }

    /// <summary>Marbled swirls: bands of a sine over doubly warped noise.</summary>
    private static void Swirl(Canvas c, Color[] p, int seed)
    {
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                float u = (x + 0.5f) / Size, v = (y + 0.5f) / Size;
                var wx = Paint.Fbm(u, v, 3, 3, seed) - 0.5f;
                var wy = Paint.Fbm(u, v, 3, 3, seed + 17) - 0.5f;
                // The two noise fields push the sample point by up to 0.3 of a tile. Adding 1
                // keeps the coordinate positive before Frac wraps it back into the tile.
                var q = Paint.Fbm(Paint.Frac(u + wx * 0.6f + 1f), Paint.Frac(v + wy * 0.6f + 1f), 3, 3, seed + 29);
                var band = 0.5f + 0.5f * MathF.Sin(q * 40f);
                var col = band < 0.25f ? p[0] : band < 0.5f ? p[1] : band < 0.8f ? p[2] : p[3];
                // Blends in 30 percent of a colour chosen on slightly different limits, which
                // softens some steps: a band of 0.78 is mostly colour 2 but already mixes in
                // colour 3. The factor 3.99 keeps the index at 3 when the band reaches 1.
                col = Paint.Mix(col, p[(int)(band * 3.99f)], 0.3f);
                c[x, y] = Grained(col, x, y, seed);
            }
        }
    }

    /// <summary>Wood grain: rings of stretched noise, knots and all.</summary>
    private static void Woodgrain(Canvas c, Color[] p, int seed)
    {
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                float u = (x + 0.5f) / Size, v = (y + 0.5f) / Size;
                // Four rings across the tile, a whole number so that the left and right edges
                // meet, bent by the noise. Each ring darkens gradually from 0.55 to 0.75 and ends
                // abruptly where Frac drops back to 0.
                var ring = Paint.Frac((Paint.Fbm(u, v, 2, 3, seed) * 6f) + u * 4f);
                var col = Paint.Mix(p[2], p[1], Paint.Smooth(0.55f, 0.75f, ring));
                col = Paint.Mix(col, p[3], Paint.Smooth(0.6f, 0.7f, Paint.Fbm(u, v, 4, 2, seed + 3)) * 0.6f);
                col = Paint.Mix(col, p[0], Edge(Paint.Fbm(u, v, 4, 3, seed + 9), 0.64f));
                c[x, y] = Grained(col, x, y, seed);
            }
        }
    }

    /// <summary>Crystals: cell facets, each lit from one side, with dark seams.</summary>
    private static void Crystals(Canvas c, Color[] p, int seed)
    {
        const int cells = 7;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                float u = (x + 0.5f) / Size, v = (y + 0.5f) / Size;
                var (f1, f2, id, dx, dy) = Paint.Cells(u, v, cells, seed);
                var pick = Paint.Hash(id, 1, 1 << 20, seed);
                // Picks among colours 1 to 3; the factor just under 3 keeps the index in range.
                // Colour 0 is kept for the seams.
                var col = p[1 + (int)(pick * 2.999f)];
                // a facet is lit along a direction of its own
                var angle = Paint.Hash(id, 2, 1 << 20, seed) * MathF.Tau;
                // The offset within the cell is projected on the facet's own light direction, so
                // brightness runs across it like a slope. The last term brightens the interior,
                // where the two nearest points differ most in distance.
                var light = 0.85f + 0.45f * (MathF.Cos(angle) * dx + MathF.Sin(angle) * dy) + (f2 - f1) * 0.25f;
                col = Paint.Shade(col, light);
                // The two nearest distances are equal on a border between cells, so a small
                // difference marks the seam: fully dark below 0.02, gone above 0.08.
                col = Paint.Mix(col, p[0], 1f - Paint.Smooth(0.02f, 0.08f, f2 - f1));
                c[x, y] = Grained(col, x, y, seed);
            }
        }
    }

    /// <summary>Toxic spill: glowing blobs with bright rims on a dark ground.</summary>
    private static void Toxic(Canvas c, Color[] p, int seed)
    {
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                float u = (x + 0.5f) / Size, v = (y + 0.5f) / Size;
                var (f1, _, _, _, _) = Paint.Cells(u, v, 5, seed, 0.8f);
                var n = Paint.Fbm(u, v, 4, 3, seed + 5);
                // Highest near a cell point and falling with distance; the noise makes the outline
                // irregular. The layers below are contours of this one value.
                var blob = 1f - f1 + (n - 0.5f) * 0.7f;
                var col = Paint.Mix(p[0], p[1], Paint.Smooth(0.2f, 0.5f, blob));
                col = Paint.Mix(col, p[2], Edge(blob, 0.58f));
                // The rim is a rise multiplied by a fall, so it peaks at 0.66. Going inwards, 0.66
                // is full highlight, 0.78 is the body colour and 0.9 is highlight again in the
                // core.
                col = Paint.Mix(col, p[3], Paint.Smooth(0.6f, 0.66f, blob) * (1f - Paint.Smooth(0.66f, 0.74f, blob)));
                col = Paint.Mix(col, p[3], Paint.Smooth(0.82f, 0.9f, blob));
                c[x, y] = Grained(col, x, y, seed);
            }
        }
    }

    /// <summary>
    /// Hexagon tiles (or tumbling blocks when <paramref name="tumbling"/>: each hexagon split into
    /// three lit rhombi). Eight columns and ten rows fit one tile, slightly squashed so the grid repeats.
    /// </summary>
    private static void Hexagons(Canvas c, Color[] p, int seed, bool tumbling)
    {
        // Both row counts are even, which the half-step shift of every other row needs in order to
        // meet itself at the top and bottom edges.
        int cols = tumbling ? 5 : 8, rows = tumbling ? 6 : 10;
        float pitchX = Size / (float)cols, pitchY = Size / (float)rows;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float best = float.MaxValue, second = float.MaxValue;
                int bc = 0, br = 0;
                float bdx = 0, bdy = 0;
                var r0 = (int)MathF.Floor(py / pitchY);
                // Checks the 3 by 3 neighbourhood for the nearest and second-nearest centres. One
                // hexagon is the set of pixels nearest to one centre, so no outline geometry is
                // needed.
                for (var r = r0 - 1; r <= r0 + 1; r++)
                {
                    // The double remainder is there because % keeps the sign in C#: row -1 becomes
                    // 9 of 10, is odd, and is shifted like the row it repeats.
                    var offset = (((r % rows) + rows) % rows) % 2 == 1 ? pitchX * 0.5f : 0f;
                    var c0 = (int)MathF.Floor((px - offset) / pitchX);
                    for (var k = c0 - 1; k <= c0 + 1; k++)
                    {
                        var cx = k * pitchX + offset + pitchX * 0.5f;
                        var cy = r * pitchY + pitchY * 0.5f;
                        var dx = px - cx;
                        // Stretches vertical distances to the spacing of regular hexagons. With 8
                        // columns and 10 rows the pitches are 16 and 12.8, while regular rows
                        // would lie 13.86 apart, so dy is multiplied by about 1.08.
                        var dy = (py - cy) * (pitchX * 0.866f / pitchY);
                        var d = dx * dx + dy * dy;
                        if (d < best)
                        {
                            second = best;
                            best = d;
                            bc = k;
                            br = r;
                            bdx = dx;
                            bdy = dy;
                        }
                        else if (d < second)
                        {
                            second = d;
                        }
                    }
                }
                // Zero on the border between two hexagons and growing inwards. The search compares
                // squared distances, so the roots are taken only here.
                var seam = MathF.Sqrt(second) - MathF.Sqrt(best);
                // Column and row are wrapped before they are combined, so the two parts of a
                // hexagon cut by the tile edge share one id and one colour.
                var cid = ((bc % cols) + cols) % cols + (((br % rows) + rows) % rows) * cols;
                Color col;
                if (tumbling)
                {
                    // Splits the hexagon around its centre into three sectors of 120 degrees.
                    // Negative angles point up, so -150 to -30 degrees is the top face.
                    var angle = MathF.Atan2(bdy, bdx);
                    // top rhombus (light), lower left (mid), lower right (dark)
                    col = angle < -MathF.PI / 6f && angle > -5f * MathF.PI / 6f ? p[3] : angle > MathF.PI / 2f || angle <= -5f * MathF.PI / 6f ? p[2] : p[1];
                    col = Paint.Mix(col, Paint.Shade(col, 1.08f), 1f - MathF.Sqrt(best) / pitchX);
                }
                else
                {
                    var pick = Paint.Hash(cid, 0, 1 << 20, seed);
                    col = p[1 + (int)(pick * 2.999f)];
                    col = Paint.Shade(col, 1.05f - MathF.Sqrt(best) / pitchX * 0.35f);
                }
                // Below the first limit, in pixels of distance difference, the seam colour is
                // pure. The tumbling blocks get the narrower joint, so their faces read as
                // touching.
                col = Paint.Mix(p[0], col, tumbling ? Paint.Smooth(0.2f, 0.9f, seam) : Paint.Smooth(0.6f, 1.8f, seam));
                c[x, y] = Grained(col, x, y, seed);
            }
        }
    }

    /// <summary>A maze on a 16 × 16 grid that wraps at the edges, carved depth first.</summary>
    private static void Labyrinth(Canvas c, Color[] p, int seed)
    {
        const int n = 16;
        const float cell = Size / (float)n;
        // Each passage is stored once, on the cell to its left or above it. A move left or up must
        // therefore mark the neighbour and not the current cell.
        var open = new bool[n * n, 2]; // [cell, 0] passage to the right, [cell, 1] passage down
        var seen = new bool[n * n];
        var stack = new Stack<int>();
        // Seeded, so that one name carves one maze.
        var rng = new Random(seed);
        stack.Push(0);
        seen[0] = true;
        // Allocated once outside the loop, because stack memory is released only when the method
        // returns.
        Span<int> options = stackalloc int[4];
        while (stack.Count > 0)
        {
            var at = stack.Peek();
            int ax = at % n, ay = at / n;
            var count = 0;
            for (var d = 0; d < 4; d++)
            {
                var (nx, ny) = d switch { 0 => (ax + 1, ay), 1 => (ax - 1, ay), 2 => (ax, ay + 1), _ => (ax, ay - 1) };
                // Adding n before the remainder turns column -1 into 15, so the carving may run
                // across the tile edges.
                var next = ((ny + n) % n) * n + (nx + n) % n;
                if (!seen[next]) options[count++] = d;
            }
            if (count == 0)
            {
                // A dead end: stepping back returns to the last cell that may still have unvisited
                // neighbours. Each cell is pushed once, so the loop ends with all 256 cells joined
                // by 255 passages and a single route between any two.
                stack.Pop();
                continue;
            }
            var dir = options[rng.Next(count)];
            // Must use the same numbering of directions as the scan above, since dir is one of the
            // values stored there.
            var (bx, by) = dir switch { 0 => (ax + 1, ay), 1 => (ax - 1, ay), 2 => (ax, ay + 1), _ => (ax, ay - 1) };
            bx = (bx + n) % n;
            by = (by + n) % n;
            var target = by * n + bx;
            switch (dir)
            {
                case 0: open[at, 0] = true; break;
                case 1: open[target, 0] = true; break;
                case 2: open[at, 1] = true; break;
                default: open[target, 1] = true; break;
            }
            seen[target] = true;
            stack.Push(target);
        }
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++) c[x, y] = Grained(Paint.Mix(p[1], p[0], Paint.Fbm((x + 0.5f) / Size, (y + 0.5f) / Size, 4, 2, seed) * 0.8f), x, y, seed);
        }
        var wall = p[2];
        for (var cy = 0; cy < n; cy++)
        {
            for (var cx = 0; cx < n; cx++)
            {
                var id = cy * n + cx;
                float x0 = cx * cell, y0 = cy * cell;
                var tone = Paint.Mix(wall, p[3], Paint.Hash(cx, cy, n, seed + 1) * 0.6f);
                // A wall is drawn wherever no passage was carved. Walls are 3 pixels thick and
                // reach 1.5 pixels past the cell's corners, so that crossing walls join without
                // notches.
                if (!open[id, 0]) c.Rect(x0 + cell - 1.5f, y0 - 1.5f, x0 + cell + 1.5f, y0 + cell + 1.5f, tone);
                if (!open[id, 1]) c.Rect(x0 - 1.5f, y0 + cell - 1.5f, x0 + cell + 1.5f, y0 + cell + 1.5f, tone);
                // The outermost wall is centred on the tile edge, so half of it falls outside the
                // canvas. The other half is drawn at the opposite side, as here and in the next
                // line.
                if (cx == n - 1 && !open[id, 0]) c.Rect(-1.5f, y0 - 1.5f, 1.5f, y0 + cell + 1.5f, tone);
                if (cy == n - 1 && !open[id, 1]) c.Rect(x0 - 1.5f, -1.5f, x0 + cell + 1.5f, 1.5f, tone);
            }
        }
    }

    /// <summary>Worn hazard stripes on the diagonal.</summary>
    private static void Warning(Canvas c, Color[] p, int seed)
    {
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                float u = (x + 0.5f) / Size, v = (y + 0.5f) / Size;
                // Four stripe pairs along each axis, a whole number so that the diagonal meets
                // itself at both edges.
                var s = Paint.Frac((u + v) * 4f);
                // Light from about 0.5 to 1, with a soft ramp on both sides so the slanted edges
                // do not step.
                var stripe = Paint.Smooth(0.48f, 0.52f, s) * (1f - Paint.Smooth(0.98f, 1f, s));
                var col = Paint.Mix(p[0], p[3], stripe);
                var wear = Paint.Fbm(u, v, 8, 3, seed);
                col = Paint.Mix(col, p[1], Paint.Smooth(0.62f, 0.7f, wear) * 0.8f);
                col = Paint.Shade(col, 0.9f + Paint.Fbm(u, v, 16, 2, seed + 3) * 0.2f);
                c[x, y] = Grained(col, x, y, seed);
            }
        }
    }

    /// <summary>Yellow circles of many sizes scattered over olive ground.</summary>
    private static void Dots(Canvas c, Color[] p, int seed)
    {
        c.Fill((u, v) => Paint.Mix(p[0], p[1], Paint.Fbm(u, v, 4, 2, seed)));
        for (var i = 0; i < 70; i++)
        {
            var fx = Paint.Hash(i, 1, 1 << 20, seed) * Size;
            var fy = Paint.Hash(i, 2, 1 << 20, seed) * Size;
            var r = 2f + Paint.Hash(i, 3, 1 << 20, seed) * 9f;
            var col = Paint.Hash(i, 4, 1 << 20, seed) > 0.5f ? p[2] : p[3];
            for (var oy = -1; oy <= 1; oy++)
            {
                for (var ox = -1; ox <= 1; ox++)
                {
                    // A slightly larger disc in the ground colour goes down first and leaves a
                    // 1.5-pixel outline, which separates a circle from those it overlaps.
                    c.Circle(fx + ox * Size, fy + oy * Size, r + 1.5f, p[0]);
                    c.Circle(fx + ox * Size, fy + oy * Size, r, col);
                }
            }
        }
    }

    /// <summary>Overlapping cyan, magenta and yellow discs printed over white (multiplied like inks).</summary>
    private static void Cmy(Canvas c, Color[] p, int seed)
    {
        c.Fill((_, _) => p[3]);
        // A scratch layer for one disc at a time. Discs drawn straight onto the paper would cover
        // each other; the separate layer gives the coverage needed to multiply them.
        var ink = new Canvas(Size, Size);
        for (var i = 0; i < 36; i++)
        {
            // Cleared for every disc, otherwise earlier discs would be printed again in the new
            // colour.
            ink.Fill((_, _) => Color.Clear);
            var fx = Paint.Hash(i, 1, 1 << 20, seed) * Size;
            var fy = Paint.Hash(i, 2, 1 << 20, seed) * Size;
            var r = 8f + Paint.Hash(i, 3, 1 << 20, seed) * 16f;
            var col = p[i % 3];
            for (var oy = -1; oy <= 1; oy++)
            {
                for (var ox = -1; ox <= 1; ox++) ink.Circle(fx + ox * Size, fy + oy * Size, r, col);
            }
            for (var y = 0; y < Size; y++)
            {
                for (var x = 0; x < Size; x++)
                {
                    var a = ink[x, y].A * 0.85f;
                    if (a <= 0f) continue;
                    var d = c[x, y];
                    // Multiplying lets each ink only darken what lies below: white times cyan
                    // stays cyan, and the table's cyan times its yellow gives a green near (0,
                    // 161, 0). Alpha is set back to 1 and coverage is applied by the mix, at 85
                    // percent strength.
                    var m = d * col;
                    c[x, y] = Paint.Mix(d, m with { A = 1f }, a);
                }
            }
        }
    }

    /// <summary>A tartan: a sett of coloured threads in both directions woven as a twill.</summary>
    private static void Tartan(Canvas c, Color[] p)
    {
        // the sett repeats twice across the tile
        (int Width, int Color)[] sett = [(14, 1), (4, 0), (6, 2), (4, 0), (2, 3), (4, 0), (14, 1), (16, 0)];
        // The widths add up to 64 threads.
        var total = sett.Sum(s => s.Width);
        Color Thread(int i)
        {
            // Walks through the sett until the remainder falls inside a stripe. Thread 20 loses 14
            // and then 4, and the remaining 2 lies within the stripe of width 6, so it takes
            // colour 2.
            var k = i % total;
            foreach (var (w, col) in sett)
            {
                if (k < w) return p[col];
                k -= w;
            }
            return p[0];
        }
        // Two setts of 64 threads over 128 pixels come to exactly one thread per pixel.
        var scale = total * 2f / Size;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var warp = Thread((int)(x * scale));
                var weft = Thread((int)(y * scale));
                // Pairs of diagonals take turns on top, which gives the slanted rib of a twill.
                // The thread underneath still shows through at 30 percent.
                var over = ((x + y) / 2) % 2 == 0;
                var col = Paint.Mix(over ? warp : weft, over ? weft : warp, 0.3f);
                // A fixed grain seed, as this painter receives none.
                c[x, y] = Grained(col, x, y, 3);
            }
        }
    }

    /// <summary>Brickwork in running bond with mortar joints and weathering.</summary>
    private static void Bricks(Canvas c, Color[] p, int seed)
    {
        const int rows = 8, perRow = 4;
        const float h = Size / (float)rows, w = Size / (float)perRow;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var row = (int)(y / h);
                var shift = row % 2 == 1 ? w * 0.5f : 0f;
                // Odd rows move by half a brick and wrap. In row 1, x = 120 and x = 0 both land in
                // brick 0, so the brick cut by the tile edge has one tone on both sides.
                var bx = (x + shift) % Size;
                var col = (int)(bx / w);
                float lx = bx - col * w, ly = y - row * h;
                // Distance to the nearest side of the brick; below 0.8 pixels the mix further down
                // shows pure mortar.
                var joint = MathF.Min(MathF.Min(lx, w - lx), MathF.Min(ly, h - ly));
                var tone = Paint.Hash(col, row, perRow * rows, seed);
                var brick = Paint.Mix(p[1], p[2], tone);
                brick = Paint.Mix(brick, p[0], Paint.Fbm((x + 0.5f) / Size, (y + 0.5f) / Size, 8, 3, seed + 2) * 0.5f);
                var px = Paint.Mix(p[3], brick, Paint.Smooth(0.8f, 1.8f, joint));
                c[x, y] = Grained(px, x, y, seed);
            }
        }
    }

    /// <summary>Slanted rain streaks over a stormy grey.</summary>
    private static void RainStreaks(Canvas c, Color[] p, int seed)
    {
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                float u = (x + 0.5f) / Size, v = (y + 0.5f) / Size;
                var col = Paint.Mix(p[0], p[1], Paint.Fbm(u, v, 3, 3, seed));
                // streaks: thin slanted lines, broken into drops along their length
                var along = u * 24f - v * 6f;
                var s = Paint.Frac(along);
                // The lane number is folded into 0 to 23, so a streak has the same number at the
                // left and right edges. The coordinate goes down to -6, hence floor and the double
                // remainder: -5.3 becomes -6 and then 18.
                var lane = (((int)MathF.Floor(along)) % 24 + 24) % 24;
                // Highest in the middle of the lane and zero beyond a tenth of its width either
                // way, which makes a streak about one pixel wide.
                var line = Paint.Smooth(0.8f, 0.95f, 1f - MathF.Abs(s - 0.5f) * 2f);
                // Each lane has its own offset and seed, so the gaps in neighbouring streaks do
                // not line up.
                var drop = Paint.Smooth(0.5f, 0.7f, Paint.Noise(Paint.Frac(v + lane * 0.37f), 0.5f, 5, seed + lane));
                col = Paint.Mix(col, p[3], line * drop * 0.8f);
                col = Paint.Mix(col, p[2], Paint.Smooth(0.55f, 0.7f, Paint.Fbm(u, v, 6, 2, seed + 5)) * 0.4f);
                c[x, y] = Grained(col, x, y, seed);
            }
        }
    }

    /// <summary>Cumulus clouds over a sky that darkens to its zenith colour.</summary>
    private static void Clouds(Canvas c, Color[] p, int seed, int variant)
    {
        // The noise level at which cloud begins; the lower value of the numbered variants gives a
        // more overcast sky.
        var cover = variant == 0 ? 0.5f : 0.42f;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                float u = (x + 0.5f) / Size, v = (y + 0.5f) / Size;
                var n = Paint.Fbm(u, v, 3, 5, seed);
                var col = Paint.Mix(p[0], p[1], Paint.Fbm(u, v, 2, 2, seed + 9));
                col = Paint.Mix(col, p[2], Paint.Smooth(cover - 0.05f, cover + 0.05f, n));
                // The white starts a little above the cloud threshold, so colour 2 stays visible
                // as a shaded rim around each cloud.
                col = Paint.Mix(col, p[3], Paint.Smooth(cover + 0.04f, cover + 0.16f, n));
                // Stored without grain, unlike most of the other patterns, so the sky stays
                // smooth.
                c[x, y] = col;
            }
        }
    }

    /// <summary>A thermal image: fractal noise through a black-body ramp.</summary>
    private static void Thermal(Canvas c, Color[] p, int seed)
    {
        c.Fill((u, v) =>
        {
            var t = Paint.Smooth(0.25f, 0.75f, Paint.Fbm(u, v, 3, 4, seed));
            var k = t * 3f;
            // At t = 1, k is 3; the limit keeps the segment at 2, so the mix ends fully on colour
            // 3 and does not read past the palette.
            var i = Math.Min((int)k, 2);
            var col = Paint.Mix(p[i], p[i + 1], k - i);
            // isotherm bands, as a thermal camera draws them
            return Paint.Shade(col, 0.9f + 0.1f * MathF.Round(Paint.Frac(t * 8f)));
        });
    }

    /// <summary>Neon circuit traces and pads on a black board.</summary>
    private static void Circuit(Canvas c, Color[] p, int seed, int variant)
    {
        c.Fill((u, v) => Paint.Mix(p[0], Paint.Shade(p[1], 0.18f), Paint.Fbm(u, v, 4, 2, seed)));
        const int grid = 16;
        const float step = Size / (float)grid;
        // Numbered variants swap the pair of trace colours while the board keeps its own.
        var accents = variant == 0 ? new[] { p[1], p[2] } : new[] { p[2], p[3] };
        for (var i = 0; i < 60; i++)
        {
            var gx = (int)(Paint.Hash(i, 1, 1 << 20, seed) * grid);
            var gy = (int)(Paint.Hash(i, 2, 1 << 20, seed) * grid);
            // Between 2 and 6 grid steps, so a trace may run well past the edge and needs the
            // shifted copies below.
            var len = 2 + (int)(Paint.Hash(i, 3, 1 << 20, seed) * 5);
            var horizontal = Paint.Hash(i, 4, 1 << 20, seed) > 0.5f;
            var col = accents[i % 2];
            float ax = gx * step + step / 2, ay = gy * step + step / 2;
            float bx = horizontal ? ax + len * step : ax, by = horizontal ? ay : ay + len * step;
            // a trace turns once at 45 degrees like a board router draws it
            float mx = horizontal ? bx + step : bx + step, my = horizontal ? by + step : by + step;
            for (var oy = -1; oy <= 1; oy++)
            {
                for (var ox = -1; ox <= 1; ox++)
                {
                    float dx = ox * Size, dy = oy * Size;
                    // The wide, faint line goes under the thin one and reads as glow. Pads follow
                    // last, so that they cover the line ends.
                    c.Line(ax + dx, ay + dy, bx + dx, by + dy, 4.5f, col.WithAlpha(0.25f));
                    c.Line(ax + dx, ay + dy, bx + dx, by + dy, 1.6f, col);
                    c.Line(bx + dx, by + dy, mx + dx, my + dy, 1.6f, col);
                    c.Circle(ax + dx, ay + dy, 2.6f, col);
                    // Filled with the board colour and then ringed, so the far end is a hollow pad
                    // while the start is a solid one.
                    c.Circle(mx + dx, my + dy, 2.2f, p[0]);
                    c.Ring(mx + dx, my + dy, 2.2f, 1.2f, col);
                }
            }
        }
    }

    /// <summary>Every hue at once: sharp rainbow contours of a warped noise field.</summary>
    private static void Madness(Canvas c, int seed)
    {
        c.Fill((u, v) =>
        {
            var wx = Paint.Fbm(u, v, 3, 3, seed) - 0.5f;
            // The warp can reach half a tile to the left, so 1 is added to keep the coordinate
            // positive before it is wrapped.
            var q = Paint.Fbm(Paint.Frac(u + wx + 1f), v, 4, 3, seed + 7);
            var hue = Paint.Frac(q * 5f);
            // Rounds down to one of eight hues, which turns the smooth gradient into flat bands
            // with sharp borders. The palette plays no part here.
            var stepped = MathF.Floor(hue * 8f) / 8f;
            return Hsb(stepped, 0.8f, 0.6f + 0.35f * Paint.Frac(q * 13f));
        });
    }

    /// <summary>Big tropical leaves and blossoms in bright colours.</summary>
    private static void Leaves(Canvas c, Color[] p, int seed, int variant)
    {
        // Variant 2 puts the leaves on the darkest colour; the others use the lightest.
        var ground = variant == 2 ? p[0] : p[3];
        c.Fill((u, v) => Paint.Mix(ground, Paint.Mix(ground, p[2], 0.3f), Paint.Fbm(u, v, 3, 2, seed)));
        for (var i = 0; i < 26; i++)
        {
            var fx = Paint.Hash(i, 1, 1 << 20, seed) * Size;
            var fy = Paint.Hash(i, 2, 1 << 20, seed) * Size;
            var len = 14f + Paint.Hash(i, 3, 1 << 20, seed) * 22f;
            var angle = Paint.Hash(i, 4, 1 << 20, seed) * MathF.Tau;
            var col = p[i % 3];
            float dx = MathF.Cos(angle), dy = MathF.Sin(angle);
            for (var oy = -1; oy <= 1; oy++)
            {
                for (var ox = -1; ox <= 1; ox++)
                {
                    float cx = fx + ox * Size, cy = fy + oy * Size;
                    // a leaf: a lens between two arcs, with a midrib
                    c.Shape((int)(cx - len) - 2, (int)(cy - len) - 2, (int)(cx + len) + 2, (int)(cy + len) + 2, col, (x, y) =>
                    {
                        // Rotates the pixel into the leaf's own frame: lx runs along the midrib
                        // and ly across it.
                        float lx = (x - cx) * dx + (y - cy) * dy, ly = -(x - cx) * dy + (y - cy) * dx;
                        var t = lx / len;
                        // Half the leaf's width at this point: 0.32 of len in the middle, falling
                        // to 0 at both tips, where t is 1 or -1.
                        var half = len * 0.32f * MathF.Max(0f, 1f - t * t);
                        // Negative inside and positive outside. Taking the larger value keeps only
                        // points that are within both the width and the length.
                        return MathF.Max(MathF.Abs(ly) - half, MathF.Abs(lx) - len);
                    });
                    // Stops at 0.9 of the length on both sides, so the midrib stays inside the
                    // pointed tips.
                    c.Line(cx - dx * len * 0.9f, cy - dy * len * 0.9f, cx + dx * len * 0.9f, cy + dy * len * 0.9f, 1f, Paint.Shade(col, 0.7f));
                }
            }
        }
    }

    /// <summary>Lotus petals fanned in rosettes over deep water colour.</summary>
    private static void Petals(Canvas c, Color[] p, int seed)
    {
        c.Fill((u, v) => Paint.Mix(p[0], Paint.Mix(p[0], p[1], 0.5f), Paint.Fbm(u, v, 3, 3, seed)));
        for (var i = 0; i < 9; i++)
        {
            var fx = Paint.Hash(i, 1, 1 << 20, seed) * Size;
            var fy = Paint.Hash(i, 2, 1 << 20, seed) * Size;
            var r = 12f + Paint.Hash(i, 3, 1 << 20, seed) * 10f;
            var spin = Paint.Hash(i, 4, 1 << 20, seed) * MathF.Tau;
            for (var oy = -1; oy <= 1; oy++)
            {
                for (var ox = -1; ox <= 1; ox++)
                {
                    float cx = fx + ox * Size, cy = fy + oy * Size;
                    for (var k = 0; k < 8; k++)
                    {
                        // Eight petals at equal angles, with one random turn for the whole
                        // rosette.
                        var a = spin + k * MathF.Tau / 8f;
                        float dx = MathF.Cos(a), dy = MathF.Sin(a);
                        var col = Paint.Mix(p[2], p[3], k % 2 == 0 ? 0.2f : 0.6f);
                        // The box reaches r plus 2 pixels around the centre, which leaves room for
                        // the truncation to int and for a soft edge.
                        c.Shape((int)(cx - r) - 2, (int)(cy - r) - 2, (int)(cx + r) + 2, (int)(cy + r) + 2, col, (x, y) =>
                        {
                            float lx = (x - cx) * dx + (y - cy) * dy, ly = -(x - cx) * dy + (y - cy) * dx;
                            var t = lx / r;
                            // An ellipse from the centre to r, widest halfway out: t = 0.5 gives a
                            // half-width of 0.14 r. The inner Max avoids the root of a negative
                            // number beyond the ends.
                            var half = r * 0.28f * MathF.Sqrt(MathF.Max(0f, t * (1f - t)));
                            // Points behind the centre are pushed clearly outside. There the
                            // half-width is 0, so the general formula would give exactly 0 along
                            // the axis and could leave a hairline opposite the petal.
                            return lx < 0 ? -lx + 1f : MathF.Max(MathF.Abs(ly) - half, lx - r);
                        });
                    }
                    // Drawn after the petals to cover the point where they meet; its yellow is
                    // fixed and does not come from the palette.
                    c.Circle(cx, cy, r * 0.18f, Paint.Hex("#f2d442"));
                }
            }
        }
    }
}
