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
/// <para>
/// A script that fails in every frame would write sixty tracebacks a second into the log (and
/// into whatever the scripts' error handler forwards them to). So the same error again (same
/// message and place) within <see cref="RepeatSeconds"/> of its last entry is counted, not
/// logged; the count is logged with the next entry of that error or when another error comes.
/// <see cref="Reported"/> still hears of every one.
/// </para>
/// </summary>
public static partial class ScriptErrors
{
    /// <summary>Which scripts run: "script pack 12", "loose files in /home/me/lua"; empty before the game starts.</summary>
    public static string ScriptVersion { get; set; } = "";

    /// <summary>Raised on the main thread after each report, whether logged or counted as a repeat.</summary>
    public static event Action<ScriptError>? Reported;

    /// <summary>How long the same error again is counted instead of logged; 0 logs every one.</summary>
    public static double RepeatSeconds { get; set; } = DefaultRepeatSeconds;

    const double DefaultRepeatSeconds = 10;

    static ScriptError? s_lastLogged;
    static long s_lastLoggedAt;
    static int s_repeats;

    /// <summary>Logs the error once, with <paramref name="context"/> in front of its message ("回调执行失败: ").</summary>
    public static ScriptError Report(LuaScriptException error, string context = "")
    {
        ArgumentNullException.ThrowIfNull(error);
        var (file, line) = Locate(error.Message, error.LuaTraceback);
        var report = new ScriptError(context + error.Message, error.LuaTraceback, file, line, ScriptVersion);
        Write(report);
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

    static void Write(ScriptError report)
    {
        long now = Environment.TickCount64;
        var last = s_lastLogged;
        bool same = last is not null && last.Message == report.Message && last.File == report.File && last.Line == report.Line;
        if (same && (now - s_lastLoggedAt) < RepeatSeconds * 1000)
        {
            s_repeats++;
            return;
        }
        if (!same && s_repeats > 0) Log.Write(LogType.Error, $"{last!.Message} (and {Times(s_repeats)} more after it was logged)", last.Stack);
        var message = same && s_repeats > 0 ? $"{report.Message} (and {Times(s_repeats)} more since it was last logged)" : report.Message;
        Log.Write(LogType.Error, message, report.Stack);
        s_lastLogged = report;
        s_lastLoggedAt = now;
        s_repeats = 0;
    }

    static string Times(int count) => count == 1 ? "once" : $"{count} times";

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
        RepeatSeconds = DefaultRepeatSeconds;
        s_lastLogged = null;
        s_lastLoggedAt = 0;
        s_repeats = 0;
    }
}
