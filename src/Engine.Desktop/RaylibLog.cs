using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Sends raylib's own log lines to the engine's <see cref="Log"/> instead of letting raylib
/// print them to the console: the program's sinks show them beside everything else (raylib's
/// warnings as warnings), and tests capture them like any other entry. raylib's informational
/// chatter (every texture and shader it creates) is left out.
/// </summary>
internal static unsafe class RaylibLog
{
    /// <summary>Put in front of each routed line, so it reads as raylib's and not the game's.</summary>
    public const string Prefix = "raylib: ";

    [NotProcessState("raylib keeps the log callback for the whole process")]
    static int s_installed;

    /// <summary>Installs the routing once per process; everything that calls into raylib calls this first.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref s_installed, 1) != 0) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnTraceLog);
    }

    // raylib calls this on whatever thread called into it; the engine's log takes entries from any thread.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnTraceLog(int level, sbyte* format, sbyte* args)
    {
        try
        {
            Write((TraceLogLevel)level, Logging.GetLogMessage((nint)format, (nint)args));
        }
        catch
        {
            // An exception must not unwind into native code; a lost log line is the lesser harm.
        }
    }

    /// <summary>One raylib line as an engine log entry at the matching level.</summary>
    internal static void Write(TraceLogLevel level, string text)
    {
        string message = Prefix + text.TrimEnd();
        switch (level)
        {
            case >= TraceLogLevel.Error: Log.Error(message); break;
            case TraceLogLevel.Warning: Log.Warning(message); break;
            default: Log.Info(message); break;
        }
    }
}
