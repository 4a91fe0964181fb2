using System.Buffers.Binary;
using System.Net.WebSockets;
using Engine;
using Lua;

namespace Game;

/// <summary>
/// One connection to a game server. It frames outgoing packets with a small header, splits each
/// incoming WebSocket message into packets, and reports every event and every incoming packet to
/// one script callback, <see cref="netCallFunc"/>, on the main thread.
/// <para>
/// Outgoing frame: opcode (2 bytes), body length (2), a sequence number (4) unless the opcode is
/// from 17 to 27 (the short header), then the body; little-endian. The sequence is 0 for opcode 1
/// and otherwise the counter, which then advances (after 4294967295 comes 1). Incoming frame:
/// opcode, length, then the body; for opcodes 12 and 16 with a length that is not 0, the first 4
/// bytes are a sequence that replaces the counter (they count in the length).
/// </para>
/// <para>
/// Incoming bytes that break the framing are rejected, never read past: a header cut short, a
/// frame whose length runs past its message, a sequence frame of opcode 12 or 16 shorter than its
/// sequence. The frames before the damage are delivered, the rest of that message is dropped with
/// an error in the log naming the server, and the connection stays open: a frame never spans two
/// messages, so the next message starts clean. A message larger than the receive buffer is
/// dropped whole, logged the same way; the connection stays open. A text message is read as raw
/// bytes, as a binary one is, with a warning the first time.
/// </para>
/// </summary>
public class GameWebSocket
{
    /// <summary>Outgoing opcodes in this closed range use the short header (no sequence number).</summary>
    public const int LOWER_OPCODE_BOUND = 17;
    public const int UPPER_OPCODE_BOUND = 27;

    const int BufferSize = GamePacket.BUFFER_SIZE;
    const int ShortHeader = 4;
    const int LongHeader = 8;
    const ushort ErrorOpcode = 1006;

    uint _nEncodeIndex;
    bool _bDelete = true;
    WebSocketClient? _socket;
    GamePacket? _pReceivePacket;
    protected byte[]? m_SendBuffer;
    protected byte[]? m_ReceiveBuffer;
    protected int m_ReceivePos;

    // Whether this connection has had its warning about a text message.
    bool _toldOfText;
    // Made once: subscribing on every connect allocates nothing more.
    readonly Action<WebSocketClient> _onOpen;
    readonly WebSocketMessageHandler _onMessage;
    readonly Action<WebSocketClient, string> _onError;
    readonly Action<WebSocketClient, int> _onClose;

    public GameWebSocket()
    {
        TakeBuffers();
        _onOpen = OnOpen;
        _onMessage = OnMessage;
        _onError = OnError;
        _onClose = OnClose;
    }

    /// <summary>The receiver of all events: set it before connecting; events with none set are dropped.</summary>
    [LuaExposed]
    public NetCallFunc? netCallFunc { get; set; }

    /// <summary>The address of the current connection, for the log; empty when there is none.</summary>
    public string Address { get; private set; } = "";

    /// <summary>The sequence number the next long-header frame carries.</summary>
    internal uint EncodeIndex => _nEncodeIndex;

    /// <summary>
    /// Tears the object down: its buffers go back to the pool and the connection closes. Also an
    /// object that never connected gives back the buffers it took when it was made. A torn-down
    /// object can connect again (it takes fresh buffers).
    /// </summary>
    public virtual void Dispose()
    {
        _bDelete = true;
        _pReceivePacket?.Dispose();
        _pReceivePacket = null;
        if (m_SendBuffer is not null) ArrayPoolUsageTracker.Return(m_SendBuffer, true);
        if (m_ReceiveBuffer is not null) ArrayPoolUsageTracker.Return(m_ReceiveBuffer, true);
        m_SendBuffer = null;
        m_ReceiveBuffer = null;
        m_ReceivePos = 0;
        Close();
    }

    /// <summary>
    /// Connects to <paramref name="host"/>, the complete WebSocket address (scheme, host, port and
    /// path); <paramref name="port"/> is not used. A connection this object had is torn down first.
    /// The outcome arrives as the <see cref="NetEvent.Connect"/>, <see cref="NetEvent.Exception"/> or <see cref="NetEvent.Close"/> event.
    /// </summary>
    [LuaExposed]
    public virtual void ConnectServer(string host, int port)
    {
        if (!_bDelete) Dispose();
        // A tear-down gave the buffers back: an object that connects again takes fresh ones.
        if (m_SendBuffer is null) TakeBuffers();
        _bDelete = false;
        _toldOfText = false;
        Address = host ?? "";
        var socket = new WebSocketClient(Address);
        socket.Opened += _onOpen;
        socket.MessageReceived += _onMessage;
        socket.Failed += _onError;
        socket.Closed += _onClose;
        _socket = socket;
        socket.Connect();
    }

    /// <summary>Asks the connection to close (what was sent before still goes out) and forgets it; no close event follows.</summary>
    [LuaExposed]
    public virtual void Close()
    {
        // A message being parsed when the script closes is not read further.
        m_ReceivePos = 0;
        var socket = _socket;
        if (socket is null) return;
        _socket = null;
        socket.Opened -= _onOpen;
        socket.MessageReceived -= _onMessage;
        socket.Failed -= _onError;
        socket.Closed -= _onClose;
        socket.Close();
    }

    [LuaExposed]
    public virtual bool IsConnected() => _socket is not null && _socket.State == WebSocketClientState.Open;

    /// <summary>
    /// Parses one frame of the message in the receive buffer at <paramref name="position"/> and
    /// hands it to the callback; gives the position after it, or -1 when the rest of the message
    /// is rejected (logged) or the object was closed or torn down by the callback.
    /// </summary>
    protected virtual int ReadOnePacket(int position)
    {
        var message = m_ReceiveBuffer.AsSpan(0, m_ReceivePos);
        int left = message.Length - position;
        if (left < ShortHeader)
            return Reject(position, $"{left} byte(s) left, too few for a frame header");
        ushort opcode = BinaryPrimitives.ReadUInt16LittleEndian(message[position..]);
        int length = BinaryPrimitives.ReadUInt16LittleEndian(message[(position + 2)..]);
        if (length > left - ShortHeader)
            return Reject(position, $"the frame of opcode {opcode} declares {length} bytes, {left - ShortHeader} remain");
        int body = position + ShortHeader;
        int bodyLength = length;
        if (length != 0 && opcode is 12 or 16)
        {
            if (length < 4) return Reject(position, $"the frame of opcode {opcode} has length {length}, too short for its 4-byte sequence");
            // The server names the sequence of the next long-header frame sent.
            _nEncodeIndex = BinaryPrimitives.ReadUInt32LittleEndian(message[body..]);
            body += 4;
            bodyLength -= 4;
        }
        var packet = _pReceivePacket!;
        packet.m_Opcode = opcode;
        packet.Load(message.Slice(body, bodyLength));
        Deliver(NetEvent.Read, packet);
        return body + bodyLength;
    }

    /// <summary>Copies one incoming message into the receive buffer and delivers its frames in order.</summary>
    protected virtual void HandleRead(ReadOnlySpan<byte> message, WebSocketMessageType type)
    {
        if (message.Length > m_ReceiveBuffer!.Length)
        {
            Log.Error($"Game server {Address}: a message of {message.Length} bytes is larger than the {m_ReceiveBuffer.Length}-byte receive buffer; it is dropped.");
            return;
        }
        if (type == WebSocketMessageType.Text && !_toldOfText)
        {
            _toldOfText = true;
            Log.Warning($"Game server {Address}: a text message of {message.Length} bytes where binary frames are expected; its bytes are read as frames.");
        }
        message.CopyTo(m_ReceiveBuffer);
        m_ReceivePos = message.Length;
        try
        {
            // A callback that closes, tears down or reconnects the object sets the length to 0:
            // the rest of the message is not the object's any more.
            int position = 0;
            while (position >= 0 && position < m_ReceivePos) position = ReadOnePacket(position);
        }
        finally
        {
            m_ReceivePos = 0;
        }
    }

    /// <summary>
    /// Frames the packet (its opcode, the first <c>m_WriteIndex</c> bytes of its buffer) and hands
    /// it to the connection, which copies it; does nothing when the connection is not open. A
    /// frame must fit the 64 KiB send buffer: a larger body is an error and nothing is sent.
    /// </summary>
    [LuaExposed]
    public virtual void SendPacket(GamePacket packet)
    {
        if (!IsConnected()) return;
        ArgumentNullException.ThrowIfNull(packet);
        var source = packet.m_Buffer ?? throw new ObjectDisposedException(nameof(GamePacket), $"The packet (opcode={packet.m_Opcode}) has no buffer: it has been disposed.");
        ushort opcode = packet.m_Opcode;
        int header = opcode is >= LOWER_OPCODE_BOUND and <= UPPER_OPCODE_BOUND ? ShortHeader : LongHeader;
        int length = packet.m_WriteIndex;
        if (length < 0 || length > BufferSize - header || length > source.Length)
            throw new InvalidOperationException($"SendPacket: the body of opcode {opcode} is {length} bytes; a frame holds at most {BufferSize - header} bytes of body with its {header}-byte header.");
        var frame = m_SendBuffer.AsSpan(0, header + length);
        BinaryPrimitives.WriteUInt16LittleEndian(frame, opcode);
        BinaryPrimitives.WriteUInt16LittleEndian(frame[2..], (ushort)length);
        if (header == LongHeader)
        {
            uint sequence = 0;
            if (opcode != 1)
            {
                sequence = _nEncodeIndex;
                _nEncodeIndex = _nEncodeIndex == uint.MaxValue ? 1 : _nEncodeIndex + 1;
            }
            BinaryPrimitives.WriteUInt32LittleEndian(frame[4..], sequence);
        }
        source.AsSpan(0, length).CopyTo(frame[header..]);
        _socket!.Send(frame);
    }

    // --- the client's events, on the main thread -------------------------------------------

    void OnOpen(WebSocketClient client)
    {
        if (!IsCurrent(client)) return;
        DeliverEvent(NetEvent.Connect, 0, "");
    }

    void OnMessage(WebSocketClient client, ReadOnlySpan<byte> message, WebSocketMessageType type)
    {
        if (!IsCurrent(client)) return;
        HandleRead(message, type);
    }

    void OnError(WebSocketClient client, string text)
    {
        if (!IsCurrent(client)) return;
        DeliverEvent(NetEvent.Exception, ErrorOpcode, text);
    }

    void OnClose(WebSocketClient client, int code)
    {
        if (!IsCurrent(client)) return;
        DeliverEvent(NetEvent.Close, (ushort)code, "");
    }

    /// <summary>Events count only from the current connection of an object that is not torn down.</summary>
    bool IsCurrent(WebSocketClient client) => !_bDelete && _socket is not null && client == _socket;

    /// <summary>A connection event: the receive packet cleared, given the opcode and one string, read from the start.</summary>
    void DeliverEvent(NetEvent code, ushort opcode, string text)
    {
        var packet = _pReceivePacket!;
        packet.ClearData();
        packet.m_Opcode = opcode;
        packet.WriteString(text);
        Deliver(code, packet);
    }

    void Deliver(NetEvent code, GamePacket packet)
    {
        var callback = netCallFunc;
        if (callback is null) return;
        try
        {
            callback((int)code, packet);
        }
        catch (LuaScriptException e)
        {
            ScriptErrors.Report(e, "netCallFunc exception:");
        }
        catch (Exception e)
        {
            Log.Write(LogType.Error, "netCallFunc exception:" + e.Message, e.StackTrace ?? "");
        }
    }

    int Reject(int position, string reason)
    {
        Log.Error($"Game server {Address}: rejected the rest of a {m_ReceivePos}-byte message from offset {position}: {reason}.");
        return -1;
    }

    void TakeBuffers()
    {
        m_SendBuffer = ArrayPoolUsageTracker.Rent(BufferSize);
        m_ReceiveBuffer = ArrayPoolUsageTracker.Rent(BufferSize);
        _pReceivePacket = new GamePacket();
    }
}
