using Engine;

namespace Game;

/// <summary>The distribution model of the build.</summary>
[LuaExposed]
public enum GameType
{
    广告 = 0,
    非广告 = 1,
}
