namespace Ferrum.Engine.Rendering;

/// <summary>
/// What a world has to draw: its active, enabled mesh renderers and cameras. Renderers and
/// cameras add themselves when they are enabled and leave when disabled or destroyed, so a
/// host walks these lists instead of every object.
/// </summary>
public sealed class RenderScene
{
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<Camera> _cameras = [];

    /// <summary>Every active, enabled mesh renderer (order is not meaningful).</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>Every active, enabled camera, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>
    /// A world point the camera must keep in sight (the local combatant's chest), or null. Meshes
    /// marked <see cref="MeshRenderer.OpensForFocus"/> open a see-through hole where they stand
    /// between the camera and it, so a wall never hides the player.
    /// </summary>
    public System.Numerics.Vector3? SeeThroughFocus { get; set; }

    /// <summary>Radius of that hole around the line of sight, in metres.</summary>
    public float SeeThroughRadius { get; set; } = 1.5f;

    /// <summary>The first camera tagged "MainCamera", else the first camera; null without cameras.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (var i = 0; i < _cameras.Count; i++)
            {
                if (_cameras[i].SceneObject.CompareTag(Camera.MainCameraTag)) return _cameras[i];
            }
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    // PERF: renderers remember their slot so leaving is a swap with the last one
    internal void Add(MeshRenderer r)
    {
        if (r.SceneSlot >= 0) return;
        r.SceneSlot = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        var slot = r.SceneSlot;
        if (slot < 0) return;
        var last = _renderers.Count - 1;
        if (slot != last)
        {
            _renderers[slot] = _renderers[last];
            _renderers[slot].SceneSlot = slot;
        }
        _renderers.RemoveAt(last);
        r.SceneSlot = -1;
    }

    internal void Add(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void Remove(Camera c) => _cameras.Remove(c);
}
