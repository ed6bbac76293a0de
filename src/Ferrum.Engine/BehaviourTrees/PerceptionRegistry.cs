using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.BehaviourTrees;

/// <summary>
/// Every perceivable entity of a world, with a coarse grid on the ground plane that is rebuilt at
/// most once per frame when a sensor asks, and the line-of-sight test the sensors use.
/// </summary>
public sealed class PerceptionRegistry : IWorldService
{
    private const float CellSize = 8f;

    private readonly List<PerceptionEntity> _entities = [];
    private readonly Dictionary<long, List<PerceptionEntity>> _cells = [];
    private World? _world;
    private int _gridFrame = -1;

    /// <summary>The line-of-sight test used by every sensor of this world.</summary>
    public ILineOfSight LineOfSight { get; set; } = OpenLineOfSight.Instance;

    public IReadOnlyList<PerceptionEntity> Entities => _entities;

    public void Attach(World world) => _world = world;

    internal void Add(PerceptionEntity entity)
    {
        if (!_entities.Contains(entity)) _entities.Add(entity);
        _gridFrame = -1;
    }

    internal void Remove(PerceptionEntity entity)
    {
        _entities.Remove(entity);
        _gridFrame = -1;
    }

    /// <summary>Appends the entities whose position may lie within <paramref name="radius"/> of a point (a superset).</summary>
    public void Query(Vector3 center, float radius, List<PerceptionEntity> results)
    {
        var span = (int)MathF.Ceiling(radius / CellSize);
        // PERF: for a few entities, or a huge radius, a plain scan beats walking the cells
        if (_entities.Count <= 16 || (2 * span + 1) * (2 * span + 1) > _entities.Count)
        {
            results.AddRange(_entities);
            return;
        }
        RebuildGrid();
        var cx = Cell(center.X);
        var cz = Cell(center.Z);
        for (var x = cx - span; x <= cx + span; x++)
        {
            for (var z = cz - span; z <= cz + span; z++)
            {
                if (_cells.TryGetValue(Key(x, z), out var list)) results.AddRange(list);
            }
        }
    }

    private void RebuildGrid()
    {
        var frame = _world?.Clock.FrameCount ?? 0;
        if (frame == _gridFrame) return;
        _gridFrame = frame;
        foreach (var list in _cells.Values) list.Clear();
        for (var i = 0; i < _entities.Count; i++)
        {
            var p = _entities[i].Transform.Position;
            var key = Key(Cell(p.X), Cell(p.Z));
            if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = [];
            list.Add(_entities[i]);
        }
    }

    private static int Cell(float v) => (int)MathF.Floor(v / CellSize);

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;
}
