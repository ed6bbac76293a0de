/*
 * Paints a picture of a level seen from above, taking the shapes from its map and the colours from
 * its kit. Draw loads the map, fits it into the picture and paints layers in a fixed order:
 * background, roof, floor, glows, walls, doors, props, flag bases, then darkened edges and a
 * frame. Later layers cover earlier ones, so the order decides what hides what. Grid cells are
 * placed by column and row, while props, doors and markers go through At to reach the same picture
 * coordinates.
 */
using Ferrum.Content.Levels;
using Ferrum.Content.Levels.Kits;
using Ferrum.Engine.Rendering;

namespace Ferrum.Content.Art;

/// <summary>
/// The level pictures of the setup screen (256 × 144): the level's own map seen from above in its
/// kit's colours, walls standing up with lit tops, props in their paint (glowing ones with a halo),
/// doors, the two flag bases, and the kit's light over it all. Drawn by code from the map, so a
/// changed map changes its picture.
/// </summary>
public static class LevelThumbnailArt
{
    public const int Width = 256;
    public const int Height = 144;

    public static Texture Draw(string name)
    {
        // The map is looked up with the "level_" prefix whether or not the caller gave it; the
        // texture name and the grain seed use the name as passed.
        var map = LevelMaps.Load(name.StartsWith("level_", StringComparison.Ordinal) ? name : "level_" + name);
        var c = new Canvas(Width, Height);
        if (map is null)
        {
            c.Fill(static (_, v) => Paint.Mix(Paint.Hex("#202428"), Paint.Hex("#101214"), v));
            return c.ToTexture(name, repeat: false);
        }
        var kit = LevelKits.Get(map.Kit);
        var layout = LevelLayout.From(map);
        var look = kit.Look;
        var seed = Paint.Seed(name);
        c.Fill((u, v) => Paint.Mix(look.Background * 1.6f, look.Background * 0.7f, v + Paint.Fbm(u, v, 4, 3, seed) * 0.2f).WithAlpha(1f));

        // the map fitted into the picture with a margin, cells as whole pixels where it can
        var scale = MathF.Min((Width - 16f) / map.Width, (Height - 16f) / map.Height);
        // The scale is the smaller of the two fits, which keeps cells square, and the leftover
        // width is split evenly. A 48 × 32 map gets min(5, 4) = 4 pixels per cell and left = 32.
        var left = (Width - map.Width * scale) * 0.5f;
        var top = (Height - map.Height * scale) * 0.5f + 2f;
        // Brightness starts at 0.6, so a key intensity of 0 still shows the colours, while 1
        // applies the light colour unchanged.
        var light = Paint.Mix(look.KeyColor, Color.White, 0.2f) * (0.6f + look.KeyIntensity * 0.4f);

        // the roof around the hall, then the floor cells
        c.Rect(left - 6f, top - 6f, left + map.Width * scale + 6f, top + map.Height * scale + 6f, Shade(kit.Roof.Color, 0.8f));
        for (var z = 0; z < map.Height; z++)
        {
            for (var x = 0; x < map.Width; x++)
            {
                var floor = layout.FloorUnder(x, z);
                if (floor == ' ') continue;
                var metal = LevelLegend.KindOf(floor) == CellKind.MetalFloor;
                var area = LevelLegend.AreaOf(floor);
                var colour = (metal ? kit.MetalFloor.Color * 0.85f : area > 0 ? kit.AreaFloor(area).Color : kit.Floor.Color) * light;
                // Integer division gives blocks of 3 × 3 cells one common brightness between 0.95
                // and 1.03, so the floor looks patchy rather than noisy.
                var grain = 0.95f + Paint.Hash(x / 3, z / 3, 4096, seed) * 0.08f;
                Cell(c, left, top, scale, x, z, Shade(colour, grain));
            }
        }
        // glows under lamps and glowing props
        foreach (var p in layout.Props)
        {
            if (GlowOf(p.Kind) is not { } glow) continue;
            var (px, py) = At(map, left, top, scale, p.Centre);
            // Overlapping discs of 1.2, 2.1 and 3 cells make the glow strongest in the middle.
            // Walls come later and cover what reaches under them.
            for (var r = 0; r < 3; r++) c.Circle(px, py, scale * (1.2f + r * 0.9f), glow.WithAlpha(0.1f));
        }
        // walls: a dark face and a lit top, a little up the picture so they stand
        var wallTop = Paint.Mix(kit.Wall.Color * light, Color.White, 0.25f);
        var wallFace = Shade(kit.Wall.Color * light, 0.35f);
        for (var z = 0; z < map.Height; z++)
        {
            for (var x = 0; x < map.Width; x++)
            {
                var kind = LevelLegend.KindOf(map[x, z]);
                if (kind is not (CellKind.Wall or CellKind.Glass)) continue;
                var x0 = left + x * scale;
                var y0 = top + z * scale;
                if (kind == CellKind.Glass)
                {
                    c.Rect(x0, y0 - 1f, x0 + scale, y0 + scale - 1f, kit.GlassColor.WithAlpha(0.7f));
                    continue;
                }
                c.Rect(x0, y0 - scale * 0.3f, x0 + scale, y0 + scale, wallFace);
                // With a scale of 5 and y0 = 50, the face fills 48.5 to 55 and the top 47 to 52,
                // leaving 3 pixels of face in view. A wall in the next row starts its top at 52
                // and hides them, which works only because rows are painted downward.
                c.Rect(x0, y0 - scale * 0.6f, x0 + scale, y0 + scale * 0.4f, wallTop);
            }
        }
        foreach (var d in layout.Doors)
        {
            var (px, py) = At(map, left, top, scale, d.Centre);
            var half = d.Width / map.CellSize * scale * 0.5f;
            if (d.AlongX) c.Rect(px - half, py - scale * 0.55f, px + half, py - scale * 0.15f, SlidingDoorLeaves.ShutColour);
            else c.Rect(px - scale * 0.2f, py - half - scale * 0.4f, px + scale * 0.2f, py + half - scale * 0.4f, SlidingDoorLeaves.ShutColour);
        }
        // the props in their paint
        foreach (var p in layout.Props)
        {
            if (!p.Blocks) continue;
            var (px, py) = At(map, left, top, scale, p.Centre);
            var w = p.Size.X / map.CellSize * scale;
            var h = p.Size.Z / map.CellSize * scale;
            var colour = PaintOf(kit, p.Kind) * light;
            // The prop's height becomes an upward shift of its top, leaving the darker base in
            // view below. Heights count up to 3 units: a prop 5 high with cells of 2 and a scale
            // of 4 rises 1.5 pixels.
            var lift = MathF.Min(p.Size.Y, 3f) / map.CellSize * scale * 0.25f;
            if (p.Round)
            {
                var r = p.Radius / map.CellSize * scale;
                c.Circle(px, py, r, Shade(colour, 0.6f));
                c.Circle(px, py - lift, r, colour);
                c.Circle(px - r * 0.3f, py - lift - r * 0.3f, r * 0.35f, Paint.Mix(colour, Color.White, 0.35f));
                if (GlowOf(p.Kind) is { } glow) c.Circle(px, py - lift, r * 0.55f, glow);
                continue;
            }
            c.Rect(px - w * 0.5f, py - h * 0.5f, px + w * 0.5f, py + h * 0.5f, Shade(colour, 0.55f));
            c.Rect(px - w * 0.5f, py - h * 0.5f - lift, px + w * 0.5f, py + h * 0.5f - lift, colour);
            if (GlowOf(p.Kind) is { } lamp) c.Rect(px - w * 0.35f, py - lift - 0.6f, px + w * 0.35f, py - lift + 0.6f, lamp);
        }
        foreach (var m in layout.Markers)
        {
            if (m.Kind is not (MarkerKind.RedFlagBase or MarkerKind.BlueFlagBase)) continue;
            var (px, py) = At(map, left, top, scale, m.Position);
            var team = m.Kind == MarkerKind.RedFlagBase ? Paint.Hex("#ff4a38") : Paint.Hex("#4a8cff");
            c.Circle(px, py, scale * 2.2f, team.WithAlpha(0.25f));
            c.Ring(px, py, scale * 1.1f, 1.4f, team);
        }
        // a soft darkening toward the edges, then a thin frame
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var dx = x / (float)Width - 0.5f;
                var dy = y / (float)Height - 0.5f;
                // The darkening grows with the squared distance from the centre: 0 there, 0.35 at
                // the middle of an edge, and 0.7 at a corner, which is capped to 0.55.
                c.Blend(x, y, Color.Black, MathF.Min(0.55f, (dx * dx + dy * dy) * 1.4f));
            }
        }
        c.Shape(0, 0, Width - 1, Height - 1, Color.Black.WithAlpha(0.6f), (x, y) => MathF.Min(MathF.Min(x, Width - x), MathF.Min(y, Height - y)) - 1.5f);
        return c.ToTexture(name, repeat: false);
    }

    /// <summary>
    /// Turns a world position into picture coordinates, ignoring its height. The world origin is
    /// the middle of the map and world Z grows up the picture, so the row is subtracted: on a 40 ×
    /// 24 map with cells of 2, X = 6 and Z = 10 give column 23 and row 7.
    /// </summary>
    private static (float X, float Y) At(LevelMap map, float left, float top, float scale, System.Numerics.Vector3 p)
    {
        var (column, row) = (p.X / map.CellSize + map.Width * 0.5f, map.Height * 0.5f - p.Z / map.CellSize);
        return (left + column * scale, top + row * scale);
    }

    private static void Cell(Canvas c, float left, float top, float scale, int x, int z, Color colour) =>
        c.Rect(left + x * scale, top + z * scale, left + (x + 1) * scale, top + (z + 1) * scale, colour);

    /// <summary>
    /// Unlike Paint.Shade, this does not clamp the channels, and it makes the result opaque.
    /// </summary>
    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, 1f);

    private static Color PaintOf(LevelKit kit, PropKind kind) => kind switch
    {
        PropKind.StorageTank => kit.Paint,
        PropKind.Pipe or PropKind.Valve => kit.PipeColor,
        PropKind.Crate or PropKind.CrateStack => Paint.Mix(kit.Accent, kit.Steel, 0.6f),
        PropKind.ReactorCore => kit.Steel,
        PropKind.CoolantTank => new Color(0.5f, 0.62f, 0.72f),
        PropKind.Bench or PropKind.FumeHood => kit.Paint,
        PropKind.Conveyor => kit.Accent,
        PropKind.Hopper => kit.Paint,
        PropKind.Press => kit.Paint,
        PropKind.ServerRack => new Color(0.16f, 0.17f, 0.2f),
        PropKind.Console => new Color(0.22f, 0.24f, 0.28f),
        _ => kit.Steel,
    };

    /// <summary>
    /// Null means the kind does not glow, and callers then skip the halo and the lamp. Kinds
    /// missing from PaintOf can still glow, such as WallScreen.
    /// </summary>
    private static Color? GlowOf(PropKind kind) => kind switch
    {
        PropKind.ReactorCore => new Color(0.35f, 1f, 0.75f),
        PropKind.FumeHood => new Color(1f, 0.85f, 0.55f),
        PropKind.ServerRack => new Color(0.3f, 0.8f, 1f),
        PropKind.Console or PropKind.WallScreen => new Color(0.4f, 0.8f, 1f),
        PropKind.WarningLight or PropKind.Press => new Color(1f, 0.3f, 0.2f),
        _ => null,
    };
}
