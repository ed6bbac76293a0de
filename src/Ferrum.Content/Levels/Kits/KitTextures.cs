using Ferrum.Content.Art;
using Ferrum.Engine.Rendering;

namespace Ferrum.Content.Levels.Kits;

/// <summary>
/// The surfaces of the level kits, painted by code in light greys so that a kit's material
/// colour gives them their hue: floor slabs, tiles, carpet, treads, gratings, raised floor,
/// corrugated sheet, riveted plates, clean panels, blockwork, glossy panels, roofing, belts, rack
/// fronts and screens. Each is painted once, on first use; all of them tile.
/// </summary>
internal static class KitTextures
{
    private const int Size = 128;
    private static readonly Dictionary<string, Texture> _painted = [];

    private static Texture Cached(string name, Func<Texture> paint)
    {
        lock (_painted)
        {
            if (_painted.TryGetValue(name, out var t)) return t;
            t = paint();
            _painted[name] = t;
            return t;
        }
    }

    // PERF: painted when a level is first drawn, not when the kits are made (reading any level's map
    // makes every kit), so a headless match never paints them
    private static Texture Painted(string name, Func<float, float, float> value, int size = Size) => Cached(name, () => PaintedArt.OnFirstUse("kit/" + name, name, size, size, repeat: true, () =>
    {
        var c = new Canvas(size, size);
        c.Fill((u, v) =>
        {
            var k = Math.Clamp(value(u, v), 0f, 1.2f);
            return new Color(MathF.Min(k, 1f), MathF.Min(k, 1f), MathF.Min(k, 1f));
        });
        return c.ToRgba();
    }));

    private static float Grain(float u, float v, int seed, float amount) => 1f + (Paint.Fbm(u, v, 8, 4, seed) - 0.5f) * amount;

    private static bool Near(float x, float period, float width) => Paint.Frac(x / period) * period < width;

    /// <summary>Poured slabs with saw cuts, oil stains and grit (4 m a repeat).</summary>
    public static Texture Concrete => Painted("KitConcrete", static (u, v) =>
    {
        var k = 0.86f * Grain(u, v, 61, 0.28f);
        var stain = Paint.Fbm(u, v, 3, 4, 62);
        if (stain > 0.6f) k *= 1f - (stain - 0.6f) * 1.1f;
        if (Paint.Hash((int)(u * Size), (int)(v * Size), Size, 63) > 0.985f) k *= 0.82f;
        if (Near(u, 0.5f, 0.008f) || Near(v, 0.5f, 0.008f)) k *= 0.6f;
        return k;
    });

    /// <summary>Square tiles with grout lines (eight a repeat) and faint mottling.</summary>
    public static Texture Tiles => Painted("KitTiles", static (u, v) =>
    {
        var tile = (int)(u * 8) * 31 + (int)(v * 8) * 17;
        var k = 0.92f + (Paint.Hash(tile, 0, 4096, 71) - 0.5f) * 0.06f;
        k *= Grain(u, v, 72, 0.08f);
        if (Near(u, 0.125f, 0.006f) || Near(v, 0.125f, 0.006f)) k *= 0.72f;
        return k;
    });

    /// <summary>Carpet tiles laid in turned squares (four a repeat) with fibre noise.</summary>
    public static Texture Carpet => Painted("KitCarpet", static (u, v) =>
    {
        var tx = (int)(u * 4);
        var ty = (int)(v * 4);
        var turned = ((tx + ty) & 1) == 0;
        var stripe = turned ? Paint.Frac(u * 64f) : Paint.Frac(v * 64f);
        var k = 0.84f + stripe * 0.08f;
        k *= 1f + (Paint.Hash((int)(u * Size), (int)(v * Size), Size, 81) - 0.5f) * 0.14f;
        if (Near(u, 0.25f, 0.004f) || Near(v, 0.25f, 0.004f)) k *= 0.8f;
        return k;
    });

    /// <summary>Diamond tread plate (the test arena's steel floor, a darker grey: kits brighten it by their tint).</summary>
    public static Texture Tread => TestArena.ArenaTextures.Floor;

    /// <summary>Bar grating: bright bars over dark gaps, cross bars every so often.</summary>
    public static Texture Grating => Painted("KitGrating", static (u, v) =>
    {
        var bar = Paint.Frac(u * 16f);
        var cross = Paint.Frac(v * 4f);
        var k = bar < 0.32f || cross < 0.06f ? 0.95f * Grain(u, v, 21, 0.15f) : 0.18f;
        if (bar < 0.08f) k *= 1.12f;
        if (Near(u, 1f, 0.01f) || Near(v, 1f, 0.01f)) k = 0.5f;
        return k;
    });

    /// <summary>Raised-floor panels (two a repeat) with a field of perforations in every other one.</summary>
    public static Texture RaisedFloor => Painted("KitRaisedFloor", static (u, v) =>
    {
        var px = Paint.Frac(u * 2f);
        var py = Paint.Frac(v * 2f);
        var k = 0.9f * Grain(u, v, 31, 0.06f);
        var vented = (((int)(u * 2f) + (int)(v * 2f)) & 1) == 0;
        if (vented && px is > 0.12f and < 0.88f && py is > 0.12f and < 0.88f)
        {
            var hx = Paint.Frac(px * 12f) - 0.5f;
            var hy = Paint.Frac(py * 12f) - 0.5f;
            if (hx * hx + hy * hy < 0.07f) k *= 0.35f;
        }
        if (px < 0.015f || py < 0.015f) k *= 0.5f;
        else if (px < 0.03f || py < 0.03f) k *= 1.1f;
        return k;
    });

    /// <summary>Corrugated sheet: vertical ridges, a little rust and streaks.</summary>
    public static Texture Corrugated => Painted("KitCorrugated", static (u, v) =>
    {
        var ridge = 0.5f + 0.5f * MathF.Sin(u * MathF.Tau * 16f);
        var k = (0.72f + ridge * 0.28f) * Grain(u, v, 41, 0.18f);
        var streak = Paint.Fbm(u * 4f, v * 0.25f, 4, 3, 42);
        k *= 1f - MathF.Max(0f, streak - 0.55f) * 0.8f;
        if (Near(v, 0.5f, 0.01f)) k *= 0.6f;
        return k;
    });

    /// <summary>Heavy plates (two by two a repeat) with welded seams and rows of rivets.</summary>
    public static Texture Plates => Painted("KitPlates", static (u, v) =>
    {
        var px = Paint.Frac(u * 2f);
        var py = Paint.Frac(v * 2f);
        var k = 0.84f * Grain(u, v, 51, 0.16f);
        if (px < 0.02f || py < 0.02f) k *= 0.5f;
        var rivetX = MathF.Abs(px - 0.07f) < 0.02f || MathF.Abs(px - 0.93f) < 0.02f;
        var rivetY = MathF.Abs(Paint.Frac(py * 6f) - 0.5f) < 0.12f;
        if (rivetX && rivetY) k *= 1.28f;
        // darker lower part of each plate, where hands and carts have rubbed it
        k *= 0.92f + 0.08f * (1f - py);
        return k;
    });

    /// <summary>Large clean wall panels with thin seams (two a repeat) and a faint sheen.</summary>
    public static Texture Panels => Painted("KitPanels", static (u, v) =>
    {
        var px = Paint.Frac(u * 2f);
        var k = 0.95f + (1f - MathF.Abs(Paint.Frac(v) - 0.4f)) * 0.03f;
        k *= Grain(u, v, 91, 0.04f);
        if (px < 0.008f) k *= 0.7f;
        else if (px < 0.016f) k *= 1.04f;
        if (Near(v, 1f, 0.01f)) k *= 0.75f;
        return k;
    });

    /// <summary>Concrete blockwork in running bond, with mortar joints.</summary>
    public static Texture Blocks => Painted("KitBlocks", static (u, v) =>
    {
        var row = (int)(v * 8f);
        var shift = (row & 1) * 0.125f;
        var bx = Paint.Frac((u + shift) * 4f);
        var by = Paint.Frac(v * 8f);
        var block = (int)((u + shift) * 4f) + row * 7;
        var k = (0.8f + Paint.Hash(block, row, 4096, 101) * 0.12f) * Grain(u, v, 102, 0.22f);
        if (bx < 0.025f || by < 0.05f) k *= 0.62f;
        return k;
    });

    /// <summary>Dark glossy panels: vertical seams and a soft sheen across each.</summary>
    public static Texture GlossPanels => Painted("KitGloss", static (u, v) =>
    {
        var px = Paint.Frac(u * 4f);
        var k = 0.78f + 0.16f * MathF.Sin(px * MathF.PI);
        k *= Grain(u, v, 111, 0.05f);
        if (px < 0.012f) k *= 0.45f;
        return k;
    });

    /// <summary>Roofing: a membrane with gravel and seams.</summary>
    public static Texture Roofing => Painted("KitRoofing", static (u, v) =>
    {
        var k = 0.8f * Grain(u, v, 121, 0.25f);
        if (Paint.Hash((int)(u * Size), (int)(v * Size), Size, 122) > 0.9f) k *= 1.18f;
        if (Near(u, 0.25f, 0.006f)) k *= 0.7f;
        return k;
    });

    /// <summary>A rubber belt with cross ribs (scrolls along v).</summary>
    public static Texture Belt => Painted("KitBelt", static (u, v) =>
    {
        var rib = Paint.Frac(v * 16f);
        var k = rib < 0.25f ? 0.55f : 0.32f;
        k *= Grain(u, v, 131, 0.2f);
        if (u < 0.04f || u > 0.96f) k *= 0.6f;
        return k;
    });

    /// <summary>A rack front: a perforated door with a row of slots.</summary>
    public static Texture RackFront => Painted("KitRack", static (u, v) =>
    {
        var k = 0.7f;
        var hx = Paint.Frac(u * 24f) - 0.5f;
        var hy = Paint.Frac(v * 48f) - 0.5f;
        if (u is > 0.08f and < 0.92f && hx * hx + hy * hy < 0.09f) k = 0.22f;
        if (Near(v, 0.125f, 0.008f)) k *= 0.5f;
        if (u < 0.04f || u > 0.96f) k = 0.85f;
        return k;
    });

    /// <summary>A control screen: a dark face with grid lines, bars and a trace (coloured by the material).</summary>
    public static Texture Screen => Cached("KitScreen", static () => PaintedArt.OnFirstUse("kit/KitScreen", "KitScreen", Size, Size / 2, repeat: false, static () =>
    {
        var c = new Canvas(Size, Size / 2);
        c.Fill(static (u, v) =>
        {
            var k = 0.16f;
            if (Near(u, 0.125f, 0.004f) || Near(v, 0.25f, 0.008f)) k = 0.32f;
            // a trace across the top half
            var trace = 0.28f + 0.12f * MathF.Sin(u * 19f) + 0.06f * MathF.Sin(u * 53f);
            if (MathF.Abs(v - trace) < 0.02f) k = 1f;
            // bars at the bottom
            if (v > 0.6f && u is > 0.05f and < 0.6f)
            {
                var bar = (int)((u - 0.05f) * 20f);
                var h = 0.3f + Paint.Hash(bar, 0, 64, 141) * 0.3f;
                if (Paint.Frac((u - 0.05f) * 20f) < 0.7f && v > 0.95f - h * 0.9f) k = 0.75f;
            }
            // blocks of text at the right
            if (u > 0.66f && u < 0.95f && v > 0.56f && Paint.Frac(v * 24f) < 0.45f && Paint.Hash((int)(u * 40f), (int)(v * 24f), 64, 142) > 0.3f) k = 0.6f;
            if (u < 0.015f || u > 0.985f || v < 0.03f || v > 0.97f) k = 0.05f;
            return new Color(k, k, k);
        });
        return c.ToRgba();
    }));

    /// <summary>Hazard stripes, yellow and black (the one surface painted in colour).</summary>
    public static Texture Hazard => Cached("KitHazard", static () => PaintedArt.OnFirstUse("kit/KitHazard", "KitHazard", 64, 16, repeat: true, static () =>
    {
        var c = new Canvas(64, 16);
        c.Fill(static (u, v) =>
        {
            var stripe = Paint.Frac(u * 4f + v) < 0.5f;
            var k = Grain(u, v, 151, 0.2f);
            return stripe ? new Color(0.95f * k, 0.72f * k, 0.1f * k) : new Color(0.09f * k, 0.09f * k, 0.1f * k);
        });
        return c.ToRgba();
    }));
}
