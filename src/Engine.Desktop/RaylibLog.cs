using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Keeps raylib's own console chatter to warnings and errors.</summary>
internal static class RaylibLog
{
    static bool s_set;

    public static void Quiet()
    {
        if (s_set) return;
        s_set = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }
}
