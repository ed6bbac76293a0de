using System.Numerics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Raylib_cs;
using EngineColor = Ferrum.Engine.Rendering.Color;

namespace Ferrum.Desktop.Rendering;

/// <summary>
/// Textured, vertex-coloured quads in world axes through Raylib's immediate batch (billboards,
/// beams), and the soft textures effects use when their material has none.
/// </summary>
internal static class EffectQuads
{
    /// <summary>A round dot, bright in the middle and fading to nothing at the rim (sparks, flames, smoke).</summary>
    public static readonly Texture SoftDot = MakeSoftDot();

    /// <summary>A beam's core: bright along its middle line, with soft bands along its length that show it scrolling.</summary>
    public static readonly Texture BeamCore = MakeBeam(banded: true);

    /// <summary>A beam's halo: a wide soft glow across its width.</summary>
    public static readonly Texture BeamGlow = MakeBeam(banded: false);

    /// <summary>Effect quads drawn since the window opened (particles, beam segments).</summary>
    public static long QuadsDrawn { get; private set; }

    /// <summary>
    /// One quad a-b-c-d (in order round its edge) with texture coordinates and a colour at each
    /// end (a, b take <paramref name="first"/>, c, d <paramref name="second"/>).
    /// </summary>
    public static void Quad(uint texture, Vector3 a, Vector3 b, Vector3 c, Vector3 d,
        Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD, EngineColor first, EngineColor second)
    {
        QuadsDrawn++;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Vertex(a, uvA, first);
        Vertex(b, uvB, first);
        Vertex(c, uvC, second);
        Vertex(d, uvD, second);
        Rlgl.End();
    }

    /// <summary>A square facing the camera, centred on <paramref name="centre"/>, <paramref name="size"/> wide.</summary>
    public static void Billboard(uint texture, Vector3 centre, Vector3 right, Vector3 up, float size, EngineColor color)
    {
        var r = right * (size * 0.5f);
        var u = up * (size * 0.5f);
        Quad(texture, centre - r - u, centre + r - u, centre + r + u, centre - r + u,
            new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f), new Vector2(0f, 0f), color, color);
    }

    private static void Vertex(Vector3 world, Vector2 uv, EngineColor c)
    {
        var p = RenderSpace.ToRender(world);
        var (r, g, b, a) = c.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static Texture MakeSoftDot()
    {
        const int n = 64;
        var t = new Texture("effect_soft_dot", n, n) { Repeat = false };
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var dx = (x + 0.5f) / n * 2f - 1f;
                var dy = (y + 0.5f) / n * 2f - 1f;
                var d = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
                var a = (1f - d) * (1f - d);
                t.SetPixel(x, y, new EngineColor(1f, 1f, 1f, a));
            }
        }
        return t;
    }

    private static Texture MakeBeam(bool banded)
    {
        const int w = 64, h = 32;
        var t = new Texture(banded ? "effect_beam_core" : "effect_beam_glow", w, h);
        for (var y = 0; y < h; y++)
        {
            var across = (y + 0.5f) / h * 2f - 1f;
            var profile = banded ? MathF.Exp(-across * across * 9f) : MathF.Exp(-across * across * 3f) * 0.8f;
            for (var x = 0; x < w; x++)
            {
                var band = banded ? 0.7f + 0.3f * MathF.Sin((x + 0.5f) / w * MathF.Tau * 2f) : 1f;
                var a = MathEx.Clamp01(profile * band);
                // the hot middle goes towards white, the rim keeps the tint
                t.SetPixel(x, y, new EngineColor(1f, 1f, 1f, a));
            }
        }
        return t;
    }
}
