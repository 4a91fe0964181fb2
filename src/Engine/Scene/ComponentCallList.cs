namespace Engine;

/// <summary>
/// Components that receive one kind of per-frame call, kept in creation order. Registering
/// and unregistering during a walk is safe: a removed entry is skipped at once, an added one
/// joins after the walk. Walking allocates nothing.
/// </summary>
internal sealed class ComponentCallList
{
    readonly byte _bit;
    readonly List<Component> _items = new(64);
    readonly List<Component> _pending = new(16);
    bool _walking;
    bool _needsCompaction;

    public ComponentCallList(byte bit) => _bit = bit;

    public int Count => _items.Count;

    public void Add(Component c)
    {
        c.ListBits |= _bit;
        if ((c.PresentBits & _bit) != 0) return; // still present from before; the bit revives it
        c.PresentBits |= _bit;
        if (_walking) _pending.Add(c);
        else Insert(c);
    }

    public void Remove(Component c)
    {
        if ((c.ListBits & _bit) == 0) return;
        c.ListBits = (byte)(c.ListBits & ~_bit);
        _needsCompaction = true;
        if (!_walking) Compact();
    }

    /// <summary>Calls every live member; an exception in one is logged and the walk goes on.</summary>
    public void Walk(Action<Component> call, Func<Component, bool>? ready = null)
    {
        _walking = true;
        try
        {
            var items = _items;
            for (int i = 0; i < items.Count; i++)
            {
                var c = items[i];
                if ((c.ListBits & _bit) == 0) continue;
                if (ready is not null && !ready(c)) continue;
                try
                {
                    call(c);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        finally
        {
            _walking = false;
        }
        if (_needsCompaction) Compact();
        if (_pending.Count > 0)
        {
            foreach (var c in _pending)
            {
                if ((c.ListBits & _bit) != 0) Insert(c);
                else c.PresentBits = (byte)(c.PresentBits & ~_bit);
            }
            _pending.Clear();
        }
    }

    void Insert(Component c)
    {
        // Creation order: components created later sit later, even after a re-enable.
        int index = _items.Count;
        while (index > 0 && _items[index - 1].CreationOrder > c.CreationOrder) index--;
        _items.Insert(index, c);
    }

    void Compact()
    {
        _needsCompaction = false;
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var c = _items[i];
            if ((c.ListBits & _bit) != 0) continue;
            c.PresentBits = (byte)(c.PresentBits & ~_bit);
            _items.RemoveAt(i);
        }
    }

    public void Clear()
    {
        foreach (var c in _items) { c.ListBits = 0; c.PresentBits = 0; }
        _items.Clear();
        _pending.Clear();
        _needsCompaction = false;
    }
}
