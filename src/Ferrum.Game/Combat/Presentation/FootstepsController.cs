using Ferrum.Data.Catalogue;
using Ferrum.Engine.Animation;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Scene;

namespace Ferrum.Player.Presentation;

/// <summary>
/// Plays a footstep whenever a walk or run clip puts a foot down ("OnFootstepAnimation"), from the
/// metal set on floors tagged "GroundMetal" and from the default set everywhere else (or in the
/// air). The floor under the character is looked up once every <see cref="TagCheckDelayTime"/>
/// seconds, not at every step, so a change of floor is heard up to one period late. A step of a
/// clip that is fading out is quieter: its volume is the clip's blend weight ÷ <see cref="VolumeDamping"/>.
/// </summary>
public sealed class FootstepsController : Behaviour
{
    private float _volumeDamping = 1f;
    private float _tagCheckDelayTime = 1f;
    private AudioClip[] _defaultClips = [];
    private AudioClip[] _metalClips = [];
    private AudioSource? _audioSource;
    private AudioClip[] _currentClips = [];
    private RaycastHit _hitInfo;
    private string? _groundTag;

    /// <summary>Divisor of the footstep volume (at least a small positive number).</summary>
    public float VolumeDamping
    {
        get => _volumeDamping;
        set => _volumeDamping = value > 1e-3f ? value : 1e-3f;
    }

    /// <summary>Seconds between two looks at the floor.</summary>
    public float TagCheckDelayTime
    {
        get => _tagCheckDelayTime;
        set => _tagCheckDelayTime = MathF.Max(0.05f, value);
    }

    public AudioClip[] DefaultClips
    {
        get => _defaultClips;
        set => _defaultClips = value ?? [];
    }

    public AudioClip[] MetalClips
    {
        get => _metalClips;
        set => _metalClips = value ?? [];
    }

    /// <summary>The tag of the floor found by the latest look (null when there was none).</summary>
    public string? GroundTag => _groundTag;

    /// <summary>The set steps are drawn from now.</summary>
    public IReadOnlyList<AudioClip> CurrentClips => _currentClips;

    protected override void OnCreate()
    {
        _audioSource = GetComponent<AudioSource>();
        if (_audioSource is null) Log.Error($"{SceneObject.Name}: footsteps need an audio source on the same object");
        _currentClips = _defaultClips;
        StartSequence(CheckFloor());
    }

    private IEnumerator<Wait> CheckFloor()
    {
        while (true)
        {
            var t = Transform;
            var up = t.Up;
            // the feet stand on the floor's surface: start a hand's width above it so the floor is found
            var from = t.Position + up * FootClearance;
            var hit = Physics.Linecast(from, t.Position - up, out _hitInfo, R.LayerMask.Ground, QueryTriggers.Ignore);
            _groundTag = hit ? _hitInfo.SceneObject?.Tag : null;
            _currentClips = _groundTag == R.Tags.GroundMetal ? _metalClips : _defaultClips;
            yield return Wait.Seconds(_tagCheckDelayTime);
        }
    }

    private const float FootClearance = 0.1f;

    private void OnFootstepAnimation(AnimationEvent e)
    {
        var clips = _currentClips;
        if (_audioSource is null || clips.Length == 0) return;
        // the last clip of a set is kept out of the draw (a set of one still plays its clip)
        var index = World.Random.Range(0, clips.Length - 1);
        _audioSource.PlayOneShot(clips[index], e.Weight / _volumeDamping);
    }
}
