using Engine;
namespace Lua;

/// <summary>
/// The host objects that Lua holds, by handle. A host object has at most one live userdata
/// (kept in a weak-valued cache table), so scripts can compare objects with ==. When the
/// userdata is collected its handle is released and the object is no longer kept alive.
/// An engine object carries its handle itself; other objects are found through a map.
/// </summary>
internal sealed class ObjectTable
{
    object?[] _items = new object?[256];
    // Handles start at 1: they are the keys of the weak cache table in Lua, whose array part
    // (a lookup without hashing) holds the keys from 1 up.
    int _used = 1;
    readonly Stack<int> _free = new();
    readonly Dictionary<object, int> _handles = new(ReferenceEqualityComparer.Instance);

    /// <summary>Registry reference of the weak table from handle to userdata.</summary>
    public int CacheRef;

    /// <summary>Handles in use.</summary>
    public int Count { get; private set; }

    public object? Get(int handle) => (uint)handle < (uint)_used ? _items[handle] : null;

    // The object pushed last, checked before the map: hosts often hand scripts the same object
    // call after call (the one reusable receive packet, for example).
    object? _lastObject;
    int _lastHandle;

    public bool TryGetHandle(object o, out int handle) =>
        o is EngineObject engineObject ? TryGetHandle(engineObject, out handle) : TryGetMappedHandle(o, out handle);

    public bool TryGetHandle(EngineObject o, out int handle)
    {
        if (ReferenceEquals(o.ScriptHandleOwner, this))
        {
            handle = o.ScriptHandle;
            return true;
        }
        return TryGetMappedHandle(o, out handle);
    }

    /// <summary>The handle of an object that does not carry its own (any object but an engine object this table owns).</summary>
    public bool TryGetMappedHandle(object o, out int handle)
    {
        if (ReferenceEquals(o, _lastObject) && ReferenceEquals(_items[_lastHandle], o))
        {
            handle = _lastHandle;
            return true;
        }
        if (!_handles.TryGetValue(o, out handle)) return false;
        _lastObject = o;
        _lastHandle = handle;
        return true;
    }

    public int Add(object o)
    {
        int handle;
        if (_free.Count > 0) handle = _free.Pop();
        else
        {
            if (_used == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            handle = _used++;
        }
        _items[handle] = o;
        Count++;
        // A second userdata for the same object (the first collected but not yet finalised)
        // takes over; the first one's release (below) then leaves the newer handle alone.
        if (o is EngineObject engineObject && (engineObject.ScriptHandleOwner is null || ReferenceEquals(engineObject.ScriptHandleOwner, this)))
        {
            engineObject.ScriptHandleOwner = this;
            engineObject.ScriptHandle = handle;
            _handles.Remove(o);
        }
        else
        {
            // An engine object already owned by another environment's table is found through the map here.
            _handles[o] = handle;
        }
        return handle;
    }

    public void Release(int handle)
    {
        if ((uint)handle >= (uint)_used) return;
        var o = _items[handle];
        if (o is null) return;
        _items[handle] = null;
        _free.Push(handle);
        Count--;
        if (ReferenceEquals(o, _lastObject)) _lastObject = null;
        if (o is EngineObject engineObject && ReferenceEquals(engineObject.ScriptHandleOwner, this))
        {
            if (engineObject.ScriptHandle == handle) engineObject.ScriptHandleOwner = null;
        }
        else if (_handles.TryGetValue(o, out var current) && current == handle)
        {
            _handles.Remove(o);
        }
    }

    /// <summary>Lets go of every object, so engine objects no longer point at this table.</summary>
    public void Clear()
    {
        for (int i = 0; i < _used; i++)
            if (_items[i] is EngineObject engineObject && ReferenceEquals(engineObject.ScriptHandleOwner, this))
                engineObject.ScriptHandleOwner = null;
        Array.Clear(_items);
        _handles.Clear();
        _free.Clear();
        _used = 1;
        Count = 0;
        _lastObject = null;
    }
}
