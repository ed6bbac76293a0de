using Ferrum.UI.Panels;

namespace Ferrum.Game.Tests.UI;

/// <summary>A panel that counts its show and hide hooks.</summary>
public sealed class CountingPanel : PanelBase
{
    public int Shows;
    public int Hides;

    protected override void OnShow() => Shows++;

    protected override void OnHide() => Hides++;
}
