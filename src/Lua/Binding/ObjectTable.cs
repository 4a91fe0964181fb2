namespace Engine.Scripting.Binding;

/// <summary>
/// The host objects that Lua holds, by handle. A host object has at most one live userdata
/// (kept in a weak-valued cache table in the registry), so scripts can compare objects with ==.
/// When the userdata is collected its handle is released and the object is no longer kept alive.
/// </summary>
internal sealed class ObjectTable
{
    object?[] _items = new object?[256];
    int _used;
    readonly Stack<int> _free = new();
    readonly Dictionary<object, int> _handles = new(ReferenceEqualityComparer.Instance);

    /// <summary>Registry reference of the weak table from handle to userdata.</summary>
    public int CacheRef;

    public int Count => _handles.Count;

    public object? Get(int handle) => (uint)handle < (uint)_used ? _items[handle] : null;

    // The object pushed last, checked before the map: hosts often hand scripts the same object
    // call after call (the one reusable receive packet, for example).
    object? _lastObject;
    int _lastHandle;

    public bool TryGetHandle(object o, out int handle)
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
        // A second userdata for the same object replaces the first in the map; the first one's
        // release (below) then leaves the newer entry alone.
        _handles[o] = handle;
        return handle;
    }

    public void Release(int handle)
    {
        if ((uint)handle >= (uint)_used) return;
        var o = _items[handle];
        if (o is null) return;
        _items[handle] = null;
        _free.Push(handle);
        if (_handles.TryGetValue(o, out var current) && current == handle) _handles.Remove(o);
    }
}
