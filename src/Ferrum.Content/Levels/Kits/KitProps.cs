/*
 * Builds the visible shape of each placed prop from boxes, cylinders, spheres and cones. Build
 * picks a builder by the prop's kind, and that builder adds primitives to the shared b.Geometry,
 * measured from the prop's centre at floor level and its size, and coloured from b.Kit. Small
 * helpers turn a facing into sizes and quarter turns, so the builders assume facings along the X
 * or Z axis. Variation comes from b.Random, fed with the prop's position and a number per use.
 * RoofUnit is a second entry point that takes a bare spot and a pick value instead of a placement.
 */
using System.Numerics;
using Ferrum.Engine.Rendering;

namespace Ferrum.Content.Levels.Kits;

/// <summary>
/// The props of the maps, put together from boxes, cylinders and cones in the kit's palette:
/// industrial (tanks, pipe runs, valve stations, crates), the reactor's core and coolant tanks, the
/// laboratory's benches and fume hoods, the plant's conveyors, hoppers and presses, the research
/// centre's server racks, consoles and screens, and the decoration (warning lights, floor grates).
/// Solid props fill the footprint the layout gave them (their collider); what sticks out above or
/// beside it is small.
/// </summary>
internal static partial class KitProps
{
    /// <summary>
    /// A kind without a case draws nothing and raises no error. Crate and CrateStack share one
    /// builder, told apart by the flag.
    /// </summary>
    public static void Build(KitBuild b, PropPlacement p)
    {
        switch (p.Kind)
        {
            case PropKind.StorageTank: StorageTank(b, p); break;
            case PropKind.Pipe: Pipe(b, p); break;
            case PropKind.Valve: Valve(b, p); break;
            case PropKind.Crate: Crate(b, p, false); break;
            case PropKind.CrateStack: Crate(b, p, true); break;
            case PropKind.ReactorCore: ReactorCore(b, p); break;
            case PropKind.CoolantTank: CoolantTank(b, p); break;
            case PropKind.Bench: Bench(b, p); break;
            case PropKind.FumeHood: FumeHood(b, p); break;
            case PropKind.Conveyor: Conveyor(b, p); break;
            case PropKind.Hopper: Hopper(b, p); break;
            case PropKind.Press: Press(b, p); break;
            case PropKind.ServerRack: ServerRack(b, p); break;
            case PropKind.Console: Console(b, p); break;
            case PropKind.WallScreen: WallScreen(b, p); break;
            case PropKind.WarningLight: WarningLight(b, p); break;
            case PropKind.FloorGrate: FloorGrate(b, p); break;
        }
    }

    // ---------------------------------------------------------------- helpers

    private static KitMaterial Paint(Color c, float specular = 0.3f) => new(c, Specular: specular);

    /// <summary>The unit vectors along a prop's length and across it (toward its front).</summary>
    private static (Vector3 Along, Vector3 Front, float Length, float Depth) Axes(PropPlacement p)
    {
        // The longer horizontal side is the length. A square footprint has no longer side, so the
        // facing decides: facing along Z makes X the length. Front is returned as given, so depth
        // is measured along it only when the prop faces across its longer side. A 4 by 1 footprint
        // facing Z yields along X, length 4 and depth 1.
        var alongX = p.Size.X > p.Size.Z || (p.Size.X == p.Size.Z && MathF.Abs(p.Facing.Z) > 0.5f);
        var along = alongX ? Vector3.UnitX : Vector3.UnitZ;
        var length = alongX ? p.Size.X : p.Size.Z;
        var depth = alongX ? p.Size.Z : p.Size.X;
        return (along, p.Facing, length, depth);
    }

    /// <summary>A box given by its size along, up and toward the front of a prop.</summary>
    private static void Box(KitBuild b, KitMaterial m, Vector3 at, Vector3 along, Vector3 front, float length, float height, float depth, bool bottom = false) =>
        b.Geometry.Box(m, at, Abs(along) * length + Vector3.UnitY * height + Abs(front) * depth, bottom: bottom);

    /// <summary>
    /// Sizes must be positive while a facing may be negative: (0, 0, -1) becomes (0, 0, 1), ready
    /// to be scaled into an extent. This works for axis directions; a diagonal would spread one
    /// dimension over two axes.
    /// </summary>
    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>
    /// Cylinders stand along Y by default, so a quarter turn about Z lays them along X and one
    /// about X lays them along Z. The sign of the axis is ignored, which a cylinder's symmetry
    /// hides.
    /// </summary>
    private static Quaternion TurnToAxis(Vector3 axis) =>
        MathF.Abs(axis.X) > 0.5f ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f) : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    private static KitMaterial Opening(KitMaterial m) => m.Opening;

    // ---------------------------------------------------------------- industrial

    private static void StorageTank(KitBuild b, PropPlacement p)
    {
        var k = b.Kit;
        var r = p.Radius;
        var h = p.Size.Y;
        var c = p.Centre;
        var shell = Opening(new KitMaterial(k.Paint, Specular: 0.35f));
        var band = Opening(Paint(k.Accent, 0.4f));
        var dark = Opening(Paint(k.Dark, 0.5f));
        var steel = Opening(Paint(k.Steel, 0.6f));
        // Height of the dome's centre. The dome is 1.1 r tall, so its upper half adds 0.55 r and
        // ends exactly at h: with r 2 and h 6, body is 4.9 and the dome rises the last 1.1.
        var body = h - r * 0.55f;
        b.Geometry.Cylinder(dark, c + Vector3.UnitY * 0.15f, r + 0.18f, 0.3f, segments: 28);
        // The wall runs from the top of the 0.3 plinth to the dome's centre. It needs no caps
        // because plinth and dome cover both ends.
        b.Geometry.Cylinder(shell, c + Vector3.UnitY * (0.3f + (body - 0.3f) * 0.5f), r, body - 0.3f, segments: 28, caps: false);
        b.Geometry.Sphere(shell, c + Vector3.UnitY * body, new Vector3(r * 2f, r * 1.1f, r * 2f));
        b.Geometry.Cylinder(band, c + Vector3.UnitY * (body * 0.42f), r + 0.03f, 0.35f, segments: 28, caps: false);
        b.Geometry.Cylinder(dark, c + Vector3.UnitY * (body * 0.78f), r + 0.03f, 0.1f, segments: 28, caps: false);
        // a ladder up the front, a nozzle with a valve at the foot, a platform on the dome
        var front = p.Facing;
        // The facing turned a quarter in the floor plane, used to spread the ladder rails and to
        // move the nozzle clear of the ladder.
        var side = new Vector3(-front.Z, 0f, front.X);
        var ladder = c + front * (r + 0.12f);
        foreach (var s in (ReadOnlySpan<float>)[-0.22f, 0.22f])
            b.Geometry.Box(steel, ladder + side * s + Vector3.UnitY * (body * 0.5f + 0.3f), Abs(side) * 0.05f + Abs(front) * 0.05f + Vector3.UnitY * (body - 0.4f));
        // Rungs stop below the dome's centre, while the rails run from 0.5 to body + 0.1. With
        // body 4.9 that makes ten rungs, the last at about 4.85.
        for (var y = 0.8f; y < body; y += 0.45f) b.Geometry.Box(steel, ladder + Vector3.UnitY * y, Abs(side) * 0.46f + Abs(front) * 0.04f + Vector3.UnitY * 0.04f);
        // The factors 0.6 and 0.8 form a unit vector, so this point lies on the shell at distance
        // r from the axis. Change them together or the nozzle floats off or sinks in.
        var nozzle = c + side * (r * 0.6f) + front * (r * 0.8f) + Vector3.UnitY * 0.7f;
        b.Geometry.Cylinder(Opening(Paint(k.PipeColor, 0.7f)), nozzle + front * 0.25f, 0.16f, 0.6f, TurnToAxis(front), 12);
        b.Geometry.Cylinder(Opening(Paint(new Color(0.75f, 0.12f, 0.1f), 0.4f)), nozzle + front * 0.6f, 0.24f, 0.05f, TurnToAxis(front), 14);
        b.Geometry.Cylinder(dark, c + Vector3.UnitY * (h - 0.05f), r * 0.45f, 0.1f, segments: 16);
        // the beacon on top turns
        var beacon = b.MovingPart("Beacon", c + Vector3.UnitY * h);
        // The turning parts belong to their own scene object, not to b.Geometry, and their
        // positions are offsets from its origin on top of the tank.
        SceneStage.Part(beacon, MeshShape.Cylinder, Vector3.Zero, new Vector3(0.35f, 0.1f, 0.35f), new Material(k.Dark) { Specular = 0.5f });
        var lamp = new Color(1f, 0.55f, 0.1f);
        SceneStage.Part(beacon, MeshShape.Box, new Vector3(0f, 0.18f, 0f), new Vector3(0.9f, 0.16f, 0.16f), new Material(lamp, ShadingMode.Unlit));
        // For random values from 0 to 1 the speed lies between 100 and 160 degrees per second, so
        // tanks need not turn in step.
        beacon.AddComponent<TestArena.Spinner>().DegreesPerSecond = 100f + b.Random(c.X, c.Z, 9) * 60f;
        // These renderers take plain materials rather than the Opening ones used on the rest of
        // the tank, so the flag is set here. It must follow the Part calls, since the loop reaches
        // only renderers that already exist.
        foreach (var renderer in beacon.GetComponentsInChildren<MeshRenderer>()) renderer.OpensForFocus = true;
    }

    private static void Pipe(KitBuild b, PropPlacement p)
    {
        var k = b.Kit;
        var (along, front, length, depth) = Axes(p);
        var radius = depth * 0.5f * 0.85f;
        // Puts the top of the main pipe at the prop's height; the thin line and the flanges rise
        // above it.
        var y = p.Size.Y - radius;
        var turn = TurnToAxis(along);
        var pipe = Paint(k.PipeColor, 0.75f);
        var dark = Paint(k.Dark, 0.55f);
        var c = p.Centre;
        b.Geometry.Cylinder(pipe, c + Vector3.UnitY * y, radius, length, turn, 16);
        // a thinner line riding along the top, saddles every two metres and flanges between them
        b.Geometry.Cylinder(Paint(k.Steel, 0.6f), c + Vector3.UnitY * (y + radius + 0.1f) + front * (radius * 0.3f), 0.09f, length - 0.2f, turn, 8);
        // At least two supports, which also keeps the division by supports - 1 below from being by
        // zero. A length of 5 gives three, at -2.35, 0 and 2.35.
        var supports = Math.Max(2, (int)(length / 2f) + 1);
        for (var s = 0; s < supports; s++)
        {
            var t = (s / (float)(supports - 1) - 0.5f) * (length - 0.3f);
            var at = c + along * t;
            // The saddle reaches from the floor to the pipe's axis, and a flange rings the pipe at
            // the same spot.
            Box(b, dark, at + Vector3.UnitY * (y * 0.5f), along, front, 0.16f, y, depth * 0.95f);
            b.Geometry.Cylinder(dark, at + Vector3.UnitY * y, radius * 1.22f, 0.08f, turn, 16);
        }
        // a hand wheel halfway along, on the side toward the front
        if (length > 2.4f)
        {
            var wheel = c + Vector3.UnitY * y + front * (radius + 0.12f);
            // The stem starts 0.02 inside the pipe and ends where the wheel's back face begins, so
            // moving one means moving the other.
            b.Geometry.Cylinder(dark, wheel - front * 0.06f, 0.07f, 0.16f, TurnToAxis(front), 8);
            b.Geometry.Cylinder(Paint(new Color(0.78f, 0.14f, 0.1f), 0.4f), wheel + front * 0.04f, 0.26f, 0.04f, TurnToAxis(front), 16);
        }
    }

    private static void Valve(KitBuild b, PropPlacement p)
    {
        var k = b.Kit;
        var c = p.Centre;
        var dark = Paint(k.Dark, 0.5f);
        var pipe = Paint(k.PipeColor, 0.7f);
        // Only this base plate follows the footprint. Everything above has fixed heights, each
        // part starting at or slightly inside the one below, up to the wheel at 1.22.
        b.Geometry.Box(dark, c + Vector3.UnitY * 0.05f, new Vector3(p.Size.X, 0.1f, p.Size.Z));
        b.Geometry.Cylinder(pipe, c + Vector3.UnitY * 0.55f, 0.2f, 0.9f, segments: 14);
        b.Geometry.Cylinder(dark, c + Vector3.UnitY * 0.95f, 0.27f, 0.12f, segments: 14);
        b.Geometry.Cylinder(dark, c + Vector3.UnitY * 1.1f, 0.06f, 0.2f, segments: 8);
        b.Geometry.Cylinder(Paint(new Color(0.8f, 0.14f, 0.1f), 0.4f), c + Vector3.UnitY * 1.22f, 0.36f, 0.05f, segments: 18);
        // a side branch into the floor and a gauge
        var side = MathF.Abs(p.Facing.X) > 0.5f ? Vector3.UnitZ : Vector3.UnitX;
        // The branch lies level at 0.45, across the facing so that it stays clear of the gauge,
        // and begins inside the body.
        b.Geometry.Cylinder(pipe, c + side * 0.3f + Vector3.UnitY * 0.45f, 0.12f, 0.5f, TurnToAxis(side), 10);
        b.Geometry.Cylinder(KitMaterial.Glow(new Color(0.9f, 0.9f, 0.85f)), c + p.Facing * 0.22f + Vector3.UnitY * 0.75f, 0.09f, 0.03f, TurnToAxis(p.Facing), 12);
    }

    private static void Crate(KitBuild b, PropPlacement p, bool stack)
    {
        var k = b.Kit;
        var c = p.Centre;
        // The lower crate of a stack gets the layout's height for a single crate, and the upper
        // one takes the rest. A stack must therefore be taller than a single crate.
        var lowerHeight = stack ? LevelLayout.HeightOf(PropKind.Crate, b.Map.WallHeight) : p.Size.Y;
        var pick = b.Random(c.X, c.Z, 11);
        CrateBox(b, k.Crates, c + Vector3.UnitY * (lowerHeight * 0.5f), new Vector3(p.Size.X, lowerHeight, p.Size.Z), pick, null);
        if (!stack) return;
        var upper = new Vector3(p.Size.X * 0.84f, p.Size.Y - lowerHeight, p.Size.Z * 0.84f);
        // Up to a quarter radian either way for random values from 0 to 1. The 0.84 scale makes
        // room for it: a square crate at full turn spans about 1.02 of the footprint.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (b.Random(c.X, c.Z, 12) - 0.5f) * 0.5f);
        // The mirrored pick gives the upper crate the other look where a style has two: 0.8 below
        // becomes 0.2 above.
        CrateBox(b, k.Crates, c + Vector3.UnitY * (lowerHeight + upper.Y * 0.5f), upper, 1f - pick, turn);
    }

    /// <summary>
    /// Parts are offset from the centre only vertically, so a turn about Y keeps them together; a
    /// tilt would pull them apart.
    /// </summary>
    private static void CrateBox(KitBuild b, CrateStyle style, Vector3 centre, Vector3 size, float pick, Quaternion? turn)
    {
        var k = b.Kit;
        switch (style)
        {
            case CrateStyle.Lead:
                b.Geometry.Box(new KitMaterial(new Color(0.3f, 0.32f, 0.34f), KitTextures.Plates, 0.5f, Tile: 2f), centre, size, turn);
                b.Geometry.Box(Paint(k.Warning, 0.3f), centre + Vector3.UnitY * (size.Y * 0.5f + 0.005f), new Vector3(size.X * 0.5f, 0.02f, size.Z * 0.5f), turn);
                // Sits 0.007 higher than the larger plate under it, so the two top faces don't
                // coincide and flicker.
                b.Geometry.Box(Paint(k.Dark, 0.3f), centre + Vector3.UnitY * (size.Y * 0.5f + 0.012f), new Vector3(size.X * 0.18f, 0.02f, size.Z * 0.18f), turn);
                break;
            case CrateStyle.Sample:
                b.Geometry.Box(Paint(new Color(0.9f, 0.92f, 0.94f), 0.45f), centre, size, turn);
                // The band is 1% wider than the box, which keeps its sides just outside the box's
                // faces.
                b.Geometry.Box(Paint(pick > 0.5f ? k.Accent : new Color(0.9f, 0.4f, 0.2f), 0.3f), centre + Vector3.UnitY * (size.Y * 0.18f), size * new Vector3(1.01f, 0.12f, 1.01f), turn);
                break;
            case CrateStyle.Pallet:
                var pallet = new Vector3(size.X, 0.16f, size.Z);
                var bottom = centre - Vector3.UnitY * (size.Y * 0.5f);
                b.Geometry.Box(new KitMaterial(new Color(0.62f, 0.46f, 0.3f), Specular: 0.05f), bottom + Vector3.UnitY * 0.08f, pallet, turn);
                // The pallet's 0.16 comes off the load so both together fill the given height: at
                // height 1 the load is 0.84 tall and ends at 1.
                var load = new Vector3(size.X * 0.96f, size.Y - 0.16f, size.Z * 0.96f);
                var colour = pick > 0.5f ? new Color(0.72f, 0.62f, 0.45f) : new Color(0.55f, 0.58f, 0.52f);
                b.Geometry.Box(new KitMaterial(colour, Specular: 0.05f), bottom + Vector3.UnitY * (0.16f + load.Y * 0.5f), load, turn);
                b.Geometry.Box(Paint(new Color(0.85f, 0.85f, 0.8f), 0.6f), bottom + Vector3.UnitY * (0.16f + load.Y * 0.5f), load * new Vector3(1.01f, 0.06f, 1.01f), turn);
                break;
            case CrateStyle.FlightCase:
                b.Geometry.Box(Paint(new Color(0.12f, 0.12f, 0.14f), 0.35f), centre, size, turn);
                b.Geometry.Box(Paint(new Color(0.7f, 0.72f, 0.75f), 0.8f), centre, size * new Vector3(1.02f, 0.08f, 1.02f), turn);
                b.Geometry.Box(Paint(new Color(0.7f, 0.72f, 0.75f), 0.8f), centre + Vector3.UnitY * (size.Y * 0.46f), size * new Vector3(1.02f, 0.08f, 1.02f), turn);
                break;
            default:
                var texture = pick > 0.5f ? TestArena.ArenaTextures.Crate : TestArena.ArenaTextures.MetalCrate;
                b.Geometry.Box(new KitMaterial(Color.White, texture, pick > 0.5f ? 0.1f : 0.45f), centre, size, turn);
                break;
        }
    }

    /// <summary>What stands on a roof around a spot: an air handling unit, a vent, a skylight or nothing.</summary>
    public static void RoofUnit(KitBuild b, Vector3 spot, float pick)
    {
        var k = b.Kit;
        // the roof lies in the dusk outside the hall: its units are dimmer than anything inside
        var steel = Paint(k.Steel * 0.5f, 0.3f);
        if (pick < 0.3f)
        {
            // The same pick that chose this unit also scales it, from 0.8 up to just under 1.1.
            // From 0.75 upward no branch applies and the roof stays bare.
            var size = new Vector3(2.2f, 1.1f, 1.4f) * (0.8f + pick);
            b.Geometry.Box(steel, spot + Vector3.UnitY * (size.Y * 0.5f), size);
            b.Geometry.Cylinder(Paint(k.Dark, 0.3f), spot + Vector3.UnitY * (size.Y + 0.04f), 0.45f, 0.08f, segments: 16);
        }
        else if (pick < 0.55f)
        {
            b.Geometry.Cylinder(steel, spot + Vector3.UnitY * 0.45f, 0.3f, 0.9f, segments: 12);
            b.Geometry.Cone(Paint(k.Dark, 0.3f), spot + Vector3.UnitY * 1.05f, 0.5f, 0.1f, 0.3f, segments: 12);
        }
        else if (pick < 0.75f)
        {
            b.Geometry.Box(steel, spot + Vector3.UnitY * 0.15f, new Vector3(2.6f, 0.3f, 1.8f));
            // The glowing pane rests on the frame, whose top is at 0.3, and is smaller than it so
            // a rim shows all round.
            b.Geometry.Box(KitMaterial.Glow(Art.Paint.Mix(k.LampColor, Color.White, 0.5f) * 0.55f), spot + Vector3.UnitY * 0.31f, new Vector3(2.3f, 0.02f, 1.5f));
        }
    }
}
