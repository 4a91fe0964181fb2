/*
 * Talks to the local game server as clients do: each test opens GameWebSocket connections through
 * the base class, sends packets of the sample protocol, and runs frames until the connection's
 * EventLog holds the expected answer. Bodies are then read back field by field with a GamePacket
 * laid over the recorded bytes. Answers arrive asynchronously, so a test waits for a count or a
 * state before it indexes into the log. Faults are switched on for the path "/game" while a
 * connection is already open.
 */
using System.Buffers.Binary;
using System.Text;
using Services;

namespace Game.Tests;

/// <summary>The local game server's sample protocol and fault switches, spoken to through real connections.</summary>
public sealed class GameServerTests : GameServerTest
{
    /// <summary>
    /// The caller owns the packet and disposes it after sending.
    /// </summary>
    static GamePacket Login(string name)
    {
        var packet = new GamePacket();
        packet.SetOpcode(SampleProtocol.Login);
        packet.WriteString(name);
        return packet;
    }

    static void SendString(GameWebSocket socket, ushort opcode, string text)
    {
        using var packet = new GamePacket();
        packet.SetOpcode(opcode);
        packet.WriteString(text);
        socket.SendPacket(packet);
    }

    /// <summary>Reads a body the way a script does, over the caller's bytes.</summary>
    static GamePacket Reading(byte[] body) => new(body, 0, (uint)body.Length);

    (GameWebSocket Socket, EventLog Events, uint Id) LoggedIn(string name)
    {
        var events = new EventLog();
        var socket = Connected(events);
        using (var login = Login(name)) socket.SendPacket(login);
        // Waiting for the answer also orders the logins: when this returns, the server has this
        // player logged in, so a later chat or move reaches them.
        FramesUntil(() => events.Reads(SampleProtocol.LoggedIn).Count == 1, 10, name + "'s login");
        var answer = Reading(events.Reads(SampleProtocol.LoggedIn)[0]);
        uint id = answer.ReadUInt();
        // The answer holds the id first and then the name, so the id has to be read before this.
        Assert.Equal(name, answer.ReadString());
        return (socket, events, id);
    }

    [Fact]
    public void Chat_goes_to_everyone_logged_in_with_the_speakers_id_and_name()
    {
        var ann = LoggedIn("Ann");
        var bob = LoggedIn("Bob");
        SendString(ann.Socket, SampleProtocol.Chat, "hello, 你好");
        // The speaker is in the loop too: Ann gets her own line back.
        foreach (var who in new[] { ann, bob })
        {
            FramesUntil(() => who.Events.Reads(SampleProtocol.ChatLine).Count == 1, 10, "the chat line");
            var line = Reading(who.Events.Reads(SampleProtocol.ChatLine)[0]);
            // C# evaluates tuple elements from left to right, which matches the order on the wire:
            // id, name, text.
            Assert.Equal((ann.Id, "Ann", "hello, 你好"), (line.ReadUInt(), line.ReadString(), line.ReadString()));
        }
    }

    [Fact]
    public void Everyone_logged_in_hears_the_players_and_their_positions_when_one_moves_or_leaves()
    {
        var ann = LoggedIn("Ann");
        var bob = LoggedIn("Bob");
        // The body is x and then y, each a little-endian uint, 8 bytes in all.
        Send(bob.Socket, SampleProtocol.Move, Concat(U32(12), U32(34)));
        // Waits for the content of the latest list and not for a number of lists, so lists sent
        // for the logins do not disturb it.
        FramesUntil(() => Players(ann.Events).Any(p => p.Name == "Bob" && p.X == 12 && p.Y == 34), 10, "Bob's move");
        Assert.Equal(["Ann", "Bob"], Players(ann.Events).Select(p => p.Name));
        bob.Socket.Close();
        FramesUntil(() => Players(ann.Events).Count == 1, 10, "Bob leaving");
        Assert.Equal(["Ann"], Server.PlayerNames);
    }

    /// <summary>
    /// Decodes the newest player list, which replaces the earlier ones; an empty result means that
    /// none has arrived. The body is a ushort count and then id, name, x and y for each player.
    /// </summary>
    static List<(uint Id, string Name, uint X, uint Y)> Players(EventLog events)
    {
        var last = events.Reads(SampleProtocol.Players).LastOrDefault();
        if (last is null) return [];
        var p = Reading(last);
        var players = new List<(uint, string, uint, uint)>();
        // The reads must stay in this order inside the tuple, as each one moves the packet's read
        // index.
        for (int n = p.ReadUShort(), i = 0; i < n; i++) players.Add((p.ReadUInt(), p.ReadString(), p.ReadUInt(), p.ReadUInt()));
        return players;
    }

    [Fact]
    public void The_heartbeat_is_answered_with_its_body_and_needs_no_login()
    {
        var events = new EventLog();
        var socket = Connected(events);
        Send(socket, SampleProtocol.Heartbeat, 1, 2, 3, 4);
        FramesUntil(() => events.Reads(SampleProtocol.HeartbeatAnswer).Count == 1, 10, "the heartbeat answer");
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, events.Reads(SampleProtocol.HeartbeatAnswer)[0]);
    }

    [Fact]
    public void A_frame_with_the_wrong_sequence_is_answered_with_the_right_one_which_the_client_then_uses()
    {
        var ann = LoggedIn("Ann");
        // Taken after the login and before the counter is disturbed. If it is 20, the mirrored
        // frame moves the client to 25, the first query draws a correction that brings it back to
        // 20, and the second query is accepted and leaves it at 21.
        uint expected = ann.Socket.EncodeIndex;
        // Something else (a script's mistake) moved the counter on.
        Mirror(ann.Socket, ServerFrame(16, U32(expected + 5)));
        FramesUntil(() => ann.Events.Reads(16).Count == 1, 10, "the moved counter");
        // The query goes out with the wrong number: the server says which it expected, then answers the query.
        Send(ann.Socket, SampleProtocol.SequenceQuery);
        FramesUntil(() => ann.Events.Reads(16).Count == 3, 10, "the server's correction and its answer");
        Assert.Equal(1, Server.SequenceErrors);
        // The error count went up once, and the client's counter is back at the value the server
        // expects.
        Assert.Equal(expected, ann.Socket.EncodeIndex);
        Send(ann.Socket, SampleProtocol.SequenceQuery);
        FramesUntil(() => ann.Events.Reads(16).Count == 4, 10, "the answer to the next query");
        Assert.Equal(1, Server.SequenceErrors);
        Assert.Equal(expected + 1, ann.Socket.EncodeIndex);
    }

    /// <summary>
    /// The chat row carries a valid empty string, so it is refused for the missing login and not
    /// for its body. The login row declares 5 bytes of name and brings 1.
    /// </summary>
    public static TheoryData<string, ushort, byte[], string> Refused => new()
    {
        { "chat before login", SampleProtocol.Chat, [0, 0], "log in first" },
        { "an unknown opcode", 99, [], "opcode 99 is not part of the sample protocol" },
        { "a login without its name", SampleProtocol.Login, [5, 0, 1], "login needs a string name" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void What_the_protocol_does_not_take_is_answered_with_an_error_saying_why(string what, ushort opcode, byte[] body, string reason)
    {
        var events = new EventLog();
        var socket = Connected(events);
        Send(socket, opcode, body);
        FramesUntil(() => events.Reads(SampleProtocol.Error).Count == 1, 10, what);
        Assert.Contains(reason, Reading(events.Reads(SampleProtocol.Error)[0]).ReadString());
        // A refusal is only an answer; the connection stays open.
        Assert.True(socket.IsConnected());
    }

    [Fact]
    public void The_stall_fault_holds_answers_and_the_malformed_fault_breaks_their_first_frame()
    {
        var events = new EventLog();
        var socket = Connected(events);
        Services.Faults.Set("/game", new Fault.Stall(TimeSpan.FromMilliseconds(300)));
        // The clock starts before the send, so the measured time includes the whole stall.
        var started = DateTime.UtcNow;
        Send(socket, SampleProtocol.Echo, 1);
        FramesUntil(() => events.Reads(SampleProtocol.EchoAnswer).Count == 1, 10, "the stalled echo");
        // Timers may fire up to a tick early; the answer still came well after the stall began.
        Assert.True(DateTime.UtcNow - started >= TimeSpan.FromMilliseconds(250));

        Services.Faults.Set("/game", new Fault.MalformedFrame());
        Send(socket, SampleProtocol.Echo, 2);
        // The broken answer never reaches the callback, so the test waits for the client's own
        // error line: the echo of one byte declares 101 and has 1.
        FramesUntil(() => Logs.Contains("declares 101 bytes, 1 remain"), 10, "the malformed frame");
        // Still only the stalled answer from the first half; the malformed one was not delivered
        // as a read.
        Assert.Single(events.Reads(SampleProtocol.EchoAnswer));
        Assert.True(socket.IsConnected());
    }

    [Fact]
    public void The_fault_control_takes_the_game_servers_faults_by_name()
    {
        Assert.Equal(new Fault.Disconnect(), Fault.Parse("disconnect"));
        // The number after the colon is in milliseconds: 2000 gives 2 seconds. The faults are
        // compared by value.
        Assert.Equal(new Fault.Stall(TimeSpan.FromSeconds(2)), Fault.Parse("stall:2000"));
        Assert.Equal(new Fault.MalformedFrame(), Fault.Parse("malformed"));
    }

    [Fact]
    public void A_plain_request_to_the_game_server_is_told_to_use_websocket()
    {
        using var http = new HttpClient();
        // An ordinary GET to the path that game connections use, without the WebSocket handshake;
        // it must get a 400 with an explanation.
        var answer = OffMainThread.Run(() => http.GetAsync(new Uri(Services.BaseUri, "game")));
        Assert.Equal(400, (int)answer.StatusCode);
        Assert.Contains("speaks WebSocket", OffMainThread.Run(() => answer.Content.ReadAsStringAsync()));
    }
}
