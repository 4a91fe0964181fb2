using System.Net.WebSockets;

namespace Engine;

/// <summary>
/// One whole incoming message, on the main thread. The bytes are the client's pooled buffer: they
/// are valid only during the call, so a handler copies what it keeps.
/// </summary>
public delegate void WebSocketMessageHandler(WebSocketClient client, ReadOnlySpan<byte> message, WebSocketMessageType type);
