using Engine;

namespace Game;

/// <summary>The server environment; only 外网 selects the public endpoints.</summary>
[LuaExposed]
public enum EnvType
{
    内网 = 0,
    外网 = 1,
    外网测试 = 2,
}
