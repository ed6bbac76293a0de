using System.Numerics;

namespace Ferrum.Input;

/// <summary>What a virtual stick reports when it moves or is let go.</summary>
public sealed class AxisChangedEventArgs : EventArgs
{
    /// <summary>The smoothed axis as of the latest frame update.</summary>
    public Vector2 Axis { get; internal set; }

    /// <summary>(centre − knob) ÷ radius: opposite to the drag, length 1 at full deflection.</summary>
    public Vector2 RawAxis { get; internal set; }

    /// <summary>Degrees from the raw axis's +y toward its +x, minus the angle offset, in −180..180.</summary>
    public float Angle { get; internal set; }

    public float AngleDelta { get; internal set; }
}
