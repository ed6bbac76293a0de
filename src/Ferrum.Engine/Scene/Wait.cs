namespace Ferrum.Engine.Scene;

/// <summary>What a timed sequence waits for before its next step.</summary>
public readonly struct Wait
{
    internal enum Kind : byte
    {
        NextFrame,
        Seconds,
        EndOfFrame,
        Until,
    }

    internal readonly Kind WaitKind;
    internal readonly float Duration;
    internal readonly Func<bool>? Condition;

    private Wait(Kind kind, float duration, Func<bool>? condition)
    {
        WaitKind = kind;
        Duration = duration;
        Condition = condition;
    }

    /// <summary>Continue on the next frame (in the sequence phase).</summary>
    public static Wait NextFrame => new(Kind.NextFrame, 0f, null);

    /// <summary>Continue once this many seconds of game time have passed (at least one frame later).</summary>
    public static Wait Seconds(float seconds) => new(Kind.Seconds, seconds, null);

    /// <summary>Continue at the end of the current frame, after every after-frame hook.</summary>
    public static Wait EndOfFrame => new(Kind.EndOfFrame, 0f, null);

    /// <summary>Continue on the first frame on which <paramref name="condition"/> holds.</summary>
    public static Wait Until(Func<bool> condition) => new(Kind.Until, 0f, condition);
}
