using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Flow;

namespace Ferrum.UI;

/// <summary>Sets one of the flow's triggers when the button on the same object is clicked (menu entries, the message box's answers).</summary>
public sealed class FlowTriggerButton : Behaviour
{
    private Action? _onClick;

    /// <summary>The trigger's name in the flow controller.</summary>
    public string Trigger { get; set; } = "";

    protected override void OnCreate()
    {
        var button = GetComponent<Button>();
        if (button is null)
        {
            Log.Error($"{SceneObject.Name} has no button to set the flow trigger {Trigger}");
            return;
        }
        _onClick = Fire;
        button.OnClick.AddListener(_onClick);
    }

    private void Fire()
    {
        var manager = GameManager.Instance;
        if (manager?.Flow is null) Log.Error($"There is no flow controller for the button {SceneObject.Name}");
        else manager.Flow.SetTrigger(Trigger);
    }
}
