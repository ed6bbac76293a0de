using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Input;

namespace Ferrum.UI.Settings;

/// <summary>
/// One row of the key bindings: the action's name and the key (or button) it is bound to; a
/// click, Enter or a pad's A asks the settings panel to wait for the new key.
/// </summary>
public sealed class BindingRow : Behaviour
{
    public const string WaitingTerm = "press_a_key";

    private Action? _onClick;

    public BindingDevice Device { get; set; }

    /// <summary>Index into <see cref="ControlBindings.SlotsOf"/> of the device.</summary>
    public int Slot { get; set; }

    /// <summary>The label showing the key's name.</summary>
    public Text? KeyLabel { get; set; }

    public PanelSettings? Panel { get; set; }

    public bool IsWaiting { get; private set; }

    protected override void OnCreate()
    {
        _onClick = Clicked;
        GetComponent<Button>()?.OnClick.AddListener(_onClick);
    }

    private void Clicked() => Panel?.BeginCapture(this);

    /// <summary>Shows the bound key, or the request to press one while the panel waits.</summary>
    public void Show(ControlBindings bindings, bool waiting)
    {
        IsWaiting = waiting;
        if (KeyLabel is null) return;
        KeyLabel.Content = waiting ? Localization.Current.GetTerm(WaitingTerm) : BindingCode.Name(Device, bindings.CodeOf(Device, Slot));
    }
}
