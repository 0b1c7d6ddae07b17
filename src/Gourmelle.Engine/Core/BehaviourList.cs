namespace com.quorvane.engine.core;

/// <summary>
/// An ordered list of behaviours for one hook. Removal leaves a hole that is compacted at the
/// end of the frame, and additions during a pass are not visited until the next pass, so the
/// loops over it never see a structural change mid-iteration.
/// </summary>
internal sealed class BehaviourList
{
    public delegate ref int SlotOf(Behaviour b);

    Behaviour?[] _items = new Behaviour?[64];
    int _count;
    int _holes;
    readonly SlotOf _slot;

    public BehaviourList(SlotOf slot) => _slot = slot;

    public int count => _count - _holes;

    public void Add(Behaviour b)
    {
        ref int slot = ref _slot(b);
        if (slot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        slot = _count;
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref _slot(b);
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    /// <summary>Number of entries to visit in a pass that starts now; later additions wait.</summary>
    public int passCount => _count;

    public Behaviour? this[int i] => _items[i];

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            _items[w] = b;
            _slot(b) = w;
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++)
            if (_items[i] is { } b) _slot(b) = -1;
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }
}
