using System.Numerics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;

namespace Ferrum.Content;

/// <summary>
/// The light and the main camera that every scene of the game (levels, the test arena, the
/// galleries, the combat range) sets up the same way, each with its own values.
/// </summary>
internal static class SceneStage
{
    /// <summary>Sky and ground ambient, fog toward the background colour, and a sun (under <paramref name="parent"/> when given).</summary>
    public static DirectionalLight Light(World world, Color background, Color ambient, Color groundAmbient, float fogStart, float fogEnd, float fogAmount,
        Vector3 sunDirection, Color sunColor, float sunIntensity, string sunName = "Sun", Transform? parent = null)
    {
        var lighting = world.Service<Lighting>();
        lighting.Ambient = ambient;
        lighting.GroundAmbient = groundAmbient;
        lighting.FogColor = background;
        lighting.FogStart = fogStart;
        lighting.FogEnd = fogEnd;
        lighting.FogAmount = fogAmount;
        var sun = world.CreateObject(sunName, parent).AddComponent<DirectionalLight>();
        sun.Direction = sunDirection;
        sun.Color = sunColor;
        sun.Intensity = sunIntensity;
        return sun;
    }

    /// <summary>A camera tagged as the main one, clearing to <paramref name="background"/>.</summary>
    public static Camera MainCamera(World world, Color background, float fieldOfView = 60f)
    {
        var o = world.CreateObject("Main Camera");
        o.Tag = Camera.MainCameraTag;
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        camera.BackgroundColor = background;
        return camera;
    }

    /// <summary>A built-in shape drawn on an object: placed, sized and turned inside it, with its own material.</summary>
    public static MeshRenderer Part(SceneObject o, MeshShape shape, Vector3 offset, Vector3 size, Material material, Quaternion? rotation = null)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Material = material;
        r.Place(offset, size, rotation);
        return r;
    }
}
