using System.Collections.Concurrent;
using System.Net.WebSockets;

namespace Services;

/// <summary>
/// The local game server: WebSocket clients at "/game" speak the game's framing (sequence
/// numbers, short and long headers, several frames per message) and the small sample protocol
/// of <see cref="SampleProtocol"/>: login with a name, heartbeat, echo, chat to everyone logged
/// in, the players' positions, and mirrors for tests. Faults switched on for "/game" apply to its
/// connections (README "Game server").
/// </summary>
public sealed class GameServer
{
    const int KeptNotes = 500;

    readonly FaultSwitches _faults;
    readonly bool _console;
    readonly ConcurrentDictionary<int, GameSession> _sessions = new();
    readonly ConcurrentQueue<ReceivedMessage> _received = new();
    readonly ConcurrentQueue<string> _notes = new();
    readonly CancellationTokenSource _stopping = new();
    int _nextId;
    int _sequenceErrors;

    internal GameServer(FaultSwitches faults, bool console)
    {
        _faults = faults;
        _console = console;
    }

    /// <summary>Connections open now.</summary>
    public int ConnectionCount => _sessions.Count;

    /// <summary>The names of the players logged in, by session.</summary>
    public IReadOnlyList<string> PlayerNames => LoggedIn().Select(s => s.Name!).ToArray();

    /// <summary>While on, every message a client sends is kept in <see cref="Received"/> (for tests).</summary>
    public bool Recording { get; set; }

    public IReadOnlyList<ReceivedMessage> Received => _received.ToArray();

    public void ClearReceived() => _received.Clear();

    /// <summary>What the server had to say (logins, rejected frames, wrong sequences), the latest <see cref="KeptNotes"/> lines.</summary>
    public IReadOnlyList<string> Notes => _notes.ToArray();

    /// <summary>Long-header frames that arrived with a sequence number other than the expected one.</summary>
    public int SequenceErrors => Volatile.Read(ref _sequenceErrors);

    internal async Task RunSessionAsync(WebSocket socket, string remote, string path)
    {
        var session = new GameSession(this, socket, Interlocked.Increment(ref _nextId), remote, path);
        _sessions[session.Id] = session;
        try
        {
            await session.RunAsync(_stopping.Token);
        }
        finally
        {
            _sessions.TryRemove(session.Id, out _);
            if (session.Name is not null)
            {
                Note($"session {session.Id} ({remote}) \"{session.Name}\" left");
                SendPlayersToAll();
            }
        }
    }

    /// <summary>Closes every connection (1001) and refuses none of the stop: clients that do not answer are cut after a second.</summary>
    internal void Stop() => _stopping.Cancel();

    internal Fault? FaultFor(string path) => _faults.Match(path);

    internal void Chat(GameSession from, string text)
    {
        foreach (var session in LoggedIn())
            session.Deliver(new FrameWriter().Begin(SampleProtocol.ChatLine).U32((uint)from.Id).String(from.Name!).String(text));
    }

    internal void SendPlayersToAll()
    {
        var players = LoggedIn().ToArray();
        foreach (var session in players)
        {
            var writer = new FrameWriter().Begin(SampleProtocol.Players).U16((ushort)players.Length);
            foreach (var p in players) writer.U32((uint)p.Id).String(p.Name!).U32(p.X).U32(p.Y);
            session.Deliver(writer);
        }
    }

    IEnumerable<GameSession> LoggedIn() => _sessions.Values.Where(s => s.Name is not null).OrderBy(s => s.Id);

    internal void Record(ReceivedMessage message) => _received.Enqueue(message);

    internal void CountSequenceError() => Interlocked.Increment(ref _sequenceErrors);

    internal void Note(string line)
    {
        _notes.Enqueue(line);
        while (_notes.Count > KeptNotes) _notes.TryDequeue(out _);
        if (_console) Console.WriteLine($"[game server] {line}");
    }
}
