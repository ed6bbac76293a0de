/*
 * Builds the surfaces of the test arena as pixel arithmetic. A property getter fills its static
 * field through the matching painter. In all painters but the shadow's, a loop works out a
 * brightness factor k per pixel, starting from noise, adjusts it for seams, ribs, rivets or
 * stains, and lets Shade apply it to a base colour. The shadow painter writes alpha instead, over
 * plain black. Feature sizes are in pixels and are mostly chosen to divide the texture size, so
 * that patterns meet at the edges when the texture repeats.
 */
using Ferrum.Content.Art;
using Ferrum.Engine.Rendering;

namespace Ferrum.Content.TestArena;

/// <summary>
/// The test arena's surfaces, painted by code: floor plates, wall panels, wooden and metal
/// crates, hazard stripes and a soft shadow. Each is made once, on first use.
/// </summary>
public static class ArenaTextures
{
    /// <summary>
    /// Null means not painted yet. Once set, the one instance is shared by all materials that use
    /// it, so changing a setting such as Repeat on it affects them all; tint and tiling belong on
    /// the material.
    /// </summary>
    private static Texture? _floor;
    private static Texture? _wall;
    private static Texture? _crate;
    private static Texture? _metalCrate;
    private static Texture? _hazard;
    private static Texture? _shadow;
    private static Texture? _concrete;

    public static Texture Floor => _floor ??= PaintFloor();

    public static Texture Wall => _wall ??= PaintWall();

    public static Texture Crate => _crate ??= PaintCrate();

    public static Texture MetalCrate => _metalCrate ??= PaintMetalCrate();

    public static Texture Hazard => _hazard ??= PaintHazard();

    /// <summary>Poured floor slabs with saw-cut joints, stains and wear; tiles every 4 metres in the levels.</summary>
    public static Texture Concrete => _concrete ??= PaintConcrete();

    /// <summary>A round soft shadow (black with falling alpha), laid under figures and props.</summary>
    public static Texture Shadow => _shadow ??= PaintShadow();

    // ---------------------------------------------------------------- painting helpers

    /// <summary>Layered noise that tiles over a texture of <paramref name="size"/> pixels.</summary>
    private static float Fbm(int px, int py, int size, int seed)
    {
        // Four octaves use 4, 8, 16 and 32 cells across the texture, each at half the strength of
        // the one before. The cell count is also passed to LatticeNoise so that the lattice can
        // wrap at the texture edge.
        var sum = 0f;
        var amp = 0.5f;
        var cells = 4;
        for (var octave = 0; octave < 4; octave++)
        {
            sum += Paint.LatticeNoise(px * cells / (float)size, py * cells / (float)size, cells, seed + octave) * amp;
            amp *= 0.5f;
            cells *= 2;
        }
        // The weights 0.5, 0.25, 0.125 and 0.0625 add up to 0.9375, so dividing by it brings the
        // sum back to the range of a single noise sample. Changing the octave count means changing
        // this divisor.
        return sum / 0.9375f;
    }

    /// <summary>
    /// Scales brightness only and leaves alpha alone. Nothing is clamped here, so a k above 1 can
    /// push a channel past 1.
    /// </summary>
    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    // ---------------------------------------------------------------- the textures

    private static Texture PaintFloor()
    {
        const int size = 128;
        var t = new Texture("ArenaFloor", size, size);
        var steel = new Color(0.46f, 0.48f, 0.5f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var k = 0.85f + Fbm(x, y, size, 11) * 0.25f;
                // diamond tread: small raised bumps on a diagonal grid
                var u = (x + y) % 16;
                // Adding size keeps the left side of % positive, since x - y goes down to -127. As
                // 128 is a multiple of 16, the addition does not shift the pattern.
                var v = (x - y + size) % 16;
                if (u is >= 6 and <= 8 && v is >= 2 and <= 12) k += 0.12f;
                // plate seams and rivets
                var edge = Math.Min(Math.Min(x, size - 1 - x), Math.Min(y, size - 1 - y));
                // Pixels 0 and 1 from the border form the dark seam and pixel 2 a bright lip. The
                // tread bump was added before this, so the seam darkens it too.
                if (edge < 2) k *= 0.55f;
                else if (edge < 3) k *= 1.15f;
                // Distances are mirrored about the middle, which puts one rivet in each corner,
                // centred on pixel 7 or 120 along each axis. A squared radius of 5 gives a dot
                // five pixels wide.
                var rx = x < size / 2 ? x - 7 : size - 8 - x;
                var ry = y < size / 2 ? y - 7 : size - 8 - y;
                if (rx * rx + ry * ry <= 5) k *= 1.3f;
                t.SetPixel(x, y, Shade(steel, k));
            }
        }
        return t;
    }

    private static Texture PaintConcrete()
    {
        const int size = 128;
        var t = new Texture("Concrete", size, size);
        var concrete = new Color(0.55f, 0.55f, 0.53f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var k = 0.82f + Fbm(x, y, size, 61) * 0.22f;
                var stain = Fbm(x, y, size, 62);
                // Darkening grows from nothing at the threshold, so stains have soft edges: a
                // value of 0.82 gives a factor of 0.82.
                if (stain > 0.62f) k *= 1f - (stain - 0.62f) * 0.9f; // oil and water marks
                if (Paint.Hash(x, y, size, 63) > 0.985f) k *= 0.8f; // grit
                // A period of 64 makes two by two slabs per texture. The next pixel after a joint
                // is lightened as its worn edge.
                if (x % 64 < 1 || y % 64 < 1) k *= 0.62f; // saw-cut joints between slabs
                else if (x % 64 < 2 || y % 64 < 2) k *= 1.08f;
                t.SetPixel(x, y, Shade(concrete, k));
            }
        }
        return t;
    }

    private static Texture PaintWall()
    {
        const int size = 128;
        var t = new Texture("ArenaWall", size, size);
        var concrete = new Color(0.62f, 0.6f, 0.56f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var k = 0.8f + Fbm(x, y, size, 23) * 0.35f;
                if (y % 64 < 2 || x % 64 < 2) k *= 0.6f; // panel seams
                // Starts after row 96 and deepens towards the last row: the factor is about 0.995
                // at row 97 and 0.855 at row 127. It covers the texture once, so vertical tiling
                // above 1 would repeat the dirty band up the wall.
                if (y > size * 3 / 4) k *= 0.85f + 0.15f * (size - y) / (size / 4f); // grime near the floor
                t.SetPixel(x, y, Shade(concrete, k));
            }
        }
        return t;
    }

    private static Texture PaintCrate()
    {
        const int size = 128;
        var t = new Texture("ArenaCrate", size, size);
        var wood = new Color(0.66f, 0.47f, 0.27f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Gives planks 0 to 5 in full; rows 126 and 127 fall into a plank 6 that lies
                // wholly under the frame.
                var plank = y / 21;
                // The plank number shifts both the sample position and the seed, so the grain
                // breaks at each gap instead of running through the whole crate.
                var grain = Paint.LatticeNoise(x / 6f, (y + plank * 37) / 40f * 8f, 64, 5 + plank);
                var k = 0.8f + grain * 0.3f;
                if (y % 21 == 0) k *= 0.55f; // gaps between planks
                var frame = Math.Min(Math.Min(x, size - 1 - x), Math.Min(y, size - 1 - y)) < 12;
                // A diagonal 15 pixels wide, cut off at the frame so that the frame looks laid
                // over it.
                var brace = Math.Abs(x - y) < 8 && !frame;
                if (frame || brace) k *= 1.12f;
                // Darkens the frame's two innermost pixels, 10 and 11, as a shadow line against
                // the planks.
                if (frame && Math.Min(Math.Min(x, size - 1 - x), Math.Min(y, size - 1 - y)) >= 10) k *= 0.6f;
                t.SetPixel(x, y, Shade(wood, k));
            }
        }
        return t;
    }

    private static Texture PaintMetalCrate()
    {
        const int size = 128;
        var t = new Texture("ArenaMetalCrate", size, size);
        var paint = new Color(0.36f, 0.47f, 0.55f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var k = 0.85f + Fbm(x, y, size, 41) * 0.2f;
                var border = Math.Min(Math.Min(x, size - 1 - x), Math.Min(y, size - 1 - y));
                // The else chain keeps ribs off the 10-pixel border. Inside it, each 16-pixel step
                // has three dark pixels, then two light ones.
                if (border < 10) k *= 0.8f;
                else if (x % 16 < 3) k *= 0.75f; // ribs
                else if (x % 16 < 5) k *= 1.15f;
                var c = Shade(paint, k);
                // a white stencilled band across the middle
                if (y is > 56 and < 72 && border >= 10 && x % 16 >= 5) c = Shade(new Color(0.85f, 0.85f, 0.8f), k);
                t.SetPixel(x, y, c);
            }
        }
        return t;
    }

    private static Texture PaintHazard()
    {
        const int width = 128;
        const int height = 32;
        var t = new Texture("ArenaHazard", width, height);
        var yellow = new Color(0.95f, 0.72f, 0.1f);
        var black = new Color(0.09f, 0.09f, 0.1f);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Diagonal stripes repeat every 32 pixels, which divides both 128 and 32, so they
                // join up in both directions.
                var stripe = ((x + y) / 16) % 2 == 0;
                var k = 0.85f + Fbm(x, y, width, 77) * 0.25f;
                t.SetPixel(x, y, Shade(stripe ? yellow : black, k));
            }
        }
        return t;
    }

    private static Texture PaintShadow()
    {
        const int size = 64;
        // Without repeat, sampling at the border does not blend in the opposite edge.
        var t = new Texture("ArenaShadow", size, size) { Repeat = false };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // The half pixel samples pixel centres, which keeps the disc symmetric in the
                // range -1 to 1.
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                // Corners lie further than 1 from the centre, so the clamp makes them fully
                // transparent. Squaring softens the rim: halfway out, alpha is 0.25 * 0.65, about
                // 0.16.
                var a = Math.Clamp(1f - d, 0f, 1f);
                t.SetPixel(x, y, new Color(0f, 0f, 0f, a * a * 0.65f));
            }
        }
        return t;
    }
}
