using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Net.WebSockets;
using BenchmarkDotNet.Attributes;
using Engine;
using Services;

namespace Game.Benchmarks;

/// <summary>
/// Round trips of a 16-byte echo packet, one at a time: through <see cref="GameWebSocket"/> (send
/// the packet, run frames until its answer reaches the callback) against a raw
/// <see cref="ClientWebSocket"/> loop sending the same frame and reading the answer (baseline),
/// both to the local game server's echo; and both to an independent echo server (npm's "ws",
/// which sends the frame back as it came) to show the game server is not the limit. Goal: the
/// game's connection reaches at least 0.8 of the raw loop's round trips per second.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class RoundTripBenchmarks
{
    const int RoundTrips = 500;

    LocalServices? _services;
    Process? _wsEcho;
    GameWebSocket? _gameToGame, _gameToWs;
    ClientWebSocket? _rawToGame, _rawToWs;
    GamePacket? _echo;
    readonly byte[] _frame = new byte[20];
    readonly byte[] _answer = new byte[256];
    int _reads;

    [GlobalSetup]
    public void Setup()
    {
        ProcessState.Reset();
        Application.IsPlaying = true;
        _services = Task.Run(() => LocalServices.StartAsync(new LocalServicesOptions())).GetAwaiter().GetResult();
        var wsUrl = $"ws://127.0.0.1:{StartWsEcho()}/";

        _echo = new GamePacket();
        _echo.SetOpcode(20);
        _echo.WriteData(new byte[16]);
        // The same frame as the packet goes out: opcode 20 (short header), length 16, the body.
        _frame[0] = 20;
        _frame[2] = 16;

        _gameToGame = Connect(_services.GameServerUri.ToString());
        _gameToWs = Connect(wsUrl);
        _rawToGame = ConnectRaw(_services.GameServerUri);
        _rawToWs = ConnectRaw(new Uri(wsUrl));
    }

    int StartWsEcho()
    {
        // Beside this source file, so the package is installed once and not in every run's build folder.
        var folder = Path.Combine(SourceFolder(), "ws-echo");
        Run("bash", Path.Combine(folder, "install.sh"));
        _wsEcho = Process.Start(new ProcessStartInfo("node", Path.Combine(folder, "echo-server.js"))
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            WorkingDirectory = folder,
        })!;
        return int.Parse(_wsEcho.StandardOutput.ReadLine() ?? throw new InvalidOperationException("The ws echo server did not start."));
    }

    static string SourceFolder([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;

    static void Run(string program, string arguments)
    {
        using var process = Process.Start(program, arguments);
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} {arguments} failed ({process.ExitCode}).");
    }

    GameWebSocket Connect(string url)
    {
        var socket = new GameWebSocket();
        socket.netCallFunc = (index, packet) =>
        {
            if (index == (int)NetEvent.Read) _reads++;
            else if (index != (int)NetEvent.Connect) throw new InvalidOperationException($"{url}: event {index} ({packet.ReadString()}).");
        };
        socket.ConnectServer(url, 0);
        var deadline = Stopwatch.StartNew();
        while (!socket.IsConnected())
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException($"{url} did not open.");
            FrameLoop.Tick(0);
            Thread.Sleep(1);
        }
        return socket;
    }

    static ClientWebSocket ConnectRaw(Uri uri)
    {
        var socket = new ClientWebSocket();
        Task.Run(() => socket.ConnectAsync(uri, HttpStack.Invoker, CancellationToken.None)).GetAwaiter().GetResult();
        return socket;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _gameToGame?.Dispose();
        _gameToWs?.Dispose();
        _rawToGame?.Abort();
        _rawToWs?.Abort();
        _echo?.Dispose();
        if (_wsEcho is not null)
        {
            _wsEcho.StandardInput.Close();
            if (!_wsEcho.WaitForExit(2000)) _wsEcho.Kill();
            _wsEcho.Dispose();
        }
        if (_services is not null) Task.Run(() => _services.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        ProcessState.Reset();
    }

    [Benchmark(OperationsPerInvoke = RoundTrips)]
    public int GameWebSocketToGameServer() => GameLoop(_gameToGame!);

    [Benchmark(Baseline = true, OperationsPerInvoke = RoundTrips)]
    public int RawClientWebSocketToGameServer() => RawLoop(_rawToGame!).GetAwaiter().GetResult();

    [Benchmark(OperationsPerInvoke = RoundTrips)]
    public int GameWebSocketToWsEcho() => GameLoop(_gameToWs!);

    [Benchmark(OperationsPerInvoke = RoundTrips)]
    public int RawClientWebSocketToWsEcho() => RawLoop(_rawToWs!).GetAwaiter().GetResult();

    /// <summary>Send, then frames until the answer has reached the callback, one round trip after another.</summary>
    int GameLoop(GameWebSocket socket)
    {
        for (int i = 0; i < RoundTrips; i++)
        {
            int before = _reads;
            socket.SendPacket(_echo!);
            while (_reads == before) FrameLoop.Tick(0);
        }
        return _reads;
    }

    /// <summary>Send the same frame, read its answer to the end of the message, and again (continuations on the thread pool).</summary>
    async Task<int> RawLoop(ClientWebSocket socket)
    {
        int bytes = 0;
        for (int i = 0; i < RoundTrips; i++)
        {
            await socket.SendAsync(_frame.AsMemory(0, 20), WebSocketMessageType.Binary, true, CancellationToken.None).ConfigureAwait(false);
            ValueWebSocketReceiveResult result;
            do
            {
                result = await socket.ReceiveAsync(_answer.AsMemory(), CancellationToken.None).ConfigureAwait(false);
                bytes += result.Count;
            }
            while (!result.EndOfMessage);
        }
        return bytes;
    }
}
