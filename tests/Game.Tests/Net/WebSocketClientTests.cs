/*
 * Runs WebSocketClient against the game server of a LocalServices host, plain and over TLS, and
 * checks event order, threading, certificate trust and clean-up. Client subscribes to the four
 * events and notes each as a line in _events. The client raises them inside frames, so tests pump
 * frames with FramesUntil until the expected state or number of lines is there. Mirror builds the
 * request that makes the server send given bytes back, which lets a test choose the size and kind
 * of the answer.
 */
using System.Buffers.Binary;
using System.Net.WebSockets;
using System.Security.Cryptography.X509Certificates;
using Engine;
using Services;

namespace Game.Tests;

/// <summary>
/// The engine's WebSocket client against the local game server, over ws:// and wss:// (a
/// development certificate trusted explicitly; certificate checks stay on).
/// </summary>
public sealed class WebSocketClientTests : EngineTest
{
    /// <summary>
    /// Shared by all tests of the class, so the certificate the host presents is the very one a
    /// test can add to WebSocketTrust.
    /// </summary>
    static readonly X509Certificate2 s_certificate = DevelopmentCertificate.Create();

    readonly LocalServices _services = OffMainThread.Run(() => LocalServices.StartAsync(new LocalServicesOptions { Certificate = s_certificate }));
    readonly List<string> _events = new();

    WebSocketClient Client(string url)
    {
        var client = new WebSocketClient(url);
        // Taken on the thread that creates the client; Note compares it with the thread on which
        // each event arrives.
        int mainThread = Environment.CurrentManagedThreadId;
        client.Opened += c => Note("open");
        client.MessageReceived += (c, message, type) => Note($"{type} {message.Length}");
        client.Failed += (c, text) => Note("error " + text);
        client.Closed += (c, code) => Note($"close {code}");
        return client;

        void Note(string what)
        {
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            Assert.True(FrameLoop.InFrame, "events are raised in the frame");
            _events.Add(what);
        }
    }

    /// <summary>A game-server request to send <paramref name="raw"/> back as one message (a text one if asked).</summary>
    static byte[] Mirror(byte[] raw, bool asText = false)
    {
        // The frame is a header of three little-endian 16-bit fields, six bytes in all, followed
        // by the raw bytes.
        var frame = new byte[6 + raw.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, asText ? SampleProtocol.MirrorText : SampleProtocol.Mirror);
        // The length counts the third header field and the raw bytes, not the first two fields:
        // three raw bytes give 5 in a frame of nine. It has 16 bits, so raw may hold at most
        // 65,533 bytes.
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(2), (ushort)(raw.Length + 2));
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(4), 1);
        raw.CopyTo(frame, 6);
        return frame;
    }

    [Fact]
    public void Whole_messages_of_both_kinds_arrive_in_order_on_the_main_thread_during_a_frame()
    {
        using var client = Client(_services.GameServerUri.ToString());
        client.Connect();
        // Connect returns before the connection is made; the state turns to Open only as the
        // frames below run.
        Assert.Equal(WebSocketClientState.Connecting, client.State);
        FramesUntil(() => client.State == WebSocketClientState.Open, 10, "the open");
        // Sent before any frame raises events: all three are queued and raised in one go, in order.
        Assert.True(client.Send(Mirror(new byte[10000])));
        Assert.True(client.Send(Mirror([1, 2, 3], asText: true)));
        Assert.True(client.Send(Mirror(new byte[5])));
        // Four lines are the open and the three answers; comparing the whole list then checks
        // their order as well.
        FramesUntil(() => _events.Count == 4, 10, "three messages");
        Assert.Equal(["open", "Binary 10000", "Text 3", "Binary 5"], _events);
    }

    [Fact]
    public void A_secure_connection_opens_to_the_development_certificate_it_was_told_to_trust()
    {
        // The trust has to be in place before Connect, since the certificate is judged during the
        // TLS handshake.
        WebSocketTrust.Add(s_certificate);
        using var client = Client(_services.SecureGameServerUri!.ToString());
        client.Connect();
        FramesUntil(() => _events.Count == 1, 10, "the open");
        Assert.Equal("open", _events[0]);
        client.Send(Mirror([7]));
        FramesUntil(() => _events.Count == 2, 10, "the answer over TLS");
        Assert.Equal("Binary 1", _events[1]);
    }

    [Fact]
    public void A_secure_connection_to_a_certificate_nobody_trusts_fails_even_with_another_one_trusted()
    {
        // The first pass trusts nothing, the second a different new certificate, so having some
        // entry in the trust list must not be enough.
        foreach (var trusted in new X509Certificate2?[] { null, DevelopmentCertificate.Create() })
        {
            WebSocketTrust.Clear();
            if (trusted is not null) WebSocketTrust.Add(trusted);
            _events.Clear();
            using var client = Client(_services.SecureGameServerUri!.ToString());
            client.Connect();
            FramesUntil(() => _events.Count == 2, 10, "the failure");
            Assert.StartsWith("error ", _events[0]);
            Assert.Contains("remote certificate", _events[0]);
            // 1006 is the WebSocket code for a connection that ended without a close frame; it
            // follows the error, also when the connection never opened.
            Assert.Equal("close 1006", _events[1]);
        }
    }

    [Fact]
    public void A_disposed_client_raises_nothing_more_and_gives_its_buffers_back()
    {
        // The counters are static, so the test compares with their values at the start instead of
        // with zero.
        int buffers = WebSocketClient.PooledBuffersInUse, running = WebSocketClient.RunningCount;
        var client = Client(_services.GameServerUri.ToString());
        client.Connect();
        FramesUntil(() => client.State == WebSocketClientState.Open, 10, "the open");
        client.Send(Mirror(new byte[3]));
        // The answer is on its way (or queued) when the client goes.
        Thread.Sleep(50);
        client.Dispose();
        // These frames give an answer that was already queued the chance to be raised, which the
        // next check forbids.
        Frames(5);
        Assert.Equal(["open"], _events);
        // Sending after disposal is answered with false, not with an exception.
        Assert.False(client.Send([1]));
        // Dispose does not wait for the client's background work, so its end and the return of the
        // buffers are awaited here.
        FramesUntil(() => WebSocketClient.RunningCount == running && WebSocketClient.PooledBuffersInUse == buffers, 10, "the client's work to end");
    }

    [Fact]
    public void A_client_connects_once()
    {
        using var client = Client(_services.GameServerUri.ToString());
        client.Connect();
        // The second call is refused at once, with no frame in between and whether or not the
        // first has finished.
        Assert.Throws<InvalidOperationException>(client.Connect);
    }

    public override void Dispose()
    {
        OffMainThread.Run(() => _services.DisposeAsync().AsTask());
        base.Dispose();
    }
}
