/*
 * Checks how the game client's socket handles broken, oversized or mistyped messages. A test
 * connects with an event log, has the server send chosen bytes through Mirror, and runs frames
 * until the expected log line or event appears. It then compares the frames that arrived with the
 * ones expected. Where the connection should survive, AssertStillOpen ends the test with an echo
 * round trip.
 */
using Engine;
using Services;

namespace Game.Tests;

/// <summary>
/// Damaged messages from the network, sent by the real game server: nothing is read outside the
/// message, the frames before the damage arrive, the log names what was rejected and from where,
/// and the connection stays open.
/// </summary>
public sealed class GameBadInputTests : GameServerTest
{
    /// <summary>
    /// Filled by the socket that Connected opens; xUnit's new instance per test case keeps it from
    /// holding earlier events.
    /// </summary>
    readonly EventLog _events = new();

    /// <summary>
    /// A frame is a 2-byte opcode and a 2-byte length, low byte first, and then its payload. So 42,
    /// 0, 10, 0, 1, 2 is opcode 42 declaring 10 bytes with 2 present. Damage ends the reading: in
    /// the third row the sound frame of opcode 41 behind it never arrives.
    /// </summary>
    public static TheoryData<string, byte[], ushort[], string> Damaged => new()
    {
        // name, the message, the opcodes that still arrive, what the log says
        { "a length past the message", [41, 0, 0, 0, 42, 0, 10, 0, 1, 2], [41], "the frame of opcode 42 declares 10 bytes, 2 remain" },
        { "a sequence frame of length 1", [41, 0, 0, 0, 12, 0, 1, 0, 9], [41], "the frame of opcode 12 has length 1, too short for its 4-byte sequence" },
        { "a sequence frame of length 3", [16, 0, 3, 0, 9, 9, 9, 41, 0, 0, 0], [], "the frame of opcode 16 has length 3, too short" },
        { "a header cut short", [41, 0, 0, 0, 43, 0, 1], [41], "3 byte(s) left, too few for a frame header" },
        { "a lone byte", [7], [], "1 byte(s) left, too few for a frame header" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_message_delivers_what_came_before_the_damage_and_the_connection_stays_open(string what, byte[] message, ushort[] arrive, string log)
    {
        var socket = Connected(_events);
        // Taken before the damage, to show below that a rejected sequence frame leaves the counter
        // as it was.
        uint sequence = socket.EncodeIndex;
        Mirror(socket, message);
        FramesUntil(() => Logs.Contains(log), 10, what);
        Assert.Contains(Logs.OfType(LogType.Error), line => line.Contains(Url) && line.Contains(log));
        Assert.Equal(arrive, _events.Of(NetEvent.Read).Select(e => e.Opcode));
        Assert.Equal(sequence, socket.EncodeIndex);
        AssertStillOpen(socket);
    }

    [Fact]
    public void A_message_larger_than_the_receive_buffer_is_dropped_whole_and_the_connection_stays_open()
    {
        var socket = Connected(_events);
        // Each frame is 4 + 40000 bytes and would fit the buffer alone; the two together make one
        // message of 80008 bytes. Not even the first may be delivered.
        Mirror(socket, ServerFrame(41, new byte[40000]), count: 2);
        FramesUntil(() => Logs.Contains("80008 bytes"), 10, "the refusal");
        Assert.Contains(Logs.OfType(LogType.Error), line => line.Contains(Url) && line.Contains("a message of 80008 bytes is larger than the 65536-byte receive buffer"));
        Assert.False(_events.Any(NetEvent.Read));
        AssertStillOpen(socket);
    }

    [Fact]
    public void A_text_message_is_read_as_frames_with_one_warning_that_names_the_server()
    {
        var socket = Connected(_events);
        Mirror(socket, ServerFrame(41, 1, 2), asText: true);
        Mirror(socket, ServerFrame(42), asText: true);
        FramesUntil(() => _events.Count(NetEvent.Read) == 2, 10, "both text messages");
        Assert.Equal(new byte[] { 1, 2 }, _events.Reads(41)[0]);
        // Two text messages were sent, so Single proves that the warning is not repeated.
        var warning = Assert.Single(Logs.OfType(LogType.Warning), w => w.Contains("text message"));
        Assert.Contains(Url, warning);
        AssertStillOpen(socket);
    }

    [Fact]
    public void A_message_beyond_what_the_client_takes_closes_the_connection_with_1009()
    {
        var socket = Connected(_events);
        // 20 frames of 60,000 bytes: 1.2 MB, more than a client takes.
        Mirror(socket, ServerFrame(41, new byte[60000]), count: 20);
        FramesUntil(() => _events.Any(NetEvent.Close), 10, "the close");
        Assert.Contains(_events.Texts, t => t.Contains("longer than 1048576 bytes"));
        // For a close event, Opcode holds the WebSocket close code; 1009 means the message was too
        // big.
        Assert.Equal(1009, _events.Of(NetEvent.Close).Single().Opcode);
        socket.Dispose();
        AssertNothingLeft();
    }

    /// <summary>
    /// A connected state alone could be stale, so an answer has to come back as well. The log must
    /// hold no earlier echo answer, as exactly one is awaited; call this once per test.
    /// </summary>
    void AssertStillOpen(GameWebSocket socket)
    {
        Assert.True(socket.IsConnected());
        Send(socket, SampleProtocol.Echo, 5);
        FramesUntil(() => _events.Reads(SampleProtocol.EchoAnswer).Count == 1, 10, "the echo after the damage");
        Assert.False(_events.Any(NetEvent.Close));
    }
}
