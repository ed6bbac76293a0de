/*
 * Turns a level's layout and kit into the drawn building: floors, walls, glass, door frames, pads
 * and roof. LevelBuilder calls BuildStructure, then builds the props, then calls BuildGround. Each
 * step reads the map or the merged pieces of the layout and appends quads, boxes and discs to the
 * shared geometry of the KitBuild, so both calls must come before the static meshes are built from
 * it. Only looks are made here, plus a few glow lights; the colliders come from LevelBuilder. Rows
 * of the map run toward −z, so a step of dz in the map is −dz in the world.
 */
using System.Numerics;
using Ferrum.Engine.Rendering;

namespace Ferrum.Content.Levels.Kits;

/// <summary>
/// The building around the props, in a kit's materials: floors cell by cell, walls face by face
/// (only the faces somebody can see), their kick bands, bands, caps and lamps, glass partitions,
/// door frames, the spawn pads and flag bases, and the roof and drop that surround the hall.
/// </summary>
internal static class LevelShell
{
    /// <summary>How far the roof reaches beyond the map, in metres.</summary>
    public const float RoofMargin = 14f;

    /// <summary>Depth of the ground far below the roof's edge.</summary>
    public const float GroundBelow = -14f;

    /// <summary>
    /// Heights handed to WallFace for the full-height wall face only; the bands laid over that face
    /// pass an empty list.
    /// </summary>
    private static readonly float[] _wallCuts = [0.6f, 1.5f];

    /// <summary>What stands up: walls, glass and door frames.</summary>
    public static void BuildStructure(KitBuild b)
    {
        BuildWalls(b);
        BuildGlass(b);
        BuildDoorFrames(b);
    }

    /// <summary>
    /// What lies flat: floors, pads and the roof around the hall. PERF: built after the walls and
    /// props, so their meshes come first and are drawn first, and the floor they hide fails the
    /// depth test instead of being shaded.
    /// </summary>
    public static void BuildGround(KitBuild b)
    {
        BuildFloors(b);
        BuildMarkers(b);
        BuildSurroundings(b);
    }

    // ---------------------------------------------------------------- floors

    private static void BuildFloors(KitBuild b)
    {
        // The kind of a cell is asked from the layout's FloorUnder rather than from the map
        // character, and a space means there is no floor to draw.
        var map = b.Map;
        var kit = b.Kit;
        var cell = map.CellSize;
        var edge = kit.MetalEdge;
        for (var z = 0; z < map.Height; z++)
        {
            for (var x = 0; x < map.Width; x++)
            {
                var floor = b.Layout.FloorUnder(x, z);
                if (floor == ' ') continue;
                var centre = map.CellCentre(x, z);
                var metal = LevelLegend.KindOf(floor) == CellKind.MetalFloor;
                var area = LevelLegend.AreaOf(floor);
                // Metal wins over the area colour, and an area number of 0 or less falls back to
                // the kit's plain floor.
                var material = metal ? kit.MetalFloor : area > 0 ? kit.AreaFloor(area) : kit.Floor;
                // Flat pieces are kept apart by small heights so that they don't flicker where
                // they overlap: plain floor at 0, metal at 0.01, door sills at 0.015, metal edging
                // and warning stripes at 0.02. A new flat layer needs a height of its own in this
                // order.
                b.Geometry.FloorCell(material, centre, cell, metal ? 0.01f : 0f);
                if (metal && edge is not null) MetalEdges(b, edge, x, z, centre);
            }
        }
    }

    /// <summary>
    /// Lays a trim strip along each side of a metal cell that borders floor of another kind. Only
    /// the metal cell draws it, so a shared border gets one strip, and sides toward metal or toward
    /// no floor get none.
    /// </summary>
    private static void MetalEdges(KitBuild b, KitMaterial edge, int x, int z, Vector3 centre)
    {
        var map = b.Map;
        var cell = map.CellSize;
        const float width = 0.14f;
        Span<(int Dx, int Dz)> around = [(-1, 0), (1, 0), (0, -1), (0, 1)];
        foreach (var (dx, dz) in around)
        {
            var next = b.Layout.FloorUnder(x + dx, z + dz);
            if (next == ' ' || LevelLegend.KindOf(next) == CellKind.MetalFloor) continue;
            // rows grow toward −z
            var offset = new Vector3(dx, 0f, -dz) * (cell * 0.5f - width * 0.5f);
            // The strip lies inside the metal cell with its outer edge on the border: with a 1 m
            // cell the offset is 0.5 − 0.07 = 0.43, so it covers 0.36 to 0.5 from the centre. It
            // is thin across the border and a full cell long beside it.
            var size = dx != 0 ? new Vector2(width, cell) : new Vector2(cell, width);
            b.Geometry.Floor(edge, centre + offset, size, 0.02f);
        }
    }

    // ---------------------------------------------------------------- walls

    /// <summary>Whether the face of a wall toward this cell can be seen (floor, props and doors stand there).</summary>
    private static bool FacesInto(char c) => LevelLegend.KindOf(c) is CellKind.Floor or CellKind.MetalFloor or CellKind.Prop or CellKind.Door;

    /// <summary>
    /// Works in two passes: faces, bands and lamps go cell by cell from the map, because each face
    /// depends on its neighbour, while dressing and caps go by the layout's merged walls, so one
    /// long wall gets one cap.
    /// </summary>
    private static void BuildWalls(KitBuild b)
    {
        var map = b.Map;
        var kit = b.Kit;
        var cell = map.CellSize;
        var height = map.WallHeight;
        var wall = kit.Wall.Opening;
        var wallBase = kit.WallBase.Opening;
        var band = kit.WallBand;
        var lampHousing = new KitMaterial(kit.Dark, Specular: 0.5f).Opening;
        var lamp = KitMaterial.Glow(kit.LampColor).Opening;
        Span<(int Dx, int Dz)> around = [(-1, 0), (1, 0), (0, -1), (0, 1)];
        for (var z = 0; z < map.Height; z++)
        {
            for (var x = 0; x < map.Width; x++)
            {
                if (map[x, z] != '#') continue;
                var c = map.CellCentre(x, z);
                foreach (var (dx, dz) in around)
                {
                    var next = map[x + dx, z + dz];
                    // A face toward any other kind of cell, such as void, is dropped here together
                    // with its bands and its lamp.
                    if (!FacesInto(next)) continue;
                    // the face's outward normal on the ground (rows grow toward −z) and the direction along it
                    var n = new Vector3(dx, 0f, -dz);
                    var along = new Vector3(-n.Z, 0f, n.X);
                    var face = c + n * (cell * 0.5f);
                    var from = face - along * (cell * 0.5f);
                    var to = face + along * (cell * 0.5f);
                    // The layers step outward from the wall: face at 0, kick band at 0.015, band
                    // at 0.02. The different distances let the band win where it overlaps the kick
                    // band, and keep both from fighting with the wall.
                    b.Geometry.WallFace(wall, from, to, 0f, height, n, _wallCuts);
                    // PERF: the kick band and the band are faces laid just in front of the wall, not boxes
                    b.Geometry.WallFace(wallBase, from + n * 0.015f, to + n * 0.015f, 0f, kit.WallBaseHeight, n, []);
                    // The band is optional; a kit without one leaves it null and the wall stays
                    // plain.
                    if (band is { } stripe)
                        b.Geometry.WallFace(stripe.Material.Opening, from + n * 0.02f, to + n * 0.02f, stripe.Bottom, stripe.Bottom + stripe.Height, n, []);
                    // No lamp goes over a door or behind a prop. As the normal is at right angles
                    // to the direction along the wall, the dot product is just the cell's position
                    // along it, so lamps line up across separate walls that face the same way.
                    if (next != 'D' && LevelLegend.KindOf(next) != CellKind.Prop && IsLampSpot(Vector3.Dot(face, along), cell, kit.LampSpacing))
                        Lamp(b, face, n, along, height, lampHousing, lamp);
                }
            }
        }
        var cap = kit.WallCap.Opening;
        foreach (var w in b.Layout.Walls)
        {
            // the long sides that face into the hall, for the kit's dressing
            var alongX = w.Size.X >= w.Size.Z;
            var length = alongX ? w.Size.X : w.Size.Z;
            // Only walls at least three cells long are offered to the kit for dressing.
            if (length >= cell * 3f)
            {
                foreach (var side in alongX ? (ReadOnlySpan<Vector3>)[Vector3.UnitZ, -Vector3.UnitZ] : [Vector3.UnitX, -Vector3.UnitX])
                {
                    // Half the wall's thickness plus half a cell lands in the cell beside the
                    // middle of the wall. That one cell decides for the whole side, so a side with
                    // floor only near its ends isn't dressed.
                    var beside = w.Centre + side * ((alongX ? w.Size.Z : w.Size.X) * 0.5f + cell * 0.5f);
                    var (column, row) = map.CellAt(beside);
                    if (FacesInto(map[column, row])) kit.DressWallSide(b, w, side, length);
                }
            }
            var top = w.Centre.Y + w.Size.Y * 0.5f;
            // The cap is 0.1 thick, rests on the wall's top and overhangs by 0.04 on every side,
            // which also covers the bands standing 0.02 proud of the face.
            b.Geometry.Box(cap, new Vector3(w.Centre.X, top + 0.05f, w.Centre.Z), new Vector3(w.Size.X + 0.08f, 0.1f, w.Size.Z + 0.08f));
        }
    }

    /// <summary>
    /// Picks one cell in every spacing by the remainder of its position. With cell 1 and spacing 4,
    /// position 4.5 leaves 0.5 and gets a lamp, while 5.5 leaves 1.5 and doesn't. Floor, unlike a
    /// cast, keeps the remainder positive for negative positions: −3.5 also leaves 0.5. The 0.999
    /// keeps a remainder of exactly one cell from lighting two neighbours. A spacing of 0 yields
    /// NaN, which fails both tests, so no lamps.
    /// </summary>
    private static bool IsLampSpot(float along, float cell, float spacing)
    {
        var k = along / spacing;
        var f = k - MathF.Floor(k);
        return f * spacing < cell * 0.999f && f * spacing >= 0f;
    }

    /// <summary>
    /// Hangs a lamp 0.75 below the wall's top: the housing, its glowing face and a light in front
    /// of it.
    /// </summary>
    private static void Lamp(KitBuild b, Vector3 face, Vector3 n, Vector3 along, float height, KitMaterial housing, KitMaterial lamp)
    {
        var y = height - 0.75f;
        // Box takes a size, which must not be negative, while the directions may point along a
        // negative axis; hence the absolute values.
        var width = new Vector3(MathF.Abs(along.X), 0f, MathF.Abs(along.Z));
        var depth = new Vector3(MathF.Abs(n.X), 0f, MathF.Abs(n.Z));
        // PERF: the housing needs no bottom (the camera is above) and the lamp is the one face it shows
        b.Geometry.Box(housing, face + n * 0.07f + Vector3.UnitY * y, width * 0.62f + depth * 0.14f + Vector3.UnitY * 0.16f);
        // The lit face is half a cell long and follows the cell size, while the housing keeps its
        // 0.62. It sits at 0.145, just in front of the housing, which reaches from the wall to
        // 0.14.
        var half = along * (b.Map.CellSize * 0.25f);
        b.Geometry.WallFace(lamp, face + n * 0.145f - half, face + n * 0.145f + half, y - 0.06f, y + 0.02f, n, []);
        b.Glow(face + n * 0.8f + Vector3.UnitY * (y - 0.3f), b.Kit.LampColor, 5f, b.Kit.LampStrength);
    }

    // ---------------------------------------------------------------- glass

    private static void BuildGlass(KitBuild b)
    {
        var kit = b.Kit;
        var height = b.Map.WallHeight;
        var cell = b.Map.CellSize;
        var frame = new KitMaterial(kit.Steel, Specular: 0.6f).Opening;
        var pane = new KitMaterial(kit.GlassColor, Specular: 0.9f, Shading: ShadingMode.Transparent);
        foreach (var g in b.Layout.Glass)
        {
            var alongX = g.Size.X >= g.Size.Z;
            var length = alongX ? g.Size.X : g.Size.Z;
            var axis = alongX ? Vector3.UnitX : Vector3.UnitZ;
            var across = alongX ? Vector3.UnitZ : Vector3.UnitX;
            var floor = new Vector3(g.Centre.X, 0f, g.Centre.Z);
            b.Geometry.Box(frame, floor + Vector3.UnitY * 0.2f, axis * length + across * 0.22f + Vector3.UnitY * 0.4f);
            b.Geometry.Box(frame, floor + Vector3.UnitY * (height - 0.1f), axis * length + across * 0.2f + Vector3.UnitY * 0.2f);
            // One bay per cell of length, and one post more than there are bays, so both ends are
            // closed. A piece shorter than half a cell rounds to 0 bays and gets a single post,
            // and the Max keeps that case from dividing by zero.
            var posts = (int)MathF.Round(length / cell);
            for (var i = 0; i <= posts; i++)
            {
                var at = floor + axis * (-length * 0.5f + i * length / Math.Max(1, posts));
                b.Geometry.Box(frame, at + Vector3.UnitY * (height * 0.5f), axis * 0.09f + across * 0.18f + Vector3.UnitY * height);
            }
            // The pane fills the gap between the lower rail, which ends at 0.4, and the upper one,
            // which starts 0.2 below the top. With a wall height of 3 it is 2.4 high, centred at
            // 1.6. Changing a rail means changing these numbers too.
            b.Geometry.Box(pane, floor + Vector3.UnitY * (0.4f + (height - 0.6f) * 0.5f), axis * length + across * 0.04f + Vector3.UnitY * (height - 0.6f));
        }
    }

    // ---------------------------------------------------------------- doors

    private static void BuildDoorFrames(KitBuild b)
    {
        var kit = b.Kit;
        var height = b.Map.WallHeight;
        var cell = b.Map.CellSize;
        var wall = kit.Wall.Opening;
        var frame = new KitMaterial(kit.Accent, Specular: 0.5f).Opening;
        var sill = new KitMaterial(kit.Steel * 1.7f, KitTextures.Tread, 0.5f, Tile: 1f);
        var stripes = new KitMaterial(Color.White, KitTextures.Hazard, 0.1f, Tile: 1f);
        foreach (var d in b.Layout.Doors)
        {
            var axis = d.AlongX ? Vector3.UnitX : Vector3.UnitZ;
            var across = d.AlongX ? Vector3.UnitZ : Vector3.UnitX;
            var floor = new Vector3(d.Centre.X, 0f, d.Centre.Z);
            // The wall left above the opening; this relies on the wall being higher than the door.
            var lintel = height - LevelLayout.DoorHeight;
            // The underside is asked for because it shows in the doorway; the top is left out
            // because the cap covers it.
            b.Geometry.Box(wall, floor + Vector3.UnitY * (LevelLayout.DoorHeight + lintel * 0.5f), axis * d.Width + across * d.Thickness + Vector3.UnitY * lintel, bottom: true, top: false);
            b.Geometry.Box(kit.WallCap.Opening, floor + Vector3.UnitY * (height + 0.05f), axis * d.Width + across * (d.Thickness + 0.08f) + Vector3.UnitY * 0.1f);
            // a frame proud of the wall on both sides, and a sill with warning stripes either side
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var faceAt = floor + across * (side * (d.Thickness * 0.5f + 0.04f));
                b.Geometry.Box(frame, faceAt + Vector3.UnitY * (LevelLayout.DoorHeight + 0.1f), axis * (d.Width + 0.3f) + across * 0.08f + Vector3.UnitY * 0.2f);
                // Each post is 0.16 wide and centred 0.08 outside the opening, so its inner edge
                // is flush with the opening and the passage keeps its full width.
                foreach (var end in (ReadOnlySpan<float>)[-1f, 1f])
                    b.Geometry.Box(frame, faceAt + axis * (end * (d.Width * 0.5f + 0.08f)) + Vector3.UnitY * (LevelLayout.DoorHeight * 0.5f), axis * 0.16f + across * 0.08f + Vector3.UnitY * LevelLayout.DoorHeight);
                // The stripe runs from 0.1 to 0.4 in front of the wall's face, so it begins just
                // clear of the frame, which stands 0.08 proud.
                b.Geometry.Floor(stripes, floor + across * (side * (d.Thickness * 0.5f + 0.25f)), d.AlongX ? new Vector2(d.Width, 0.3f) : new Vector2(0.3f, d.Width), 0.02f);
            }
            b.Geometry.Floor(sill, floor, d.AlongX ? new Vector2(d.Width, cell) : new Vector2(cell, d.Width), 0.015f);
        }
    }

    // ---------------------------------------------------------------- markers

    private static readonly Color _spawnGlow = new(0.45f, 0.95f, 1f);
    /// <summary>
    /// The team colours serve both spawn pads and flag bases; the pads dim them to 0.8, the bases
    /// use them in full.
    /// </summary>
    private static readonly Color _redGlow = new(1f, 0.3f, 0.22f);
    private static readonly Color _blueGlow = new(0.3f, 0.55f, 1f);

    /// <summary>
    /// Draws pads for spawns and flag bases only; the other kinds, such as waypoints and the camera
    /// spawn, match no case and stay invisible.
    /// </summary>
    private static void BuildMarkers(KitBuild b)
    {
        var dark = new KitMaterial(b.Kit.Dark, Specular: 0.6f);
        foreach (var marker in b.Layout.Markers)
        {
            var p = marker.Position;
            switch (marker.Kind)
            {
                case MarkerKind.Spawn or MarkerKind.RedSpawn or MarkerKind.BlueSpawn:
                    var colour = marker.Kind switch
                    {
                        MarkerKind.RedSpawn => _redGlow,
                        MarkerKind.BlueSpawn => _blueGlow,
                        _ => _spawnGlow,
                    };
                    // PERF: thin discs seen from above: no bottoms, few sides
                    b.Geometry.Cone(dark, p + Vector3.UnitY * 0.02f, 0.65f, 0.65f, 0.04f, segments: 16, bottomCap: false);
                    // The next dark disc is smaller and a little higher, so of this one only a
                    // glowing ring from radius 0.42 to 0.52 shows.
                    b.Geometry.Cone(KitMaterial.Glow(colour * 0.8f), p + Vector3.UnitY * 0.045f, 0.52f, 0.52f, 0.01f, segments: 16, bottomCap: false);
                    b.Geometry.Cone(dark, p + Vector3.UnitY * 0.05f, 0.42f, 0.42f, 0.01f, segments: 16, bottomCap: false);
                    break;
                case MarkerKind.RedFlagBase or MarkerKind.BlueFlagBase:
                    var team = marker.Kind == MarkerKind.RedFlagBase ? _redGlow : _blueGlow;
                    // The same stack on a larger scale, leaving a ring from 0.8 to 1, with a light
                    // above it that the spawn pads don't have.
                    b.Geometry.Cone(dark, p + Vector3.UnitY * 0.08f, 1.2f, 1.2f, 0.16f, segments: 24, bottomCap: false);
                    b.Geometry.Cone(KitMaterial.Glow(team), p + Vector3.UnitY * 0.17f, 1f, 1f, 0.02f, segments: 24, bottomCap: false);
                    b.Geometry.Cone(new KitMaterial(b.Kit.Dark * 0.9f, Specular: 0.6f), p + Vector3.UnitY * 0.18f, 0.8f, 0.8f, 0.02f, segments: 24, bottomCap: false);
                    b.Glow(p + Vector3.UnitY * 0.6f, team, 4.5f, 0.8f);
                    break;
            }
        }
    }

    // ---------------------------------------------------------------- surroundings

    private static void BuildSurroundings(KitBuild b)
    {
        var map = b.Map;
        var kit = b.Kit;
        // The bounds are on the ground plane: their Y is the world's z.
        var (min, max) = b.Layout.Bounds;
        // Just above the walls' height but below the top of the door caps at 0.1, so those caps
        // still stand out from the roof.
        var roofY = map.WallHeight + 0.06f;
        var roof = kit.Roof;
        var cell = map.CellSize;
        // void cells inside the map are roof too
        for (var z = 0; z < map.Height; z++)
        {
            for (var x = 0; x < map.Width; x++)
            {
                if (LevelLegend.KindOf(map[x, z]) == CellKind.Void) b.Geometry.Floor(roof, map.CellCentre(x, z), new Vector2(cell, cell), roofY);
            }
        }
        var m = RoofMargin;
        // For bounds from (−10, −6) to (10, 6) and a margin of 14, the north strip is 48 by 14 and
        // spans z 6 to 20, corners included, while the west strip is 14 by 12. The north and south
        // strips are centred on x = 0, so the map must be centred there for them to meet the
        // others.
        var width = max.X - min.X;
        // four strips around the hall: north and south across the whole width, west and east between them
        b.Geometry.Floor(roof, new Vector3(0f, 0f, max.Y + m * 0.5f), new Vector2(width + m * 2f, m), roofY, 8, 3);
        b.Geometry.Floor(roof, new Vector3(0f, 0f, min.Y - m * 0.5f), new Vector2(width + m * 2f, m), roofY, 8, 3);
        b.Geometry.Floor(roof, new Vector3(min.X - m * 0.5f, 0f, (min.Y + max.Y) * 0.5f), new Vector2(m, max.Y - min.Y), roofY, 3, 6);
        b.Geometry.Floor(roof, new Vector3(max.X + m * 0.5f, 0f, (min.Y + max.Y) * 0.5f), new Vector2(m, max.Y - min.Y), roofY, 3, 6);

        // the roof's outer edge drops to the ground far below
        var edge = kit.RoofEdge;
        var lo = min - new Vector2(m);
        var hi = max + new Vector2(m);
        // The four sides of the enlarged rectangle, each with its outward normal; they reach from
        // GroundBelow up to the roof, so they close against the outer edges of the strips.
        Span<(Vector3 From, Vector3 To, Vector3 N)> sides =
        [
            (new Vector3(lo.X, 0f, hi.Y), new Vector3(hi.X, 0f, hi.Y), Vector3.UnitZ),
            (new Vector3(hi.X, 0f, lo.Y), new Vector3(lo.X, 0f, lo.Y), -Vector3.UnitZ),
            (new Vector3(lo.X, 0f, lo.Y), new Vector3(lo.X, 0f, hi.Y), -Vector3.UnitX),
            (new Vector3(hi.X, 0f, hi.Y), new Vector3(hi.X, 0f, lo.Y), Vector3.UnitX),
        ];
        foreach (var (from, to, n) in sides) b.Geometry.WallFace(edge, from, to, GroundBelow, roofY, n, []);

        // things on the roof, on a loose grid, away from the hall's edge
        const float spacing = 7f;
        for (var gz = lo.Y + spacing * 0.5f; gz < hi.Y; gz += spacing)
        {
            for (var gx = lo.X + spacing * 0.5f; gx < hi.X; gx += spacing)
            {
                // For random values from 0 to 1 the shift is at most 1.4 either way, so neighbours
                // in a row stay at least 4.2 apart. The last argument differs for x, z and the
                // value given to the kit, so that the three don't follow each other.
                var jitter = new Vector2(b.Random(gx, gz, 1) - 0.5f, b.Random(gx, gz, 2) - 0.5f) * (spacing * 0.4f);
                var spot = new Vector2(gx, gz) + jitter;
                // Skips the whole rectangle of the hall plus 2.2, void cells within it included.
                if (spot.X > min.X - 2.2f && spot.X < max.X + 2.2f && spot.Y > min.Y - 2.2f && spot.Y < max.Y + 2.2f) continue;
                // Keeps things 1.5 from the drop. The first row starts 3.5 in and clears this even
                // when shifted, but the last may not, as the roof's extent needn't be a multiple
                // of the spacing.
                if (spot.X < lo.X + 1.5f || spot.X > hi.X - 1.5f || spot.Y < lo.Y + 1.5f || spot.Y > hi.Y - 1.5f) continue;
                kit.DressRoof(b, new Vector3(spot.X, roofY, spot.Y), b.Random(gx, gz, 3));
            }
        }
    }
}
