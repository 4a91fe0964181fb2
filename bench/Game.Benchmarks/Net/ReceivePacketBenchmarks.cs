using System.Buffers.Binary;
using System.Net.WebSockets;
using BenchmarkDotNet.Attributes;
using Lua;

namespace Game.Benchmarks;

/// <summary>
/// The receive path of a connection on the main thread: one incoming message of 10 frames copied
/// into the receive buffer, split, each frame loaded into the receive packet and handed to the
/// callback, which reads its two fields; a C# callback, and a Lua function as the scripts give it.
/// Goal: 0 bytes allocated per received packet.
/// </summary>
[MemoryDiagnoser]
public class ReceivePacketBenchmarks
{
    const int FramesPerMessage = 10;

    /// <summary>The connection's receive path without a connection: the message goes in as the client would hand it over.</summary>
    sealed class Receiver : GameWebSocket
    {
        public void Receive(byte[] message) => HandleRead(message, WebSocketMessageType.Binary);
    }

    readonly Receiver _csharp = new();
    readonly Receiver _lua = new();
    readonly byte[] _message = new byte[FramesPerMessage * 12];
    LuaEnvironment? _env;
    long _sum;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < FramesPerMessage; i++)
        {
            var frame = _message.AsSpan(i * 12);
            BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)(30 + i));
            BinaryPrimitives.WriteUInt16LittleEndian(frame[2..], 8);
            BinaryPrimitives.WriteUInt32LittleEndian(frame[4..], (uint)i);
            BinaryPrimitives.WriteUInt32LittleEndian(frame[8..], 1000u + (uint)i);
        }
        _csharp.netCallFunc = (index, packet) => _sum += packet.ReadUInt() + packet.ReadUInt();
        _env = new LuaEnvironment();
        _env.RegisterAssembly(typeof(GamePacket).Assembly);
        // The Lua function becomes a callback as a script's assignment makes it one.
        var carrier = new GameWebSocket();
        _env.SetGlobal("carrier", carrier);
        _env.DoString("sum = 0 carrier.netCallFunc = function(index, packet) sum = sum + packet:ReadUInt() + packet:ReadUInt() end");
        _lua.netCallFunc = carrier.netCallFunc;
        carrier.Dispose();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _csharp.Dispose();
        _lua.Dispose();
        _env?.Dispose();
    }

    [Benchmark(OperationsPerInvoke = FramesPerMessage)]
    public long CSharpCallback()
    {
        _csharp.Receive(_message);
        return _sum;
    }

    [Benchmark(OperationsPerInvoke = FramesPerMessage)]
    public void LuaCallback() => _lua.Receive(_message);
}
