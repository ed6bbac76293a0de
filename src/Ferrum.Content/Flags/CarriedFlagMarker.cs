using System.Numerics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Matches;

namespace Ferrum.Content.Flags;

/// <summary>
/// While its flag is carried (and so hidden), puts a small banner of the flag's colour on the
/// carrier's back and a ring of light at its feet, so everyone sees who has the flag. The marker
/// is an object of its own, not part of the flag, and follows the carrier after every frame.
/// </summary>
public sealed class CarriedFlagMarker : Behaviour
{
    private Flag? _flag;
    private SceneObject? _marker;

    /// <summary>The marker object (inactive while nobody carries the flag).</summary>
    public SceneObject? Marker => _marker;

    protected override void OnCreate()
    {
        _flag = SceneObject.GetComponent<Flag>();
        var colour = FlagTemplates.ColourOf(_flag?.Team ?? Player.Team.None);
        _marker = World.CreateObject($"{SceneObject.Name} carried");
        var pole = _marker.AddComponent<MeshRenderer>();
        pole.Shape = MeshShape.Cylinder;
        pole.Material = new Material(new Color(0.72f, 0.74f, 0.78f)) { Specular = 0.9f };
        pole.Place(new Vector3(0f, 2.1f, 0.45f), new Vector3(0.06f, 1f, 0.06f));
        // tipped toward the steep match camera like the flag itself, above and behind the head as the
        // camera sees it, so it never hides the soldier
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 35f * MathF.PI / 180f);
        var banner = _marker.AddComponent<MeshRenderer>();
        banner.Shape = MeshShape.Box;
        banner.Material = new Material(colour) { Emission = colour * 0.7f, Specular = 0.1f };
        banner.Place(new Vector3(0.45f, 2.85f, 0.45f), new Vector3(0.9f, 0.56f, 0.04f), tilt);
        var lamp = _marker.AddComponent<MeshRenderer>();
        lamp.Shape = MeshShape.Sphere;
        lamp.Material = FlagTemplates.GlowMaterial(colour);
        lamp.Place(new Vector3(0f, 3.15f, 0.45f), new Vector3(0.6f));
        var ring = _marker.AddComponent<MeshRenderer>();
        ring.Shape = MeshShape.Plane;
        ring.Material = FlagTemplates.GlowMaterial(colour);
        ring.Place(new Vector3(0f, 0.05f, 0f), new Vector3(0.3f, 1f, 0.3f));
        _marker.SetActive(false);
    }

    protected override void OnAfterFrame()
    {
        if (_marker is null || _marker.IsDestroyed) return;
        var bearer = _flag?.Bearer;
        var carried = bearer is not null && !bearer.SceneObject.IsDestroyed && bearer.SceneObject.ActiveInHierarchy;
        if (_marker.ActiveSelf != carried) _marker.SetActive(carried);
        if (!carried) return;
        // the banner keeps facing the camera; only the body under it turns
        _marker.Transform.SetPositionAndRotation(bearer!.Transform.Position, Quaternion.Identity);
    }

    protected override void OnDestroy()
    {
        if (_marker is { IsDestroyed: false }) _marker.Destroy();
    }
}
