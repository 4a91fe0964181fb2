using System.Globalization;
using System.Text;
using Engine;

namespace App;

/// <summary>One log line: time, level letter, message (and the stack for errors).</summary>
static class LogFormat
{
    public static string Letter(LogType type) => type switch
    {
        LogType.Message => "I",
        LogType.Warning => "W",
        LogType.Error => "E",
        LogType.Exception => "X",
        _ => "A",
    };

    public static string Line(LogType type, string message) =>
        $"{DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{Letter(type)}] {message}";
}

/// <summary>Writes log lines to standard output (errors with their stack to standard error).</summary>
sealed class ConsoleLogSink : ILogSink
{
    readonly object _lock = new();

    public void Write(LogType type, string message, string stackTrace)
    {
        lock (_lock)
        {
            bool error = type is LogType.Error or LogType.Exception or LogType.Assert;
            var writer = error ? Console.Error : Console.Out;
            writer.WriteLine(LogFormat.Line(type, message));
            if (type == LogType.Exception && stackTrace.Length > 0) writer.WriteLine(stackTrace);
        }
    }
}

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
