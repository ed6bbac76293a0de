/*
 * Draws the debug overlay in two stages. Draw3D polls F3, lays the navigation mesh down as blended
 * quads under depth testing, then turns depth testing off for collider outlines and agent paths.
 * DrawOverlay reads the same static Enabled flag, so a toggle made in Draw3D reaches the legend in
 * the same frame. Boxes, circles and arcs all reduce to Line, which converts world positions to
 * render space, while the mesh quads are converted inside EffectQuads. The collider list is a
 * scratch buffer that is filled and emptied within one DrawColliders call.
 */
using System.Numerics;
using Ferrum.Engine.Navigation;
using Ferrum.Engine.Physics;
using Raylib_cs;
using EngineColor = Ferrum.Engine.Rendering.Color;

namespace Ferrum.Desktop.Rendering;

/// <summary>
/// The debug overlay (<c>--debug-draw</c>, F3 toggles it): the navigation mesh tinted by area,
/// collider outlines (solid lime, trigger volumes orange, rigid bodies cyan) drawn through walls,
/// and each navigation agent's remaining path to its destination in yellow.
/// </summary>
internal sealed class DebugDrawPass : IRenderPass, IDisposable
{
    /// <summary>
    /// A full circle takes 24 chords of 15 degrees. Arc uses half this number, so it must stay even
    /// for a half circle to keep the same step.
    /// </summary>
    private const int CircleSegments = 24;
    /// <summary>
    /// Lifts the quads above the cell height so they do not flicker against a floor lying at
    /// exactly that height.
    /// </summary>
    private const float MeshLift = 0.04f;

    private static readonly EngineColor SolidColor = new(0.75f, 1f, 0.3f, 0.9f);
    private static readonly EngineColor TriggerColor = new(1f, 0.6f, 0.15f, 0.95f);
    private static readonly EngineColor BodyColor = new(0.3f, 0.9f, 1f, 0.95f);
    private static readonly EngineColor PathColor = new(1f, 0.95f, 0.2f, 1f);

    // area 0 is the walkable default; the named areas after it
    private static readonly EngineColor[] AreaColors =
    [
        new(0.1f, 0.85f, 0.35f, 0.35f),
        new(1f, 0.85f, 0.1f, 0.4f),
        new(1f, 0.4f, 0.1f, 0.4f),
        new(0.9f, 0.2f, 0.9f, 0.4f),
        new(0.2f, 1f, 0.8f, 0.4f),
        new(0.6f, 0.3f, 1f, 0.4f),
    ];

    /// <summary>
    /// Kept between frames so that listing the colliders does not allocate a new list each time.
    /// </summary>
    private readonly List<Collider> _colliders = [];
    private readonly NativeText _legend = new("debug  (F3)   nav mesh: green walkable, yellow area_1, orange area_2, violet area_3   colliders: lime solid, orange trigger, cyan body   paths: yellow");

    /// <summary>Whether the overlay is drawn (set from the command line; F3 toggles it).</summary>
    public static bool Enabled { get; set; }

    public int Order => RenderOrder.Debug;

    public void Draw3D(RenderContext context)
    {
        // Polled before the Enabled test, otherwise the key could switch the overlay off but not
        // on again.
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) Enabled = !Enabled;
        if (!Enabled) return;
        Rlgl.DisableBackfaceCulling();
        // The translucent quads are still hidden by nearer geometry, but write no depth of their
        // own that would block what is drawn later.
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        if (context.World.Service<NavigationWorld>().Mesh is { } mesh) DrawNavMesh(mesh);
        Raylib.EndBlendMode();

        // outlines and paths show through walls: they are what is hidden that matters here
        Rlgl.DrawRenderBatchActive();
        // Vertices are batched and take the depth state in force when the batch is sent, so the
        // flush just before this keeps the mesh quads depth-tested.
        Rlgl.DisableDepthTest();
        DrawColliders(context);
        DrawPaths(context);
        // Sends the lines while depth testing is still off; without this flush they would be drawn
        // after it is enabled again and vanish behind walls.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    public void DrawOverlay(RenderContext context)
    {
        if (!Enabled) return;
        // above the host's key hints at the bottom (the top-left corner belongs to other overlays)
        _legend.DrawShadowed(context.Fonts.Regular, new Vector2(14f, context.Height - 54f), 16f, new Raylib_cs.Color(255, 245, 200, 230));
    }

    // ---------------------------------------------------------------- navigation mesh

    /// <summary>Walkable cells, row by row, merged into runs of one area and height so there are few quads.</summary>
    private static void DrawNavMesh(NavMesh mesh)
    {
        var size = mesh.CellSize;
        var white = TextureCache.White.Id;
        for (var z = 0; z < mesh.Depth; z++)
        {
            var x = 0;
            while (x < mesh.Width)
            {
                var cell = mesh.CellIndex(x, z);
                var area = mesh.GetCellArea(cell);
                // A negative area marks a cell that is not walkable: it gets no quad and cannot be
                // part of a run.
                if (area < 0)
                {
                    x++;
                    continue;
                }
                var height = mesh.GetCellHeight(cell);
                var end = x + 1;
                // Grows the run while area and height match its first cell. Comparing with the
                // first cell, not the neighbour, stops a gentle slope from drifting into one flat
                // quad. With areas 0, 0, 0, 1 at one height, the first run covers cells 0 to 2 and
                // the next starts at 3.
                while (end < mesh.Width)
                {
                    var next = mesh.CellIndex(end, z);
                    if (mesh.GetCellArea(next) != area || MathF.Abs(mesh.GetCellHeight(next) - height) > 1e-3f) break;
                    end++;
                }
                var x0 = mesh.Origin.X + x * size;
                var x1 = mesh.Origin.X + end * size;
                // Origin is a point on the ground plane, so its Y component is world Z.
                var z0 = mesh.Origin.Y + z * size;
                // a hair short of the next row so rows read as a grid
                var z1 = z0 + size * 0.92f;
                var y = height + MeshLift;
                // Areas beyond the table share its last colour: with six entries, area 9 uses
                // index 5.
                var c = AreaColors[Math.Min(area, AreaColors.Length - 1)];
                // The corners share one texture coordinate because the colour comes from the
                // vertices alone.
                EffectQuads.Quad(white, new Vector3(x0, y, z0), new Vector3(x1, y, z0), new Vector3(x1, y, z1), new Vector3(x0, y, z1),
                    Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, c, c);
                x = end;
            }
        }
    }

    // ---------------------------------------------------------------- colliders

    private void DrawColliders(RenderContext context)
    {
        context.World.Service<PhysicsWorld>().GetColliders(_colliders);
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.IsActiveAndEnabled) continue;
            // Trigger is tested first, so a trigger volume on a rigid body shows as a trigger. The
            // body may sit on a parent object, which covers compound colliders.
            var color = c.IsTrigger ? TriggerColor : c.SceneObject.GetComponentInParent<Rigidbody>() is not null ? BodyColor : SolidColor;
            var t = c.Transform;
            var scale = t.LossyScale;
            // A collider type without a case here gets no outline.
            switch (c)
            {
                case BoxCollider box:
                    // Abs keeps the extents positive under mirrored scale: size 2 with scale -3
                    // gives a half extent of 3.
                    DrawBox(t.TransformPoint(box.Center), t.Rotation, Vector3.Abs(box.Size * scale) * 0.5f, color);
                    break;
                case SphereCollider sphere:
                {
                    var centre = t.TransformPoint(sphere.Center);
                    // A sphere stays round under uneven scale by taking the largest axis: radius
                    // 0.5 with scale (1, 2, -3) gives 1.5.
                    var r = sphere.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
                    Circle(centre, Vector3.UnitX * r, Vector3.UnitZ * r, color);
                    Circle(centre, Vector3.UnitX * r, Vector3.UnitY * r, color);
                    Circle(centre, Vector3.UnitZ * r, Vector3.UnitY * r, color);
                    break;
                }
                case CapsuleCollider capsule:
                {
                    var r = capsule.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
                    // Distance from the centre to each cap's centre. Height 2 and radius 0.5 at
                    // unit scale give 0.5; a height below twice the radius clamps to 0, and the
                    // two caps meet as a sphere.
                    var half = MathF.Max(0f, capsule.Height * MathF.Abs(scale.Y) * 0.5f - r);
                    var centre = t.TransformPoint(capsule.Center);
                    var up = t.Up;
                    // The helper axis must not be parallel to up, or the cross product would be
                    // near zero and normalising it would give unusable values. UnitX takes over
                    // once up is within about 26 degrees of vertical.
                    var side = Vector3.Normalize(Vector3.Cross(up, MathF.Abs(up.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
                    var side2 = Vector3.Cross(up, side);
                    var top = centre + up * half;
                    var bottom = centre - up * half;
                    Circle(top, side * r, side2 * r, color);
                    Circle(bottom, side * r, side2 * r, color);
                    Arc(top, side * r, up * r, color);
                    Arc(top, side2 * r, up * r, color);
                    Arc(bottom, side * r, -up * r, color);
                    Arc(bottom, side2 * r, -up * r, color);
                    Line(top + side * r, bottom + side * r, color);
                    Line(top - side * r, bottom - side * r, color);
                    Line(top + side2 * r, bottom + side2 * r, color);
                    Line(top - side2 * r, bottom - side2 * r, color);
                    break;
                }
            }
        }
        // Drops the references so the buffer does not keep destroyed colliders alive until the
        // next draw.
        _colliders.Clear();
    }

    private static void DrawBox(Vector3 centre, Quaternion rotation, Vector3 half, EngineColor color)
    {
        var ax = Vector3.Transform(Vector3.UnitX, rotation) * half.X;
        var ay = Vector3.Transform(Vector3.UnitY, rotation) * half.Y;
        var az = Vector3.Transform(Vector3.UnitZ, rotation) * half.Z;
        // The two low bits of i choose a pair of signs, so four passes of three lines give the
        // twelve edges. For i = 2, sx is -1 and sy is +1.
        for (var i = 0; i < 4; i++)
        {
            var sx = (i & 1) == 0 ? -1f : 1f;
            var sy = (i & 2) == 0 ? -1f : 1f;
            // the four edges along each axis
            Line(centre + sx * ax + sy * ay - az, centre + sx * ax + sy * ay + az, color);
            Line(centre + sx * ax + sy * az - ay, centre + sx * ax + sy * az + ay, color);
            Line(centre + sx * ay + sy * az - ax, centre + sx * ay + sy * az + ax, color);
        }
    }

    /// <summary>
    /// Expects a and b to be perpendicular radius vectors of equal length; they set both the plane
    /// and the size. The last step reaches a full turn, which closes the loop at centre + a.
    /// </summary>
    private static void Circle(Vector3 centre, Vector3 a, Vector3 b, EngineColor color)
    {
        var previous = centre + a;
        for (var i = 1; i <= CircleSegments; i++)
        {
            var (s, c) = MathF.SinCos(i * MathF.Tau / CircleSegments);
            var p = centre + a * c + b * s;
            Line(previous, p, color);
            previous = p;
        }
    }

    /// <summary>Half a circle from +a through b to −a.</summary>
    private static void Arc(Vector3 centre, Vector3 a, Vector3 b, EngineColor color)
    {
        var previous = centre + a;
        for (var i = 1; i <= CircleSegments / 2; i++)
        {
            // Twelve steps of 15 degrees: step 6 lands on b and step 12 on -a.
            var (s, c) = MathF.SinCos(i * MathF.PI / (CircleSegments / 2));
            var p = centre + a * c + b * s;
            Line(previous, p, color);
            previous = p;
        }
    }

    private static void Line(Vector3 a, Vector3 b, EngineColor color) =>
        Raylib.DrawLine3D(RenderSpace.ToRender(a), RenderSpace.ToRender(b), RenderContext.ToRaylib(color));

    // ---------------------------------------------------------------- agents

    private static void DrawPaths(RenderContext context)
    {
        var agents = context.World.Service<NavigationWorld>().Agents;
        var lift = new Vector3(0f, 0.08f, 0f);
        for (var i = 0; i < agents.Count; i++)
        {
            var agent = agents[i];
            var position = agent.Transform.Position;
            // The ring shows the agent's radius and is drawn even when it has no path.
            Circle(position + lift, Vector3.UnitX * agent.Radius, Vector3.UnitZ * agent.Radius, PathColor);
            if (!agent.HasPath) continue;
            var corners = agent.Path.Corners;
            // from the agent through the corners it has still to reach
            var previous = position;
            var started = false;
            for (var k = 0; k < corners.Length; k++)
            {
                // Skips corners already passed, up to the one equal to the steering target. With
                // corners A, B, C and target B, the lines run from the agent to B and from B to C.
                // If none is equal, just the end cross below is drawn.
                if (!started && corners[k] != agent.SteeringTarget) continue;
                started = true;
                Line(previous + lift, corners[k] + lift, PathColor);
                previous = corners[k];
            }
            var end = agent.Path.End + lift;
            // Two diagonals of a half-unit square mark the path's end with a flat cross.
            Line(end - new Vector3(0.25f, 0f, 0.25f), end + new Vector3(0.25f, 0f, 0.25f), PathColor);
            Line(end - new Vector3(0.25f, 0f, -0.25f), end + new Vector3(0.25f, 0f, -0.25f), PathColor);
        }
    }

    public void Dispose() => _legend.Dispose();
}
