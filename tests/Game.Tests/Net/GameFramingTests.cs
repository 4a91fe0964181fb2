/*
 * Checks the bytes of outgoing frames as the server received them, and the reads the script gets
 * from incoming ones. A frame starts with a little-endian opcode and body length of 2 bytes each;
 * long-header opcodes add a 4-byte counter before the body. Outgoing tests use Send and then
 * TakeReceived, while incoming ones use Mirror to have chosen bytes come back as a message.
 * Mirror's own traffic also reaches the server, so tests call ClearReceived before they look at
 * what was sent next.
 */
using System.Buffers.Binary;
using Services;

namespace Game.Tests;

/// <summary>The game's framing inside WebSocket messages, both ways, against the real local game server.</summary>
public sealed class GameFramingTests : GameServerTest
{
    readonly EventLog _events = new();

    [Fact]
    public void A_short_header_opcode_goes_out_as_opcode_length_and_body()
    {
        var socket = Connected(_events);
        Send(socket, 20, 7, 8, 9);
        var sent = TakeReceived(1, "the frame").Single();
        // Opcode 20 as 20, 0, then length 3 as 3, 0, then the body, with no counter between them.
        Assert.Equal(new byte[] { 20, 0, 3, 0, 7, 8, 9 }, sent);
        FramesUntil(() => _events.Reads(SampleProtocol.EchoAnswer).Count == 1, 10, "the echo");
        Assert.Equal(new byte[] { 7, 8, 9 }, _events.Reads(SampleProtocol.EchoAnswer)[0]);
    }

    [Fact]
    public void A_long_header_opcode_carries_the_counter_which_advances_and_opcode_1_carries_0()
    {
        var socket = Connected(_events);
        // The server names a sequence in its frame of opcode 12; the counter takes it.
        Mirror(socket, ServerFrame(12, Concat(U32(41), [5, 5])));
        FramesUntil(() => _events.Reads(12).Count == 1, 10, "the sequence frame");
        Assert.Equal(41u, socket.EncodeIndex);
        // Drops what the server recorded during the mirror step, so that index 0 below is the
        // first frame sent here.
        Server.ClearReceived();

        Send(socket, 100, 1, 2, 3);
        Send(socket, 1, 4);
        Send(socket, 100, 1, 2, 3);
        var sent = TakeReceived(3, "three frames");
        // The counter is written first and advanced afterwards: 41 goes out, opcode 1 carries 0
        // and leaves the counter alone, the next frame carries 42, and 43 is left for the one
        // after.
        Assert.Equal(Concat([100, 0, 3, 0], U32(41), [1, 2, 3]), sent[0]);
        Assert.Equal(Concat([1, 0, 1, 0], U32(0), [4]), sent[1]);
        Assert.Equal(Concat([100, 0, 3, 0], U32(42), [1, 2, 3]), sent[2]);
        Assert.Equal(43u, socket.EncodeIndex);
    }

    /// <summary>
    /// The step after 4294967295 skips 0, the value that opcode 1 carries, and goes to 1. The
    /// bodies are empty, so the counter is the last thing in each frame, at offset 4.
    /// </summary>
    [Fact]
    public void The_counter_wraps_from_the_largest_value_to_1()
    {
        var socket = Connected(_events);
        Mirror(socket, ServerFrame(16, U32(uint.MaxValue)));
        FramesUntil(() => _events.Reads(16).Count == 1, 10, "the sequence frame");
        Server.ClearReceived();
        Send(socket, 30);
        Send(socket, 30);
        var sent = TakeReceived(2, "two frames");
        Assert.Equal(uint.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(sent[0].AsSpan(4)));
        Assert.Equal(1u, BinaryPrimitives.ReadUInt32LittleEndian(sent[1].AsSpan(4)));
    }

    [Fact]
    public void Incoming_sequence_frames_give_their_body_without_the_sequence_and_16_with_length_0_has_neither()
    {
        var socket = Connected(_events);
        Mirror(socket, ServerFrame(12, Concat(U32(7), [1, 2, 3, 4, 5, 6])));
        FramesUntil(() => _events.Reads(12).Count == 1, 10, "the frame of opcode 12");
        // Of the 10 bytes after the header, the first 4 are the sequence. They set the counter and
        // are cut off, which leaves the script 6.
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6 }, _events.Reads(12)[0]);
        Assert.Equal(7u, socket.EncodeIndex);

        Mirror(socket, ServerFrame(16));
        FramesUntil(() => _events.Reads(16).Count == 1, 10, "the frame of opcode 16");
        Assert.Empty(_events.Reads(16)[0]);
        // With length 0 there is no sequence to take, so the counter keeps the 7 from the frame
        // before.
        Assert.Equal(7u, socket.EncodeIndex);

        Server.ClearReceived();
        Send(socket, 100);
        // The stored number is the one the next long frame carries, not the last one used: 7 goes
        // out as 7.
        Assert.Equal(7u, BinaryPrimitives.ReadUInt32LittleEndian(TakeReceived(1, "the next long frame")[0].AsSpan(4)));
    }

    [Fact]
    public void Three_frames_in_one_message_give_three_reads_in_order_each_with_the_packet_reloaded()
    {
        var socket = Connected(_events);
        var seen = new List<(ushort Opcode, uint Value, int Size)>();
        GamePacket? packetSeen = null;
        // Replaces the recording callback. The packet is one object refilled for each frame, so
        // its values have to be read inside the callback; a kept reference would show a later
        // frame.
        socket.netCallFunc = (index, packet) =>
        {
            if (index != (int)NetEvent.Read) return;
            Assert.True(packetSeen is null || packetSeen == packet, "the same receive packet is reused");
            packetSeen = packet;
            seen.Add((packet.GetOpcode(), packet.ReadUInt(), packet.GetSize()));
        };
        Mirror(socket, Concat(ServerFrame(31, U32(1)), ServerFrame(32, Concat(U32(2), [9, 9])), ServerFrame(33, U32(3))));
        FramesUntil(() => seen.Count == 3, 10, "three reads");
        // GetSize is called after ReadUInt and still gives the whole body, 4 + 2 = 6 for the
        // second frame. Its two unread bytes do not shift the third, which starts at its own body.
        Assert.Equal([(31, 1u, 4), (32, 2u, 6), (33, 3u, 4)], seen);
    }

    [Theory]
    [InlineData("Close")]
    [InlineData("RemoveSocket")]
    public void Closing_or_removing_the_connection_in_a_read_ends_the_message_there(string how)
    {
        // The socket is built by hand because its callback must be in place before connecting: the
        // Connect event is what triggers the three-frame message.
        var manager = GameNetMgr.Instance;
        var socket = manager.CreateSocket();
        var opcodes = new List<ushort>();
        socket.netCallFunc = (index, packet) =>
        {
            if (index == (int)NetEvent.Connect) Mirror(socket, Concat(ServerFrame(61), ServerFrame(62), ServerFrame(63)));
            if (index != (int)NetEvent.Read) return;
            opcodes.Add(packet.m_Opcode);
            if (packet.m_Opcode != 62) return;
            if (how == "Close") socket.Close();
            else manager.RemoveSocket(socket);
        };
        socket.ConnectServer(Url, 0);
        FramesUntil(() => opcodes.Count == 2, 10, "two reads");
        // Leaves time for a wrongly delivered frame 63 to show up before the list is compared.
        Frames(10);
        Assert.Equal([61, 62], opcodes);
        Assert.Empty(Logs.OfType(Engine.LogType.Exception));
        manager.RemoveSocket(socket);
        AssertNothingLeft();
    }

    [Fact]
    public void A_message_that_arrives_in_many_websocket_fragments_is_read_whole()
    {
        var socket = Connected(_events);
        var frame = ServerFrame(40, Enumerable.Range(0, 30000).Select(i => (byte)i).ToArray());
        // The 30000-byte body still fits the 16-bit length field. Sending it twice shows that the
        // second message starts cleanly after the first has been put together.
        Mirror(socket, frame, count: 2);
        FramesUntil(() => _events.Reads(40).Count == 2, 10, "two large frames");
        Assert.All(_events.Reads(40), body => Assert.Equal(frame.AsSpan(4).ToArray(), body));
    }

    [Fact]
    public void A_script_error_in_one_read_is_logged_and_the_other_frames_still_arrive()
    {
        var socket = Connected(_events);
        var opcodes = new List<ushort>();
        socket.netCallFunc = (index, packet) =>
        {
            if (index != (int)NetEvent.Read) return;
            // Recorded before the throw, so 51 counts as delivered and the wait for three reads
            // can end.
            opcodes.Add(packet.m_Opcode);
            if (packet.m_Opcode == 51) throw new InvalidOperationException("the script broke");
        };
        Mirror(socket, Concat(ServerFrame(50), ServerFrame(51), ServerFrame(52)));
        FramesUntil(() => opcodes.Count == 3, 10, "three reads");
        Assert.Equal([50, 51, 52], opcodes);
        Assert.Contains("netCallFunc exception:the script broke", Logs.OfType(Engine.LogType.Error));
    }

    [Fact]
    public void Sending_while_not_open_does_nothing_and_a_body_too_large_for_a_frame_is_an_error()
    {
        var socket = NewSocket(_events);
        // Sending on a socket that was never connected must not throw; the test would stop here if
        // it did.
        Send(socket, 20, 1);
        Assert.False(socket.IsConnected());

        socket = Connected(_events);
        // A whole frame may take 65536 bytes. The long header uses 8, which leaves 65528 for the
        // body, so 65529 is one too many.
        using var large = Packet(100, new byte[65529]);
        var error = Assert.Throws<InvalidOperationException>(() => socket.SendPacket(large));
        Assert.Contains("65528", error.Message);
        uint counter = socket.EncodeIndex;
        // The short header takes 4 bytes, so here 65532 is the largest body: 65532 + 4 = 65536.
        // Such a frame leaves the counter unchanged.
        using var fits = Packet(20, new byte[65532]);
        socket.SendPacket(fits);
        Assert.Equal(65536, TakeReceived(1, "the largest frame").Single().Length);
        Assert.Equal(counter, socket.EncodeIndex);
    }
}
