using System.Globalization;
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
