
namespace Engine;

/// <summary>The drawing surface's size and the display's power settings.</summary>
[LuaExposed]
public static class Screen
{
    public static int Width { get; set; } = 1280;

    public static int Height { get; set; } = 720;

    public static float Dpi { get; set; } = 96f;

    /// <summary>Seconds of inactivity before the display sleeps, or a <see cref="Engine.SleepTimeout"/> value.</summary>
    public static int SleepTimeout { get; set; } = Engine.SleepTimeout.SystemSetting;

    public static bool FullScreen { get; set; }

    [ProcessReset]
    internal static void Reset()
    {
        Width = 1280;
        Height = 720;
        Dpi = 96f;
        SleepTimeout = Engine.SleepTimeout.SystemSetting;
        FullScreen = false;
    }
}
