using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;

namespace Ferrum.Weapon;

/// <summary>
/// Makes a particle system emit exactly while another one does (a flame's core and soot follow the
/// flame that the weapon starts and stops).
/// </summary>
public sealed class EmissionFollower : Behaviour
{
    private ParticleSystem? _self;

    /// <summary>The system followed (editor data).</summary>
    public ParticleSystem? Leader { get; set; }

    protected override void OnCreate() => _self = SceneObject.GetComponent<ParticleSystem>();

    protected override void OnUpdate()
    {
        if (_self is null || Leader is null) return;
        var lead = Leader.IsEmitting;
        if (lead && !_self.IsEmitting) _self.Play();
        else if (!lead && _self.IsEmitting) _self.Stop();
    }
}
