using System.Text.RegularExpressions;
using Engine;
using Lua;

namespace Game;

/// <summary>
/// The one report of a Lua error, however the host called into Lua (the per-frame callback,
/// ticks, keys, focus, pause, HTTP, SDK and timer callbacks, UI events, loads): one error-level
/// log entry whose message is the script's own and whose stack says where it happened, which
/// scripts were running and the Lua traceback. Error-level entries reach the scripts'
/// <c>m_onErrorLog</c> through the log, and <see cref="Reported"/> tells the error overlay.
/// </summary>
public static partial class ScriptErrors
{
    /// <summary>Which scripts run: "script pack 12", "loose files in /home/me/lua"; empty before the game starts.</summary>
    public static string ScriptVersion { get; set; } = "";

    /// <summary>Raised on the main thread after each report is logged.</summary>
    public static event Action<ScriptError>? Reported;

    /// <summary>Logs the error once, with <paramref name="context"/> in front of its message ("回调执行失败: ").</summary>
    public static ScriptError Report(LuaScriptException error, string context = "")
    {
        ArgumentNullException.ThrowIfNull(error);
        var (file, line) = Locate(error.Message, error.LuaTraceback);
        var report = new ScriptError(context + error.Message, error.LuaTraceback, file, line, ScriptVersion);
        Log.Write(LogType.Error, report.Message, report.Stack);
        try
        {
            Reported?.Invoke(report);
        }
        catch (Exception e)
        {
            Log.Write(LogType.Error, $"A script error listener failed: {e.GetType().Name}: {e.Message}", e.StackTrace ?? "");
        }
        return report;
    }

    /// <summary>
    /// The script and line of an error: the "name:line:" the message begins with (Lua puts it
    /// there for errors raised with a level, and the binding for host errors), else the first
    /// frame of the traceback that is a script's (not "[C]"); ("", 0) when neither names one.
    /// </summary>
    public static (string File, int Line) Locate(string message, string traceback)
    {
        var m = MessageLocation().Match(message ?? "");
        if (m.Success) return (m.Groups[1].Value, int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
        foreach (Match frame in TracebackFrame().Matches(traceback ?? ""))
            return (frame.Groups[1].Value, int.Parse(frame.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
        return ("", 0);
    }

    [GeneratedRegex(@"^([^\s:][^:\n]*):(\d+): ")]
    private static partial Regex MessageLocation();

    [GeneratedRegex(@"^\t(?!\[C\])([^:\n]+):(\d+):", RegexOptions.Multiline)]
    private static partial Regex TracebackFrame();

    [ProcessReset]
    internal static void Reset()
    {
        ScriptVersion = "";
        Reported = null;
    }
}
