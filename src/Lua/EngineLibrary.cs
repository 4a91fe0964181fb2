using Engine;
namespace Lua;

/// <summary>The engine facilities every environment gives scripts, under the <c>Engine</c> table.</summary>
internal static class EngineLibrary
{
    public static readonly Type[] Types =
    [
        typeof(EngineObject), typeof(SceneObject), typeof(Component), typeof(Transform), typeof(Camera),
        typeof(Time), typeof(Application), typeof(RuntimePlatform), typeof(Screen), typeof(QualitySettings), typeof(SystemInfo),
        typeof(Log), typeof(LogType), typeof(Profiler),
        typeof(AudioClip), typeof(AudioSource), typeof(AudioListener),
        typeof(KeyCode), typeof(ScreenImage), typeof(ScreenText),
        // The assets scripts load through the resource manager, by type.
        typeof(ObjectTemplate), typeof(Texture2D), typeof(TextAsset),
        typeof(Tweens), typeof(Tween), typeof(Sequence), typeof(Ease), typeof(LoopType), typeof(Eases),
        // Scripts build the request objects they hand to GameHttpManager.SendWebRequest.
        typeof(WebRequest), typeof(WebRequestResult),
    ];

    public static void RegisterInto(LuaEnvironment env)
    {
        foreach (var t in Types) env.Register(t);
    }
}
