/*
 * Builds the soldier model in a headless world and checks it from its look through its animation
 * to its ragdoll. A test creates a root object, has SoldierModel.Build fill it, and then works
 * through the returned pose, which gives access to the bones, the weapon anchor, the armour
 * variants and the ragdoll bodies. Where movement matters, parameters are set on the animator
 * first and the host is stepped before anything is measured, since poses change only as frames
 * run. The last test loads the whole gallery scene instead of building a soldier itself.
 */
using System.Numerics;
using Ferrum.Content.Characters;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Animation;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Xunit;

namespace Ferrum.Content.Tests.Characters;

/// <summary>
/// xUnit creates a new instance for each test case and disposes it afterwards, so the cases share
/// no host, world or objects.
/// </summary>
public sealed class SoldierModelTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The box is 0.5 m thick and centred at y = -0.25, so its upper face lies at y = 0, the height
    /// the soldier's boots stand on.
    /// </summary>
    private SceneObject Floor()
    {
        var floor = _host.World.CreateObject("floor");
        floor.Layer = R.Layers.Ground.Number;
        floor.Transform.Position = new Vector3(0f, -0.25f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(30f, 0.5f, 30f);
        return floor;
    }

    /// <summary>
    /// Walks the hierarchy depth first, starting with the root itself, and adds a parent before its
    /// children. Inactive objects are found as well, because only the tag is tested; callers that
    /// want what is worn must filter on ActiveInHierarchy. The stable order lets a test treat the
    /// position in the list as the variant number.
    /// </summary>
    private static List<SceneObject> Tagged(SceneObject root, string tag)
    {
        var found = new List<SceneObject>();
        void Walk(Transform t)
        {
            if (t.SceneObject.CompareTag(tag)) found.Add(t.SceneObject);
            for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
        }
        Walk(root.Transform);
        return found;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_soldier_wears_one_of_six_armours_in_camouflage_and_stands_about_1_8_m(int armor)
    {
        // Capturing starts before the build so that errors logged by Build count as well as those
        // from the five frames.
        using var capture = Log.Capture();
        var camo = new Texture("camo", 8, 8);
        var root = _host.World.CreateObject("soldier");
        var pose = SoldierModel.Build(root, armor, camo);
        _host.Step(5);
        Assert.Empty(capture.Errors);

        var armors = Tagged(root, R.Tags.Armor);
        Assert.Equal(SoldierModel.ArmorCount, armors.Count);
        // The index in tree order is taken as the variant number: with armor = 3, the object at
        // index 3 must be active and the other five inactive. Reordering the variants in the
        // hierarchy would break this.
        for (var i = 0; i < armors.Count; i++) Assert.Equal(i == armor, armors[i].ActiveSelf);

        // every armour item wears the camouflage on its own material; only the worn variant's are shown
        var items = Tagged(root, R.Tags.ArmorItem);
        Assert.True(items.Count >= 6 * 6, $"{items.Count} armour items");
        var materials = new HashSet<Material>();
        foreach (var item in items)
        {
            var renderer = item.GetComponent<MeshRenderer>();
            Assert.NotNull(renderer);
            Assert.Same(camo, renderer.Material.GetTexture(Material.CamoTex));
            // HashSet.Add returns false for a material it already holds, so two items sharing one
            // material instance fail here.
            Assert.True(materials.Add(renderer.Material));
        }

        Assert.Equal(R.Tags.WeaponAnchor, pose.WeaponAnchor!.SceneObject.Tag);
        // The anchor has to hang below the right hand bone, or the weapon would not move with the
        // hand.
        Assert.True(pose.WeaponAnchor.IsChildOf(pose.GetBone(HumanBone.RightHand)!));
        var ragdoll = Tagged(root, R.Tags.Ragdol);
        Assert.InRange(ragdoll.Count, 6, 10);
        foreach (var bone in ragdoll)
        {
            var body = bone.GetComponent<Rigidbody>();
            Assert.NotNull(body);
            Assert.True(body.IsKinematic);
            Assert.Equal(R.Layers.Ragdol.Number, bone.Layer);
        }

        // height: the helmet's top is near 1.8 m, the boots on the ground
        var top = float.NegativeInfinity;
        // The infinities make the first vertex replace both limits. If no renderer were found they
        // would remain, and the range checks below would fail.
        var bottom = float.PositiveInfinity;
        var renderers = new List<MeshRenderer>();
        // Called without includeInactive, so that only the worn variant's meshes enter the
        // measurement.
        root.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
        {
            var m = r.LocalToWorld;
            foreach (var p in r.Mesh.Positions)
            {
                // Mesh positions are local to their part, so each is carried into world space
                // first. The root is not moved in this test, which lets world Y serve as height
                // above the ground.
                var w = Vector3.Transform(p, m);
                top = MathF.Max(top, w.Y);
                bottom = MathF.Min(bottom, w.Y);
            }
        }
        Assert.InRange(top, 1.72f, 1.9f);
        Assert.InRange(bottom, -0.03f, 0.04f);
        Assert.Same(CharacterGraph.Controller, root.GetComponent<Animator>()!.RuntimeController);
    }

    [Fact]
    public void Every_rounded_part_has_a_distant_form_of_the_same_size_with_at_most_half_the_vertices()
    {
        var root = _host.World.CreateObject("soldier");
        SoldierModel.Build(root, 0, new Texture("camo", 8, 8));
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers, includeInactive: true);
        // Counts the parts examined, because a changed mesh name would otherwise make the loop
        // skip everything and the test pass without checking anything.
        var rounded = 0;
        foreach (var r in renderers)
        {
            if (!r.Mesh.Name.StartsWith("soldier blob", StringComparison.Ordinal)) continue;
            rounded++;
            var distant = r.Mesh.Distant;
            Assert.NotNull(distant);
            // The chain is one step long: a distant form has no distant form of its own.
            Assert.Null(distant.Distant);
            // For a mesh of 101 vertices, 50 in the distant form pass (100 <= 101) and 51 fail
            // (102 > 101).
            Assert.True(distant.VertexCount * 2 <= r.Mesh.VertexCount, $"{r.Mesh.Name}: {distant.VertexCount} of {r.Mesh.VertexCount} vertices");
            // the coarser form keeps the outline: it reaches as far in every direction, to a millimetre or 5 %
            var size = r.Mesh.BoundsMax - r.Mesh.BoundsMin;
            // The larger allowance wins on each axis separately. An extent of 0.4 m allows 0.02 m,
            // while one of 0.01 m would allow only 0.0005 m and gets the 0.001 m floor instead;
            // the two meet at 0.02 m.
            var slack = Vector3.Max(size * 0.05f, new Vector3(0.001f));
            Assert.True(Within(distant.BoundsMin, r.Mesh.BoundsMin, slack) && Within(distant.BoundsMax, r.Mesh.BoundsMax, slack),
                $"{r.Mesh.Name}: {distant.BoundsMin}..{distant.BoundsMax} against {r.Mesh.BoundsMin}..{r.Mesh.BoundsMax}");
        }
        Assert.True(rounded > 30, $"only {rounded} rounded parts");
    }

    /// <summary>
    /// Compares axis by axis, limits included, so a large deviation on one axis cannot be hidden by
    /// small ones on the others.
    /// </summary>
    private static bool Within(Vector3 a, Vector3 b, Vector3 slack)
    {
        var d = Vector3.Abs(a - b);
        return d.X <= slack.X && d.Y <= slack.Y && d.Z <= slack.Z;
    }

    [Fact]
    public void Switching_the_active_armour_variant_shows_exactly_its_pieces()
    {
        var root = _host.World.CreateObject("soldier");
        var pose = SoldierModel.Build(root, armor: 0);
        var shown = new List<MeshRenderer>();
        // Runs one frame before counting so that a SetActive made just before has taken effect,
        // and empties the shared list so that the next count starts from nothing.
        int Shown()
        {
            _host.Step();
            root.GetComponentsInChildren(shown);
            var n = shown.Count;
            shown.Clear();
            return n;
        }
        var worn0 = Shown();
        pose.Armors[0].SetActive(false);
        // With no variant active, what is left is body and gear that do not depend on the armour.
        // Subtracting this count from a later one leaves the armour pieces alone, which works as
        // long as each piece has one renderer.
        var bare = Shown();
        Assert.Equal(SoldierArmor.Pieces(0).Count, worn0 - bare);
        foreach (var variant in new[] { 3, 5 })
        {
            for (var i = 0; i < pose.Armors.Count; i++) pose.Armors[i].SetActive(i == variant);
            Assert.Equal(SoldierArmor.Pieces(variant).Count, Shown() - bare);
        }
    }

    /// <summary>Puts the left hand on a weapon's grip, as the combatant's inverse-kinematics pass does.</summary>
    private sealed class GripGoal : Behaviour, IInverseKinematicsReceiver
    {
        /// <summary>
        /// Must be assigned before the next frame runs, because OnAnimatorIK reads it without a
        /// null check.
        /// </summary>
        public Transform Grip = null!;

        public void OnAnimatorIK(int layer)
        {
            var animator = GetComponent<Animator>()!;
            // The grip's position is read anew on each pass because it hangs from the right hand
            // and moves with it. The weight comes from the animator's own parameter, so the
            // animation decides how firmly the left hand is held there.
            animator.SetIKPosition(AvatarIKGoal.LeftHand, Grip.Position);
            animator.SetIKPositionWeight(AvatarIKGoal.LeftHand, animator.GetFloat(R.Animation.character.left_hand_weight));
        }
    }

    [Theory]
    [InlineData(0.22f, 0f, 0f)]
    [InlineData(0.3f, 40f, 10f)] // a rifle aimed right and up
    [InlineData(0.4f, -30f, -15f)] // a shotgun's pump, aimed left and down
    [InlineData(0.04f, 10f, 0f)] // a pistol held in both hands
    public void Armour_follows_the_bones_and_both_hands_hold_the_weapon_where_it_aims(float gripAhead, float aimRight, float aimUp)
    {
        var root = _host.World.CreateObject("soldier");
        var pose = SoldierModel.Build(root, 1);
        var animator = pose.Animator!;
        // The grip is a child of the weapon anchor, so gripAhead is a distance along the weapon,
        // and the target turns with the aim.
        var grip = pose.WeaponAnchor!.SceneObject.AddChild("LeftHand").Transform;
        grip.LocalPosition = new Vector3(0f, 0.01f, gripAhead);
        root.AddComponent<GripGoal>().Grip = grip;
        animator.SetFloat(R.Animation.character.horizontal_aim_angle, aimRight);
        animator.SetFloat(R.Animation.character.vertical_aim_angle, aimUp);
        animator.SetFloat(R.Animation.character.movement_magnitude, 1f);
        animator.SetFloat(R.Animation.character.move_forward, 1f);
        // Forty frames let the aim and the walk settle before the single measurement below.
        _host.Step(40);

        // Tagged also returns the hidden variants' items, so the active filter is what picks the
        // helmet being worn.
        var helmet = Tagged(root, R.Tags.ArmorItem).First(o => o.ActiveInHierarchy && o.Name == "Helmet");
        var head = pose.GetBone(HumanBone.Head)!;
        Assert.True(Vector3.Distance(helmet.Transform.Position, head.Position) < 1e-3f);
        // A quaternion and its negative describe the same rotation, hence the absolute value. A
        // dot product of 0.9999 corresponds to a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(helmet.Transform.Rotation, head.Rotation)) > 0.9999f);

        // the weapon points where the aim angles say
        var forward = pose.WeaponAnchor.Forward;
        // Yaw is measured from +Z towards +X. An aim of 40 right and 10 up gives a forward of
        // about (0.633, 0.174, 0.754): atan2(0.633, 0.754) is 40 degrees and asin(0.174) is 10.
        var yaw = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        var pitch = MathF.Asin(forward.Y) * 180f / MathF.PI;
        Assert.Equal(aimRight, yaw, 0.5f);
        Assert.Equal(aimUp, pitch, 0.5f);
        // held in front of the chest, the left hand on the grip
        var rightHand = pose.GetBone(HumanBone.RightHand)!;
        // Taken in the chest's own space, so that Z means ahead of the chest however the torso is
        // turned.
        var handOnChest = pose.GetBone(HumanBone.Chest)!.InverseTransformPoint(rightHand.Position);
        Assert.True(handOnChest.Z > 0.12f && handOnChest.Length() < 0.45f, $"right hand at {handOnChest} from the chest");
        var leftHand = pose.GetBone(HumanBone.LeftHand)!;
        Assert.True(Vector3.Distance(leftHand.Position, grip.Position) < 0.03f, $"left hand {Vector3.Distance(leftHand.Position, grip.Position):0.000} m off the grip");
    }

    [Fact]
    public void Empty_hands_swing_with_the_gait_against_the_legs()
    {
        var root = _host.World.CreateObject("soldier");
        var pose = SoldierModel.Build(root);
        var animator = pose.Animator!;
        animator.SetFloat(R.Animation.character.movement_magnitude, 1f);
        animator.SetFloat(R.Animation.character.move_forward, 1f);
        // One second of walking passes before recording, so that the change from standing does not
        // count as part of the swing.
        _host.StepSeconds(1f);
        var hips = pose.GetBone(HumanBone.Hips)!;
        float minHand = float.PositiveInfinity, maxHand = float.NegativeInfinity;
        float footAhead = float.NegativeInfinity, footBehind = float.PositiveInfinity, handWhenFootAhead = 0f, handWhenFootBehind = 0f;
        for (var f = 0; f < 40; f++) // about one stride
        {
            _host.Step();
            // Hip space removes the body's own travel and leaves the limbs' motion relative to it.
            var hand = hips.InverseTransformPoint(pose.GetBone(HumanBone.LeftHand)!.Position);
            var foot = hips.InverseTransformPoint(pose.GetBone(HumanBone.LeftFoot)!.Position);
            minHand = MathF.Min(minHand, hand.Z);
            maxHand = MathF.Max(maxHand, hand.Z);
            Assert.InRange(hand.Y, -0.35f, 0.05f); // hanging at the side, not up at the chest
            // Keeps the hand's position from the very frame in which the foot reached furthest.
            // For foot values 0.1, 0.3, 0.2 the hand recorded is the one seen at 0.3.
            if (foot.Z > footAhead) (footAhead, handWhenFootAhead) = (foot.Z, hand.Z);
            if (foot.Z < footBehind) (footBehind, handWhenFootBehind) = (foot.Z, hand.Z);
        }
        Assert.True(maxHand - minHand > 0.15f, $"the hand swings {maxHand - minHand:0.00} m");
        // the left arm swings back as the left leg steps forward
        Assert.True(handWhenFootAhead < handWhenFootBehind - 0.1f, $"hand at {handWhenFootAhead:0.00} with the foot ahead, {handWhenFootBehind:0.00} with it behind");
    }

    [Fact]
    public void A_dead_soldiers_ragdoll_falls_and_rests_on_the_floor_and_stands_again_on_revival()
    {
        Floor();
        var root = _host.World.CreateObject("soldier");
        var pose = SoldierModel.Build(root, 4);
        var animator = pose.Animator!;
        // Kept because the avatar is taken off the animator for the fall and the same one must be
        // put back at revival.
        var avatar = animator.Avatar;
        _host.Step(30);
        var headStanding = pose.GetBone(HumanBone.Head)!.Position.Y;
        Assert.InRange(headStanding, 1.5f, 1.7f);

        // what the combatant does at death: no rig, bodies loose
        animator.SetFloat(R.Animation.character.health, -1f);
        animator.Avatar = null;
        foreach (var b in pose.RagdollBodies)
        {
            b.IsKinematic = false;
            b.Velocity = Vector3.Zero;
        }
        // The push comes after the loop, which would otherwise reset it to zero.
        pose.RagdollBodies[1].Velocity = new Vector3(0.3f, 0f, -1.2f);
        // Tracked over all 360 frames rather than at the end, so a body that dips through the
        // floor and is pushed out again is noticed. The floor's top is at 0, which leaves 5 cm of
        // tolerance.
        var lowest = float.PositiveInfinity;
        for (var frame = 0; frame < 360; frame++)
        {
            _host.Step();
            foreach (var b in pose.RagdollBodies) lowest = MathF.Min(lowest, b.GetComponent<Collider>()!.Bounds.Min.Y);
        }
        Assert.True(pose.GetBone(HumanBone.Head)!.Position.Y < 0.45f, $"head at {pose.GetBone(HumanBone.Head)!.Position.Y}");
        Assert.True(lowest > -0.05f, $"lowest point {lowest}");
        foreach (var b in pose.RagdollBodies) Assert.True(b.Velocity.Length() < 0.1f, $"{b.SceneObject.Name} moves at {b.Velocity.Length()}");
        // the armour lies with the body
        var plate = Tagged(root, R.Tags.ArmorItem).First(o => o.ActiveInHierarchy && o.Name == "Cuirass");
        Assert.True(Vector3.Distance(plate.Transform.Position, pose.GetBone(HumanBone.Chest)!.Position) < 1e-3f);

        // revived where it spawns: kinematic again, posed standing
        root.Transform.Position = new Vector3(5f, 0f, 5f);
        // The bodies become kinematic before the avatar returns, so physics no longer moves the
        // bones once the animation poses them.
        foreach (var b in pose.RagdollBodies) b.IsKinematic = true;
        animator.Avatar = avatar;
        animator.SetFloat(R.Animation.character.health, 1f);
        _host.Step(30);
        var head = pose.GetBone(HumanBone.Head)!.Position;
        Assert.InRange(head.Y, 1.5f, 1.7f);
        // Height is dropped from both points, leaving only the horizontal distance from the new
        // position.
        Assert.True(Vector3.Distance(new Vector3(head.X, 0f, head.Z), new Vector3(5f, 0f, 5f)) < 0.3f);
    }

    [Fact]
    public void The_gallery_plays_its_six_soldiers_without_a_fault()
    {
        using var capture = Log.Capture();
        // Registration has to come first, since Load finds the scene by its name.
        CharacterGallery.Register(_host.World.Scenes);
        _host.World.Scenes.Load(CharacterGallery.SceneName);
        // long enough for every act to come round, the shooter's empty clip and reload included
        _host.StepSeconds(50f);
        Assert.Empty(capture.Errors);
        // every animation event the soldiers raise has a receiver
        Assert.DoesNotContain(capture.Infos, l => l.Contains("has no receiver", StringComparison.Ordinal));
        var soldiers = new List<SoldierPose>();
        foreach (var root in _host.World.Scenes.Find(CharacterGallery.SceneName)!.Roots)
        {
            // Roots without a SoldierPose are passed over, so the count below covers soldiers
            // only.
            if (root.GetComponent<SoldierPose>() is { } pose) soldiers.Add(pose);
        }
        Assert.Equal(SoldierModel.ArmorCount, soldiers.Count);
        foreach (var s in soldiers)
        {
            var head = s.GetBone(HumanBone.Head)!.Position;
            // A NaN or infinity can spread through a pose without logging an error, so it is
            // looked for directly.
            Assert.True(float.IsFinite(head.X) && float.IsFinite(head.Y) && float.IsFinite(head.Z), $"{s.SceneObject.Name} head at {head}");
        }
    }
}
