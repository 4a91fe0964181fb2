using System.Runtime.CompilerServices;
using System.Text;
using Engine;

namespace Game.Tests;

/// <summary>
/// Every log entry of the whole test run, whatever filter the game set, written to
/// "test-logs/test-run.log" beside the test binaries (the previous run's is kept as
/// "test-run.previous.log"), so that what the tests made the program log can be searched.
/// </summary>
public sealed class TestRunLog : ILogSink
{
    public static string Folder { get; } = Path.Combine(AppContext.BaseDirectory, "test-logs");

    public static string FilePath { get; } = Path.Combine(Folder, "test-run.log");

    public static string PreviousFilePath { get; } = Path.Combine(Folder, "test-run.previous.log");

    static TestRunLog? s_instance;

    readonly object _lock = new();
    readonly StreamWriter _writer;

    TestRunLog()
    {
        Directory.CreateDirectory(Folder);
        if (File.Exists(FilePath)) File.Move(FilePath, PreviousFilePath, overwrite: true);
        _writer = new StreamWriter(new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
    }

    public bool IgnoresFilter => true;

    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "The record must hold every entry of the run, from the first test on.")]
    internal static void Start()
    {
        s_instance = new TestRunLog();
        Log.AddSink(s_instance);
    }

    public void Write(LogType type, string message, string stackTrace)
    {
        lock (_lock)
        {
            _writer.Write('[');
            _writer.Write(type);
            _writer.Write("] ");
            _writer.WriteLine(message);
            if (stackTrace.Length > 0) _writer.WriteLine(stackTrace.TrimEnd());
        }
    }

    /// <summary>Writes out what the run logged so far.</summary>
    public static void Flush()
    {
        if (s_instance is { } log)
            lock (log._lock) log._writer.Flush();
    }
}
