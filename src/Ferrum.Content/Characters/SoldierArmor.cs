/*
 * Describes armour as data: Pieces picks a variant by number, and that variant's method fills one
 * list through Add, Pair and the shared Shoulders, Knees and Belt helpers. SoldierModel.Build
 * walks the list, makes a scene object from each Piece and stores it at the same index as the
 * transform of its bone, so both arrays follow the list's order. Shapes come from the cache in
 * SoldierMeshes, so equal dimensions give the same mesh object to different pieces and soldiers.
 * Sizes are half extents, and +x is the soldier's right, matching the signs in SoldierModel.Side.
 */
using System.Numerics;
using Ferrum.Engine.Animation;
using Ferrum.Engine.Rendering;
using static Ferrum.Content.Characters.SoldierMeshes;

namespace Ferrum.Content.Characters;

/// <summary>
/// The six armour variants: each a list of pieces worn on bones (offsets in the bone's frame:
/// +y up the body or down a limb's −y, +z to the front). Plates wear the camouflage; visors and
/// gear keep their own colours.
/// </summary>
internal static class SoldierArmor
{
    /// <summary>
    /// Chooses the material in SoldierModel.AddPiece. A value without its own arm there falls
    /// through to the camouflage material, yet misses the ArmorItem tag, which is given to Plate
    /// alone.
    /// </summary>
    public enum Kind
    {
        Plate,
        /// <summary>
        /// The one kind whose Glow is read; it becomes the material's emission.
        /// </summary>
        Visor,
        Gear,
    }

    /// <summary>
    /// Offset and Rotation go to the renderer's Place call, not to the piece's transform, so the
    /// transform stays free to be put on the bone. Mesh is a shared cached object: changing it
    /// would change other wearers too.
    /// </summary>
    public readonly record struct Piece(string Name, HumanBone Bone, MeshData Mesh, Vector3 Offset, Kind Kind, Quaternion Rotation, Color Glow);

    /// <summary>
    /// Indexed by the same number as the switch in Pieces, so the two orders must agree.
    /// SoldierModel.Build reads entries 0 to ArmorCount - 1, and a shorter list would throw there.
    /// </summary>
    public static readonly string[] Names = ["Trooper", "Heavy", "Scout", "Commando", "Juggernaut", "Ranger"];

    /// <summary>
    /// These glows are shared between variants: changing Cyan recolours both Trooper and
    /// Juggernaut, and Green both Scout and Ranger.
    /// </summary>
    private static readonly Color Cyan = new(0.25f, 0.85f, 1f, 0.55f);
    private static readonly Color Amber = new(1f, 0.6f, 0.15f, 0.6f);
    private static readonly Color Green = new(0.4f, 1f, 0.45f, 0.5f);
    private static readonly Color Red = new(1f, 0.25f, 0.2f, 0.6f);

    /// <summary>
    /// Returns a new list on each call, though the meshes in it are shared.
    /// </summary>
    public static List<Piece> Pieces(int variant)
    {
        // The longest variant, Heavy, has 17 pieces counting both halves of its pairs, so the list
        // doesn't grow.
        var p = new List<Piece>(24);
        switch (variant)
        {
            case 0: Trooper(p); break;
            case 1: Heavy(p); break;
            case 2: Scout(p); break;
            case 3: Commando(p); break;
            case 4: Juggernaut(p); break;
            // Catches 5 and also any number out of range, negative ones included, so a new variant
            // needs its own case above.
            default: Ranger(p); break;
        }
        return p;
    }

    /// <summary>
    /// The rotation is nullable because a default Quaternion is all zeros, which is not a valid
    /// rotation; null becomes Identity.
    /// </summary>
    private static void Add(List<Piece> p, string name, HumanBone bone, MeshData mesh, Vector3 offset, Kind kind = Kind.Plate,
        Quaternion? rotation = null, Color glow = default) =>
        p.Add(new Piece(name, bone, mesh, offset, kind, rotation ?? Quaternion.Identity, glow));

    /// <summary>A piece on both sides: the left one mirrored in x.</summary>
    private static void Pair(List<Piece> p, string name, HumanBone left, HumanBone right, MeshData mesh, Vector3 rightOffset, Kind kind = Kind.Plate, float rollDegrees = 0f)
    {
        // Mirroring in x reverses a turn about z, hence the opposite signs below. A positive roll
        // swings the lower edge outward on both sides: at 10 degrees, an edge 0.1 below the centre
        // moves about 0.1 × sin 10° = 0.017.
        var roll = rollDegrees * MathF.PI / 180f;
        // The mesh itself is not mirrored, which works because a Blob is symmetric in x. Left and
        // right may be the same bone, as with pouches and tassets; the negated x then keeps the
        // two apart.
        Add(p, "Left" + name, left, mesh, rightOffset with { X = -rightOffset.X }, kind, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -roll));
        Add(p, "Right" + name, right, mesh, rightOffset, kind, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll));
    }

    private static void Shoulders(List<Piece> p, Vector3 half, float lift, float outward = 0.015f) =>
        Pair(p, "ShoulderPad", HumanBone.LeftUpperArm, HumanBone.RightUpperArm, Blob(half, 0.5f, 0.65f, bottomScale: 1.1f, topScale: 0.8f), new Vector3(outward, lift, 0f), rollDegrees: 12f);

    /// <summary>
    /// The lower leg's origin is the knee joint, so the pad needs almost no drop. At z 0.052 with a
    /// half depth of 0.04 it reaches 0.092, ahead of the leg's 0.066.
    /// </summary>
    private static void Knees(List<Piece> p, Vector3 half) =>
        Pair(p, "KneePad", HumanBone.LeftLowerLeg, HumanBone.RightLowerLeg, Blob(half, 0.5f, 0.7f), new Vector3(0f, -0.015f, 0.052f));

    /// <summary>
    /// Slightly larger than the hip mesh (0.16 by 0.11 half size) so that it shows around it.
    /// Callers vary the width but not the depth.
    /// </summary>
    private static void Belt(List<Piece> p, float width = 0.168f) =>
        Add(p, "Belt", HumanBone.Hips, Blob(new Vector3(width, 0.032f, 0.118f), 0.3f, 0.6f), new Vector3(0f, 0.07f, 0f), Kind.Gear);

    private static void Trooper(List<Piece> p)
    {
        Add(p, "Helmet", HumanBone.Head, Blob(new Vector3(0.124f, 0.095f, 0.134f), 0.55f, 0.7f, bottomScale: 1.05f), new Vector3(0f, 0.155f, -0.008f));
        Add(p, "Visor", HumanBone.Head, Blob(new Vector3(0.088f, 0.032f, 0.045f), 0.4f, 0.6f), new Vector3(0f, 0.108f, 0.088f), Kind.Visor, glow: Cyan);
        // The bulge and taper multiply the depth: at mid-height the taper is (0.9 + 1) / 2 = 0.95,
        // so the front lies at 0.072 + 0.06 × 1.3 × 0.95, about 0.146.
        Add(p, "ChestPlate", HumanBone.Chest, Blob(new Vector3(0.2f, 0.13f, 0.06f), 0.35f, 0.4f, bottomScale: 0.9f, frontBulge: 0.3f), new Vector3(0f, 0.09f, 0.072f));
        Add(p, "BackPlate", HumanBone.Chest, Blob(new Vector3(0.19f, 0.13f, 0.05f), 0.35f, 0.4f), new Vector3(0f, 0.09f, -0.08f));
        Shoulders(p, new Vector3(0.078f, 0.06f, 0.082f), -0.02f);
        // Centred halfway down the 0.28 lower arm, it covers 0.06 to 0.22 and leaves elbow and
        // wrist free to bend.
        Pair(p, "ForearmGuard", HumanBone.LeftLowerArm, HumanBone.RightLowerArm, Blob(new Vector3(0.054f, 0.08f, 0.054f), 0.5f, 0.9f), new Vector3(0f, -0.14f, 0f));
        Knees(p, new Vector3(0.056f, 0.05f, 0.04f));
        Belt(p);
    }

    private static void Heavy(List<Piece> p)
    {
        Add(p, "Helmet", HumanBone.Head, Blob(new Vector3(0.132f, 0.12f, 0.14f), 0.5f, 0.6f, bottomScale: 1.08f), new Vector3(0f, 0.125f, 0f));
        Add(p, "Visor", HumanBone.Head, Blob(new Vector3(0.095f, 0.022f, 0.03f), 0.3f, 0.5f), new Vector3(0f, 0.125f, 0.128f), Kind.Visor, glow: Red);
        Add(p, "ChestPlate", HumanBone.Chest, Blob(new Vector3(0.23f, 0.16f, 0.075f), 0.35f, 0.35f, bottomScale: 0.85f, frontBulge: 0.4f), new Vector3(0f, 0.08f, 0.07f));
        Add(p, "BackPlate", HumanBone.Chest, Blob(new Vector3(0.22f, 0.16f, 0.07f), 0.35f, 0.35f), new Vector3(0f, 0.08f, -0.075f));
        // Worn on the chest, not the neck, so it stays still when the head turns.
        Add(p, "Collar", HumanBone.Chest, Blob(new Vector3(0.165f, 0.05f, 0.135f), 0.4f, 0.6f, topScale: 0.85f), new Vector3(0f, 0.215f, -0.005f));
        // A separate piece on the spine lets the waist bend independently of the chest plate.
        Add(p, "Abdomen", HumanBone.Spine, Blob(new Vector3(0.158f, 0.09f, 0.118f), 0.4f, 0.5f), new Vector3(0f, 0.07f, 0f));
        Shoulders(p, new Vector3(0.105f, 0.075f, 0.105f), -0.01f, 0.025f);
        Pair(p, "UpperArmPlate", HumanBone.LeftUpperArm, HumanBone.RightUpperArm, Blob(new Vector3(0.07f, 0.06f, 0.075f), 0.5f, 0.8f), new Vector3(0.012f, -0.1f, 0f));
        Pair(p, "ForearmGuard", HumanBone.LeftLowerArm, HumanBone.RightLowerArm, Blob(new Vector3(0.06f, 0.1f, 0.06f), 0.5f, 0.9f, topScale: 1.1f), new Vector3(0f, -0.13f, 0f));
        Pair(p, "ThighPlate", HumanBone.LeftUpperLeg, HumanBone.RightUpperLeg, Blob(new Vector3(0.092f, 0.13f, 0.096f), 0.5f, 0.8f), new Vector3(0f, -0.15f, 0.01f));
        // Spans 0.01 to 0.33 below the knee joint, taking the place of a Knees call.
        Pair(p, "ShinGuard", HumanBone.LeftLowerLeg, HumanBone.RightLowerLeg, Blob(new Vector3(0.072f, 0.16f, 0.074f), 0.5f, 0.8f, bottomScale: 0.85f), new Vector3(0f, -0.17f, 0.012f));
        Belt(p, 0.175f);
    }

    private static void Scout(List<Piece> p)
    {
        Add(p, "Helmet", HumanBone.Head, Blob(new Vector3(0.117f, 0.075f, 0.127f), 0.6f, 0.8f), new Vector3(0f, 0.172f, -0.01f));
        Add(p, "Goggles", HumanBone.Head, Blob(new Vector3(0.084f, 0.026f, 0.03f), 0.4f, 0.5f), new Vector3(0f, 0.132f, 0.095f), Kind.Visor, glow: Green);
        // Centred on the bone and deeper than the chest mesh (0.127 against 0.115), so one shape
        // covers front and back.
        Add(p, "Vest", HumanBone.Chest, Blob(new Vector3(0.198f, 0.125f, 0.127f), 0.4f, 0.5f, bottomScale: 0.9f), new Vector3(0f, 0.07f, 0f));
        Shoulders(p, new Vector3(0.064f, 0.042f, 0.066f), -0.03f, 0.008f);
        Pair(p, "Pouch", HumanBone.Spine, HumanBone.Spine, Blob(new Vector3(0.04f, 0.045f, 0.025f), 0.4f, 0.5f), new Vector3(0.065f, 0.06f, 0.1f), Kind.Gear);
        Add(p, "Radio", HumanBone.Chest, Blob(new Vector3(0.07f, 0.09f, 0.04f), 0.4f, 0.4f), new Vector3(0.03f, 0.07f, -0.13f), Kind.Gear);
        Knees(p, new Vector3(0.05f, 0.045f, 0.035f));
        Belt(p);
    }

    private static void Commando(List<Piece> p)
    {
        Add(p, "Helmet", HumanBone.Head, Blob(new Vector3(0.121f, 0.088f, 0.13f), 0.55f, 0.7f), new Vector3(0f, 0.162f, -0.004f));
        Add(p, "Brim", HumanBone.Head, Blob(new Vector3(0.138f, 0.014f, 0.148f), 0.3f, 0.8f), new Vector3(0f, 0.118f, 0f));
        Add(p, "Goggles", HumanBone.Head, Blob(new Vector3(0.086f, 0.028f, 0.032f), 0.4f, 0.5f), new Vector3(0f, 0.102f, 0.094f), Kind.Visor, glow: Amber);
        Add(p, "PlateCarrier", HumanBone.Chest, Blob(new Vector3(0.202f, 0.132f, 0.132f), 0.35f, 0.45f, bottomScale: 0.92f, frontBulge: 0.15f), new Vector3(0f, 0.075f, 0f));
        // Keeps the default Plate kind, so the pack wears the camouflage and the ArmorItem tag,
        // unlike the bed roll.
        Add(p, "Backpack", HumanBone.Chest, Blob(new Vector3(0.15f, 0.16f, 0.07f), 0.4f, 0.4f), new Vector3(0f, 0.05f, -0.18f));
        Add(p, "BedRoll", HumanBone.Chest, Blob(new Vector3(0.15f, 0.04f, 0.04f), 1f, 1f), new Vector3(0f, 0.23f, -0.17f), Kind.Gear);
        Shoulders(p, new Vector3(0.074f, 0.055f, 0.078f), -0.02f);
        // Added singly for the right leg, where positive x points outward.
        Add(p, "Holster", HumanBone.RightUpperLeg, Blob(new Vector3(0.035f, 0.085f, 0.06f), 0.4f, 0.5f), new Vector3(0.085f, -0.13f, 0f), Kind.Gear);
        Pair(p, "MagazinePouch", HumanBone.Spine, HumanBone.Spine, Blob(new Vector3(0.035f, 0.05f, 0.025f), 0.4f, 0.5f), new Vector3(0.05f, 0.11f, 0.125f), Kind.Gear);
        Knees(p, new Vector3(0.056f, 0.05f, 0.04f));
        Belt(p);
    }

    private static void Juggernaut(List<Piece> p)
    {
        Add(p, "Helmet", HumanBone.Head, Blob(new Vector3(0.138f, 0.125f, 0.145f), 0.7f, 0.65f, bottomScale: 1.12f), new Vector3(0f, 0.12f, -0.005f));
        Add(p, "Visor", HumanBone.Head, Blob(new Vector3(0.105f, 0.03f, 0.05f), 0.35f, 0.6f), new Vector3(0f, 0.125f, 0.108f), Kind.Visor, glow: Cyan);
        // The bulge affects the +z half alone: at mid-height the front reaches about 0.169 and the
        // back about 0.135.
        Add(p, "Cuirass", HumanBone.Chest, Blob(new Vector3(0.24f, 0.17f, 0.145f), 0.3f, 0.35f, bottomScale: 0.86f, frontBulge: 0.25f), new Vector3(0f, 0.065f, 0f));
        Add(p, "Collar", HumanBone.Chest, Blob(new Vector3(0.17f, 0.055f, 0.14f), 0.4f, 0.6f, topScale: 0.8f), new Vector3(0f, 0.225f, -0.01f));
        Add(p, "Abdomen", HumanBone.Spine, Blob(new Vector3(0.162f, 0.095f, 0.122f), 0.4f, 0.5f), new Vector3(0f, 0.07f, 0f));
        Shoulders(p, new Vector3(0.115f, 0.085f, 0.115f), 0f, 0.03f);
        Pair(p, "Gauntlet", HumanBone.LeftLowerArm, HumanBone.RightLowerArm, Blob(new Vector3(0.066f, 0.115f, 0.066f), 0.45f, 0.8f, topScale: 1.12f), new Vector3(0f, -0.13f, 0f));
        Pair(p, "ThighPlate", HumanBone.LeftUpperLeg, HumanBone.RightUpperLeg, Blob(new Vector3(0.096f, 0.17f, 0.1f), 0.45f, 0.75f, bottomScale: 0.85f), new Vector3(0f, -0.18f, 0.008f));
        Pair(p, "ShinGuard", HumanBone.LeftLowerLeg, HumanBone.RightLowerLeg, Blob(new Vector3(0.076f, 0.17f, 0.078f), 0.45f, 0.75f, bottomScale: 0.85f), new Vector3(0f, -0.18f, 0.012f));
        // Raised and shifted forward to cover the top of the boot while staying clear of the sole.
        Pair(p, "BootPlate", HumanBone.LeftFoot, HumanBone.RightFoot, Blob(new Vector3(0.066f, 0.03f, 0.1f), 0.4f, 0.6f), new Vector3(0f, 0.02f, 0.07f));
        Belt(p, 0.18f);
    }

    private static void Ranger(List<Piece> p)
    {
        Add(p, "Hood", HumanBone.Head, Blob(new Vector3(0.126f, 0.118f, 0.136f), 0.7f, 0.8f, bottomScale: 1.15f), new Vector3(0f, 0.12f, -0.014f));
        Add(p, "Visor", HumanBone.Head, Blob(new Vector3(0.082f, 0.05f, 0.04f), 0.5f, 0.6f), new Vector3(0f, 0.1f, 0.092f), Kind.Visor, glow: Green);
        Add(p, "ChestPlate", HumanBone.Chest, Blob(new Vector3(0.19f, 0.14f, 0.058f), 0.4f, 0.45f, bottomScale: 0.85f, frontBulge: 0.3f), new Vector3(0f, 0.08f, 0.075f));
        Add(p, "BackPlate", HumanBone.Chest, Blob(new Vector3(0.185f, 0.14f, 0.05f), 0.4f, 0.45f), new Vector3(0f, 0.08f, -0.08f));
        Shoulders(p, new Vector3(0.082f, 0.07f, 0.085f), -0.03f, 0.02f);
        Pair(p, "ForearmGuard", HumanBone.LeftLowerArm, HumanBone.RightLowerArm, Blob(new Vector3(0.053f, 0.09f, 0.053f), 0.5f, 0.9f), new Vector3(0f, -0.14f, 0f));
        var tasset = Blob(new Vector3(0.072f, 0.1f, 0.022f), 0.45f, 0.5f, bottomScale: 0.8f);
        // Hung from the hips rather than the thighs, so the panels don't swing with the legs.
        Pair(p, "Tasset", HumanBone.Hips, HumanBone.Hips, tasset, new Vector3(0.085f, -0.08f, 0.11f), rollDegrees: 8f);
        // Thin in x instead of z, since it faces sideways.
        Pair(p, "SideTasset", HumanBone.Hips, HumanBone.Hips, Blob(new Vector3(0.022f, 0.1f, 0.075f), 0.45f, 0.5f, bottomScale: 0.8f), new Vector3(0.165f, -0.07f, 0f), rollDegrees: 10f);
        Pair(p, "ShinGuard", HumanBone.LeftLowerLeg, HumanBone.RightLowerLeg, Blob(new Vector3(0.07f, 0.15f, 0.072f), 0.5f, 0.8f, bottomScale: 0.85f), new Vector3(0f, -0.17f, 0.012f));
        Belt(p);
    }
}
