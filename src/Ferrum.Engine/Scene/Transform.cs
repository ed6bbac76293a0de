using System.Numerics;

namespace Ferrum.Engine.Scene;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to the parent,
/// and the world placement derived from them. Children keep their sibling order.
/// </summary>
public sealed class Transform : Component
{
    // PERF: a plain counter of this thread (each world runs on one thread), no interlocked add per move
    [ThreadStatic]
    private static int _globalChangeStamp;

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = [];
    private bool _dirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;

    public Transform? Parent => _parent;

    /// <summary>Told each time this transform's world placement goes stale (the physics world follows its colliders so).</summary>
    internal ITransformWatcher? Watcher { get; set; }

    /// <summary>The watcher's own mark (lets it queue this transform once between two looks).</summary>
    internal int WatchMark;

    /// <summary>The watcher's own index of what it follows on this transform (the physics world: its first collider slot, -1 for none).</summary>
    internal int WatchedSlot = -1;

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// Increases when the world placement of this transform may have changed since it was last worked
    /// out (changes while it is still stale need not increase it again).
    /// </summary>
    public int ChangeStamp { get; private set; }

    /// <summary>The latest change stamp handed out to any transform (lets caches skip work when nothing moved).</summary>
    internal static int GlobalChangeStamp => _globalChangeStamp;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int SiblingIndex => _parent is null ? SceneObject.Scene?.Roots.IndexOf(SceneObject) ?? 0 : _parent._children.IndexOf(this);

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            if (_parent is null) return _localPosition;
            if (_dirty) Recompute();
            return new Vector3(_localToWorld.M41, _localToWorld.M42, _localToWorld.M43);
        }
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            if (_parent is null) return _localRotation;
            if (_dirty) Recompute();
            return _rotation;
        }
        set => LocalRotation = _parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
    }

    /// <summary>World scale, ignoring skew (the product of the local scales up the hierarchy).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (_parent is null) return _localScale;
            if (_dirty) Recompute();
            return _lossyScale;
        }
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty) Recompute();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathEx.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        var parent = _parent;
        if (parent is null)
        {
            SetLocalPositionAndRotation(position, rotation);
            return;
        }
        // PERF: both local values from the parent's placement, then one stale mark (the parent does
        // not move when its child does, so these are the numbers the two setters would give)
        SetLocalPositionAndRotation(parent.InverseTransformPoint(position), Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation));
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = rotation;
        MarkDirty();
    }

    /// <summary>Moves by a world-space displacement.</summary>
    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Turns so that forward points at <paramref name="worldPoint"/>.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var d = worldPoint - Position;
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = MathEx.LookRotation(d, up);
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>Rotates a local direction into world axes (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a local vector by rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    /// <summary>True when this transform is <paramref name="other"/> or lies under it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == other) return true;
        }
        return false;
    }

    /// <summary>
    /// Changes the parent. With <paramref name="keepWorldPlacement"/> the object stays where it is
    /// in the world; without it the local placement is kept and the object moves with the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        if (parent == _parent) return;
        if (parent is not null && parent.IsChildOf(this))
        {
            Log.Error($"Cannot parent {SceneObject.Name} under its own descendant {parent.SceneObject.Name}");
            return;
        }

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        SceneObject.World.Reparent(SceneObject, _parent, parent);
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);

        if (keepWorldPlacement)
        {
            if (parent is null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(worldPos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                _localScale = new Vector3(
                    ps.X != 0 ? worldScale.X / ps.X : 0,
                    ps.Y != 0 ? worldScale.Y / ps.Y : 0,
                    ps.Z != 0 ? worldScale.Z / ps.Z : 0);
            }
        }
        MarkDirty();
        SceneObject.OnParentChanged();
    }

    internal void InitParent(Transform parent)
    {
        _parent = parent;
        parent._children.Add(this);
        MarkDirty();
    }

    internal void DetachFromParentForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
        // its world values were worked out under the old parent
        _dirty = true;
    }

    /// <summary>Moves this transform to a position among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    private void MarkDirty()
    {
        _dirty = true;
        ChangeStamp = ++_globalChangeStamp;
        Watcher?.TransformChanged(this);
        // PERF: a stale child has only stale descendants (working one out works out its parents first),
        // so a body moved many times a frame walks its bones once, not once per move
        for (var i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            if (!child._dirty) child.MarkDirty();
        }
    }

    /// <summary>
    /// Scale, then rotation, then translation, as one matrix. PERF: built in place rather than as
    /// the product of three matrices; the rows of the rotation are scaled and the translation set,
    /// which is what the product works out to, to the bit.
    /// </summary>
    internal static Matrix4x4 LocalMatrix(Vector3 scale, Quaternion rotation, Vector3 translation)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        if (scale != Vector3.One)
        {
            m.M11 *= scale.X;
            m.M12 *= scale.X;
            m.M13 *= scale.X;
            m.M21 *= scale.Y;
            m.M22 *= scale.Y;
            m.M23 *= scale.Y;
            m.M31 *= scale.Z;
            m.M32 *= scale.Z;
            m.M33 *= scale.Z;
        }
        m.M41 = translation.X;
        m.M42 = translation.Y;
        m.M43 = translation.Z;
        return m;
    }

    /// <summary>
    /// Works out the world placement from the local one and the parent's. PERF: reads the parent's
    /// fields once it is up to date (a clean root's world values are its local ones), and keeps the
    /// world scale so it is not multiplied up the hierarchy on every read.
    /// </summary>
    private void Recompute()
    {
        var local = LocalMatrix(_localScale, _localRotation, _localPosition);
        var parent = _parent;
        if (parent is null)
        {
            _localToWorld = local;
            _rotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            if (parent._dirty) parent.Recompute();
            _localToWorld = local * parent._localToWorld;
            _rotation = Quaternion.Normalize(parent._rotation * _localRotation);
            _lossyScale = parent._lossyScale * _localScale;
        }
        _dirty = false;
    }
}

/// <summary>Follows the transforms it watches without walking every one of them to find the ones that moved.</summary>
internal interface ITransformWatcher
{
    void TransformChanged(Transform transform);
}
