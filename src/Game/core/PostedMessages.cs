namespace Game;

/// <summary>
/// The messages posted to the bus and not yet delivered. Posting appends to a ring in the order
/// posted; the pump moves the messages that have become due from the front of the ring onto a
/// stack, newest on top, and delivers them off the stack. Every step is O(1) per message and
/// nothing is allocated once both arrays have grown to the largest backlog.
/// <para>
/// The due messages are always the front of the ring: a message is due once a later frame has
/// begun, and frames only count up (a process reset clears the bus with them). Messages a
/// listener posts go to the ring, so the pump under way never reaches them; a listener that runs
/// the pump again only delivers what is left on the stack; a message that failed has left the
/// stack already, and what is left there waits for the next pump, below the messages that
/// become due by then.
/// </para>
/// </summary>
internal sealed class PostedMessages
{
    GameEvent.PostWrapper[] _ring = new GameEvent.PostWrapper[10];
    int _head, _queued;
    GameEvent.PostWrapper[] _due = new GameEvent.PostWrapper[10];
    int _dueCount;

    /// <summary>Messages not yet delivered, due or not.</summary>
    public int Count => _queued + _dueCount;

    public void Add(GameEvent.PostWrapper message)
    {
        if (_queued == _ring.Length) GrowRing();
        _ring[(_head + _queued) % _ring.Length] = message;
        _queued++;
    }

    /// <summary>Moves every message posted before <paramref name="frame"/> onto the stack of due messages.</summary>
    public void TakeDue(int frame)
    {
        while (_queued > 0 && _ring[_head].PostFrame < frame)
        {
            if (_dueCount == _due.Length) Array.Resize(ref _due, _due.Length * 2);
            _due[_dueCount++] = _ring[_head];
            _ring[_head] = default;
            _head = (_head + 1) % _ring.Length;
            _queued--;
        }
    }

    /// <summary>Takes the newest due message off the stack; false when none is left.</summary>
    public bool TryTakeNext(out GameEvent.PostWrapper message)
    {
        if (_dueCount == 0)
        {
            message = default;
            return false;
        }
        message = _due[--_dueCount];
        _due[_dueCount] = default;
        return true;
    }

    public void Clear()
    {
        Array.Clear(_ring);
        Array.Clear(_due);
        _head = _queued = _dueCount = 0;
    }

    void GrowRing()
    {
        var bigger = new GameEvent.PostWrapper[_ring.Length * 2];
        for (int i = 0; i < _queued; i++) bigger[i] = _ring[(_head + i) % _ring.Length];
        _ring = bigger;
        _head = 0;
    }
}
