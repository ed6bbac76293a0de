/*
 * Supplies the concrete looks that level building reads: each sealed class fills in LevelKit's
 * surfaces, light and prop colours, and keeps the base value for whatever it leaves out.
 * Properties with an initialiser are built once, when the kit is constructed, and take their
 * textures from the shared cache in KitTextures; arrow properties build a new value on each read.
 * Nothing in a kit changes after construction, so the dressing hooks write only to the KitBuild
 * they are handed. DressRoof overrides test pick from the highest threshold down and pass what is
 * left to KitProps.RoofUnit, so the order of those tests matters.
 */
using System.Numerics;
using Ferrum.Engine.Rendering;

namespace Ferrum.Content.Levels.Kits;

/// <summary>
/// The refinery: warm dusk light through the haze, stained concrete, rust-brown corrugated walls
/// with sodium lamps, diamond-plate walkways edged in hazard stripes, cream storage tanks and
/// copper pipe runs with red hand wheels.
/// </summary>
internal sealed class RefineryKit : LevelKit
{
    public override string Name => "refinery";

    public override float FloorGrime => 0.38f;

    /// <summary>
    /// The arguments are positional, so order is all that tells them apart: background, ambient,
    /// ground ambient, key colour, then key intensity 0.95, fog start 26, fog end 80 and fog amount
    /// 0.55.
    /// </summary>
    public override KitLook Look { get; } = new(new Color(0.2f, 0.13f, 0.1f), new Color(0.46f, 0.4f, 0.36f), new Color(0.28f, 0.21f, 0.16f),
        new Color(1f, 0.84f, 0.66f), 0.95f, 26f, 80f, 0.55f);

    public override KitMaterial Floor { get; } = new(new Color(0.62f, 0.58f, 0.53f), KitTextures.Concrete, 0.12f, Tile: 5f);

    /// <summary>
    /// The tread texture is painted darker than the other kit surfaces, so the tint goes above 1 to
    /// brighten it; clamping these channels to 1 would leave the walkways duller.
    /// </summary>
    public override KitMaterial MetalFloor { get; } = new(new Color(1.1f, 1.1f, 1.12f), KitTextures.Tread, 0.55f, Tile: 1.25f);

    /// <summary>
    /// The hazard texture carries its own yellow and black, so the tint stays white; another colour
    /// here would stain both stripes.
    /// </summary>
    public override KitMaterial? MetalEdge { get; } = new(Color.White, KitTextures.Hazard, 0.1f, Tile: 1f);

    public override KitMaterial Wall { get; } = new(new Color(0.72f, 0.46f, 0.32f), KitTextures.Corrugated, 0.25f, Tile: 2.5f);

    public override KitMaterial WallBase { get; } = new(new Color(0.45f, 0.43f, 0.41f), KitTextures.Concrete, 0.05f, Tile: 3f);

    public override float WallBaseHeight => 0.55f;

    public override KitMaterial WallCap { get; } = new(new Color(0.24f, 0.2f, 0.18f), Specular: 0.4f);

    /// <summary>
    /// The tuple gives the bottom and the height, not the top: this stripe runs from 2.3 to 2.44
    /// above the wall's foot.
    /// </summary>
    public override (KitMaterial Material, float Bottom, float Height)? WallBand { get; } = (new KitMaterial(new Color(0.9f, 0.55f, 0.15f), Specular: 0.3f), 2.3f, 0.14f);

    public override Color LampColor => new(1f, 0.72f, 0.38f);

    public override KitMaterial Roof { get; } = new(new Color(0.26f, 0.23f, 0.22f), KitTextures.Corrugated, 0.15f, Tile: 3f);

    public override Color Paint => new(0.88f, 0.86f, 0.8f);

    public override Color Accent => new(0.84f, 0.32f, 0.16f);

    /// <summary>
    /// Read by DressWallSide for the upper line and, at 80 percent, by DressRoof for the roof
    /// pipes, so a change here recolours both.
    /// </summary>
    public override Color PipeColor => new(0.8f, 0.46f, 0.24f);

    /// <summary>Two product lines run along the hall's walls above head height, on brackets.</summary>
    public override void DressWallSide(KitBuild b, SolidBox wall, Vector3 side, float length)
    {
        // The side vector is the wall's outward normal, so a wall that faces along Z must run
        // along X. For side (0, 0, -1) this is true and the axis becomes UnitX.
        var alongX = MathF.Abs(side.Z) > 0.5f;
        var axis = alongX ? Vector3.UnitX : Vector3.UnitZ;
        // A quarter turn about Z lays an upright cylinder along X, and one about X lays it along
        // Z, so the turning axis is the horizontal one the wall does not run along.
        var turn = Quaternion.CreateFromAxisAngle(alongX ? Vector3.UnitZ : Vector3.UnitX, MathF.PI / 2f);
        // Half the thickness, measured across the wall, moves the centre out to the visible
        // surface. Only X and Z of this point are used below; heights are counted down from the
        // top instead.
        var face = wall.Centre + side * ((alongX ? wall.Size.Z : wall.Size.X) * 0.5f);
        // The wall's height is used directly as a world height, which holds for walls that stand
        // at y = 0.
        var top = wall.Size.Y;
        // Leaves 0.3 clear at each end. The length has to be above 0.6 for the pipes to have a
        // positive run.
        var run = length - 0.6f;
        // With radius 0.15 at 0.28 out from the wall, the pipe clears it by 0.13. Its underside is
        // at top - 1.17 and the thinner line below reaches up to top - 1.22, so the two stay 0.05
        // apart; change radii and offsets together.
        b.Geometry.Cylinder(new KitMaterial(PipeColor, Specular: 0.7f), new Vector3(face.X, top - 1.02f, face.Z) + side * 0.28f, 0.15f, run, turn, 10, caps: false);
        b.Geometry.Cylinder(new KitMaterial(new Color(0.7f, 0.72f, 0.68f), Specular: 0.5f), new Vector3(face.X, top - 1.3f, face.Z) + side * 0.22f, 0.08f, run, turn, 8, caps: false);
        // One bracket per full 2.5 of run plus one, and at least two, which also keeps the
        // division by brackets - 1 below from being by zero. A length of 10 gives a run of 9.4, so
        // 3 + 1 = 4 brackets.
        var brackets = Math.Max(2, (int)(run / 2.5f) + 1);
        for (var i = 0; i < brackets; i++)
        {
            // The fraction goes from -0.5 to 0.5, putting the first and last brackets right at the
            // pipe ends. With four on a run of 9.4 they sit at about -4.7, -1.57, 1.57 and 4.7
            // from the middle.
            var at = new Vector3(face.X, top - 1.12f, face.Z) + axis * ((i / (float)(brackets - 1) - 0.5f) * run) + side * 0.2f;
            // The size is put together from axis vectors so one expression serves both wall
            // directions; the absolute values keep it positive when side points to the negative.
            // The depth of 0.42, centred 0.2 out, reaches 0.01 into the wall so no gap shows, and
            // the height of 0.5 spans both pipes.
            b.Geometry.Box(new KitMaterial(Dark, Specular: 0.5f), at, axis * 0.08f + new Vector3(MathF.Abs(side.X), 0f, MathF.Abs(side.Z)) * 0.42f + Vector3.UnitY * 0.5f);
        }
    }

    /// <summary>
    /// Above 0.8 a spot gets a tank, above 0.55 a pipe rack, and otherwise the common roof unit,
    /// which therefore receives only picks up to 0.55 from this kit. The pick is passed on without
    /// rescaling.
    /// </summary>
    public override void DressRoof(KitBuild b, Vector3 spot, float pick)
    {
        // pipe racks and small tanks crowd the refinery's roofs
        if (pick > 0.8f)
        {
            b.Geometry.Cylinder(new KitMaterial(Paint * 0.85f, Specular: 0.3f), spot + Vector3.UnitY * 1.4f, 1.1f, 2.8f, segments: 16);
            // Centred on the tank's top at 2.8, so the lower half is hidden inside and the upper
            // half forms a shallow dome. Its width of 2.2 is twice the cylinder's radius and must
            // follow it.
            b.Geometry.Sphere(new KitMaterial(Paint * 0.85f, Specular: 0.3f), spot + Vector3.UnitY * 2.8f, new Vector3(2.2f, 0.8f, 2.2f));
            return;
        }
        if (pick > 0.55f)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
            // The index gives z offsets of -0.5, 0 and 0.5. The pipes' undersides are at 0.32,
            // below the support's top at 0.4, so they rest sunk into it rather than floating.
            for (var i = 0; i < 3; i++) b.Geometry.Cylinder(new KitMaterial(PipeColor * 0.8f, Specular: 0.6f), spot + new Vector3(0f, 0.5f, (i - 1) * 0.5f), 0.18f, 4.5f, turn, 10);
            b.Geometry.Box(new KitMaterial(Dark, Specular: 0.4f), spot + Vector3.UnitY * 0.2f, new Vector3(0.2f, 0.4f, 1.6f));
            return;
        }
        KitProps.RoofUnit(b, spot, pick);
    }
}

/// <summary>
/// The reactor: a cold teal gloom, lead-grey riveted walls with a radiation stripe, dark sealed
/// floor and black gratings, the green core glowing in its cage and red warning lights turning.
/// </summary>
internal sealed class ReactorKit : LevelKit
{
    public override string Name => "reactor";

    public override float FloorGrime => 0.22f;

    public override KitLook Look { get; } = new(new Color(0.03f, 0.08f, 0.09f), new Color(0.24f, 0.33f, 0.36f), new Color(0.12f, 0.17f, 0.17f),
        new Color(0.72f, 0.95f, 0.92f), 0.62f, 24f, 70f, 0.65f);

    public override KitMaterial Floor { get; } = new(new Color(0.5f, 0.56f, 0.58f), KitTextures.Concrete, 0.25f, Tile: 4f);

    /// <summary>
    /// Replaces the base tints with ones that suit the cold light. The last arm takes area 3 and
    /// also any other number, so an unexpected area still gets a floor.
    /// </summary>
    public override KitMaterial AreaFloor(int area) => Floor.Tinted(area switch
    {
        1 => new Color(0.85f, 0.95f, 1f),
        2 => new Color(1f, 0.92f, 0.8f),
        _ => new Color(0.8f, 1f, 0.9f),
    });

    public override KitMaterial MetalFloor { get; } = new(new Color(0.6f, 0.66f, 0.66f), KitTextures.Grating, 0.55f, Tile: 1.25f);

    public override KitMaterial? MetalEdge { get; } = new(new Color(0.95f, 0.75f, 0.15f), Specular: 0.2f);

    public override KitMaterial Wall { get; } = new(new Color(0.46f, 0.52f, 0.58f), KitTextures.Plates, 0.45f, Tile: 2.5f);

    public override KitMaterial WallBase { get; } = new(new Color(0.22f, 0.25f, 0.28f), Specular: 0.4f);

    public override float WallBaseHeight => 0.35f;

    public override KitMaterial WallCap { get; } = new(new Color(0.15f, 0.17f, 0.19f), Specular: 0.5f);

    /// <summary>
    /// White again, to keep the hazard texture's own colours; the stripe covers 1.1 to 1.4.
    /// </summary>
    public override (KitMaterial Material, float Bottom, float Height)? WallBand { get; } = (new KitMaterial(Color.White, KitTextures.Hazard, 0.2f, Tile: 1f), 1.1f, 0.3f);

    public override Color LampColor => new(0.55f, 1f, 0.82f);

    /// <summary>
    /// Wider than the base spacing of 5, so a wall carries fewer lamps and the hall stays gloomy
    /// between them.
    /// </summary>
    public override float LampSpacing => 6.25f;

    public override KitMaterial Roof { get; } = new(new Color(0.2f, 0.23f, 0.24f), KitTextures.Concrete, 0.1f, Tile: 6f);

    public override Color Paint => new(0.52f, 0.6f, 0.66f);

    public override Color Accent => new(0.95f, 0.75f, 0.15f);

    public override Color PipeColor => new(0.3f, 0.55f, 0.78f);

    public override Color Dark => new(0.11f, 0.13f, 0.14f);

    public override CrateStyle Crates => CrateStyle.Lead;

    public override void DressRoof(KitBuild b, Vector3 spot, float pick)
    {
        // big exhaust stacks and ventilation housings
        if (pick > 0.75f)
        {
            // Built without caps, because a lid at height 3 would share its plane with the top of
            // the dark disc below, which spans 2.96 to 3 and reads as the stack's mouth.
            b.Geometry.Cylinder(new KitMaterial(new Color(0.55f, 0.58f, 0.6f), KitTextures.Concrete, 0.1f, Tile: 3f), spot + Vector3.UnitY * 1.5f, 1.2f, 3f, segments: 20, caps: false);
            b.Geometry.Cylinder(new KitMaterial(Dark, Specular: 0.2f), spot + Vector3.UnitY * 2.98f, 1.0f, 0.04f, segments: 20);
            return;
        }
        KitProps.RoofUnit(b, spot, pick);
    }
}

/// <summary>
/// The laboratory: bright and clean, white tiled floors and white panels with a pale blue band,
/// steel strips, glass partitions, benches crowded with equipment and fume hoods glowing warm.
/// </summary>
internal sealed class LaboratoryKit : LevelKit
{
    public override string Name => "laboratory";

    public override float FloorGrime => 0.06f;

    // clean and bright, yet kept below white: floors, walls and benches must still read apart from the steep camera
    public override KitLook Look { get; } = new(new Color(0.22f, 0.27f, 0.32f), new Color(0.42f, 0.45f, 0.5f), new Color(0.27f, 0.28f, 0.31f),
        new Color(1f, 0.98f, 0.95f), 0.64f, 30f, 90f, 0.35f);

    public override KitMaterial Floor { get; } = new(new Color(0.68f, 0.72f, 0.76f), KitTextures.Tiles, 0.35f, Tile: 4f);

    /// <summary>
    /// No channel goes above 1, so the areas differ in hue without being pushed brighter than the
    /// plain floor, in keeping with the limit described at Look.
    /// </summary>
    public override KitMaterial AreaFloor(int area) => Floor.Tinted(area switch
    {
        1 => new Color(0.82f, 0.92f, 1f),
        2 => new Color(0.84f, 1f, 0.9f),
        _ => new Color(1f, 0.94f, 0.84f),
    });

    public override KitMaterial MetalFloor { get; } = new(new Color(0.86f, 0.9f, 0.95f), KitTextures.Tread, 0.7f, Tile: 1.25f);

    public override KitMaterial Wall { get; } = new(new Color(0.86f, 0.88f, 0.9f), KitTextures.Panels, 0.3f, Tile: 2.5f);

    public override KitMaterial WallBase { get; } = new(new Color(0.55f, 0.6f, 0.66f), Specular: 0.4f);

    public override float WallBaseHeight => 0.15f;

    // a steel cap darker than the panels, so the wall tops draw the plan's lines seen from above
    public override KitMaterial WallCap { get; } = new(new Color(0.36f, 0.42f, 0.5f), Specular: 0.5f);

    public override (KitMaterial Material, float Bottom, float Height)? WallBand { get; } = (new KitMaterial(new Color(0.22f, 0.58f, 0.88f), Specular: 0.4f), 1.0f, 0.12f);

    public override Color LampColor => new(0.85f, 0.95f, 1f);

    /// <summary>
    /// Below the base 0.45, since the room is already bright and stronger pools would wash out the
    /// pale floor.
    /// </summary>
    public override float LampStrength => 0.3f;

    public override Color GlassColor => new(0.7f, 0.88f, 0.96f, 0.22f);

    public override KitMaterial Roof { get; } = new(new Color(0.46f, 0.48f, 0.5f), KitTextures.Roofing, 0.1f, Tile: 4f);

    public override KitMaterial RoofEdge => new(new Color(0.55f, 0.58f, 0.62f), Specular: 0.1f);

    public override Color Paint => new(0.84f, 0.86f, 0.88f);

    public override Color Accent => new(0.22f, 0.56f, 0.86f);

    public override Color Steel => new(0.72f, 0.75f, 0.78f);

    public override Color PipeColor => new(0.78f, 0.8f, 0.82f);

    public override CrateStyle Crates => CrateStyle.Sample;
}

/// <summary>
/// The processing plant: dusty yellow light, worn concrete with painted lanes, grey blockwork with a
/// striped dado, yellow catwalk gratings, conveyor lines carrying loads, hoppers and blue presses.
/// </summary>
internal sealed class PlantKit : LevelKit
{
    public override string Name => "processing_plant";

    public override float FloorGrime => 0.4f;

    public override KitLook Look { get; } = new(new Color(0.2f, 0.18f, 0.13f), new Color(0.44f, 0.41f, 0.35f), new Color(0.26f, 0.23f, 0.18f),
        new Color(1f, 0.9f, 0.7f), 0.9f, 26f, 80f, 0.6f);

    public override KitMaterial Floor { get; } = new(new Color(0.58f, 0.57f, 0.53f), KitTextures.Concrete, 0.1f, Tile: 4f);

    public override KitMaterial MetalFloor { get; } = new(new Color(0.78f, 0.7f, 0.42f), KitTextures.Grating, 0.45f, Tile: 1.25f);

    public override KitMaterial? MetalEdge { get; } = new(new Color(0.95f, 0.75f, 0.12f), Specular: 0.3f);

    public override KitMaterial Wall { get; } = new(new Color(0.7f, 0.7f, 0.68f), KitTextures.Blocks, 0.1f, Tile: 3f);

    /// <summary>
    /// The hazard stripes sit on the wall's foot here, 0.9 high, and the kit leaves WallBand at
    /// null, so this is its only wall stripe.
    /// </summary>
    public override KitMaterial WallBase { get; } = new(Color.White, KitTextures.Hazard, 0.15f, Tile: 1.2f);

    public override float WallBaseHeight => 0.9f;

    public override KitMaterial WallCap { get; } = new(new Color(0.3f, 0.3f, 0.3f), Specular: 0.3f);

    public override Color LampColor => new(1f, 0.82f, 0.5f);

    public override KitMaterial Roof { get; } = new(new Color(0.3f, 0.29f, 0.27f), KitTextures.Corrugated, 0.2f, Tile: 3f);

    public override Color Paint => new(0.2f, 0.4f, 0.72f);

    public override Color Accent => new(0.92f, 0.7f, 0.12f);

    public override CrateStyle Crates => CrateStyle.Pallet;

    /// <summary>Yellow lane lines painted round every machine.</summary>
    public override void Finish(KitBuild b)
    {
        var lane = new KitMaterial(new Color(0.92f, 0.75f, 0.15f), Specular: 0.2f);
        foreach (var p in b.Layout.Props)
        {
            // Props that do not block get no lane, and crates are left out even when they do, so
            // the outlines mark only fixed obstacles.
            if (!p.Blocks || p.Kind is PropKind.Crate or PropKind.CrateStack) continue;
            // Half the footprint plus a 0.35 margin on each side; the Y of this vector holds the
            // extent along z. A 2 by 1 machine gives (1.35, 0.85), an outline of 2.7 by 1.7.
            var half = new Vector2(p.Size.X, p.Size.Z) * 0.5f + new Vector2(0.35f);
            var c = p.Centre;
            const float w = 0.1f;
            // Four thin strips make the outline, each centred on its edge: two run along x at plus
            // and minus half.Y, then two along z at plus and minus half.X.
            b.Geometry.Floor(lane, c + new Vector3(0f, 0f, half.Y), new Vector2(half.X * 2f, w), 0.008f);
            b.Geometry.Floor(lane, c - new Vector3(0f, 0f, half.Y), new Vector2(half.X * 2f, w), 0.008f);
            b.Geometry.Floor(lane, c + new Vector3(half.X, 0f, 0f), new Vector2(w, half.Y * 2f), 0.008f);
            b.Geometry.Floor(lane, c - new Vector3(half.X, 0f, 0f), new Vector2(w, half.Y * 2f), 0.008f);
        }
    }

    public override void DressRoof(KitBuild b, Vector3 spot, float pick)
    {
        // sawtooth skylights in rows
        if (pick > 0.6f)
        {
            var glass = KitMaterial.Glow(new Color(0.55f, 0.6f, 0.62f));
            // The negative angle lifts the glass's +z edge. Half its depth of 1.2 at 0.6 radians
            // rises about 0.34, so that edge ends near height 0.84 and z -0.06, just inside the
            // upright box; a positive angle would slope it away from its support.
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.6f);
            b.Geometry.Box(new KitMaterial(Steel * 0.7f, Specular: 0.3f), spot + Vector3.UnitY * 0.5f, new Vector3(4f, 1f, 0.2f));
            b.Geometry.Box(glass, spot + new Vector3(0f, 0.5f, -0.55f), new Vector3(3.8f, 0.05f, 1.2f), turn);
            return;
        }
        KitProps.RoofUnit(b, spot, pick);
    }
}

/// <summary>
/// The research centre: dim blue light, navy carpet and perforated raised floor, dark glossy walls
/// run through with cyan light strips, server racks blinking, consoles and big wall screens.
/// </summary>
internal sealed class ResearchKit : LevelKit
{
    public override string Name => "research_center";

    public override float FloorGrime => 0.12f;

    public override KitLook Look { get; } = new(new Color(0.03f, 0.05f, 0.1f), new Color(0.27f, 0.3f, 0.4f), new Color(0.13f, 0.14f, 0.2f),
        new Color(0.8f, 0.88f, 1f), 0.62f, 24f, 70f, 0.65f);

    public override KitMaterial Floor { get; } = new(new Color(0.38f, 0.42f, 0.55f), KitTextures.Carpet, 0.05f, Tile: 2.5f);

    /// <summary>
    /// Unlike the other kits' area tints, these exceed 1 in some channels to lift colour out of the
    /// dark carpet. Clamped to 1 they would lose most of their difference.
    /// </summary>
    public override KitMaterial AreaFloor(int area) => Floor.Tinted(area switch
    {
        1 => new Color(0.85f, 0.95f, 1.25f),
        2 => new Color(1.2f, 0.95f, 1.05f),
        _ => new Color(0.95f, 1.2f, 1.1f),
    });

    public override KitMaterial MetalFloor { get; } = new(new Color(0.66f, 0.7f, 0.76f), KitTextures.RaisedFloor, 0.45f, Tile: 1.25f);

    public override KitMaterial Wall { get; } = new(new Color(0.28f, 0.31f, 0.37f), KitTextures.GlossPanels, 0.7f, Tile: 2.5f);

    public override KitMaterial WallBase { get; } = new(new Color(0.12f, 0.13f, 0.16f), Specular: 0.6f);

    public override float WallBaseHeight => 0.12f;

    public override KitMaterial WallCap { get; } = new(new Color(0.1f, 0.11f, 0.14f), Specular: 0.6f);

    /// <summary>
    /// A thin glowing line from 0.32 to 0.37, clear of the kick band, which ends at 0.12.
    /// </summary>
    public override (KitMaterial Material, float Bottom, float Height)? WallBand { get; } = (KitMaterial.Glow(new Color(0.35f, 0.9f, 1f)), 0.32f, 0.05f);

    public override Color LampColor => new(0.4f, 0.85f, 1f);

    /// <summary>
    /// Closer than the base 5, so more lamps share a wall, while each is slightly weaker than the
    /// base 0.45.
    /// </summary>
    public override float LampSpacing => 3.75f;

    public override float LampStrength => 0.4f;

    public override KitMaterial Roof { get; } = new(new Color(0.16f, 0.17f, 0.2f), KitTextures.Roofing, 0.15f, Tile: 4f);

    public override Color Paint => new(0.3f, 0.34f, 0.42f);

    public override Color Accent => new(0.3f, 0.8f, 0.95f);

    public override Color Steel => new(0.6f, 0.64f, 0.7f);

    public override CrateStyle Crates => CrateStyle.FlightCase;

    public override void DressRoof(KitBuild b, Vector3 spot, float pick)
    {
        // rows of solar panels and the odd antenna mast
        if (pick > 0.45f)
        {
            var panel = new KitMaterial(new Color(0.12f, 0.2f, 0.38f), KitTextures.Tiles, 0.8f, Tile: 1.2f);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f);
            // Tilted by 0.35 radians, the panel's edges lie at about 0.23 and 0.77, so it clears
            // the roof, and the post below ends at 0.5, right at its centre.
            b.Geometry.Box(panel, spot + Vector3.UnitY * 0.5f, new Vector3(3.6f, 0.06f, 1.6f), turn);
            b.Geometry.Box(new KitMaterial(Steel, Specular: 0.5f), spot + Vector3.UnitY * 0.25f, new Vector3(0.1f, 0.5f, 0.1f));
            return;
        }
        if (pick > 0.35f)
        {
            b.Geometry.Cylinder(new KitMaterial(Steel, Specular: 0.6f), spot + Vector3.UnitY * 2f, 0.06f, 4f, segments: 6);
            // The lamp fills 4.0 to 4.1, sitting on the mast's tip. It goes into the static
            // geometry and so glows steadily; a blinking one would belong in BlinkGeometry.
            b.Geometry.Cylinder(KitMaterial.Glow(new Color(1f, 0.2f, 0.15f)), spot + Vector3.UnitY * 4.05f, 0.1f, 0.1f, segments: 8);
            return;
        }
        KitProps.RoofUnit(b, spot, pick);
    }
}

/// <summary>The bare test room: plain concrete and grey walls with a cyan lamp strip.</summary>
internal sealed class BareKit : LevelKit
{
    public override string Name => "bare";

    public override KitLook Look { get; } = new(new Color(0.07f, 0.08f, 0.09f), new Color(0.4f, 0.43f, 0.5f), new Color(0.22f, 0.2f, 0.18f),
        new Color(1f, 0.95f, 0.86f), 0.9f, 30f, 90f, 0.35f);

    public override KitMaterial Floor { get; } = new(Color.White, KitTextures.Concrete, 0.15f, Tile: 5f);

    public override KitMaterial MetalFloor { get; } = new(new Color(0.92f, 0.95f, 1f), KitTextures.Tread, 0.55f, Tile: 2.5f);

    public override KitMaterial? MetalEdge { get; } = new(Color.White, KitTextures.Hazard, 0.1f, Tile: 1f);

    public override KitMaterial Wall { get; } = new(new Color(0.62f, 0.6f, 0.56f), KitTextures.Blocks, 0.1f, Tile: 4f);

    public override KitMaterial WallBase { get; } = new(new Color(0.3f, 0.31f, 0.33f), Specular: 0.3f);

    public override KitMaterial WallCap { get; } = new(new Color(0.2f, 0.22f, 0.25f), Specular: 0.5f);

    /// <summary>
    /// Uses the same colour as LampColor, so strip and lamps match; change the two together. It
    /// covers 2.4 to 2.48.
    /// </summary>
    public override (KitMaterial Material, float Bottom, float Height)? WallBand { get; } = (KitMaterial.Glow(new Color(0.45f, 0.95f, 1f)), 2.4f, 0.08f);

    public override Color LampColor => new(0.45f, 0.95f, 1f);

    public override KitMaterial Roof { get; } = new(new Color(0.3f, 0.31f, 0.33f), KitTextures.Roofing, 0.1f, Tile: 4f);

    public override Color Paint => new(0.7f, 0.7f, 0.68f);

    public override Color Accent => new(0.82f, 0.3f, 0.18f);
}
