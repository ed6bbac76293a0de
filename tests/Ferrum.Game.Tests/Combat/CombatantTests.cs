/*
 * Checks how a combatant takes damage, dies, regenerates, spawns, is placed and aims. A test
 * spawns combatants through a CombatFixture, calls them directly or steps the fixture's host frame
 * by frame, then compares their state and the events they raised. Those events are static on
 * Controller, so a handler hears all combatants; tests subscribe before a try and unsubscribe in
 * its finally, or the handler would stay attached for later tests. Full health is 1, and a dead
 * combatant holds -1.
 */
using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Scene;
using Ferrum.Player;
using Xunit;

namespace Ferrum.Game.Tests.Combat;

public sealed class CombatantTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so spawned combatants, spawn
    /// points and recorded sounds don't carry over from one case to the next.
    /// </summary>
    private readonly CombatFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void FatalHitKillsOnceInOrderAndNeverStoresZero()
    {
        var shooter = _f.Spawn<LocalPlayerController>(new Vector3(5f, 0f, 0f));
        var victim = _f.Spawn<TestCombatant>(Vector3.Zero);
        // Health equal to the coming hit makes the subtraction land exactly on 0, the edge between
        // alive and dead.
        victim.Health = 0.4f;
        var log = new List<string>();
        HealthChangedHandler onDamage = (sender, e) =>
        {
            Assert.Same(victim.SceneObject, sender);
            // the death steps ran before the event: component off, collider off, not perceivable, cry played
            log.Add($"damage {e.Damage:0.00} dead={e.IsDead} enabled={victim.Enabled} collider={victim.Collider!.Enabled} seen={victim.AIEntity!.Active} sounds={Played()}");
        };
        // Played() runs when the event fires, so the two log lines also fix the order of sounds:
        // the death cry before the damage event, the hit sound between it and the killed event.
        KilledHandler onKilled = (sender, e) => log.Add($"killed suicide={e.IsSuicide} by-shooter={e.Killer == shooter} sounds={Played()}");
        Controller.DamageReceived += onDamage;
        Controller.Killed += onKilled;
        try
        {
            // The first hit kills. The second comes from the same shooter and the third from the
            // victim itself, and neither may add to the log, which must end with exactly two
            // entries.
            victim.ReceiveDamage(shooter, 0.4f);
            victim.ReceiveDamage(shooter, 0.4f);
            victim.ReceiveDamage(victim, 1f);
        }
        finally
        {
            Controller.DamageReceived -= onDamage;
            Controller.Killed -= onKilled;
        }

        // 0.4 - 0.4 is exactly 0: stored as -1, so Damage is old health + 1; the dead take nothing more
        Assert.Equal(["damage 1.40 dead=True enabled=False collider=False seen=False sounds=death", "killed suicide=False by-shooter=True sounds=death,hitsound"], log);
        Assert.Equal(-1f, victim.Health);
        // The animator gets the stored -1 too, so its health parameter agrees with the combatant's
        // own value after death.
        Assert.Equal(-1f, victim.Animator!.GetFloat(R.Animation.character.health));
        Assert.Null(victim.Animator.Avatar);
    }

    [Fact]
    public void DeathAndSpawnRecordsStayTrueWhenAHandlerKillsAgainAndAcrossLives()
    {
        var shooter = _f.Spawn<LocalPlayerController>(new Vector3(5f, 0f, 0f));
        var first = _f.Spawn<TestCombatant>(Vector3.Zero);
        var second = _f.Spawn<TestCombatant>(new Vector3(-5f, 0f, 0f));
        var log = new List<string>();
        string NameOf(Controller? c) => c == shooter ? "shooter" : c == first ? "first" : c == second ? "second" : "none";
        KilledHandler onKilled = (_, e) =>
        {
            // the first death sets off the second one from inside the handler
            if (e.Player == first && second.Health > 0f) second.ReceiveDamage(first, 2f);
            log.Add($"killed {NameOf(e.Player)} by {NameOf(e.Killer)}");
        };
        // With no PlayersList the text after "registry=" would be empty rather than True, so a
        // missing list fails the comparison as well.
        SpawnedHandler onSpawned = (_, e) => log.Add($"spawned {NameOf(e.Player)} registry={e.PlayersList?.Contains(e.Player!)}");
        Controller.Killed += onKilled;
        Controller.Spawned += onSpawned;
        try
        {
            // The handler kills second before it logs first, so the inner death appears first in
            // the log. The last hit repeats this: second is alive again with health 1, kills
            // first, and is killed in turn from inside the handler. Each entry must still name its
            // own victim and killer, even though the deaths are nested.
            first.ReceiveDamage(shooter, 2f);
            first.Spawn();
            second.Spawn();
            first.ReceiveDamage(second, 2f);
        }
        finally
        {
            Controller.Killed -= onKilled;
            Controller.Spawned -= onSpawned;
        }

        Assert.Equal(["killed second by first", "killed first by shooter", "spawned first registry=True", "spawned second registry=True", "killed second by first", "killed first by second"], log);
    }

    /// <summary>
    /// Joins the clip names in the order the device recorded them; a test that has heard nothing
    /// gets an empty string.
    /// </summary>
    private string Played() => string.Join(",", _f.Device.Played.Select(p => p.Clip.Name));

    [Fact]
    public void NonLocalShooterGivesNoHitSoundAndHealingRaisesNegativeDamage()
    {
        // The shooter is a TestCombatant here, not the LocalPlayerController of the fatal-hit
        // test, where a hit sound did play.
        var shooter = _f.Spawn<TestCombatant>(new Vector3(5f, 0f, 0f));
        var victim = _f.Spawn<TestCombatant>(Vector3.Zero);
        var damages = new List<float>();
        HealthChangedHandler onDamage = (_, e) => damages.Add(e.Damage);
        Controller.DamageReceived += onDamage;
        try
        {
            // Damage is old health minus new: 1 to 0.75 gives 0.25, then 0.75 to 0.85 gives -0.1.
            // The values are compared to five decimals because float subtraction rounds.
            victim.ReceiveDamage(shooter, 0.25f);
            victim.ReceiveDamage(shooter, -0.1f);
        }
        finally
        {
            Controller.DamageReceived -= onDamage;
        }
        Assert.Equal(2, damages.Count);
        Assert.Equal(0.25f, damages[0], 5);
        Assert.Equal(-0.1f, damages[1], 5);
        Assert.Empty(_f.Device.Played);
        Assert.True(victim.Enabled);
    }

    /// <summary>
    /// Damage applies when the victim has no team, when the teams differ, or when friendly fire is
    /// on. Shooting oneself follows the same rule: with no team it hurts, but within Blue it does
    /// nothing until friendly fire is allowed.
    /// </summary>
    public static TheoryData<Team, Team, bool, bool, bool> TeamRule() => new()
    {
        // victim team, shooter team, shooter is the victim, friendly fire, damage applies
        { Team.None, Team.None, false, false, true },
        { Team.None, Team.None, true, false, true },
        { Team.Blue, Team.Red, false, false, true },
        { Team.Blue, Team.Blue, false, false, false },
        { Team.Blue, Team.Blue, true, false, false },
        { Team.Blue, Team.Blue, false, true, true },
        { Team.Red, Team.Red, true, true, true },
    };

    [Theory]
    [MemberData(nameof(TeamRule))]
    public void TeamAndFriendlyFireDecideWhetherDamageApplies(Team victimTeam, Team shooterTeam, bool self, bool friendlyFire, bool applies)
    {
        _f.Match.FriendlyFire = friendlyFire;
        var victim = _f.Spawn<TestCombatant>(Vector3.Zero, victimTeam);
        var shooter = self ? victim : _f.Spawn<TestCombatant>(new Vector3(3f, 0f, 0f), shooterTeam);
        var killed = 0;
        KilledHandler onKilled = (_, e) =>
        {
            killed++;
            Assert.Equal(self, e.IsSuicide);
        };
        Controller.Killed += onKilled;
        try
        {
            // A hit of 2 exceeds full health, so there are just two outcomes: the victim keeps 1
            // and no kill is raised, or it ends at -1 with one kill.
            victim.ReceiveDamage(shooter, 2f);
        }
        finally
        {
            Controller.Killed -= onKilled;
        }
        Assert.Equal(applies ? -1f : 1f, victim.Health);
        Assert.Equal(applies ? 1 : 0, killed);
    }

    [Fact]
    public void RegenerationTellsVisibleStepsTheWatchedMarksAndFullHealthButNotEveryFrame()
    {
        var victim = _f.Spawn<TestCombatant>(Vector3.Zero);
        // Leaves 0.1 health. The victim hits itself, so no second combatant is needed, and the
        // handler is added afterwards to keep this hit out of the list.
        victim.ReceiveDamage(victim, 0.9f);
        var told = new List<float>();
        HealthChangedHandler onDamage = (_, e) => told.Add(e.Health);
        Controller.DamageReceived += onDamage;
        // Also bounds the loop: if health never came back, it would stop at 600 frames and the
        // check for full health would fail instead of the test hanging.
        var frames = 0;
        try
        {
            // a delay of 1 s, then 0.9 at a damping of 4 s: about 4.6 s of frames
            while (victim.Health < 1f && frames < 600)
            {
                _f.Host.Step();
                frames++;
            }
        }
        finally
        {
            Controller.DamageReceived -= onDamage;
        }

        // At a damping of 4 s, health rises by a quarter per second, so one frame adds a quarter
        // of the frame time. The ranges below use this as their width: a value inside one shows
        // that the crossing was told on the very frame it happened.
        var perFrame = CombatFixture.Frame / 4f;
        Assert.Equal(1f, victim.Health);
        // Reaching full health is told even if the gain since the last event is smaller than a
        // visible step; otherwise listeners would be left just below 1.
        Assert.Equal(1f, told[^1]);
        Assert.True(told.Count < frames / 2, $"{told.Count} events in {frames} frames");
        // the step that leaves a fifth of full health and the one that reaches 95 % are told as they happen
        Assert.Contains(told, h => h > 0.2 && h <= 0.2 + perFrame);
        Assert.Contains(told, h => h >= 0.95 && h < 0.95 + perFrame);
        // and no stretch of regeneration goes untold for more than a visible step
        var last = 0.1f;
        // Starts from the 0.1 left by the hit. A gap may exceed the visible step by one frame's
        // gain, because health moves in whole frames; 1e-5 covers rounding. The lower bound of 0
        // means the told values don't fall.
        foreach (var h in told)
        {
            Assert.InRange(h - last, 0f, Controller.VisibleHealthStep + perFrame + 1e-5f);
            last = h;
        }
    }

    [Fact]
    public void RegenerationWaitsForTheDelayAfterTheLastHit()
    {
        var victim = _f.Spawn<TestCombatant>(Vector3.Zero);
        victim.ReceiveDamage(victim, 0.5f);
        _f.Host.StepSeconds(0.5f);
        // Brings health to 1 - 0.5 - 0.1 = 0.4 and starts the delay again, half a second into the
        // first one.
        victim.ReceiveDamage(victim, 0.1f);
        // 0.9 s after the second hit (1.4 s after the first) nothing has come back yet
        _f.Host.StepSeconds(0.9f);
        Assert.Equal(0.4f, victim.Health, 4);
        // Now 1.4 s after the second hit: 1 s of delay and 0.4 s of regeneration at a quarter per
        // second, so about 0.4 + 0.1 = 0.5.
        _f.Host.StepSeconds(0.5f);
        Assert.InRange(victim.Health, 0.45f, 0.55f);

        // from 0.4 at a damping of 4 s: full 2.4 s after the delay, and it stays there
        var damages = new List<float>();
        HealthChangedHandler onDamage = (_, e) => damages.Add(e.Damage);
        Controller.DamageReceived += onDamage;
        try
        {
            // Regeneration has then run for about 2.3 s, giving 0.4 + 0.575 = 0.975. The next 0.3
            // s passes the 2.4 s needed for full health, where the value must stop at 1.
            _f.Host.StepSeconds(1.9f);
            Assert.InRange(victim.Health, 0.97f, 1f);
            _f.Host.StepSeconds(0.3f);
        }
        finally
        {
            Controller.DamageReceived -= onDamage;
        }
        Assert.Equal(1f, victim.Health);
        // Healing arrives as negative damage, and no single event may report more than 0.01 of it.
        Assert.All(damages, d => Assert.InRange(d, -0.01f, 0f));
        var frames = damages.Count;
        _f.Host.Step(30);
        Assert.Equal(frames, damages.Count);
    }

    [Fact]
    public void SpawnChoosesThePointFarthestFromEveryCombatant()
    {
        // For the first spawn, combatants stand at 0 and 28. The nearest one is 1 away from the
        // point at 1, 2 from the point at 30 and 12 from the point at 12, so 12 wins. Ignoring the
        // dead combatant would give 30, and ignoring the spawning one would give 1. The point at
        // 100 is the farthest but carries the red tag.
        var near = _f.SpawnPoint(new Vector3(1f, 0f, 0f));
        _f.SpawnPoint(new Vector3(30f, 0f, 0f));
        var middle = _f.SpawnPoint(new Vector3(12f, 0f, 0f));
        _f.SpawnPoint(new Vector3(100f, 0f, 0f), R.Tags.RedSpawn);
        var other = _f.Spawn<TestCombatant>(new Vector3(28f, 0f, 0f));
        var spawning = _f.Spawn<TestCombatant>(Vector3.Zero);
        // Kills other where it stands, so the test can show both that a dead combatant keeps
        // others away and that a later Spawn revives it.
        other.ReceiveDamage(other, 5f);

        var spawned = new List<Controller>();
        SpawnedHandler onSpawned = (_, e) =>
        {
            spawned.Add(e.Player!);
            Assert.Same(Controller.Players, e.PlayersList);
        };
        Controller.Spawned += onSpawned;
        try
        {
            // the dead one still counts; the spawning one counts from where it stands
            Assert.Same(middle.Transform, spawning.Spawn());
            Assert.Equal(middle.Transform.Position, spawning.Transform.Position);
            // The first combatant has moved to 12 and this one is still at 28. The nearest
            // distances are now 11 for the point at 1, 2 for 30 and 0 for 12, so the point at 1 is
            // chosen.
            Assert.Same(near.Transform, other.Spawn());
        }
        finally
        {
            Controller.Spawned -= onSpawned;
        }
        Assert.Equal([spawning, other], spawned);
        Assert.Equal(1f, other.Health);
        Assert.True(other.Enabled);
        Assert.True(other.Collider!.Enabled);
        Assert.NotNull(other.Animator!.Avatar);
    }

    [Fact]
    public void EquallyFarSpawnPointsArePickedAtRandom()
    {
        var a = _f.SpawnPoint(new Vector3(-10f, 0f, 0f));
        var b = _f.SpawnPoint(new Vector3(10f, 0f, 0f));
        var c = _f.Spawn<TestCombatant>(Vector3.Zero);
        var picks = new HashSet<Transform?>();
        // With an even pick between two points, 40 draws would miss one of them about twice in 2
        // to the 40th runs, so the random choice doesn't make the test flaky.
        for (var i = 0; i < 40; i++) picks.Add(c.GetSpawn());
        Assert.Equal(new HashSet<Transform?> { a.Transform, b.Transform }, picks);
    }

    [Fact]
    public void NoSpawnPointLeavesTheCombatantWhereItIsAndRevivesIt()
    {
        var c = _f.Spawn<TestCombatant>(new Vector3(4f, 0f, 0f));
        c.ReceiveDamage(c, 2f);
        Assert.Null(c.Spawn());
        Assert.Equal(new Vector3(4f, 0f, 0f), c.Transform.Position);
        Assert.Equal(1f, c.Health);
    }

    /// <summary>
    /// The first row ties on score and puts 3 kills ahead of 4. The second shows that score
    /// outranks kills and that a full tie keeps registry order. The third is settled by score
    /// alone.
    /// </summary>
    public static TheoryData<int[], int[], int[]> Places() => new()
    {
        // scores, kills, expected places (registry order)
        { new[] { 3, 3 }, new[] { 4, 3 }, new[] { 2, 1 } },
        { new[] { 5, 3, 3 }, new[] { 9, 1, 1 }, new[] { 1, 2, 3 } },
        { new[] { 0, 2, 1 }, new[] { 0, 0, 0 }, new[] { 3, 1, 2 } },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void PlaceOrdersByScoreThenFewerKillsThenRegistry(int[] scores, int[] kills, int[] places)
    {
        var all = new List<Controller>();
        for (var i = 0; i < scores.Length; i++)
        {
            var c = _f.Spawn<TestCombatant>(new Vector3(i, 0f, 0f));
            c.Score = scores[i];
            c.Kills = kills[i];
            all.Add(c);
        }
        // Places count from 1 and depend on all combatants, so they are read only after every
        // score and kill count is set.
        Assert.Equal(places, all.Select(c => c.Place));
    }

    [Fact]
    public void RegistryNamesAndDestruction()
    {
        var a = _f.Spawn<TestCombatant>(Vector3.Zero);
        var b = _f.Spawn<TestCombatant>(Vector3.One);
        a.Team = Team.Blue;
        a.PlayerName = "Ada";
        Assert.Equal("player [name: Ada, team: Blue]", a.SceneObject.Name);
        // Combatants are in the registry in spawn order before the first frame has run.
        Assert.Equal([a, b], Controller.Players);

        var instantiated = 0;
        InstantiatedEventHandler onInstantiated = (_, _) => instantiated++;
        DestroyedEventArgs? destroyed = null;
        DestroyedHandler onDestroyed = (_, e) => destroyed = e;
        Controller.Instantiated += onInstantiated;
        Controller.Destroyed += onDestroyed;
        try
        {
            // The handlers were added after both combatants were spawned and still hear two
            // Instantiated events, so these are raised during the first frame and not by the spawn
            // itself.
            _f.Host.Step();
            Assert.Equal(2, instantiated);
            a.SceneObject.Destroy();
            _f.Host.Step();
        }
        finally
        {
            Controller.Instantiated -= onInstantiated;
            Controller.Destroyed -= onDestroyed;
        }
        Assert.NotNull(destroyed);
        Assert.Same(Controller.Players, destroyed.PlayersList);
        // The list passed is the registry itself and no longer holds the destroyed combatant; a
        // handler gets at that one through PlayerReference.
        Assert.Equal([b], destroyed.PlayersList);
        Assert.True(destroyed.PlayerReference!.TryGetTarget(out var gone) && gone == a);
    }

    [Fact]
    public void AimAnglesFollowTheAimPointAndHandsReachTheWeapon()
    {
        var c = _f.Spawn<TestCombatant>(Vector3.Zero);
        c.WeaponManager!.AddWeapon(CombatFixture.Weapon("rifle"));
        c.WeaponManager.SwitchToBestWeapon();
        var weapon = c.WeaponManager.CurrentWeapon!;
        // 45 degrees to the right, level with the weapon
        c.AimPoint = weapon.Transform.Position + new Vector3(10f, 0f, 10f);
        _f.Host.Step();
        Assert.Equal(45f, c.Animator!.GetFloat(R.Animation.character.horizontal_aim_angle), 2);
        Assert.Equal(0f, c.Animator.GetFloat(R.Animation.character.vertical_aim_angle), 2);
        c.AimPoint = weapon.Transform.Position + new Vector3(0f, 10f, 10f);
        _f.Host.Step();
        Assert.Equal(45f, c.Animator.GetFloat(R.Animation.character.vertical_aim_angle), 2);

        // Calls the IK step directly for layer 0. The left hand must be pulled fully, at weight 1,
        // to the grip on the weapon in hand.
        c.OnAnimatorIK(0);
        var goal = c.Animator.GetIKGoal(Ferrum.Engine.Animation.AvatarIKGoal.LeftHand);
        Assert.Equal(weapon.LeftHandTransform!.Position, goal.Position);
        Assert.Equal(1f, goal.PositionWeight);
    }
}
