/*
 * Checks the message parser against a model: AnyFrame makes random frames, Encode lays them out as
 * bytes, and Parse feeds those to a GameWebSocket that never connects and records what its
 * callback gets. The three properties differ in what happens to the bytes between Encode and
 * Parse: nothing, a cut, or damage. Sampling stays on one thread, because cases that clear and
 * read the shared Logs would otherwise mix their lines.
 */
using System.Buffers.Binary;
using System.Net.WebSockets;
using CsCheck;
using Engine;

namespace Game.Tests;

/// <summary>
/// The connection's parser of incoming messages over random and damaged messages: it never
/// throws and never reads past the message; a whole message gives exactly its frames, a message
/// cut short gives exactly the frames that are whole before the cut, and any damage leaves the
/// frames before it as they were.
/// </summary>
public sealed class GameReceiveParserProperties : EngineTest
{
    /// <summary>The parser as the connection runs it on each incoming message, without a connection.</summary>
    sealed class Probe : GameWebSocket
    {
        public void Feed(byte[] message) => HandleRead(message, WebSocketMessageType.Binary);
    }

    readonly record struct WireFrame(ushort Opcode, uint? Sequence, byte[] Body);

    /// <summary>
    /// One frame in four is drawn as opcode 12 or 16, which carry a 4-byte sequence before the
    /// body; a random ushort would seldom hit them. With an empty payload these two have no
    /// sequence at all, which the model keeps as null.
    /// </summary>
    static readonly Gen<WireFrame> AnyFrame =
        Gen.Select(Gen.Frequency((3, Gen.UShort), (1, Gen.Bool.Select(b => b ? (ushort)12 : (ushort)16))), Gen.UInt, Gen.Byte.Array[0, 40], Gen.Bool)
            .Select((opcode, sequence, body, empty) =>
                opcode is 12 or 16 ? (empty ? new WireFrame(opcode, null, []) : new WireFrame(opcode, sequence, body)) : new WireFrame(opcode, null, body));

    static byte[] Encode(IEnumerable<WireFrame> frames)
    {
        var bytes = new List<byte>();
        foreach (var f in frames)
        {
            // The length field counts the sequence as well: a 3-byte body with a sequence declares
            // 7.
            int length = f.Body.Length + (f.Sequence is null ? 0 : 4);
            bytes.AddRange([(byte)f.Opcode, (byte)(f.Opcode >> 8), (byte)length, (byte)(length >> 8)]);
            if (f.Sequence is uint s) bytes.AddRange(BitConverter.GetBytes(s));
            bytes.AddRange(f.Body);
        }
        return bytes.ToArray();
    }

    /// <summary>Feeds the message; gives what the callback saw (opcode and body) and the counter after.</summary>
    static (List<(ushort Opcode, byte[] Body)> Reads, uint Counter) Parse(byte[] message)
    {
        var probe = new Probe();
        var reads = new List<(ushort, byte[])>();
        probe.netCallFunc = (index, packet) =>
        {
            Assert.Equal((int)NetEvent.Read, index);
            Assert.Equal(0, packet.m_ReadIndex);
            Assert.InRange(packet.m_WriteIndex, 0, message.Length);
            // Copies the body inside the callback, so the later comparison does not depend on what
            // becomes of the packet's buffer. The sequence is expected to be stripped already.
            reads.Add((packet.m_Opcode, packet.m_Buffer.AsSpan(0, packet.m_WriteIndex).ToArray()));
        };
        probe.Feed(message);
        var counter = probe.EncodeIndex;
        probe.Dispose();
        return (reads, counter);
    }

    static void AssertSame(IReadOnlyList<WireFrame> expected, List<(ushort Opcode, byte[] Body)> reads)
    {
        Assert.Equal(expected.Count, reads.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.Equal(expected[i].Opcode, reads[i].Opcode);
            Assert.Equal(expected[i].Body, reads[i].Body);
        }
    }

    [Fact]
    public void A_whole_message_gives_every_frame_and_the_last_sequence()
    {
        AnyFrame.Array[1, 12].Sample(frames =>
        {
            Logs.Clear();
            var (reads, counter) = Parse(Encode(frames));
            AssertSame(frames, reads);
            // With no sequenced frame, LastOrDefault gives a default WireFrame whose Sequence is
            // null, so the counter must still be 0. Empty 12 or 16 frames leave it alone: sequence
            // 7 followed by an empty frame ends at 7.
            Assert.Equal(frames.LastOrDefault(f => f.Sequence is not null).Sequence ?? 0u, counter);
            Assert.Empty(Logs.OfType(LogType.Error));
        }, iter: Damage.Cases(300), threads: 1);
    }

    [Fact]
    public void A_message_cut_short_gives_the_whole_frames_before_the_cut_and_says_why_it_stopped()
    {
        Gen.Select(AnyFrame.Array[1, 8], Gen.Double[0, 1]).Sample((frames, where) =>
        {
            Logs.Clear();
            var whole = Encode(frames);
            // Ranges from 0, an empty message, to the full length, where nothing is cut.
            int cut = (int)(where * whole.Length);
            var (reads, _) = Parse(whole[..cut]);
            var expected = new List<WireFrame>();
            int end = 0;
            foreach (var f in frames)
            {
                end += 4 + f.Body.Length + (f.Sequence is null ? 0 : 4);
                if (end > cut) break;
                expected.Add(f);
            }
            AssertSame(expected, reads);
            // An error is due only when the cut falls inside a frame. With two frames of 10 bytes,
            // a cut at 10 ends cleanly and logs nothing, while a cut at 13 gives one frame and the
            // error.
            Assert.Equal(end > cut && cut > Encode(expected).Length, Logs.OfType(LogType.Error).Any(l => l.Contains("rejected the rest")));
        }, iter: Damage.Cases(300), threads: 1);
    }

    [Fact]
    public void Damaged_and_random_messages_never_throw_and_keep_the_frames_before_the_damage()
    {
        var cases = AnyFrame.Array[1, 8].SelectMany(frames =>
        {
            var valid = Encode(frames);
            // Carries the frames and the valid bytes along with the damaged ones, so the property
            // can work out where they first differ.
            return Damage.OfOrRandom(valid).Select(damaged => (frames, valid, damaged));
        });
        cases.Sample((frames, valid, damaged) =>
        {
            var (reads, _) = Parse(damaged);
            // The frames that lie wholly before the first changed byte arrive unchanged.
            int firstChange = 0;
            while (firstChange < valid.Length && firstChange < damaged.Length && valid[firstChange] == damaged[firstChange]) firstChange++;
            int end = 0, untouched = 0;
            foreach (var f in frames)
            {
                end += 4 + f.Body.Length + (f.Sequence is null ? 0 : 4);
                // A frame that ends exactly at the first change is untouched: with frames of 6 and
                // 8 bytes and a change at index 6, the first counts and the second does not. If
                // the damage only shortened the message, the change is at its new end.
                if (end > firstChange) break;
                untouched++;
            }
            // More reads than untouched frames are allowed, as bytes after the damage may still
            // parse as frames.
            Assert.True(reads.Count >= untouched, $"{reads.Count} reads, {untouched} frames before the damage");
            AssertSame(frames.Take(untouched).ToList(), reads.Take(untouched).ToList());
            // Each read stands for at least a 4-byte header and its body, so a larger sum would
            // mean bytes read twice or from beyond the message.
            Assert.True(reads.Sum(r => 4 + r.Body.Length) <= damaged.Length);
        }, iter: Damage.Cases(500), threads: 1);
    }
}
