
namespace Engine;

/// <summary>The kind of device the program runs as.</summary>
[LuaExposed]
public enum RuntimePlatform
{
    Desktop = 0,
    Android = 1,
    IPhone = 2,
    WebBrowser = 3,
}
