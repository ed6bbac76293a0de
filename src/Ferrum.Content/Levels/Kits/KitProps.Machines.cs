/*
 * Builds the machine and furniture props of a level kit, one method for each kind of prop. A
 * method reads its placement (centre, size or radius, facing) and the kit's colours, then lays out
 * boxes, cylinders and cones as offsets from the centre, with heights measured up from it. Still
 * pieces go into the shared geometry builder, while pieces that move become separate objects with
 * a behaviour attached, and many props add a glow to light their surroundings. Variation comes
 * from random draws that are given a position and a number that differs between uses. Sizes must
 * stay positive whichever way a prop faces, so directions pass through Abs before they are used as
 * sizes.
 */
using System.Numerics;
using Ferrum.Engine.Rendering;

namespace Ferrum.Content.Levels.Kits;

internal static partial class KitProps
{
    // ---------------------------------------------------------------- reactor

    private static readonly Color _coreGlow = new(0.35f, 1f, 0.75f);

    /// <summary>
    /// The pieces are stacked by height, so moving one means moving its neighbours: plinth 0 to
    /// 0.4, hazard ring to 0.5, lower ring to 1, then the upper ring from h - 1.2 to h - 0.6 and
    /// the lid up to h - 0.3.
    /// </summary>
    private static void ReactorCore(KitBuild b, PropPlacement p)
    {
        var k = b.Kit;
        var r = p.Radius;
        var h = p.Size.Y;
        var c = p.Centre;
        var dark = Opening(Paint(k.Dark, 0.5f));
        var steel = Opening(Paint(k.Steel, 0.65f));
        var hazard = Opening(new KitMaterial(Color.White, KitTextures.Hazard, 0.2f, Tile: 1f));
        // a heavy plinth with a hazard ring, the vessel's lower and upper rings, posts of the cage
        b.Geometry.Cylinder(dark, c + Vector3.UnitY * 0.2f, r + 0.35f, 0.4f, segments: 32);
        b.Geometry.Cylinder(hazard, c + Vector3.UnitY * 0.45f, r + 0.1f, 0.1f, segments: 32, caps: false);
        b.Geometry.Cylinder(steel, c + Vector3.UnitY * 0.75f, r, 0.5f, segments: 32);
        b.Geometry.Cylinder(steel, c + Vector3.UnitY * (h - 0.9f), r, 0.6f, segments: 32);
        b.Geometry.Cylinder(dark, c + Vector3.UnitY * (h - 0.45f), r * 0.8f, 0.3f, segments: 24);
        const int posts = 8;
        for (var i = 0; i < posts; i++)
        {
            // The half step puts the first post at 22.5 degrees, and the posts then follow every
            // 45 degrees.
            var a = (i + 0.5f) * MathF.Tau / posts;
            var at = c + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * (r - 0.08f);
            // A post runs from 0.7 to h - 0.7, so its ends sink into the lower ring (top at 1) and
            // the upper ring (bottom at h - 1.2) and leave no gap.
            b.Geometry.Box(steel, at + Vector3.UnitY * (h * 0.5f), new Vector3(0.16f, h - 1.4f, 0.16f));
        }
        // control rods standing out of the lid, some raised higher than others
        for (var i = 0; i < 7; i++)
        {
            var a = i * MathF.Tau / 7f;
            // The first rod stands in the middle and the others on a circle of 0.45 r.
            var at = i == 0 ? c : c + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * (r * 0.45f);
            // A draw of 0 gives a rod 0.4 high and a draw of 1 gives 1.5. Half the rise is added
            // to the centre below, so the foot stays on the lid at h - 0.3 whatever the height.
            var rise = 0.4f + b.Random(at.X, at.Z, 21) * 1.1f;
            b.Geometry.Cylinder(steel, at + Vector3.UnitY * (h - 0.3f + rise * 0.5f), 0.09f, rise, segments: 8);
            b.Geometry.Cylinder(Opening(Paint(k.Warning, 0.3f)), at + Vector3.UnitY * (h - 0.3f + rise + 0.06f), 0.12f, 0.12f, segments: 8);
        }
        // the glowing core inside the cage pulses gently; its light falls on the hall around it
        var core = b.MovingPart("Core", c);
        var glow = new Material(_coreGlow, ShadingMode.Unlit);
        SceneStage.Part(core, MeshShape.Cylinder, Vector3.UnitY * (h * 0.5f), new Vector3(r * 1.5f, (h - 2.2f) * 0.5f, r * 1.5f), glow).OpensForFocus = true;
        // The white core is narrower than the green one but a little longer, so it shows at both
        // ends.
        SceneStage.Part(core, MeshShape.Cylinder, Vector3.UnitY * (h * 0.5f), new Vector3(r * 1.1f, (h - 2f) * 0.5f, r * 1.1f), new Material(Color.White, ShadingMode.Unlit)).OpensForFocus = true;
        // Pulse is given the same material object as the green cylinder. The white one has a
        // material of its own, which Pulse does not get.
        core.AddComponent<Pulse>().Configure(glow, _coreGlow, 0.7f, 1.6f);
        b.Glow(c + Vector3.UnitY * 1.5f, _coreGlow, 11f, 1.1f);
    }

    /// <summary>
    /// The parts meet by height: foot 0 to 0.24, frost band to 0.66, shell to h - 0.54, and a cone
    /// from h - 0.6 to h that overlaps the shell by 0.06. The shell's height is h - 1.2, so the
    /// prop must be taller than that.
    /// </summary>
    private static void CoolantTank(KitBuild b, PropPlacement p)
    {
        var k = b.Kit;
        var r = p.Radius;
        var h = p.Size.Y;
        var c = p.Centre;
        var shell = Opening(new KitMaterial(new Color(0.5f, 0.62f, 0.72f), KitTextures.Plates, 0.4f, Tile: 3f));
        var dark = Opening(Paint(k.Dark, 0.5f));
        var frost = Opening(Paint(new Color(0.85f, 0.92f, 0.96f), 0.2f));
        b.Geometry.Cylinder(dark, c + Vector3.UnitY * 0.12f, r + 0.15f, 0.24f, segments: 24);
        b.Geometry.Cylinder(frost, c + Vector3.UnitY * 0.45f, r + 0.02f, 0.42f, segments: 24, caps: false);
        b.Geometry.Cylinder(shell, c + Vector3.UnitY * (0.66f + (h - 1.2f) * 0.5f), r, h - 1.2f, segments: 24, caps: false);
        b.Geometry.Cone(shell, c + Vector3.UnitY * (h - 0.3f), r, r * 0.45f, 0.6f, segments: 24);
        // The band's radius is 0.03 larger than the shell's, or it would be lost in the shell's
        // surface.
        b.Geometry.Cylinder(Opening(Paint(k.Accent, 0.4f)), c + Vector3.UnitY * (h * 0.6f), r + 0.03f, 0.25f, segments: 24, caps: false);
        // a pipe leaving the top toward the front, and a level gauge glowing on the side
        b.Geometry.Cylinder(Opening(Paint(k.PipeColor, 0.7f)), c + Vector3.UnitY * (h + 0.15f), 0.18f, 0.5f, segments: 10);
        // The size is put together from directions: facing (0, 0, -1) gives 0.04 in z for the
        // thickness and, with x and z swapped, 0.16 in x for the width. Without Abs a negative
        // facing would give a negative size.
        b.Geometry.Box(KitMaterial.Glow(new Color(0.3f, 0.8f, 1f)).Opening, c + p.Facing * (r + 0.02f) + Vector3.UnitY * (h * 0.45f), Abs(p.Facing) * 0.04f + Abs(new Vector3(p.Facing.Z, 0f, p.Facing.X)) * 0.16f + Vector3.UnitY * 1.4f);
        b.Glow(c + p.Facing * (r + 0.6f) + Vector3.UnitY * 1.5f, new Color(0.3f, 0.8f, 1f), 3f, 0.35f);
    }

    // ---------------------------------------------------------------- laboratory

    private static void Bench(KitBuild b, PropPlacement p)
    {
        var k = b.Kit;
        // The rest of the bench is laid out in these axes, lengthwise and toward the front, so the
        // same numbers serve whichever way the bench faces.
        var (along, front, length, depth) = Axes(p);
        var c = p.Centre;
        var body = Paint(k.Paint, 0.3f);
        var top = Paint(new Color(0.14f, 0.15f, 0.17f), 0.55f);
        var seam = Paint(k.Paint * 0.7f, 0.2f);
        // Set back by 0.03 and made 0.06 shallower, the body keeps its back face in place while
        // its front draws in by 0.06 under the worktop.
        Box(b, body, c + Vector3.UnitY * 0.43f - front * 0.03f, along, front, length, 0.86f, depth - 0.06f);
        Box(b, Paint(k.Dark, 0.2f), c + Vector3.UnitY * 0.05f + front * (depth * 0.5f - 0.08f), along, front, length - 0.04f, 0.1f, 0.04f);
        Box(b, top, c + Vector3.UnitY * 0.89f, along, front, length + 0.04f, 0.06f, depth + 0.04f);
        // cabinet doors along the front, and a handle on each
        var doors = Math.Max(1, (int)MathF.Round(length / 0.6f));
        // Seams are needed only between doors, so the count starts at 1. A bench 2.5 long has
        // round(2.5 / 0.6) = 4 doors, 3 seams and 4 handles, one door every 0.625.
        for (var i = 1; i < doors; i++) Box(b, seam, c + along * (-length * 0.5f + i * length / doors) + front * (depth * 0.5f - 0.02f) + Vector3.UnitY * 0.48f, along, front, 0.02f, 0.7f, 0.02f);
        for (var i = 0; i < doors; i++) Box(b, Paint(k.Steel, 0.8f), c + along * (-length * 0.5f + (i + 0.5f) * length / doors) + front * (depth * 0.5f) + Vector3.UnitY * 0.75f, along, front, 0.2f, 0.03f, 0.03f);
        // equipment on the worktop, a different piece in every slot
        var slots = Math.Max(1, (int)(length / 0.65f));
        // The slot count is rounded down, so slots are at least 0.65 wide unless the bench itself
        // is shorter: 2.5 / 0.65 gives 3 slots of 0.83.
        for (var i = 0; i < slots; i++)
        {
            // The height 0.92 is the top of the worktop (0.89 + 0.03). The position also feeds the
            // draw that picks the equipment, and two slots may draw the same kind.
            var at = c + along * (-length * 0.5f + (i + 0.5f) * length / slots) + Vector3.UnitY * 0.92f;
            BenchEquipment(b, at, along, front, b.Random(at.X, at.Z, 31));
        }
    }

    /// <summary>
    /// Expects a spot on the worktop's surface and builds upward from it. The limits of pick are
    /// tested in rising order, so each branch takes the range above the one before: 0.3 gives
    /// flasks, 0.6 a monitor, and 0.85 or more the rack of tubes.
    /// </summary>
    private static void BenchEquipment(KitBuild b, Vector3 at, Vector3 along, Vector3 front, float pick)
    {
        var k = b.Kit;
        var white = Paint(new Color(0.9f, 0.91f, 0.93f), 0.5f);
        var dark = Paint(k.Dark, 0.5f);
        if (pick < 0.2f)
        {
            // a microscope
            b.Geometry.Box(dark, at + Vector3.UnitY * 0.03f, new Vector3(0.22f, 0.06f, 0.26f));
            b.Geometry.Box(white, at - front * 0.08f + Vector3.UnitY * 0.18f, new Vector3(0.07f, 0.3f, 0.07f));
            b.Geometry.Cylinder(dark, at + Vector3.UnitY * 0.3f, 0.04f, 0.22f, Quaternion.CreateFromAxisAngle(Abs(along), 0.5f), 8);
        }
        else if (pick < 0.45f)
        {
            // flasks and bottles of coloured liquid
            for (var i = 0; i < 3; i++)
            {
                var colour = i switch { 0 => new Color(0.3f, 0.85f, 0.5f), 1 => new Color(0.3f, 0.6f, 1f), _ => new Color(1f, 0.55f, 0.2f) };
                // The three flasks stand 0.16 apart, and the middle one (i = 1) is moved 0.08 to
                // the front to break the row.
                var spot = at + along * ((i - 1) * 0.16f) + front * (0.08f * (i % 2));
                b.Geometry.Cone(KitMaterial.Glow(colour * 0.85f), spot + Vector3.UnitY * 0.08f, 0.07f, 0.03f, 0.16f, segments: 10);
                // The neck starts at 0.16, exactly where the cone below it ends.
                b.Geometry.Cylinder(white, spot + Vector3.UnitY * 0.2f, 0.025f, 0.08f, segments: 6);
            }
        }
        else if (pick < 0.7f)
        {
            // a monitor facing the front
            b.Geometry.Box(dark, at - front * 0.1f + Vector3.UnitY * 0.04f, new Vector3(0.16f, 0.08f, 0.16f));
            b.Geometry.Box(dark, at - front * 0.1f + Vector3.UnitY * 0.3f, Abs(along) * 0.5f + Abs(front) * 0.04f + Vector3.UnitY * 0.32f);
            // The casing's front face lies at -0.08 along the front direction, and the screen
            // fills -0.08 to -0.07, just ahead of it. A screen set further back would vanish
            // inside the casing.
            b.Geometry.Box(new KitMaterial(new Color(0.5f, 0.85f, 1f), KitTextures.Screen, 0f, ShadingMode.Unlit), at - front * 0.075f + Vector3.UnitY * 0.3f, Abs(along) * 0.44f + Abs(front) * 0.01f + Vector3.UnitY * 0.26f);
        }
        else if (pick < 0.85f)
        {
            // a centrifuge
            b.Geometry.Box(white, at + Vector3.UnitY * 0.12f, new Vector3(0.36f, 0.24f, 0.36f));
            // The lid is centred at 0.25 and 0.02 thick, so it rests on the box's top at 0.24.
            b.Geometry.Cylinder(dark, at + Vector3.UnitY * 0.25f, 0.13f, 0.02f, segments: 16);
        }
        else
        {
            // a rack of test tubes
            b.Geometry.Box(white, at + Vector3.UnitY * 0.04f, Abs(along) * 0.34f + Abs(front) * 0.12f + Vector3.UnitY * 0.08f);
            // Subtracting 2 centres the five tubes on the rack, from -0.13 to 0.13. They start at
            // 0.06, inside the rack whose top is 0.08, and their green part grows from 0.4 to 0.8
            // along the row.
            for (var i = 0; i < 5; i++)
                b.Geometry.Cylinder(KitMaterial.Glow(new Color(0.95f, 0.4f + i * 0.1f, 0.3f)), at + along * ((i - 2) * 0.065f) + Vector3.UnitY * 0.13f, 0.018f, 0.14f, segments: 6);
        }
    }

    /// <summary>
    /// The hood reaches 2.3, and the duct fills the rest up to the wall's height: with walls of 4
    /// it is 1.7 long and centred at 3.15. The walls must therefore be higher than 2.3.
    /// </summary>
    private static void FumeHood(KitBuild b, PropPlacement p)
    {
        var k = b.Kit;
        var (along, front, length, depth) = Axes(p);
        var c = p.Centre;
        var white = Opening(Paint(k.Paint, 0.35f));
        var inner = Opening(Paint(new Color(0.75f, 0.78f, 0.8f), 0.2f));
        Box(b, white, c + Vector3.UnitY * 0.45f, along, front, length, 0.9f, depth);
        Box(b, Opening(Paint(new Color(0.14f, 0.15f, 0.17f), 0.55f)), c + Vector3.UnitY * 0.92f, along, front, length + 0.02f, 0.05f, depth + 0.02f);
        // the chamber: a back and top, two sides, a glass sash in front and a lamp inside
        Box(b, white, c - front * (depth * 0.5f - 0.08f) + Vector3.UnitY * 1.62f, along, front, length, 1.36f, 0.16f);
        Box(b, white, c + Vector3.UnitY * 2.15f, along, front, length, 0.3f, depth);
        foreach (var s in (ReadOnlySpan<float>)[-1f, 1f]) Box(b, white, c + along * (s * (length * 0.5f - 0.05f)) + Vector3.UnitY * 1.6f, along, front, 0.1f, 1.3f, depth);
        Box(b, inner, c + Vector3.UnitY * 0.96f, along, front, length - 0.2f, 0.02f, depth - 0.2f);
        var light = new Color(1f, 0.85f, 0.55f);
        // The lamp's top touches the underside of the hood's top piece, which lies at 2.0.
        Box(b, KitMaterial.Glow(light).Opening, c + Vector3.UnitY * 1.98f, along, front, length - 0.3f, 0.04f, depth * 0.5f);
        // The alpha of 0.3 together with transparent shading keeps the chamber visible behind the
        // glass.
        var sash = new KitMaterial(new Color(0.8f, 0.9f, 0.95f, 0.3f), Specular: 0.9f, Shading: ShadingMode.Transparent);
        // The side walls are 0.1 thick each, so the opening between them is length - 0.2, the
        // width of the sash.
        Box(b, sash, c + front * (depth * 0.5f - 0.02f) + Vector3.UnitY * 1.45f, along, front, length - 0.2f, 0.95f, 0.02f);
        Box(b, Opening(Paint(k.Accent, 0.3f)), c + front * (depth * 0.5f) + Vector3.UnitY * 2.05f, along, front, length - 0.1f, 0.12f, 0.03f);
        // the exhaust duct up to the roof
        b.Geometry.Cylinder(Opening(Paint(k.Steel, 0.6f)), c - front * 0.1f + Vector3.UnitY * (2.3f + (b.Map.WallHeight - 2.3f) * 0.5f), 0.18f, b.Map.WallHeight - 2.3f, segments: 12, caps: false);
        b.Glow(c + front * (depth * 0.5f + 0.6f) + Vector3.UnitY * 1.2f, light, 3.2f, 0.45f);
    }

    // ---------------------------------------------------------------- processing plant

    private static void Conveyor(KitBuild b, PropPlacement p)
    {
        var k = b.Kit;
        var (along, front, length, depth) = Axes(p);
        var c = p.Centre;
        var frame = Paint(k.Accent, 0.4f);
        var dark = Paint(k.Dark, 0.5f);
        var hazard = new KitMaterial(Color.White, KitTextures.Hazard, 0.2f, Tile: 1f);
        // legs every cell, side rails striped, rollers at both ends and the belt on top
        var legs = Math.Max(2, (int)(length / 1.25f) + 1);
        for (var i = 0; i < legs; i++)
        {
            // Spreads the legs evenly from 0.1 inside one end to 0.1 inside the other. A length of
            // 5 gives 5 legs, 4.8 / 4 = 1.2 apart. The minimum of two legs keeps legs - 1 from
            // being zero, and the cast keeps the division from dropping its fraction.
            var at = c + along * ((i / (float)(legs - 1) - 0.5f) * (length - 0.2f));
            foreach (var s in (ReadOnlySpan<float>)[-1f, 1f]) Box(b, dark, at + front * (s * (depth * 0.5f - 0.06f)) + Vector3.UnitY * 0.38f, along, front, 0.1f, 0.76f, 0.08f);
            Box(b, dark, at + Vector3.UnitY * 0.25f, along, front, 0.06f, 0.06f, depth - 0.1f);
        }
        foreach (var s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            Box(b, frame, c + front * (s * (depth * 0.5f - 0.05f)) + Vector3.UnitY * 0.85f, along, front, length, 0.22f, 0.1f);
            // Centred on the rail's outer face, the strip stands out by half its 0.01 thickness
            // and so stays visible.
            Box(b, hazard, c + front * (s * (depth * 0.5f)) + Vector3.UnitY * 0.85f, along, front, length - 0.1f, 0.12f, 0.01f);
        }
        // The cross product is the level direction across the belt, which the rollers have to lie
        // along.
        var turn = TurnToAxis(Vector3.Cross(along, Vector3.UnitY));
        // Rollers sit one radius, 0.12, in from the ends, so they finish flush with the frame.
        // Their length, depth - 0.2, is the space between the two rails of 0.1.
        foreach (var s in (ReadOnlySpan<float>)[-1f, 1f]) b.Geometry.Cylinder(Paint(k.Steel, 0.7f), c + along * (s * (length * 0.5f - 0.12f)) + Vector3.UnitY * 0.88f, 0.12f, depth - 0.2f, turn, 12);
        // the belt has a look of its own, so the level can keep it moving
        var belt = new KitMaterial(new Color(0.55f, 0.55f, 0.55f), KitTextures.Belt, 0.2f);
        // The belt is 0.04 thick and centred at 0.96 below, so its surface is at 0.98, the height
        // the loads are placed on.
        var beltSize = Abs(along) * (length - 0.1f) + Vector3.UnitY * 0.04f + Abs(front) * (depth - 0.2f);
        BeltTop(b, belt, c + Vector3.UnitY * 0.96f, beltSize, Abs(along));
        // loads riding on it
        for (var t = -length * 0.5f + 0.6f; t < length * 0.5f - 0.4f; t += 1.1f + b.Random(c.X + t, c.Z, 41) * 0.8f)
        {
            // Sizes run from 0.3 to 0.5, while the loop moves on by at least 1.1, so neighbouring
            // loads cannot touch.
            var size = 0.3f + b.Random(c.X + t, c.Z, 42) * 0.2f;
            var colour = b.Random(c.X + t, c.Z, 43) > 0.5f ? new Color(0.68f, 0.55f, 0.38f) : new Color(0.45f, 0.47f, 0.5f);
            // The box is 0.8 of its size high, so raising the centre by 0.4 of the size puts its
            // underside on the belt.
            b.Geometry.Box(Paint(colour, 0.1f), c + along * t + Vector3.UnitY * (0.98f + size * 0.4f), new Vector3(size, size * 0.8f, size));
        }
    }

    /// <summary>The top of a belt: a flat strip whose texture runs along the belt (the level scrolls it).</summary>
    private static void BeltTop(KitBuild b, KitMaterial belt, Vector3 centre, Vector3 size, Vector3 along)
    {
        var batch = b.Geometry.Builder.For(belt.Look, centre);
        // The triangles below count from this first index, so the four reserved places must match
        // the four vertices added in the loop.
        var first = batch.Reserve(4);
        var hx = size.X * 0.5f;
        var hz = size.Z * 0.5f;
        var y = centre.Y + size.Y * 0.5f;
        // Expects a direction without a minus sign, as the caller passes through Abs: (-1, 0, 0)
        // would be taken for a belt along z.
        var alongX = along.X > 0.5f;
        var length = alongX ? size.X : size.Z;
        // The corners go round the rim in order, so the two triangles can share the diagonal from
        // the first to the third.
        Span<Vector3> corners = [new(-hx, 0f, hz), new(hx, 0f, hz), new(hx, 0f, -hz), new(-hx, 0f, -hz)];
        foreach (var corner in corners)
        {
            var p = new Vector3(centre.X + corner.X, y, centre.Z + corner.Z);
            // v runs along the belt, one rib pattern every metre
            var u = alongX ? (corner.Z + hz) / (hz * 2f) : (corner.X + hx) / (hx * 2f);
            var v = (alongX ? corner.X + hx : corner.Z + hz) / 1f;
            // Dividing by the length and multiplying by it again cancel out, so v stays in metres:
            // a belt 4 long goes from 0 to 4. The lower limit of 0.01 only matters for a belt of
            // no length, where it avoids dividing zero by zero.
            batch.AddVertex(p, Vector3.UnitY, new Vector2(u, v * 1f / MathF.Max(length, 0.01f) * length), belt.Color);
        }
        batch.AddTriangleFacing(first, first + 1, first + 2, Vector3.UnitY);
        batch.AddTriangleFacing(first, first + 2, first + 3, Vector3.UnitY);
        // The dark body's top ends 0.014 below the strip for a belt 0.04 thick, so the two
        // surfaces do not coincide and flicker.
        b.Geometry.Box(Paint(b.Kit.Dark, 0.3f), centre - Vector3.UnitY * 0.01f, size with { Y = size.Y * 0.8f });
    }

    private static void Hopper(KitBuild b, PropPlacement p)
    {
        var k = b.Kit;
        var c = p.Centre;
        var h = p.Size.Y;
        // The bin is square, so the smaller side of the placement decides its width, less a margin
        // of 0.05 on each side.
        var half = MathF.Min(p.Size.X, p.Size.Z) * 0.5f - 0.05f;
        var steel = Opening(Paint(k.Steel, 0.55f));
        var paint = Opening(new KitMaterial(k.Paint, KitTextures.Plates, 0.35f, Tile: 2.5f));
        var dark = Opening(Paint(k.Dark, 0.5f));
        // The funnel lies between these two heights: a hopper 5 high has it from 2.1 to 3.9, with
        // the straight bin above.
        var binBottom = h * 0.42f;
        var binTop = h * 0.78f;
        // four legs, cross braces, the square funnel, its straight top and rim, and the outlet chute
        foreach (var (sx, sz) in (ReadOnlySpan<(float, float)>)[(-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f)])
        {
            var at = c + new Vector3(sx * (half - 0.12f), 0f, sz * (half - 0.12f));
            // The legs go up to the top of the funnel, where the straight bin takes over and
            // covers their ends.
            b.Geometry.Box(steel, at + Vector3.UnitY * (binTop * 0.5f), new Vector3(0.2f, binTop, 0.2f));
        }
        b.Geometry.Box(dark, c + Vector3.UnitY * (binBottom * 0.55f), new Vector3(half * 2f - 0.2f, 0.12f, 0.12f));
        b.Geometry.Box(dark, c + Vector3.UnitY * (binBottom * 0.55f), new Vector3(0.12f, 0.12f, half * 2f - 0.2f));
        // A four-sided cone measures its radius to the corners, not to the flat sides, so the half
        // width is multiplied by the root of 2: 1.2 becomes about 1.7.
        var corner = half * MathF.Sqrt(2f);
        // The start angle of 45 degrees turns the corners onto the diagonals, in line with the box
        // above. The lower radius of 0.35 makes a square about 0.5 wide, which fits the chute. The
        // top needs no cap because the bin sits on it.
        b.Geometry.Cone(paint, c + Vector3.UnitY * ((binBottom + binTop) * 0.5f), 0.35f, corner, binTop - binBottom, segments: 4, bottomCap: true, topCap: false, flat: true, startAngle: MathF.PI / 4f);
        b.Geometry.Box(paint, c + Vector3.UnitY * ((binTop + h - 0.1f) * 0.5f), new Vector3(half * 2f, h - 0.1f - binTop, half * 2f));
        b.Geometry.Box(Opening(Paint(k.Warning, 0.3f)), c + Vector3.UnitY * (h - 0.05f), new Vector3(half * 2f + 0.1f, 0.12f, half * 2f + 0.1f));
        // The filling is narrower than the rim but ends 0.02 above it, so it can be seen from
        // above.
        b.Geometry.Box(Opening(Paint(new Color(0.25f, 0.22f, 0.18f), 0.05f)), c + Vector3.UnitY * (h + 0.01f), new Vector3(half * 1.8f, 0.04f, half * 1.8f));
        b.Geometry.Box(dark, c + Vector3.UnitY * (binBottom - 0.4f), new Vector3(0.5f, 0.8f, 0.5f));
        b.Geometry.Box(Opening(Paint(k.Accent, 0.4f)), c + Vector3.UnitY * (binBottom - 0.75f), new Vector3(0.6f, 0.1f, 0.6f));
    }

    private static void Press(KitBuild b, PropPlacement p)
    {
        var k = b.Kit;
        var c = p.Centre;
        var h = p.Size.Y;
        // The longer side decides the direction and a square press runs along x. Facing plays no
        // part, and since the axes are positive they can be used in sizes without Abs.
        var alongX = p.Size.X >= p.Size.Z;
        var along = alongX ? Vector3.UnitX : Vector3.UnitZ;
        var across = alongX ? Vector3.UnitZ : Vector3.UnitX;
        var length = alongX ? p.Size.X : p.Size.Z;
        var depth = alongX ? p.Size.Z : p.Size.X;
        var paint = Opening(Paint(k.Paint, 0.45f));
        var dark = Opening(Paint(k.Dark, 0.55f));
        var hazard = Opening(new KitMaterial(Color.White, KitTextures.Hazard, 0.2f, Tile: 1f));
        // the bed with its striped edge, two columns, the crown and its cylinder
        b.Geometry.Box(dark, c + Vector3.UnitY * 0.4f, along * length + across * depth + Vector3.UnitY * 0.8f);
        // Made 0.02 larger than the bed both ways, so the stripes stand 0.01 outside its faces.
        b.Geometry.Box(hazard, c + Vector3.UnitY * 0.74f, along * (length + 0.02f) + across * (depth + 0.02f) + Vector3.UnitY * 0.1f);
        foreach (var s in (ReadOnlySpan<float>)[-1f, 1f])
            b.Geometry.Box(paint, c + along * (s * (length * 0.5f - 0.25f)) + Vector3.UnitY * (h * 0.5f), along * 0.5f + across * (depth * 0.8f) + Vector3.UnitY * h);
        b.Geometry.Box(paint, c + Vector3.UnitY * (h - 0.35f), along * length + across * (depth * 0.85f) + Vector3.UnitY * 0.7f);
        b.Geometry.Cylinder(Opening(Paint(k.Steel, 0.7f)), c + Vector3.UnitY * (h + 0.25f), 0.35f, 0.5f, segments: 14);
        // The table lies on the bed, from 0.8 to 0.9, under the ram.
        b.Geometry.Box(Opening(Paint(k.Steel * 0.8f, 0.6f)), c + Vector3.UnitY * 0.85f, along * (length - 1.3f) + across * (depth * 0.6f) + Vector3.UnitY * 0.1f);
        // a warning lamp on the crown
        var red = new Color(1f, 0.25f, 0.15f);
        b.Geometry.Cylinder(KitMaterial.Glow(red).Opening, c + along * (length * 0.5f - 0.25f) + Vector3.UnitY * (h + 0.1f), 0.12f, 0.2f, segments: 10);
        b.Glow(c + along * (length * 0.5f - 0.25f) + Vector3.UnitY * (h - 0.2f), red, 2.5f, 0.4f);
        // the ram strokes up and down between the columns
        var ram = b.MovingPart("Ram", c + Vector3.UnitY * 2f);
        var ramMaterial = new Material(k.Steel * 0.9f) { Specular = 0.7f };
        // The columns leave length - 1 between them, so a ram of length - 1.1 has 0.05 of play on
        // each side. Widening either one uses that up.
        SceneStage.Part(ram, MeshShape.Box, Vector3.Zero, along * (length - 1.1f) + across * (depth * 0.6f) + Vector3.UnitY * 0.45f, ramMaterial).OpensForFocus = true;
        SceneStage.Part(ram, MeshShape.Cylinder, Vector3.UnitY * 0.6f, new Vector3(0.3f, 0.4f, 0.3f), ramMaterial).OpensForFocus = true;
        // With its centre between 1.45 and h - 1.2, the ram of 0.45 stays above the table's top at
        // 0.9 and below the crown at h - 0.7. The last value varies from 2.6 with the position, so
        // presses need not move in step.
        ram.AddComponent<Stroke>().Configure(1.45f, h - 1.2f, 2.6f + b.Random(c.X, c.Z, 51) * 1.5f);
    }

    // ---------------------------------------------------------------- research centre

    private static void ServerRack(KitBuild b, PropPlacement p)
    {
        var k = b.Kit;
        var (along, front, length, depth) = Axes(p);
        var c = p.Centre;
        var h = p.Size.Y;
        var body = Opening(Paint(new Color(0.1f, 0.11f, 0.13f), 0.45f));
        var door = Opening(new KitMaterial(new Color(0.35f, 0.37f, 0.4f), KitTextures.RackFront, 0.4f));
        Box(b, body, c + Vector3.UnitY * (h * 0.5f), along, front, length, h, depth);
        var racks = Math.Max(1, (int)MathF.Round(length / 0.62f));
        // Dividing the real length by the rounded count makes the racks fill the row exactly: 2.5
        // / 0.62 rounds to 4 racks of 0.625.
        var width = length / racks;
        for (var i = 0; i < racks; i++)
        {
            var at = c + along * (-length * 0.5f + (i + 0.5f) * width);
            // Doors and lights go on both faces of the row, as it can be seen from either side.
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var face = at + front * (side * (depth * 0.5f + 0.01f));
                Box(b, door, face + Vector3.UnitY * (h * 0.48f), along, front, width - 0.06f, h - 0.3f, 0.02f);
                // status lights in a column at the edge of each door; three blinking sets
                for (var led = 0; led < 6; led++)
                {
                    // The lights sit 0.012 out from the door's middle, just past its surface at
                    // 0.01, and climb from 0.45 to 1.65.
                    var spot = face + front * (side * 0.012f) + along * (width * 0.36f) + Vector3.UnitY * (0.45f + led * 0.24f);
                    // Scaling by 3 and cutting off the fraction gives set 0, 1 or 2. The light's
                    // number is added to z because the six lights of a column share x and z and
                    // would otherwise all draw the same set.
                    var set = (int)(b.Random(spot.X, spot.Z + led, 61) * 3f);
                    var colour = led % 3 == 0 ? new Color(0.3f, 1f, 0.5f) : led % 3 == 1 ? new Color(0.3f, 0.7f, 1f) : new Color(1f, 0.7f, 0.25f);
                    // The direction is multiplied by side so that lights on the back face point
                    // away from the rack too.
                    Blinking.Add(b, set, colour, spot, along, front * side, 0.05f, 0.04f);
                }
            }
        }
        Box(b, Opening(Paint(k.Steel * 0.7f, 0.5f)), c + Vector3.UnitY * (h + 0.04f), along, front, length, 0.08f, depth);
        // a cable tray above the row
        Box(b, Opening(Paint(k.Steel, 0.5f)), c + Vector3.UnitY * (h + 0.45f), along, front, length + 0.3f, 0.08f, 0.4f);
        // The yellow strip rests on the tray, whose top is at h + 0.49, and is narrower so the
        // tray's edges show.
        Box(b, Opening(Paint(new Color(0.9f, 0.75f, 0.2f), 0.2f)), c + Vector3.UnitY * (h + 0.52f), along, front, length + 0.3f, 0.06f, 0.3f);
        b.Glow(c + front * (depth * 0.5f + 0.5f) + Vector3.UnitY * 1f, new Color(0.3f, 0.75f, 1f), 2.4f, 0.25f);
    }

    /// <summary>
    /// Inside this class the bare name Console means this method, so the system console has to be
    /// written with its namespace here.
    /// </summary>
    private static void Console(KitBuild b, PropPlacement p)
    {
        var k = b.Kit;
        var (along, front, length, depth) = Axes(p);
        var c = p.Centre;
        var body = Paint(new Color(0.2f, 0.22f, 0.26f), 0.4f);
        var panel = Paint(new Color(0.12f, 0.13f, 0.15f), 0.6f);
        Box(b, body, c + Vector3.UnitY * 0.4f - front * 0.05f, along, front, length, 0.8f, depth - 0.1f);
        // the sloping control desk with its buttons, the monitors along the back
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, front)), -0.45f);
        var deskCentre = c + Vector3.UnitY * 0.9f + front * 0.05f;
        b.Geometry.Box(panel, deskCentre, Abs(along) * length + Vector3.UnitY * 0.08f + Abs(front) * (depth * 0.8f), tilt);
        // The count is rounded down, so buttons keep at least 0.18 each: a desk 2.5 long gets 13.
        var buttons = Math.Max(2, (int)(length / 0.18f));
        for (var i = 0; i < buttons; i++)
        {
            var colour = (i % 4) switch { 0 => new Color(1f, 0.35f, 0.25f), 1 => new Color(0.3f, 1f, 0.5f), 2 => new Color(0.35f, 0.7f, 1f), _ => new Color(1f, 0.85f, 0.3f) };
            // Even buttons are set 0.04 back and odd ones 0.08 forward, which makes two staggered
            // rows.
            var spot = deskCentre + along * (-length * 0.5f + (i + 0.5f) * length / buttons) + Vector3.UnitY * 0.06f + front * ((i % 2) * 0.12f - 0.04f);
            // Uses the desk's own tilt, so the buttons lie parallel to its surface.
            b.Geometry.Panel(KitMaterial.Glow(colour * 0.9f), spot, 0.07f, 0.07f, tilt);
        }
        // Rounded to the nearest count: a length of 2.5 gets 4 screens, 0.625 apart, in casings of
        // 0.545 that leave gaps of 0.08.
        var screens = Math.Max(1, (int)MathF.Round(length / 0.7f));
        var screen = new KitMaterial(new Color(0.45f, 0.8f, 1f), KitTextures.Screen, 0f, ShadingMode.Unlit);
        for (var i = 0; i < screens; i++)
        {
            var at = c + along * (-length * 0.5f + (i + 0.5f) * length / screens) - front * (depth * 0.5f - 0.08f) + Vector3.UnitY * 1.3f;
            Box(b, Paint(k.Dark, 0.5f), at, along, front, length / screens - 0.08f, 0.48f, 0.06f);
            // The picture starts at the casing's front face, 0.03 from its middle, so it is not
            // hidden inside.
            Box(b, screen, at + front * 0.035f, along, front, length / screens - 0.14f, 0.4f, 0.01f);
        }
        b.Glow(c + front * (depth * 0.5f + 0.4f) + Vector3.UnitY * 1.1f, new Color(0.4f, 0.75f, 1f), 2.8f, 0.35f);
    }

    private static void WallScreen(KitBuild b, PropPlacement p)
    {
        var k = b.Kit;
        var front = p.Facing;
        // Swapping x and z turns the facing into the direction along the wall: (0, 0, -1) becomes
        // (1, 0, 0). Abs keeps it usable for sizes.
        var along = new Vector3(MathF.Abs(front.Z), 0f, MathF.Abs(front.X));
        var cell = b.Map.CellSize;
        // against the wall behind the cell, high enough to be seen over the heads
        var at = p.Centre - front * (cell * 0.5f - 0.06f) + Vector3.UnitY * 2.3f;
        // The colour is picked once and used for the picture and its light, so the two agree.
        var colour = b.Random(at.X, at.Z, 71) > 0.5f ? new Color(0.35f, 0.75f, 1f) : new Color(0.4f, 1f, 0.8f);
        Box(b, Paint(k.Dark, 0.6f).Opening, at, along, front, 2.3f, 1.35f, 0.1f);
        Box(b, new KitMaterial(colour, KitTextures.Screen, 0f, ShadingMode.Unlit).Opening, at + front * 0.055f, along, front, 2.14f, 1.2f, 0.01f);
        // The light hangs 1.2 in front of the screen and 1.2 below its middle, which is 1.1 above
        // the floor.
        b.Glow(at + front * 1.2f - Vector3.UnitY * 1.2f, colour, 4.5f, 0.5f);
    }

    private static void WarningLight(KitBuild b, PropPlacement p)
    {
        var k = b.Kit;
        var front = p.Facing;
        var cell = b.Map.CellSize;
        // Half a cell back from the centre is the wall. The 0.12 leaves room for the housing,
        // which is moved back 0.05 and is 0.14 deep, so its back ends right at the cell's edge.
        var at = p.Centre - front * (cell * 0.5f - 0.12f) + Vector3.UnitY * (b.Map.WallHeight - 1.1f);
        var red = new Color(1f, 0.22f, 0.12f);
        b.Geometry.Box(Paint(k.Dark, 0.5f).Opening, at - front * 0.05f, Abs(front) * 0.14f + new Vector3(MathF.Abs(front.Z), 0f, MathF.Abs(front.X)) * 0.3f + Vector3.UnitY * 0.3f);
        var beacon = b.MovingPart("Warning Light", at + front * 0.1f);
        SceneStage.Part(beacon, MeshShape.Cylinder, Vector3.Zero, new Vector3(0.26f, 0.12f, 0.26f), new Material(red * 0.8f, ShadingMode.Unlit)).OpensForFocus = true;
        // A plain cylinder looks the same at any angle, so the bar, which sticks out 0.12 on both
        // sides, is what makes the turning visible.
        SceneStage.Part(beacon, MeshShape.Box, new Vector3(0f, 0.02f, 0f), new Vector3(0.5f, 0.1f, 0.08f), new Material(new Color(1f, 0.6f, 0.4f), ShadingMode.Unlit)).OpensForFocus = true;
        // One turn takes 360 / 220, about 1.6 seconds.
        beacon.AddComponent<TestArena.Spinner>().DegreesPerSecond = 220f;
        b.Glow(at + front * 0.8f - Vector3.UnitY * 0.8f, red, 4f, 0.55f);
    }

    private static void FloorGrate(KitBuild b, PropPlacement p)
    {
        var cell = b.Map.CellSize;
        var c = p.Centre;
        b.Geometry.Floor(new KitMaterial(b.Kit.Dark, Specular: 0.3f), c, new Vector2(cell * 0.86f, cell * 0.86f), 0.006f);
        // The grating lies above the dark plate (0.012 against 0.006) so the two do not flicker
        // through each other. It is also smaller, which leaves a dark border of 0.05 of a cell on
        // each side.
        b.Geometry.Floor(new KitMaterial(b.Kit.Steel, KitTextures.Grating, 0.5f, Tile: 1f), c, new Vector2(cell * 0.76f, cell * 0.76f), 0.012f);
    }
}
