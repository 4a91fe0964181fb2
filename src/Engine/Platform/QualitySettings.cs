
namespace Engine;

/// <summary>Rendering quality the backend follows: a level, vertical sync and the shadow distance.</summary>
[LuaExposed]
public static class QualitySettings
{
    static int s_level = 2;

    /// <summary>The named levels, lowest first; <see cref="Level"/> indexes them.</summary>
    public static string[] Names { get; } = ["Low", "Medium", "High"];

    public static int Level
    {
        get => s_level;
        set => s_level = Math.Clamp(value, 0, Names.Length - 1);
    }

    public static string LevelName => Names[s_level];

    /// <summary>0 draws without waiting for the display, 1 waits for every refresh, 2 for every second one.</summary>
    public static int VSyncCount { get; set; } = 1;

    /// <summary>World units from the camera beyond which no shadows are drawn.</summary>
    public static float ShadowDistance { get; set; } = 40f;

    [ProcessReset]
    internal static void Reset()
    {
        s_level = 2;
        VSyncCount = 1;
        ShadowDistance = 40f;
    }
}
