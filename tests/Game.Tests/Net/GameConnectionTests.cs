/*
 * Drives game connections through connect, close, loss and reconnect against a running server and
 * checks the order of script events and their status codes. A test opens a socket, pumps frames
 * with FramesUntil until an event or a server count appears, then releases the socket and compares
 * buffers and clients in use with the starting state. Frames must run for events to reach the
 * script, so a test that needs an unnoticed loss sleeps instead. Server faults are set by path and
 * stay in force until cleared.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using Services;

namespace Game.Tests;

/// <summary>
/// Opening, failing, closing, losing and reconnecting connections against the real game server:
/// the events the script gets, and that every pooled buffer, task and socket is given back.
/// </summary>
public sealed class GameConnectionTests : GameServerTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this log starts empty and
    /// Single() can stand for "exactly once in this test".
    /// </summary>
    readonly EventLog _events = new();

    [Fact]
    public void Connecting_gives_the_connect_event_with_an_empty_string_and_the_server_sees_the_client()
    {
        var socket = Connected(_events);
        var connect = _events.Of(NetEvent.Connect).Single();
        Assert.Equal(0, connect.Opcode);
        Assert.Equal(new byte[] { 0, 0 }, connect.Body);
        // The client can report the connection before the server has counted its session, so the
        // count is polled and not asserted at once.
        FramesUntil(() => Server.ConnectionCount == 1, 10, "the server's session");
        socket.Dispose();
        AssertNothingLeft();
    }

    [Fact]
    public void Close_from_the_script_gives_no_close_event_and_gives_every_buffer_back()
    {
        var manager = GameNetMgr.Instance;
        var socket = manager.CreateSocket();
        socket.netCallFunc = _events.Record;
        socket.ConnectServer(Url, 0);
        FramesUntil(socket.IsConnected, 10, "the connection");
        socket.Close();
        Assert.False(socket.IsConnected());
        FramesUntil(() => Server.ConnectionCount == 0, 10, "the server to see the close");
        // Ten more frames give a late Close event the chance to be raised; without them the next
        // assert could pass too early.
        Frames(10);
        Assert.False(_events.Any(NetEvent.Close));
        manager.RemoveSocket(socket);
        AssertNothingLeft();
    }

    /// <summary>
    /// Stopping the services makes the server close properly, so the client gets a real status
    /// code: 1001, which WebSocket defines as "going away".
    /// </summary>
    [Fact]
    public void A_close_by_the_server_gives_the_close_event_with_its_status_code()
    {
        var socket = Connected(_events);
        StopServices();
        FramesUntil(() => _events.Any(NetEvent.Close), 10, "the close");
        Assert.Equal(1001, _events.Of(NetEvent.Close).Single().Opcode);
        Assert.False(socket.IsConnected());
        socket.Dispose();
        // The client ends in the background after Dispose. The buffer count is compared only once
        // the running count is back at its start, as a client still ending may hold buffers.
        FramesUntil(() => WebSocketClient.RunningCount == StartRunning, 10, "the client to end");
        Assert.Equal(StartInUse, ArrayPoolUsageTracker.InUseCount);
    }

    [Fact]
    public void A_connection_lost_mid_message_gives_an_error_and_close_1006_and_every_buffer_back()
    {
        var socket = Connected(_events);
        // The fault is set after the connection has opened, so the upgrade succeeds and the break
        // comes with the next message.
        Services.Faults.Set("/game", new Fault.Disconnect());
        Send(socket, SampleProtocol.Echo, new byte[20000]);
        FramesUntil(() => _events.Any(NetEvent.Close), 10, "the close");
        // The order is part of the contract: the error comes before the close, and both carry
        // 1006, the code WebSocket reserves for a connection that ended without a close frame.
        Assert.Equal([NetEvent.Connect, NetEvent.Exception, NetEvent.Close], _events.All.Select(e => e.Event));
        var error = _events.Of(NetEvent.Exception).Single();
        Assert.Equal(1006, error.Opcode);
        Assert.Contains(_events.Texts, t => t.Contains("was lost"));
        Assert.Equal(1006, _events.Of(NetEvent.Close).Single().Opcode);
        Assert.Contains(Server.Notes, n => n.Contains("cut off in the middle of a message"));
        socket.Dispose();
        AssertNothingLeft();
    }

    [Fact]
    public void Reconnecting_with_a_new_object_after_a_loss_works_and_gives_every_buffer_back()
    {
        var manager = GameNetMgr.Instance;
        var first = manager.CreateSocket();
        first.netCallFunc = _events.Record;
        first.ConnectServer(Url, 0);
        FramesUntil(first.IsConnected, 10, "the first connection");
        Services.Faults.Set("/game", new Fault.Disconnect());
        Send(first, SampleProtocol.Echo, 1);
        FramesUntil(() => _events.Any(NetEvent.Close), 10, "the loss");
        // The fault belongs to the path and not to the connection, so it has to go before the
        // second socket uses the same address.
        Services.Faults.ClearAll();
        manager.RemoveSocket(first);

        // A separate log keeps the first socket's Connect and Close out of the second socket's
        // checks.
        var again = new EventLog();
        var second = manager.CreateSocket();
        second.netCallFunc = again.Record;
        second.ConnectServer(Url, 0);
        FramesUntil(second.IsConnected, 10, "the new connection");
        Send(second, SampleProtocol.Echo, 2);
        FramesUntil(() => again.Reads(SampleProtocol.EchoAnswer).Count == 1, 10, "the echo");
        // The second socket is not removed by hand: disposing the manager has to release it, or
        // the leak check below fails.
        manager.Dispose();
        AssertNothingLeft();
    }

    [Fact]
    public void Connecting_the_same_object_again_closes_the_old_connection_first()
    {
        var socket = Connected(_events);
        FramesUntil(() => Server.ConnectionCount == 1, 10, "the first session");
        socket.ConnectServer(Url, 0);
        FramesUntil(() => _events.Count(NetEvent.Connect) == 2, 10, "the second connection");
        // Old and new session can overlap on the server for a moment, so this waits until one is
        // left. The echo that follows shows that the new connection is the working one.
        FramesUntil(() => Server.ConnectionCount == 1, 10, "the first session to end");
        Send(socket, SampleProtocol.Echo, 3);
        FramesUntil(() => _events.Reads(SampleProtocol.EchoAnswer).Count == 1, 10, "the echo");
        // The script replaced this connection itself, so it hears of no close, just as after its
        // own Close call.
        Assert.False(_events.Any(NetEvent.Close));
        socket.Dispose();
        AssertNothingLeft();
    }

    [Fact]
    public void A_close_right_after_sends_still_sends_every_queued_frame()
    {
        var socket = Connected(_events);
        Server.ClearReceived();
        // The index is split into low and high byte because 300 values do not fit in one: 299 goes
        // out as 43 and 1.
        for (int i = 0; i < 300; i++) Send(socket, 30, (byte)i, (byte)(i >> 8));
        socket.Close();
        FramesUntil(() => Server.ConnectionCount == 0, 10, "the close");
        var received = Server.Received.Select(m => m.Bytes).ToArray();
        Assert.Equal(300, received.Length);
        // Opcode 30 has the long header of 8 bytes (opcode 2, length 2, counter 4), so the body
        // starts at index 8. Shift binds tighter than or: 43 | 1 << 8 gives 299. Comparing with
        // the range checks order as well as count.
        Assert.Equal(Enumerable.Range(0, 300), received.Select(m => m[8] | m[9] << 8));
        socket.Dispose();
        AssertNothingLeft();
    }

    [Fact]
    public void Frames_that_cannot_go_out_because_the_connection_broke_are_reported()
    {
        var socket = Connected(_events);
        Services.Faults.Set("/game", new Fault.Disconnect());
        Send(socket, SampleProtocol.Echo, 1);
        // The loss is not yet raised on the main thread: the script still sees an open connection and sends.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Server.ConnectionCount > 0 && DateTime.UtcNow < deadline) Thread.Sleep(5);
        // No frame may run between the break and the sends. FramesUntil would raise the Close
        // event here, and the sends would then find a closed socket instead of queueing frames
        // that fail.
        Thread.Sleep(100);
        Assert.True(socket.IsConnected());
        for (int i = 0; i < 5; i++) Send(socket, 30, 1);
        FramesUntil(() => _events.Any(NetEvent.Close), 10, "the close");
        Assert.Contains(Logs.OfType(LogType.Warning), w => w.Contains("not sent") && w.Contains(Url));
        socket.Dispose();
        AssertNothingLeft();
    }

    /// <summary>
    /// Columns are the label for the wait, the server fault if there is one, the address, and a
    /// part of the expected error text. An empty address means the test server's own, and "closed
    /// port" is replaced at run time by a port with no listener.
    /// </summary>
    public static TheoryData<string, Fault?, string, string> Failures => new()
    {
        { "refused upgrade", new Fault.Status(403), "", "'403'" },
        { "no answer", new Fault.NoAnswer(), "", "did not open within 0.5 s" },
        { "not a WebSocket address", null, "http://127.0.0.1:1/game", "is not a ws:// or wss:// address" },
        { "nothing listening", null, "closed port", "could not be opened" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_connection_that_does_not_open_gives_the_error_with_its_text_then_close_1006(string what, Fault? fault, string url, string text)
    {
        // The short limit keeps the "no answer" case quick and is the 0.5 s quoted in its expected
        // text.
        WebSocketClient.DefaultConnectTimeout = TimeSpan.FromSeconds(0.5);
        if (fault is not null) Services.Faults.Set("/game", fault);
        if (url == "closed port") url = $"ws://127.0.0.1:{ClosedPort()}/game";
        var socket = NewSocket(_events);
        socket.ConnectServer(url == "" ? Url : url, 0);
        FramesUntil(() => _events.Any(NetEvent.Close), 10, what);
        // No Connect event comes first: a connection that never opened gives just the error and
        // then the close.
        Assert.Equal([NetEvent.Exception, NetEvent.Close], _events.All.Select(e => e.Event));
        Assert.Equal((ushort)1006, _events.All[0].Opcode);
        Assert.Contains(text, _events.Texts.First());
        Assert.Equal(1006, _events.All[1].Opcode);
        Assert.False(socket.IsConnected());
        socket.Dispose();
        Services.Faults.ClearAll();
        AssertNothingLeft();
    }

    /// <summary>
    /// Many connections, one after another: connect, log in, echo, close. The test command runs
    /// a short default; GAME_NET_CYCLES sets more (1000 for the full run).
    /// </summary>
    [Fact]
    public void Many_connect_exchange_and_disconnect_cycles_leave_no_buffer_task_or_socket_behind()
    {
        // A variable that is missing, not a number, zero or negative falls back to 100 cycles.
        int cycles = int.TryParse(Environment.GetEnvironmentVariable("GAME_NET_CYCLES"), out var n) && n > 0 ? n : 100;
        Server.Recording = false;
        var manager = GameNetMgr.Instance;
        for (int i = 0; i < cycles; i++)
        {
            var events = new EventLog();
            var socket = manager.CreateSocket();
            socket.netCallFunc = events.Record;
            socket.ConnectServer(Url, 0);
            // Waiting for Close too lets a failed connection end this wait at once; the echo wait
            // below then reports the failure.
            FramesUntil(() => events.Any(NetEvent.Connect) || events.Any(NetEvent.Close), 10, $"connection {i}");
            using (var login = new GamePacket())
            {
                login.SetOpcode(SampleProtocol.Login);
                login.WriteString("cycle" + i);
                socket.SendPacket(login);
            }
            // The cast wraps after 255, which does no harm because the checks count answers and do
            // not compare the value.
            Send(socket, SampleProtocol.Echo, (byte)i);
            FramesUntil(() => events.Reads(SampleProtocol.EchoAnswer).Count == 1, 10, $"the echo of cycle {i}");
            // The login was sent before the echo, so once the echo answer is here the login answer
            // must be too, and it needs no wait of its own.
            Assert.Single(events.Reads(SampleProtocol.LoggedIn));
            // Every other connection ends by closing, the rest by being torn down with the manager's removal.
            if (i % 2 == 0) socket.Close();
            manager.RemoveSocket(socket);
        }
        Assert.Empty(manager.Sockets);
        AssertNothingLeft();
        Assert.Equal(0, Server.SequenceErrors);
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, and the real number is known only after Start.
    /// The listener is disposed on return, so connecting to that port then finds nobody listening.
    /// </summary>
    static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
