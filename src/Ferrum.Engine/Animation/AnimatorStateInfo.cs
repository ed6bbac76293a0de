namespace Ferrum.Engine.Animation;

/// <summary>A snapshot of a playing state: identifiers, normalised time, clip and blend weight.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? state, AnimationClip? clip, float normalizedTime, float speed, float weight)
    {
        State = state;
        Clip = clip;
        NormalizedTime = normalizedTime;
        Speed = speed;
        Weight = weight;
    }

    /// <summary>The state (null when nothing plays on the layer).</summary>
    public AnimatorState? State { get; }

    /// <summary>The clip actually playing (after overrides).</summary>
    public AnimationClip? Clip { get; }

    /// <summary>Hash of "Layer.State".</summary>
    public int FullPathHash => State?.FullPathHash ?? 0;

    /// <summary>Hash of the state's own name.</summary>
    public int ShortNameHash => State?.NameHash ?? 0;

    /// <summary>Time in clip lengths since the state started: the integer part counts loops.</summary>
    public float NormalizedTime { get; }

    /// <summary>Clip length in seconds (one second for a state without a clip).</summary>
    public float Length => Clip?.EffectiveLength ?? 1f;

    public bool Loop => Clip?.Loop ?? false;

    /// <summary>Effective playback speed (state, clip, speed parameter and animator speed).</summary>
    public float Speed { get; }

    /// <summary>Crossfade weight of the state on its layer (1 outside transitions).</summary>
    public float Weight { get; }

    /// <summary>Where the pose is sampled: the fraction of the current loop, or 0..1 clamped for a clip that does not loop.</summary>
    public float PoseTime => Loop ? NormalizedTime - MathF.Floor(NormalizedTime) : Math.Clamp(NormalizedTime, 0f, 1f);

    /// <summary>True when <paramref name="name"/> is the state's name or its "Layer.State" path.</summary>
    public bool IsName(string name) => State is not null && (State.Name == name || State.FullPath == name);

    public override string ToString() => State is null ? "(none)" : $"{State.FullPath} @ {NormalizedTime:0.###}";
}
