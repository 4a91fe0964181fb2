using Engine;

namespace Game.Tests;

/// <summary>
/// Base of tests that drive the engine: a fresh process state per test (every layer, see ProcessState), a private data folder,
/// a captured log, and frames stepped by hand at a fixed 1/60 s.
/// </summary>
public abstract class EngineTest : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    protected EngineTest()
    {
        ProcessState.Reset();
        DataFolder = Directory.CreateTempSubdirectory("engine-test-").FullName;
        Application.PersistentDataPath = DataFolder;
        Application.IsPlaying = true;
        Logs = new LogCapture();
    }

    protected string DataFolder { get; }

    protected LogCapture Logs { get; }

    protected static void Frame(float seconds = FrameSeconds) => FrameLoop.Tick(seconds);

    protected static void Frames(int count, float seconds = FrameSeconds)
    {
        for (int i = 0; i < count; i++) FrameLoop.Tick(seconds);
    }

    /// <summary>Runs frames until the condition holds, or fails after the wall-clock limit.</summary>
    protected static void FramesUntil(Func<bool> condition, double timeoutSeconds = 10, string? what = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Gave up waiting{(what is null ? "" : " for " + what)} after {timeoutSeconds} s.");
            FrameLoop.Tick(FrameSeconds);
            Thread.Sleep(1);
        }
    }

    public virtual void Dispose()
    {
        Logs.Dispose();
        ProcessState.Reset();
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}

/// <summary>Every log entry written while it lives, from any thread, whatever filter the game set.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    public bool IgnoresFilter => true;

    readonly List<(LogType Type, string Message, string Stack)> _entries = new();

    public LogCapture() => Log.AddSink(this);

    public void Write(LogType type, string message, string stackTrace)
    {
        lock (_entries) _entries.Add((type, message, stackTrace));
    }

    public IReadOnlyList<(LogType Type, string Message, string Stack)> Entries
    {
        get { lock (_entries) return _entries.ToList(); }
    }

    public IEnumerable<string> Messages => Entries.Select(e => e.Message);

    public IEnumerable<string> OfType(LogType type) => Entries.Where(e => e.Type == type).Select(e => e.Message);

    public bool Contains(string text) => Messages.Any(m => m.Contains(text, StringComparison.Ordinal));

    public int Count(string text) => Messages.Count(m => m.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }

    public void Dispose() => Log.RemoveSink(this);
}
