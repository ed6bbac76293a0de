namespace Ferrum.Engine.Navigation;

/// <summary>Settings of a navigation mesh build.</summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>
    /// Edge of a square cell in metres, 0.25 to 0.5 (values outside are clamped). 0.5 keeps a
    /// 60 m level at 120 × 120 cells, which is what the path budget is sized for.
    /// </summary>
    public float CellSize { get; set; } = 0.5f;

    /// <summary>Agents' radius: cells closer than this to an obstacle or to the floor's edge are not walkable.</summary>
    public float AgentRadius { get; set; } = 0.4f;

    /// <summary>Headroom an agent needs: obstacles whose bottom is higher than this above a floor do not block it.</summary>
    public float AgentHeight { get; set; } = 1.8f;

    /// <summary>Largest height difference between neighbouring cells that an agent steps over.</summary>
    public float MaxClimb { get; set; } = 0.45f;

    /// <summary>
    /// Named areas besides the walkable default, defined in this order (indices 1, 2, …) whether or
    /// not a floor uses them, so their costs can be set from the start. The level build names them;
    /// a floor with an area not listed here adds it after these.
    /// </summary>
    public IReadOnlyList<string> Areas { get; set; } = [];
}
