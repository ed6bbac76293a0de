using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;

namespace Ferrum.UI.Loadout;

/// <summary>Shows its object's children only while a toggle is on (a tick and a bar made of several pieces).</summary>
public sealed class ChosenMark : Behaviour
{
    private bool? _shown;

    public Toggle? Toggle { get; set; }

    protected override void OnUpdate()
    {
        var on = Toggle is { IsOn: true };
        if (_shown == on) return;
        _shown = on;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].SceneObject.SetActive(on);
    }
}
