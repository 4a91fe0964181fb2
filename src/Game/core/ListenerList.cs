namespace Game;

/// <summary>
/// The listeners of one event id, in registration order. A dispatch walks the list in place,
/// newest first. Listeners added during a dispatch sit above the walk and wait for the next
/// message; listeners removed during a dispatch are blanked and skipped, and the blanks are
/// squeezed out once the outermost dispatch of this list ends.
/// </summary>
internal sealed class ListenerList
{
    readonly List<Action<IEventMessage>?> _items = new();
    int _dispatchDepth;
    bool _hasBlanks;

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var l in _items) if (l is not null) n++;
            return n;
        }
    }

    public bool Contains(Action<IEventMessage> listener)
    {
        foreach (var l in _items)
            if (l is not null && l.Equals(listener)) return true;
        return false;
    }

    public void Add(Action<IEventMessage> listener) => _items.Add(listener);

    public bool Remove(Action<IEventMessage> listener)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var l = _items[i];
            if (l is null || !l.Equals(listener)) continue;
            if (_dispatchDepth > 0)
            {
                _items[i] = null;
                _hasBlanks = true;
            }
            else _items.RemoveAt(i);
            return true;
        }
        return false;
    }

    public void Dispatch(IEventMessage message)
    {
        _dispatchDepth++;
        try
        {
            for (int i = _items.Count - 1; i >= 0; i--)
            {
                if (i >= _items.Count) continue; // cleared by a listener
                _items[i]?.Invoke(message);
            }
        }
        finally
        {
            if (--_dispatchDepth == 0 && _hasBlanks)
            {
                _items.RemoveAll(static l => l is null);
                _hasBlanks = false;
            }
        }
    }

    public void Clear()
    {
        if (_dispatchDepth > 0)
        {
            for (int i = 0; i < _items.Count; i++) _items[i] = null;
            _hasBlanks = true;
        }
        else _items.Clear();
    }
}
