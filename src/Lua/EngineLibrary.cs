namespace Engine.Scripting;

/// <summary>The engine facilities every environment gives scripts, under the <c>Engine</c> table.</summary>
internal static class EngineLibrary
{
    public static readonly Type[] Types =
    [
        typeof(EngineObject), typeof(SceneObject), typeof(Component), typeof(Transform),
    ];

    public static void RegisterInto(LuaEnvironment env)
    {
        foreach (var t in Types) env.Register(t);
    }
}
