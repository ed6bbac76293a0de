using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;
using Ferrum.Player;

namespace Ferrum.Data.Documents;

/// <summary>Shared part of the two camouflage preference actions: the character and its looked-up customization.</summary>
public abstract class CamouflagePrefsAction : StateAction
{
    /// <summary>A character with a <see cref="CustomizationManager"/>.</summary>
    public FsmGameObject character = new();

    private CustomizationManager? _customization;

    /// <summary>The character's customization, looked up on first use and kept; null (with an error line) when there is none.</summary>
    protected CustomizationManager? Customization
    {
        get
        {
            if (_customization is { IsDestroyed: false }) return _customization;
            var o = character.Live;
            _customization = o?.GetComponent<CustomizationManager>() ?? o?.GetComponentInChildren<CustomizationManager>();
            if (_customization is null) Log.Error($"{GetType().Name}: the character {(o is null ? "is not set" : $"{o.Name} has no customization")}");
            return _customization;
        }
    }
}
