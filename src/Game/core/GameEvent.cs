using Engine;

namespace Game;

/// <summary>
/// The host's publish-subscribe bus. <see cref="SendMessage(IEventMessage)"/> calls the listeners
/// at once, newest first; <see cref="PostMessage(IEventMessage)"/> queues the message for the
/// per-frame pump, which delivers it in a later frame. Main thread only.
/// </summary>
public static class GameEvent
{
    /// <summary>One queued message, held by value: posting allocates nothing.</summary>
    public readonly record struct PostWrapper(int PostFrame, int EventID, IEventMessage Message);

    static readonly Dictionary<int, ListenerList> _listeners = new(10);
    static readonly PostedMessages _postingList = new();

    /// <summary>The id of a message class: the same for the class and all its instances.</summary>
    public static int GetEventId(Type messageType) => messageType.GetHashCode();

    public static int GetEventId<T>() where T : IEventMessage => typeof(T).GetHashCode();

    public static void AddListener<T>(Action<IEventMessage> listener) where T : IEventMessage => AddListener(GetEventId<T>(), listener);

    public static void AddListener(Type eventType, Action<IEventMessage> listener) => AddListener(GetEventId(eventType), listener);

    public static void AddListener(int eventId, Action<IEventMessage> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!_listeners.TryGetValue(eventId, out var list))
        {
            list = new ListenerList();
            _listeners.Add(eventId, list);
        }
        if (!list.Contains(listener)) list.Add(listener);
    }

    public static void RemoveListener<T>(Action<IEventMessage> listener) where T : IEventMessage => RemoveListener(GetEventId<T>(), listener);

    public static void RemoveListener(Type eventType, Action<IEventMessage> listener) => RemoveListener(GetEventId(eventType), listener);

    public static void RemoveListener(int eventId, Action<IEventMessage> listener)
    {
        if (_listeners.TryGetValue(eventId, out var list)) list.Remove(listener);
    }

    public static void SendMessage(IEventMessage message) => SendMessage(GetEventId(message.GetType()), message);

    /// <summary>Delivers now; an exception of a listener reaches the caller and stops the delivery.</summary>
    public static void SendMessage(int eventId, IEventMessage message)
    {
        if (_listeners.TryGetValue(eventId, out var list)) list.Dispatch(message);
    }

    public static void PostMessage(IEventMessage message) => PostMessage(GetEventId(message.GetType()), message);

    public static void PostMessage(int eventId, IEventMessage message) =>
        _postingList.Add(new PostWrapper(Time.FrameCount, eventId, message));

    /// <summary>
    /// The per-frame pump: delivers, last posted first, every message posted in an earlier frame.
    /// A message leaves the queue before its delivery, so a listener that throws does not get the
    /// same message again in every later frame; messages posted during the pump wait for a later
    /// one (see <see cref="PostedMessages"/>).
    /// </summary>
    public static void Update()
    {
        _postingList.TakeDue(Time.FrameCount);
        while (_postingList.TryTakeNext(out var wrapper)) SendMessage(wrapper.EventID, wrapper.Message);
    }

    /// <summary>Drops every listener and every queued message.</summary>
    [ProcessReset]
    public static void ClearAll()
    {
        foreach (var list in _listeners.Values) list.Clear();
        _listeners.Clear();
        _postingList.Clear();
    }

    /// <summary>
    /// Called by the last patch state. The bus has no driver object of its own and is never
    /// marked initialised, so this does nothing: the update window keeps its listeners for the
    /// messages that scripts may still send.
    /// </summary>
    public static void Destroy()
    {
    }

    internal static int ListenerCount(int eventId) => _listeners.TryGetValue(eventId, out var list) ? list.Count : 0;

    internal static int QueuedCount => _postingList.Count;
}
