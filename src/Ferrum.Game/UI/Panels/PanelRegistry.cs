
namespace Ferrum.UI.Panels;

/// <summary>Every live panel of a world, and the two shared panels the flow speaks to.</summary>
public sealed class PanelRegistry
{
    internal HashSet<PanelBase> Panels { get; } = [];

    // PERF: a panel hiding the rest walks a copy, kept between calls
    internal List<PanelBase> Scratch { get; } = [];

    internal PanelLoading? Loading { get; set; }

    internal PanelMessageBox? MessageBox { get; set; }

    /// <summary>The live panels, in no particular order.</summary>
    public IReadOnlyCollection<PanelBase> All => Panels;
}
