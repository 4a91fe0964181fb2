namespace Engine;

/// <summary>Where a <see cref="WebSocketClient"/> is, as the main thread sees it (it changes as the client's events are raised).</summary>
public enum WebSocketClientState
{
    /// <summary>Made, not yet asked to connect.</summary>
    None,
    /// <summary>Connecting; the open (or error and close) event is still to come.</summary>
    Connecting,
    /// <summary>The open event has been raised; messages can be sent.</summary>
    Open,
    /// <summary>Asked to close: queued messages still go out, then the close handshake.</summary>
    Closing,
    /// <summary>The close event has been raised, or the client was disposed.</summary>
    Closed,
}
