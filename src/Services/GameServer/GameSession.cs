using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Net.WebSockets;
using System.Threading.Channels;

namespace Services;

/// <summary>
/// One client of the game server: receives its messages, splits them into frames, checks its
/// sequence numbers and answers; sends what it is given in order on a task of its own, in
/// WebSocket fragments of at most <see cref="FragmentBytes"/> bytes.
/// </summary>
internal sealed class GameSession
{
    /// <summary>The largest message a client may send: a frame never spans two, and one fits 64 KiB.</summary>
    const int MaxMessageBytes = 65536;

    /// <summary>Messages go out in WebSocket fragments of at most this size, so clients meet messages in several parts.</summary>
    public const int FragmentBytes = 4096;

    const int MaxNameLength = 32;
    const int MaxChatLength = 500;
    // Room for messages beyond any client's limit, for tests of what a client does with those.
    const int MaxMirrorBytes = 4 << 20;

    readonly GameServer _server;
    readonly WebSocket _socket;
    readonly string _path;
    readonly Channel<Outgoing> _outgoing = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
    readonly FrameWriter _answer = new();
    uint _expectedSequence;
    // The fault that the answers to the message being handled go out with, and whether one went.
    Fault? _fault;
    bool _answered;

    public GameSession(GameServer server, WebSocket socket, int id, string remote, string path)
    {
        _server = server;
        _socket = socket;
        Id = id;
        Remote = remote;
        _path = path;
    }

    public int Id { get; }

    public string Remote { get; }

    /// <summary>Set once the client has logged in; read by other sessions' broadcasts.</summary>
    public volatile string? Name;

    public uint X, Y;

    public async Task RunAsync(CancellationToken stopping)
    {
        var sending = SendLoopAsync();
        using var stop = stopping.Register(() =>
        {
            // Going away: say so, and cut clients that do not answer the close.
            Queue(Outgoing.Close(WebSocketCloseStatus.EndpointUnavailable));
            _ = Task.Delay(1000).ContinueWith(_ => _socket.Abort(), TaskScheduler.Default);
        });
        try
        {
            await ReceiveLoopAsync();
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
        {
            _server.Note($"session {Id} ({Remote}): the connection was lost: {e.Message}");
        }
        catch (Exception e)
        {
            _server.Note($"session {Id} ({Remote}): the server failed: {e}");
        }
        finally
        {
            // What is queued goes out first (a close answer among it), then whatever is left is cut.
            _outgoing.Writer.TryComplete();
            await sending;
            if (_socket.State != WebSocketState.Closed) _socket.Abort();
            _answer.Discard();
        }
    }

    async Task ReceiveLoopAsync()
    {
        var buffer = new byte[MaxMessageBytes];
        while (true)
        {
            int length = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                if (length == buffer.Length)
                {
                    _server.Note($"session {Id} ({Remote}): a message longer than {MaxMessageBytes} bytes; closed (1009)");
                    Queue(Outgoing.Close(WebSocketCloseStatus.MessageTooBig));
                    await DrainUntilCloseAsync(buffer);
                    return;
                }
                result = await _socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    Queue(Outgoing.Close(_socket.CloseStatus ?? WebSocketCloseStatus.NormalClosure));
                    return;
                }
                length += result.Count;
            }
            while (!result.EndOfMessage);

            if (_server.Recording) _server.Record(new ReceivedMessage(Id, buffer.AsSpan(0, length).ToArray(), result.MessageType));
            _fault = _server.FaultFor(_path);
            _answered = false;
            if (_fault is Fault.Stall stall) await Task.Delay(stall.Delay);
            if (result.MessageType == WebSocketMessageType.Text)
            {
                _server.Note($"session {Id} ({Remote}): a text message; the game server reads binary frames");
                Answer(_answer.Begin(SampleProtocol.Error).String("the game server reads binary messages of frames, not text"));
            }
            else
            {
                HandleMessage(buffer.AsSpan(0, length));
            }
            // A message with no answer to cut halfway is cut at once; the next receive fails and ends the loop.
            if (_fault is Fault.Disconnect && !_answered) _socket.Abort();
        }
    }

    /// <summary>After a close for a message too long: reads and drops everything until the client answers the close.</summary>
    async Task DrainUntilCloseAsync(byte[] buffer)
    {
        while ((await _socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None)).MessageType != WebSocketMessageType.Close) { }
    }

    /// <summary>Every frame of one message in order; a damaged frame ends the message (the client hears why).</summary>
    void HandleMessage(ReadOnlySpan<byte> message)
    {
        int position = 0;
        while (position < message.Length)
        {
            var rest = message[position..];
            if (rest.Length < 4)
            {
                Reject($"{rest.Length} byte(s) at offset {position} are too few for a frame header");
                return;
            }
            ushort opcode = BinaryPrimitives.ReadUInt16LittleEndian(rest);
            int length = BinaryPrimitives.ReadUInt16LittleEndian(rest[2..]);
            bool shortHeader = opcode is >= SampleProtocol.ShortHeaderFirst and <= SampleProtocol.ShortHeaderLast;
            int header = shortHeader ? 4 : 8;
            if (rest.Length < header + length)
            {
                Reject($"the frame of opcode {opcode} at offset {position} needs {header + length} bytes, {rest.Length} remain");
                return;
            }
            if (!shortHeader && opcode != SampleProtocol.Heartbeat) CheckSequence(opcode, BinaryPrimitives.ReadUInt32LittleEndian(rest[4..]));
            HandleFrame(opcode, rest.Slice(header, length));
            position += header + length;
        }
    }

    /// <summary>
    /// A long-header frame must carry the sequence the server expects; a wrong one is answered with
    /// the right one (opcode 16), which the client then uses. The frame itself is still handled.
    /// </summary>
    void CheckSequence(ushort opcode, uint sequence)
    {
        if (sequence == _expectedSequence)
        {
            _expectedSequence = Next(sequence);
            return;
        }
        _server.Note($"session {Id} ({Remote}): opcode {opcode} carried sequence {sequence}, expected {_expectedSequence}");
        _server.CountSequenceError();
        Answer(_answer.Begin(SampleProtocol.Sequence, _expectedSequence));
    }

    static uint Next(uint sequence) => sequence == uint.MaxValue ? 1 : sequence + 1;

    void HandleFrame(ushort opcode, ReadOnlySpan<byte> body)
    {
        var fields = new FieldReader(body);
        switch (opcode)
        {
            case SampleProtocol.Heartbeat:
                Answer(_answer.Begin(SampleProtocol.HeartbeatAnswer).Bytes(body));
                break;
            case SampleProtocol.Echo:
                Answer(_answer.Begin(SampleProtocol.EchoAnswer).Bytes(body));
                break;
            case SampleProtocol.Mirror or SampleProtocol.MirrorText:
                Mirror(opcode, ref fields);
                break;
            case SampleProtocol.Login:
                if (!fields.String(out var name)) { Reject("login needs a string name"); break; }
                LogIn(name);
                break;
            case SampleProtocol.SequenceQuery:
                Answer(_answer.Begin(SampleProtocol.Sequence, _expectedSequence));
                break;
            case SampleProtocol.Chat:
                if (Name is null) { Reject("log in first (opcode 10)"); break; }
                if (!fields.String(out var text)) { Reject("chat needs a string text"); break; }
                _server.Chat(this, Cut(text, MaxChatLength));
                break;
            case SampleProtocol.Move:
                if (Name is null) { Reject("log in first (opcode 10)"); break; }
                if (!fields.U32(out var x) || !fields.U32(out var y)) { Reject("move needs uint x and uint y"); break; }
                X = x;
                Y = y;
                _server.SendPlayersToAll();
                break;
            default:
                Reject($"opcode {opcode} is not part of the sample protocol");
                break;
        }
    }

    void LogIn(string name)
    {
        name = Cut(name.Trim(), MaxNameLength);
        if (name.Length == 0) name = "player" + Id.ToString(CultureInfo.InvariantCulture);
        Name = name;
        // Each login starts the client's sequence afresh, somewhere it would not be by chance.
        _expectedSequence = (uint)Random.Shared.Next(1000, int.MaxValue);
        Answer(_answer.Begin(SampleProtocol.LoggedIn, _expectedSequence).U32((uint)Id).String(name));
        _server.Note($"session {Id} ({Remote}) logged in as \"{name}\"");
        _server.SendPlayersToAll();
    }

    void Mirror(ushort opcode, ref FieldReader fields)
    {
        if (!fields.U16(out var count)) { Reject("mirror needs a ushort count"); return; }
        var raw = fields.Rest;
        long total = (long)raw.Length * count;
        if (total > MaxMirrorBytes) { Reject($"a mirror of {total} bytes is more than {MaxMirrorBytes}"); return; }
        var buffer = ArrayPool<byte>.Shared.Rent((int)Math.Max(total, 1));
        for (int i = 0; i < count; i++) raw.CopyTo(buffer.AsSpan(i * raw.Length));
        var type = opcode == SampleProtocol.MirrorText ? WebSocketMessageType.Text : WebSocketMessageType.Binary;
        // The bytes go out as they are, whatever the fault switched on: they may already be broken on purpose.
        Queue(new Outgoing(buffer, (int)total, type, _fault is Fault.Disconnect, null));
        _answered = true;
    }

    void Reject(string reason)
    {
        _server.Note($"session {Id} ({Remote}): {reason}");
        Answer(_answer.Begin(SampleProtocol.Error).String(reason));
    }

    /// <summary>Sends the frames written so far as one message, as the fault of this message says: whole, cut halfway, or with a length that lies.</summary>
    void Answer(FrameWriter writer)
    {
        var (buffer, length) = writer.Detach();
        if (_fault is Fault.MalformedFrame && length >= 4)
        {
            // The first frame claims 100 bytes more than the message holds.
            ushort declared = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(2));
            BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(2), (ushort)Math.Min(declared + 100, ushort.MaxValue));
        }
        Queue(new Outgoing(buffer, length, WebSocketMessageType.Binary, _fault is Fault.Disconnect, null));
        _answered = true;
    }

    /// <summary>A message built by the server for this session (a broadcast): sent whole, whatever fault this session has.</summary>
    public void Deliver(FrameWriter writer)
    {
        var (buffer, length) = writer.Detach();
        Queue(new Outgoing(buffer, length, WebSocketMessageType.Binary, false, null));
    }

    void Queue(Outgoing item)
    {
        if (!_outgoing.Writer.TryWrite(item) && item.Buffer is not null) ArrayPool<byte>.Shared.Return(item.Buffer);
    }

    async Task SendLoopAsync()
    {
        try
        {
            await foreach (var item in _outgoing.Reader.ReadAllAsync())
            {
                try
                {
                    if (item.CloseStatus is { } status)
                    {
                        if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                            await _socket.CloseOutputAsync(status, null, CancellationToken.None);
                        continue;
                    }
                    if (_socket.State is not (WebSocketState.Open or WebSocketState.CloseReceived)) continue;
                    if (item.CutHalfway)
                    {
                        // Half of the message, then the connection drops: the client is left mid-message.
                        await _socket.SendAsync(item.Buffer.AsMemory(0, item.Length / 2), item.Type, endOfMessage: false, CancellationToken.None);
                        _server.Note($"session {Id} ({Remote}): cut off in the middle of a message (fault)");
                        _socket.Abort();
                        continue;
                    }
                    int sent = 0;
                    do
                    {
                        int part = Math.Min(FragmentBytes, item.Length - sent);
                        await _socket.SendAsync(item.Buffer.AsMemory(sent, part), item.Type, endOfMessage: sent + part == item.Length, CancellationToken.None);
                        sent += part;
                    }
                    while (sent < item.Length);
                }
                finally
                {
                    if (item.Buffer is not null) ArrayPool<byte>.Shared.Return(item.Buffer);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            // The connection is gone; the receive side says so. What is still queued goes back to the pool.
            while (_outgoing.Reader.TryRead(out var rest))
                if (rest.Buffer is not null) ArrayPool<byte>.Shared.Return(rest.Buffer);
        }
    }

    static string Cut(string text, int maxLength)
    {
        var info = new StringInfo(text);
        return info.LengthInTextElements <= maxLength ? text : info.SubstringByTextElements(0, maxLength);
    }

    readonly record struct Outgoing(byte[]? Buffer, int Length, WebSocketMessageType Type, bool CutHalfway, WebSocketCloseStatus? CloseStatus)
    {
        public static Outgoing Close(WebSocketCloseStatus status) => new(null, 0, default, false, status);
    }
}
