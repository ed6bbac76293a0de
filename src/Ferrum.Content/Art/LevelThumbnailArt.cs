using Ferrum.Engine.Rendering;

namespace Ferrum.Content.Art;

/// <summary>
/// The level pictures of the setup screen (256 × 144): each level's skyline of plant silhouettes
/// against its own light, drawn by code.
/// </summary>
public static class LevelThumbnailArt
{
    public const int Width = 256;
    public const int Height = 144;

    public static Texture Draw(string name)
    {
        var seed = Paint.Seed(name);
        var (top, bottom, far, near, glow) = name switch
        {
            "refinery" => ("#2a1a2e", "#f08a3a", "#4a2a30", "#1a1014", "#ffb04a"),
            "reactor" => ("#06141a", "#2a8a6a", "#123a34", "#061410", "#7aff9a"),
            "laboratory" => ("#1a2a3e", "#9ac4e4", "#3a5a7a", "#16263a", "#e4f4ff"),
            "processing_plant" => ("#1e1e22", "#c4a43a", "#3a3a3e", "#141416", "#ffd44a"),
            "research_center" => ("#0a1a2a", "#3ab4c4", "#1a4a5a", "#081820", "#8af4ff"),
            _ => ("#202020", "#808080", "#404040", "#101010", "#ffffff"),
        };
        Color skyTop = Paint.Hex(top), skyBottom = Paint.Hex(bottom), farInk = Paint.Hex(far), nearInk = Paint.Hex(near), light = Paint.Hex(glow);
        var c = new Canvas(Width, Height);
        c.Fill((u, v) =>
        {
            var sky = Paint.Mix(skyTop, skyBottom, MathF.Pow(v, 1.6f));
            // haze drifting across the sky
            return Paint.Mix(sky, skyBottom, Paint.Fbm(u, v * 0.5f, 4, 3, seed) * 0.25f * v);
        });
        var horizon = Height * 0.72f;

        switch (name)
        {
            case "refinery":
                // distillation columns, flare stack and pipe racks
                for (var i = 0; i < 7; i++)
                {
                    var x = 20 + i * 34 + Paint.Hash(i, 0, 64, seed) * 12;
                    var h = 40 + Paint.Hash(i, 1, 64, seed) * 50;
                    c.Rect(x, horizon - h, x + 10, horizon, farInk);
                    for (var r = 0; r < 4; r++) c.Rect(x - 2, horizon - h + r * h / 4, x + 12, horizon - h + r * h / 4 + 2, farInk);
                }
                c.Rect(196, 20, 200, horizon, nearInk);
                Flame(c, 198, 18, light);
                for (var i = 0; i < 3; i++) c.Rect(0, horizon - 18 - i * 7, Width, horizon - 16 - i * 7, nearInk);
                break;
            case "reactor":
                // two cooling towers with steam and the reactor dome between them
                CoolingTower(c, 56, horizon, 30, 74, farInk);
                CoolingTower(c, 200, horizon, 26, 62, farInk);
                Steam(c, 56, horizon - 76, seed, Paint.Mix(skyBottom, Color.White, 0.6f).WithAlpha(0.45f));
                Steam(c, 200, horizon - 64, seed + 1, Paint.Mix(skyBottom, Color.White, 0.6f).WithAlpha(0.35f));
                c.Shape(96, 36, 160, (int)horizon, Paint.Mix(farInk, nearInk, 0.5f), (x, y) => y > horizon - 30 ? MathF.Abs(x - 128) - 30 : MathF.Sqrt((x - 128) * (x - 128) + (y - (horizon - 30)) * (y - (horizon - 30))) - 30);
                c.Circle(128, horizon - 40, 5, light);
                break;
            case "laboratory":
                // glass blocks with lit windows
                for (var b = 0; b < 4; b++)
                {
                    float x0 = 10 + b * 62, w = 50, h = 40 + b % 2 * 26;
                    c.Rect(x0, horizon - h, x0 + w, horizon, farInk);
                    for (var wy = 0; wy < h / 10 - 1; wy++)
                    {
                        for (var wx = 0; wx < 4; wx++)
                        {
                            var lit = Paint.Hash(b * 16 + wx, wy, 1024, seed) > 0.4f;
                            c.Rect(x0 + 5 + wx * 11, horizon - h + 6 + wy * 10, x0 + 12 + wx * 11, horizon - h + 11 + wy * 10, lit ? light : nearInk);
                        }
                    }
                }
                break;
            case "processing_plant":
                // hoppers, conveyor gantries and a chimney
                for (var i = 0; i < 4; i++)
                {
                    var x = 24 + i * 56;
                    c.Polygon(farInk, (x, horizon - 64), (x + 36, horizon - 64), (x + 26, horizon - 34), (x + 10, horizon - 34));
                    c.Rect(x + 14, horizon - 34, x + 22, horizon, farInk);
                }
                c.Line(0, horizon - 12, 256, horizon - 52, 5, nearInk);
                c.Rect(214, 12, 226, horizon, nearInk);
                for (var s = 0; s < 6; s++) c.Rect(214, 16 + s * 8, 226, 18 + s * 8, light.WithAlpha(0.5f));
                break;
            default:
                // research centre: domes and an antenna mast
                c.Shape(20, 50, 120, (int)horizon, farInk, (x, y) => MathF.Sqrt((x - 70) * (x - 70) + (y - horizon) * (y - horizon)) - 48);
                c.Shape(130, 70, 230, (int)horizon, farInk, (x, y) => MathF.Sqrt((x - 180) * (x - 180) + (y - horizon) * (y - horizon)) - 34);
                c.Line(70, horizon - 48, 70, 14, 3, nearInk);
                c.Ring(70, 22, 12, 2, nearInk);
                c.Circle(70, 12, 3, light);
                for (var i = 0; i < 5; i++) c.Rect(150 + i * 10, horizon - 22, 155 + i * 10, horizon - 16, light);
                break;
        }

        // the ground and a lit strip along the horizon tie the picture together
        c.Rect(0, horizon, Width, Height, nearInk);
        for (var x = 0; x < Width; x++)
        {
            for (var y = (int)horizon; y < Height; y++)
            {
                var fade = 1f - (y - horizon) / (Height - horizon);
                c.Blend(x, y, light, 0.18f * fade * fade);
            }
        }
        // a thin frame
        c.Shape(0, 0, Width - 1, Height - 1, Color.Black.WithAlpha(0.6f), (x, y) => MathF.Min(MathF.Min(x, Width - x), MathF.Min(y, Height - y)) - 1.5f);
        return c.ToTexture(name, repeat: false);
    }

    private static void CoolingTower(Canvas c, float cx, float baseY, float halfBase, float height, Color ink) =>
        c.Shape((int)(cx - halfBase) - 1, (int)(baseY - height) - 1, (int)(cx + halfBase) + 1, (int)baseY, ink, (x, y) =>
        {
            var t = (baseY - y) / height;
            if (t < 0 || t > 1) return 1f;
            // a hyperboloid: waist two thirds up
            var half = halfBase * (0.62f + 0.38f * MathF.Pow((t - 0.68f) / 0.68f, 2));
            return MathF.Abs(x - cx) - half;
        });

    private static void Steam(Canvas c, float cx, float y, int seed, Color ink)
    {
        for (var i = 0; i < 9; i++)
        {
            var r = 8 + i * 1.8f;
            c.Circle(cx + i * 7 + Paint.Hash(i, 0, 64, seed) * 6, y - i * 5, r, ink.WithAlpha(ink.A * (1f - i / 10f)));
        }
    }

    private static void Flame(Canvas c, float x, float y, Color light)
    {
        c.Polygon(light, (x - 5, y), (x, y - 16), (x + 5, y));
        c.Circle(x, y - 3, 4, Color.White.WithAlpha(0.8f));
    }
}
