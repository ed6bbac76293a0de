/*
 * Draws small icon textures from hard-coded shapes: side views of weapons, round platform badges
 * and achievement medals. The public methods start from a fresh canvas, paint it from back to
 * front and turn it into a texture, so later shapes cover earlier ones and holes are painted in
 * the colour that lies beneath. Where a name picks the picture, an unknown one gets a default. The
 * weapon drawing takes a position and a scale, which lets the specialist medals reuse the
 * silhouettes.
 */
using Ferrum.Engine.Rendering;

namespace Ferrum.Content.Art;

/// <summary>
/// The small pictures of the menus and HUD, drawn by code: weapon silhouettes, platform badges
/// and achievement medals (rank insignia are <see cref="RankInsigniaArt"/>). Icons are white or metal on a clear background so that
/// widgets can tint them.
/// </summary>
public static class IconArt
{
    private static readonly Color _ink = Color.White;

    /// <summary>
    /// The shapes below are written as literal coordinates for these sizes, such as medals centred
    /// on 48 = 96 / 2. Changing a constant alone resizes the canvas but neither scales nor
    /// recentres the drawing.
    /// </summary>
    public const int WeaponWidth = 128;
    public const int WeaponHeight = 64;
    public const int PlatformSize = 64;
    public const int MedalSize = 96;

    // ---------------------------------------------------------------- weapons

    /// <summary>A weapon seen from the side, pointing right, white on clear (128 × 64).</summary>
    public static Texture Weapon(string name)
    {
        var c = new Canvas(WeaponWidth, WeaponHeight, Color.Clear);
        DrawWeapon(c, WeaponKind(name), 0f, 0f, 1f, _ink);
        return c.ToTexture(name, repeat: false);
    }

    /// <summary>The weapon a name refers to ("0_icon_weapon_pistol", "pistol_specialist", …).</summary>
    internal static string WeaponKind(string name)
    {
        // The match is case-sensitive and the first kind contained in the name wins, so the list
        // order matters only when a name holds two of them: "shotgun_pistol" gives "shotgun".
        foreach (var kind in (string[])["assault_rifle", "grenade_launcher", "plasma_rifle", "sniper_rifle", "flamethrower", "shotgun", "lasgun", "pistol"])
        {
            if (name.Contains(kind, StringComparison.Ordinal)) return kind;
        }
        // A name with no known kind falls back to the pistol, so callers get a kind that
        // DrawWeapon can draw and need not check for null.
        return "pistol";
    }

    /// <summary>Draws a weapon silhouette in a 128 × 64 box placed at (x, y) and scaled by k.</summary>
    internal static void DrawWeapon(Canvas c, string kind, float x, float y, float k, Color ink)
    {
        // These helpers map box coordinates to the canvas as offset + value × k, so the cases can
        // be written for a box at (0, 0). With x = 12 and k = 0.56, a box x of 100 lands on 68.
        void R(float x0, float y0, float x1, float y1) => c.Rect(x + x0 * k, y + y0 * k, x + x1 * k, y + y1 * k, ink);
        void P(params (float X, float Y)[] pts) => c.Polygon(ink, [.. pts.Select(p => (x + p.X * k, y + p.Y * k))]);
        void O(float cx, float cy, float r) => c.Circle(x + cx * k, y + cy * k, r * k, ink);
        switch (kind)
        {
            case "pistol":
                P((30, 18), (96, 18), (96, 28), (30, 29));   // slide
                R(96, 21, 101, 26);         // muzzle
                R(36, 14, 40, 18);          // rear sight
                R(90, 15, 93, 18);          // front sight
                P((32, 29), (52, 29), (46, 56), (28, 54));  // grip, raked back
                // No helper covers rings, so offset and scale are applied by hand; both sizes need
                // k too, or the guard would not shrink with the pistol.
                c.Ring(x + 58 * k, y + 33 * k, 5 * k, 2.5f * k, ink);  // trigger guard
                break;
            case "assault_rifle":
                R(30, 24, 96, 33);          // receiver
                R(96, 26, 118, 30);         // barrel
                R(60, 18, 82, 24);          // sight rail
                P((8, 24), (30, 24), (30, 35), (10, 42));   // stock
                P((52, 33), (62, 33), (58, 48), (50, 48));  // grip
                P((66, 33), (76, 33), (80, 52), (70, 53));  // magazine
                R(84, 33, 96, 37);          // handguard
                break;
            case "shotgun":
                R(28, 24, 116, 30);         // barrel
                R(40, 30, 104, 35);         // tube
                R(64, 35, 86, 39);          // pump
                P((6, 26), (30, 23), (34, 33), (12, 40));   // stock
                P((32, 33), (42, 33), (38, 46), (30, 46));  // grip
                break;
            case "flamethrower":
                R(34, 24, 108, 31);         // pipe
                P((108, 22), (120, 18), (120, 37), (108, 33));  // nozzle
                O(52, 40, 10);              // tank
                R(42, 40, 62, 52);
                P((70, 31), (80, 31), (76, 46), (68, 46));  // grip
                P((10, 25), (34, 22), (34, 33), (12, 36));  // stock
                break;
            case "grenade_launcher":
                R(40, 20, 110, 34);         // tube
                R(110, 18, 116, 36);        // muzzle ring
                O(62, 36, 11);              // drum
                P((10, 24), (40, 22), (40, 32), (14, 38));  // stock
                P((78, 34), (88, 34), (84, 50), (76, 50));  // grip
                break;
            case "lasgun":
                P((24, 26), (100, 22), (118, 26), (100, 32), (24, 32));  // long body
                R(50, 16, 86, 22);          // scope
                O(50, 19, 4);
                O(86, 19, 4);
                P((8, 26), (26, 24), (26, 34), (12, 40));   // stock
                P((46, 32), (56, 32), (52, 46), (44, 46));  // grip
                R(62, 32, 74, 40);          // cell
                break;
            case "plasma_rifle":
                P((26, 20), (96, 20), (112, 27), (96, 34), (26, 34));
                O(74, 27, 9);               // plasma chamber
                R(112, 25, 120, 29);
                P((10, 22), (28, 20), (28, 34), (12, 40));
                P((44, 34), (54, 34), (50, 48), (42, 48));
                break;
            // WeaponKind's "sniper_rifle" is drawn here, as is a string that matches no case, so a
            // kind added to that list without its own case would appear as this rifle.
            default: // sniper rifle
                R(24, 26, 122, 30);
                R(52, 16, 84, 22);
                R(64, 22, 70, 26);
                P((4, 26), (26, 24), (26, 34), (10, 42));
                P((40, 30), (50, 30), (46, 44), (38, 44));
                break;
        }
    }

    // ---------------------------------------------------------------- platforms

    /// <summary>A round badge for the platform a player plays on (64 × 64).</summary>
    public static Texture Platform(string name)
    {
        var c = new Canvas(PlatformSize, PlatformSize, Color.Clear);
        // These colours and the shapes further down are chosen by two separate switches on the
        // same names. A platform added to only one would get the default of the other.
        var (rim, face) = name switch
        {
            "icon_platform_ios" => (Paint.Hex("#cfd4da"), Paint.Hex("#3a4452")),
            "icon_platform_android" => (Paint.Hex("#a4d65e"), Paint.Hex("#2a4a14")),
            "icon_platform_wp" => (Paint.Hex("#4ab0f0"), Paint.Hex("#0a3a6a")),
            "icon_platform_bot" => (Paint.Hex("#f0a030"), Paint.Hex("#4a2a08")),
            _ => (Paint.Hex("#c0c0c0"), Paint.Hex("#303030")),
        };
        c.Circle(32, 32, 30, rim);
        c.Circle(32, 32, 26, face);
        switch (name)
        {
            case "icon_platform_ios":
                // a phone with its one round button
                c.Rect(22, 12, 42, 52, rim);
                c.Rect(25, 16, 39, 44, face);
                c.Circle(32, 48, 2, face);
                break;
            case "icon_platform_android":
                // a tablet standing on its side with a play mark
                c.Rect(12, 20, 52, 46, rim);
                c.Rect(15, 23, 49, 43, face);
                c.Polygon(rim, (28, 27), (38, 33), (28, 39));
                break;
            case "icon_platform_wp":
                c.Rect(16, 16, 30, 30, rim);
                c.Rect(34, 16, 48, 30, rim);
                c.Rect(16, 34, 30, 48, rim);
                c.Rect(34, 34, 48, 48, rim);
                break;
            case "icon_platform_bot":
                // a visor and a jaw: the bots' face
                c.Rect(16, 20, 48, 44, rim);
                c.Rect(20, 26, 44, 32, face);
                c.Circle(26, 29, 2, Paint.Hex("#ff4a2a"));
                c.Circle(38, 29, 2, Paint.Hex("#ff4a2a"));
                c.Rect(24, 37, 40, 40, face);
                break;
            default:
                // the editor: a spanner over a grid
                c.Line(20, 44, 42, 22, 5, rim);
                c.Ring(44, 20, 6, 4, rim);
                // A disc in the face colour bites the ring open at its upper right, so it has to
                // be painted after the ring.
                c.Circle(48, 16, 4, face);
                break;
        }
        return c.ToTexture(name, repeat: false);
    }

    /// <summary>
    /// Fills a five-pointed star by walking ten corners around the centre, alternating between tips
    /// at r and notches at 0.42 r.
    /// </summary>
    internal static void Star(Canvas c, float cx, float cy, float r, Color ink)
    {
        var pts = new (float X, float Y)[10];
        for (var i = 0; i < 10; i++)
        {
            // The walk starts at −90°, which is straight up because y grows downward, and advances
            // 36° per corner. For a centre of (48, 70) and r = 7 the first tip is at (48, 63).
            var a = -MathF.PI / 2f + i * MathF.PI / 5f;
            var rr = i % 2 == 0 ? r : r * 0.42f;
            pts[i] = (cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr);
        }
        c.Polygon(ink, pts);
    }

    // ---------------------------------------------------------------- achievements

    /// <summary>A medal not yet earned (96 × 96): a dull disc with a padlock on it.</summary>
    public static Texture LockedMedal()
    {
        var c = new Canvas(MedalSize, MedalSize, Color.Clear);
        var metal = Paint.Hex("#5a6068");
        c.Circle(48, 48, 46, Paint.Shade(metal, 0.55f));
        c.Circle(48, 48, 43, metal);
        c.Circle(48, 48, 37, Paint.Hex("#1c2127"));
        c.Ring(48, 48, 33, 1.2f, metal.WithAlpha(0.6f));
        var ink = Paint.Hex("#8c939c");
        // the shackle, then the body with its keyhole
        c.Ring(48, 40, 10, 3.5f, ink);
        c.Rect(31, 44, 65, 68, ink);
        // The keyhole is a disc and a slot in the colour of the medal's face, so it reads as a
        // hole through the body and must be painted after it.
        c.Circle(48, 53, 4, Paint.Hex("#1c2127"));
        c.Rect(46.5f, 54, 49.5f, 62, Paint.Hex("#1c2127"));
        return c.ToTexture("achievement_locked", repeat: false);
    }

    /// <summary>A medal for an achievement (96 × 96): a coloured disc with a symbol of what it rewards.</summary>
    public static Texture Achievement(string id)
    {
        var c = new Canvas(MedalSize, MedalSize, Color.Clear);
        var (metal, face) = id switch
        {
            "first_blood" or "eye_for_an_eye" => (Paint.Hex("#d8d8d8"), Paint.Hex("#7a1010")),
            "back_from_the_dead" => (Paint.Hex("#d8d8d8"), Paint.Hex("#1a5a3a")),
            "flag_taken" or "flag_secured" or "flag_scored" => (Paint.Hex("#e8c04a"), Paint.Hex("#1a3a7a")),
            "colonial_marine" or "tannhauser_gate_veteran" or "todd_3456" => (Paint.Hex("#e8c04a"), Paint.Hex("#3a2a5a")),
            "double_kill" or "triple_kill" or "multikill" => (Paint.Hex("#e89a4a"), Paint.Hex("#5a2a0a")),
            _ => (Paint.Hex("#c0c8d0"), Paint.Hex("#26323a")),
        };
        c.Circle(48, 48, 46, Paint.Shade(metal, 0.55f));
        c.Circle(48, 48, 43, metal);
        c.Circle(48, 48, 37, face);
        c.Ring(48, 48, 33, 1.2f, metal.WithAlpha(0.6f));
        var ink = Color.White;
        switch (id)
        {
            case "first_blood":
                c.Shape(20, 14, 76, 80, ink, (x, y) =>
                {
                    // a drop: a circle with a point on top
                    var d = MathF.Sqrt((x - 48) * (x - 48) + (y - 56) * (y - 56)) - 15;
                    // The wedge has its point at (48, 24) and ends at y = 56, where it is about as
                    // wide as the circle. Values below zero are inside, and the smaller one joins
                    // both shapes: at (48, 40) the circle gives 1 but the wedge gives −9.9, so the
                    // spot is filled.
                    var tip = MathF.Max(MathF.Abs(x - 48) * 1.3f - (y - 24) * 0.62f, y - 56);
                    return MathF.Min(d, MathF.Max(tip, 24 - y));
                });
                break;
            case "back_from_the_dead":
                c.Rect(42, 24, 54, 72, ink);
                c.Rect(28, 38, 68, 50, ink);
                break;
            case "eye_for_an_eye":
                c.Shape(16, 30, 80, 66, ink, (x, y) =>
                {
                    var a = MathF.Sqrt((x - 48) * (x - 48) + (y - 70) * (y - 70)) - 34;
                    var b = MathF.Sqrt((x - 48) * (x - 48) + (y - 26) * (y - 26)) - 34;
                    // The larger distance keeps only the overlap of the two circles of radius 34,
                    // a lens from y = 36 to 60 and about 26 to either side of x = 48.
                    return MathF.Max(a, b);
                });
                c.Circle(48, 48, 10, face);
                c.Circle(48, 48, 5, ink);
                break;
            case "flag_taken" or "flag_secured" or "flag_scored":
                c.Rect(30, 20, 35, 76, ink);
                c.Polygon(id == "flag_secured" ? Paint.Hex("#4a8af0") : Paint.Hex("#f04a4a"), (35, 22), (70, 30), (35, 46));
                if (id == "flag_secured") c.Ring(48, 60, 12, 3, ink);
                if (id == "flag_scored") IconArt.Star(c, 60, 62, 10, Paint.Hex("#e8c04a"));
                break;
            case "colonial_marine" or "tannhauser_gate_veteran" or "todd_3456":
                var streak = id == "colonial_marine" ? 5 : id == "tannhauser_gate_veteran" ? 7 : 9;
                for (var i = 0; i < streak; i++)
                {
                    var a = -MathF.PI / 2f + i * MathF.Tau / streak;
                    // With nine stars, neighbouring centres on the circle of radius 22 are about
                    // 15 apart, just over the 14 that two radii of 7 take up, so more stars would
                    // call for smaller ones.
                    IconArt.Star(c, 48 + MathF.Cos(a) * 22, 48 + MathF.Sin(a) * 22, 7, ink);
                }
                c.Circle(48, 48, 8, metal);
                break;
            case "double_kill" or "triple_kill" or "multikill":
                var kills = id == "double_kill" ? 2 : id == "triple_kill" ? 3 : 4;
                for (var i = 0; i < kills; i++)
                {
                    // Centres stand 14 apart and the row is balanced around 48: two kills give 41
                    // and 55, three give 34, 48 and 62. Four use radius 6.5, which leaves 1 pixel
                    // between neighbours.
                    var cx = 48 + (i - (kills - 1) / 2f) * 14;
                    Skull(c, cx, 46, kills == 4 ? 6.5f : 8f, ink, face);
                }
                break;
            default:
                // a specialist medal shows its weapon
                DrawWeapon(c, WeaponKind(id), 12, 26, 0.56f, ink);
                IconArt.Star(c, 48, 70, 7, metal);
                break;
        }
        return c.ToTexture(id, repeat: false);
    }

    /// <summary>
    /// Sizes are fractions of r, so the skull scales as one. The eyes are painted over the head, so
    /// hole has to be the colour behind the skull to look cut through.
    /// </summary>
    private static void Skull(Canvas c, float cx, float cy, float r, Color ink, Color hole)
    {
        c.Circle(cx, cy, r, ink);
        c.Rect(cx - r * 0.6f, cy + r * 0.5f, cx + r * 0.6f, cy + r * 1.3f, ink);
        c.Circle(cx - r * 0.4f, cy, r * 0.28f, hole);
        c.Circle(cx + r * 0.4f, cy, r * 0.28f, hole);
    }
}
