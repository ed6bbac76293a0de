namespace Ferrum.Engine.Rendering;

/// <summary>The built-in shapes a <see cref="MeshRenderer"/> can draw, or a mesh built in code.</summary>
public enum MeshShape
{
    /// <summary>A 1x1x1 cube centred on the origin.</summary>
    Box,

    /// <summary>A sphere of diameter 1 centred on the origin.</summary>
    Sphere,

    /// <summary>A cylinder of diameter 1 and height 2 along y, centred on the origin.</summary>
    Cylinder,

    /// <summary>A capsule of diameter 1 and total height 2 along y, centred on the origin.</summary>
    Capsule,

    /// <summary>A 10x10 square in the x-z plane facing +y, centred on the origin.</summary>
    Plane,

    /// <summary>A mesh built in code.</summary>
    Custom,
}
