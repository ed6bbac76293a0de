using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Rendering;

/// <summary>
/// Draws one mesh (a built-in shape or a <see cref="MeshData"/> built in code) with its own
/// <see cref="Rendering.Material"/>. <see cref="Offset"/>, <see cref="OffsetRotation"/> and
/// <see cref="Size"/> place the shape inside its object, so a figure can be put together from
/// several renderers on one object or its children. Disabled renderers, and renderers on
/// inactive objects, are not drawn.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    private MeshData _mesh = MeshData.Box;
    private Material _material = new();
    internal int SceneSlot = -1;

    /// <summary>The mesh drawn; a null assignment logs an error and keeps the current one.</summary>
    public MeshData Mesh
    {
        get => _mesh;
        set
        {
            if (value is null)
            {
                Log.Error($"{this}: a mesh renderer needs a mesh");
                return;
            }
            _mesh = value;
        }
    }

    /// <summary>The built-in shape drawn (<see cref="MeshShape.Custom"/> for a mesh built in code).</summary>
    public MeshShape Shape
    {
        get => _mesh.Shape;
        set => _mesh = MeshData.Primitive(value);
    }

    /// <summary>This renderer's own surface settings; a null assignment logs an error and keeps the current one.</summary>
    public Material Material
    {
        get => _material;
        set
        {
            if (value is null)
            {
                Log.Error($"{this}: a mesh renderer needs a material");
                return;
            }
            _material = value;
        }
    }

    /// <summary>Walls and tall props: opens a see-through hole where it hides <see cref="RenderScene.SeeThroughFocus"/>.</summary>
    public bool OpensForFocus { get; set; }

    /// <summary>Position of the shape in the object's axes.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>Rotation of the shape in the object's axes.</summary>
    public Quaternion OffsetRotation { get; set; } = Quaternion.Identity;

    /// <summary>Scale of the shape before the object's own scale (a box of Size (2, 1, 1) is 2 units wide).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Shape-to-world matrix (row vectors, as System.Numerics): size, offset rotation, offset, then the object.</summary>
    public Matrix4x4 LocalToWorld =>
        Matrix4x4.CreateScale(Size) * Matrix4x4.CreateFromQuaternion(OffsetRotation) * Matrix4x4.CreateTranslation(Offset) * Transform.LocalToWorld;

    /// <summary>World position of the shape's centre.</summary>
    public Vector3 Centre => Transform.TransformPoint(Offset);

    /// <summary>Places the shape in the object: where, how large and (optionally) how turned.</summary>
    public MeshRenderer Place(Vector3 offset, Vector3 size, Quaternion? rotation = null)
    {
        Offset = offset;
        Size = size;
        OffsetRotation = rotation ?? Quaternion.Identity;
        return this;
    }

    protected override void OnEnable() => World.Service<RenderScene>().Add(this);

    protected override void OnDisable() => World.Service<RenderScene>().Remove(this);
}
