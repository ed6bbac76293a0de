using Ferrum.Engine.Injection;
using Ferrum.Engine.Scene;
using Ferrum.Model;
using Ferrum.Online;
using Ferrum.Online.GameServices;
using Ferrum.Player;

namespace Ferrum.Progression;

public delegate void AchievementAwardedHandler(SceneObject sender, AchievementAwardedEventArgs e);

/// <summary>An achievement was awarded to the local user.</summary>
public sealed class AchievementAwardedEventArgs : EventArgs
{
    public Achievement? Achievement { get; set; }
}

/// <summary>
/// Base of the achievement rules. Each rule listens to what it needs (kills, health, flags, match
/// starts), keeps its own counters and calls <see cref="IncrementProgress"/>, which keeps the
/// user's progress in the profile, grants the achievement's experience to the local combatant on
/// an award, announces it through <see cref="AchievementAwarded"/> and reports it to the
/// platform's game services. A rule subscribes when its object is made and unsubscribes when it is
/// destroyed; it must be made before the match's mode action subscribes to kills, so that it
/// judges each kill against the counters as they stood.
/// </summary>
public abstract class Evaluator : Behaviour
{
    [Inject] private readonly GameConfig? _gameConfig = null;
    [Inject] private readonly Model.Player? _playerData = null;

    // ids already reported as missing from the configuration, so a rule says it once, not at every kill
    private List<string>? _reportedMissing;

    // progress records for this rule's achievements the profile does not hold yet
    private readonly Stack<AchievementProgress> _spareProgress = new();

    /// <summary>Raised on every award, with the evaluator's object as sender. Handlers run in subscription order.</summary>
    public static event AchievementAwardedHandler AchievementAwarded
    {
        add => Events.Awarded += value;
        remove => Events.Awarded -= value;
    }

    private static EvaluatorEvents Events => World.Current.Service<EvaluatorEvents>();

    /// <summary>The achievement ids this rule can progress; each must be defined in the configuration.</summary>
    public abstract IReadOnlyList<string> AchievementIds { get; }

    protected GameConfig? GameConfig => _gameConfig;

    protected Model.Player? PlayerData => _playerData;

    protected override void OnCreate()
    {
        CheckDefinitions();
        Subscribe();
    }

    protected override void OnDestroy() => Unsubscribe();

    /// <summary>Adds the rule's handlers to the class-wide events it follows.</summary>
    protected abstract void Subscribe();

    /// <summary>Removes every handler <see cref="Subscribe"/> added.</summary>
    protected abstract void Unsubscribe();

    /// <summary>
    /// Adds <paramref name="steps"/> to the user's progress on achievement <paramref name="id"/>
    /// and awards it once the progress reaches the achievement's steps. A repeatable achievement,
    /// once complete, is awarded again on every later call; a complete one-off does nothing more.
    /// </summary>
    public void IncrementProgress(string id, int steps)
    {
        var definitions = _gameConfig?.Achievements;
        if (definitions is null || _playerData is null) return;
        var achievement = Find(definitions, id);
        if (achievement is null)
        {
            ReportMissing(id);
            return;
        }
        var progressList = _playerData.AchievementsProgress ??= Events.TakeProgressList(definitions.Length);
        var progress = FindProgress(progressList, id);
        if (progress is null)
        {
            progress = _spareProgress.TryPop(out var spare) ? spare : new AchievementProgress();
            progress.Id = id;
            progress.Steps = 0;
            progressList.Add(progress);
        }
        if (progress.Steps >= achievement.Steps && !achievement.IsRepeatable) return;
        // the sum may pass the target: a 100-step deed on a 150-step achievement leaves 200
        if (progress.Steps < achievement.Steps) progress.Steps += steps;
        if (progress.Steps >= achievement.Steps) Award(achievement);
        Report(achievement, progress.Steps);
    }

    private void Award(Achievement achievement)
    {
        if (LocalPlayerController.Instance is { } local) local.XP += achievement.XP;
        var events = Events;
        Log.Info(events.AwardLine(achievement));
        if (events.Awarded is not { } awarded) return;
        var args = events.Args.Take();
        try
        {
            args.Achievement = achievement;
            awarded(SceneObject, args);
        }
        finally
        {
            events.Args.Release();
        }
    }

    private void Report(Achievement achievement, int steps)
    {
        var services = SideServices.Of(SceneObject).GameServices;
        if (services is not { IsAuthenticated: true }) return;
        var percent = achievement.Steps > 0 ? steps / (double)achievement.Steps * 100.0 : 100.0;
        ReportTo(services, achievement.GooglePlayId ?? "", achievement.Id, percent);
    }

    // PERF: a method of its own, so the answer's closure is made only when there is a service to report to
    private static void ReportTo(IPlatformGameServices services, string platformId, string? name, double percent) =>
        services.ReportProgress(platformId, percent, success => Log.Info($"ReportProgress - ID: {name}, success: {success}"));

    private void CheckDefinitions()
    {
        var definitions = _gameConfig?.Achievements;
        // without a configuration nothing is kept, which is not an error of this rule
        if (definitions is null) return;
        var progressList = _playerData?.AchievementsProgress;
        foreach (var id in AchievementIds)
        {
            var achievement = Find(definitions, id);
            if (achievement is null)
            {
                ReportMissing(id);
                continue;
            }
            if (achievement.Steps < 1) Log.Error($"Achievement '{id}' of {GetType().Name} needs at least one step (it has {achievement.Steps})");
            // PERF: what a first step and an award need is made now, so the match allocates nothing for them
            Events.AwardLine(achievement);
            if (progressList is null || FindProgress(progressList, id) is null) _spareProgress.Push(new AchievementProgress());
        }
        if (progressList is null) Events.TakeProgressList(definitions.Length, keep: true);
        else progressList.EnsureCapacity(definitions.Length);
    }

    private void ReportMissing(string id)
    {
        _reportedMissing ??= [];
        if (_reportedMissing.Contains(id)) return;
        _reportedMissing.Add(id);
        Log.Error($"Achievement '{id}' of {GetType().Name} is not in the configuration; it cannot be earned");
    }

    private static Achievement? Find(Achievement[] definitions, string id)
    {
        foreach (var a in definitions)
        {
            if (a is not null && string.Equals(a.Id, id, StringComparison.Ordinal)) return a;
        }
        return null;
    }

    private static AchievementProgress? FindProgress(List<AchievementProgress> list, string id)
    {
        foreach (var p in list)
        {
            if (p is not null && string.Equals(p.Id, id, StringComparison.Ordinal)) return p;
        }
        return null;
    }

    /// <summary>True when <paramref name="player"/> is the combatant the user plays.</summary>
    protected static bool IsLocal(Controller? player) => player is { IsLocal: true };
}

/// <summary>The handlers of <see cref="Evaluator.AchievementAwarded"/>, owned by the world so a new world starts without any.</summary>
internal sealed class EvaluatorEvents
{
    private readonly Dictionary<Achievement, (int XP, string Line)> _awardLines = [];

    public AchievementAwardedHandler? Awarded;

    public EventRecord<AchievementAwardedEventArgs> Args { get; } = new();

    private List<AchievementProgress>? _spareProgressList;

    /// <summary>
    /// The list a profile without progress gets on its first step, made ahead with room for every
    /// achievement (kept for later with <paramref name="keep"/>).
    /// </summary>
    public List<AchievementProgress> TakeProgressList(int achievements, bool keep = false)
    {
        var list = _spareProgressList ??= new List<AchievementProgress>(achievements);
        if (!keep) _spareProgressList = null;
        return list;
    }

    /// <summary>The log line of an award, made once per achievement (again if its experience changed).</summary>
    public string AwardLine(Achievement achievement)
    {
        if (_awardLines.TryGetValue(achievement, out var made) && made.XP == achievement.XP) return made.Line;
        var line = $"Achievement awarded: {achievement.Id} ({achievement.XP} experience)";
        _awardLines[achievement] = (achievement.XP, line);
        return line;
    }
}
