
namespace Engine;

/// <summary>The ears of the scene: the master volume and pause of all sound, heard from its object.</summary>
public sealed class AudioListener : Component
{
    static float s_volume = 1f;

    /// <summary>Master volume, 0..1.</summary>
    [LuaExposed] public static float Volume { get => s_volume; set => s_volume = Math.Clamp(value, 0f, 1f); }

    /// <summary>Pauses every source without changing their play states.</summary>
    [LuaExposed] public static bool Pause { get; set; }

    [ProcessReset]
    internal static void Reset()
    {
        s_volume = 1f;
        Pause = false;
    }
}
