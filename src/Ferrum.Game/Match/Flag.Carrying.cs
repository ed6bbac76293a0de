using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Player;

namespace Ferrum.Matches;

/// <summary>
/// The flag in play: an enemy who touches it at home or lying on the floor takes it and carries it;
/// the carrier's death drops it where the carrier fell; a team mate touching it there sends it home;
/// the carried flag reaching a flag base scores and goes home. There are no timers: a dropped flag
/// lies until somebody touches it.
/// </summary>
public partial class Flag : ITriggerReceiver
{
    private MeshRenderer[] _renderers = [];
    private ParticleSystem[] _particles = [];
    private Vector3 _basePosition;
    private State _state = State.SECURED;
    private Controller? _watched;
    private readonly KilledHandler _onCarrierKilled;

    public Flag() => _onCarrierKilled = OnCarrierKilled;

    /// <summary>Where the flag stands when it is at home.</summary>
    public Vector3 BasePosition => _basePosition;

    public State CurrentState => _state;

    protected override void OnCreate()
    {
        _renderers = SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        _particles = SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        var baseTag = _team == Team.Blue ? R.Tags.BlueFlagBase : R.Tags.RedFlagBase;
        var home = World.FindWithTag(baseTag);
        if (home is null) Log.Error($"There is no object tagged {baseTag} for the {TeamNames.LowerName(_team)} flag; its home is where it was made");
        _basePosition = home?.Transform.Position ?? Transform.Position;
        _state = State.SECURED;
        if (_team == Team.Red) Red = this;
        else Blue = this;
    }

    protected override void OnDestroy()
    {
        StopWatching();
        Red = null;
        Blue = null;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag(R.Tags.FlagBase))
        {
            // only a carried flag scores: one lying or standing in a base's volume has nobody to credit
            if (_state == State.TAKEN && Bearer is not null) Score();
            return;
        }
        var combatant = other.SceneObject.GetComponent<Controller>();
        // the dead touch nothing (their body is switched off; a limb that falls on the flag counts for nothing either)
        if (combatant is null || !(combatant.Health > 0f)) return;
        switch (_state)
        {
            case State.DROPPED:
                if (combatant.Team == _team) Secure(combatant);
                else Take(combatant);
                break;
            case State.SECURED:
                if (combatant.Team != _team) Take(combatant);
                break;
        }
    }

    public void OnTriggerLeave(Collider other)
    {
    }

    private void Take(Controller combatant)
    {
        _state = State.TAKEN;
        ShowRenderers(false);
        Transform.SetParent(combatant.Transform.Root, keepWorldPlacement: false);
        Transform.LocalPosition = Vector3.Zero;
        Watch(combatant);
        Bearer = combatant;
        RaiseTaken(combatant);
    }

    private void Drop(Controller carrier)
    {
        _state = State.DROPPED;
        ShowRenderers(true);
        Transform.SetParent(null, keepWorldPlacement: true);
        Transform.Rotation = Quaternion.Identity;
        Bearer = null;
        RaiseDropped(carrier);
    }

    private void Secure(Controller teamMate)
    {
        _state = State.SECURED;
        Transform.Position = _basePosition;
        Bearer = null;
        RaiseSecured(teamMate);
    }

    private void Score()
    {
        _state = State.SECURED;
        ShowRenderers(true);
        Transform.SetParent(null, keepWorldPlacement: true);
        Transform.Rotation = Quaternion.Identity;
        Transform.Position = _basePosition;
        StopWatching();
        var carrier = Bearer;
        Bearer = null;
        RaiseScored(carrier);
    }

    private void Watch(Controller carrier)
    {
        StopWatching();
        _watched = carrier;
        Controller.Killed += _onCarrierKilled;
    }

    private void StopWatching()
    {
        if (_watched is null) return;
        _watched = null;
        Controller.Killed -= _onCarrierKilled;
    }

    private void OnCarrierKilled(SceneObject sender, KilledEventArgs e)
    {
        if (_watched is null || e.Player != _watched) return;
        var carrier = _watched;
        StopWatching();
        Drop(carrier);
    }

    private void ShowRenderers(bool visible)
    {
        for (var i = 0; i < _renderers.Length; i++)
        {
            if (_renderers[i].IsAlive) _renderers[i].Enabled = visible;
        }
        for (var i = 0; i < _particles.Length; i++)
        {
            if (_particles[i].IsAlive) _particles[i].Enabled = visible;
        }
    }
}
