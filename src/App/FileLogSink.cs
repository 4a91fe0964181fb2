using System.Text;
using Engine;

namespace App;

/// <summary>
/// Appends log lines to "logs/game.log" in the user's data folder; the previous run's log is
/// kept as "game.previous.log".
/// </summary>
sealed class FileLogSink : ILogSink, IDisposable
{
    readonly object _lock = new();
    readonly StreamWriter _writer;

    public FileLogSink(string dataFolder)
    {
        var folder = Path.Combine(dataFolder, "logs");
        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(folder, "game.log");
        if (File.Exists(FilePath)) File.Move(FilePath, Path.Combine(folder, "game.previous.log"), overwrite: true);
        _writer = new StreamWriter(new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
    }

    public string FilePath { get; }

    /// <summary>The sink, or null with a warning when the log file cannot be written: the game runs on with the console log.</summary>
    public static FileLogSink? TryOpen(string dataFolder)
    {
        try
        {
            return new FileLogSink(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The log file in {Path.Combine(dataFolder, "logs")} cannot be written ({e.Message}); the log goes to the console only.");
            return null;
        }
    }

    public void Write(LogType type, string message, string stackTrace)
    {
        lock (_lock)
        {
            _writer.WriteLine(LogFormat.Line(type, message));
            if (type is LogType.Error or LogType.Exception && stackTrace.Length > 0) _writer.WriteLine(stackTrace.TrimEnd());
        }
    }

    public void Dispose()
    {
        lock (_lock) _writer.Dispose();
    }
}
