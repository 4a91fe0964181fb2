using System.Buffers.Binary;
using System.Text;
using Engine;
using Services;

namespace Game.Tests;

/// <summary>
/// Base of tests against the real local game server on loopback: the services run for the test,
/// the server records what clients send, and connections made here log every event they get.
/// </summary>
public abstract class GameServerTest : HostTest
{
    protected GameServerTest() : this(new LocalServicesOptions()) { }

    protected GameServerTest(LocalServicesOptions options)
    {
        Services = OffMainThread.Run(() => LocalServices.StartAsync(options));
        Server.Recording = true;
        // Packets that earlier tests dropped give their buffers back when collected: before the count starts, not during it.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        StartInUse = ArrayPoolUsageTracker.InUseCount;
        StartClientBuffers = WebSocketClient.PooledBuffersInUse;
        StartRunning = WebSocketClient.RunningCount;
    }

    protected LocalServices Services { get; }

    protected GameServer Server => Services.GameServer;

    protected string Url => Services.GameServerUri.ToString();

    protected int StartInUse { get; }

    protected int StartClientBuffers { get; }

    protected int StartRunning { get; }

    /// <summary>A connection whose events are written to <paramref name="events"/> (the packet's opcode and its bytes as the callback saw them).</summary>
    protected static GameWebSocket NewSocket(EventLog events)
    {
        var socket = new GameWebSocket();
        socket.netCallFunc = events.Record;
        return socket;
    }

    /// <summary>A connection that has opened.</summary>
    protected GameWebSocket Connected(EventLog events, string? url = null)
    {
        var socket = NewSocket(events);
        socket.ConnectServer(url ?? Url, 0);
        FramesUntil(() => events.Any(NetEvent.Connect) || events.Any(NetEvent.Close), 10, "the connection to open");
        Assert.True(socket.IsConnected(), "did not connect: " + string.Join("; ", events.Texts));
        return socket;
    }

    /// <summary>A packet with the opcode and raw body bytes.</summary>
    protected static GamePacket Packet(ushort opcode, params byte[] body)
    {
        var packet = new GamePacket();
        packet.SetOpcode(opcode);
        packet.WriteData(body);
        return packet;
    }

    protected static void Send(GameWebSocket socket, ushort opcode, params byte[] body)
    {
        using var packet = Packet(opcode, body);
        socket.SendPacket(packet);
    }

    /// <summary>Asks the server to send the bytes back, repeated, as one message of its own.</summary>
    protected static void Mirror(GameWebSocket socket, byte[] raw, int count = 1, bool asText = false)
    {
        var body = new byte[2 + raw.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(body, (ushort)count);
        raw.CopyTo(body, 2);
        Send(socket, asText ? SampleProtocol.MirrorText : SampleProtocol.Mirror, body);
    }

    /// <summary>A frame as the server sends it: opcode, length, body.</summary>
    protected static byte[] ServerFrame(ushort opcode, params byte[] body)
    {
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, opcode);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(2), (ushort)body.Length);
        body.CopyTo(frame, 4);
        return frame;
    }

    protected static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    protected static byte[] U32(uint value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, value);
        return bytes;
    }

    /// <summary>The messages the server received since the last call, oldest first.</summary>
    protected IReadOnlyList<byte[]> TakeReceived(int atLeast, string what)
    {
        FramesUntil(() => Server.Received.Count >= atLeast, 10, what);
        var messages = Server.Received.Select(m => m.Bytes).ToArray();
        Server.ClearReceived();
        return messages;
    }

    /// <summary>Waits until every pooled buffer is back and no connection work is left running.</summary>
    protected void AssertNothingLeft()
    {
        FramesUntil(() => WebSocketClient.RunningCount == StartRunning && WebSocketClient.PooledBuffersInUse == StartClientBuffers, 10,
            "the connections' tasks to end and their buffers to come back");
        Assert.Equal(StartInUse, ArrayPoolUsageTracker.InUseCount);
        FramesUntil(() => Server.ConnectionCount == 0, 10, "the server to see every connection end");
    }

    bool _stopped;

    /// <summary>Stops the services (the game server closes its connections); the test's end does it otherwise.</summary>
    protected void StopServices()
    {
        if (_stopped) return;
        _stopped = true;
        OffMainThread.Run(() => Services.DisposeAsync().AsTask());
    }

    public override void Dispose()
    {
        StopServices();
        base.Dispose();
    }
}

/// <summary>What a connection's callback was given, event by event.</summary>
public sealed class EventLog
{
    readonly List<(NetEvent Event, ushort Opcode, byte[] Body)> _events = new();

    public void Record(int index, GamePacket packet) =>
        _events.Add(((NetEvent)index, packet.m_Opcode, packet.m_Buffer.AsSpan(packet.m_ReadIndex, packet.m_WriteIndex - packet.m_ReadIndex).ToArray()));

    public IReadOnlyList<(NetEvent Event, ushort Opcode, byte[] Body)> All => _events;

    public IEnumerable<(NetEvent Event, ushort Opcode, byte[] Body)> Of(NetEvent e) => _events.Where(x => x.Event == e);

    public bool Any(NetEvent e) => _events.Any(x => x.Event == e);

    public int Count(NetEvent e) => _events.Count(x => x.Event == e);

    /// <summary>The Read packets of one opcode.</summary>
    public IReadOnlyList<byte[]> Reads(ushort opcode) => Of(NetEvent.Read).Where(x => x.Opcode == opcode).Select(x => x.Body).ToArray();

    /// <summary>The string of each connection event's packet (error texts).</summary>
    public IEnumerable<string> Texts => _events.Where(x => x.Event != NetEvent.Read && x.Body.Length >= 2)
        .Select(x => Encoding.UTF8.GetString(x.Body, 2, Math.Min(BinaryPrimitives.ReadUInt16LittleEndian(x.Body), x.Body.Length - 2)));

    public void Clear() => _events.Clear();
}
