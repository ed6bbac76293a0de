using Ferrum.Data.Catalogue;
using Ferrum.Engine.Animation;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Scene;

namespace Ferrum.Flow;

/// <summary>
/// A sliding door that opens when somebody comes near and closes when the last one has left. It
/// counts the colliders inside its trigger volume (which ones can enter is up to the trigger's
/// layer, <c>AutomaticDoors</c>, and the physics layer settings) and drives the door's animation
/// state machine and sounds from that count: every change of the count sends <c>open</c> (count
/// above 0) or <c>close</c> (0 or less) again and replays the matching sound, also when the door
/// is already in that state. A collider destroyed inside the volume never says it left, so it
/// keeps the door open.
/// </summary>
public sealed class AutomaticDoors : Behaviour, ITriggerReceiver
{
    private AudioClip? _openingClip;
    private AudioClip? _closingClip;
    private AudioSource? _audioSource;
    private Animator? _animator;
    private int _playerCount;

    /// <summary>Sound of the door opening (editor data).</summary>
    public AudioClip? OpeningClip
    {
        get => _openingClip;
        set => _openingClip = value;
    }

    /// <summary>Sound of the door closing (editor data).</summary>
    public AudioClip? ClosingClip
    {
        get => _closingClip;
        set => _closingClip = value;
    }

    /// <summary>Colliders inside the trigger volume. Setting it sends the matching trigger and plays the matching sound.</summary>
    public int Count
    {
        get => _playerCount;
        set
        {
            _playerCount = value;
            if (value <= 0)
            {
                _animator?.SetTrigger(R.Animation.automatic_doors.close);
                Play(_closingClip);
                return;
            }
            _animator?.SetTrigger(R.Animation.automatic_doors.open);
            Play(_openingClip);
        }
    }

    protected override void OnCreate()
    {
        _audioSource = GetComponent<AudioSource>();
        _animator = GetComponent<Animator>();
        if (_animator is null) Log.Error($"{SceneObject.Name}: an automatic door needs an animator on the same object");
    }

    public void OnTriggerEnter(Collider other) => Count = Count + 1;

    public void OnTriggerLeave(Collider other) => Count = Count - 1;

    private void Play(AudioClip? clip)
    {
        if (clip is not null) _audioSource?.PlayOneShot(clip);
    }
}

/// <summary>A marker component of level props; it does nothing (its first-frame and per-frame hooks are empty).</summary>
public sealed class IncrementRenderQueue : Behaviour
{
    protected override void OnFirstFrame() { }

    protected override void OnUpdate() { }
}
