namespace Ferrum.Engine.Animation;

/// <summary>
/// What an animation event tells its receiver. The animator reuses one instance for all its
/// events: read it during the call, do not keep it.
/// </summary>
public sealed class AnimationEvent
{
    public string FunctionName { get; internal set; } = "";

    /// <summary>Where the event sits on its clip (normalised time).</summary>
    public float Time { get; internal set; }

    public string StringParameter { get; internal set; } = "";

    public float FloatParameter { get; internal set; }

    public int IntParameter { get; internal set; }

    public object? ObjectParameter { get; internal set; }

    /// <summary>The clip that fired the event.</summary>
    public AnimationClip? Clip { get; internal set; }

    /// <summary>
    /// The firing clip's blend weight at that moment: its state's crossfade weight times its
    /// layer's weight (a clip being faded out fires with a small weight).
    /// </summary>
    public float Weight { get; internal set; }

    public AnimatorClipInfo AnimatorClipInfo => new(Clip, Weight);

    /// <summary>The state playing the clip, as it was when the event fired.</summary>
    public AnimatorStateInfo StateInfo { get; internal set; }

    public int Layer { get; internal set; }

    public Animator? Animator { get; internal set; }
}
