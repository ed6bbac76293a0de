namespace Ferrum.Engine.Scene;

/// <summary>
/// The game clock. Game time advances by the frame time times <see cref="TimeScale"/>;
/// inside physics steps <see cref="DeltaTime"/> reads the fixed step.
/// </summary>
public sealed class Clock
{
    private float _deltaTime;
    private bool _inPhysicsStep;

    /// <summary>Game time in seconds (scaled).</summary>
    public float Time { get; private set; }

    /// <summary>Game time at the start of the current physics step.</summary>
    public float FixedTime { get; private set; }

    /// <summary>Scaled time of this frame; the fixed step while physics runs.</summary>
    public float DeltaTime => _inPhysicsStep ? FixedDeltaTime : _deltaTime;

    /// <summary>Frame time averaged over recent frames (scaled).</summary>
    public float SmoothDeltaTime { get; private set; }

    public float UnscaledTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Multiplies the passing of game time; 0 pauses the game.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Number of frames begun so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Length of one physics step in seconds of game time.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>A longer frame than this is cut down, so one hitch does not explode the simulation.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal bool InPhysicsStep
    {
        get => _inPhysicsStep;
        set => _inPhysicsStep = value;
    }

    internal void BeginFrame(float realDeltaTime)
    {
        if (realDeltaTime < 0f) realDeltaTime = 0f;
        if (realDeltaTime > MaximumDeltaTime) realDeltaTime = MaximumDeltaTime;
        UnscaledDeltaTime = realDeltaTime;
        UnscaledTime += realDeltaTime;
        _deltaTime = realDeltaTime * TimeScale;
        Time += _deltaTime;
        SmoothDeltaTime = FrameCount == 0 ? _deltaTime : SmoothDeltaTime + (_deltaTime - SmoothDeltaTime) * 0.2f;
        FrameCount++;
    }

    internal void AdvanceFixed() => FixedTime += FixedDeltaTime;
}
