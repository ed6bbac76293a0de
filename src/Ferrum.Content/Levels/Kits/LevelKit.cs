using System.Numerics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;

namespace Ferrum.Content.Levels.Kits;

/// <summary>The light of a kit: background and fog, sky and ground ambient, and the key light's colour.</summary>
internal sealed record KitLook(Color Background, Color Ambient, Color GroundAmbient, Color KeyColor, float KeyIntensity, float FogStart, float FogEnd, float FogAmount);

/// <summary>How a kit's crates look.</summary>
internal enum CrateStyle
{
    /// <summary>Wooden and painted steel shipping crates.</summary>
    Shipping,

    /// <summary>Dark lead-lined containers with a radiation label.</summary>
    Lead,

    /// <summary>White sample cases with a coloured band.</summary>
    Sample,

    /// <summary>Pallets of sacks and cardboard.</summary>
    Pallet,

    /// <summary>Black flight cases with metal edges.</summary>
    FlightCase,
}

/// <summary>
/// The look of one kind of place, chosen by a map's <c>kit:</c> line: its surfaces, light, lamps,
/// palette for props, and what lies around the building. The shapes of the shell and the props
/// are built by <see cref="LevelShell"/> and <see cref="KitProps"/> from these values; a kit adds
/// its own touches through the dressing hooks.
/// </summary>
internal abstract class LevelKit
{
    public abstract string Name { get; }

    public abstract KitLook Look { get; }

    // ---------------------------------------------------------------- surfaces

    /// <summary>Plain floor ('.').</summary>
    public abstract KitMaterial Floor { get; }

    /// <summary>Floor of the navigation areas 1..3: the plain floor in another tint, so the areas read apart.</summary>
    public virtual KitMaterial AreaFloor(int area) => Floor.Tinted(area switch
    {
        1 => new Color(1f, 0.93f, 0.82f),
        2 => new Color(0.84f, 0.9f, 1f),
        _ => new Color(0.96f, 0.86f, 0.7f),
    });

    /// <summary>How much the floor darkens in its grimiest patches (baked with the light).</summary>
    public virtual float FloorGrime => 0.25f;

    /// <summary>Metal floor ('='): walkways, gratings, catwalks.</summary>
    public abstract KitMaterial MetalFloor { get; }

    /// <summary>What runs along the edges of metal floor where it meets other floor (null: nothing).</summary>
    public virtual KitMaterial? MetalEdge => null;

    public abstract KitMaterial Wall { get; }

    /// <summary>The kick band at the foot of walls.</summary>
    public abstract KitMaterial WallBase { get; }

    public virtual float WallBaseHeight => 0.25f;

    /// <summary>The cap along wall tops.</summary>
    public abstract KitMaterial WallCap { get; }

    /// <summary>A band along the walls (a painted stripe, a glowing strip), its bottom height and height; null: none.</summary>
    public virtual (KitMaterial Material, float Bottom, float Height)? WallBand => null;

    public abstract Color LampColor { get; }

    /// <summary>Metres between wall lamps.</summary>
    public virtual float LampSpacing => 5f;

    /// <summary>How strongly a wall lamp lights the floor and walls around it.</summary>
    public virtual float LampStrength => 0.45f;

    /// <summary>Colour of glass partitions (alpha is how much they hide).</summary>
    public virtual Color GlassColor => new(0.62f, 0.82f, 0.92f, 0.28f);

    public abstract KitMaterial Roof { get; }

    /// <summary>The building's edge seen where the roof meets the hall (the cut through the roof).</summary>
    public virtual KitMaterial RoofEdge => new(new Color(0.16f, 0.17f, 0.19f), Specular: 0.1f);

    // ---------------------------------------------------------------- palette for props

    /// <summary>Bare steel: frames, supports, legs.</summary>
    public virtual Color Steel => new(0.56f, 0.58f, 0.6f);

    /// <summary>Near black: bases, hubs, cabinets.</summary>
    public virtual Color Dark => new(0.16f, 0.17f, 0.19f);

    /// <summary>The main paint of machines and tanks.</summary>
    public abstract Color Paint { get; }

    /// <summary>The second paint: bands, handles, trims.</summary>
    public abstract Color Accent { get; }

    public virtual Color PipeColor => new(0.78f, 0.45f, 0.25f);

    public virtual Color Warning => new(0.95f, 0.72f, 0.1f);

    public virtual CrateStyle Crates => CrateStyle.Shipping;

    // ---------------------------------------------------------------- dressing hooks

    /// <summary>Something along one long side of a wall that faces into the hall (<paramref name="side"/> points out of it).</summary>
    public virtual void DressWallSide(KitBuild b, SolidBox wall, Vector3 side, float length) { }

    /// <summary>Something on the roof around a spot outside the hall (vents, units, skylights); <paramref name="pick"/> is 0..1 per spot.</summary>
    public virtual void DressRoof(KitBuild b, Vector3 spot, float pick) => KitProps.RoofUnit(b, spot, pick);

    /// <summary>After everything else: what a kit adds to the whole level.</summary>
    public virtual void Finish(KitBuild b) { }
}

/// <summary>
/// What the kit's builders work with while a level is built: the level, its static geometry and
/// baked light, and a parent for the few parts that move (beacons, rams, blinking lights).
/// </summary>
internal sealed class KitBuild
{
    public KitBuild(World world, SceneObject root, LevelLayout layout, LevelKit kit, LevelGeometry geometry, LevelLighting lighting)
    {
        World = world;
        Root = root;
        Layout = layout;
        Kit = kit;
        Geometry = geometry;
        Lighting = lighting;
        Moving = world.CreateObject("Moving Parts", root.Transform);
    }

    public World World { get; }

    public SceneObject Root { get; }

    public LevelLayout Layout { get; }

    public LevelMap Map => Layout.Map;

    public LevelKit Kit { get; }

    public LevelGeometry Geometry { get; }

    public LevelLighting Lighting { get; }

    /// <summary>Parent of the parts that move, drawn by renderers of their own.</summary>
    public SceneObject Moving { get; }

    /// <summary>A steady 0..1 value for a place and a purpose: the same map always looks the same.</summary>
    public float Random(float x, float z, int salt) => Art.Paint.Hash((int)MathF.Floor(x * 4f), (int)MathF.Floor(z * 4f) + salt * 7919, 1 << 20, Art.Paint.Seed(Map.Name) + salt);

    /// <summary>Bakes the glow of a lamp onto what is around it.</summary>
    public void Glow(Vector3 at, Color color, float radius, float strength) => Lighting.AddPool(new LightPool(at, color, radius, strength));

    /// <summary>A part that moves: an object under <see cref="Moving"/> at a place.</summary>
    public SceneObject MovingPart(string name, Vector3 position, SceneObject? parent = null)
    {
        var o = World.CreateObject(name, (parent ?? Moving).Transform);
        o.Transform.Position = position;
        return o;
    }

    private readonly StaticBatchBuilder?[] _blinkBuilders = new StaticBatchBuilder?[Blinking.Sets];

    /// <summary>The geometry of one set of blinking lamps (they are drawn apart from the static level).</summary>
    public LevelGeometry BlinkGeometry(int set)
    {
        set = Math.Clamp(set, 0, Blinking.Sets - 1);
        var builder = _blinkBuilders[set] ??= new StaticBatchBuilder($"{Map.Name} Lamps {set}");
        return new LevelGeometry(builder);
    }

    public StaticBatchBuilder? BlinkBuilder(int set) => _blinkBuilders[set];
}
