using Engine;
using Lua;
namespace Game;

/// <summary>The distribution model of the build.</summary>
[LuaExposed]
public enum GameType
{
    广告 = 0,
    非广告 = 1,
}

/// <summary>The server environment; only 外网 selects the public endpoints.</summary>
[LuaExposed]
public enum EnvType
{
    内网 = 0,
    外网 = 1,
    外网测试 = 2,
}

/// <summary>The game or the battle editor.</summary>
[LuaExposed]
public enum MyGameModel
{
    游戏 = 0,
    战斗编辑器 = 1,
}

/// <summary>Receives every SDK result as the JSON text of {"sdkMsg": ..., "data": ...}.</summary>
public delegate void SdkCallBackFunc(string jsonData);
