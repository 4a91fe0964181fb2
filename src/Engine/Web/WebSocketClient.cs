using System.Net.WebSockets;
using System.Threading.Channels;

namespace Engine;

/// <summary>
/// A WebSocket connection whose events arrive on the main thread. It connects to a full
/// <c>ws://</c> or <c>wss://</c> address over the engine's HTTP stack, receives and sends on
/// background tasks, and queues everything it has to say: the open event, each whole incoming
/// message (fragments joined in pooled buffers), errors with their text, and the close with its
/// status code. Each frame it raises what was queued, in arrival order, on the main thread.
/// <para>
/// Sending copies the message once into a pooled buffer and queues it; the send task sends the
/// queue in order. <see cref="Close"/> sends what is queued first, then the close handshake. A
/// queued message that cannot be sent (the connection broke) is never dropped silently: the
/// client logs how many were lost and raises an error event before its close event.
/// </para>
/// A client connects once; open a new client to connect again.
/// </summary>
public sealed partial class WebSocketClient : IDisposable
{
    /// <summary>How long a connection may take to open (name lookup, TCP, TLS and the upgrade) unless a client says otherwise.</summary>
    public static TimeSpan DefaultConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The largest incoming message a client takes unless it says otherwise; a larger one closes the connection (1009).</summary>
    public static int DefaultMaxMessageBytes { get; set; } = 1 << 20;

    /// <summary>How long a client waits for the server's answer to its close before it drops the connection.</summary>
    public static TimeSpan DefaultCloseTimeout { get; set; } = TimeSpan.FromSeconds(5);

    [NotProcessState("counts connection tasks that are still running: a reset drops their clients, and each task ends on its own")]
    static int s_running;

    [ProcessReset]
    static void Reset()
    {
        DefaultConnectTimeout = TimeSpan.FromSeconds(10);
        DefaultMaxMessageBytes = 1 << 20;
        DefaultCloseTimeout = TimeSpan.FromSeconds(5);
    }

    readonly object _lock = new();
    List<QueuedEvent> _queued = new(16);
    List<QueuedEvent> _raising = new(16);
    readonly WebSocketBufferStock _stock = new();
    readonly Channel<Outgoing> _outgoing = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
    readonly CancellationTokenSource _lifetime = new();
    volatile bool _disposed;

    public WebSocketClient(string url)
    {
        Url = url ?? "";
        ConnectTimeout = DefaultConnectTimeout;
        MaxMessageBytes = DefaultMaxMessageBytes;
        CloseTimeout = DefaultCloseTimeout;
    }

    /// <summary>The address as given.</summary>
    public string Url { get; }

    public WebSocketClientState State { get; private set; }

    public TimeSpan ConnectTimeout { get; set; }

    public int MaxMessageBytes { get; set; }

    public TimeSpan CloseTimeout { get; set; }

    /// <summary>Clients whose connection work has not ended yet (tasks running, socket not yet disposed).</summary>
    public static int RunningCount => Volatile.Read(ref s_running);

    /// <summary>Message buffers that clients hold from the shared pool, across all clients.</summary>
    public static int PooledBuffersInUse => WebSocketBufferStock.Rented;

    /// <summary>The connection is open.</summary>
    public event Action<WebSocketClient>? Opened;

    /// <summary>A whole message arrived.</summary>
    public event WebSocketMessageHandler? MessageReceived;

    /// <summary>Something failed (connecting, the connection, queued messages that could not go out); the text says what.</summary>
    public event Action<WebSocketClient, string>? Failed;

    /// <summary>The connection is over, with the close status code (1006 when it ended without a close handshake). The last event.</summary>
    public event Action<WebSocketClient, int>? Closed;

    /// <summary>Starts connecting; the outcome arrives as the open event, or as an error and the close event.</summary>
    public void Connect()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (State != WebSocketClientState.None) throw new InvalidOperationException($"The WebSocket client of {Url} has connected before; a client connects once.");
        State = WebSocketClientState.Connecting;
        WebSocketPump.Add(this);
        Interlocked.Increment(ref s_running);
        // On the thread pool: awaits there must not resume through the main thread's frame queue.
        _ = Task.Run(RunAsync);
    }

    /// <summary>
    /// Queues a copy of the message for sending. False when the connection is not open, or is
    /// already going down (then the loss is logged too).
    /// </summary>
    public bool Send(ReadOnlySpan<byte> message, WebSocketMessageType type = WebSocketMessageType.Binary)
    {
        if (State != WebSocketClientState.Open) return false;
        if (type == WebSocketMessageType.Close) throw new ArgumentException("Close the client to close the connection.", nameof(type));
        var buffer = _stock.Take(Math.Max(message.Length, 1));
        message.CopyTo(buffer);
        if (_outgoing.Writer.TryWrite(new Outgoing(buffer, message.Length, type, 0))) return true;
        _stock.Give(buffer);
        Log.Warning($"WebSocket {Url}: a message of {message.Length} bytes was not sent: the connection is closing.");
        return false;
    }

    /// <summary>
    /// Sends what is queued, then closes with the status code; the close event follows when the
    /// server has answered (or after <see cref="CloseTimeout"/>).
    /// </summary>
    public void Close(int code = (int)WebSocketCloseStatus.NormalClosure)
    {
        if (_disposed || State is WebSocketClientState.None or WebSocketClientState.Closing or WebSocketClientState.Closed)
        {
            if (State == WebSocketClientState.None) State = WebSocketClientState.Closed;
            return;
        }
        State = WebSocketClientState.Closing;
        _outgoing.Writer.TryWrite(new Outgoing(null, 0, WebSocketMessageType.Close, code));
        _outgoing.Writer.TryComplete();
    }

    /// <summary>Drops the connection at once, without a close handshake; no event follows.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        State = WebSocketClientState.Closed;
        WebSocketPump.Remove(this);
        _outgoing.Writer.TryComplete();
        lock (_lock)
        {
            _disposed = true;
            foreach (var e in _queued) _stock.Give(e.Buffer);
            _queued.Clear();
        }
        _lifetime.Cancel();
    }

    /// <summary>Raises the events queued since the last call; the engine calls it once per frame on the main thread.</summary>
    internal void RaiseEvents()
    {
        lock (_lock)
        {
            if (_queued.Count == 0) return;
            (_queued, _raising) = (_raising, _queued);
        }
        try
        {
            foreach (var e in _raising)
            {
                if (_disposed)
                {
                    _stock.Give(e.Buffer);
                    continue;
                }
                try
                {
                    Raise(e);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
                finally
                {
                    _stock.Give(e.Buffer);
                }
            }
        }
        finally
        {
            _raising.Clear();
        }
    }

    void Raise(in QueuedEvent e)
    {
        switch (e.Kind)
        {
            case EventKind.Open:
                // A client closed while it was still connecting does not announce the open.
                if (State != WebSocketClientState.Connecting) return;
                State = WebSocketClientState.Open;
                Opened?.Invoke(this);
                break;
            case EventKind.Message:
                MessageReceived?.Invoke(this, e.Buffer.AsSpan(0, e.Length), e.Type);
                break;
            case EventKind.Error:
                Failed?.Invoke(this, e.Text!);
                break;
            case EventKind.Close:
                State = WebSocketClientState.Closed;
                WebSocketPump.Remove(this);
                Closed?.Invoke(this, e.Code);
                break;
        }
    }

    /// <summary>Queues an event for the main thread; from any thread. After disposal the event is dropped and its buffer given back.</summary>
    void Enqueue(in QueuedEvent e)
    {
        lock (_lock)
        {
            if (!_disposed)
            {
                _queued.Add(e);
                return;
            }
        }
        _stock.Give(e.Buffer);
    }

    enum EventKind : byte { Open, Message, Error, Close }

    readonly record struct QueuedEvent(EventKind Kind, byte[]? Buffer, int Length, WebSocketMessageType Type, int Code, string? Text);

    /// <summary>A message to send (its pooled buffer and length), or the close with its code.</summary>
    readonly record struct Outgoing(byte[]? Buffer, int Length, WebSocketMessageType Type, int CloseCode);
}
