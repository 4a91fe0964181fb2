namespace UI;

/// <summary>
/// The listeners of one element, by event kind, in the order they were added. A listener may
/// add or remove listeners (itself too) while an event is being delivered: removed ones are
/// skipped at once, added ones hear from the next event on.
/// </summary>
internal sealed class ListenerList
{
    struct Entry
    {
        public UiEventKind Kind;
        public Action<UiEvent>? WithEvent;
        public Action? Plain;
    }

    Entry[] _entries = new Entry[2];
    int _count;
    int _delivering;
    bool _holes;

    public bool Has(UiEventKind kind)
    {
        for (int i = 0; i < _count; i++)
            if (_entries[i].Kind == kind && (_entries[i].WithEvent is not null || _entries[i].Plain is not null)) return true;
        return false;
    }

    public void Add(UiEventKind kind, Action<UiEvent>? withEvent, Action? plain)
    {
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        _entries[_count++] = new Entry { Kind = kind, WithEvent = withEvent, Plain = plain };
    }

    /// <summary>Removes the first listener of the kind that is this delegate.</summary>
    public void Remove(UiEventKind kind, Delegate handler)
    {
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            if (e.Kind != kind || !(Equals(e.WithEvent, handler) || Equals(e.Plain, handler))) continue;
            RemoveAt(i);
            return;
        }
    }

    public void RemoveAll(UiEventKind kind)
    {
        for (int i = _count - 1; i >= 0; i--)
            if (_entries[i].Kind == kind) RemoveAt(i);
    }

    public void Clear()
    {
        for (int i = _count - 1; i >= 0; i--) RemoveAt(i);
    }

    void RemoveAt(int i)
    {
        if (_delivering > 0)
        {
            _entries[i].WithEvent = null;
            _entries[i].Plain = null;
            _holes = true;
            return;
        }
        _count--;
        Array.Copy(_entries, i + 1, _entries, i, _count - i);
        _entries[_count] = default;
    }

    public void Deliver(UiEvent e)
    {
        int count = _count; // listeners added meanwhile wait for the next event
        _delivering++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                ref var entry = ref _entries[i];
                if (entry.Kind != e.Kind) continue;
                if (entry.WithEvent is { } withEvent) withEvent(e);
                else entry.Plain?.Invoke();
            }
        }
        finally
        {
            if (--_delivering == 0 && _holes) Compact();
        }
    }

    void Compact()
    {
        _holes = false;
        int kept = 0;
        for (int i = 0; i < _count; i++)
            if (_entries[i].WithEvent is not null || _entries[i].Plain is not null) _entries[kept++] = _entries[i];
        Array.Clear(_entries, kept, _count - kept);
        _count = kept;
    }
}
