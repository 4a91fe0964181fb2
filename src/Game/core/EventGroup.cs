/*
 * Records listeners by message type while registering them on the GameEvent bus, then walks that
 * record to unregister them all.
 */
using Engine;

namespace Game;

/// <summary>The bus subscriptions of one owner, so that the owner can drop all of them in one call.</summary>
public sealed class EventGroup
{
    readonly Dictionary<Type, List<Action<IEventMessage>>> _cachedListener = new();

    public void AddListener<T>(Action<IEventMessage> listener) where T : IEventMessage
    {
        var type = typeof(T);
        if (!_cachedListener.TryGetValue(type, out var list))
        {
            list = new List<Action<IEventMessage>>();
            _cachedListener.Add(type, list);
        }
        // Delegates are equal when method and target match, so a fresh but equal delegate counts
        // as a repeat.
        if (list.Contains(listener))
        {
            Log.Warning($"Event listener is exist : {type.FullName}");
            return;
        }
        list.Add(listener);
        GameEvent.AddListener(type, listener);
    }

    /// <summary>
    /// May run inside a listener: the bus skips removed listeners mid-dispatch, and the emptied
    /// group can be filled again.
    /// </summary>
    public void RemoveAllListener()
    {
        foreach (var (type, list) in _cachedListener)
        {
            foreach (var listener in list) GameEvent.RemoveListener(type, listener);
            list.Clear();
        }
        _cachedListener.Clear();
    }
}
