
namespace Ferrum.UI.Stats;

/// <summary>What the local player did in the last match, over match time: its kills and deaths.</summary>
public sealed class MatchTimeline
{
    private readonly List<(float Time, bool Kill)> _events = [];

    /// <summary>The local player's kills (true) and deaths (false), seconds from the start, in order.</summary>
    public IReadOnlyList<(float Time, bool Kill)> Events => _events;

    /// <summary>How long the match has run (or ran), in seconds.</summary>
    public float Length { get; internal set; }

    /// <summary>True once a match has started in this run.</summary>
    public bool HasMatch { get; internal set; }

    /// <summary>True once the match has ended (the timeline no longer grows).</summary>
    public bool HasEnded { get; private set; }

    internal void Begin()
    {
        _events.Clear();
        Length = 0f;
        HasMatch = true;
        HasEnded = false;
    }

    /// <summary>The match is over: what was recorded stays as it is.</summary>
    public void End() => HasEnded = true;

    internal void Add(float time, bool kill) => _events.Add((time, kill));
}
