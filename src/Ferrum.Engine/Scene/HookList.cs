namespace Ferrum.Engine.Scene;

/// <summary>
/// Behaviours that receive one frame hook, in the order they joined. Removal leaves a hole that is
/// compacted after the pass, so the list can change while it is being walked.
/// PERF: no allocation once the array has grown to fit.
/// </summary>
internal sealed class HookList
{
    private readonly int _slot;
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;
    private int _walking;

    public HookList(int slot) => _slot = slot;

    public int Count => _count;

    public Behaviour? this[int index] => _items[index];

    public bool Contains(Behaviour b) => b.Slots[_slot] >= 0;

    public void Add(Behaviour b)
    {
        if (b.Slots[_slot] >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = b;
        b.Slots[_slot] = _count++;
    }

    public void Remove(Behaviour b)
    {
        var i = b.Slots[_slot];
        if (i < 0) return;
        _items[i] = null;
        b.Slots[_slot] = -1;
        _holes++;
        if (_walking == 0) Compact();
    }

    public void BeginWalk() => _walking++;

    public void EndWalk()
    {
        _walking--;
        if (_walking == 0 && _holes > 0) Compact();
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var b = _items[read];
            if (b is null) continue;
            _items[write] = b;
            b.Slots[_slot] = write;
            write++;
        }
        for (var i = write; i < _count; i++) _items[i] = null;
        _count = write;
        _holes = 0;
    }

    public void Clear()
    {
        for (var i = 0; i < _count; i++)
        {
            if (_items[i] is { } b) b.Slots[_slot] = -1;
            _items[i] = null;
        }
        _count = 0;
        _holes = 0;
    }
}
