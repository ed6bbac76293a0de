using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Physics;

/// <summary>
/// The rigid-body part of the physics step: a small position-based solver. Each physics step is cut
/// into sub-steps; in each, bodies move by their velocities, joints and contacts with the world's solid
/// colliders correct the positions (and orientations, through an even inertia), and the velocities
/// are read back from the motion. Contacts grip by friction, so bodies come to rest where they land.
/// </summary>
public sealed partial class PhysicsWorld
{
    private const int SubSteps = 4;
    private const float ContactMargin = 0.05f;
    private const float RollingResistance = 6f;
    private const float SleepSpeed = 0.06f;
    private const float SleepTurnRate = 1f;
    private const float SleepDelay = 0.5f;
    private const float WakeSpeed = 0.3f;

    internal readonly List<Rigidbody> Bodies = [];
    internal readonly List<DistanceJoint> Joints = [];
    private readonly List<Rigidbody> _dynamic = [];
    private readonly List<DistanceJoint> _liveJoints = [];
    // PERF: the bodies the step must look at and the joints that can move anything, worked out again
    // only when a body or joint comes or goes or a body turns kinematic or loose. A living soldier's
    // limbs are kinematic and tied to nothing the solver moves: they stay out of the step's loops
    // until they are let go.
    private readonly List<Rigidbody> _stepping = new(64);
    private readonly List<DistanceJoint> _partnerJoints = new(64);
    private bool _steppingStale = true;

    /// <summary>How many bodies take part in the physics step.</summary>
    public int BodyCount => Bodies.Count;

    /// <summary>A body or joint came or went, or a body changed what moves it: the step looks at its lists again.</summary>
    internal void BodiesChanged() => _steppingStale = true;

    private void StepBodies(float dt)
    {
        if (Bodies.Count == 0 || dt <= 0f) return;
        CollectStepping();
        if (_stepping.Count == 0) return;
        Sync();
        MarkJointPartners();
        _dynamic.Clear();
        for (var i = 0; i < _stepping.Count; i++)
        {
            var b = _stepping[i];
            var t = b.Transform;
            var shaken = b.Shaken;
            b.Shaken = false;
            if (b.IsKinematic)
            {
                // a kinematic body is wherever its transform says; its velocity follows from the motion
                var x = t.Position;
                var q = t.Rotation;
                if (b.PoseKnown) b.V = (x - b.X) / dt;
                b.X = x;
                b.Q = q;
                b.PoseKnown = true;
                b.InvMass = 0f;
                b.InvInertia = 0f;
                continue;
            }
            if (!b.PoseKnown)
            {
                b.X = t.Position;
                b.Q = t.Rotation;
                b.PoseKnown = true;
            }
            if (b.Sleeping && (shaken || Vector3.DistanceSquared(t.Position, b.X) > 1e-6f))
            {
                // moved from outside (a respawn), or tugged by a joint partner
                b.WakeUp();
                b.X = t.Position;
                b.Q = t.Rotation;
            }
            if (b.Sleeping)
            {
                b.InvMass = 0f;
                b.InvInertia = 0f;
                b.V = Vector3.Zero;
                b.W = Vector3.Zero;
                continue;
            }
            b.StepStartX = b.X;
            b.StepStartQ = b.Q;
            PrepareBody(b, dt);
            _dynamic.Add(b);
        }
        if (_dynamic.Count == 0) return;
        CollectLiveJoints();

        var h = dt / SubSteps;
        var gravity = Gravity;
        for (var s = 0; s < SubSteps; s++)
        {
            for (var i = 0; i < _dynamic.Count; i++)
            {
                var b = _dynamic[i];
                b.PrevX = b.X;
                b.PrevQ = b.Q;
                if (b.UseGravity) b.V += gravity * h;
                b.X += b.V * h;
                b.Q = Integrate(b.Q, b.W, h);
            }
            for (var j = 0; j < _liveJoints.Count; j++) SolveJoint(_liveJoints[j], h);
            for (var i = 0; i < _dynamic.Count; i++) SolveContacts(_dynamic[i]);
            for (var i = 0; i < _dynamic.Count; i++)
            {
                var b = _dynamic[i];
                b.V = (b.X - b.PrevX) / h;
                var dq = b.Q * Quaternion.Conjugate(b.PrevQ);
                var w = new Vector3(dq.X, dq.Y, dq.Z) * (2f / h);
                b.W = dq.W >= 0f ? w : -w;
                b.V *= 1f / (1f + b.Drag * h);
                // resting on something also brakes turning (rolling resistance), so round parts stop rolling
                b.W *= 1f / (1f + (b.AngularDrag + (b.Touching ? RollingResistance : 0f)) * h);
                b.Touching = false;
            }
        }

        // write back parents before children, so a child's world placement is set against its parent's new one
        SortByDepth(_dynamic);
        for (var i = 0; i < _dynamic.Count; i++)
        {
            var b = _dynamic[i];
            b.Transform.SetPositionAndRotation(b.X, b.Q);
            UpdateSleep(b, dt);
        }
    }

    private static void UpdateSleep(Rigidbody b, float dt)
    {
        // judged on the motion over the whole step, which sub-step jitter does not inflate
        var speed = Vector3.Distance(b.X, b.StepStartX) / dt;
        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(b.Q, b.StepStartQ)));
        var turnRate = 2f * MathF.Acos(dot) / dt;
        if (speed > SleepSpeed || turnRate > SleepTurnRate)
        {
            b.SlowTime = 0f;
            return;
        }
        b.SlowTime += dt;
        if (b.SlowTime < SleepDelay) return;
        b.Sleeping = true;
        b.V = Vector3.Zero;
        b.W = Vector3.Zero;
    }

    /// <summary>
    /// Lists, in their order of arrival, the bodies the step looks at (loose ones, and kinematic ones
    /// whose pose a joint to a loose body needs) and the joints with a loose body at one end. Every
    /// other body is kinematic and tied to nothing loose: it is wherever its transform says, reads no
    /// velocity, and starts afresh from its transform once it is let go.
    /// </summary>
    private void CollectStepping()
    {
        if (!_steppingStale) return;
        _steppingStale = false;
        // PERF: room for every body and joint at once, so the lists never grow when many soldiers lie dead at once
        _stepping.EnsureCapacity(Bodies.Count);
        _partnerJoints.EnsureCapacity(Joints.Count);
        _dynamic.EnsureCapacity(Bodies.Count);
        _liveJoints.EnsureCapacity(Joints.Count);
        for (var i = 0; i < Bodies.Count; i++) Bodies[i].PartnerMoves = false;
        _partnerJoints.Clear();
        for (var j = 0; j < Joints.Count; j++)
        {
            var joint = Joints[j];
            var a = joint.Body ??= joint.SceneObject.GetComponent<Rigidbody>();
            var b = joint.ConnectedBody;
            if (a is null || b is null || (a.IsKinematic && b.IsKinematic)) continue;
            _partnerJoints.Add(joint);
            if (!b.IsKinematic) a.PartnerMoves = true;
            if (!a.IsKinematic) b.PartnerMoves = true;
        }
        _stepping.Clear();
        for (var i = 0; i < Bodies.Count; i++)
        {
            var b = Bodies[i];
            if (!b.IsKinematic || b.PartnerMoves)
            {
                _stepping.Add(b);
                continue;
            }
            b.Shaken = false;
            b.PoseKnown = false;
            b.V = Vector3.Zero;
            b.InvMass = 0f;
            b.InvInertia = 0f;
        }
    }

    /// <summary>Flags the bodies whose joint partner moves fast enough to tug a sleeping body awake.</summary>
    private void MarkJointPartners()
    {
        for (var j = 0; j < _partnerJoints.Count; j++)
        {
            var joint = _partnerJoints[j];
            var a = joint.Body!;
            var b = joint.ConnectedBody!;
            if (Tugs(b)) a.Shaken = true;
            if (Tugs(a)) b.Shaken = true;
        }
    }

    private static bool Tugs(Rigidbody partner) =>
        (!partner.Sleeping || partner.IsKinematic) && partner.V.LengthSquared() > WakeSpeed * WakeSpeed;

    private void PrepareBody(Rigidbody b, float dt)
    {
        b.InvMass = 1f / b.Mass;
        b.Depth = 0;
        for (var p = b.Transform.Parent; p is not null; p = p.Parent) b.Depth++;
        b.Contacts.Clear();
        var collider = SolidColliderOf(b.SceneObject);
        var inertia = 0.4f * b.Mass * 0.01f; // a 10 cm ball when there is no shape
        if (collider is not null && collider.Slot >= 0)
        {
            ref readonly var shape = ref _shapes[collider.Slot];
            var toLocal = Quaternion.Conjugate(b.Q);
            switch (shape.Kind)
            {
                case ShapeKind.Sphere:
                    b.Contacts.Add((Vector3.Transform(shape.Center - b.X, toLocal), shape.Radius));
                    inertia = 0.4f * b.Mass * shape.Radius * shape.Radius;
                    break;
                case ShapeKind.Capsule:
                {
                    b.Contacts.Add((Vector3.Transform(shape.P0 - b.X, toLocal), shape.Radius));
                    b.Contacts.Add((Vector3.Transform(shape.P1 - b.X, toLocal), shape.Radius));
                    var half = Vector3.Distance(shape.P0, shape.P1) * 0.5f + shape.Radius;
                    inertia = b.Mass * (half * half / 3f + shape.Radius * shape.Radius * 0.5f) * (2f / 3f);
                    break;
                }
                default:
                {
                    var e = shape.HalfExtents;
                    for (var c = 0; c < 8; c++)
                    {
                        var corner = shape.Center + shape.AxisX * ((c & 1) == 0 ? -e.X : e.X) + shape.AxisY * ((c & 2) == 0 ? -e.Y : e.Y) +
                                     shape.AxisZ * ((c & 4) == 0 ? -e.Z : e.Z);
                        b.Contacts.Add((Vector3.Transform(corner - b.X, toLocal), 0.01f));
                    }
                    inertia = b.Mass * (e.X * e.X + e.Y * e.Y + e.Z * e.Z) * (2f / 9f);
                    break;
                }
            }
        }
        b.InvInertia = 1f / MathF.Max(inertia, 1e-6f);

        // the solid colliders the body may touch during this step, found once
        var reach = b.V.Length() * dt + ContactMargin + 0.1f;
        var box = collider is not null && collider.Slot >= 0 ? _shapes[collider.Slot].Bounds.Expanded(reach) : new Aabb(b.X, b.X).Expanded(reach + 0.1f);
        CollectSolids(in box, CollisionMaskOf(b.SceneObject.Layer), b.Transform.Root, b.Nearby);
    }

    private static Collider? SolidColliderOf(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { IsTrigger: false, IsDestroyed: false } c) return c;
        }
        return null;
    }

    private static Quaternion Integrate(Quaternion q, Vector3 w, float h)
    {
        var dq = new Quaternion(w.X, w.Y, w.Z, 0f) * q;
        q = new Quaternion(q.X + 0.5f * h * dq.X, q.Y + 0.5f * h * dq.Y, q.Z + 0.5f * h * dq.Z, q.W + 0.5f * h * dq.W);
        return Quaternion.Normalize(q);
    }

    /// <summary>Moves a body by a positional impulse applied at an arm from its centre.</summary>
    private static void ApplyCorrection(Rigidbody b, Vector3 impulse, Vector3 arm)
    {
        if (b.InvMass <= 0f) return;
        b.X += impulse * b.InvMass;
        var turn = Vector3.Cross(arm, impulse) * b.InvInertia;
        b.Q = Integrate(b.Q, turn, 1f);
    }

    private static float GeneralizedInverseMass(Rigidbody b, Vector3 arm, Vector3 n)
    {
        if (b.InvMass <= 0f) return 0f;
        var rn = Vector3.Cross(arm, n);
        return b.InvMass + b.InvInertia * rn.LengthSquared();
    }

    /// <summary>
    /// Keeps the joints that can move anything this step. Most joints hold the limbs of living soldiers,
    /// whose bodies are all kinematic, and would do nothing in every sub-step.
    /// </summary>
    private void CollectLiveJoints()
    {
        _liveJoints.Clear();
        for (var j = 0; j < _partnerJoints.Count; j++)
        {
            var joint = _partnerJoints[j];
            var a = joint.Body ??= joint.SceneObject.GetComponent<Rigidbody>();
            var b = joint.ConnectedBody;
            if (a is null || b is null || !a.IsActiveAndEnabled || !b.IsActiveAndEnabled || !a.PoseKnown || !b.PoseKnown) continue;
            if (a.InvMass <= 0f && b.InvMass <= 0f) continue;
            a.Scale = a.Transform.LossyScale;
            b.Scale = b.Transform.LossyScale;
            _liveJoints.Add(joint);
        }
    }

    /// <summary>One sub-step of a joint that <see cref="CollectLiveJoints"/> kept (both bodies there, at least one loose).</summary>
    private static void SolveJoint(DistanceJoint j, float h)
    {
        // PERF: what the bodies are does not change within a step, so the checks of the collection are not made again
        var a = j.Body!;
        var b = j.ConnectedBody!;
        var armA = Vector3.Transform(j.Anchor * a.Scale, a.Q);
        var armB = Vector3.Transform(j.ConnectedAnchor * b.Scale, b.Q);
        var d = a.X + armA - (b.X + armB);
        var length = d.Length();
        var c = length - j.Distance;
        if (MathF.Abs(c) < 1e-6f || length < 1e-7f) return;
        var n = d / length;
        var w = GeneralizedInverseMass(a, armA, n) + GeneralizedInverseMass(b, armB, n) + j.Compliance / (h * h);
        if (w <= 0f) return;
        var lambda = -c / w;
        ApplyCorrection(a, n * lambda, armA);
        ApplyCorrection(b, -n * lambda, armB);
    }

    private void SolveContacts(Rigidbody b)
    {
        if (b.Nearby.Count == 0) return;
        var friction = Math.Clamp(b.Friction, 0f, 1f);
        for (var c = 0; c < b.Contacts.Count; c++)
        {
            var (local, radius) = b.Contacts[c];
            var arm = Vector3.Transform(local, b.Q);
            var p = b.X + arm;
            for (var k = 0; k < b.Nearby.Count; k++)
            {
                var slot = b.Nearby[k];
                if (_colliders[slot] is null || !MayTouch(in _bounds[slot], p, p, radius)) continue;
                if (!Geometry.Penetration(in _shapes[slot], p, p, radius, out var n, out var depth)) continue;
                // push out along the normal at the touching point of the surface
                var contactArm = arm - n * radius;
                var w = GeneralizedInverseMass(b, contactArm, n);
                if (w <= 0f) continue;
                ApplyCorrection(b, n * (depth / w), contactArm);
                b.Touching = true;

                // friction: undo the sliding of the touching point during this sub-step, up to what the push allows
                // (measured at the surface point, so rolling counts as sliding too)
                arm = Vector3.Transform(local, b.Q);
                var touchArm = arm - n * radius;
                var touchLocal = Vector3.Transform(touchArm, Quaternion.Conjugate(b.Q));
                var before = b.PrevX + Vector3.Transform(touchLocal, b.PrevQ);
                var slide = b.X + touchArm - before;
                slide -= n * Vector3.Dot(slide, n);
                var slideLength = slide.Length();
                if (slideLength >= 1e-9f)
                {
                    var limit = friction * depth * 2f;
                    var cancel = slideLength <= limit ? slide : slide * (limit / slideLength);
                    var wt = GeneralizedInverseMass(b, touchArm, slide / slideLength);
                    if (wt > 0f) ApplyCorrection(b, -cancel / wt, touchArm);
                }
                arm = Vector3.Transform(local, b.Q);
                p = b.X + arm;
            }
        }
    }

    private static void SortByDepth(List<Rigidbody> bodies)
    {
        for (var i = 1; i < bodies.Count; i++)
        {
            var x = bodies[i];
            var j = i - 1;
            while (j >= 0 && bodies[j].Depth > x.Depth)
            {
                bodies[j + 1] = bodies[j];
                j--;
            }
            bodies[j + 1] = x;
        }
    }
}
