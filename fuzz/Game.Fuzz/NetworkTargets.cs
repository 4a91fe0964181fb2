using System.Buffers.Binary;
using System.Net.WebSockets;
using System.Text;
using UI;

namespace Game.Fuzz;

/// <summary>
/// A message from a game server, split into frames as a connection does and handed to a script
/// callback that reads fields in an order the packet's own bytes choose: the frame parser, the
/// sequence header and every field reader run on what the server sent.
/// </summary>
public sealed class PacketTarget : FuzzTarget
{
    public override string Name => "packet";

    public override void Run(ReadOnlySpan<byte> input)
    {
        var socket = new Receiver();
        try
        {
            socket.Receive(input);
        }
        finally
        {
            socket.Dispose();
        }
        if (socket.Escaped is { } e) throw new InvalidOperationException("A packet read threw", e);
    }

    public override IEnumerable<(string, byte[])> Seeds(SeedContent content)
    {
        yield return ("echo.bin", Frame(21, Encoding.UTF8.GetBytes("hello")));
        var login = new byte[4 + 4 + 2 + 4];
        BinaryPrimitives.WriteUInt32LittleEndian(login, 7);
        BinaryPrimitives.WriteUInt32LittleEndian(login.AsSpan(4), 42);
        BinaryPrimitives.WriteUInt16LittleEndian(login.AsSpan(8), 4);
        "hero"u8.CopyTo(login.AsSpan(10));
        yield return ("login-then-players.bin", [.. Frame(12, login), .. Frame(27, [1, 0, 42, 0, 0, 0, 0, 0, 3, 0, 0, 0, 4, 0, 0, 0])]);
    }

    static byte[] Frame(ushort opcode, byte[] body)
    {
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, opcode);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(2), (ushort)body.Length);
        body.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>A connection with no socket: the fuzzer's bytes arrive as one binary message.</summary>
    sealed class Receiver : GameWebSocket
    {
        public Receiver() => netCallFunc = Read;

        /// <summary>What a read threw; the connection logs and swallows a callback's exceptions, the fuzzer must see them.</summary>
        public Exception? Escaped { get; private set; }

        public void Receive(ReadOnlySpan<byte> message) => HandleRead(message, WebSocketMessageType.Binary);

        void Read(int code, GamePacket packet)
        {
            try
            {
                // Each byte read picks the next read, until the packet runs dry (reads past its end are logged and give 0).
                for (int i = 0; i < 64; i++)
                {
                    switch (packet.ReadByte() % 4)
                    {
                        case 0: packet.ReadUShort(); break;
                        case 1: packet.ReadUInt(); break;
                        case 2: packet.ReadString(); break;
                        default: packet.GetOpcode(); break;
                    }
                }
            }
            catch (Exception e)
            {
                Escaped ??= e;
            }
        }
    }
}

/// <summary>A UI package description as the toolkit reads it from a package's bytes.</summary>
public sealed class UiPackageTarget : FuzzTarget
{
    public override string Name => "uipackage";

    public override void Run(ReadOnlySpan<byte> input)
    {
        try { _ = PackageReader.Read(input, "fuzzed package"); }
        catch (InvalidDataException) { }
    }

    public override IEnumerable<(string, byte[])> Seeds(SeedContent content)
    {
        var builtin = FindUp(Path.Combine("src", "Game", "BuiltinResources", "Update", "game_launch_fui.bytes"));
        if (builtin is not null) yield return ("game_launch_fui.bytes", File.ReadAllBytes(builtin));
    }

    static string? FindUp(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate)) return candidate;
        }
        var here = Path.Combine(Directory.GetCurrentDirectory(), relative);
        return File.Exists(here) ? here : null;
    }
}
