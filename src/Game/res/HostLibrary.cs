using Lua;

namespace Game;

/// <summary>
/// The host classes the game's scripts reach, under the <c>Game</c> table, and the UI toolkit's,
/// under <c>UI</c>: every type of the two that carries a script mark. The game's Lua environment
/// registers them (the engine's own facilities come with every environment); the checked-in
/// list docs/script-surface.txt is made from the same registration.
/// </summary>
public static class HostLibrary
{
    public static void RegisterInto(LuaEnvironment env)
    {
        ArgumentNullException.ThrowIfNull(env);
        env.RegisterAssembly(typeof(HostLibrary).Assembly);
        env.RegisterAssembly(typeof(UI.UiRoot).Assembly);
    }
}
