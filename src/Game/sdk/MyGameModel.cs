using Engine;

namespace Game;

/// <summary>The game or the battle editor.</summary>
[LuaExposed]
public enum MyGameModel
{
    游戏 = 0,
    战斗编辑器 = 1,
}
