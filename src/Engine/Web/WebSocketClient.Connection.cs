using System.Net.WebSockets;

namespace Engine;

// The background half of the client: connecting, the receive task and the send task. Nothing
// here touches the main thread's state; it speaks to the main thread through Enqueue only.
public sealed partial class WebSocketClient
{
    /// <summary>The first buffer of each incoming message; a longer message moves to buffers twice as large, up to <see cref="MaxMessageBytes"/>.</summary>
    const int FirstMessageBuffer = 4096;

    const int Abnormal = (int)WebSocketCloseStatus.Empty + 1; // 1006: ended without a close handshake
    const int NoStatus = (int)WebSocketCloseStatus.Empty;     // 1005: closed without a status code

    // Written by the send task, read by the receive task after the close went out.
    volatile bool _closeSent;
    int _unsent;
    string? _sendFailure;

    async Task RunAsync()
    {
        ClientWebSocket? socket = null;
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != "ws" && uri.Scheme != "wss"))
            {
                Fail($"\"{Url}\" is not a ws:// or wss:// address.");
                return;
            }
            socket = new ClientWebSocket();
            if (!await ConnectAsync(socket, uri).ConfigureAwait(false)) return;
            Enqueue(new QueuedEvent(EventKind.Open, null, 0, default, 0, null));
            var sending = SendLoopAsync(socket);
            var (code, error) = await ReceiveLoopAsync(socket).ConfigureAwait(false);
            // The receive side is over: nothing more goes out after what is queued (and sending
            // fails fast once the socket is aborted).
            _outgoing.Writer.TryComplete();
            if (error is not null) socket.Abort();
            await sending.ConfigureAwait(false);
            if (_disposed) return;
            if (error is not null) Enqueue(new QueuedEvent(EventKind.Error, null, 0, default, 0, error));
            if (_unsent > 0)
            {
                var text = $"{_unsent} queued message(s) were not sent: {_sendFailure ?? "the connection closed first"}";
                Log.Warning($"WebSocket {Url}: {text}");
                Enqueue(new QueuedEvent(EventKind.Error, null, 0, default, 0, text));
            }
            Enqueue(new QueuedEvent(EventKind.Close, null, 0, default, code, null));
        }
        catch (Exception e)
        {
            // Every expected failure is handled above; this one is the client's own fault.
            Log.Exception(e);
            Fail(Describe(e));
        }
        finally
        {
            socket?.Dispose();
            // Messages still queued for sending were counted as unsent; their buffers go back.
            while (_outgoing.Reader.TryRead(out var rest)) _stock.Give(rest.Buffer);
            _stock.Close();
            Interlocked.Decrement(ref s_running);
        }
    }

    /// <summary>Opens the connection within the connect time-out; false (with the error and close events queued) when it does not open.</summary>
    async Task<bool> ConnectAsync(ClientWebSocket socket, Uri uri)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_lifetime.Token);
        timeout.CancelAfter(ConnectTimeout);
        try
        {
            if (uri.Scheme == "wss" && WebSocketTrust.Any)
            {
                // The shared handler cannot take a validation callback; this connection brings its own.
                socket.Options.RemoteCertificateValidationCallback = WebSocketTrust.Validate;
                await socket.ConnectAsync(uri, timeout.Token).ConfigureAwait(false);
            }
            else
            {
                await socket.ConnectAsync(uri, HttpStack.Invoker, timeout.Token).ConfigureAwait(false);
            }
            return true;
        }
        catch (Exception) when (_lifetime.IsCancellationRequested)
        {
            return false;
        }
        catch (OperationCanceledException)
        {
            Fail($"{Url} did not open within {ConnectTimeout.TotalSeconds:0.###} s.");
            return false;
        }
        catch (Exception e)
        {
            // Refused, unreachable, a failed handshake or certificate, an upgrade the server declined.
            Fail($"{Url} could not be opened: {Describe(e)}");
            return false;
        }
    }

    /// <summary>
    /// Receives until the connection ends; gives the close code, and the error text when it
    /// ended by a failure.
    /// </summary>
    async Task<(int Code, string? Error)> ReceiveLoopAsync(ClientWebSocket socket)
    {
        var buffer = _stock.Take(FirstMessageBuffer);
        int length = 0;
        bool discarding = false;
        try
        {
            while (true)
            {
                int room = Math.Min(buffer.Length, MaxMessageBytes) - length;
                if (room == 0)
                {
                    if (length >= MaxMessageBytes)
                    {
                        // Too large to keep: say so, close, and read on (into the same buffer) until the server answers the close.
                        if (!discarding)
                        {
                            discarding = true;
                            Enqueue(new QueuedEvent(EventKind.Error, null, 0, default, 0, $"a message longer than {MaxMessageBytes} bytes arrived; the connection is closed (1009)"));
                            _outgoing.Writer.TryWrite(new Outgoing(null, 0, WebSocketMessageType.Close, (int)WebSocketCloseStatus.MessageTooBig));
                            _outgoing.Writer.TryComplete();
                        }
                        length = 0;
                    }
                    else
                    {
                        var larger = _stock.Take(Math.Min(buffer.Length * 2, MaxMessageBytes));
                        buffer.AsSpan(0, length).CopyTo(larger);
                        _stock.Give(buffer);
                        buffer = larger;
                    }
                    room = Math.Min(buffer.Length, MaxMessageBytes) - length;
                }
                var result = await socket.ReceiveAsync(buffer.AsMemory(length, room), _lifetime.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    int code = socket.CloseStatus is { } status ? (int)status : NoStatus;
                    if (!_closeSent)
                    {
                        // The server closes: answer with its code once what is queued has gone out.
                        _outgoing.Writer.TryWrite(new Outgoing(null, 0, WebSocketMessageType.Close, code));
                        _outgoing.Writer.TryComplete();
                    }
                    return (code, null);
                }
                length += result.Count;
                if (!result.EndOfMessage) continue;
                if (discarding)
                {
                    length = 0;
                    continue;
                }
                Enqueue(new QueuedEvent(EventKind.Message, buffer, length, result.MessageType, 0, null));
                buffer = _stock.Take(FirstMessageBuffer);
                length = 0;
            }
        }
        catch (Exception) when (_lifetime.IsCancellationRequested)
        {
            // Disposed (no event follows), or the server did not answer the close in time.
            return (Abnormal, _disposed ? null : $"the server did not answer the close within {CloseTimeout.TotalSeconds:0.###} s");
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            return (Abnormal, $"the connection to {Url} was lost: {Describe(e)}");
        }
        finally
        {
            _stock.Give(buffer);
        }
    }

    /// <summary>Sends the queue in order until it is completed; a message that cannot go out is counted, never dropped silently.</summary>
    async Task SendLoopAsync(ClientWebSocket socket)
    {
        var reader = _outgoing.Reader;
        try
        {
            // No token here: a cancellable wait costs an allocation each time. Disposal completes
            // the queue, which ends the wait as well.
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (reader.TryRead(out var item))
                {
                    try
                    {
                        if (item.Type == WebSocketMessageType.Close)
                        {
                            if (_sendFailure is null && !_closeSent && socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                            {
                                await socket.CloseOutputAsync((WebSocketCloseStatus)item.CloseCode, null, _lifetime.Token).ConfigureAwait(false);
                                _closeSent = true;
                                // The server has this long to answer; then the receive task is cut off.
                                _lifetime.CancelAfter(CloseTimeout);
                            }
                        }
                        else if (_sendFailure is not null)
                        {
                            _unsent++;
                        }
                        else
                        {
                            await socket.SendAsync(item.Buffer.AsMemory(0, item.Length), item.Type, endOfMessage: true, _lifetime.Token).ConfigureAwait(false);
                        }
                    }
                    catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
                    {
                        _sendFailure ??= _lifetime.IsCancellationRequested ? "the connection was dropped" : Describe(e);
                        if (item.Type != WebSocketMessageType.Close) _unsent++;
                    }
                    finally
                    {
                        _stock.Give(item.Buffer);
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
            _sendFailure ??= "the connection was dropped";
        }
        // What is still queued after the end could not go out.
        while (reader.TryRead(out var rest))
        {
            if (rest.Type != WebSocketMessageType.Close) _unsent++;
            _stock.Give(rest.Buffer);
        }
    }

    /// <summary>Queues an error with its text, then the close event (1006): the connection never opened or ended without a handshake.</summary>
    void Fail(string text)
    {
        Enqueue(new QueuedEvent(EventKind.Error, null, 0, default, 0, text));
        Enqueue(new QueuedEvent(EventKind.Close, null, 0, default, Abnormal, null));
    }

    /// <summary>An exception's message with its innermost cause, which usually says what really happened ("Connection refused").</summary>
    static string Describe(Exception e)
    {
        var inner = e;
        while (inner.InnerException is not null) inner = inner.InnerException;
        return inner == e || e.Message.Contains(inner.Message, StringComparison.Ordinal) ? e.Message : $"{e.Message} ({inner.Message})";
    }
}
