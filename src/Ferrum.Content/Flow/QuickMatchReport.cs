using Ferrum.Engine.Scene;

namespace Ferrum.Content.Flow;

/// <summary>
/// Says in the log, when the game closes, what the quick match did: how often the score line
/// changed and how many shots were fired (window tests and demos read it).
/// </summary>
public sealed class QuickMatchReport : Behaviour
{
    private int _lastVersion = -1;
    private Engine.UI.Text? _lastLabel;
    private long _shotsAtStart;

    public Engine.UI.Text? ScoreLabel { get; set; }

    /// <summary>How many times the score line was rewritten.</summary>
    public int LineChanges { get; private set; }

    protected override void OnCreate() => _shotsAtStart = ShotTally.Watch(World).Shots;

    protected override void OnAfterFrame()
    {
        // PERF: the change count, not the string, is watched; the line is read once, at the end
        var label = ScoreLabel;
        var version = label?.ContentVersion ?? -1;
        if (ReferenceEquals(label, _lastLabel) && version == _lastVersion) return;
        _lastLabel = label;
        _lastVersion = version;
        LineChanges++;
    }

    protected override void OnDestroy()
    {
        var line = (_lastLabel?.Content ?? "").Replace("\n", " / ", StringComparison.Ordinal);
        Log.Info($"Quick match report: score line changed {LineChanges} times, {World.Service<ShotTally>().Shots - _shotsAtStart} shots fired, last line \"{line}\"");
    }
}
