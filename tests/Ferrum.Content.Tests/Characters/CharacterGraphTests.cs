/*
 * Exercises the soldier's animation graph and judges it by what comes out: root motion, current
 * states, float parameters and animation events. The constructor builds the model, attaches a
 * Recorder and steps two frames, so a test starts from a standing soldier with a full clip. Tests
 * then set parameters or triggers, let time pass and read the results. Recorder closes the
 * ammunition loop: its event handlers change Clip and Total, and its update writes them back as
 * the parameters the graph decides by. Many tests clear Events once the soldier has settled, so
 * that counts start from a known moment.
 */
using System.Numerics;
using Ferrum.Content.Characters;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Animation;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Scene;
using Xunit;

namespace Ferrum.Content.Tests.Characters;

/// <summary>Drives a soldier's character graph through its parameters, as the combatant and its weapons do, and listens to what it raises.</summary>
public sealed class CharacterGraphTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _root;
    private readonly Animator _animator;
    private readonly Recorder _recorder;

    public CharacterGraphTests()
    {
        _root = _host.World.CreateObject("soldier");
        _animator = SoldierModel.Build(_root).Animator!;
        _recorder = _root.AddComponent<Recorder>();
        _recorder.Animator = _animator;
        // At five shots a second a shot lasts 0.2 s, or 12 frames. Tests that set no rate of their
        // own count on this.
        _animator.SetFloat(R.Animation.character.rate_of_fire, 5f);
        _recorder.Clip = 30;
        // Set by hand so that the graph has a value before the first OnUpdate; it agrees with what
        // OnUpdate will write, as 30 differs from 1000.
        _animator.SetBool(R.Animation.character.has_clip_left, true);
        _host.Step(2);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Stands in for the weapon manager: keeps the clip, writes the ammunition parameters, logs the events.</summary>
    private sealed class Recorder : Behaviour
    {
        public Animator Animator = null!;
        public readonly List<(string Name, int Frame)> Events = [];
        public int Clip;
        public int ClipSize = 30;
        /// <summary>
        /// Counts the rounds in the clip as well as the reserve, so a shot lowers both numbers.
        /// </summary>
        public int Total = 1000;

        /// <summary>
        /// The frame number is kept so that a test can measure the gap between two shots.
        /// </summary>
        private void Log(string name) => Events.Add((name, World.Clock.FrameCount));

        protected override void OnUpdate()
        {
            Animator.SetInteger(R.Animation.character.clip_ammo, Clip);
            Animator.SetBool(R.Animation.character.is_clip_full, Clip == ClipSize);
            // Total includes the clip, so equal numbers mean an empty reserve. With Clip 3 and
            // Total 5 two rounds are left to load; with 2 and 2 there are none.
            Animator.SetBool(R.Animation.character.has_clip_left, Clip != Total);
        }

        /// <summary>
        /// Nothing in the class calls these private handlers. They are reached by name when the
        /// graph raises the event, so renaming one would silence it.
        /// </summary>
        private void OnShootAnimationStart()
        {
            Log("start");
            // The round is spent when the shot starts, so the clip can already read 0 while the
            // last shot is still playing.
            Clip--;
            Total--;
        }

        private void OnShootAnimationFinish() => Log("finish");

        private void OnAnimationReload()
        {
            Log("reload");
            // Total still includes what was in the clip, so this is the new content and not an
            // amount to add. With a clip size of 3 and 2 rounds left, Clip becomes 2.
            Clip = Math.Min(ClipSize, Total);
        }

        private void OnAnimationWeaponHolstered() => Log("holstered");

        private void OnAnimationWeaponDrawn() => Log("drawn");

        private void OnFootstepAnimation(AnimationEvent e) => Log("footstep");
    }

    private int Count(string name) => _recorder.Events.Count(e => e.Name == name);

    /// <summary>
    /// Joins the named events in the order they came, leaving out the rest, so that one string
    /// comparison checks both order and count.
    /// </summary>
    private string Sequence(params string[] names) => string.Join(" ", _recorder.Events.Where(e => names.Contains(e.Name)).Select(e => e.Name));

    /// <summary>
    /// The three parameters have to change together. The magnitude is the vector's length: strafe
    /// -0.6 and forward -0.8 give 1, a sprint of 2 gives 2.
    /// </summary>
    private void Walk(float strafe, float forward)
    {
        _animator.SetFloat(R.Animation.character.move_strafe, strafe);
        _animator.SetFloat(R.Animation.character.move_forward, forward);
        _animator.SetFloat(R.Animation.character.movement_magnitude, new Vector2(strafe, forward).Length());
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 3.5f)]
    [InlineData(0f, 2f, 0f, 7f)] // sprinting doubles the movement vector
    [InlineData(1f, 0f, 3.5f, 0f)]
    [InlineData(-0.6f, -0.8f, -2.1f, -2.8f)]
    [InlineData(0f, 0.5f, 0f, 1.75f)]
    public void Root_motion_moves_the_body_at_3_5_m_s_per_unit_of_movement(float strafe, float forward, float expectedX, float expectedZ)
    {
        Walk(strafe, forward);
        _host.StepSeconds(0.5f); // through the crossfade from standing
        var from = _root.Transform.Position;
        _host.StepSeconds(2f);
        // Averaged from the distance covered after the crossfade, so the slow start does not pull
        // the speed down.
        var velocity = (_root.Transform.Position - from) / 2f;
        Assert.Equal(expectedX, velocity.X, 1);
        Assert.Equal(expectedZ, velocity.Z, 1);
        Assert.Equal(0f, velocity.Y, 3);
    }

    [Fact]
    public void The_body_turned_away_walks_its_own_forward_and_rolls_four_metres()
    {
        _root.Transform.Rotation = MathEx.YawRotation(90f); // facing +x
        Walk(0f, 1f);
        _host.StepSeconds(1f);
        // Full speed would give 3.5 m in the second; the bound of 2.5 m leaves room for the
        // crossfade from standing.
        Assert.True(_root.Transform.Position.X > 2.5f && MathF.Abs(_root.Transform.Position.Z) < 0.01f, $"at {_root.Transform.Position}");

        Walk(0f, 0f);
        // Lets the walk die out before the start point is taken, or its last steps would be added
        // to the roll's distance.
        _host.StepSeconds(1f);
        var from = _root.Transform.Position;
        _animator.SetTrigger(R.Animation.character.roll);
        _host.Step(2);
        // Two frames after the trigger the crossfade may still be running, and then the roll shows
        // as the next state and not yet as the current one.
        Assert.True(_animator.GetCurrentStateInfo(CharacterGraph.BaseLayer).FullPathHash == CharacterGraph.States.Roll ||
                    _animator.GetNextStateInfo(CharacterGraph.BaseLayer).FullPathHash == CharacterGraph.States.Roll);
        _host.StepSeconds(1.2f);
        var moved = _root.Transform.Position - from;
        Assert.InRange(moved.X, 3.5f, 4.2f);
        Assert.Equal(0f, moved.Z, 2);
        // The 1.2 s must cover the whole roll and the blend back to standing.
        Assert.Equal(CharacterGraph.States.Idle, _animator.GetCurrentStateInfo(CharacterGraph.BaseLayer).FullPathHash);
    }

    [Fact]
    public void Footsteps_fall_twice_per_stride_while_walking_and_never_while_standing()
    {
        _host.StepSeconds(1f);
        Assert.Equal(0, Count("footstep"));

        Walk(0f, 1f);
        _host.StepSeconds(0.3f);
        // Drops the steps heard during the crossfade, so the count covers steady walking.
        _recorder.Events.Clear();
        _host.StepSeconds(3.2f);
        // 3.2 s at one stride of 0.64 s: 5 strides, 10 steps
        Assert.InRange(Count("footstep"), 9, 11);

        // sprinting doubles the cadence
        Walk(0f, 2f);
        _host.StepSeconds(0.3f);
        _recorder.Events.Clear();
        _host.StepSeconds(3.2f);
        // A stride now takes 0.32 s, so 3.2 s hold 10 strides or 20 steps, give or take one at the
        // ends.
        Assert.InRange(Count("footstep"), 19, 21);
    }

    [Fact]
    public void Holding_the_trigger_fires_at_the_rate_of_fire_each_shot_started_then_finished()
    {
        _animator.SetBool(R.Animation.character.is_trigger_pressed, true);
        _host.StepSeconds(2f);
        _animator.SetBool(R.Animation.character.is_trigger_pressed, false);
        // Gives a shot begun just before the release time to finish; without it the two counts
        // could differ by one.
        _host.StepSeconds(0.5f);

        // 5 shots a second for 2 s
        Assert.InRange(Count("start"), 10, 11);
        Assert.Equal(Count("start"), Count("finish"));
        var order = Sequence("start", "finish").Split(' ');
        for (var i = 0; i < order.Length; i++) Assert.Equal(i % 2 == 0 ? "start" : "finish", order[i]);
        var starts = _recorder.Events.Where(e => e.Name == "start").Select(e => e.Frame).ToList();
        // 60 frames divided by 5 shots is 12; the thirteenth allows for a shot that falls just
        // past a frame boundary.
        for (var i = 1; i < starts.Count; i++) Assert.InRange(starts[i] - starts[i - 1], 12, 13); // 0.2 s at 60 frames a second

        // faster weapons fire faster
        _recorder.Events.Clear();
        _animator.SetFloat(R.Animation.character.rate_of_fire, 10f);
        _animator.SetBool(R.Animation.character.is_trigger_pressed, true);
        _host.StepSeconds(1f);
        _animator.SetBool(R.Animation.character.is_trigger_pressed, false);
        _host.StepSeconds(0.5f);
        Assert.InRange(Count("start"), 10, 11);
        Assert.Equal(Count("start"), Count("finish"));
    }

    [Fact]
    public void An_empty_clip_reloads_by_itself_when_ammunition_is_left_and_waits_when_none_is()
    {
        _recorder.ClipSize = 3;
        _recorder.Clip = 3;
        _recorder.Total = 5;
        _animator.SetBool(R.Animation.character.is_trigger_pressed, true);
        // Five shots take about 1 s. The rest covers the reload and leaves time for a wrong extra
        // shot or reload to show up.
        _host.StepSeconds(5f);

        // three shots, a reload that loads the last two, two shots, then nothing left to fire or load
        Assert.Equal("start finish start finish start finish reload start finish start finish", Sequence("start", "finish", "reload"));
        Assert.Equal(0, _recorder.Clip);
        // Clip and Total are both 0 by now, so has_clip_left is false and the upper body rests in
        // Aim with the trigger still held.
        Assert.Equal(CharacterGraph.States.Aim, _animator.GetCurrentStateInfo(CharacterGraph.UpperBodyLayer).FullPathHash);
    }

    [Fact]
    public void A_reload_asked_for_loads_only_a_clip_that_is_not_full_and_is_not_kept_for_later()
    {
        _recorder.Clip = 30; // full
        _animator.SetTrigger(R.Animation.character.reload);
        _host.StepSeconds(2f);
        Assert.Equal(0, Count("reload"));

        // the request was dropped: firing a shot later does not set off a reload
        _animator.SetBool(R.Animation.character.is_trigger_pressed, true);
        // Five frames are shorter than the 12 of one shot, so exactly one round goes and the clip
        // reads 29.
        _host.Step(5);
        _animator.SetBool(R.Animation.character.is_trigger_pressed, false);
        _host.StepSeconds(2f);
        Assert.Equal(0, Count("reload"));
        Assert.Equal(29, _recorder.Clip);

        // The same request now works because 29 differs from the clip size of 30, which makes
        // is_clip_full false.
        _animator.SetTrigger(R.Animation.character.reload);
        _host.StepSeconds(2f);
        Assert.Equal(1, Count("reload"));
        Assert.Equal(30, _recorder.Clip);
        // the left hand let go of the weapon during the reload and holds it again after
        Assert.Equal(1f, _animator.GetFloat(R.Animation.character.left_hand_weight), 3);
    }

    [Fact]
    public void A_continuous_weapon_starts_on_the_press_and_finishes_on_the_release_or_an_empty_clip()
    {
        _animator.SetControllerKeepingState(CharacterGraph.WeaponSet("flamethrower", continuous: true));
        _host.StepSeconds(1f); // the weapon is drawn
        _recorder.Events.Clear();

        _animator.SetBool(R.Animation.character.is_trigger_pressed, true);
        _host.StepSeconds(1.5f);
        // At five shots a second a single-shot weapon would have started several times in 1.5 s.
        // One start with no finish shows that the shot is being held.
        Assert.Equal("start", Sequence("start", "finish"));
        _animator.SetBool(R.Animation.character.is_trigger_pressed, false);
        _host.Step(3);
        Assert.Equal("start finish", Sequence("start", "finish"));

        // held until the clip runs dry: finished, then reloaded
        _recorder.Clip = 1;
        // The second start takes Clip from 1 to 0, which ends the shot though the trigger is down.
        // The reload sets Clip to 30 and the third start follows.
        _animator.SetBool(R.Animation.character.is_trigger_pressed, true);
        _host.StepSeconds(2f); // the press takes the last unit
        // still held after the reload: the flame comes back
        Assert.Equal("start finish start finish reload start", Sequence("start", "finish", "reload"));
    }

    [Fact]
    public void A_roll_ends_a_continuous_shot_and_none_starts_until_the_body_is_up()
    {
        _animator.SetControllerKeepingState(CharacterGraph.WeaponSet("lasgun", continuous: true));
        _host.StepSeconds(1f);
        _recorder.Events.Clear();
        _animator.SetBool(R.Animation.character.is_trigger_pressed, true);
        // The shot has to be under way before the roll, or there would be nothing for the roll to
        // end.
        _host.Step(10);
        _animator.SetTrigger(R.Animation.character.roll);
        _host.StepSeconds(0.5f);
        Assert.Equal("start finish", Sequence("start", "finish"));
        // The trigger has stayed down through the roll, so the new start comes from the hold and
        // needs no second press.
        _host.StepSeconds(1f);
        Assert.Equal("start finish start", Sequence("start", "finish"));

        // a single shot is not cut by the roll: it runs to its end, then none starts mid-roll
        _animator.SetControllerKeepingState(CharacterGraph.WeaponSet("rifle", continuous: false));
        _animator.SetBool(R.Animation.character.is_trigger_pressed, false);
        _host.StepSeconds(1.5f);
        _recorder.Events.Clear();
        // At four shots a second a shot lasts 0.25 s, or 15 frames, so a roll asked for after 2
        // frames lands in the middle of it. In the 0.6 s that follow, further shots would be due
        // if the roll did not hold them back.
        _animator.SetFloat(R.Animation.character.rate_of_fire, 4f);
        _animator.SetBool(R.Animation.character.is_trigger_pressed, true);
        _host.Step(2);
        _animator.SetTrigger(R.Animation.character.roll);
        _host.StepSeconds(0.6f);
        Assert.Equal("start finish", Sequence("start", "finish"));
    }

    [Fact]
    public void Death_at_zero_health_or_below_stops_everything_and_a_revival_stands_up()
    {
        _animator.SetBool(R.Animation.character.is_trigger_pressed, true);
        _host.Step(5);
        _animator.SetFloat(R.Animation.character.health, -1f);
        // The hit comes in the same frame as the fatal health, and the base layer must still end
        // up in Death.
        _animator.SetTrigger(R.Animation.character.hit);
        _host.StepSeconds(0.5f);
        Assert.Equal(CharacterGraph.States.Death, _animator.GetCurrentStateInfo(CharacterGraph.BaseLayer).FullPathHash);
        Assert.Equal(CharacterGraph.States.Aim, _animator.GetCurrentStateInfo(CharacterGraph.UpperBodyLayer).FullPathHash);
        // The shot that was playing when the soldier died must still raise its finish, or a
        // listener would take the weapon to be firing.
        Assert.Equal(Count("start"), Count("finish"));
        var shots = Count("start");
        _animator.SetTrigger(R.Animation.character.roll); // asked while dead: forgotten
        _host.StepSeconds(2f);
        // The trigger is still pressed here, so an unchanged count shows that death itself stops
        // the fire.
        Assert.Equal(shots, Count("start"));
        // The test does not write can_shoot; the value read is the one the graph has put there.
        Assert.Equal(0f, _animator.GetFloat(R.Animation.character.can_shoot), 3);

        // Released before the revival, so that the soldier stands up without firing at once.
        _animator.SetBool(R.Animation.character.is_trigger_pressed, false);
        // Just above zero is enough to live, which puts the limit between 0 and 0.01.
        _animator.SetFloat(R.Animation.character.health, 0.01f);
        _host.StepSeconds(1f);
        Assert.Equal(CharacterGraph.States.Idle, _animator.GetCurrentStateInfo(CharacterGraph.BaseLayer).FullPathHash);
        Assert.Equal(1f, _animator.GetFloat(R.Animation.character.can_shoot), 3);
    }

    [Fact]
    public void A_new_weapon_set_holsters_then_draws_once()
    {
        _animator.SetControllerKeepingState(CharacterGraph.WeaponSet("rifle", continuous: false));
        _host.StepSeconds(1.2f);
        // Comparing the whole string also rules out a second holster or draw within the 1.2 s.
        Assert.Equal("holstered drawn", Sequence("holstered", "drawn"));
        Assert.Equal(CharacterGraph.States.Aim, _animator.GetCurrentStateInfo(CharacterGraph.UpperBodyLayer).FullPathHash);
    }

    [Fact]
    public void A_hit_flinches_once()
    {
        _animator.SetTrigger(R.Animation.character.hit);
        _host.Step(3);
        // As with the roll, the flinch may still be blending in after three frames, so the next
        // state counts too.
        var flinch = _animator.GetCurrentStateInfo(CharacterGraph.FlinchLayer).FullPathHash == CharacterGraph.States.Hit ||
                     _animator.GetNextStateInfo(CharacterGraph.FlinchLayer).FullPathHash == CharacterGraph.States.Hit;
        Assert.True(flinch);
        _host.StepSeconds(1f);
        // The trigger is used up by one flinch: a second later the layer is back in Still.
        Assert.Equal(CharacterGraph.States.Still, _animator.GetCurrentStateInfo(CharacterGraph.FlinchLayer).FullPathHash);
    }
}
