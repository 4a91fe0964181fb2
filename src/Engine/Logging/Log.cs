using System.Diagnostics;

namespace Engine;

/// <summary>
/// The engine's log. Sinks see every entry at once, on the thread that logged it; the
/// <see cref="MessageReceived"/> subscribers are always called on the main thread (entries from
/// other threads reach them with the next frame).
/// </summary>
public static class Log
{
    static readonly object s_sinkLock = new();
    [NotProcessState("sinks belong to whoever adds them: the program removes its own when it ends, a test its capture")]
    static ILogSink[] s_sinks = [];
    static LogHandler? s_handlers;
    static volatile bool s_errorsOnly;
    [ThreadStatic, NotProcessState("set only while that thread delivers an entry")]
    static bool t_dispatching;
    [ThreadStatic, NotProcessState("the sinks that thread is writing to, while it writes")]
    static List<ILogSink>? t_writingSinks;

    /// <summary>Subscribers are called on the main thread, in subscription order.</summary>
    public static event LogHandler MessageReceived
    {
        add => s_handlers += value;
        remove => s_handlers -= value;
    }

    /// <summary>
    /// When set, only errors (failed assertions among them) and exceptions are logged: messages
    /// and warnings reach neither the sinks nor the subscribers. A build that must keep its log
    /// quiet (a web page's console) sets it.
    /// </summary>
    public static bool ErrorsOnly
    {
        get => s_errorsOnly;
        set => s_errorsOnly = value;
    }

    static bool PassesFilter(LogType type) => !s_errorsOnly || type is LogType.Error or LogType.Assert or LogType.Exception;

    public static void AddSink(ILogSink sink)
    {
        lock (s_sinkLock) s_sinks = [.. s_sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_sinkLock) s_sinks = s_sinks.Where(s => s != sink).ToArray();
    }

    [LuaExposed] public static void Info(string message) => Write(LogType.Message, message, "");

    [LuaExposed] public static void Warning(string message) => Write(LogType.Warning, message, "");

    [LuaExposed] public static void Error(string message) => Write(LogType.Error, message, CallerStack());

    public static void Exception(Exception e) =>
        Write(LogType.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? CallerStack());

    public static void Assert(bool condition, string message)
    {
        if (!condition) Write(LogType.Assert, message, CallerStack());
    }

    public static void Write(LogType type, string message, string stackTrace)
    {
        message ??= "";
        stackTrace ??= "";
        bool passes = PassesFilter(type);
        WriteToSinks(type, message, stackTrace, passes);
        if (!passes || s_handlers is null) return;
        if (MainThread.IsMainThread) Dispatch(type, message, stackTrace);
        else MainThread.Post(() => Dispatch(type, message, stackTrace));
    }

    static void Dispatch(LogType type, string message, string stackTrace)
    {
        // A handler that logs would recurse without end; its own entries reach the sinks only.
        if (t_dispatching) return;
        var handlers = s_handlers;
        if (handlers is null) return;
        t_dispatching = true;
        try
        {
            foreach (LogHandler h in handlers.GetInvocationList())
            {
                try { h(message, stackTrace, type); }
                catch (System.Exception e)
                {
                    WriteToSinks(LogType.Error, $"A log subscriber failed: {e.GetType().Name}: {e.Message}", e.StackTrace ?? "");
                }
            }
        }
        finally
        {
            t_dispatching = false;
        }
    }

    static void WriteToSinks(LogType type, string message, string stackTrace, bool passes = true)
    {
        // A sink that logs (a file sink reporting a full disk, say) would call itself without end;
        // what it logs reaches the other sinks only.
        var writing = t_writingSinks ??= new List<ILogSink>(2);
        foreach (var sink in s_sinks)
        {
            if (!passes && !sink.IgnoresFilter) continue;
            if (writing.Contains(sink)) continue;
            writing.Add(sink);
            try { sink.Write(type, message, stackTrace); }
            catch { /* a broken sink must not take the program down */ }
            finally { writing.RemoveAt(writing.Count - 1); }
        }
    }

    static string CallerStack() => new StackTrace(2, false).ToString();

    [ProcessReset]
    internal static void Reset()
    {
        s_handlers = null;
        s_errorsOnly = false;
    }

    internal static void ResetSinks()
    {
        lock (s_sinkLock) s_sinks = [];
    }
}
