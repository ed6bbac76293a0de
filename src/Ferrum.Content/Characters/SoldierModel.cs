using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Animation;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Player.Presentation;

namespace Ferrum.Content.Characters;

/// <summary>
/// Builds the armoured soldier every combatant wears, under a root object (the combatant).
/// <code>
/// var pose = SoldierModel.Build(root, armor: 2, camouflage: texture);
/// </code>
/// gives the root:
/// <list type="bullet">
/// <item>a bone tree named after <see cref="HumanBone"/> ("Hips", "Spine", "Chest", "Head",
/// "LeftUpperArm", "RightHand", "LeftFoot"…), feet on the root's origin, about 1.8 m tall, facing +z,
/// wearing a dark undersuit, gloves and boots;</item>
/// <item>a child "WeaponAnchor" (tagged so) of the right hand: weapons go there, barrel along +z;</item>
/// <item><see cref="ArmorCount"/> armour variants, objects tagged "Armor" directly under the root,
/// only the chosen one active; the pieces (helmets, plates, pads, guards) of the active variant sit
/// on their bones, so they move with them, the others wait under their own variant; plates are
/// tagged "ArmorItem" and each renderer's own material wears the camouflage in its "_CamoTex" slot;</item>
/// <item>ten ragdoll bodies (hips, chest, both upper and lower arms and legs) on bones tagged
/// "Ragdol" on the <c>Ragdol</c> layer, joined by distance joints, kinematic until the combatant
/// switches them off at death;</item>
/// <item>an <see cref="AudioSource"/> and a <see cref="FootstepsController"/> for the steps the walk raises;</item>
/// <item>an <see cref="Animator"/> running <see cref="CharacterGraph.Controller"/> with the rig as
/// its <see cref="Avatar"/>, and the <see cref="SoldierPose"/> that poses the bones from it after
/// every frame.</item>
/// </list>
/// The caller adds the rest (capsule collider, controllers, audio, weapons).
/// </summary>
public static class SoldierModel
{
    /// <summary>How many armour variants a soldier carries.</summary>
    public const int ArmorCount = 6;

    /// <summary>Height of the hip joint above the feet in the standing pose.</summary>
    public const float HipHeight = 0.97f;

    internal const float UpperArmLength = 0.31f;
    internal const float LowerArmLength = 0.28f;

    /// <summary>Builds the soldier under <paramref name="root"/> and returns its pose component.</summary>
    public static SoldierPose Build(SceneObject root, int armor = 0, Texture? camouflage = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        var world = root.World;
        camouflage ??= SoldierLooks.DefaultCamouflage;
        var bones = new Transform[BoneCount];

        SceneObject Bone(HumanBone bone, Transform parent, Vector3 localPosition)
        {
            var o = world.CreateObject(bone.ToString(), parent);
            o.Transform.SetLocalPositionAndRotation(localPosition, Quaternion.Identity);
            bones[(int)bone] = o.Transform;
            return o;
        }

        var hips = Bone(HumanBone.Hips, root.Transform, new Vector3(0f, HipHeight, 0f));
        var spine = Bone(HumanBone.Spine, hips.Transform, new Vector3(0f, 0.10f, 0f));
        var chest = Bone(HumanBone.Chest, spine.Transform, new Vector3(0f, 0.20f, 0f));
        var neck = Bone(HumanBone.Neck, chest.Transform, new Vector3(0f, 0.19f, 0f));
        Bone(HumanBone.Head, neck.Transform, new Vector3(0f, 0.08f, 0f));
        foreach (var side in Sides)
        {
            var s = side.Sign;
            var shoulder = Bone(side.Shoulder, chest.Transform, new Vector3(0.12f * s, 0.16f, 0f));
            var upperArm = Bone(side.UpperArm, shoulder.Transform, new Vector3(0.08f * s, 0f, 0f));
            var lowerArm = Bone(side.LowerArm, upperArm.Transform, new Vector3(0f, -UpperArmLength, 0f));
            Bone(side.Hand, lowerArm.Transform, new Vector3(0f, -LowerArmLength, 0f));
            var upperLeg = Bone(side.UpperLeg, hips.Transform, new Vector3(0.10f * s, -0.06f, 0f));
            var lowerLeg = Bone(side.LowerLeg, upperLeg.Transform, new Vector3(0f, -0.43f, 0f));
            Bone(side.Foot, lowerLeg.Transform, new Vector3(0f, -0.41f, 0f));
        }

        var anchor = world.CreateObject("WeaponAnchor", bones[(int)HumanBone.RightHand]);
        anchor.Tag = R.Tags.WeaponAnchor;
        anchor.Transform.SetLocalPositionAndRotation(new Vector3(0f, -0.01f, 0.03f), Quaternion.Identity);

        BuildBody(bones);
        var armors = new SceneObject[ArmorCount];
        var pieces = new Transform[ArmorCount][];
        var pieceBones = new Transform[ArmorCount][];
        for (var i = 0; i < ArmorCount; i++)
        {
            var variant = world.CreateObject("Armor " + SoldierArmor.Names[i], root.Transform);
            variant.Tag = R.Tags.Armor;
            var list = SoldierArmor.Pieces(i);
            pieces[i] = new Transform[list.Count];
            pieceBones[i] = new Transform[list.Count];
            for (var k = 0; k < list.Count; k++)
            {
                pieces[i][k] = AddPiece(variant, list[k], camouflage);
                pieceBones[i][k] = bones[(int)list[k].Bone];
            }
            armors[i] = variant;
        }
        for (var i = 0; i < ArmorCount; i++) armors[i].SetActive(i == armor);
        if ((uint)armor >= ArmorCount) Log.Error($"Soldier {root.Name}: there is no armour {armor}; it wears none");

        var bodies = BuildRagdoll(bones);

        var animator = root.GetComponent<Animator>() ?? root.AddComponent<Animator>();
        animator.Avatar = Avatar.FromHierarchy("soldier", root);
        animator.RuntimeController = CharacterGraph.Controller;

        // footsteps play from the soldier itself, where the walk clips send their events
        if (root.GetComponent<AudioSource>() is null) root.AddComponent<AudioSource>();
        root.AddComponent(new FootstepsController { DefaultClips = SoldierSounds.PlainSteps, MetalClips = SoldierSounds.MetalSteps, VolumeDamping = 2.5f });

        var pose = root.AddComponent<SoldierPose>();
        pose.Setup(animator, bones, anchor.Transform, armors, pieces, pieceBones, bodies);
        return pose;
    }

    internal static readonly int BoneCount = Enum.GetValues<HumanBone>().Length;

    internal readonly record struct Side(float Sign, HumanBone Shoulder, HumanBone UpperArm, HumanBone LowerArm, HumanBone Hand,
        HumanBone UpperLeg, HumanBone LowerLeg, HumanBone Foot);

    internal static readonly Side Left = new(-1f, HumanBone.LeftShoulder, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand,
        HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot);

    internal static readonly Side Right = new(1f, HumanBone.RightShoulder, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand,
        HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot);

    private static readonly Side[] Sides = [Left, Right];

    private static void BuildBody(Transform[] bones)
    {
        Part(bones[(int)HumanBone.Hips], SoldierMeshes.Blob(new Vector3(0.16f, 0.095f, 0.11f), 0.5f, 0.6f, bottomScale: 0.85f), Vector3.Zero, SoldierLooks.Suit());
        Part(bones[(int)HumanBone.Spine], SoldierMeshes.Blob(new Vector3(0.145f, 0.12f, 0.1f)), new Vector3(0f, 0.08f, 0f), SoldierLooks.Suit());
        Part(bones[(int)HumanBone.Chest], SoldierMeshes.Blob(new Vector3(0.185f, 0.15f, 0.115f), 0.5f, 0.55f, bottomScale: 0.82f), new Vector3(0f, 0.08f, 0f), SoldierLooks.Suit());
        Part(bones[(int)HumanBone.Neck], SoldierMeshes.Blob(new Vector3(0.064f, 0.055f, 0.064f), 0.8f, 1f, bottomScale: 1.25f), new Vector3(0f, 0.025f, 0f), SoldierLooks.Suit());
        Part(bones[(int)HumanBone.Head], SoldierMeshes.Blob(new Vector3(0.09f, 0.11f, 0.1f), 0.8f, 0.8f), new Vector3(0f, 0.1f, 0.005f), SoldierLooks.Face());
        foreach (var side in Sides)
        {
            Part(bones[(int)side.UpperArm], SoldierMeshes.Blob(new Vector3(0.056f, 0.155f, 0.056f), 0.7f, 1f, bottomScale: 0.85f), new Vector3(0f, -0.145f, 0f), SoldierLooks.Suit());
            Part(bones[(int)side.LowerArm], SoldierMeshes.Blob(new Vector3(0.048f, 0.14f, 0.048f), 0.7f, 1f, bottomScale: 0.8f), new Vector3(0f, -0.125f, 0f), SoldierLooks.Suit());
            Part(bones[(int)side.Hand], SoldierMeshes.Blob(new Vector3(0.042f, 0.048f, 0.058f), 0.6f, 0.7f), new Vector3(0f, -0.005f, 0.025f), SoldierLooks.Glove());
            Part(bones[(int)side.UpperLeg], SoldierMeshes.Blob(new Vector3(0.08f, 0.22f, 0.085f), 0.7f, 0.9f, bottomScale: 0.72f), new Vector3(0f, -0.2f, 0f), SoldierLooks.Suit());
            Part(bones[(int)side.LowerLeg], SoldierMeshes.Blob(new Vector3(0.062f, 0.2f, 0.066f), 0.7f, 0.9f, bottomScale: 0.75f, topScale: 0.95f), new Vector3(0f, -0.2f, 0f), SoldierLooks.Suit());
            Part(bones[(int)side.Foot], SoldierMeshes.Blob(new Vector3(0.058f, 0.05f, 0.125f), 0.5f, 0.6f, bottomScale: 1.1f), new Vector3(0f, -0.02f, 0.045f), SoldierLooks.Boot());
        }
    }

    private static MeshRenderer Part(Transform on, MeshData mesh, Vector3 offset, Material material, Quaternion? rotation = null)
    {
        var r = on.SceneObject.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.Place(offset, Vector3.One, rotation);
        return r;
    }

    /// <summary>A piece of armour, waiting under its variant until the pose puts it on its bone (where it moves with the bone, living or limp, with no copying).</summary>
    private static Transform AddPiece(SceneObject variant, SoldierArmor.Piece piece, Texture camouflage)
    {
        var o = variant.World.CreateObject(piece.Name, variant.Transform);
        var material = piece.Kind switch
        {
            SoldierArmor.Kind.Visor => SoldierLooks.Visor(piece.Glow),
            SoldierArmor.Kind.Gear => SoldierLooks.Gear(),
            _ => SoldierLooks.Armor(camouflage),
        };
        if (piece.Kind == SoldierArmor.Kind.Plate) o.Tag = R.Tags.ArmorItem;
        Part(o.Transform, piece.Mesh, piece.Offset, material, piece.Rotation);
        return o.Transform;
    }

    private static Rigidbody[] BuildRagdoll(Transform[] bones)
    {
        var bodies = new List<Rigidbody>(10);
        Rigidbody Body(HumanBone bone, float mass, Action<SceneObject> shape)
        {
            var o = bones[(int)bone].SceneObject;
            o.Tag = R.Tags.Ragdol;
            o.Layer = R.Layers.Ragdol.Number;
            shape(o);
            var body = o.AddComponent<Rigidbody>();
            body.Mass = mass;
            body.IsKinematic = true;
            body.Friction = 0.8f;
            body.AngularDrag = 2f;
            bodies.Add(body);
            return body;
        }

        void Joint(Rigidbody child, Rigidbody parent) =>
            child.SceneObject.AddComponent<DistanceJoint>().ConnectAt(parent, child.Transform.Position);

        var hips = Body(HumanBone.Hips, 12f, o => Box(o, new Vector3(0.34f, 0.22f, 0.24f), Vector3.Zero));
        var chest = Body(HumanBone.Chest, 16f, o => Box(o, new Vector3(0.38f, 0.6f, 0.24f), new Vector3(0f, 0.2f, 0f)));
        // the chest hangs from the spine joint below it
        chest.SceneObject.AddComponent<DistanceJoint>().ConnectAt(hips, bones[(int)HumanBone.Spine].Position);
        foreach (var side in Sides)
        {
            var upperArm = Body(side.UpperArm, 2.5f, o => Capsule(o, 0.055f, UpperArmLength + 0.01f));
            var lowerArm = Body(side.LowerArm, 2f, o => Capsule(o, 0.05f, LowerArmLength + 0.1f));
            var upperLeg = Body(side.UpperLeg, 8f, o => Capsule(o, 0.07f, 0.45f));
            var lowerLeg = Body(side.LowerLeg, 5f, o => Capsule(o, 0.065f, 0.48f));
            Joint(upperArm, chest);
            Joint(lowerArm, upperArm);
            Joint(upperLeg, hips);
            Joint(lowerLeg, upperLeg);
        }
        return [.. bodies];
    }

    private static void Box(SceneObject o, Vector3 size, Vector3 centre)
    {
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.Center = centre;
    }

    /// <summary>A capsule hanging down the bone (limb bones point along −y).</summary>
    private static void Capsule(SceneObject o, float radius, float length)
    {
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = length;
        c.Center = new Vector3(0f, -length * 0.5f, 0f);
    }
}
