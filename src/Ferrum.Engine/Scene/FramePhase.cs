namespace Ferrum.Engine.Scene;

/// <summary>Phases of a frame in which engine systems (physics, animation, navigation, …) run.</summary>
public enum FramePhase
{
    /// <summary>1. Devices are polled and the input manager updates.</summary>
    Input,

    /// <summary>2. Once per physics step, after the behaviours' physics-step hooks.</summary>
    PhysicsStep,

    /// <summary>5. Animation state machines advance, raise events, hand over root motion, run inverse kinematics.</summary>
    Animation,

    /// <summary>6. Navigation agents and particle systems advance.</summary>
    Simulation,

    /// <summary>After the after-frame hooks, before end-of-frame sequences (widget layout, bookkeeping).</summary>
    PostFrame,
}
