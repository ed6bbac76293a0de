using Ferrum.Engine.Scene;
using Ferrum.Matches;
using Ferrum.Player;

namespace Ferrum.AI;

/// <summary>
/// The capture-the-flag plan of both teams, made again twice a second (a world service; each bot's
/// tree asks it for its own role). Per team, among its living bots: the one carrying the enemy
/// flag carries it home; the two nearest to their own dropped flag go and return it; while an enemy
/// carries their flag, the nearest third (at least one) hunts the carrier; while a team mate carries the enemy flag,
/// one or two of the nearest escort it; of the others, a third (at least one of two or more) guards
/// the base while the flag is at home, and the rest attack the enemy flag (or, while a team mate
/// carries it, escort it or hunt their own). A bot keeps its role while it stays a fair choice for
/// it, so the plan does not flicker between two bots at about the same distance.
/// </summary>
public sealed class FlagRoles
{
    public const string Carry = "carry";
    public const string Return = "return";
    public const string Hunt = "hunt";
    public const string Escort = "escort";
    public const string Attack = "attack";
    public const string Defend = "defend";

    /// <summary>Seconds between two plans.</summary>
    public const float Interval = 0.5f;

    /// <summary>A bot keeping its role counts as this many metres nearer than it is.</summary>
    public const float KeepBonus = 6f;

    // PERF: the plan is made in reused lists and maps; twice a second for the whole match
    private readonly Dictionary<Controller, string> _roles = new(32);
    private readonly Dictionary<Controller, string> _previous = new(32);
    private Controller? _redEscorted;
    private Controller? _blueEscorted;
    private readonly List<Controller> _free = new(16);
    private readonly List<Ranked> _ranked = new(16);
    private float _next = float.NegativeInfinity;

    private readonly record struct Ranked(float Distance, Controller Bot);

    // PERF: one delegate for every sort (sorting through an IComparer makes a new delegate each time)
    private static readonly Comparison<Ranked> _byDistance = static (a, b) => a.Distance.CompareTo(b.Distance);

    /// <summary>The role of <paramref name="bot"/> now, or null outside capture the flag (and while dead).</summary>
    public string? RoleOf(Controller bot, float now)
    {
        if (now >= _next) Plan(now);
        return _roles.TryGetValue(bot, out var role) ? role : null;
    }

    /// <summary>Whom the escorts of <paramref name="team"/> follow: the team mate carrying the enemy flag, or none.</summary>
    public Controller? EscortedOf(Team team) => team == Team.Blue ? _blueEscorted : _redEscorted;

    /// <summary>Makes the plan now, whatever the time (tests).</summary>
    public void Plan(float now)
    {
        _next = now + Interval;
        _previous.Clear();
        foreach (var (bot, role) in _roles) _previous[bot] = role;
        _roles.Clear();
        _redEscorted = _blueEscorted = null;
        var red = Flag.Red;
        var blue = Flag.Blue;
        if (!red.Exists() || !blue.Exists()) return;
        PlanTeam(Team.Red, red!, blue!);
        PlanTeam(Team.Blue, blue!, red!);
    }

    private void PlanTeam(Team team, Flag own, Flag enemy)
    {
        _free.Clear();
        var players = Controller.Players;
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (p is not BotController || p.Team != team || !(p.Health > 0f) || !p.SceneObject.ActiveInHierarchy) continue;
            if (enemy.Bearer == p) _roles[p] = Carry;
            else _free.Add(p);
        }
        var teamSize = _free.Count + (enemy.Bearer is { } b && b.Team == team && b is BotController ? 1 : 0);
        if (_free.Count == 0) return;

        if (own.CurrentState == Flag.State.DROPPED) Pick(Return, own.Transform.Position, Math.Min(2, _free.Count));
        else if (own.CurrentState == Flag.State.TAKEN && own.Bearer is { } thief) Pick(Hunt, thief.Transform.Position, Math.Max(1, _free.Count / 3));

        var weCarry = enemy.Bearer is { } carrier && carrier.Team == team;
        if (weCarry && _free.Count > 0)
        {
            SetEscorted(team, enemy.Bearer);
            Pick(Escort, enemy.Bearer!.Transform.Position, Math.Min(teamSize >= 5 ? 2 : 1, _free.Count));
        }

        if (own.CurrentState == Flag.State.SECURED && _free.Count > 0)
        {
            var defenders = teamSize >= 2 ? Math.Max(1, teamSize / 3) : 0;
            if (defenders > 0) Pick(Defend, own.BasePosition, Math.Min(defenders, _free.Count));
        }

        var rest = !weCarry ? Attack : own.CurrentState == Flag.State.TAKEN ? Hunt : Escort;
        for (var i = 0; i < _free.Count; i++) _roles[_free[i]] = rest;
        _free.Clear();
    }

    private void SetEscorted(Team team, Controller? escorted)
    {
        if (team == Team.Blue) _blueEscorted = escorted;
        else _redEscorted = escorted;
    }

    /// <summary>Gives <paramref name="role"/> to the <paramref name="count"/> free bots nearest to <paramref name="at"/>, those that had it before counted nearer.</summary>
    private void Pick(string role, System.Numerics.Vector3 at, int count)
    {
        _ranked.Clear();
        for (var i = 0; i < _free.Count; i++)
        {
            var bot = _free[i];
            var d = System.Numerics.Vector3.Distance(bot.Transform.Position, at);
            if (_previous.TryGetValue(bot, out var before) && ReferenceEquals(before, role)) d -= KeepBonus;
            _ranked.Add(new Ranked(d, bot));
        }
        _ranked.Sort(_byDistance);
        for (var i = 0; i < count && i < _ranked.Count; i++)
        {
            var bot = _ranked[i].Bot;
            _roles[bot] = role;
            _free.Remove(bot);
        }
    }
}
