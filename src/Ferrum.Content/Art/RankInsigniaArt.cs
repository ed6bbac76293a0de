using Ferrum.Engine.Rendering;

namespace Ferrum.Content.Art;

/// <summary>
/// The seventeen rank insignia, drawn by code at 128 × 128 so they stay crisp on the statistics
/// screen and still read as a 32-pixel badge: a cloth patch whose colour tells the tier (grey for
/// recruit and cadets, olive for the enlisted grades, navy for officers, black with a gold rim
/// for the flag ranks) and one bold device whose count or shape tells the grade.
/// </summary>
public static class RankInsigniaArt
{
    public const int Size = 128;

    private const float C = Size / 2f;

    private static readonly Color _gold = Paint.Hex("#f0c84a");
    private static readonly Color _silver = Paint.Hex("#dfe5ea");

    private enum Tier
    {
        Cadet,
        Enlisted,
        Officer,
        Flag,
    }

    /// <summary>The insignia of rank <paramref name="order"/> (0 enlisted … 16 admiral).</summary>
    public static Texture Draw(int order, string name)
    {
        var c = new Canvas(Size, Size, Color.Clear);
        var tier = order switch
        {
            <= 3 => Tier.Cadet,
            <= 9 => Tier.Enlisted,
            <= 14 => Tier.Officer,
            _ => Tier.Flag,
        };
        Patch(c, tier);
        // every device is drawn twice: a dark copy a little lower as its shadow, then the metal
        for (var pass = 0; pass < 2; pass++)
        {
            var shadow = pass == 0;
            var dy = shadow ? 3f : 0f;
            var metal = order is 0 or <= 3 or 11 or 12 or 14 ? _silver : _gold;
            var ink = shadow ? new Color(0f, 0f, 0f, 0.55f) : metal;
            DrawDevice(c, order, ink, dy, shadow);
        }
        return c.ToTexture(name, repeat: false);
    }

    private static void Patch(Canvas c, Tier tier)
    {
        var (cloth, edge) = tier switch
        {
            Tier.Cadet => (Paint.Hex("#3c4654"), Paint.Hex("#161a20")),
            Tier.Enlisted => (Paint.Hex("#3a4a2c"), Paint.Hex("#141a0e")),
            Tier.Officer => (Paint.Hex("#22325a"), Paint.Hex("#0b1122")),
            _ => (Paint.Hex("#18191e"), Paint.Hex("#050507")),
        };
        c.Shape(0, 0, Size - 1, Size - 1, edge, (x, y) => RoundedBox(x, y, 60, 60, 16));
        c.Shape(0, 0, Size - 1, Size - 1, cloth, (x, y) => RoundedBox(x, y, 55, 55, 12));
        // a soft light from above keeps the patch from reading as a flat square
        c.Shape(0, 0, Size - 1, Size / 2, new Color(1f, 1f, 1f, 0.06f), (x, y) => RoundedBox(x, y, 53, 53, 11));
        switch (tier)
        {
            case Tier.Officer:
                c.Shape(0, 0, Size - 1, Size - 1, _gold.WithAlpha(0.5f), (x, y) => MathF.Abs(RoundedBox(x, y, 49, 49, 9)) - 1.2f);
                break;
            case Tier.Flag:
                c.Shape(0, 0, Size - 1, Size - 1, _gold, (x, y) => MathF.Abs(RoundedBox(x, y, 52, 52, 11)) - 2.6f);
                break;
        }
    }

    private static void DrawDevice(Canvas c, int order, Color ink, float dy, bool shadow)
    {
        switch (order)
        {
            case 0:
                // enlisted: one plain stud
                c.Ring(C, C + dy, 15f, 9f, ink);
                break;
            case <= 3:
                // cadets: one to three diamonds
                for (var i = 0; i < order; i++)
                {
                    var x = C + (i - (order - 1) / 2f) * 32f;
                    c.Polygon(ink, (x, C - 22f + dy), (x + 13f, C + dy), (x, C + 22f + dy), (x - 13f, C + dy));
                }
                break;
            case 4:
                Chevrons(c, 1, ink, C - 12f + dy);
                break;
            case 5:
                Chevrons(c, 1, ink, C - 26f + dy);
                Rocker(c, ink, C + 14f + dy);
                break;
            case 6:
                Shield(c, ink, dy, shadow);
                break;
            case 7:
                Chevrons(c, 2, ink, C - 22f + dy);
                break;
            case 8:
                Chevrons(c, 3, ink, C - 31f + dy);
                break;
            case 9:
                Chevrons(c, 3, ink, C - 40f + dy);
                Rocker(c, ink, C + 22f + dy);
                break;
            case 10 or 11:
                // lieutenants: one bar, gold for the second, silver for the first
                c.Rect(C - 14f, C - 38f + dy, C + 14f, C + 38f + dy, ink);
                break;
            case 12:
                c.Rect(C - 27f, C - 34f + dy, C - 8f, C + 34f + dy, ink);
                c.Rect(C + 8f, C - 34f + dy, C + 27f, C + 34f + dy, ink);
                break;
            case 13:
                OakLeaf(c, ink, dy);
                break;
            case 14:
                Eagle(c, ink, dy);
                break;
            default:
                // general three stars in a row, admiral four over an arc
                if (order == 15)
                {
                    for (var i = 0; i < 3; i++) IconArt.Star(c, C + (i - 1) * 33f, C + dy, 16f, ink);
                }
                else
                {
                    for (var i = 0; i < 4; i++)
                    {
                        var t = (i - 1.5f) / 1.5f;
                        IconArt.Star(c, C + (i - 1.5f) * 25f, C - 14f + t * t * 9f + dy, 12.5f, ink);
                    }
                    // an arc of braid under the stars
                    c.Shape(10, (int)(C + 18f + dy), Size - 10, (int)(C + 42f + dy), ink, (x, y) =>
                        MathF.Abs(MathF.Sqrt((x - C) * (x - C) + (y - (C - 46f + dy)) * (y - (C - 46f + dy))) - 80f) - 4f);
                }
                break;
        }
    }

    private static void Chevrons(Canvas c, int count, Color ink, float top)
    {
        for (var i = 0; i < count; i++)
        {
            var y = top + i * 20f;
            c.Polygon(ink, (22f, y + 20f), (C, y), (Size - 22f, y + 20f), (Size - 22f, y + 33f), (C, y + 13f), (22f, y + 33f));
        }
    }

    private static void Rocker(Canvas c, Color ink, float y) =>
        c.Polygon(ink, (22f, y), (C, y + 14f), (Size - 22f, y), (Size - 22f, y + 13f), (C, y + 27f), (22f, y + 13f));

    private static void Shield(Canvas c, Color ink, float dy, bool shadow)
    {
        c.Polygon(ink, (C - 30f, C - 36f + dy), (C + 30f, C - 36f + dy), (C + 30f, C + 2f + dy), (C, C + 38f + dy), (C - 30f, C + 2f + dy));
        if (shadow) return;
        // a cloth-coloured field inside the rim, with a star in it
        c.Polygon(Paint.Hex("#3a4a2c"), (C - 21f, C - 27f), (C + 21f, C - 27f), (C + 21f, C - 1f), (C, C + 25f), (C - 21f, C - 1f));
        IconArt.Star(c, C, C - 6f, 13f, ink);
    }

    private static void OakLeaf(Canvas c, Color ink, float dy)
    {
        // a leaf along the diagonal with lobed edges and a stem
        c.Shape(8, 8, Size - 8, Size - 8, ink, (x, y) =>
        {
            float lx = (x - C) * 0.7071f + (y - C - dy) * 0.7071f, ly = -(x - C) * 0.7071f + (y - C - dy) * 0.7071f;
            var t = lx / 40f;
            var half = 21f * MathF.Max(0f, 1f - t * t) * (0.78f + 0.22f * MathF.Cos(lx * 0.42f));
            return MathF.Max(MathF.Abs(ly) - half, MathF.Abs(lx) - 40f);
        });
        c.Line(C + 26f, C + 26f + dy, C + 40f, C + 40f + dy, 6f, ink);
    }

    private static void Eagle(Canvas c, Color ink, float dy)
    {
        // spread wings, a head and a tail: a bird seen from the front
        c.Polygon(ink, (C, C - 14f + dy), (C + 48f, C - 30f + dy), (C + 40f, C - 10f + dy), (C + 50f, C - 6f + dy), (C + 30f, C + 10f + dy),
            (C + 12f, C + 14f + dy), (C + 14f, C + 34f + dy), (C, C + 26f + dy), (C - 14f, C + 34f + dy), (C - 12f, C + 14f + dy),
            (C - 30f, C + 10f + dy), (C - 50f, C - 6f + dy), (C - 40f, C - 10f + dy), (C - 48f, C - 30f + dy));
        c.Circle(C, C - 20f + dy, 9f, ink);
    }

    private static float RoundedBox(float x, float y, float hx, float hy, float r)
    {
        var qx = MathF.Abs(x - C) - hx + r;
        var qy = MathF.Abs(y - C) - hy + r;
        return MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }
}
