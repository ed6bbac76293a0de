using System.Numerics;
using Ferrum.Engine.UI;
using Raylib_cs;
using EngineColor = Ferrum.Engine.Rendering.Color;

namespace Ferrum.Desktop.UI;

/// <summary>
/// Draws quads, fans and circles given in a widget's own pixel frame (y up, the frame of
/// <see cref="RectTransform.PixelRect"/>), turned by its screen matrix and flipped into Raylib's
/// y-down window pixels. Unrotated widgets snap to whole pixels so edges and glyphs stay sharp.
/// </summary>
internal sealed class WidgetPainter
{
    private Matrix3x2 _matrix = Matrix3x2.Identity;
    private float _height;
    private bool _axisAligned = true;

    /// <summary>The window height in pixels (for the flip).</summary>
    public float ScreenHeight
    {
        get => _height;
        set => _height = value;
    }

    public bool AxisAligned => _axisAligned;

    /// <summary>Uses a widget's frame for what follows.</summary>
    public void Use(RectTransform rt)
    {
        _matrix = rt.ScreenMatrix;
        _axisAligned = rt.IsAxisAligned;
    }

    /// <summary>A point of the current frame in window pixels (y down).</summary>
    public Vector2 ToWindow(Vector2 framePoint)
    {
        var p = Vector2.Transform(framePoint, _matrix);
        return new Vector2(p.X, _height - p.Y);
    }

    public static Raylib_cs.Color ToRaylib(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    /// <summary>A solid rectangle of the frame.</summary>
    public void Fill(Rect r, EngineColor color) => Textured(r, Rlgl.GetTextureIdDefault(), new Rect(0f, 0f, 1f, 1f), color);

    /// <summary>
    /// A textured rectangle. <paramref name="uv"/> is in texture fractions with v = 0 at the
    /// texture's top row; its min corner maps to the rectangle's top-left.
    /// </summary>
    public void Textured(Rect r, uint texture, Rect uv, EngineColor color)
    {
        if (r.Width <= 0f || r.Height <= 0f || color.A <= 0f) return;
        Vector2 tl, bl, br, tr;
        if (_axisAligned)
        {
            // PERF: the common case skips the matrix; whole pixels keep edges crisp
            var t = _matrix.Translation;
            var x0 = MathF.Round(r.X + t.X);
            var x1 = MathF.Round(r.XMax + t.X);
            var y0 = MathF.Round(_height - (r.YMax + t.Y));
            var y1 = MathF.Round(_height - (r.Y + t.Y));
            if (x1 <= x0) x1 = x0 + 1f;
            if (y1 <= y0) y1 = y0 + 1f;
            tl = new Vector2(x0, y0);
            bl = new Vector2(x0, y1);
            br = new Vector2(x1, y1);
            tr = new Vector2(x1, y0);
        }
        else
        {
            tl = ToWindow(new Vector2(r.X, r.YMax));
            bl = ToWindow(new Vector2(r.X, r.Y));
            br = ToWindow(new Vector2(r.XMax, r.Y));
            tr = ToWindow(new Vector2(r.XMax, r.YMax));
        }
        Quad(texture, tl, bl, br, tr, uv, ToRaylib(color));
    }

    /// <summary>A quad from corners in window pixels.</summary>
    public static void Quad(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Rect uv, Raylib_cs.Color c)
    {
        // the texture after Begin: Begin forgets it when the drawing mode changes
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(uv.X, uv.YMax);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(uv.XMax, uv.YMax);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(uv.XMax, uv.Y);
        Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A border of <paramref name="thickness"/> pixels inside the rectangle.</summary>
    public void Outline(Rect r, float thickness, EngineColor color)
    {
        var t = MathF.Min(thickness, MathF.Min(r.Width, r.Height) * 0.5f);
        if (t <= 0f) return;
        Fill(new Rect(r.X, r.YMax - t, r.Width, t), color);
        Fill(new Rect(r.X, r.Y, r.Width, t), color);
        Fill(new Rect(r.X, r.Y + t, t, r.Height - 2f * t), color);
        Fill(new Rect(r.XMax - t, r.Y + t, t, r.Height - 2f * t), color);
    }

    /// <summary>A filled disc centred on a frame point (a circle stays a circle when turned).</summary>
    public void Disc(Vector2 centre, float radius, EngineColor color)
    {
        if (radius <= 0f || color.A <= 0f) return;
        Raylib.DrawCircleSector(ToWindow(centre), radius, 0f, 360f, Math.Clamp((int)(radius * 0.8f), 12, 48), ToRaylib(color));
    }

    /// <summary>A ring centred on a frame point.</summary>
    public void Ring(Vector2 centre, float inner, float outer, EngineColor color)
    {
        if (outer <= inner || color.A <= 0f) return;
        Raylib.DrawRing(ToWindow(centre), inner, outer, 0f, 360f, Math.Clamp((int)(outer * 0.8f), 16, 64), ToRaylib(color));
    }

    /// <summary>
    /// The part of a textured rectangle swept from <paramref name="startDegrees"/> by
    /// <paramref name="sweepDegrees"/> around its centre (counter-clockwise positive, y up), as
    /// triangles that meet the border exactly (its corners are vertices of the fan).
    /// </summary>
    public void RadialFill(Rect r, uint texture, Rect uv, EngineColor color, float startDegrees, float sweepDegrees)
    {
        if (r.Width <= 0f || r.Height <= 0f || color.A <= 0f || sweepDegrees == 0f) return;
        if (MathF.Abs(sweepDegrees) >= 360f)
        {
            Textured(r, texture, uv, color);
            return;
        }
        var c = ToRaylib(color);
        var centre = r.Center;
        var half = r.Size * 0.5f;
        var dir = MathF.Sign(sweepDegrees);
        var a = startDegrees;
        var end = startDegrees + sweepDegrees;
        Span<float> corners = stackalloc float[4];
        var cornerAngle = MathF.Atan2(half.Y, half.X) * (180f / MathF.PI);
        corners[0] = cornerAngle;
        corners[1] = 180f - cornerAngle;
        corners[2] = 180f + cornerAngle;
        corners[3] = 360f - cornerAngle;
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var from = Boundary(centre, half, a);
        for (var guard = 0; guard < 8; guard++)
        {
            // the next corner strictly after a in the sweep's direction, or the end
            var next = end;
            for (var k = -1; k <= 1; k++)
            {
                for (var i = 0; i < 4; i++)
                {
                    var ca = corners[i] + 360f * (k + MathF.Floor(a / 360f));
                    if (dir > 0 ? ca > a + 1e-3f && ca < next : ca < a - 1e-3f && ca > next) next = ca;
                }
            }
            var to = Boundary(centre, half, next);
            Triangle(r, uv, centre, from, to);
            from = to;
            a = next;
            if (a == end) break;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static Vector2 Boundary(Vector2 centre, Vector2 half, float degrees)
    {
        var rad = degrees * (MathF.PI / 180f);
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var tx = MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue;
        var ty = MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue;
        return centre + d * MathF.Min(tx, ty);
    }

    private void Triangle(Rect r, Rect uv, Vector2 a, Vector2 b, Vector2 c)
    {
        var wa = ToWindow(a);
        var wb = ToWindow(b);
        var wc = ToWindow(c);
        // Raylib keeps triangles wound counter-clockwise on screen (y down)
        var cross = (wb.X - wa.X) * (wc.Y - wa.Y) - (wb.Y - wa.Y) * (wc.X - wa.X);
        if (cross > 0f)
        {
            (wb, wc) = (wc, wb);
            (b, c) = (c, b);
        }
        Vertex(r, uv, a, wa);
        Vertex(r, uv, b, wb);
        Vertex(r, uv, c, wc);
    }

    private static void Vertex(Rect r, Rect uv, Vector2 frame, Vector2 window)
    {
        var u = uv.X + (frame.X - r.X) / r.Width * uv.Width;
        var v = uv.Y + (r.YMax - frame.Y) / r.Height * uv.Height;
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(window.X, window.Y);
    }
}
