namespace Engine;

/// <summary>
/// The per-frame update of the WebSocket clients: after posted completions are drained and before
/// components update, every live client raises the events queued since the last frame, so the
/// scripts' per-frame work already sees what arrived.
/// </summary>
internal sealed class WebSocketPump : IFrameSystem
{
    static readonly WebSocketPump s_pump = new();
    static readonly List<WebSocketClient> s_clients = new();
    static readonly List<WebSocketClient> s_stepping = new();

    public static int Count => s_clients.Count;

    public static void Add(WebSocketClient client)
    {
        if (!s_clients.Contains(client)) s_clients.Add(client);
        // The frame loop forgets its systems on a reset; adding again is cheap and idempotent.
        FrameLoop.AddSystem(s_pump, FramePhase.BeforeUpdates);
    }

    public static void Remove(WebSocketClient client) => s_clients.Remove(client);

    public void Step()
    {
        // A handler may open or dispose clients: the walk is over a copy, and clients added now wait for the next frame.
        s_stepping.AddRange(s_clients);
        try
        {
            foreach (var client in s_stepping) client.RaiseEvents();
        }
        finally
        {
            s_stepping.Clear();
        }
    }

    /// <summary>Drops every client still live (no event follows), as the scene objects are all gone.</summary>
    [ProcessReset]
    static void Reset()
    {
        foreach (var client in s_clients.ToArray()) client.Dispose();
        s_clients.Clear();
        s_stepping.Clear();
    }
}
